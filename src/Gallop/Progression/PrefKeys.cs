namespace Gallop.Progression;

/// <summary>
/// Every key of the preferences store. Readers pass their own defaults: the same key reads differently in
/// different places on purpose (for example "UpgradeRessurect" is 0 in the shop and 1 in a run).
/// </summary>
public static class PrefKeys
{
    public const string TotalCoins = "TotalCoins";
    public const string CoinsCollectedVorle = "coinsCollectedVorle";
    public const string BestScore = "Best Score";
    public const string CoinsBest = "CoinsBest";
    public const string IsRestart = "isRestart";
    public const string HighScore = "HighScore";
    public const string TimeScale = "TimeScale";
    public const string CoinMultiplyer = "coinMultiplyer";
    public const string CoinMultiplyerBar = "CoinMultiplyer";
    public const string UpgradeJetPack = "UpgradeJetPack";
    public const string UpgradeMagnet = "UpgradeMagnet";
    public const string UpgradeSaveLife = "UpgradeSaveLife";
    public const string UpgradeRessurect = "UpgradeRessurect";
    public const string SelectedHorse = "Selected Horse";
    public const string Stats2 = "Stats2";
    public const string Stats3 = "Stats3";
    public const string RateUs = "RateUs";
    public const string RateUsChosen = "rateus";
    public const string AdCount = "adCount";
    public const string ConsentAccepted = "ConsentAccepted";
    public const string BoostPower = "Boost Power";
    public const string MegnetPower = "Megnet Power";

    /// <summary>Every fixed key (achievement flags are named by their callers and are not listed).</summary>
    public static readonly string[] All =
    [
        TotalCoins, CoinsCollectedVorle, BestScore, CoinsBest, IsRestart, HighScore, TimeScale, CoinMultiplyer,
        CoinMultiplyerBar, UpgradeJetPack, UpgradeMagnet, UpgradeSaveLife, UpgradeRessurect, SelectedHorse, Stats2,
        Stats3, RateUs, RateUsChosen, AdCount, ConsentAccepted, BoostPower, MegnetPower,
    ];
}
