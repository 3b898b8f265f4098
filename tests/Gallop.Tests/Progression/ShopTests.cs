/*
 * Checks the shop screen: what each upgrade row shows, what a press buys, and how the balance, the
 * dialog, the rewarded video, the keyboard and the file on disk follow. ScreenWorld fills the
 * store and then opens a scene; ShopWorld does so for the shop. KeyOf, EventOf, Press and Shown
 * translate a Row into the shop's members, so one theory can cover all five upgrades. Two ways of
 * buying are tested apart: a row press takes a single step, while a chain press takes as many
 * steps as the balance allows.
 */
using Gallop.Engine;
using Gallop.Engine.Input;
using Gallop.Engine.Services;
using Gallop.Engine.UI;
using Gallop.Names;
using Gallop.Progression;

namespace Gallop.Tests;

/// <summary>A menu screen as the game builds it, opened on a store holding what a case needs.</summary>
internal class ScreenWorld : GameWorld
{
    /// <summary>
    /// The order counts: the store is filled before Open, because the screen shows its levels and
    /// balance as soon as it is open. Without a callback the store stays as it was found.
    /// </summary>
    public ScreenWorld(string scene, Action<World>? stored = null, string? dataDirectory = null)
        : base(Options(dataDirectory))
    {
        RegisterGame();
        stored?.Invoke(World);
        Open(scene);
    }

    /// <summary>
    /// The default of -1 tells a balance never written from a stored 0.
    /// </summary>
    public int Coins => World.Prefs.ReadInt(Progression.PrefKeys.TotalCoins, -1);
}

internal sealed class ShopWorld(Action<World>? stored = null, string? dataDirectory = null)
    : ScreenWorld(SceneNames.Store, stored, dataDirectory)
{
    public InAppHandlerScript Shop => Find<InAppHandlerScript>("InAppHandler");

    public int Events(string name) => World.Analytics.Events.Count(e => e == name);
}

[Collection(ClassWideStateCollection.Name)]
public sealed class ShopTests
{
    /// <summary>
    /// Public because the public test methods take it as a parameter, and C# rejects a parameter
    /// type less accessible than its method.
    /// </summary>
    public enum Row
    {
        JetPack,
        Magnet,
        SaveLife,
        Ressurect,
        Multiplier,
    }

    // The shop's painted backdrop may be drawn once while the shop is open; the screen it leaves for is drawn live.
    [Theory]
    [InlineData("Back")]
    [InlineData("PlayButton")]
    public void The_shop_says_its_backdrop_holds_still_until_it_is_left(string leaveBy)
    {
        using var g = new ShopWorld();
        // A few steps let the scene settle before the flag is read, here and again after leaving.
        g.Steps(3);
        Assert.True(g.World.Window.SceneStill);
        g.Button(leaveBy).Click();
        g.Steps(3);
        Assert.NotEqual(SceneNames.Store, g.World.CurrentScene!.Name);
        Assert.False(g.World.Window.SceneStill);
    }

    /// <summary>
    /// The last arm is the multiplier, whose row press moves CoinMultiplyer. The chain press uses
    /// CoinMultiplyerBar instead, so the two levels must not be mixed up.
    /// </summary>
    private static string KeyOf(Row row) => row switch
    {
        Row.JetPack => PrefKeys.UpgradeJetPack,
        Row.Magnet => PrefKeys.UpgradeMagnet,
        Row.SaveLife => PrefKeys.UpgradeSaveLife,
        Row.Ressurect => PrefKeys.UpgradeRessurect,
        _ => PrefKeys.CoinMultiplyer,
    };

    private static string ControlOf(Row row) => row switch
    {
        Row.JetPack => "upgradeJetPack",
        Row.Magnet => "upgradeMagnet",
        Row.SaveLife => "upgradeSaveLife",
        Row.Ressurect => "upgradeRessurect",
        _ => "upgradeCoinMultyplier",
    };

