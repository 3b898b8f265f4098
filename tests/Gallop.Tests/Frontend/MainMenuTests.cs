/*
 * Checks the main menu's own rules: when the rate dialog comes, what the controls lead to, how the
 * back key reaches the exit card, and what the report lists. MenuWorld plays one launch on a data
 * directory, and Relaunch continues with the next, so the opening counter can be followed across
 * launches. With agreed: true the consent question is out of the way; only the report test leaves
 * it open. State is read from the preferences, the advertising service and the recorded requests,
 * and in places from a second PreferencesStore on the same directory, to prove that a value has
 * reached the disk.
 */
using Gallop.Engine.Input;
using Gallop.Engine.Services;
using Gallop.Frontend;
using Gallop.Names;
using Gallop.Progression;

namespace Gallop.Tests;

[Collection(ClassWideStateCollection.Name)]
public sealed class MainMenuTests
{
    public enum Answer
    {
        LikeIt,
        NotNow,
        Problem,
        Escape,
    }

    /// <summary>Nine openings of the menu, one launch each, answering the rate dialog the same way whenever it
    /// shows: the openings at which it showed.</summary>
    [Theory]
    [InlineData(Answer.LikeIt, new[] { 3 })]
    [InlineData(Answer.NotNow, new[] { 3, 6, 9 })]
    [InlineData(Answer.Problem, new[] { 3, 6, 9 })]
    [InlineData(Answer.Escape, new[] { 3, 6, 9 })]
    public void The_rate_dialog_comes_every_third_opening_until_the_player_chose_to_rate(Answer answer, int[] offered)
    {
        // Relaunch replaces g inside the loop, which a using variable does not allow. The finally
        // block therefore disposes the world held last, also when a check fails halfway.
        var g = new MenuWorld(agreed: true);
        var shown = new List<int>();
        try
        {
            for (var opening = 1; opening <= 9; opening++)
            {
                g.Open();
                // The count goes up by one per launch and must survive the relaunch, so it equals
                // the number of the opening.
                Assert.Equal(opening, g.World.Prefs.ReadInt(PrefKeys.RateUs));
                if (!g.IsOpen("rateUsDialog"))
                {
                    // No dialog was due: the menu is open, and this launch ends without an answer.
                    Assert.True(g.IsOpen("MainMenuScreen"));
                    g = g.Relaunch();
                    continue;
                }
                shown.Add(opening);
                switch (answer)
                {
                    case Answer.LikeIt:
                        g.Click("LikeItButton_OnClickListener");
                        // Exactly one page is opened in this launch.
                        Assert.Equal([WebAddresses.GamePage], g.Launcher.Addresses);
                        break;
                    case Answer.NotNow:
                        g.Click("notNowButton_OnClickListener");
                        break;
                    case Answer.Problem:
                        g.Click("bugButton_OnClickListener");
                        // The object that holds the screen component is hidden, with the dialog in it; the rest
                        // of the menu stays.
                        Assert.False(g.Find("MainMenuScreen").ActiveSelf);
                        Assert.True(g.IsOpen("StartButtonClick"));
                        break;
                    case Answer.Escape:
                        g.PressKey(Key.Escape);
                        // The dialog's back control took the press: its release asks for no exit card.
                        Assert.Equal(0, g.Count("exit ad"));
                        break;
                }
                Assert.False(g.IsOpen("rateUsDialog"));
                // Choosing to rate stores 1, and that ends the offers: openings 6 and 9 are
                // multiples of three too but stay quiet. The other answers leave 0, so the dialog
                // returns.
                Assert.Equal(answer == Answer.LikeIt ? 1 : 0, g.World.Prefs.ReadInt(PrefKeys.RateUsChosen));
                g = g.Relaunch();
            }
            Assert.Equal(offered, shown);
        }
        finally
        {
            g.Dispose();
        }
    }

