using System.Globalization;

namespace Gallop.Progression;

/// <summary>The not-enough-coins dialogs' line that says how far the balance falls short of a price.</summary>
public static class ShortOfCoins
{
    public static string Say(int price, int balance)
    {
        var have = Math.Max(0, balance);
        var missing = Math.Max(0, price - have);
        return string.Create(CultureInfo.InvariantCulture, $"It costs {price}: you have {have}, {missing} more to go.");
    }
}