    /// <summary>
    /// Null means that a press on the row sends no event, which holds for SaveLife and Ressurect.
    /// </summary>
    private static string? EventOf(Row row) => row switch
    {
        Row.JetPack => "tryingtoupgradejetpack",
        Row.Magnet => "tryingtoupgrademagnet",
        Row.Multiplier => "tryingtoupgradecoinmultiplyer",
        _ => null,
    };

    /// <summary>
    /// Calls the handler directly and not through the button, so a row can be pressed even at a
    /// level where its control is hidden.
    /// </summary>
    private static void Press(InAppHandlerScript s, Row row)
    {
        switch (row)
        {
            case Row.JetPack: s.UpgradeJetPack(); break;
            case Row.Magnet: s.UpgradeMagnet(); break;
            case Row.SaveLife: s.UpgradeSaveLife(); break;
            case Row.Ressurect: s.UpgradeRessurect(); break;
            default: s.CoinMultiplyer(); break;
        }
    }

    /// <summary>Bars lit, value text (null: hidden), price text (null: hidden) and whether the control is there.</summary>
    private static (int Bars, string? Value, string? Price, bool Control) Shown(InAppHandlerScript s, Row row)
    {
        var (bars, value, price, control) = row switch
        {
            Row.JetPack => (s.barJetPack, s.JetPackTime, s.JetPackPrice, s.upgradeJetPack),
            Row.Magnet => (s.barMagnet, s.MagnetTime, s.MagnetPrice, s.upgradeMagnet),
            Row.SaveLife => (s.barSaveLife, s.SaveLifeTime, s.SaveLifePrice, s.upgradeSaveLife),
            Row.Ressurect => (s.barRessurect, s.RessurectTime, s.RessurectPrice, s.upgradeRessurect),
            _ => (s.barCoin, s.CoinMultipleTime, s.CoinMultplyerPrice, s.upgradeCoinMultyplier),
        };
        // Null stands for a hidden or missing text. An empty string is different: the text is
        // shown but holds nothing, as for a jet pack at level 3.
        static string? Text(UiText? t) => t is not null && t.Obj.ActiveSelf ? t.Text : null;
        return (bars.Count(b => b.ActiveSelf), Text(value), Text(price), control!.ActiveSelf);
    }