    [Theory]
    [InlineData("LikeItButton_OnClickListener", 1)]
    [InlineData("notNowButton_OnClickListener", 0)]
    [InlineData("bugButton_OnClickListener", 0)]
    public void Each_answer_to_the_rate_dialog_is_on_disk_before_the_frame_ends(string button, int stored)
    {
        using var g = new MenuWorld(agreed: true);
        // Two openings are already counted, which makes the next one the third and brings the
        // dialog up.
        g.World.Prefs.WriteInt(PrefKeys.RateUs, 2);
        g.Open();
        Assert.True(g.IsOpen("rateUsDialog"));
        // The control is clicked directly with no step after it, so the answer has to be written
        // by the click itself and not by a later frame or the exit.
        g.Button(button).Click();
        // Read from the file, as the next launch would after a crash now.
        var onDisk = new Engine.Storage.PreferencesStore(g.DataDirectory);
        // The fallback of -1 shows whether the key exists: the two answers that do not rate must
        // write a 0, not leave the key out.
        Assert.Equal(stored, onDisk.ReadInt(PrefKeys.RateUsChosen, -1));
    }

    [Theory]
    [InlineData(0, 0, 1, false)]
    [InlineData(2, 0, 3, true)]
    [InlineData(2, 1, 3, false)]
    [InlineData(5, 1, 6, false)]
    [InlineData(8, 0, 9, true)]
    public void Every_opening_counts_whatever_the_player_chose(int before, int rateus, int after, bool dialog)
    {
        // The counter rises first and the dialog is decided on the new value. From 2 it becomes 3,
        // a multiple of three, and the dialog shows; with rateus at 1 the same 3 shows nothing,
        // yet the opening is counted.
        using var g = new MenuWorld(agreed: true);
        g.World.Prefs.WriteInt(PrefKeys.RateUs, before);
        g.World.Prefs.WriteInt(PrefKeys.RateUsChosen, rateus);
        g.Open();
        Assert.Equal(after, g.World.Prefs.ReadInt(PrefKeys.RateUs));
        Assert.Equal(dialog, g.IsOpen("rateUsDialog"));
    }

