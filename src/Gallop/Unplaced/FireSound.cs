using Gallop.Engine.Audio;
using Gallop.Engine.Scenes;

namespace Gallop.Unplaced;

/// <summary>Plays the audio source on the object of <see cref="fireSound"/> when the scene asks for it.</summary>
public sealed class FireSound : Component
{
    public AudioSource? fireSound;

    public void playFireSound() => fireSound?.Obj.GetComponent<AudioSource>()?.Play();
}
