/*
 * Drives the horse selection screen in a simulated world: the tests press its handlers or keys,
 * then read back the stored ints, the active objects, the log and the drawn textures. Each test
 * opens its own world, and an optional callback fills the store before the scene loads.
 * AssertHorse1 holds the full picture of the screen on horse 1 and serves both the opening and the
 * return from browsing. After a handler that may change the scene, a test steps the world before
 * it reads CurrentScene. The last test skips the screen and follows a stored horse and jet pack
 * level into a run and its report.
 */
using Gallop.Content;
using Gallop.Engine;
using Gallop.Engine.Input;
using Gallop.Engine.Rendering;
using Gallop.Engine.UI;
using Gallop.Names;
using Gallop.Player;
using Gallop.Progression;
using Gallop.Run;

namespace Gallop.Tests;

/// <summary>
/// Screens and runs share class-wide state such as PlayerScript.instance and GameManager.instance.
/// Tests in one xUnit collection do not run in parallel with each other, so joining it keeps two
/// worlds from overwriting that state.
/// </summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class HorseSelectionTests
{
    private sealed class HorseWorld(Action<World>? stored = null) : ScreenWorld(SceneNames.HorseSelection, stored)
    {
        public HorseSelectionScript Screen => Find<HorseSelectionScript>("HorseSelection");

        /// <summary>
        /// Reads the texture off the material being drawn, so a test sees the look and not just the
        /// selected number. Null means the material has no main texture; a missing horse, renderer
        /// or material throws instead.
        /// </summary>
        public string? Skin => Screen.Horse!.GetComponent<MeshRenderer>()!.DrawnMaterial!.MainTexture?.Name;

        /// <summary>
        /// The order is three bars for each horse in turn, so horse n owns the entries from (n - 1)
        /// * 3. Horse 2, for example, lights entries 3 to 5.
        /// </summary>
        public bool[] BarsActive()
        {
            var s = Screen;
            return [.. new[] { s.barPowerSave1, s.barSpeed1, s.barJetPack1, s.barPowerSave2, s.barSpeed2, s.barJetPack2, s.barPowerSave3, s.barSpeed3, s.barJetPack3 }
                .Select(b => b!.ActiveSelf)];
        }
    }

    private static readonly bool[] Horse1Bars = [true, true, true, false, false, false, false, false, false];

    /// <summary>
    /// Horse 1 is the left end of the row and needs no purchase, hence no lock, the ok sprite and
    /// no left arrow. The price text is left out, since it depends on which horse was shown before.
    /// </summary>
    private static void AssertHorse1(HorseWorld g)
    {
        var s = g.Screen;
        Assert.Equal(1, s.selectedHorseNum);
        Assert.Equal("horse skin chestnut", g.Skin);
        Assert.Equal(Horse1Bars, g.BarsActive());
        Assert.False(s.lockedImg!.ActiveSelf);
        Assert.Same(s.okSprite, s.SelectButton!.GetComponent<UiImage>()!.Sprite);
        Assert.False(s.leftButton!.ActiveSelf);
        Assert.True(s.rightButton!.ActiveSelf);
    }

    /// <summary>
    /// Horse 3 is stored as selected, yet horse 1 must be on show. The balance of 1234 appearing on
    /// screen proves the store was read, so horse 1 is not just the result of an empty store.
    /// </summary>
    [Fact]
    public void The_screen_opens_on_horse_1_whatever_horse_is_selected()
    {
        using var g = new HorseWorld(w =>
        {
            w.Prefs.WriteInt(PrefKeys.SelectedHorse, 3);
            w.Prefs.WriteInt(PrefKeys.TotalCoins, 1234);
        });
        AssertHorse1(g);
        Assert.Equal("1234", g.Screen.CoinsText!.Text);
        Assert.False(g.Screen.NotEnoughCoin!.ActiveSelf);
    }

    /// <summary>The screen shows what a horse is (the paint of its own skin, part by part) and claims nothing a run
    /// does not have: no stat of speed or power, since every horse rides alike.</summary>
    [Fact]
    public void Each_horse_is_shown_by_its_look_and_no_made_up_stats()
    {
        using var g = new HorseWorld();
        var scene = g.World.CurrentScene!;
        // These are matched as parts of a text and without regard to case, so "Speed 5" would fail
        // the test too.
        string[] invented = ["STATS", "SPEED", "SAVE POWER", "JET PACK", "quick", "fast", "strong"];
        for (var horse = 1; horse <= 3; horse++)
        {
            // Horse 1 is on show from the start, so the three passes need only two presses.
            if (horse > 1)
            {
                g.Screen.RightNavButton_OnClick();
                g.World.Step();
            }
            var skin = g.Screen.Horse!.GetComponent<MeshRenderer>()!.DrawnMaterial!.MainTexture!;
            // Only live elements are searched, so a text on a hidden element does not count.
            var shown = scene.UiElements.Where(e => e.IsLive).ToList();
            var texts = shown.OfType<UiText>().Select(t => t.Text).ToList();
            Assert.DoesNotContain(texts, t => invented.Any(w => t.Contains(w, StringComparison.OrdinalIgnoreCase)));
            Assert.Contains(texts, t => t.Contains("rides alike", StringComparison.Ordinal));
            var swatches = shown.OfType<UiImage>().Where(i => i.Obj.Name == "Swatch").ToList();
            Assert.Equal(3, swatches.Count);
            foreach (var swatch in swatches)
            {
                // Each swatch is a run of the horse's own skin, column for column.
                var part = swatch.Sprite!;
                Assert.Equal(skin.Height, part.Height);
                // Slides the swatch over the skin, one left column x0 at a time: a part 16 wide on
                // a skin 64 wide has 64 - 16 + 1 = 49 places. Each row compares part.Width * 4
                // bytes, four to a pixel, and every row must match at the same x0. One such place
                // is enough.
                var found = Enumerable.Range(0, skin.Width - part.Width + 1).Any(x0 => Enumerable.Range(0, skin.Height).All(y =>
                    skin.Pixels.AsSpan(((y * skin.Width) + x0) * 4, part.Width * 4).SequenceEqual(part.Pixels.AsSpan(y * part.Width * 4, part.Width * 4))));
                Assert.True(found, $"horse {horse}: a swatch that is not painted on its skin");
            }
        }
    }

    /// <summary>
    /// A stored Stats3 of 1 makes horse 3 owned while horse 2 stays locked, so a single walk meets
    /// a locked horse in the middle and an owned one at the end.
    /// </summary>
    [Fact]
    public void Browsing_right_to_horse_3_and_back_ends_on_horse_1()
    {
        using var g = new HorseWorld(w => w.Prefs.WriteInt(PrefKeys.Stats3, 1));
        var s = g.Screen;
        // The handler updates the screen before it returns, so no step is needed between a press
        // and its checks.
        s.RightNavButton_OnClick();
        Assert.Equal(("horse skin black", "3000", true), (g.Skin, s.costText!.Text, s.lockedImg!.ActiveSelf));
        Assert.Same(s.buySprite, s.SelectButton!.GetComponent<UiImage>()!.Sprite);
        Assert.Equal([false, false, false, true, true, true, false, false, false], g.BarsActive());
        Assert.True(s.leftButton!.ActiveSelf);
        s.RightNavButton_OnClick();
        // Horse 3 is owned here: no lock, the ok image, and no way further right.
        Assert.Equal(("horse skin grey", "5000", false), (g.Skin, s.costText.Text, s.lockedImg.ActiveSelf));
        Assert.Same(s.okSprite, s.SelectButton.GetComponent<UiImage>()!.Sprite);
        Assert.Equal([false, false, false, false, false, false, true, true, true], g.BarsActive());
        Assert.False(s.rightButton!.ActiveSelf);
        s.LeftNavButton_OnClick();
        Assert.True(s.rightButton.ActiveSelf);
        Assert.True(s.lockedImg.ActiveSelf);
        s.LeftNavButton_OnClick();
        AssertHorse1(g);
        // The price text is left as horse 2 set it.
        Assert.Equal("3000", s.costText.Text);
        // Four presses leave just these two lines, while the click sound below plays once for each
        // press.
        Assert.Equal(["horse1", "horse2"], g.World.Log.Captured.Where(l => l.StartsWith("horse", StringComparison.Ordinal)));
        Assert.Equal(4, g.World.Audio.PlaysOf(Sounds.Click.Name));
    }

    /// <summary>
    /// Horse 2 costs 3000 and horse 3 costs 5000. So 3000 leaves 0 and 5200 leaves 200, while 2999
    /// is one coin short and stays untouched.
    /// </summary>
    [Theory]
    // Horse, balance, Stats2, Stats3: whether it is bought and the balance after one select press.
    [InlineData(2, 3000, 0, 0, true, 0)]
    [InlineData(2, 2999, 0, 0, false, 2999)]
    [InlineData(3, 4000, 0, 0, false, 4000)]
    [InlineData(3, 5200, 1, 0, true, 200)]
    public void A_select_press_on_a_locked_horse_buys_it_when_paid_for_and_stays(int horse, int balance, int stats2, int stats3, bool bought,
        int balanceAfter)
    {
        using var g = new HorseWorld(w =>
        {
            w.Prefs.WriteInt(PrefKeys.TotalCoins, balance);
            w.Prefs.WriteInt(PrefKeys.SelectedHorse, 1);
            w.Prefs.WriteInt(PrefKeys.Stats2, stats2);
            w.Prefs.WriteInt(PrefKeys.Stats3, stats3);
        });
        var s = g.Screen;
        // Horse 1 is shown first, so horse 3 takes two presses.
        for (var i = 1; i < horse; i++)
        {
            s.RightNavButton_OnClick();
        }
        Assert.True(s.lockedImg!.ActiveSelf);
        s.SelectHorse();
        // Gives a requested scene change the chance to happen, so the next check proves that the
        // press did not start a run.
        g.World.Step();
        Assert.Equal(SceneNames.HorseSelection, g.World.CurrentScene!.Name);
        Assert.Equal(balanceAfter, g.Coins);
        Assert.Equal(balanceAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), s.CoinsText!.Text);
        // The balance is logged whether or not the horse was bought.
        Assert.Contains(balanceAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), g.World.Log.Captured);
        // Bought means the horse's own key holds 1; otherwise it still holds what the case stored.
        Assert.Equal(bought ? 1 : horse == 2 ? stats2 : stats3, g.World.Prefs.ReadInt(horse == 2 ? PrefKeys.Stats2 : PrefKeys.Stats3));
        Assert.Equal(!bought, s.NotEnoughCoin!.ActiveSelf);
        Assert.Equal(!bought, s.lockedImg.ActiveSelf);
        Assert.Same(bought ? s.okSprite : s.buySprite, s.SelectButton!.GetComponent<UiImage>()!.Sprite);
        // Buying does not select: the stored choice changes only with the ride below.
        Assert.Equal(1, g.World.Prefs.ReadInt(PrefKeys.SelectedHorse));
        // A refused horse cannot be ridden, so this case ends once the dialog has been closed.
        if (!bought)
        {
            s.BackButtonClick();
            Assert.False(s.NotEnoughCoin.ActiveSelf);
            return;
        }
        // The next press rides the horse just bought, in its own skin.
        s.SelectHorse();
        g.World.Step();
        Assert.Equal(SceneNames.GamePlay, g.World.CurrentScene!.Name);
        Assert.Equal(horse, g.World.Prefs.ReadInt(PrefKeys.SelectedHorse));
        Assert.Equal(horse == 2 ? "horse skin black" : "horse skin grey", PlayerScript.instance!.playerFBX!.GetComponent<MeshRenderer>()!.DrawnMaterial!.MainTexture!.Name);
    }

    [Fact]
    public void Select_on_horse_1_always_rides_and_back_goes_to_the_shop()
    {
        // Horse 2 is stored so that the 1 read back must have been written by the press. The block
        // disposes this world before the next one opens, as both use the same class-wide state.
        using (var g = new HorseWorld(w => w.Prefs.WriteInt(PrefKeys.SelectedHorse, 2)))
        {
            g.Screen.SelectHorse();
            g.World.Step();
            Assert.Equal(SceneNames.GamePlay, g.World.CurrentScene!.Name);
            Assert.Equal(1, g.World.Prefs.ReadInt(PrefKeys.SelectedHorse));
            Assert.Equal(1, GameManager.instance!.selectedHorse);
        }
        using (var g = new HorseWorld())
        {
            g.Screen.BackButton();
            g.World.Step();
            Assert.Equal(SceneNames.Store, g.World.CurrentScene!.Name);
            Assert.Equal(1, g.World.Audio.PlaysOf(Sounds.Click.Name));
        }
    }

    [Fact]
    public void Keys_browse_buy_and_close_the_dialog_and_escape_closes_the_dialog_before_leaving()
    {
        // 3100 coins are less than the 5000 for horse 3, so the select press there opens the
        // dialog.
        using var g = new HorseWorld(w => w.Prefs.WriteInt(PrefKeys.TotalCoins, 3100));
        // Focus starts on the select button: the first arrow shows it, the next moves to the right arrow.
        g.PressKey(Key.Right);
        g.PressKey(Key.Right);
        g.PressKey(Key.Enter);
        Assert.Equal(2, g.Screen.selectedHorseNum);
        g.PressKey(Key.Enter);
        Assert.Equal(3, g.Screen.selectedHorseNum);
        // The right arrow went with horse 3; the focus falls back to the select button, which buys.
        g.PressKey(Key.Enter);
        Assert.True(g.Screen.NotEnoughCoin!.ActiveSelf);
        g.PressKey(Key.Escape);
        Assert.False(g.Screen.NotEnoughCoin.ActiveSelf);
        Assert.Equal(SceneNames.HorseSelection, g.World.CurrentScene!.Name);
        g.PressKey(Key.Escape);
        Assert.Equal(SceneNames.Store, g.World.CurrentScene!.Name);
    }

    [Fact]
    public void The_model_turns_on_its_stand_and_carries_the_rider()
    {
        using var g = new HorseWorld();
        var turntable = g.World.CurrentScene!.Find("Turntable")!;
        var before = turntable.Rotation;
        for (var i = 0; i < 60; i++)
        {
            g.World.Step();
        }
        // Two unit quaternions lie an angle of 2 * acos(|dot|) apart: a turn of 24 degrees gives a
        // dot of cos 12 = 0.978 and comes back as 24. Abs is needed because q and -q are the same
        // rotation, and Clamp because a dot rounded just above 1 would make Acos return NaN.
        var turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(System.Numerics.Quaternion.Dot(before, turntable.Rotation)), 0f, 1f)) * 180f / MathF.PI;
        Assert.InRange(turned, 20f, 28f);
        Assert.NotNull(turntable.FindDescendant("Jockey"));
        Assert.Same(g.Screen.Horse, turntable.FindDescendant("Horse"));
    }

    [Fact]
    public void The_run_uses_and_reports_the_bought_horse_and_jet_pack_and_how_long_the_flight_lasted()
    {
        using var g = new PlayWorld(beforeLoad: w =>
        {
            w.Prefs.WriteInt(PrefKeys.SelectedHorse, 2);
            w.Prefs.WriteInt(PrefKeys.UpgradeJetPack, 10);
        }).StartPlaying();
        Assert.Equal(10, g.Manager.powerDurationJetPack);
        var start = g.Now;
        g.Power.EnableJetPack();
        // The cap of 720 steps keeps a flight that never ends from hanging the test.
        g.StepUntil(() => !g.Power.isJetpackEnabled, 60 * 12);
        // The end is noticed only on a step, so the flight may run slightly past 10 seconds but
        // not fall short.
        Assert.InRange(g.Now - start, 10f, 10.02f);
        var report = new Dictionary<string, object?>();
        GallopGame.AddReportFields(g.World, report);
        // powerSeconds holds how long a power really ran, powerDurations how long it was set to
        // run. An unused power, here the magnet, reports null and not 0.
        var seconds = (Dictionary<string, object?>)report["powerSeconds"]!;
        Assert.InRange((double)seconds["jetPack"]!, 10.0, 10.02);
        Assert.Null(seconds["magnet"]);
        Assert.Equal(10, ((Dictionary<string, object?>)report["powerDurations"]!)["jetPack"]);
        var horse = (Dictionary<string, object?>)report["horseInUse"]!;
        Assert.Equal((2, "horse skin black"), ((int)horse["number"]!, (string?)horse["skin"]));
    }
}
