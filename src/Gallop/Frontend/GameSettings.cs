using Gallop.Engine;

namespace Gallop.Frontend;

public enum Setting
{
    MusicVolume,
    EffectsVolume,
    Mute,
    Fullscreen,
    FrameRate,
}

/// <summary>
/// The player's settings: music and effects volumes (0 to 100 in steps of 10), mute, full screen and the
/// frame-rate display. Each is saved at once under a key of its own and applied at once, and again at the next
/// launch from <see cref="ApplyAll"/>.
/// </summary>
public static class GameSettings
{
    public const int VolumeStep = 10;

    public const string MusicVolumeKey = "settings.musicVolume";
    public const string EffectsVolumeKey = "settings.effectsVolume";
    public const string MuteKey = "settings.mute";
    public const string FullscreenKey = "settings.fullscreen";
    public const string FrameRateKey = "settings.showFrameRate";

    public static string KeyOf(Setting s) => s switch
    {
        Setting.MusicVolume => MusicVolumeKey,
        Setting.EffectsVolume => EffectsVolumeKey,
        Setting.Mute => MuteKey,
        Setting.Fullscreen => FullscreenKey,
        _ => FrameRateKey,
    };

    public static bool IsVolume(Setting s) => s is Setting.MusicVolume or Setting.EffectsVolume;

    /// <summary>The stored value, kept in range: a volume 0..100, a switch 0 or 1.</summary>
    public static int Read(World world, Setting s)
    {
        var v = world.Prefs.ReadInt(KeyOf(s), IsVolume(s) ? 100 : 0);
        return IsVolume(s) ? Math.Clamp(v, 0, 100) : (v != 0 ? 1 : 0);
    }

    public static void Write(World world, Setting s, int value)
    {
        value = IsVolume(s) ? Math.Clamp(value, 0, 100) : (value != 0 ? 1 : 0);
        if (world.Prefs.ReadInt(KeyOf(s), int.MinValue) != value)
        {
            world.Prefs.WriteInt(KeyOf(s), value);
        }
        Apply(world, s, value);
    }

    /// <summary>Puts every stored setting into effect (start of a launch). The window's own full-screen key is
    /// saved as the setting too; a one-launch choice on the command line is not.</summary>
    public static void ApplyAll(World world)
    {
        foreach (var s in Enum.GetValues<Setting>())
        {
            Apply(world, s, Read(world, s));
        }
        world.Window.Toggled += () => world.Prefs.WriteInt(FullscreenKey, world.Window.Fullscreen ? 1 : 0);
    }

    private static void Apply(World world, Setting s, int value)
    {
        switch (s)
        {
            case Setting.MusicVolume:
                world.Audio.MusicVolume = value / 100f;
                break;
            case Setting.EffectsVolume:
                world.Audio.EffectsVolume = value / 100f;
                break;
            case Setting.Mute:
                world.Audio.Muted = value == 1;
                break;
            case Setting.Fullscreen:
                world.Window.Fullscreen = value == 1;
                break;
        }
    }
}