    /// <summary>
    /// The price depends on the level the step starts from. The timed rows climb by 5, at 500 from
    /// level 5, 800 from 10, 1000 from 15 and 1500 from 20; the counted rows climb by 1. SaveLife
    /// at 10 with 2000 coins pays 800, which leaves 1200 at level 15, and then shows the next price
    /// of 1000. An absent level counts as 0 for Ressurect, whose first step costs 500, and as 1 for
    /// the multiplier, which shows its level plus one as "coin x 2".
    /// </summary>
    [Theory]
    // Row, stored level, balance; level and balance after one press; the dialog; what the row then shows.
    [InlineData(Row.JetPack, 15, 1000, 20, 0, false, 4, null, null, false)]
    [InlineData(Row.JetPack, 5, 500, 10, 0, false, 2, "10 Seconds", "800", true)]
    [InlineData(Row.Magnet, 20, 1500, 25, 0, false, 4, "20 seconds", null, false)]
    [InlineData(Row.Magnet, 20, 1499, 20, 1499, true, 4, "20 seconds", null, false)]
    [InlineData(Row.SaveLife, 10, 2000, 15, 1200, false, 3, "15 seconds", "1000", true)]
    [InlineData(Row.Ressurect, 1, 799, 1, 799, true, 1, "Ressurect 1", "800", true)]
    [InlineData(Row.Ressurect, 1, 800, 2, 0, false, 2, "Ressurect 2", "1000", true)]
    [InlineData(Row.Ressurect, 3, 1500, 4, 0, false, 4, "Ressurect 4", null, false)]
    [InlineData(Row.Ressurect, null, 500, 1, 0, false, 1, "Ressurect 1", "800", true)]
    [InlineData(Row.Multiplier, 3, 1000, 4, 0, false, 4, "coin x 5", null, false)]
    [InlineData(Row.Multiplier, null, 499, 1, 499, true, 1, "coin x 2", "500", true)]
    // A level no step starts (left by a chain purchase): nothing bought, no dialog.
    [InlineData(Row.JetPack, 3, 5000, 3, 5000, false, 0, "", "500", true)]
    [InlineData(Row.JetPack, 25, 5000, 25, 5000, false, 4, null, null, true)]
    public void A_press_buys_one_step_when_paid_for_and_the_row_shows_the_level_and_the_next_price(Row row, int? level, int balance,
        int levelAfter, int balanceAfter, bool dialog, int bars, string? value, string? price, bool control)
    {
        using var g = new ShopWorld(w =>
        {
            w.Prefs.WriteInt(PrefKeys.TotalCoins, balance);
            // A null level leaves the key out of the store, so the shop's own default applies.
            if (level is { } l)
            {
                w.Prefs.WriteInt(KeyOf(row), l);
            }
        });
        Press(g.Shop, row);
        g.World.Step();
        // Read with the shop's own defaults.
        Assert.Equal(levelAfter, g.World.Prefs.ReadInt(KeyOf(row), row switch { Row.Ressurect => 0, Row.Multiplier => 1, _ => 5 }));
        Assert.Equal(balanceAfter, g.Coins);
        Assert.Equal(balanceAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Shop.TotalCoinsInShop!.Text);
        Assert.Equal(dialog, g.Shop.NotEnoghCoinDialog!.ActiveSelf);
        Assert.Equal((bars, value, price, control), Shown(g.Shop, row));
        // The click sounds once for each press, also when nothing is bought.
        Assert.Equal(1, g.World.Audio.PlaysOf(Content.Sounds.Click.Name));
    }

    [Theory]
    [InlineData(Row.JetPack)]
    [InlineData(Row.Magnet)]
    [InlineData(Row.SaveLife)]
    [InlineData(Row.Ressurect)]
    [InlineData(Row.Multiplier)]
    public void Too_few_coins_open_the_dialog_rewrite_the_balance_unchanged_and_still_send_the_rows_event(Row row)
    {
        // No balance stored: the press writes the 0 it read.
        using var g = new ShopWorld();
        // Checked first so that the 0 read below must come from the press: for a missing key,
        // Coins would give -1.
        Assert.False(g.World.Prefs.HasKey(PrefKeys.TotalCoins));
        Press(g.Shop, row);
        Assert.True(g.Shop.NotEnoghCoinDialog!.ActiveSelf);
        Assert.Equal(0, g.Coins);
        // A refused press writes the balance but not the level.
        Assert.False(g.World.Prefs.HasKey(KeyOf(row)));
        var expected = EventOf(row);
        // The total is counted as well as the name, so an extra event of another kind would fail
        // too.
        Assert.Equal(expected is null ? 0 : 1, g.World.Analytics.Events.Count);
        if (expected is not null)
        {
            Assert.Equal(1, g.Events(expected));
        }
        // The dialog's control closes it with a click; the escape key does as well, before it leaves the screen.
        g.Shop.notNowButton();
        Assert.False(g.Shop.NotEnoghCoinDialog.ActiveSelf);
        // Opens the dialog again, so that Escape can be tried on it after the button.
        Press(g.Shop, row);
        g.PressKey(Key.Escape);
        Assert.False(g.Shop.NotEnoghCoinDialog.ActiveSelf);
        Assert.Equal(SceneNames.Store, g.World.CurrentScene!.Name);
        g.PressKey(Key.Escape);
        Assert.Equal(SceneNames.MainMenu, g.World.CurrentScene!.Name);
    }

