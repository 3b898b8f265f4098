/*
 * Checks how pointer, key, pad and touch input is shared between the UI, ad cards and the game,
 * and how raw input turns into edges lasting one frame. UiRoutingTests puts a button beside a
 * GameSide component that counts what the game sees, then compares those counts with the clicks.
 * TouchTests reads the world's InputState directly after a step and compares the phases or edges
 * frame by frame. In both, a test sets or latches input first and then steps the world, because
 * the step is what turns the new state into presses, holds and releases.
 */
using System.Numerics;
using Gallop.Engine.Input;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;

namespace Gallop.Engine.Tests;

/// <summary>
/// Covers who receives a press: a button, a panel that blocks, an ad card or the game. Most cases
/// start from Make and its single button, and those about layers or scene loading build a world of
/// their own.
/// </summary>
public class UiRoutingTests
{
    /// <summary>Watches what the game sees of the pointer each frame.</summary>
    private sealed class GameSide : Component
    {
        public int Presses;
        public int Releases;
        /// <summary>
        /// Grows by one for every frame the game sees the pointer held, unlike the two edge counts,
        /// so it also catches a hold that leaks through after its press was hidden.
        /// </summary>
        public int HeldFrames;

        protected internal override void OnFrame()
        {
            Presses += Input.PointerPressed ? 1 : 0;
            Releases += Input.PointerReleased ? 1 : 0;
            HeldFrames += Input.PointerHeld ? 1 : 0;
        }
    }

    // The button sits in the upper quarter of the 1280x720 screen: centre (640, 180) with y down, so the pointer
    // (y up) finds it at (640, 540).
    private static readonly Vector2 OnButton = new(640, 540);
    /// <summary>
    /// With y down this is 540, well below the button, which covers 140 to 220.
    /// </summary>
    private static readonly Vector2 OffButton = new(640, 180);

    private static (World World, UiButton Button, GameSide Game, List<int> Clicks) Make()
    {
        var clicks = new List<int>();
        UiButton? button = null;
        GameSide? game = null;
        // Declared before the world is built because the click handler captures it. The handler
        // reads it when a click happens, by which time the assignment below has been made.
        World? world = null;
        world = Kit.WorldWith(s =>
        {
            game = s.Create("game").AddComponent<GameSide>();
            button = s.Create("pause").AddComponent<UiButton>();
            button.Anchor = new Vector2(0.5f, 0.25f);
            button.Size = new Vector2(200, 80);
            // Stores the frame number of the click, though the tests compare just how many entries
            // there are.
            button.OnClick = () => clicks.Add((int)world!.Clock.FrameCount);
        });
        world.Step();
        return (world, button!, game!, clicks);
    }

    /// <summary>
    /// Presses at one point for heldFrames frames, moves to the other point while still held for
    /// one frame, then releases there. The default takes 3 + 1 + 1 = 5 frames. The held frame at
    /// the second point separates the move from the release, so a press can leave or enter a button
    /// before it ends.
    /// </summary>
    private static void Tap(World w, Vector2 down, Vector2 up, int heldFrames = 3)
    {
        w.Input.SetPointer(true, down);
        w.Steps(heldFrames);
        w.Input.SetPointer(true, up);
        w.Step();
        w.Input.SetPointer(false, up);
        w.Step();
    }

