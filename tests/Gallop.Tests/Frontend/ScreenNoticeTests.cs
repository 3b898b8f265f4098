/*
 * Checks what the screens tell a player whose press fails: a purchase with too few coins, or a web
 * page that cannot be opened. Each test builds a MenuWorld, puts the failure in place, loads a
 * scene and presses controls by name, then reads the dialog or note that results. The fake
 * launcher decides whether a page opens, so no real browser is involved.
 */
using Gallop.Names;
using Gallop.Engine.UI;
using Gallop.Frontend;
using Gallop.Progression;

namespace Gallop.Tests;

/// <summary>What the screens say when a press cannot do what the player asked.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class ScreenNoticeTests
{
    [Theory]
    [InlineData(SceneNames.Store, "upgradeJetPack", 120, "NotEnoghCoinDialog", "It costs 500: you have 120, 380 more to go.")]
    [InlineData(SceneNames.Store, "upgradeCoinMultyplier", 0, "NotEnoghCoinDialog", "It costs 500: you have 0, 500 more to go.")]
    [InlineData(SceneNames.HorseSelection, "rightButton SelectButton", 2999, "NotEnoughCoin", "It costs 3000: you have 2999, 1 more to go.")]
    [InlineData(SceneNames.HorseSelection, "rightButton rightButton SelectButton", 4000, "NotEnoughCoin", "It costs 5000: you have 4000, 1000 more to go.")]
    public void The_not_enough_coins_dialog_says_how_many_are_missing(string scene, string presses, int balance, string dialog, string says)
    {
        using var g = new MenuWorld(agreed: true);
        g.World.Prefs.WriteInt(PrefKeys.TotalCoins, balance);
        g.Open(scene);
        // Presses happen in order, so two "rightButton" entries move on twice before selecting,
        // which raises the price from 3000 to 5000.
        foreach (var b in presses.Split(' '))
        {
            g.Click(b);
        }
        Assert.True(g.IsOpen(dialog));
        Assert.Equal(says, g.Find(dialog).FindDescendant("ShortBy")!.GetComponent<UiText>()!.Text);
        // A refused purchase must leave the stored coins untouched.
        Assert.Equal(balance, g.World.Prefs.ReadInt(PrefKeys.TotalCoins));
    }

    [Theory]
    [InlineData(true, "PrivacyPolicyButtonClicked", "https://gallop.example.com/privacy")]
    [InlineData(true, "MoreButton_OnClickListener", null)]
    [InlineData(false, "openTermPolicy", null)]
    public void A_web_page_that_cannot_be_opened_is_named_on_screen(bool agreed, string button, string? address)
    {
        using var g = new MenuWorld(agreed);
        g.Launcher.Missing = true;
        g.Open();
        g.Click(button);
        // Rows without an address use the last one the game asked for.
        var expected = address ?? g.World.WebPages.Opened[^1];
        Assert.True(g.IsOpen("NoBrowserNote"), "no note after " + button);
        var text = g.Find("NoBrowserNote").FindChild("Text")!.GetComponent<UiText>()!.Text;
        Assert.Contains("No web browser could be opened", text);
        Assert.EndsWith(expected, text);
        // 660 frames are 11 seconds, by which time the note must have gone without a press.
        g.Steps(11 * 60);
        Assert.False(g.IsOpen("NoBrowserNote"));
    }

    [Fact]
    public void A_page_that_opens_shows_no_note()
    {
        using var g = new MenuWorld(agreed: true);
        g.Open();
        g.Click("PrivacyPolicyButtonClicked");
        // The launcher records an address only when it does not throw, so this proves the click
        // reached it.
        Assert.Single(g.Launcher.Addresses);
        Assert.False(g.IsOpen("NoBrowserNote"));
    }
}
