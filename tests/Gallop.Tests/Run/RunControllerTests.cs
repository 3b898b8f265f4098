/*
 * Drives the run scene through RunWorld, which opens it, steps frames and sends taps, keys and
 * button clicks, and checks how the run controller answers. A typical test writes prefs, calls
 * OpenRun and StartRun, sets Dist or collects coins by hand, then steps so that the controller can
 * react. From there it pauses, fails, resurrects or leaves, and reads the clock, the prefs, the ad
 * requests and the log. Prefs outlive a scene load but the controller does not, so g.Run can be
 * another object after a restart or a resurrect.
 */
using System.Numerics;
using Gallop.Engine.Animation;
using Gallop.Engine.Audio;
using Gallop.Engine.Input;
using Gallop.Engine.UI;
using Gallop.Names;
using Gallop.Player;
using Gallop.Progression;
using Gallop.Run;

namespace Gallop.Tests;

/// <summary>
/// The game state and the manager instances are static, so these tests share a collection, which
/// keeps xUnit from running them in parallel with others that touch the same statics.
/// </summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class RunControllerTests
{
    [Fact]
    public void The_run_opens_in_Start_and_the_first_press_starts_it()
    {
        using var g = new RunWorld();
        Assert.True(g.World.LoadNow(SceneNames.GamePlay));
        // Loading alone leaves the state at None; the first step moves it to Start. Tests that
        // read the state right after a load need that step.
        Assert.Equal(GameState.None, Game.gameState);
        g.World.Step();
        Assert.Equal(GameState.Start, Game.gameState);
        Assert.True(g.Run.tapToStart!.ActiveSelf);
        Assert.False(g.Run.HorseRun!.IsPlaying);
        g.Steps(30);
        Assert.Equal(0, g.Run.Dist);

        g.Tap(new Vector2(640, 300));

        Assert.Equal(GameState.Playing, Game.gameState);
        Assert.False(g.Run.tapToStart.ActiveSelf);
        Assert.True(g.Run.HorseRun.IsPlaying);
        Assert.Equal("Run", g.Run.Horse!.GetComponent<ClipPlayer>()!.CurrentClip);
    }

    [Fact]
    public void Distance_counts_one_per_fifteen_frames_of_play_only()
    {
        using var g = new RunWorld().OpenRun();
        g.Steps(100);
        // A hundred frames on the start sign would give 6 at one per fifteen, so 0 shows that
        // waiting is not counted.
        Assert.Equal(0, g.Run.Dist);
        var z0 = g.Manager.Horse!.Position.Z;
        g.StartRun();
        // 599 steps give 40, which is 600 / 15: StartRun has already played one frame. Ten seconds
        // at 50 units a second make the 500 units below, give or take one frame of travel.
        g.Steps(599);
        Assert.Equal(40, g.Run.Dist);
        // The horse runs at its start speed, 50 units a second, whatever the distance counts.
        Assert.InRange(g.Manager.Horse.Position.Z - z0, 500f - 50f / 60f, 500f + 50f / 60f);
        Assert.Equal("40", g.Run.scoreTextVorle!.Text);
    }

    /// <summary>
    /// The limits 100, 200, 400 and 1000 have to be exceeded: 100 still runs at 1, 101 at 1.1. Some
    /// rows start from a stage already reached, such as 150 to 200, which must stay at 1.1.
    /// </summary>
    public static TheoryData<int, int, float> Stages => new()
    {
        // distance before, distance now, time scale expected
        { 0, 50, 1f },
        { 0, 100, 1f },
        { 0, 101, 1.1f },
        { 0, 199, 1.1f },
        { 150, 200, 1.1f },
        { 0, 201, 1.2f },
        { 300, 400, 1.2f },
        { 0, 401, 1.3f },
        { 999, 1000, 1.3f },
        { 0, 1001, 1.4f },
        { 0, 2499, 1.4f },
        { 2000, 2500, 1.4f },
        { 2000, 9000, 1.4f },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void Speed_stages_follow_the_distance_and_boundaries_keep_the_previous_stage(int before, int now, float expected)
    {
        using var g = new RunWorld().OpenRun();
        g.Run.Dist = before;
        // This step lets the controller settle in the earlier stage, so the next one tests a
        // change of distance and not just a first reading. The run has not been started, so Dist
        // stays as set.
        g.World.Step();
        g.Run.Dist = now;
        g.World.Step();
        Assert.Equal(expected, g.World.Clock.TimeScale);
        // The faster stages also store their scale in the prefs. At normal speed the key still
        // reads as the fallback 0, so opening a run does not store a 1.
        Assert.Equal(expected == 1f ? 0f : expected, g.World.Prefs.ReadFloat(PrefKeys.TimeScale, 0f));
    }

    /// <summary>
    /// Distances 150 and 300 fall in the 1.1 and 1.2 stages, which write a log line; 500 and 1500
    /// reach 1.3 and 1.4, which change the speed without one.
    /// </summary>
    [Theory]
    [InlineData(150, "speed1.1", true)]
    [InlineData(300, "speed1.2", true)]
    [InlineData(500, "speed1.3", false)]
    [InlineData(1500, "speed1.4", false)]
    public void The_first_two_stages_log_their_speed(int dist, string line, bool logged)
    {
        using var g = new RunWorld().OpenRun();
        g.Run.Dist = dist;
        g.World.Step();
        Assert.Equal(logged, g.World.Log.Captured.Contains(line));
    }

    [Fact]
    public void The_high_score_is_written_when_passed_and_shown_every_frame()
    {
        using var g = new RunWorld();
        // Stored before the run opens, because the bar has to show the old record from the
        // beginning.
        g.World.Prefs.WriteInt(PrefKeys.HighScore, 30);
        g.OpenRun();
        Assert.Equal("30", g.Run.HighScoreBar!.Text);
        g.Run.Dist = 30;
        g.World.Step();
        Assert.Equal(30, g.World.Prefs.ReadInt(PrefKeys.HighScore));
        g.Run.Dist = 31;
        g.World.Step();
        Assert.Equal(31, g.World.Prefs.ReadInt(PrefKeys.HighScore));
        Assert.Equal("31", g.Run.HighScoreBar.Text);
        // A distance below the record must not lower it: the stored value stays at 31 when Dist
        // falls to 5.
        g.Run.Dist = 5;
        g.World.Step();
        Assert.Equal(31, g.World.Prefs.ReadInt(PrefKeys.HighScore));
    }

    [Fact]
    public void Coins_add_the_stored_multiplier_each()
    {
        using var g = new RunWorld();
        // Has to be in the store before OpenRun, whose log line shows the multiplier read at
        // opening. Two coins at 3 each then make 6.
        g.World.Prefs.WriteInt(PrefKeys.CoinMultiplyer, 3);
        g.OpenRun();
        Assert.Contains("multiplyer3", g.World.Log.Captured);
        g.Run.OnCoinCollectedVorle();
        g.Run.OnCoinCollectedVorle();
        Assert.Equal(6, g.Run.coinsCollectedVorle);
        Assert.Equal("6", g.Run.coinTextVorle!.Text);
    }

    [Fact]
    public void Pause_holds_every_timer_still_and_resume_restores_the_runs_own_speed()
    {
        using var g = new RunWorld();
        // An earlier run's stage, still in the store.
        g.World.Prefs.WriteFloat(PrefKeys.TimeScale, 1.4f);
        g.OpenRun();
        g.StartRun();
        // Distance 150 gives this run a speed of 1.1, different from both the stored 1.4 and
        // normal speed, so the check after resuming can tell the three apart.
        g.Run.Dist = 150;
        g.Steps(2);
        Assert.Equal(1.1f, g.World.Clock.TimeScale);
        var marker = 0;
        // The marker is due after half a second of game time. It shows whether delayed calls
        // follow the scaled clock or real frames.
        g.Run.CallLater(() => marker++, 0.5f);
        var before = g.World.Clock.Time;

        g.PressKey(Key.P);

        Assert.Equal(GameState.Pause, Game.gameState);
        Assert.True(g.Run.PauseDialogue!.ActiveSelf);
        Assert.All(g.Run.GamePlayItems, o => Assert.False(o.ActiveSelf));
        Assert.False(g.Run.HorseRun!.IsPlaying);
        Assert.Contains("Pause", g.World.Log.Captured);
        // The order matters here: the interstitial is requested first, then the running banner is
        // hidden, then the pause banner is requested.
        Assert.Equal(["interstitial 3", "hide banner", "banner 2"], g.World.Ads.Requests.TakeLast(3));
        g.World.Ads.Dismiss();
        var dist = g.Run.Dist;
        // Ten seconds of real time: the rider's first call (due 5 s after the start) and the marker stay pending.
        g.Steps(600);
        Assert.Equal(GamePlayScript.PauseTimeScale, g.World.Clock.TimeScale);
        Assert.Equal(dist, g.Run.Dist);
        Assert.Equal(0, marker);
        // The paused clock may creep but not run: ten seconds of frames may add less than 0.1 s,
        // so the pause scale has to be below 0.01.
        Assert.True(g.World.Clock.Time - before < 0.1);
        Assert.Equal(0, RiderCalls(g));

        g.PressKey(Key.P);

        Assert.Equal(GameState.Playing, Game.gameState);
        Assert.Equal(1.1f, g.World.Clock.TimeScale);
        Assert.False(g.Run.PauseDialogue.ActiveSelf);
        Assert.All(g.Run.GamePlayItems, o => Assert.True(o.ActiveSelf));
        Assert.True(g.Run.HorseRun.IsPlaying);
        // The fallback of -1 tells a written 0 from a missing key: resuming really clears the
        // restart flag.
        Assert.Equal(0, g.World.Prefs.ReadInt(PrefKeys.IsRestart, -1));
        Assert.Equal("hide banner", g.World.Ads.Requests[^1]);
        // Forty frames at 1.1 are about 0.73 s of game time, enough for the marker's remaining
        // half second. A count of 1 shows that the pause delayed the call without losing or
        // doubling it.
        g.Steps(40);
        Assert.Equal(1, marker);
    }

    [Fact]
    public void Resume_below_the_first_stage_goes_at_normal_speed_whatever_an_earlier_run_stored()
    {
        using var g = new RunWorld();
        // A leftover from a faster run. Resume must work out the speed from the current distance,
        // which is still below 100, and not read this value back.
        g.World.Prefs.WriteFloat(PrefKeys.TimeScale, 1.3f);
        g.OpenRun();
        g.StartRun();
        g.Run.PauseButtonClick();
        g.Steps(5);
        g.Run.ResumeButtonClick();
        g.World.Step();
        Assert.Equal(1f, g.World.Clock.TimeScale);
    }

    [Fact]
    public void Leaving_Pause_another_way_takes_the_speed_back()
    {
        using var g = new RunWorld().OpenRun();
        g.StartRun();
        g.Run.Dist = 450;
        g.World.Step();
        g.Run.PauseButtonClick();
        g.Steps(3);
        // The 3D pause panel's resume sets the state alone.
        Game.gameState = GameState.Playing;
        // One step is enough for the controller to notice that the state is no longer Pause and to
        // return to 1.3, the stage for distance 450, although its own resume handler was not
        // called.
        g.World.Step();
        Assert.Equal(1.3f, g.World.Clock.TimeScale);
    }

    [Theory]
    [InlineData(GameState.Start)]
    [InlineData(GameState.GameOver)]
    public void Pause_does_nothing_outside_play(GameState state)
    {
        using var g = new RunWorld().OpenRun();
        // The state is forced directly, so the pause handler is tested alone, without the dialogs
        // and bookings that a real failure would bring.
        Game.gameState = state;
        g.Run.PauseButtonClick();
        g.World.Step();
        Assert.Equal(state, Game.gameState);
        Assert.False(g.Run.PauseDialogue!.ActiveSelf);
        Assert.Equal(1f, g.World.Clock.TimeScale);
    }

    [Fact]
    public void Failure_books_the_coins_shows_the_dialog_and_reports_the_distance()
    {
        using var g = new RunWorld();
        // A starting total of 100 separates the two coin values: the total becomes 107, while the
        // coins of this run are stored as 7.
        g.World.Prefs.WriteInt(PrefKeys.TotalCoins, 100);
        g.OpenRun();
        g.StartRun();
        g.Run.Dist = 57;
        for (var i = 0; i < 7; i++)
        {
            g.Run.OnCoinCollectedVorle();
        }
        g.FailRun();

        Assert.Equal(GameState.GameOver, Game.gameState);
        Assert.Equal(107, g.World.Prefs.ReadInt(PrefKeys.TotalCoins));
        Assert.Equal(7, g.World.Prefs.ReadInt(PrefKeys.CoinsCollectedVorle));
        Assert.Equal("107", g.Run.TotalCoinBar!.Text);
        Assert.Equal("57", g.Run.FailscoreTextVorle!.Text);
        Assert.Equal("7", g.Run.FailcoinTextVorle!.Text);
        Assert.False(g.Run.ScoreBar!.ActiveSelf);
        Assert.False(g.Run.CoinBar!.ActiveSelf);
        Assert.False(g.Run.HorseRun!.IsPlaying);
        // The distance is part of the event name, so the 57 set above appears in it.
        Assert.Contains("levelfailedat57", g.World.Analytics.Events);
        Assert.Equal(["interstitial 2", "hide banner", "banner 2"], g.World.Ads.Requests.TakeLast(3));
        // A game over leaves the three counters at 0.
        Assert.Equal(0, g.World.Prefs.ReadInt(PrefKeys.BestScore, -1));
        Assert.Equal(0, g.World.Prefs.ReadInt(PrefKeys.BoostPower, -1));
        Assert.Equal(0, g.World.Prefs.ReadInt(PrefKeys.MegnetPower, -1));
    }

    /// <summary>
    /// The count stored before the failure decides: 0 and 3 divide by three and show the
    /// advertisement, 1 and 2 do not. The count then goes up by one in each case.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Every_third_failure_shows_an_interstitial(int adCount, bool shown)
    {
        using var g = new RunWorld();
        g.World.Prefs.WriteInt(PrefKeys.AdCount, adCount);
        g.OpenRun();
        g.StartRun();
        g.FailRun();
        Assert.Equal(shown ? 1 : 0, g.AdRequests("interstitial 2"));
        Assert.Equal(adCount + 1, g.World.Prefs.ReadInt(PrefKeys.AdCount));
    }

    [Theory]
    [InlineData("RestartButton", SceneNames.GamePlay)]
    [InlineData("HomeButton", SceneNames.MainMenu)]
    public void Restart_and_home_leave_at_normal_speed(string button, string scene)
    {
        using var g = new RunWorld().OpenRun();
        g.StartRun();
        // Distance 1200 brings the speed to 1.4, and the failure leaves it there. The normal speed
        // checked at the end must therefore come from leaving through the button.
        g.Run.Dist = 1200;
        g.World.Step();
        g.FailRun();
        Assert.Equal(1.4f, g.World.Clock.TimeScale);
        var dialog = g.Run.GameFailDialogue!;

        g.Button(dialog, button).Click();
        // The banner is hidden by the click itself, while the scene changes in the step that
        // follows.
        Assert.Equal("hide banner", g.World.Ads.Requests[^1]);
        g.World.Step();

        Assert.Equal(scene, g.World.CurrentScene!.Name);
        Assert.Equal(1f, g.World.Clock.TimeScale);
        Assert.Equal(0, g.World.Prefs.ReadInt(PrefKeys.IsRestart, -1));
    }

    [Fact]
    public void Pause_dialog_restart_and_home_leave_the_pause_behind()
    {
        using var g = new RunWorld().OpenRun();
        g.StartRun();
        g.Run.PauseButtonClick();
        g.Button(g.Run.PauseDialogue!, "RestartButton").Click();
        // The first step carries out the scene load and already has normal speed; the second lets
        // the new run reach Start with distance 0.
        g.World.Step();
        Assert.Equal(1f, g.World.Clock.TimeScale);
        g.World.Step();
        Assert.Equal(GameState.Start, Game.gameState);
        Assert.Equal(0, g.Run.Dist);
    }

    [Fact]
    public void A_fresh_install_resurrects_once_then_offers_the_shop()
    {
        using var g = new RunWorld().OpenRun();
        g.StartRun();
        g.Run.Dist = 150;
        g.Steps(2);
        for (var i = 0; i < 4; i++)
        {
            g.Run.OnCoinCollectedVorle();
        }
        g.FailRun();
        var failed = g.Run;

        g.Button(failed.GameFailDialogue!, "ResurrectButton").Click();

        // The click spends the one charge a fresh install has. It also stores distance 150 and 4
        // coins with the restart flag, which is how they reach the next controller through the
        // scene load.
        Assert.Equal(0, g.World.Prefs.ReadInt(PrefKeys.UpgradeRessurect, -1));
        Assert.Equal(1, g.World.Prefs.ReadInt(PrefKeys.IsRestart));
        Assert.Equal(150, g.World.Prefs.ReadInt(PrefKeys.BestScore));
        Assert.Equal(4, g.World.Prefs.ReadInt(PrefKeys.CoinsBest));
        Assert.Contains("Coins Vorle = 4", g.World.Log.Captured);
        Assert.Contains("ressurect0", g.World.Log.Captured);
        g.Steps(2);
        // The scene has been loaded again, so g.Run now returns a new controller. The old one
        // stays in failed, and its dialogs must not be used from here on.
        Assert.NotSame(failed, g.Run);
        Assert.Equal(GameState.Start, Game.gameState);
        Assert.Equal(150, g.Run.Dist);
        Assert.Equal(4, g.Run.coinsCollectedVorle);
        Assert.Equal("150", g.Run.scoreTextVorle!.Text);
        Assert.True(Gallop.Player.PlayerScript.instance!.DustParticle!.ActiveSelf);
        Assert.Equal(1.1f, g.World.Clock.TimeScale);

        // The continued run goes on from there and fails again: no charge is left.
        g.StartRun();
        g.Steps(30);
        // StartRun plays one frame and thirty follow: 31 frames hold two full groups of fifteen,
        // so 150 becomes 152.
        Assert.Equal(152, g.Run.Dist);
        g.FailRun();
        var second = g.Run;
        g.Button(second.GameFailDialogue!, "ResurrectButton").Click();
        g.World.Step();
        // Without a charge there is no reload: the same controller stays and opens the shop offer
        // over the failure.
        Assert.Same(second, g.Run);
        Assert.True(second.RessurectDialogue!.ActiveSelf);
        Assert.Equal(0, g.World.Prefs.ReadInt(PrefKeys.UpgradeRessurect, -1));

        g.Button(second.RessurectDialogue, "NotNowButton").Click();
        Assert.False(second.RessurectDialogue.ActiveSelf);
        // The offer was just closed with "not now", so it is opened again by the handler to reach
        // its shop button.
        second.ResrectButtonClick();
        g.Button(second.RessurectDialogue, "ShopButton").Click();
        g.World.Step();
        Assert.Equal(SceneNames.Store, g.World.CurrentScene!.Name);
    }

    [Fact]
    public void Resurrect_keeps_the_runs_own_speed_not_an_earlier_runs()
    {
        using var g = new RunWorld();
        g.World.Prefs.WriteFloat(PrefKeys.TimeScale, 1.4f);
        g.OpenRun();
        g.StartRun();
        // Distance 60 is below the first stage, so the continued run belongs at normal speed. The
        // 1.4 in the store would show if resurrecting trusted it.
        g.Run.Dist = 60;
        g.FailRun();
        g.Run.ResrectButtonClick();
        g.Steps(2);
        Assert.Equal(1f, g.World.Clock.TimeScale);
        Assert.Equal(60, g.Run.Dist);
    }

    [Fact]
    public void Coins_of_a_resurrected_run_are_booked_once()
    {
        using var g = new RunWorld().OpenRun();
        g.StartRun();
        for (var i = 0; i < 5; i++)
        {
            g.Run.OnCoinCollectedVorle();
        }
        g.FailRun();
        Assert.Equal(5, g.World.Prefs.ReadInt(PrefKeys.TotalCoins));
        g.Run.ResrectButtonClick();
        g.Steps(2);
        // The counter carries on from 5, although those coins are already in the total. The
        // controller has to tell the coins it shows from the coins it still has to book.
        Assert.Equal("5", g.Run.coinTextVorle!.Text);

        g.StartRun();
        for (var i = 0; i < 3; i++)
        {
            g.Run.OnCoinCollectedVorle();
        }
        g.FailRun();

        // The dialog shows the whole run, 5 + 3 = 8, but the second failure books just the 3 new
        // coins, which brings the total from 5 to 8.
        Assert.Equal("8", g.Run.FailcoinTextVorle!.Text);
        Assert.Equal(3, g.World.Prefs.ReadInt(PrefKeys.CoinsCollectedVorle));
        Assert.Equal(8, g.World.Prefs.ReadInt(PrefKeys.TotalCoins));
        // A second failure call in the same run books nothing more.
        g.Run.GameFail();
        Assert.Equal(8, g.World.Prefs.ReadInt(PrefKeys.TotalCoins));
    }

    // How a run ends: "fail", "pause-home" or "pause-restart", after an optional resurrect, or the application
    // ending under it ("close-..."): the window closed, a signal or a quit in play, paused, between the fatal contact
    // and the failure dialog, on the failure dialog, or on the start sign of a resurrected run. Every coin the
    // player saw counted is booked exactly once, however often the host says it closes.
    [Theory]
    [InlineData(false, "fail", 5)]
    [InlineData(false, "pause-home", 5)]
    [InlineData(false, "pause-restart", 5)]
    [InlineData(true, "fail", 8)]
    [InlineData(true, "pause-home", 8)]
    [InlineData(true, "pause-restart", 8)]
    [InlineData(false, "close-playing", 5)]
    [InlineData(false, "close-paused", 5)]
    [InlineData(false, "close-crashed", 5)]
    [InlineData(false, "close-failed", 5)]
    [InlineData(true, "close-playing", 8)]
    [InlineData(true, "close-paused", 8)]
    [InlineData(true, "close-start", 5)]
    public void Coins_are_booked_once_however_the_run_is_left(bool resurrectFirst, string ending, int expected)
    {
        using var g = new RunWorld().OpenRun();
        g.StartRun();
        for (var i = 0; i < 5; i++)
        {
            g.Run.OnCoinCollectedVorle();
        }
        if (resurrectFirst)
        {
            g.FailRun();
            g.Run.ResrectButtonClick();
            g.Steps(2);
            // This ending is handled before StartRun, because the close has to come while the
            // continued run still waits on its start sign.
            if (ending == "close-start")
            {
                // Nothing more earned: the carried coins were booked when the first part failed.
                CloseTwice(g);
                Assert.Equal(expected, g.World.Prefs.ReadInt(PrefKeys.TotalCoins));
                return;
            }
            // The second part earns 3 more. With the 5 booked by the first failure this makes the
            // expected 8; booking the carried coins again would give 13.
            g.StartRun();
            for (var i = 0; i < 3; i++)
            {
                g.Run.OnCoinCollectedVorle();
            }
        }
        switch (ending)
        {
            case "fail":
                // The failure books the coins, then the home button leaves the scene. Leaving must
                // not book them a second time.
                g.FailRun();
                g.Button(g.Run.GameFailDialogue!, "HomeButton").Click();
                break;
            case "pause-home" or "pause-restart":
                // No failure happens on this path, so leaving from the pause dialog has to do the
                // booking itself.
                g.Run.PauseButtonClick();
                g.Button(g.Run.PauseDialogue!, ending == "pause-home" ? "HomeButton" : "RestartButton").Click();
                break;
            case "close-playing":
                CloseTwice(g);
                break;
            case "close-paused":
                g.Run.PauseButtonClick();
                g.Steps(2);
                CloseTwice(g);
                break;
            case "close-crashed":
                // Game over comes first and the failure dialog is due a second later. Ten frames
                // are about 0.17 s, so the close falls between the two, when the dialog has not
                // booked anything yet.
                g.Manager.GameIsOver();
                g.Run.CallLater(nameof(GamePlayScript.GameFail), 1f);
                g.Steps(10);
                CloseTwice(g);
                // Were frames still to come, the failure dialog's booking adds nothing more.
                g.Steps(62);
                break;
            case "close-failed":
                g.FailRun();
                CloseTwice(g);
                break;
        }
        g.Steps(2);
        Assert.Equal(expected, g.World.Prefs.ReadInt(PrefKeys.TotalCoins));
        // The stats keep their own count of booked coins. It has to agree with the stored total,
        // so neither may be updated without the other.
        Assert.Equal(expected, (long)PlayStats.For(g.World).CoinsBooked);

        static void CloseTwice(RunWorld g)
        {
            // The first close books what is still open. The second must find nothing left, since a
            // host can report the same ending more than once.
            g.World.Close();
            g.World.Close();
        }
    }

    [Fact]
    public void Closing_the_application_outside_a_run_books_nothing()
    {
        using var g = new RunWorld().OpenRun();
        g.StartRun();
        g.Run.OnCoinCollectedVorle();
        g.Run.PauseButtonClick();
        g.Button(g.Run.PauseDialogue!, "HomeButton").Click();
        // More than a second of frames gives the home button's scene change time to finish before
        // the close is tested.
        g.Steps(70);
        Assert.NotEqual(SceneNames.GamePlay, g.World.CurrentScene!.Name);
        // The run scene is gone: its controller no longer listens, and the one booking stands.
        g.World.Close();
        Assert.Equal(1, g.World.Prefs.ReadInt(PrefKeys.TotalCoins));
        Assert.Equal(1L, (long)PlayStats.For(g.World).CoinsBooked);
    }

    // Escape (and pad B) in each state of a run: the start sign's way back, pause, resume, and the no-charges
    // dialog's not now; the failure dialog has no back control and stays.
    [Theory]
    [InlineData("start", "MainMenu", null)]
    [InlineData("playing", "Game Play", GameState.Pause)]
    [InlineData("paused", "Game Play", GameState.Playing)]
    [InlineData("failed", "Game Play", GameState.GameOver)]
    [InlineData("no-charges", "Game Play", GameState.GameOver)]
    public void The_back_key_acts_in_every_state_of_a_run(string state, string scene, GameState? expected)
    {
        using var g = new RunWorld().OpenRun();
        // Past the launch window, so that the pause and the failure put their cards up.
        g.World.Ads.PassTime(Engine.Services.Advertising.InterstitialQuietSeconds);
        if (state != "start")
        {
            g.StartRun();
        }
        if (state == "paused")
        {
            g.Run.PauseButtonClick();
        }
        if (state is "failed" or "no-charges")
        {
            g.FailRun();
        }
        if (state == "no-charges")
        {
            // With the charges set to 0, the resurrect button opens the offer instead of starting
            // the run again.
            g.World.Prefs.WriteInt(PrefKeys.UpgradeRessurect, 0);
            g.Run.ResrectButtonClick();
            Assert.True(g.Run.RessurectDialogue!.ActiveInHierarchy);
        }
        // Pauses and failures may put an advertising card up: the first Escape closes it and does nothing else.
        var card = g.World.Ads.Card != Engine.Services.AdCardKind.None;
        g.Steps(62);
        for (var i = 0; i < (card ? 2 : 1); i++)
        {
            // The key is held for one frame and then released for two, so the second round counts
            // as a new press and not as a key still held down.
            g.World.Input.SetKey(Engine.Input.Key.Escape, true);
            g.Steps(1);
            Assert.Equal(GameStateAfterCard(state, card && i == 0), Game.gameState);
            g.World.Input.SetKey(Engine.Input.Key.Escape, false);
            g.Steps(2);
        }
        Assert.Equal(scene, g.World.CurrentScene!.Name);
        // The start case has no expected state, because Escape leaves the run scene there and the
        // scene name is what counts.
        if (expected is { } e)
        {
            Assert.Equal(e, Game.gameState);
        }
        if (state == "no-charges")
        {
            // Escape closes the offer alone; the failure dialog beneath it has to remain for the
            // player to choose from.
            Assert.False(g.Run.RessurectDialogue!.ActiveInHierarchy);
            Assert.True(g.Run.GameFailDialogue!.ActiveInHierarchy);
        }
    }

    /// <summary>
    /// Gives the state expected right after a press. The card matters for "paused" alone: closing
    /// it leaves the pause standing, and the next press resumes. On the start sign the state still
    /// reads Start, as the scene changes in a later frame.
    /// </summary>
    private static GameState GameStateAfterCard(string state, bool cardClosedOnly) => state switch
    {
        "start" => GameState.Start,
        "playing" => GameState.Pause,
        "paused" => cardClosedOnly ? GameState.Pause : GameState.Playing,
        _ => GameState.GameOver,
    };

    [Fact]
    public void A_continued_run_that_fails_leaves_the_next_opening_fresh()
    {
        using var g = new RunWorld().OpenRun();
        g.StartRun();
        g.Run.Dist = 300;
        g.World.Step();
        g.FailRun();
        g.Run.ResrectButtonClick();
        g.Steps(2);
        Assert.Equal(300, g.Run.Dist);
        g.StartRun();
        g.FailRun();
        // The second failure clears the restart flag. If it stayed at 1, the run opened from the
        // shop would continue at the old distance.
        Assert.Equal(0, g.World.Prefs.ReadInt(PrefKeys.IsRestart, -1));

        // The no-charges dialog leads to the shop; the shop opens a run again.
        g.Run.ResrectButtonClick();
        g.Run.RessurectBuyButton();
        g.World.Step();
        Assert.Equal(SceneNames.Store, g.World.CurrentScene!.Name);
        // The shop still has the 1.2 of distance 300. Opening the next run is what brings the
        // clock back to 1, as checked below.
        Assert.Equal(1.2f, g.World.Clock.TimeScale);
        g.World.Scenes.Load(2);
        g.Steps(2);
        Assert.Equal(SceneNames.GamePlay, g.World.CurrentScene!.Name);
        Assert.Equal(0, g.Run.Dist);
        Assert.Equal(0, g.Run.coinsCollectedVorle);
        Assert.Equal(1f, g.World.Clock.TimeScale);
    }

    [Fact]
    public void Rider_calls_start_five_seconds_into_the_run_then_every_ten()
    {
        using var g = new RunWorld().OpenRun();
        g.StartRun();
        // A second StartGame in a running game must not schedule the calls again, or the counts
        // below would double.
        g.Manager.StartGame();
        // 294 frames end just before the five-second mark and ten more pass it. Another 600 reach
        // past fifteen seconds, where the second call is due.
        g.Steps(5 * 60 - 6);
        Assert.Equal(0, RiderCalls(g));
        g.Steps(10);
        Assert.Equal(1, RiderCalls(g));
        g.Steps(10 * 60);
        Assert.Equal(2, RiderCalls(g));
        g.Manager.GameIsOver();
        // Twenty seconds would hold two more calls, so an unchanged count shows that game over
        // stops the repetition.
        g.Steps(20 * 60);
        Assert.Equal(2, RiderCalls(g));
    }

    [Fact]
    public void Game_over_ends_the_run_once_even_from_pause_and_stops_the_music()
    {
        using var g = new RunWorld().OpenRun();
        g.StartRun();
        var music = Gallop.Frontend.SoundFxManager.instance!.gameMusic!;
        Assert.True(music.IsPlaying);
        g.Run.PauseButtonClick();
        g.Manager.GameIsOver();
        Assert.Equal(GameState.GameOver, Game.gameState);
        Assert.False(music.IsPlaying);
        Assert.Single(g.World.Log.Captured, "score 0");
        // The repeated call must change nothing: a second "score 0" line would mean that the end
        // of the run was handled twice.
        g.Manager.GameIsOver();
        Assert.Single(g.World.Log.Captured, "score 0");
        // The run is over, so the clock runs again and the failure can follow.
        g.World.Step();
        Assert.Equal(1f, g.World.Clock.TimeScale);
        // The resume button of the open pause dialog does not bring a finished run back.
        g.Run.ResumeButtonClick();
        Assert.Equal(GameState.GameOver, Game.gameState);
    }

    [Fact]
    public void F9_ends_the_run_only_in_verbose_mode()
    {
        // The quiet world is disposed before the verbose one is made, because both would use the
        // same static game state.
        using (var quiet = new RunWorld().OpenRun())
        {
            quiet.StartRun();
            quiet.PressKey(Key.F9);
            // Seventy frames are longer than the second between a fatal end and its dialog, so a
            // delayed failure would show up here as well.
            quiet.Steps(70);
            Assert.Equal(GameState.Playing, Game.gameState);
        }
        using var g = new RunWorld(verbose: true).OpenRun();
        g.StartRun();
        g.PressKey(Key.F9);
        Assert.Equal(GameState.GameOver, Game.gameState);
        // F9 sets game over at once, but the dialog follows after a second, so it is still hidden
        // here and visible sixty frames later.
        Assert.False(g.Run.GameFailDialogue!.ActiveSelf);
        g.Steps(60);
        Assert.True(g.Run.GameFailDialogue.ActiveSelf);
    }

    [Fact]
    public void Every_handler_is_bound_to_a_button_of_the_scene()
    {
        using var g = new RunWorld().OpenRun();
        var run = g.Run;
        // Collects the names of the methods the scene's buttons call. A button without a click
        // handler would make this line throw, so the scene must bind them all.
        var buttons = g.World.CurrentScene!.UiElements.OfType<UiButton>().Select(b => b.OnClick!.Method.Name).ToHashSet();
        string[] handlers =
        [
            nameof(run.PauseButtonClick), nameof(run.ResrectButtonClick), nameof(run.notNowButton), nameof(run.RessurectBuyButton),
        ];
        Assert.All(handlers, h => Assert.Contains(h, buttons));
        // Resume, restart and home go through the pause panel and the game-over popup, which hand the controller
        // its part (ResumeButtonClick, PrepareToLeave) and fall back to its own handlers when they are not up.
        string[] flows = [nameof(PauseFlow.Resume), nameof(PauseFlow.Restart), nameof(PauseFlow.MainMenu), nameof(FailureFlow.Restart)];
        Assert.All(flows, h => Assert.Contains(h, buttons));
    }

    /// <summary>
    /// Adds up the plays of four sounds, so a rider call counts as one whichever of them is heard.
    /// The tests can then check the timing without knowing the choice.
    /// </summary>
    private static int RiderCalls(RunWorld g)
    {
        var a = g.World.Audio;
        return a.PlaysOf("HeeYa") + a.PlaysOf("WooHorsy") + a.PlaysOf("GetHorsy") + a.PlaysOf("WooHuu");
    }
}
