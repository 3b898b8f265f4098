using Gallop.Engine.Storage;

namespace Gallop.Progression;

/// <summary>
/// Coin arithmetic that cannot lose a player's coins: sums stop at the 32-bit limit instead of wrapping to a
/// negative total, and a negative balance in the file (edited by hand, or from an older build that wrapped) counts
/// as none. Every place that reads, adds to or spends from the balance goes through here.
/// </summary>
public static class Coins
{
    /// <summary>The saved balance, never below 0.</summary>
    public static int Balance(PreferencesStore prefs, int fallback = 0) => Math.Max(0, prefs.ReadInt(PrefKeys.TotalCoins, fallback));

    /// <summary>a + b, held at int.MaxValue and int.MinValue rather than wrapping.</summary>
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Adds a reward (never taken as negative) to the balance and stores it; returns what was really
    /// added, which is less than the reward only at the limit.</summary>
    public static int Credit(PreferencesStore prefs, int amount, out int balance, int fallback = 0)
    {
        var before = Balance(prefs, fallback);
        balance = Add(before, Math.Max(0, amount));
        prefs.WriteInt(PrefKeys.TotalCoins, balance);
        return balance - before;
    }
}