    [Fact]
    public void PressOnAButtonGoesToTheButtonOnlyAndClicksOnRelease()
    {
        var (w, button, game, clicks) = Make();
        using var _ = w;
        w.Input.SetPointer(true, OnButton);
        w.Steps(3);
        Assert.True(button.IsPressed);
        Assert.Empty(clicks);
        w.Input.SetPointer(false, OnButton);
        w.Step();
        Assert.Single(clicks);
        Assert.False(button.IsPressed);
        // HeldFrames is checked as well as the edges: in the three frames of holding the button,
        // the game must not see a held pointer without a press.
        Assert.Equal((0, 0, 0), (game.Presses, game.Releases, game.HeldFrames));
        // The next press elsewhere is the game's again.
        Tap(w, OffButton, OffButton);
        Assert.Equal((1, 1), (game.Presses, game.Releases));
        Assert.Single(clicks);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void OnlyAPressAndReleaseBothOverTheButtonClick(bool pressOn, bool releaseOn)
    {
        var (w, _, game, clicks) = Make();
        using var _w = w;
        // With pressOn true the button owns the whole gesture and the game counts 0 and 0. With
        // pressOn false the game owns it and counts 1 and 1, even though the release is over the
        // button.
        Tap(w, pressOn ? OnButton : OffButton, releaseOn ? OnButton : OffButton);
        Assert.Empty(clicks);
        // A press that started on the button stays hidden from the game even when released elsewhere.
        Assert.Equal(pressOn ? 0 : 1, game.Presses);
        Assert.Equal(pressOn ? 0 : 1, game.Releases);
    }

    [Fact]
    public void InactiveOrNonInteractableButtonLetsThePressThrough()
    {
        var (w, button, game, clicks) = Make();
        using var _ = w;
        button.Obj.SetActive(false);
        Tap(w, OnButton, OnButton);
        button.Obj.SetActive(true);
        button.Interactable = false;
        Tap(w, OnButton, OnButton);
        Assert.Empty(clicks);
        // One press came from the tap on the inactive button and one from the tap on the button
        // that is active but not interactable.
        Assert.Equal(2, game.Presses);
    }

    [Fact]
    public void ShortcutKeyClicksAndClickMethodNeedsALiveButton()
    {
        var (w, button, _, clicks) = Make();
        using var _w = w;
        button.Shortcut = GameAction.Pause;
        w.Input.SetKey(Key.P, true);
        // The key is held for three frames yet must give a single click, so the shortcut acts on
        // the press and not on the hold.
        w.Steps(3);
        w.Input.SetKey(Key.P, false);
        w.Step();
        Assert.Single(clicks);
        button.Click();
        Assert.Equal(2, clicks.Count);
        button.Obj.SetActive(false);
        // The object is inactive by now, so calling Click directly does nothing and the count
        // stays at two.
        button.Click();
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void TopmostButtonWinsAndABlockingPanelHidesWhatIsUnderIt()
    {
        var hits = new List<string>();
        UiPanel? dialog = null;
        using var w = Kit.WorldWith(s =>
        {
            // No anchor is set, and the taps show that these elements sit around the screen's
            // centre, (640, 360). This button spans x 440 to 840, the panel 340 to 940 and the ok
            // button 590 to 690.
            var under = s.Create("under").AddComponent<UiButton>();
            under.Size = new Vector2(400, 400);
            under.OnClick = () => hits.Add("under");
            var d = s.Create("dialog");
            dialog = d.AddComponent<UiPanel>();
            dialog.Size = new Vector2(600, 600);
            dialog.Layer = 5;
            dialog.BlocksPointer = true;
            var ok = s.Create("ok", d).AddComponent<UiButton>();
            ok.Size = new Vector2(100, 50);
            ok.OnClick = () => hits.Add("ok");
        });
        var centre = new Vector2(640, 360);
        // At x 790 this point is over both the lower button and the panel but outside ok. The
        // panel therefore swallows the second tap, and the same tap reaches the lower button once
        // the dialog is inactive, which leaves two hits from three taps.
        var beside = new Vector2(640 + 150, 360);
        Tap(w, centre, centre);
        Tap(w, beside, beside);
        dialog!.Obj.SetActive(false);
        Tap(w, beside, beside);
        Assert.Equal(["ok", "under"], hits);
    }

    [Fact]
    public void ACardOverAPressedButtonCancelsTheClick()
    {
        var (w, button, _, clicks) = Make();
        using var _w = w;
        // The pointer is left down from here until after the card has been dismissed, so the
        // button would see an unbroken hold if the card did not cancel its press.
        w.Input.SetPointer(true, OnButton);
        w.Step();
        Assert.True(button.IsPressed);
        w.Ads.ShowExitAd();
        w.Step();
        w.Ads.Dismiss();
        w.Step();
        // Still held from before the card; letting go over the button is not a click.
        w.Input.SetPointer(false, OnButton);
        w.Step();
        Assert.Empty(clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void LoadAskedInAButtonHandlerRunsAfterTheFrame()
    {
        var lines = new List<string>();
        var w = Kit.NewWorld();
        using var _ = w;
        w.Scenes.Register("Menu", s =>
        {
            s.Create("menu").AddProbe(lines);
            var b = s.Create("start").AddComponent<UiButton>();
            b.OnClick = () => s.World.Scenes.Load("Game Play");
        });
        w.Scenes.Register("Game Play", s => s.Create("run").AddProbe(lines));
        w.LoadNow("Menu");
        w.Step();
        w.Input.SetPointer(true, new Vector2(640, 360));
        w.Step();
        w.Input.SetPointer(false, new Vector2(640, 360));
        // Drops the lines of earlier frames, so that a menu frame line found below must come from
        // the frame that handles the click.
        lines.Clear();
        // Simulate and FinishFrame are called apart to look between them. The release clicks the
        // button and asks for the load inside Simulate, yet the menu is still the current scene
        // and has run its frame. The change of scene comes with FinishFrame.
        w.Simulate(World.HeadlessFrameSeconds);
        Assert.Equal("Menu", w.CurrentScene!.Name);
        Assert.Contains("menu:frame", lines);
        w.FinishFrame();
        Assert.Equal("Game Play", w.CurrentScene!.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PressesAfterAnAdCardClosesReachTheGame(bool rewarded)
    {
        var (w, _, game, _) = Make();
        using var _w = w;
        var rewardedDone = 0;
        if (rewarded)
        {
            w.Ads.ShowRewardedVideo(4, () => rewardedDone++);
        }
        else
        {
            // Moves the ads' time on by the quiet period before asking for the interstitial.
            w.Ads.PassTime(Services.Advertising.InterstitialQuietSeconds);
            w.Ads.ShowInterstitial(5);
        }
        // Taps while the card is up are the card's.
        Tap(w, OffButton, OffButton);
        w.Steps(400);
        Assert.Equal(Services.AdCardKind.None, w.Ads.Card);
        Assert.Equal(rewarded ? 1 : 0, rewardedDone);
        // Counting from here keeps whatever happened while the card was up out of the result; the
        // tap below must add exactly one press.
        var before = game.Presses;
        Tap(w, OffButton, OffButton);
        Assert.Equal(before + 1, game.Presses);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClickThatCameAndWentBetweenFramesStillCounts(bool onButton)
    {
        var (w, _, game, clicks) = Make();
        using var _w = w;
        // Down and up again before the next frame: only the latch knows it happened.
        w.Input.SetPointer(false, onButton ? OnButton : OffButton);
        w.Input.LatchPointerTap(onButton ? OnButton : OffButton);
        // Two steps are needed because the latched tap gives its press and its release in separate
        // frames, so one step would leave the release and the click outstanding.
        w.Steps(2);
        Assert.Equal(onButton ? 1 : 0, clicks.Count);
        Assert.Equal(onButton ? (0, 0) : (1, 1), (game.Presses, game.Releases));
        // A latch while the pointer is already held adds no second press.
        w.Input.SetPointer(true, OffButton);
        w.Step();
        w.Input.LatchPointerTap(OffButton);
        w.Step();
        w.Input.SetPointer(false, OffButton);
        w.Step();
        // The plain hold adds one press and one release to the earlier totals: (0, 0) becomes (1,
        // 1) after a tap on the button, and (1, 1) becomes (2, 2) after one elsewhere. A latch
        // counted during the hold would push the presses one higher.
        Assert.Equal(onButton ? (1, 1) : (2, 2), (game.Presses, game.Releases));
    }
}

/// <summary>
/// Covers touch phases, the pointer acting as a touch when there are no real ones, and the edges of
/// keys and pad buttons.
/// </summary>
public class TouchTests
{
    /// <summary>
    /// Copies the current frame's touches into a list. Call it after the step being examined, since
    /// the next step changes the phases.
    /// </summary>
    private static List<Touch> Touches(InputState input)
    {
        var list = new List<Touch>();
        for (var i = 0; i < input.TouchCount; i++)
        {
            list.Add(input.GetTouch(i));
        }
        return list;
    }

    [Fact]
    public void PointerStandsInAsTouchZeroWithItsPhases()
    {
        SceneObject? o = null;
        using var w = Kit.WorldWith(s => o = s.Create("x"));
        var phases = new List<TouchPhase?>();
        // One entry is one frame. The release comes at the same x as the frame before it, so Ended
        // is reported without any movement, and the last frame has no touch left, which is
        // recorded as null.
        var path = new (bool Down, float X)[] { (true, 10), (true, 10), (true, 30), (false, 30), (false, 30) };
        foreach (var (down, x) in path)
        {
            w.Input.SetPointer(down, new Vector2(x, 100));
            w.Step();
            var t = Touches(w.Input);
            phases.Add(t.Count == 0 ? null : t[0].Phase);
        }
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, null], phases);
    }

    [Fact]
    public void RealTouchesBeginMoveStayAndEndWithoutStrayEndings()
    {
        using var w = Kit.WorldWith(s => s.Create("x"));
        // A mouse press first: its stand-in touch must not end again when real touches arrive.
        w.Input.SetPointer(true, new Vector2(5, 5));
        w.Step();
        w.Input.SetPointer(false, new Vector2(5, 5));
        w.Step();
        w.Step();
        var frames = new List<string>();
        // Takes the full set of fingers down in this frame. A finger missing from it that was
        // there before gets one Ended frame and is then gone, as finger 3 does in the fourth call.
        // Sorting by id keeps the expected text independent of the order of the touches.
        void Frame(params (int Id, Vector2 Position)[] now)
        {
            w.Input.SetTouches(now);
            w.Step();
            frames.Add(string.Join(" ", Touches(w.Input).OrderBy(t => t.Id).Select(t => $"{t.Id}{t.Phase}")));
        }
        Frame((3, new Vector2(1, 1)));
        Frame((3, new Vector2(1, 1)), (4, new Vector2(9, 9)));
        Frame((3, new Vector2(2, 1)), (4, new Vector2(9, 9)));
        Frame((4, new Vector2(9, 9)));
        Frame();
        Frame();
        Assert.Equal(["3Began", "3Stationary 4Began", "3Moved 4Stationary", "3Ended 4Stationary", "4Ended", ""], frames);
    }

    [Fact]
    public void KeyAndPadEdgesLastOneFrame()
    {
        using var w = Kit.WorldWith(s => s.Create("x"));
        var seen = new List<string>();
        void Frame(bool esc)
        {
            w.Input.SetKey(Key.Escape, esc);
            w.Step();
            // The three places stand for pressed, held and released, with a dash where the state
            // is false. The first frame down is therefore "PH-", later ones "-H-", and the frame
            // of letting go "--R".
            seen.Add($"{(w.Input.BackPressed ? "P" : "-")}{(w.Input.KeyHeld(Key.Escape) ? "H" : "-")}{(w.Input.BackReleased ? "R" : "-")}");
        }
        Frame(true);
        Frame(true);
        Frame(false);
        Frame(false);
        Assert.Equal(["PH-", "-H-", "--R", "---"], seen);
    }

    [Fact]
    public void KeysAndPadButtonsPressedAndReleasedBetweenFramesStillAct()
    {
        using var w = Kit.WorldWith(_ => { });
        var seen = new List<string>();
        void Frame()
        {
            w.Step();
            // The first two places are the Up key's press and release, the last two those of pad
            // button A. A latched press shows P in one frame and R in the next, although the key
            // was not set down in either.
            seen.Add($"{(w.Input.KeyPressed(Key.Up) ? "P" : "-")}{(w.Input.KeyReleased(Key.Up) ? "R" : "-")}" +
                $"{(w.Input.PadPressed(PadButton.A) ? "P" : "-")}{(w.Input.PadReleased(PadButton.A) ? "R" : "-")}");
        }
        w.Input.LatchKeyPress(Key.Up);
        w.Input.LatchPadPress(PadButton.A);
        Frame();
        Frame();
        // Held already: the latch is the same press.
        w.Input.SetKey(Key.Up, true);
        Frame();
        w.Input.LatchKeyPress(Key.Up);
        Frame();
        w.Input.SetKey(Key.Up, false);
        Frame();
        Assert.Equal(["P-P-", "-R-R", "P---", "----", "-R--"], seen);
    }
}
