/*
 * Checks how the consent question on the menu governs the start of the advertising service, within
 * one launch and across the next. A test builds a MenuWorld, opens a scene, answers or leaves the
 * question, then reads the recorded requests, the stored preference and the state of World.Ads.
 * Relaunch gives the following launch, which is how the tests see what an answer leaves behind.
 * The later tests open other screens first, or after the menu, to show who starts the service
 * then.
 */
using Gallop.Engine.Input;
using Gallop.Frontend;
using Gallop.Names;
using Gallop.Progression;

namespace Gallop.Tests;

[Collection(ClassWideStateCollection.Name)]
public sealed class ConsentTests
{
    [Fact]
    public void A_first_launch_asks_over_the_menu_and_starts_nothing_before_an_answer()
    {
        using var g = new MenuWorld();
        g.Open();
        g.Steps(120);
        Assert.True(g.IsOpen("dilog"));
        Assert.False(g.World.Ads.IsStarted);
        Assert.DoesNotContain(g.Requests, r => r.StartsWith("start", StringComparison.Ordinal) || r.StartsWith("load", StringComparison.Ordinal));
        // The banner is asked for, but no advertising shows over the question.
        Assert.Contains("banner", g.Requests);
        Assert.False(g.World.Ads.BannerVisible);
        // The key must be absent, not merely 0, because 0 is what a refusal stores.
        Assert.False(g.World.Prefs.HasKey(PrefKeys.ConsentAccepted));
    }

