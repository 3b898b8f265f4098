/*
 * Checks the power-up table first as plain data, comparing its order, uniqueness and tag lookup
 * with the enum and the track templates, then once for each kind in a loaded world. The second
 * test finds scene objects by names built from the row's own name, so a renamed row needs its
 * objects renamed too. A new enum value joins both checks through Kinds.
 */
using Gallop.Engine.UI;
using Gallop.Run;
using Gallop.Track;

namespace Gallop.Tests;

/// <summary>The power-up table is the one source the track, the display, the durations and the report read.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class PowerUpTableTests
{
    public static TheoryData<PowerUpKind> Kinds() => new(Enum.GetValues<PowerUpKind>());

    [Fact]
    public void Rows_are_in_kind_order_with_their_own_tag_name_template_and_bar_row()
    {
        Assert.Equal(Enum.GetValues<PowerUpKind>(), PowerUps.All.Select(static p => p.Kind));
        Assert.Equal(PowerUps.All.Count, PowerUps.All.Select(static p => p.Tag).Distinct().Count());
        Assert.Equal(PowerUps.All.Count, PowerUps.All.Select(static p => p.Name).Distinct().Count());
        // The sorted bar rows must be 0 to Count - 1, so a gap or a shared row fails while the
        // table's own order stays free.
        Assert.Equal(Enumerable.Range(0, PowerUps.All.Count), PowerUps.All.Select(static p => p.BarRow).Order());
        Assert.Equal(PowerUps.All.Select(static p => p.Template), TrackTemplates.PowerUps);
        Assert.All(PowerUps.All, p => Assert.Same(p, PowerUps.ForTag(p.Tag)));
        Assert.Null(PowerUps.ForTag(Tags.Coin));
        Assert.Null(PowerUps.ForTag(null));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_run_shows_each_power_with_its_row_colour_particles_and_upgraded_duration(PowerUpKind kind)
    {
        var power = PowerUps.Of(kind);
        // Stored before the scene loads and four above the default, so a manager that kept the
        // default would fail below.
        using var g = new PlayWorld(beforeLoad: w => w.Prefs.WriteInt(power.PreferenceKey, power.DefaultDuration + 4));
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
}