    [Fact]
    public void The_first_frame_asks_for_the_banner_without_a_placement_and_sixty_frames_a_second_for_good()
    {
        using var g = new MenuWorld(agreed: true);
        // Set to another value first, so the 60 found below must come from opening the menu. It is
        // read again in the run scene, since leaving the menu must not put the old rate back.
        g.World.Clock.TargetFrameRate = 30;
        g.Open();
        Assert.Contains("banner", g.Requests);
        Assert.True(g.World.Ads.BannerVisible);
        Assert.Null(g.World.Ads.BannerPlacement);
        Assert.Equal(60, g.World.Clock.TargetFrameRate);
        g.Click("StartButtonClick");
        g.Steps(2);
        Assert.Equal(SceneNames.GamePlay, g.World.CurrentScene!.Name);
        Assert.Equal(60, g.World.Clock.TargetFrameRate);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Holding_the_back_key_asks_nothing_until_it_comes_up_and_each_release_asks_again(bool pad)
    {
        using var g = new MenuWorld(agreed: true);
        g.Open();
        void Hold(bool down)
        {
            if (pad)
            {
                g.World.Input.SetPad(PadButton.Back, down);
            }
            else
            {
                g.World.Input.SetKey(Key.Escape, down);
            }
        }
        for (var round = 1; round <= 2; round++)
        {
            Hold(true);
            g.Steps(45);
            // Holding the key for 45 steps adds no request: the count is still 0 in the first
            // round and 1 in the second. The release adds one, and the second round shows that the
            // key works again after a card was closed.
            Assert.Equal(round - 1, g.Count("exit ad"));
            Hold(false);
            g.World.Step();
            Assert.Equal(round, g.Count("exit ad"));
            Assert.Equal(AdCardKind.ExitAd, g.World.Ads.Card);
            Assert.False(g.World.QuitRequested);
            // Stay: the card goes, the menu is as it was.
            g.World.Ads.ChooseStay();
            g.World.Step();
            Assert.Equal(SceneNames.MainMenu, g.World.CurrentScene!.Name);
        }
    }

    [Fact]
    public void The_start_button_asks_for_the_run_scene_before_its_interstitial()
    {
        using var g = new MenuWorld(agreed: true);
        g.Open();
        // Stays null if the interstitial is never requested, and Assert.True fails on null as it
        // does on false.
        bool? pendingAtInterstitial = null;
        // The handler looks at the scene list at the moment of the request. Looking after the
        // click would not do: the load would be pending by then in either order.
        g.World.Ads.Requested += r =>
        {
            if (r == "interstitial 5")
            {
                pendingAtInterstitial = g.World.Scenes.LoadPending;
            }
        };
        // Past the launch's quiet time, so the card the request asks for is shown.
        g.World.Ads.PassTime(Advertising.InterstitialQuietSeconds);
        // The handler is called with no step in between, so both requests are made within this one
        // call and the load is still waiting when it returns.
        g.Menu.StartButtonClick();
        Assert.True(pendingAtInterstitial);
        g.World.Step();
        Assert.Equal(SceneNames.GamePlay, g.World.CurrentScene!.Name);
        // The card stays up over the run scene that was loaded beneath it.
        Assert.Equal(AdCardKind.Interstitial, g.World.Ads.Card);
        Assert.Equal(5, g.World.Ads.CardPlacement);
    }

    /// <summary>Each control of the menu: where it leads, whether it clicks, which page it opens, what it logs.</summary>
    [Theory]
    [InlineData("StartButtonClick", SceneNames.GamePlay, 1, null, null)]
    [InlineData("StoreButton", SceneNames.Store, 1, null, null)]
    [InlineData("HorseSelectionButton", SceneNames.HorseSelection, 1, null, null)]
    [InlineData("PrivacyPolicyButtonClicked", SceneNames.MainMenu, 0, WebAddresses.PrivacyPolicy, null)]
    [InlineData("showLeaderboardClickListener", SceneNames.MainMenu, 1, null, null)]
    [InlineData("MoreButton_OnClickListener", SceneNames.MainMenu, 1, WebAddresses.MoreGames, "morebuttonclick")]
    public void The_menu_controls_do_what_they_say(string button, string scene, int clicks, string? page, string? analytics)
    {
        using var g = new MenuWorld(agreed: true);
        g.Open();
        // Only the difference is checked below, so a click sound played while the menu opened does
        // not count.
        var before = g.World.Audio.PlaysOf("click");
        g.Click(button);
        g.Steps(2);
        Assert.Equal(scene, g.World.CurrentScene!.Name);
        Assert.Equal(clicks, g.World.Audio.PlaysOf("click") - before);
        // A null in the data means that nothing may happen: the list must then be empty, so a
        // control that opens a page or logs an event unasked fails.
        Assert.Equal(page is null ? [] : [page], g.Launcher.Addresses);
        Assert.Equal(analytics is null ? [] : [analytics], g.World.Analytics.Events);
        Assert.Equal(button == "MoreButton_OnClickListener", g.World.Log.Captured.Contains("clicking"));
    }

    [Fact]
    public void The_rankings_button_opens_the_players_own_best_runs()
    {
        using var g = new MenuWorld(agreed: true);
        g.Open();
        Assert.False(g.IsOpen("BestRunsDialog"));
        g.Click("showLeaderboardClickListener");
        Assert.True(g.IsOpen("BestRunsDialog"));
        // Nothing kept yet: the board says so rather than showing empty rows.
        Assert.True(g.IsOpen("NoRuns"));
        Assert.False(g.IsOpen("WatchButton0"));
        g.PressKey(Key.Escape, 3);
        Assert.False(g.IsOpen("BestRunsDialog"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_from_the_exit_card_saves_and_ends_the_game(bool byClick)
    {
        using var g = new MenuWorld(agreed: true);
        g.Open();
        g.PressKey(Key.Escape, 3);
        Assert.Equal(AdCardKind.ExitAd, g.World.Ads.Card);
        if (byClick)
        {
            var r = Advertising.ExitLeaveButton;
            // The button's rectangle is measured from the top and the pointer from the bottom of a
            // screen 720 high. A button at y 400 with height 60 has its centre at 430, so the
            // pointer goes to 290.
            var at = new System.Numerics.Vector2(r.X + r.Width / 2, 720 - (r.Y + r.Height / 2));
            // Press and release each get a step of their own; set both before one step and the
            // game would see only the last state.
            g.World.Input.SetPointer(true, at);
            g.World.Step();
            g.World.Input.SetPointer(false, at);
            g.World.Step();
        }
        else
        {
            // The card opens with the focus on staying: Right moves it to leaving, Enter takes it.
            g.PressKey(Key.Right);
            g.PressKey(Key.Enter);
        }
        Assert.True(g.World.QuitRequested);
        // The opening was counted and is on disk without waiting for the exit.
        Assert.Equal(1, new Engine.Storage.PreferencesStore(g.DataDirectory).ReadInt(PrefKeys.RateUs, -1));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Backspace)]
    public void The_back_key_on_the_exit_card_stays_and_asks_no_second_card(Key key)
    {
        using var g = new MenuWorld(agreed: true);
        g.Open();
        g.PressKey(Key.Escape);
        Assert.Equal(AdCardKind.ExitAd, g.World.Ads.Card);
        g.PressKey(key, 10);
        // The press that closes the card must not reach the menu beneath as a new back press. The
        // extra steps leave time for a late second request, and the count must still be 1.
        g.Steps(5);
        Assert.Equal(AdCardKind.None, g.World.Ads.Card);
        Assert.Equal(1, g.Count("exit ad"));
        Assert.False(g.World.QuitRequested);
    }

    [Fact]
    public void The_menu_and_its_dialogs_work_from_the_gamepad()
    {
        using var g = new MenuWorld(agreed: true);
        g.World.Prefs.WriteInt(PrefKeys.RateUs, 2);
        g.Open();
        Assert.True(g.IsOpen("rateUsDialog"));
        // B is the dialog's not-now; the menu's START then has the focus and A presses it.
        g.PressPad(PadButton.B);
        Assert.False(g.IsOpen("rateUsDialog"));
        // With -1 as the fallback, a 0 here proves that B stored the answer as the not-now button
        // does, and did not merely hide the dialog.
        Assert.Equal(0, g.World.Prefs.ReadInt(PrefKeys.RateUsChosen, -1));
        g.PressPad(PadButton.DpadDown);
        g.PressPad(PadButton.A);
        // The button only asks for the run scene; the steps carry the change out.
        g.Steps(2);
        Assert.Equal(SceneNames.GamePlay, g.World.CurrentScene!.Name);
    }

    [Fact]
    public void The_report_names_the_menus_controls_and_dialogs_and_lists_the_advertising_requests()
    {
        using var g = new MenuWorld();
        // This launch has no consent answer and is the third opening, so the consent question and
        // the rate dialog are both there to be reported. Escape then brings the exit card, which
        // adds ExitAd, Stay and Leave.
        g.World.Prefs.WriteInt(PrefKeys.RateUs, 2);
        g.Open();
        g.PressKey(Key.Escape);
        var report = new Dictionary<string, object?>();
        GallopGame.AddReportFields(g.World, report);
        // The report is made of plain lists and dictionaries. The casts pin that shape, and an
        // element without a name fails here.
        var names = ((List<object?>)report["ui"]!).Cast<Dictionary<string, object?>>().Select(e => (string)e["name"]!).ToList();
        // The listed names must be present, while further elements are allowed.
        foreach (var name in new[]
        {
            "StartButtonClick", "StoreButton", "HorseSelectionButton", "PrivacyPolicyButtonClicked", "showLeaderboardClickListener",
            "MoreButton_OnClickListener", "rateUsDialog", "LikeItButton_OnClickListener", "notNowButton_OnClickListener",
            "bugButton_OnClickListener", "dilog", "openPrivacyPolicy", "openTermPolicy", "Yes", "No", "ExitAd", "Stay", "Leave",
        })
        {
            Assert.Contains(name, names);
        }
        // The requests, in contrast, must match exactly and in order. No start is among them,
        // because the consent question is still unanswered.
        Assert.Equal(["banner", "exit ad"], (List<string>)report["adRequests"]!);
    }
}
