/*
 * Checks that coin balances stay between zero and int.MaxValue when coins are earned or spent. The
 * first theory sends one stored balance through a video, a shop purchase or a horse purchase and
 * compares the stored value, the text on screen and the statistics. The second plays a run, fails,
 * resurrects and fails again, to show that coins are not booked twice. Balances are written to the
 * prefs before the screen or run opens.
 */
using Gallop.Names;
using System.Globalization;
using Gallop.Player;
using Gallop.Progression;

namespace Gallop.Tests;

/// <summary>Every path that reads or changes the balance (a video, a shop step, a shop chain, a horse, a run and
/// its resurrection) counts a negative stored balance as none and stops at the 32-bit limit instead of wrapping.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class BalanceTests
{
    public enum Way { Video, ShopStep, ShopChain, Horse }

    /// <summary>
    /// A video gives 200 coins, of which 47 fit above 2,147,483,600, and the report counts just
    /// those. A negative balance buys nothing, but the shop stores it as 0 while the horse screen
    /// leaves -5000 in place.
    /// </summary>
    [Theory]
    // way, balance in the file, balance stored after, coins the report counts as rewarded or spent
    [InlineData(Way.Video, 2_147_483_600, int.MaxValue, 47)]
    [InlineData(Way.Video, int.MaxValue, int.MaxValue, 0)]
    [InlineData(Way.Video, -500, 200, 200)]
    [InlineData(Way.Video, int.MinValue, 200, 200)]
    [InlineData(Way.ShopStep, int.MaxValue, int.MaxValue - 500, 500)]
    [InlineData(Way.ShopStep, -500, 0, 0)]
    [InlineData(Way.ShopChain, int.MaxValue, int.MaxValue - 3800, 3800)]
    [InlineData(Way.ShopChain, int.MinValue, 0, 0)]
    [InlineData(Way.Horse, int.MaxValue, int.MaxValue - 3000, 3000)]
    [InlineData(Way.Horse, -5000, -5000, 0)]
    public void The_balance_never_wraps_and_never_counts_below_zero(Way way, int stored, int storedAfter, int counted)
    {
        // The screen shows a negative balance as 0, so stored and shown values differ in the last
        // row.
        var shown = Math.Max(0, storedAfter).ToString(CultureInfo.InvariantCulture);
        if (way == Way.Horse)
        {
            using var h = new ScreenWorld(SceneNames.HorseSelection, w => w.Prefs.WriteInt(PrefKeys.TotalCoins, stored));
            var screen = h.Find<HorseSelectionScript>("HorseSelection");
            Assert.Equal(Math.Max(0, stored).ToString(CultureInfo.InvariantCulture), screen.CoinsText!.Text);
            // Moves on to the next horse, whose price is 3000, before selecting it.
            screen.RightNavButton_OnClick();
            screen.SelectHorse();
            Assert.Equal((storedAfter, shown, counted), (h.Coins, screen.CoinsText.Text, PlayStats.For(h.World).CoinsSpent));
            Assert.Equal(counted > 0 ? 1 : 0, h.World.Prefs.ReadInt(PrefKeys.Stats2, 0));
            return;
        }
        using var g = new ShopWorld(w => w.Prefs.WriteInt(PrefKeys.TotalCoins, stored));
        Assert.Equal(Math.Max(0, stored).ToString(CultureInfo.InvariantCulture), g.Shop.TotalCoinsInShop!.Text);
        switch (way)
        {
            case Way.Video:
                g.Button("WatchVideo").Click();
                // Five seconds and two frames at 60 per second, so that the video's reward has
                // arrived.
                g.Steps(60 * 5 + 2);
                break;
            case Way.ShopStep:
                g.Shop.UpgradeJetPack();
                break;
            case Way.ShopChain:
                g.Shop.UpgradeCoinMagnetBar();
                break;
        }
        var stats = PlayStats.For(g.World);
        Assert.Equal((storedAfter, shown), (g.Coins, g.Shop.TotalCoinsInShop.Text));
        Assert.Equal(counted, way == Way.Video ? stats.CoinsRewarded : stats.CoinsSpent);
    }

    /// <summary>
    /// In the first row 800 coins meet 647 free places, so the balance stops at the limit. In the
    /// second -500 counts as 0 and 9 + 4 gives 13; booking the first nine again at the second fall
    /// would give 22.
    /// </summary>
    [Theory]
    // balance in the file, coins before the fall, coins after the resurrection, balance after both
    [InlineData(2_147_483_000, 400, 400, int.MaxValue)]
    [InlineData(-500, 9, 4, 13)]
    public void A_resurrected_run_books_only_its_own_coins_without_wrapping(int stored, int first, int second, int expected)
    {
        using var g = new RunWorld();
        g.World.Prefs.WriteInt(PrefKeys.TotalCoins, stored);
        g.OpenRun();
        g.StartRun();
        for (var i = 0; i < first; i++)
        {
            g.Run.OnCoinCollectedVorle();
        }
        g.FailRun();
        g.Run.ResrectButtonClick();
        g.Steps(2);
        Assert.True(g.Run.IsContinuedRun);
        g.StartRun();
        for (var i = 0; i < second; i++)
        {
            g.Run.OnCoinCollectedVorle();
        }
        g.FailRun();
        Assert.Equal(expected, g.World.Prefs.ReadInt(PrefKeys.TotalCoins));
        // The statistics count what really reached the balance over both falls: 647 in the first
        // row, not the 800 collected.
        Assert.Equal(expected - Math.Max(0, stored), PlayStats.For(g.World).CoinsBooked);
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), g.Run.TotalCoinBar!.Text);
    }
}
