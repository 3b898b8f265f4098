using Gallop.Engine.Audio;
using Gallop.Engine.Scenes;

namespace Gallop.Frontend;

/// <summary>The shared holder of the game's sound effects; the latest one created is the instance.</summary>
public sealed class SoundFxManager : Component
{
    public static SoundFxManager? instance;

    public AudioSource? gameMusic;
    public AudioSource? buttonTapSound;
    public AudioSource? jumpSound;
    public AudioSource? coinCollectSound;
    public AudioSource? gameOverSound;
    public AudioSource? whopSound;

    protected override void OnCreate() => instance = this;
}
