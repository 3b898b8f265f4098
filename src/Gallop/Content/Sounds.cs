using Gallop.Engine.Audio;

namespace Gallop.Content;

/// <summary>
/// Every sound of the game, synthesised in code once per process (clips are immutable, so scenes share them).
/// Clip names are stable: tests and reports count plays by them.
/// </summary>
public static class Sounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> GallopClip = new(() => Make("gallop", SoundSynth.Gallop()));
    private static readonly Lazy<AudioClip> CoinClip = new(() => Make("coin", SoundSynth.Coin()));
    private static readonly Lazy<AudioClip> JumpClip = new(() => Make("jump", SoundSynth.Jump()));
    private static readonly Lazy<AudioClip> PowerUpClip = new(() => Make("powerup", SoundSynth.PowerUp()));
    private static readonly Lazy<AudioClip> MagnetClip = new(() => Make("magnet", SoundSynth.Magnet()));
    private static readonly Lazy<AudioClip> JetPackClip = new(() => Make("jetpack", SoundSynth.JetPack()));
    private static readonly Lazy<AudioClip> SavePowerClip = new(() => Make("savepower", SoundSynth.SavePower()));
    private static readonly Lazy<AudioClip> FailureClip = new(() => Make("failure", SoundSynth.Failure()));
    private static readonly Lazy<AudioClip> MusicClip = new(() => new AudioClip("music", SoundSynth.Music(), SampleRate) { IsMusic = true });
    private static readonly Lazy<AudioClip> ClickClip = new(() => Make("click", SoundSynth.Click()));
    private static readonly Lazy<AudioClip> WhopClip = new(() => Make("whop", SoundSynth.Whop()));
    private static readonly Lazy<AudioClip> ChimeClip = new(() => Make("chime", SoundSynth.Chime()));
    private static readonly Lazy<AudioClip> HeeYaClip = new(() => Make("HeeYa", Voice.HeeYa()));
    private static readonly Lazy<AudioClip> WooHorsyClip = new(() => Make("WooHorsy", Voice.WooHorsy()));
    private static readonly Lazy<AudioClip> GetHorsyClip = new(() => Make("GetHorsy", Voice.GetHorsy()));
    private static readonly Lazy<AudioClip> WooHuuClip = new(() => Make("WooHuu", Voice.WooHuu()));

    /// <summary>Three hoof falls and a pause, looped while the horse runs.</summary>
    public static AudioClip Gallop => GallopClip.Value;
    public static AudioClip Coin => CoinClip.Value;
    public static AudioClip Jump => JumpClip.Value;

    /// <summary>A power-up picked up.</summary>
    public static AudioClip PowerUp => PowerUpClip.Value;
    public static AudioClip Magnet => MagnetClip.Value;
    public static AudioClip JetPack => JetPackClip.Value;
    public static AudioClip SavePower => SavePowerClip.Value;
    public static AudioClip Failure => FailureClip.Value;

    /// <summary>A cheerful loop of eight bars.</summary>
    public static AudioClip Music => MusicClip.Value;
    public static AudioClip Click => ClickClip.Value;
    public static AudioClip Whop => WhopClip.Value;
    public static AudioClip Chime => ChimeClip.Value;
    public static AudioClip HeeYa => HeeYaClip.Value;
    public static AudioClip WooHorsy => WooHorsyClip.Value;
    public static AudioClip GetHorsy => GetHorsyClip.Value;
    public static AudioClip WooHuu => WooHuuClip.Value;

    private static AudioClip Make(string name, float[] samples) => new(name, samples, SampleRate);
}
