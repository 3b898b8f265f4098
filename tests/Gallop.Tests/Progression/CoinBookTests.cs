using System.Numerics;
using Gallop.Player;
using Gallop.Progression;
using Gallop.Run;

namespace Gallop.Tests;

/// <summary>Booking a run's coins never loses the balance: it stops at the 32-bit limit, a negative balance in the
/// file counts as none, and the report counts what was booked, whatever way the run ended.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class CoinBookTests
{
    [Theory]
    // balance in the file, coins collected, balance after the run
    [InlineData(7, 5, 12)]
    [InlineData(2_147_483_600, 48, int.MaxValue)]
    [InlineData(int.MaxValue, 5, int.MaxValue)]
    [InlineData(-500, 5, 5)]
    [InlineData(int.MinValue, 0, 0)]
    public void A_run_books_its_coins_without_wrapping(int balance, int collected, int expected)
    {
        using var g = new PlayWorld(beforeLoad: w => w.Prefs.WriteInt(PrefKeys.TotalCoins, balance)).StartPlaying();
        Assert.Equal(Math.Max(0, balance), g.Run.TotalCoins);
        var z = g.HorsePosition.Z;
        for (var i = 0; i < collected; i++)
        {
            g.Coin(new Vector3(0f, 0f, z + 10f + 6f * i));
        }
        g.Wall("Train", z + 10f + 6f * collected + 20f);
        g.StepUntil(() => Game.gameState == GameState.GameOver, 2400);
        g.Seconds(1.2f);
        Assert.Equal(collected, g.Run.coinsCollectedVorle);
        Assert.Equal(expected, g.World.Prefs.ReadInt(PrefKeys.TotalCoins));
        Assert.Equal(expected - Math.Max(0, balance), PlayStats.For(g.World).CoinsBooked);
    }

    [Fact]
    public void Coins_booked_through_the_debug_failure_count_in_the_report()
    {
        using var g = new PlayWorld(beforeLoad: w => w.Prefs.WriteInt(PrefKeys.TotalCoins, 3)).StartPlaying();
        var z = g.HorsePosition.Z;
        g.Coin(new Vector3(0f, 0f, z + 10f));
        g.Coin(new Vector3(0f, 0f, z + 16f));
        g.Seconds(0.8f);
        Assert.Equal(2, g.Run.coinsCollectedVorle);
        // What the F9 key does: the run ends without a contact.
        g.Run.GameFail();
        Assert.Equal(5, g.World.Prefs.ReadInt(PrefKeys.TotalCoins));
        Assert.Equal(2, PlayStats.For(g.World).CoinsBooked);
    }

    [Fact]
    public void Sums_stop_at_the_limits() =>
        Assert.Equal([int.MaxValue, int.MinValue, 3], [Coins.Add(int.MaxValue, 1), Coins.Add(int.MinValue, -1), Coins.Add(1, 2)]);
}
