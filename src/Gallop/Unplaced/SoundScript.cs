using Gallop.Engine.Audio;
using Gallop.Engine.Scenes;

namespace Gallop.Unplaced;

/// <summary>Plays one sound when the scene asks for it.</summary>
public sealed class SoundScript : Component
{
    public AudioSource? timeSound;

    public void playTimeSound() => timeSound?.Play();
}
