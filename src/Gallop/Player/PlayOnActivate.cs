using Gallop.Engine.Audio;
using Gallop.Engine.Scenes;

namespace Gallop.Player;

/// <summary>Plays a sound held elsewhere each time its object is activated.</summary>
public sealed class PlayOnActivate : Component
{
    public AudioSource? sound;

    protected override void OnEnabled() => sound?.Play();
}
