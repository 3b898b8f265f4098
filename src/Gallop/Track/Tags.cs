namespace Gallop.Track;

/// <summary>The tags the horse's contacts, the coins and the autopilot tell the track's objects apart by; what an
/// obstacle's tag means is in its row of <see cref="ObstacleKinds"/>, each power-up's tag in its row of
/// <see cref="PowerUps"/>.</summary>
public static class Tags
{
    public const string Coin = "Coin";
    public const string Train = "Train";
    public const string SideCollider = "Side Collider";
    public const string SmallBarigade = "SmallBarigade";
    public const string LargeBarigade = "LargeBarigade";

    /// <summary>The magnet's catch area on the horse.</summary>
    public const string CoinCollector = "CoinCollector";
}
