using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Frontend;
using Gallop.Names;
using Gallop.Player;
using Gallop.Reports;
using Gallop.Run;
using Gallop.Scenes;

namespace Gallop.Tests;

/// <summary>The 3D-text displays, the flying pause panel and the game-over popup, alone and in the run scene.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class InRunDisplayTests
{
    /// <summary>A bench whose first frame has run.</summary>
    private static SceneBench Stage(Action<Scene> build)
    {
        var bench = new SceneBench(build);
        bench.World.Step();
        return bench;
    }

    [Theory]
    [InlineData(-30f, 0)]
    [InlineData(0f, 0)]
    [InlineData(1.99f, 0)]
    [InlineData(2f, 0)]
    [InlineData(2.9f, 0)]
    [InlineData(3f, 1)]
    [InlineData(3.7f, 1)]
    [InlineData(102.5f, 100)]
    public void The_track_score_is_never_negative_and_nothing_within_two_units_of_the_origin(float z, int score)
    {
        Assert.Equal(score, GamePlayGUI.ScoreAt(z));
        using var g = new RunWorld().OpenRun();
        PlayerScript.instance!.Obj.Position = new Vector3(0f, 0f, z);
        g.World.Step();
        Assert.Equal(score, GamePlayGUI.instance!.score);
        Assert.Equal(score.ToString(), GamePlayGUI.instance.scoreText!.Text);
    }

    [Fact]
    public void The_popup_keeps_the_score_of_its_first_frame()
    {
        using var s = Stage(scene => scene.Create("GUI").AddComponent<GamePlayGUI>().gameOverScreenTemplate = InRunDisplaysSetup.GameOverPopup);
        var gui = GamePlayGUI.instance!;
        gui.score = 57;
        gui.ShowGameOverPopup();
        s.World.Step();
        var popup = GameOverPopupScript.instance!;
        Assert.Equal(new Vector3(-50f, 0f, 0f), popup.Obj.Position);
        Assert.Equal("Score\n57", popup.scoreText!.Text);
        gui.score = 99;
        s.Seconds(1f);
        Assert.Equal("Score\n57", popup.scoreText.Text);
    }

    private static SceneBench PanelStage(bool withGui) => Stage(scene =>
    {
        if (withGui)
        {
            scene.Create("GUI").AddComponent<GamePlayGUI>();
        }
        scene.Clone(InRunDisplaysSetup.PauseScreen);
    });

    [Fact]
    public void The_panel_restart_reloads_at_once()
    {
        using var s = PanelStage(withGui: true);
        var loads = s.World.LoadCount;
        PauseScreenScript.instance!.RestartButtonClicked();
        s.World.Step();
        Assert.Equal(loads + 1, s.World.LoadCount);
        Assert.Equal("Bench", s.World.CurrentScene!.Name);
    }

    [Fact]
    public void The_panel_main_menu_call_comes_after_one_second()
    {
        using var s = PanelStage(withGui: true);
        PauseScreenScript.instance!.MainMenuButtonClicked();
        s.Seconds(0.95f);
        Assert.Equal("Bench", s.World.CurrentScene!.Name);
        s.Seconds(0.1f);
        Assert.Equal("Menu", s.World.CurrentScene!.Name);
    }

    [Theory]
    [InlineData("resume")]
    [InlineData("restart")]
    [InlineData("main menu")]
    public void The_panel_is_destroyed_one_second_after_any_press(string press)
    {
        // Without a display to call, nothing is loaded and the panel's own end shows.
        using var s = PanelStage(withGui: false);
        var panel = PauseScreenScript.instance!;
        Action act = press switch
        {
            "resume" => panel.ResumeButtonClicked,
            "restart" => panel.RestartButtonClicked,
            _ => panel.MainMenuButtonClicked,
        };
        act();
        s.Seconds(0.95f);
        Assert.False(panel.IsDestroyed);
        s.Seconds(0.1f);
        Assert.True(panel.IsDestroyed);
        Assert.Null(PauseScreenScript.instance);
    }

    [Fact]
    public void The_panel_flies_in_and_out_on_its_curves_in_real_time()
    {
        using var s = PanelStage(withGui: false);
        var panel = PauseScreenScript.instance!;
        Assert.Equal(PauseScreenScript.StartPosition, panel.Obj.Position);
        // Held almost still by the pause, the panel still arrives.
        s.World.Clock.TimeScale = 0.000001f;
        panel.BringItForward();
        Assert.Equal(Engine.Timing.Ease.OutBack, s.World.Tweens.DefaultEase);
        Assert.Equal(PauseScreenScript.EntryPosition, panel.Obj.Position);
        s.Seconds(0.6f);
        // Ease-out-back overshoots: past the rest point (further left) before it settles.
        Assert.True(panel.Obj.Position.X < PauseScreenScript.RestPosition.X);
        s.Seconds(0.25f);
        Assert.Equal(PauseScreenScript.RestPosition, panel.Obj.Position);
        panel.SendItBack();
        Assert.Equal(Engine.Timing.Ease.InBack, s.World.Tweens.DefaultEase);
        s.Seconds(0.1f);
        // Ease-in-back winds up first: away from where it is going.
        Assert.True(panel.Obj.Position.X < PauseScreenScript.RestPosition.X);
        s.Seconds(0.75f);
        Assert.Equal(PauseScreenScript.ResumeExit, panel.Obj.Position);
    }

    [Theory]
    [InlineData(0.000001f)]
    [InlineData(1.3f)]
    public void The_panel_resume_sets_playing_and_leaves_the_time_scale_alone(float timeScale)
    {
        using var s = PanelStage(withGui: false);
        Game.gameState = GameState.Pause;
        s.World.Clock.TimeScale = timeScale;
        PauseScreenScript.instance!.ResumeButtonClicked();
        Assert.Equal(GameState.Playing, Game.gameState);
        Assert.Equal(timeScale, s.World.Clock.TimeScale);
    }

    private static IEnumerable<string> Dialogs(RunWorld g)
    {
        var report = new Dictionary<string, object?>();
        UiReport.Add(g.World, report);
        foreach (var o in (List<object?>)report["ui"]!)
        {
            var e = (Dictionary<string, object?>)o!;
            if ((string)e["kind"]! is "dialog" or "panel" or "popup")
            {
                yield return (string)e["name"]!;
            }
        }
    }

    private static void Pause(RunWorld g)
    {
        g.PressKey(Engine.Input.Key.P);
        // The pause's interstitial can be closed after a second; the panel flies in once it is.
        g.Steps(61);
        g.World.Ads.Dismiss();
        Assert.Equal(Engine.Services.AdCardKind.None, g.World.Ads.Card);
    }

    [Fact]
    public void A_pause_is_one_dialog_whose_card_flies_with_the_panel_and_resume_plays_on_at_once()
    {
        using var g = new RunWorld().OpenRun();
        g.StartRun();
        g.Steps(120);
        var before = g.Run.Dist;
        Pause(g);
        g.Steps(2);
        var panel = PauseScreenScript.instance!;
        var card = g.Run.PauseDialogue!.FindChild("Card")!.GetComponent<UiPanel>()!;
        g.Steps(60);
        Assert.Equal(["PauseDialogue", "PauseScreen"], Dialogs(g));
        Assert.Equal(Vector2.Zero, card.Offset);
        Assert.True(g.Button(g.Run.PauseDialogue!, "ResumeButton").Interactable);
        Assert.Equal(before, g.Run.Dist);

        g.PressKey(Engine.Input.Key.Escape);
        Assert.Equal(GameState.Playing, Game.gameState);
        Assert.True(g.World.Clock.TimeScale > 0.5f);
        // The card leaves over the running game: no dim, no presses taken, no second resume.
        Assert.False(g.Run.PauseDialogue!.ActiveSelf);
        Assert.True(card.IsLive);
        var resume = card.Obj.FindDescendant("ResumeButton")!.GetComponent<UiButton>()!;
        Assert.False(resume.Interactable);
        g.Steps(70);
        Assert.True(panel.IsDestroyed);
        Assert.False(card.IsLive);
        Assert.Same(g.Run.PauseDialogue, card.Obj.Parent);
        Assert.Empty(Dialogs(g));
        Assert.True(g.Run.Dist > before);

        // The next pause has a fresh panel and the dialog is whole again.
        Pause(g);
        g.Steps(60);
        Assert.NotSame(panel, PauseScreenScript.instance);
        Assert.Equal(Vector2.Zero, card.Offset);
        Assert.Equal(["PauseDialogue", "PauseScreen"], Dialogs(g));
    }

    [Theory]
    [InlineData("RestartButton", SceneNames.GamePlay, 0.02f)]
    [InlineData("HomeButton", SceneNames.MainMenu, 1.05f)]
    public void The_cards_restart_and_home_leave_through_the_panel_at_normal_speed(string button, string scene, float after)
    {
        using var g = new RunWorld().OpenRun();
        g.StartRun();
        g.Run.Dist = 1200;
        g.Run.OnCoinCollectedVorle();
        g.Run.OnCoinCollectedVorle();
        g.World.Step();
        Pause(g);
        g.Steps(60);
        g.Button(g.Run.PauseDialogue!, button).Click();
        // The coins the player watched the run count are booked, once.
        Assert.Equal(2, g.World.Prefs.ReadInt(Progression.PrefKeys.TotalCoins));
        Assert.Equal(1f, g.World.Clock.TimeScale);
        if (after > 0.5f)
        {
            g.Steps(50);
            Assert.Equal(SceneNames.GamePlay, g.World.CurrentScene!.Name);
        }
        g.Steps((int)(after * 60) + 1);
        Assert.Equal(scene, g.World.CurrentScene!.Name);
        Assert.Equal(1f, g.World.Clock.TimeScale);
        Assert.Equal(0, g.World.Prefs.ReadInt(Progression.PrefKeys.IsRestart, -1));
        Assert.Equal(2, g.World.Prefs.ReadInt(Progression.PrefKeys.TotalCoins));
    }

    [Fact]
    public void A_failure_is_one_dialog_that_shows_the_popups_score()
    {
        using var g = new RunWorld().OpenRun();
        g.StartRun();
        g.Steps(90);
        g.FailRun();
        g.Steps(2);
        var popup = GameOverPopupScript.instance!;
        var score = GamePlayGUI.instance!.score;
        Assert.Equal("Score\n" + score, popup.scoreText!.Text);
        Assert.Equal(popup.scoreText.Text, g.Run.GameFailDialogue!.FindDescendant("GameOverPopup")!.GetComponent<UiText>()!.Text);
        Assert.Equal(["GameFailDialogue", "GameOverPopup"], Dialogs(g));
        g.Button(g.Run.GameFailDialogue!, "RestartButton").Click();
        g.Steps(2);
        Assert.Equal(GameState.Start, Game.gameState);
        Assert.Equal(0, GamePlayGUI.instance!.coinsCollected);
        Assert.Null(GameOverPopupScript.instance);
    }

    [Fact]
    public void A_resume_before_the_panel_is_up_resumes_without_it()
    {
        using var g = new RunWorld().OpenRun();
        // Past the advertising's launch window, so that the pause puts its card up.
        g.World.Ads.PassTime(Engine.Services.Advertising.InterstitialQuietSeconds);
        g.StartRun();
        Pause(g);
        g.World.Step();
        Assert.NotNull(g.World.CurrentScene!.Find("PauseScreen"));
        Assert.Null(PauseScreenScript.instance);
        g.Button(g.Run.PauseDialogue!, "ResumeButton").Click();
        g.Steps(90);
        Assert.Equal(GameState.Playing, Game.gameState);
        Assert.Null(g.World.CurrentScene!.Find("PauseScreen"));
        Assert.False(g.Run.PauseDialogue!.ActiveSelf);
        Assert.Empty(Dialogs(g));
    }

    /// <summary>The pause's advertisement: the key pressed over it closes it and nothing else, the back key as well
    /// as the pause key (which used to do nothing while the card was up), and the next press resumes.</summary>
    [Theory]
    [InlineData(Engine.Input.Key.Escape, 61)]
    [InlineData(Engine.Input.Key.P, 61)]
    [InlineData(Engine.Input.Key.P, 20)]
    public void The_key_that_closes_the_pauses_advertisement_leaves_the_run_paused(Engine.Input.Key key, int framesAfterPause)
    {
        using var g = new RunWorld().OpenRun();
        // Past the advertising's launch window, so that the pause puts its card up.
        g.World.Ads.PassTime(Engine.Services.Advertising.InterstitialQuietSeconds);
        g.StartRun();
        g.PressKey(Engine.Input.Key.P);
        g.Steps(framesAfterPause);
        Assert.Equal(Engine.Services.AdCardKind.Interstitial, g.World.Ads.Card);
        g.PressKey(key);
        // A press in the card's first second closes it once it may.
        g.Steps(Math.Max(0, 62 - framesAfterPause));
        Assert.Equal(Engine.Services.AdCardKind.None, g.World.Ads.Card);
        Assert.Equal(GameState.Pause, Game.gameState);
        g.PressKey(key);
        Assert.Equal(GameState.Playing, Game.gameState);
    }

    [Fact]
    public void The_3d_texts_count_from_the_first_tap()
    {
        using var g = new RunWorld().OpenRun();
        var gui = GamePlayGUI.instance!;
        Assert.False(gui.scoreText!.IsLive);
        Assert.Equal("0", gui.coinText!.Text);
        g.StartRun();
        Assert.True(gui.scoreText.IsLive);
        Assert.False(g.Run.tapToStart!.ActiveSelf);
        g.Run.OnCoinCollectedVorle();
        g.Run.OnCoinCollectedVorle();
        Assert.Equal("2", gui.coinText.Text);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_a_run_in_play_and_only_the_player_resumes_it()
    {
        using var g = new RunWorld().OpenRun();
        g.StartRun();
        g.Steps(60);
        g.World.Input.SetWindowFocused(false);
        g.World.Step();
        Assert.Equal(GameState.Pause, Game.gameState);
        Assert.True(g.Run.PauseDialogue!.ActiveSelf);
        var dist = g.Run.Dist;
        g.World.Ads.Dismiss();
        g.Steps(60);
        g.World.Input.SetWindowFocused(true);
        g.Steps(60);
        Assert.Equal(GameState.Pause, Game.gameState);
        Assert.Equal(dist, g.Run.Dist);
    }

    // The host may keep one picture of the 3D scene only while nothing in it can move: from the first frame of a
    // pause to the last, never in the frame that resumes (it must show the live scene) nor after leaving the run.
    [Theory]
    [InlineData("resume")]
    [InlineData("home")]
    public void The_scene_is_still_exactly_while_the_run_is_paused(string leave)
    {
        using var g = new RunWorld().OpenRun();
        g.StartRun();
        g.Steps(30);
        Assert.False(g.World.Window.SceneStill);
        g.Run.PauseButtonClick();
        g.World.Step();
        Assert.True(g.World.Window.SceneStill);
        g.World.Ads.Dismiss();
        var z = PlayerScript.instance!.Obj.Position.Z;
        g.Steps(60);
        Assert.True(g.World.Window.SceneStill);
        Assert.Equal(z, PlayerScript.instance!.Obj.Position.Z);
        if (leave == "resume")
        {
            g.Run.ResumeButtonClick();
            g.World.Step();
            Assert.False(g.World.Window.SceneStill);
        }
        else
        {
            g.Run.HomeButtonClick();
            g.Steps(3);
            Assert.NotEqual(SceneNames.GamePlay, g.World.CurrentScene!.Name);
            Assert.False(g.World.Window.SceneStill);
        }
    }

    // A frame that comes long after the one before (the process stopped, a stall, a window that ran no frames):
    // the player was away, so a run in play pauses; an ordinary slow frame does not.
    [Theory]
    [InlineData(0.1f, GameState.Playing)]
    [InlineData(0.25f, GameState.Playing)]
    [InlineData(0.35f, GameState.Pause)]
    [InlineData(5f, GameState.Pause)]
    public void A_frame_after_a_gap_pauses_a_run_in_play(float gapSeconds, GameState expected)
    {
        using var g = new RunWorld().OpenRun();
        g.StartRun();
        g.Steps(60);
        var before = PlayerScript.instance!.Obj.Position.Z;
        g.World.Step();
        var z = PlayerScript.instance!.Obj.Position.Z;
        var perFrame = z - before;
        g.World.Step(gapSeconds);
        Assert.Equal(expected, Game.gameState);
        Assert.Equal(expected == GameState.Pause, g.Run.PauseDialogue!.ActiveSelf);
        g.World.Ads.Dismiss();
        var moved = PlayerScript.instance!.Obj.Position.Z;
        g.Steps(60);
        if (expected == GameState.Pause)
        {
            // However long the gap, the game moved on by one capped frame at most, and holds still after it.
            Assert.InRange(moved - z, 0f, perFrame * Engine.Timing.Clock.MaxFrameSeconds / World.HeadlessFrameSeconds * 1.5f);
            Assert.Equal(moved, PlayerScript.instance!.Obj.Position.Z);
        }
    }

    // Before the first tap, and on the frame after it (the first drawn after a load or the launch is often slow),
    // nobody was steering yet: a long frame there pauses nothing.
    [Theory]
    [InlineData(false, GameState.Start)]
    [InlineData(true, GameState.Playing)]
    public void A_gap_as_a_run_starts_pauses_nothing(bool tapped, GameState expected)
    {
        using var g = new RunWorld().OpenRun();
        g.Steps(5);
        if (tapped)
        {
            g.StartRun();
        }
        g.World.Step(2f);
        Assert.Equal(expected, Game.gameState);
        Assert.False(g.Run.PauseDialogue!.ActiveSelf);
    }

    [Theory]
    [InlineData(GameState.Start)]
    [InlineData(GameState.GameOver)]
    public void Losing_the_focus_outside_play_pauses_nothing(GameState state)
    {
        using var g = new RunWorld().OpenRun();
        Game.gameState = state;
        g.World.Input.SetWindowFocused(false);
        g.Steps(3);
        Assert.Equal(state, Game.gameState);
        Assert.False(g.Run.PauseDialogue!.ActiveSelf);
    }

    [Fact]
    public void A_window_that_never_had_the_focus_plays_on()
    {
        RunWorld.ResetStatics();
        using var g = new RunWorld();
        g.World.Input.SetWindowFocused(false);
        g.OpenRun();
        g.StartRun();
        g.Steps(30);
        Assert.Equal(GameState.Playing, Game.gameState);
    }
}
