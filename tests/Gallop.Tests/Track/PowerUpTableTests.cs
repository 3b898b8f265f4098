/*
 * Checks the power-up table against what reads it: tag lookup, track templates, the bars, icons
 * and particles of a run, stored durations, the shop, the frame trace and the report. A test takes
 * a row with PowerUps.Of, builds a play or shop world of its own, and compares what that world
 * shows with the row. Stored preferences go in through a callback handed to the world's
 * constructor, so they are in place before its scene loads. Seen reads a power's state through its
 * kind and, where Named covers the kind, again through the named fields, and fails if the two
 * disagree.
 */
using Gallop.Reports;
using System.Text.Json;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Player;
using Gallop.Progression;
using Gallop.Run;
using Gallop.Track;

namespace Gallop.Tests;

/// <summary>The power-up table is the one source the track, the display, the durations and the report read.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class PowerUpTableTests
{
    /// <summary>
    /// Takes the kinds from the enum itself, so a newly added kind is tested without editing this
    /// list.
    /// </summary>
    public static TheoryData<PowerUpKind> Kinds() => new(Enum.GetValues<PowerUpKind>());

    [Fact]
    public void Rows_are_in_kind_order_with_their_own_tag_name_template_and_bar_row()
    {
        // The comparison is by position, so a missing row, an extra row or two swapped rows all
        // fail.
        Assert.Equal(Enum.GetValues<PowerUpKind>(), PowerUps.All.Select(static p => p.Kind));
        Assert.Equal(PowerUps.All.Count, PowerUps.All.Select(static p => p.Tag).Distinct().Count());
        Assert.Equal(PowerUps.All.Count, PowerUps.All.Select(static p => p.Name).Distinct().Count());
        // Sorted, the bar rows must be exactly 0, 1, 2 and so on up to the count less one, so two
        // powers cannot share a row and no row is left empty. Their order may differ from the kind
        // order.
        Assert.Equal(Enumerable.Range(0, PowerUps.All.Count), PowerUps.All.Select(static p => p.BarRow).Order());
        Assert.Equal(PowerUps.All.Select(static p => p.Template), TrackTemplates.PowerUps);
        // The lookup must hand back the table's own row object, not an equal copy.
        Assert.All(PowerUps.All, p => Assert.Same(p, PowerUps.ForTag(p.Tag)));
        Assert.Null(PowerUps.ForTag(Tags.Coin));
        Assert.Null(PowerUps.ForTag(null));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_run_shows_each_power_with_its_row_colour_particles_and_upgraded_duration(PowerUpKind kind)
    {
        var power = PowerUps.Of(kind);
        // Four above the default, so a run that ignored the stored value and used the default
        // would fail the duration check below.
        using var g = new PlayWorld(beforeLoad: w => w.Prefs.WriteInt(power.PreferenceKey, power.DefaultDuration + 4));
        // The scene objects are found by names built from the row's Name, so changing that name
        // moves the lookup of the bar, icon, background and particles together.
        var bar = g.Scene.Find(power.Name + "BarPower")!.GetComponent<UiImage>()!;
        Assert.Equal(power.BarColor, bar.Color);
        Assert.Same(power.Icon, g.Scene.Find(power.Name + "Icon")!.GetComponent<UiImage>()!.Sprite);
        Assert.NotNull(g.Scene.Find(power.Name + "BarBg"));
        Assert.Same(g.Rig.Horse, g.Rig.Horse.FindChild(power.Name + "Particle")!.Parent);
        g.World.Step();
        Assert.Equal(power.DefaultDuration + 4, g.Manager.DurationOf(power));
        var clone = g.PickUp(power.Template, 40f);
        Assert.Equal(power.Tag, clone.Tag);
    }

    /// <summary>The names scripts and stored reports rely on: the power's name in the report and the trace, its part
    /// of the report's "shop", and its buy control.</summary>
    public static TheoryData<PowerUpKind, string, string, string> Names() => new()
    {
        { PowerUpKind.Magnet, "magnet", "magnet", "upgradeMagnet" },
        { PowerUpKind.JetPack, "jetPack", "jetPack", "upgradeJetPack" },
        { PowerUpKind.SavePower, "savePower", "saveLife", "upgradeSaveLife" },
    };

    // The named fields of the kinds that have them, read through the names the rest of the game uses; null for a
    // kind known only by its row.
    private static (bool On, float Left, UiImage? Bar, SceneObject? Icon, SceneObject? Background, SceneObject? Particle, int Duration)? Named(
        PlayWorld g, PowerUpKind kind) => kind switch
    {
        PowerUpKind.Magnet => (g.Power.isMagnetEnabled, g.Power.MagnetTimeLeft, g.Power.MagnetBarPower, g.Power.MagnetIcon,
            g.Power.MagnetBarBg, g.Contacts.magnetParticle, g.Manager.powerDurationMagnet),
        PowerUpKind.JetPack => (g.Power.isJetpackEnabled, g.Power.JetPackTimeLeft, g.Power.JetPackBarPower, g.Power.JetPackIcon,
            g.Power.JetPackBarBg, g.Contacts.JetPackParticle, g.Manager.powerDurationJetPack),
        PowerUpKind.SavePower => (g.Power.isSavePower, g.Power.SavePowerTimeLeft, g.Power.SavePowerBarPower, g.Power.SavePowerIcon,
            g.Power.SavePowerBarBg, g.Contacts.SavePowerParticle, g.Manager.powerDurationSavePower),
        _ => null,
    };

    /// <summary>What a power's state says, through its kind and, where it has them, its named fields (which must
    /// agree).</summary>
    private static (bool On, float Left, UiImage? Bar, SceneObject? Icon, SceneObject? Background, SceneObject? Particle, int Duration) Seen(
        PlayWorld g, PowerUpKind kind)
    {
        var state = g.Power.Of(kind);
        var seen = (g.Power.IsOn(kind), g.Power.TimeLeft(kind), state.Bar, state.Icon, state.Background,
            g.Rig.Horse.FindChild(state.Power.Name + "Particle"), g.Manager.DurationOf(state.Power));
        // A kind that Named does not cover gives null and skips the comparison, so such a kind is
        // judged by its row alone.
        if (Named(g, kind) is { } named)
        {
            // The tuples are compared item by item with no tolerance, so the time left must be the
            // very same number on both routes.
            Assert.Equal(seen, named);
        }
        return seen;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_powers_named_flag_bar_particles_and_duration_follow_its_state_and_leave_the_others_alone(PowerUpKind kind)
    {
        var power = PowerUps.Of(kind);
        using var g = new PlayWorld(beforeLoad: w => w.Prefs.WriteInt(power.PreferenceKey, 15));
        g.StartPlaying();
        var others = PowerUps.All.Where(p => p.Kind != kind).Select(static p => p.Kind).ToArray();

        g.Power.Enable(kind);
        // Sixty steps are one second of play, so 14 of the 15 seconds are left and the bar stands
        // at 14/15, about 0.933.
        g.Steps(60);
        var seen = Seen(g, kind);
        Assert.True(seen.On);
        Assert.Equal(15, seen.Duration);
        Assert.Equal(14f, seen.Left, 0.05f);
        Assert.Same(g.Scene.Find(power.Name + "BarPower"), seen.Bar!.Obj);
        Assert.Same(g.Scene.Find(power.Name + "Icon"), seen.Icon);
        Assert.Same(g.Scene.Find(power.Name + "BarBg"), seen.Background);
        Assert.True(seen.Bar.Obj.ActiveSelf);
        Assert.Equal(14f / 15f, seen.Bar.FillAmount, 0.01f);
        // The other powers are read through Seen as well, so their named fields are checked
        // against their state at the same time.
        Assert.All(others, k => Assert.False(Seen(g, k).On));
        Assert.All(others, k => Assert.False(Seen(g, k).Bar!.Obj.ActiveSelf));

        // With the second already played this makes 15.1 seconds, just past the 15 second
        // duration, so the power has run out.
        g.Seconds(14.1f);
        seen = Seen(g, kind);
        Assert.False(seen.On);
        Assert.Equal(0f, seen.Left);
        Assert.False(seen.Bar!.Obj.ActiveSelf);
        // The recorded time may exceed 15 seconds by a step or so, as a power ends on a whole step
        // of 1/60 second, about 0.017.
        Assert.InRange(PlayStats.For(g.World).LastPowerSeconds(kind), 14.99, 15.03);
    }

    [Fact]
    public void A_kind_without_a_row_fails_at_once_instead_of_doing_nothing()
    {
        // C# lets any integer be cast to an enum. With kinds numbered from 0 and one row for each,
        // the row count is the first value past the table: three rows give 3.
        var unknown = (PowerUpKind)PowerUps.All.Count;
        Assert.Throws<ArgumentOutOfRangeException>(() => PowerUps.Of(unknown));
        // The block disposes the play world before the shop world is built, so the two are never
        // alive together.
        using (var g = new PlayWorld())
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => g.Power.Enable(unknown));
            Assert.Throws<ArgumentOutOfRangeException>(() => g.Power.IsOn(unknown));
            Assert.Throws<ArgumentOutOfRangeException>(() => g.Contacts.SetParticle(unknown, g.Rig.Horse));
        }
        using var shop = new ShopWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => shop.Shop.PurchaseOf(unknown));
        Assert.Throws<ArgumentOutOfRangeException>(() => shop.Shop.PowerRow(unknown));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_trace_and_the_report_name_each_power_as_scripts_expect(PowerUpKind kind, string key, string shopKey, string control)
    {
        var power = PowerUps.Of(kind);
        // The report key and the shop key are separate values: SavePower is "savePower" in the
        // trace and the durations but "saveLife" in the shop.
        Assert.Equal((key, shopKey, control), (power.Key, power.Shop.ReportKey, power.Shop.Control));
        using var g = new PlayWorld();
        g.StartPlaying();
        g.Power.Enable(kind);
        g.Steps(30);
        var line = TraceLine(g);
        var powers = line.GetProperty("powers");
        // The trace lists only the power that is running, so one enabled power must give exactly
        // one property.
        Assert.Equal([key], powers.EnumerateObject().Select(static p => p.Name));
        Assert.Equal(g.Power.TimeLeft(kind), powers.GetProperty(key).GetSingle());
        var report = new Dictionary<string, object?>();
        GallopGame.AddReportFields(g.World, report);
        // Unlike the trace, the report lists every power, running or not, in table order.
        Assert.Equal(PowerUps.All.Select(static p => p.Key), ((Dictionary<string, object?>)report["powerDurations"]!).Keys);
        Assert.Equal(PowerUps.All.Select(static p => p.Key), ((Dictionary<string, object?>)report["powerUps"]!).Keys);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_powers_shop_row_buys_its_own_upgrade_and_reports_under_its_name(PowerUpKind kind, string key, string shopKey, string control)
    {
        // The member data is shared with the trace test, which needs the key; here the parameter
        // is unused and is discarded to say so.
        _ = key;
        var power = PowerUps.Of(kind);
        using var g = new ShopWorld(w => w.Prefs.WriteInt(PrefKeys.TotalCoins, 1000));
        Assert.Same(power.Icon, g.World.CurrentScene!.Find(control + "Row")!.FindChild("Icon")!.GetComponent<UiImage>()!.Sprite);
        g.Button(control).Click();
        g.Steps(2);
        // One purchase adds 5 to the default duration and stores the sum under the power's own
        // preference key.
        Assert.Equal(power.DefaultDuration + 5, g.World.Prefs.ReadInt(power.PreferenceKey));
        // The fallback of -1 shows that the key was never written: buying one upgrade must not
        // store a value for another power, not even its default.
        Assert.All(PowerUps.All.Where(p => p != power), p => Assert.Equal(-1, g.World.Prefs.ReadInt(p.PreferenceKey, -1)));
        var report = new Dictionary<string, object?>();
        GallopGame.AddReportFields(g.World, report);
        var shop = (Dictionary<string, object?>)report["shop"]!;
        Assert.Equal(2, ((Dictionary<string, object?>)shop[shopKey]!)["bars"]);
        // The powers stand between the fixed entries in the order of Shop.Order, which is separate
        // from the table's kind order. The comparison is by position, so moving an entry fails
        // too.
        Assert.Equal(
            ["balance", "dialog", .. PowerUps.All.OrderBy(static p => p.Shop.Order).Select(static p => p.Shop.ReportKey), "ressurect", "coinMultiplier"],
            shop.Keys);
    }

    /// <summary>
    /// Writes one trace entry and parses it back. FrameTrace.Write adds properties to an object
    /// that is already open, so the braces are written here.
    /// </summary>
    private static JsonElement TraceLine(PlayWorld g)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output and flushes it when disposed, so its block must end before
        // the stream is read.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            FrameTrace.Write(g.World, w);
            w.WriteEndObject();
        }
        return JsonDocument.Parse(stream.ToArray()).RootElement.Clone();
    }
}