    [Fact]
    public void A_fresh_shop_shows_the_starting_levels_and_writes_nothing()
    {
        using var g = new ShopWorld();
        Assert.Equal("0", g.Shop.TotalCoinsInShop!.Text);
        // The texts are compared exactly: the jet pack row has a leading space and a capital S,
        // unlike the magnet and SaveLife rows.
        Assert.Equal((1, " 5 Seconds", "500", true), Shown(g.Shop, Row.JetPack));
        Assert.Equal((1, "5 seconds", "500", true), Shown(g.Shop, Row.Magnet));
        Assert.Equal((1, "5 seconds", "500", true), Shown(g.Shop, Row.SaveLife));
        // Ressurect starts from level 0 and lights no bar, while the other rows start with one.
        Assert.Equal((0, "No charges", "500", true), Shown(g.Shop, Row.Ressurect));
        Assert.Equal((1, "coin x 2", "500", true), Shown(g.Shop, Row.Multiplier));
        // The starting levels are only shown, so opening the shop must not store them.
        Assert.Empty(g.World.Prefs.IntKeys);
        Assert.Equal(["value of coin multyplier 1", "value of coin multyplier 1", "barUprade0"],
            g.World.Log.Captured.Where(l => l.StartsWith("value of", StringComparison.Ordinal) || l.StartsWith("barUprade", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_row_at_its_top_shows_all_bars_and_no_control()
    {
        using var g = new ShopWorld(w =>
        {
            // The top is level 20 for the timed rows and 4 for the counted ones.
            w.Prefs.WriteInt(PrefKeys.UpgradeJetPack, 20);
            w.Prefs.WriteInt(PrefKeys.UpgradeMagnet, 20);
            w.Prefs.WriteInt(PrefKeys.UpgradeSaveLife, 20);
            w.Prefs.WriteInt(PrefKeys.UpgradeRessurect, 4);
            w.Prefs.WriteInt(PrefKeys.CoinMultiplyer, 4);
        });
        // At the top the jet pack row hides its value as well as its price; the other rows hide
        // just the price.
        Assert.Equal((4, null, null, false), Shown(g.Shop, Row.JetPack));
        Assert.Equal((4, "20 seconds", null, false), Shown(g.Shop, Row.Magnet));
        Assert.Equal((4, "20 seconds", null, false), Shown(g.Shop, Row.SaveLife));
        Assert.Equal((4, "Ressurect 4", null, false), Shown(g.Shop, Row.Ressurect));
        Assert.Equal((4, "coin x 5", null, false), Shown(g.Shop, Row.Multiplier));
        // The multiplier logs its level after the read and after bars 0 to 2, and "chali" at bar 1.
        Assert.Equal(["value of coin multyplier 4", "value of coin multyplier 4", "chali", "value of coin multyplier 4", "value of coin multyplier 4"],
            g.World.Log.Captured.Where(l => l.StartsWith("value of", StringComparison.Ordinal) || l == "chali"));
        // Only play, back and the video are left to focus.
        Assert.Equal(["Back", "PlayButton", "WatchVideo"], g.World.CurrentScene!.UiElements.OfType<UiButton>().Where(b => b.IsLive)
            .Select(b => b.Obj.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Purchase_log_lines_follow_the_press()
    {
        // 1300 pays for exactly two Ressurect steps, 500 + 800, so the jet pack and magnet presses
        // that follow find a balance of 0.
        using var g = new ShopWorld(w => w.Prefs.WriteInt(PrefKeys.TotalCoins, 1300));
        // A marker that separates the lines logged while the shop opened from those of the
        // presses.
        g.World.Log.Debug("--");
        g.Shop.UpgradeRessurect();
        g.Shop.UpgradeRessurect();
        g.Shop.UpgradeJetPack();
        g.Shop.UpgradeMagnet();
        // Drops everything before the marker and the bar lines, and then Skip(1) drops the marker
        // itself.
        var lines = g.World.Log.Captured.SkipWhile(l => l != "--").Where(l => !l.StartsWith("barUprade", StringComparison.Ordinal)).Skip(1);
        Assert.Equal(["click", "resurect0", "click1", "click", "resurect1", "click2", "is in function", "total coins0", "totalCoin0", "valMagnet5"], lines);
    }

    /// <summary>
    /// Chain levels climb by 1, from 1 when absent, and cost 500, 800, 1000 and 1500 in turn. A jet
    /// pack with 3800 coins takes all four steps to level 5 and ends at 0. A magnet at 2 with 1000
    /// coins pays 800 for level 3, and the remaining 200 are too few for the next step. Level 10
    /// matches no step, so nothing is bought.
    /// </summary>
    [Theory]
    // Chain operation, stored level (null: absent), balance; level and balance written after one press.
    [InlineData(nameof(InAppHandlerScript.UpgradeCoinJetPackBar), PrefKeys.UpgradeJetPack, null, 3800, 5, 0, "tryingtoupgradejetpack")]
    [InlineData(nameof(InAppHandlerScript.UpgradeCoinJetPackBar), PrefKeys.UpgradeJetPack, 10, 3800, 10, 3800, "tryingtoupgradejetpack")]
    [InlineData(nameof(InAppHandlerScript.UpgradeCoinMagnetBar), PrefKeys.UpgradeMagnet, 2, 1000, 3, 200, "tryingtoupgrademagnet")]
    [InlineData(nameof(InAppHandlerScript.UpgradeCoinSaveLifeBar), PrefKeys.UpgradeSaveLife, null, 1300, 3, 0, null)]
    [InlineData(nameof(InAppHandlerScript.UpgradeCoinRessurectBar), PrefKeys.UpgradeRessurect, 4, 1499, 4, 1499, null)]
    [InlineData(nameof(InAppHandlerScript.UpgradeCoinMultiplyerBar), PrefKeys.CoinMultiplyerBar, null, 2300, 4, 0, null)]
    public void A_chain_press_takes_every_step_the_balance_pays_for_and_writes_both_values(string op, string key, int? level, int balance,
        int levelAfter, int balanceAfter, string? analytics)
    {
        using var g = new ShopWorld(w =>
        {
            w.Prefs.WriteInt(PrefKeys.TotalCoins, balance);
            if (level is { } l)
            {
                w.Prefs.WriteInt(key, l);
            }
        });
        // The shop's own loop is playing; the press adds no sound of its own.
        var plays = g.World.Audio.TotalPlays;
        // Attribute arguments must be constants, so a case carries the method's name and
        // reflection makes the call. An exception in the handler would arrive wrapped in a
        // TargetInvocationException.
        typeof(InAppHandlerScript).GetMethod(op)!.Invoke(g.Shop, null);
        // With a default of -1, this also shows that the level is stored.
        Assert.Equal(levelAfter, g.World.Prefs.ReadInt(key, -1));
        Assert.Equal(balanceAfter, g.Coins);
        Assert.Equal(balanceAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Shop.TotalCoinsInShop!.Text);
        Assert.Equal(analytics is null ? [] : [analytics], g.World.Analytics.Events);
        // The dialog stays closed even for the case that is one coin short of 1500, unlike after a
        // row press.
        Assert.False(g.Shop.NotEnoghCoinDialog!.ActiveSelf);
        Assert.Equal(plays, g.World.Audio.TotalPlays);
        // The multiplier's own level is not the one the run reads.
        Assert.False(g.World.Prefs.HasKey(PrefKeys.CoinMultiplyer) && key != PrefKeys.CoinMultiplyer);
    }

    [Fact]
    public void The_multiplier_chain_opens_the_dialog_when_its_first_step_fails_and_goes_on()
    {
        using var g = new ShopWorld(w =>
        {
            // With 900 coins at level 2 the dialog opens, yet the 800 step to level 3 is still
            // bought. The 100 left cannot pay the 1000 for the one after.
            w.Prefs.WriteInt(PrefKeys.TotalCoins, 900);
            w.Prefs.WriteInt(PrefKeys.CoinMultiplyerBar, 2);
        });
        g.Shop.UpgradeCoinMultiplyerBar();
        Assert.True(g.Shop.NotEnoghCoinDialog!.ActiveSelf);
        Assert.Contains("no", g.World.Log.Captured);
        Assert.Equal((3, 100), (g.World.Prefs.ReadInt(PrefKeys.CoinMultiplyerBar), g.Coins));
        // The level moved by the row press is untouched by the chain.
        Assert.Equal(1, g.World.Prefs.ReadInt(PrefKeys.CoinMultiplyer, 1));
    }

    [Fact]
    public void Each_video_watched_to_the_end_grants_200_while_the_shop_is_enabled()
    {
        using var g = new ShopWorld(w => w.Prefs.WriteInt(PrefKeys.TotalCoins, 50));
        var watch = g.Button("WatchVideo");
        // The balance goes from 50 to 250 and then to 450, so a reward left out or paid twice
        // would show in either pass.
        for (var video = 1; video <= 2; video++)
        {
            watch.Click();
            Assert.Equal(AdCardKind.RewardedVideo, g.World.Ads.Card);
            Assert.Equal(InAppHandlerScript.RewardedPlacement, g.World.Ads.CardPlacement);
            // Nothing is granted while the card runs, and a press on the screen goes to the card.
            g.Steps(60 * 4);
            Assert.Equal(50 + 200 * (video - 1), g.Coins);
            // Together with the 240 steps above this takes the card past its end, and only now may
            // the coins arrive.
            g.Steps(61);
            Assert.Equal(AdCardKind.None, g.World.Ads.Card);
            Assert.Equal(50 + 200 * video, g.Coins);
            Assert.Equal((50 + 200 * video).ToString(System.Globalization.CultureInfo.InvariantCulture), g.Shop.TotalCoinsInShop!.Text);
        }
        Assert.Equal(2, g.World.Log.Captured.Count(l => l == "User Incentivize Call Back. Update Prefs Here"));
        Assert.Equal(["rewarded 4", "rewarded 4"], g.World.Ads.Requests.Where(r => r.StartsWith("rewarded", StringComparison.Ordinal)));

        // A completion while the shop is disabled grants nothing; enabled again, it grants once per video.
        watch.Click();
        // Disabled after the card has opened, so the video ends with nobody there to take the
        // reward.
        g.Shop.Enabled = false;
        g.Steps(60 * 5 + 2);
        Assert.Equal(450, g.Coins);
        g.Shop.Enabled = true;
        // Enabling twice must not register for the reward twice: the next video has to lead to
        // 650, where a double grant would give 850.
        g.Shop.Enabled = true;
        watch.Click();
        g.Steps(60 * 5 + 2);
        Assert.Equal(650, g.Coins);
    }

    [Fact]
    public void A_video_finishing_after_the_shop_was_left_grants_nothing()
    {
        // Storing 0 keeps Coins from returning its -1 for a missing key, so the last check
        // compares real balances.
        using var g = new ShopWorld(w => w.Prefs.WriteInt(PrefKeys.TotalCoins, 0));
        // The video starts before the shop is left, so that its end falls into the main menu.
        g.Shop.WatchVideo();
        g.Shop.Back();
        g.World.Step();
        Assert.Equal(SceneNames.MainMenu, g.World.CurrentScene!.Name);
        // Runs past the length of the video, as a shorter wait would prove nothing.
        g.Steps(60 * 5 + 2);
        Assert.Equal(0, g.Coins);
    }

    [Fact]
    public void Play_starts_a_run_with_a_click_and_back_returns_to_the_first_scene_silently()
    {
        // Each half has its own block, so the first world is disposed before the second one opens.
        using (var g = new ShopWorld())
        {
            g.Button("PlayButton").Click();
            g.World.Step();
            Assert.Equal(SceneNames.GamePlay, g.World.CurrentScene!.Name);
            Assert.Equal(1, g.World.Audio.PlaysOf(Content.Sounds.Click.Name));
        }
        using (var g = new ShopWorld())
        {
            g.Button("Back").Click();
            g.World.Step();
            Assert.Equal(0, g.World.CurrentScene!.Index);
            // Leaving by Back plays no click, whereas PLAY does.
            Assert.Equal(0, g.World.Audio.PlaysOf(Content.Sounds.Click.Name));
        }
    }

    [Fact]
    public void The_keyboard_reaches_every_upgrade_and_enter_buys_the_focused_one()
    {
        using var g = new ShopWorld(w => w.Prefs.WriteInt(PrefKeys.TotalCoins, 600));
        // The focus starts on PLAY; the first arrow shows it, Left goes to the rows, Up climbs them.
        g.PressKey(Key.Left);
        g.PressKey(Key.Left);
        // Climbs as far as the jet pack row, where the next check expects the focus.
        for (var i = 0; i < 6; i++)
        {
            g.PressKey(Key.Up);
        }
        Assert.True(g.Button("upgradeJetPack").IsFocused);
        g.PressKey(Key.Enter);
        // The first jet pack step costs 500, leaving 100 of the 600 coins, so the magnet press
        // below must be refused.
        Assert.Equal((10, 100), (g.World.Prefs.ReadInt(PrefKeys.UpgradeJetPack), g.Coins));
        g.PressKey(Key.Down);
        Assert.True(g.Button("upgradeMagnet").IsFocused);
        // Space presses the focused control just as Enter does.
        g.PressKey(Key.Space);
        Assert.True(g.Shop.NotEnoghCoinDialog!.ActiveSelf);
        // In the dialog, Enter presses its own control.
        g.PressKey(Key.Enter);
        Assert.False(g.Shop.NotEnoghCoinDialog.ActiveSelf);
        Assert.Equal(100, g.Coins);
    }

    [Fact]
    public void A_purchase_reaches_the_disk_as_one_change()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gallop-shop-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var g = new ShopWorld(w =>
            {
                // With an interval of 0, no pause between flushes hides a half-finished change
                // from the snapshots below.
                w.Prefs.FlushInterval = 0;
                w.Prefs.WriteInt(PrefKeys.TotalCoins, 2000);
            }, dir);
            g.World.Prefs.WaitForWrites();
            // A set, since most snapshots find the same state again and only the distinct pairs
            // matter.
            var seen = new HashSet<(int, int)>();
            // Waits for pending writes and then opens a second store on the folder, so it sees
            // what is on disk and not what the first store holds in memory. An unwritten level
            // reads as 5, the shop's starting level, and a missing balance as -1, which fits none
            // of the allowed pairs.
            void Snapshot()
            {
                g.World.Prefs.WaitForWrites();
                var back = new Engine.Storage.PreferencesStore(dir);
                seen.Add((back.ReadInt(PrefKeys.TotalCoins, -1), back.ReadInt(PrefKeys.UpgradeJetPack, 5)));
            }
            Snapshot();
            g.Shop.UpgradeJetPack();
            // Taken before any step, when the purchase may or may not be on disk yet; the old pair
            // and the new one are both accepted.
            Snapshot();
            for (var i = 0; i < 3; i++)
            {
                g.World.Step();
                Snapshot();
            }
            g.Shop.UpgradeJetPack();
            g.World.Step();
            Snapshot();
            // Every state the file was ever in pairs a balance with the level it paid for.
            Assert.Subset(new HashSet<(int, int)> { (2000, 5), (1500, 10), (700, 15) }, seen);
            // The subset check alone would also pass if no purchase ever reached the disk, so the
            // final pair must be present: 1500 - 800 leaves 700 at level 15.
            Assert.Contains((700, 15), seen);
        }
        finally
        {
            // The world is disposed on leaving the try block, before this runs, so its last writes
            // come before the folder is deleted.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
