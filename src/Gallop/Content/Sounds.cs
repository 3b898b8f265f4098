using Gallop.Engine.Audio;

namespace Gallop.Content;

/// <summary>
/// Every sound of the game, synthesised in code once per process (clips are immutable, so scenes share them).
/// Clip names are stable: tests and reports count plays by them.
/// </summary>
public static class Sounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> GallopClip = new(() => Make("gallop", SoundSynth.Gallop(), Mix.Bed));
    private static readonly Lazy<AudioClip> CoinClip = new(() => Make("coin", SoundSynth.Coin(), Mix.Coin));
    private static readonly Lazy<AudioClip> JumpClip = new(() => Make("jump", SoundSynth.Jump(), Mix.Jump));
    private static readonly Lazy<AudioClip> PowerUpClip = new(() => Make("powerup", SoundSynth.PowerUp(), Mix.Powerup));
    private static readonly Lazy<AudioClip> MagnetClip = new(() => Make("magnet", SoundSynth.Magnet(), Mix.Magnet));
    private static readonly Lazy<AudioClip> JetPackClip = new(() => Make("jetpack", SoundSynth.JetPack(), Mix.Jetpack));
    private static readonly Lazy<AudioClip> SavePowerClip = new(() => Make("savepower", SoundSynth.SavePower(), Mix.Savepower));
    private static readonly Lazy<AudioClip> FailureClip = new(() => Make("failure", SoundSynth.Failure(), Mix.Failure));
    private static readonly Lazy<AudioClip> HopClip = new(() => Make("hop", SoundSynth.Hop(), Mix.Hop));
    private static readonly Lazy<AudioClip> TumbleClip = new(() => Make("tumble", SoundSynth.Tumble(), Mix.Tumble));
    private static readonly Lazy<AudioClip> SwishClip = new(() => Make("swish", SoundSynth.Swish(), Mix.Swish));
    private static readonly Lazy<AudioClip> MusicClip = new(() => Make("music", SoundSynth.Music(), Mix.Music, music: true, channels: 2));
    private static readonly Lazy<AudioClip> ShopClip = new(() => Make("shop", ScreenSynth.Shop(), Mix.Shop, music: true, channels: 2));
    private static readonly Lazy<AudioClip> VideoClip = new(() => Make("video", ScreenSynth.Video(), Mix.Video, channels: 2));
    private static readonly Lazy<AudioClip> RewardClip = new(() => Make("reward", ScreenSynth.Reward(), Mix.Reward));
    private static readonly Lazy<AudioClip> ClickClip = new(() => Make("click", SoundSynth.Click(), Mix.Click));
    private static readonly Lazy<AudioClip> WhopClip = new(() => Make("whop", SoundSynth.Whop(), Mix.Whop));
    private static readonly Lazy<AudioClip> ChimeClip = new(() => Make("chime", SoundSynth.Chime(), Mix.Chime));
    private static readonly Lazy<AudioClip> HeeYaClip = new(() => Make("HeeYa", Voice.HeeYa(), Mix.HeeYa));
    private static readonly Lazy<AudioClip> WooHorsyClip = new(() => Make("WooHorsy", Voice.WooHorsy(), Mix.WooHorsy));
    private static readonly Lazy<AudioClip> GetHorsyClip = new(() => Make("GetHorsy", Voice.GetHorsy(), Mix.GetHorsy));
    private static readonly Lazy<AudioClip> WooHuuClip = new(() => Make("WooHuu", Voice.WooHuu(), Mix.WooHuu));

    /// <summary>Three hoof falls and a pause, looped while the horse runs.</summary>
    public static AudioClip Gallop => GallopClip.Value;
    public static AudioClip Coin => CoinClip.Value;
    public static AudioClip Jump => JumpClip.Value;

    /// <summary>Laid over the jump sound on a jump: an upward "hup".</summary>
    public static AudioClip Hop => HopClip.Value;

    /// <summary>Laid over the jump sound on a roll: a low tumble.</summary>
    public static AudioClip Tumble => TumbleClip.Value;

    /// <summary>Laid over the jump sound on a lane change: a short swish.</summary>
    public static AudioClip Swish => SwishClip.Value;

    /// <summary>A power-up picked up.</summary>
    public static AudioClip PowerUp => PowerUpClip.Value;
    public static AudioClip Magnet => MagnetClip.Value;
    public static AudioClip JetPack => JetPackClip.Value;
    public static AudioClip SavePower => SavePowerClip.Value;
    public static AudioClip Failure => FailureClip.Value;

    /// <summary>A cheerful loop of eight bars, in stereo.</summary>
    public static AudioClip Music => MusicClip.Value;

    /// <summary>The shop's quiet loop of four slow bars, in stereo.</summary>
    public static AudioClip Shop => ShopClip.Value;

    /// <summary>The reward video's tune, looped while it plays (an effect: it is the video's sound, not the game's music).</summary>
    public static AudioClip Video => VideoClip.Value;

    /// <summary>The video's coins paid out.</summary>
    public static AudioClip Reward => RewardClip.Value;
    public static AudioClip Click => ClickClip.Value;
    public static AudioClip Whop => WhopClip.Value;
    public static AudioClip Chime => ChimeClip.Value;
    public static AudioClip HeeYa => HeeYaClip.Value;
    public static AudioClip WooHorsy => WooHorsyClip.Value;
    public static AudioClip GetHorsy => GetHorsyClip.Value;
    public static AudioClip WooHuu => WooHuuClip.Value;

    private static AudioClip Make(string name, float[] samples, float gainDb, bool music = false, int channels = 1)
    {
        var k = MathF.Pow(10f, gainDb / 20f);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= k;
        }
        // Music follows the music volume of the settings, everything else the sound volume.
        return new(name, samples, SampleRate, channels) { IsMusic = music };
    }

    /// <summary>
    /// The mix, in dB on each clip as made. The bed (music and hooves) sits low enough that it and the loudest sound
    /// on top of it stay under -1 dBFS even with their peaks together; every other sound's loudest 50 ms stays within
    /// 6 dB of the bed as the run's sources play it, the crash alone above. The coin sits well under the music.
    /// </summary>
    private static class Mix
    {
        public const float Bed = -5f;

        // Made louder than the hooves: the menu plays it at full volume, the run lower under its hooves.
        public const float Music = -3.5f;
        public const float Coin = -8f;
        public const float Jump = -3.5f;
        public const float Hop = -10.5f;
        public const float Tumble = -10.5f;
        public const float Swish = -11.5f;
        public const float Shop = -5f;
        public const float Video = -8f;
        public const float Reward = -6f;
        public const float Powerup = -7f;
        public const float Magnet = -8f;
        public const float Jetpack = -1.5f;
        public const float Savepower = -7f;
        public const float Failure = -4.5f;
        public const float Click = -0.5f;
        public const float Whop = -11.5f;
        public const float Chime = -10.5f;
        public const float Voice = -13.5f;
        public const float HeeYa = Voice;
        public const float WooHorsy = Voice;
        public const float GetHorsy = Voice;
        public const float WooHuu = Voice;
    }
}