    [Theory]
    [InlineData("Yes", 1, true)]
    [InlineData("No", 0, false)]
    public void The_answer_starts_the_service_with_it_and_the_next_launch_follows_it(string button, int stored, bool consent)
    {
        var flag = consent ? "consent" : "no-consent";
        using var g = new MenuWorld();
        g.Open();
        g.Click(button);
        Assert.False(g.IsOpen("dilog"));
        // The fallback of -1 tells a stored refusal, 0, from a key that was never written.
        Assert.Equal(stored, g.World.Prefs.ReadInt(PrefKeys.ConsentAccepted, -1));
        // Requests made before the answer, such as the banner, are skipped. From there the list
        // must match exactly and in order: the ready handler is registered before the start, so
        // the service cannot report ready with nobody listening.
        Assert.Equal(["register ready", "start " + flag, "large banner " + flag], g.Requests.SkipWhile(r => r != "register ready"));
        Assert.True(g.World.Ads.IsStarted);
        Assert.Equal(consent, g.World.Ads.Consent);
        Assert.Equal(consent, g.World.Ads.LargeBannerConsent);
        Assert.True(g.World.Ads.BannerVisible);
        // Once the service says it is ready, the video the shop offers is loaded.
        g.Steps(40);
        Assert.Equal(1, g.Count("load rewarded 4"));
        Assert.True(g.World.Ads.RewardedVideoLoaded);

        using var next = g.Relaunch().Open();
        // A stored 0 does not count as a settled answer: after "No" the next launch asks again and
        // holds the service back, while after "Yes" it starts at once.
        Assert.Equal(!consent, next.IsOpen("dilog"));
        Assert.Equal(consent, next.World.Ads.IsStarted);
        if (consent)
        {
            Assert.True(next.World.Ads.Consent);
            Assert.Contains("start consent", next.Requests);
        }
        else
        {
            Assert.DoesNotContain(next.Requests, r => r.StartsWith("start", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("openPrivacyPolicy", WebAddresses.PrivacyPolicy)]
    [InlineData("openTermPolicy", WebAddresses.Terms)]
    public void The_links_open_their_page_and_change_nothing(string button, string page)
    {
        using var g = new MenuWorld();
        g.Open();
        // A copy of the integer preferences taken before the click. Comparing whole dictionaries
        // afterwards catches a changed value as well as an added or removed key.
        var keys = g.World.Prefs.IntKeys.ToDictionary(k => k, k => g.World.Prefs.ReadInt(k));
        g.Click(button);
        Assert.Equal([page], g.Launcher.Addresses);
        Assert.True(g.IsOpen("dilog"));
        Assert.False(g.World.Ads.IsStarted);
        Assert.Equal(keys, g.World.Prefs.IntKeys.ToDictionary(k => k, k => g.World.Prefs.ReadInt(k)));
    }

    [Theory]
    [InlineData("", WebAddresses.PrivacyPolicy)]
    [InlineData("https://stable.example.org/privacy", "https://stable.example.org/privacy")]
    public void An_empty_privacy_link_opens_the_built_in_page(string link, string opened)
    {
        using var g = new MenuWorld();
        // The scene is loaded and stepped by hand so that the link can be changed in between, when
        // the component exists but the test has not yet stepped the menu.
        Assert.True(g.World.LoadNow(SceneNames.MainMenu));
        g.Find("ConsentScript").GetComponent<ConsentScript>()!.PrivacyPolicyLink = link;
        g.World.Step();
        g.Click("openPrivacyPolicy");
        Assert.Equal([opened], g.Launcher.Addresses);
    }

    [Fact]
    public void Without_a_browser_opener_a_link_is_one_log_line_and_nothing_else()
    {
        using var g = new MenuWorld();
        g.Launcher.Missing = true;
        g.Open();
        g.Click("openTermPolicy");
        // The failure is reported once in the log and is not thrown, so the question stays open
        // and can still be answered.
        Assert.Single(g.World.Log.Errors);
        Assert.True(g.IsOpen("dilog"));
    }

    [Fact]
    public void The_question_is_answered_from_the_keyboard()
    {
        using var g = new MenuWorld();
        g.Open();
        // The focus starts on agreeing; Right moves it to refusing.
        g.PressKey(Key.Right);
        // Two presses must still end on refusing. If the second brought the focus back to
        // agreeing, Enter would give consent and the check on Consent would fail.
        g.PressKey(Key.Right);
        g.PressKey(Key.Enter);
        Assert.False(g.IsOpen("dilog"));
        Assert.False(g.World.Ads.Consent);
        Assert.True(g.World.Ads.IsStarted);
    }

    /// <summary>Which start a screen other than the menu makes when it opens a launch, or after the menu's answer.</summary>
    [Theory]
    [InlineData(SceneNames.Store, 1, "AdServiceInitializer", true)]
    [InlineData(SceneNames.GamePlay, 1, "AdServiceInitializer", true)]
    [InlineData(SceneNames.HorseSelection, 1, "AdServiceInitializer", true)]
    [InlineData(SceneNames.Store, 0, "AdServiceWithoutConsent", false)]
    [InlineData(SceneNames.GamePlay, 0, "AdServiceWithoutConsent", false)]
    [InlineData(SceneNames.HorseSelection, -1, "AdServiceWithoutConsent", false)]
    public void Every_screen_that_opens_a_launch_starts_the_service_with_the_answer_given(string scene, int stored, string holder, bool consent)
    {
        using var g = new MenuWorld();
        // A stored value of -1 in the data means that no key is written, as for a player who was
        // never asked. The service then starts without consent, just as it does for a stored 0.
        if (stored >= 0)
        {
            g.World.Prefs.WriteInt(PrefKeys.ConsentAccepted, stored);
        }
        g.Open(scene);
        var components = g.Find("AdService").Components.Select(c => c.GetType().Name);
        Assert.Contains(holder, components);
        Assert.True(g.World.Ads.IsStarted);
        Assert.Equal(consent, g.World.Ads.Consent);
        Assert.Equal(consent, g.World.Ads.LargeBannerConsent);
        g.Steps(40);
        Assert.True(g.World.Ads.RewardedVideoLoaded);
        // The menu, opened next, asks again unless the player had agreed.
        g.World.Scenes.Load(SceneNames.MainMenu);
        // Load only asks for the change of scene, so steps are needed before the menu is there to
        // be looked at.
        g.Steps(2);
        Assert.Equal(!consent, g.IsOpen("dilog"));
    }

    [Theory]
    [InlineData("No")]
    [InlineData("Yes")]
    public void Screens_opened_after_the_menus_answer_keep_it(string answer)
    {
        using var g = new MenuWorld();
        g.Open();
        g.Click(answer);
        foreach (var scene in new[] { SceneNames.Store, SceneNames.HorseSelection, SceneNames.GamePlay })
        {
            g.World.Scenes.Load(scene);
            g.Steps(2);
            // A screen reached after the menu's answer has no AdService object, unlike one that
            // opens the launch, so nothing in it starts the service again or replaces the answer.
            Assert.Null(g.World.CurrentScene!.Find("AdService"));
            Assert.Equal(answer == "Yes", g.World.Ads.Consent);
        }
        // Counted over the whole session, menu and three screens together: the one start is the
        // menu's.
        Assert.Single(g.Requests, r => r.StartsWith("start", StringComparison.Ordinal));
    }
}
