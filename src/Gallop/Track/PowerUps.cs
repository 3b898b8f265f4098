using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Audio;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Player;
using Gallop.Progression;

namespace Gallop.Track;

/// <summary>The power-ups, in the order the spawner draws them.</summary>
public enum PowerUpKind
{
    Magnet,
    JetPack,
    SavePower,
}

/// <summary>A power's row in the upgrade shop: its place among the rows, the name of its buy control (which also
/// names its part of the report's "shop", "upgradeSaveLife" giving "saveLife"), its title and its line.</summary>
public sealed record ShopRow(int Order, string Control, string Title, string Blurb)
{
    public string ReportKey { get; } = char.ToLowerInvariant(Control["upgrade".Length]) + Control[("upgrade".Length + 1)..];
}

/// <summary>
/// Everything about one power-up that is data: its tag and pick-up template, the pick-up's mesh, the sound of the
/// power, the horse's clip while it is on, its bar on the display, the shop's upgrade key and row, the duration
/// before any upgrade and its particles on the horse, and the class of what it does to the ride.
/// </summary>
public sealed class PowerUp
{
    private readonly Func<Mesh> mesh;
    private readonly Func<AudioClip> sound;
    private readonly Func<Texture> icon;

    public PowerUp(PowerUpKind kind, string name, string templateName, string tag, Func<Mesh> mesh, Func<AudioClip> sound,
        bool soundLoops, string clip, int barRow, Color barColor, Func<Texture> icon, string preferenceKey, int defaultDuration,
        Vector3 effectOffset, Action<ParticleEffect> effectStyle, ShopRow shop, PowerBehaviour behaviour)
    {
        EffectOffset = effectOffset;
        EffectStyle = effectStyle;
        Kind = kind;
        Name = name;
        Key = char.ToLowerInvariant(name[0]) + name[1..];
        Tag = tag;
        this.mesh = mesh;
        this.sound = sound;
        SoundLoops = soundLoops;
        this.icon = icon;
        Clip = clip;
        BarRow = barRow;
        BarColor = barColor;
        PreferenceKey = preferenceKey;
        DefaultDuration = defaultDuration;
        Shop = shop;
        Behaviour = behaviour;
        Template = new Template(templateName, s => TrackTemplates.BuildPowerUp(s, templateName, tag, Mesh));
    }

    public PowerUpKind Kind { get; }

    /// <summary>Names its display row: "{Name}Icon", "{Name}BarBg", "{Name}BarPower".</summary>
    public string Name { get; }

    /// <summary>Its name in the report and the trace: "magnet", "jetPack", "savePower".</summary>
    public string Key { get; }

    public string Tag { get; }

    /// <summary>The pick-up placed on the track.</summary>
    public Template Template { get; }

    /// <summary>Made on first use, as the track's other meshes are.</summary>
    public Mesh Mesh => mesh();

    /// <summary>The power's sound: a pick-up sound, or (<see cref="SoundLoops"/>) a loop while the power is on.</summary>
    public AudioClip Sound => sound();

    /// <summary>The sound plays for as long as the power is on (its behaviour starts and stops it), not once at the
    /// pick-up.</summary>
    public bool SoundLoops { get; }

    /// <summary>The horse's clip while the power is on.</summary>
    public string Clip { get; }

    /// <summary>Row of the bar on the display, counted from the top.</summary>
    public int BarRow { get; }

    public Color BarColor { get; }

    public Texture Icon => icon();

    /// <summary>The shop's upgrade: the power's duration in seconds.</summary>
    public string PreferenceKey { get; }

    /// <summary>Seconds the power lasts before any upgrade.</summary>
    public int DefaultDuration { get; }

    /// <summary>Where its particles sit on the horse while it is on, and what they look like.</summary>
    public Vector3 EffectOffset { get; }

    public Action<ParticleEffect> EffectStyle { get; }

    public ShopRow Shop { get; }

    /// <summary>What the power does to the horse when it comes on, each frame while it is on, and when it ends; shared
    /// by every run, so it keeps no state of its own.</summary>
    public PowerBehaviour Behaviour { get; }
}

/// <summary>The table of the power-ups, each tag defined in its row; a new power-up is a row here and its behaviour
/// class (<see cref="PowerBehaviour"/>).</summary>
public static class PowerUps
{
    public const string RunMagnetClip = "RunMagnet";
    public const string FlyingClip = "Flying";

    public static PowerUp Magnet { get; } = new(PowerUpKind.Magnet, "Magnet", "Magnet Power", "MagnetPower",
        static () => TrackArt.Magnet, static () => Sounds.Magnet, false, RunMagnetClip, 1, PowerIcons.MagnetColor,
        static () => PowerIcons.Magnet, PrefKeys.UpgradeMagnet, 5, new Vector3(0f, 2.4f, 0.5f), PowerEffects.Magnet,
        new ShopRow(1, "upgradeMagnet", "MAGNET", "Pulls in every coin near you"), new MagnetBehaviour());

    public static PowerUp JetPack { get; } = new(PowerUpKind.JetPack, "JetPack", "Jet Pack Power", "JatPackPower",
        static () => TrackArt.JetPack, static () => Sounds.JetPack, true, FlyingClip, 0, PowerIcons.JetPackColor,
        static () => PowerIcons.JetPack, PrefKeys.UpgradeJetPack, 5, new Vector3(0f, 2.6f, -0.9f), PowerEffects.JetPack,
        new ShopRow(0, "upgradeJetPack", "JET PACK", "Fly over everything"), new JetPackBehaviour());

    public static PowerUp SavePower { get; } = new(PowerUpKind.SavePower, "SavePower", "Save Power", "SavePower",
        static () => TrackArt.SavePower, static () => Sounds.SavePower, false, RunMagnetClip, 2, PowerIcons.SavePowerColor,
        static () => PowerIcons.SavePower, PrefKeys.UpgradeSaveLife, 5, new Vector3(0f, 2f, 0f), PowerEffects.SavePower,
        new ShopRow(2, "upgradeSaveLife", "SAVE POWER", "Obstacles cannot hurt you"), new SavePowerBehaviour());

    private static readonly PowerUp[] Rows = [Magnet, JetPack, SavePower];

    /// <summary>In the order the spawner draws them.</summary>
    public static IReadOnlyList<PowerUp> All => Rows;

    /// <summary>The power-up a pick-up's tag names, or null. Asked for every trigger the horse and the autopilot
    /// meet, so it walks the array without an enumerator.</summary>
    public static PowerUp? ForTag(string? tag)
    {
        for (var i = 0; i < Rows.Length; i++)
        {
            if (Rows[i].Tag == tag)
            {
                return Rows[i];
            }
        }
        return null;
    }

    public static PowerUp Of(PowerUpKind kind) => Rows[Index(kind)];

    /// <summary>The rows in the shop's order.</summary>
    public static IReadOnlyList<PowerUp> InShopOrder { get; } = [.. Rows.OrderBy(static p => p.Shop.Order)];

    /// <summary>A power's slot in a per-kind array; a kind without a row is a fault, not a power to skip.</summary>
    public static int Index(PowerUpKind kind) =>
        (uint)kind < (uint)Rows.Length ? (int)kind : throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such power-up");
}
