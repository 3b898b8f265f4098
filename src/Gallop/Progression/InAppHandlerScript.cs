/*
 * Runs the upgrade shop against the saved preferences. A purchase handler reads balance and level,
 * turns the level into a price step with DurationStep or CountStep, lets Buy charge and store it,
 * and then calls the matching setUpgrade method, which reads the level back and lights the bars.
 * The Bar handlers go through Chain instead, which can take several steps in one press. Video
 * rewards arrive separately, through an ad event that is subscribed only while the component is
 * enabled.
 */
using Gallop.Engine.Audio;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Track;

namespace Gallop.Progression;

/// <summary>
/// The upgrade shop: spends the coin balance on longer jet pack, magnet and save power durations, resurrect charges
/// and a higher coin multiplier, grants 200 coins for each rewarded video watched to the end, and leads to a run
/// or back. Every press reads the balance and the level from the store again; the level fields only remember what
/// the display last read.
/// </summary>
public sealed class InAppHandlerScript : Component
{
    public const int VideoReward = 200;
    public const int RewardedPlacement = 4;

    /// <summary>Prices of the four steps of every row.</summary>
    public static readonly int[] StepPrices = [500, 800, 1000, 1500];

    public SceneObject? upgradeRessurect;
    public SceneObject? upgradeCoinMultyplier;
    public SceneObject? NotEnoghCoinDialog;
    public UiText? NotEnoghCoin;
    public SceneObject[] barCoin = [];
    public SceneObject[] barRessurect = [];
    public UiText? RessurectTime;
    public UiText? CoinMultipleTime;
    public UiText? CoinMultplyerPrice;
    public UiText? RessurectPrice;
    public UiText? TotalCoinsInShop;
    public AudioSource? ButtonClick;
    // The power-ups' rows, by kind; their named fields below are views of them.
    private readonly PowerShopRow[] powerRows = [.. PowerUps.All.Select(static _ => new PowerShopRow())];

    /// <summary>
    /// This property and the ones below store nothing themselves: each reads and writes the row of
    /// its power-up, so setting barMagnet and setting Bars on PowerRow(PowerUpKind.Magnet) change
    /// the same data.
    /// </summary>
    public SceneObject? upgradeJetPack { get => PowerRow(PowerUpKind.JetPack).Control; set => PowerRow(PowerUpKind.JetPack).Control = value; }
    public SceneObject? upgradeMagnet { get => PowerRow(PowerUpKind.Magnet).Control; set => PowerRow(PowerUpKind.Magnet).Control = value; }
    public SceneObject? upgradeSaveLife { get => PowerRow(PowerUpKind.SavePower).Control; set => PowerRow(PowerUpKind.SavePower).Control = value; }
    public SceneObject[] barJetPack { get => PowerRow(PowerUpKind.JetPack).Bars; set => PowerRow(PowerUpKind.JetPack).Bars = value; }
    public SceneObject[] barMagnet { get => PowerRow(PowerUpKind.Magnet).Bars; set => PowerRow(PowerUpKind.Magnet).Bars = value; }
    public SceneObject[] barSaveLife { get => PowerRow(PowerUpKind.SavePower).Bars; set => PowerRow(PowerUpKind.SavePower).Bars = value; }
    public UiText? JetPackTime { get => PowerRow(PowerUpKind.JetPack).Value; set => PowerRow(PowerUpKind.JetPack).Value = value; }
    public UiText? MagnetTime { get => PowerRow(PowerUpKind.Magnet).Value; set => PowerRow(PowerUpKind.Magnet).Value = value; }
    public UiText? SaveLifeTime { get => PowerRow(PowerUpKind.SavePower).Value; set => PowerRow(PowerUpKind.SavePower).Value = value; }
    public UiText? JetPackPrice { get => PowerRow(PowerUpKind.JetPack).Price; set => PowerRow(PowerUpKind.JetPack).Price = value; }
    public UiText? MagnetPrice { get => PowerRow(PowerUpKind.Magnet).Price; set => PowerRow(PowerUpKind.Magnet).Price = value; }
    public UiText? SaveLifePrice { get => PowerRow(PowerUpKind.SavePower).Price; set => PowerRow(PowerUpKind.SavePower).Price = value; }

    public int coinMultiplier;
    public int coinMagnet;
    public int coinJetPack;
    public int coinRessurect;
    public int coinSaveLife;

    /// <summary>
    /// The shown form of StepPrices, matched by index. Buy and Chain charge the numbers, so a
    /// changed price must be changed in both arrays.
    /// </summary>
    private static readonly string[] PriceTexts = ["500", "800", "1000", "1500"];
    /// <summary>
    /// Levels at which bars 0 to 3 light for the three durations. They have to agree with
    /// DurationStep, which gives a step for these same values, and with the 5 that Buy adds per
    /// purchase.
    /// </summary>
    private static readonly int[] DurationThresholds = [5, 10, 15, 20];
    /// <summary>
    /// Levels at which bars 0 to 3 light for the resurrect charges and the coin multiplier, which
    /// grow by 1 per purchase.
    /// </summary>
    private static readonly int[] CountThresholds = [1, 2, 3, 4];
    private static readonly string[] JetPackTimes = [" 5 Seconds", "10 Seconds", "15 Seconds", "20 Seconds"];
    private static readonly string[] Seconds = ["5 seconds", "10 seconds", "15 seconds", "20 seconds"];
    private static readonly string[] RessurectTimes = ["Ressurect 1", "Ressurect 2", "Ressurect 3", "Ressurect 4"];
    private static readonly string[] MultiplierTimes = ["coin x 2", "coin x 3", "coin x 4", "coin x 5"];

    /// <summary>
    /// Keeps the handler attached at most once. A second subscription would pay the 200 coins twice
    /// for one video.
    /// </summary>
    private bool subscribed;

    /// <summary>A power's row: its buy control, level bars, value and price.</summary>
    public PowerShopRow PowerRow(PowerUpKind kind) => powerRows[PowerUps.Index(kind)];

    /// <summary>What a press on a power's buy control does.</summary>
    public Action PurchaseOf(PowerUpKind kind) => kind switch
    {
        PowerUpKind.JetPack => UpgradeJetPack,
        PowerUpKind.Magnet => UpgradeMagnet,
        PowerUpKind.SavePower => UpgradeSaveLife,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "the shop has no purchase for this power-up"),
    };

    /// <summary>
    /// Fills the display from the store, so the bars and prices show what was bought in earlier
    /// visits.
    /// </summary>
    protected override void OnFirstFrame()
    {
        updateMyCoins();
        setUpgradeMultiplier();
        setUpgradeMagnet();
        setUpgradeJetPack();
        setUpgradeRessurect();
        setUpgradeSaveLife();
    }

    protected override void OnEnabled()
    {
        if (!subscribed)
        {
            World.Ads.RewardedVideoCompleted += incentivizeUsers;
            subscribed = true;
        }
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        // Disabling and destroying both lead here; the flag makes the second call do nothing.
        if (subscribed)
        {
            World.Ads.RewardedVideoCompleted -= incentivizeUsers;
            subscribed = false;
        }
    }

    // Display operations: light the bars the level reaches and show the texts of the last one lit.

    public void setUpgradeJetPack()
    {
        // An absent entry reads as 5, the first threshold, so a new player sees bar 0 lit and the
        // price 500. UpgradeJetPack uses the same default, and the two must stay equal or the
        // shown price and the charged one would differ.
        coinJetPack = Prefs.ReadInt(PrefKeys.UpgradeJetPack, 5);
        var top = Light(barJetPack, coinJetPack, DurationThresholds, JetPackTime, JetPackTimes, JetPackPrice, nextStepPrice: false);
        // At the last bar this row hides its time text as well as its price; the magnet and save
        // power rows hide the price alone.
        if (top)
        {
            Hide(JetPackPrice);
            Hide(JetPackTime);
        }
        // Without its control the row takes no further press, so a level of 20 is where buying
        // through it ends.
        if (coinJetPack == 20)
        {
            upgradeJetPack?.SetActive(false);
        }
    }

    public void setUpgradeMagnet()
    {
        coinMagnet = Prefs.ReadInt(PrefKeys.UpgradeMagnet, 5);
        if (Light(barMagnet, coinMagnet, DurationThresholds, MagnetTime, Seconds, MagnetPrice, nextStepPrice: false))
        {
            Hide(MagnetPrice);
        }
        if (coinMagnet == 20)
        {
            upgradeMagnet?.SetActive(false);
        }
    }

    public void setUpgradeSaveLife()
    {
        coinSaveLife = Prefs.ReadInt(PrefKeys.UpgradeSaveLife, 5);
        if (Light(barSaveLife, coinSaveLife, DurationThresholds, SaveLifeTime, Seconds, SaveLifePrice, nextStepPrice: false))
        {
            Hide(SaveLifePrice);
        }
        if (coinSaveLife == 20)
        {
            upgradeSaveLife?.SetActive(false);
        }
    }

    public void setUpgradeRessurect()
    {
        // Charges start at 0, below the first threshold, so with none bought no bar lights and the
        // texts stay as the scene set them.
        coinRessurect = Prefs.ReadInt(PrefKeys.UpgradeRessurect, 0);
        Log.Debug("barUprade", coinRessurect);
        if (coinRessurect >= CountThresholds[0])
        {
            Log.Debug("barUprade", coinRessurect);
        }
        // The price shown is what the next press charges: at 1 charge, 800 for the second.
        if (Light(barRessurect, coinRessurect, CountThresholds, RessurectTime, RessurectTimes, RessurectPrice, nextStepPrice: true))
        {
            Hide(RessurectPrice);
        }
        if (coinRessurect == 4)
        {
            upgradeRessurect?.SetActive(false);
        }
    }

    public void setUpgradeMultiplier()
    {
        coinMultiplier = Prefs.ReadInt(PrefKeys.CoinMultiplyer, 1);
        Log.Debug("value of coin multyplier ", coinMultiplier);
        var top = false;
        // Same walk as Light, written out here for its log lines. At level 2 it lights bars 0 and
        // 1 and leaves "coin x 3" and 800 on show, and 800 is what CountStep(2, 1) = 1 charges
        // next.
        for (var i = 0; i < 4 && coinMultiplier >= CountThresholds[i]; i++)
        {
            if (i == 1)
            {
                Log.Debug("chali");
            }
            Activate(barCoin, i);
            Set(CoinMultipleTime, MultiplierTimes[i]);
            Set(CoinMultplyerPrice, PriceTexts[i]);
            if (i < 3)
            {
                Log.Debug("value of coin multyplier ", coinMultiplier);
            }
            top = i == 3;
        }
        if (top)
        {
            Hide(CoinMultplyerPrice);
        }
        if (coinMultiplier == 4)
        {
            upgradeCoinMultyplier?.SetActive(false);
        }
    }

    /// <summary>Walks bars 0 to 3 while the level reaches each threshold; returns whether bar 3 was lit.</summary>
    private static bool Light(SceneObject[] bars, int level, int[] thresholds, UiText? value, string[] values, UiText? price, bool nextStepPrice)
    {
        var top = false;
        // Each pass overwrites the texts, so those of the highest bar reached remain. With the
        // duration thresholds a level of 10 lights bars 0 and 1 and leaves the texts at index 1,
        // price 800; level 15 goes on to index 2. A level below the first threshold changes
        // nothing and returns false. Bars are only ever lit here, so a lower level would not put
        // one out.
        for (var i = 0; i < 4 && level >= thresholds[i]; i++)
        {
            Activate(bars, i);
            Set(value, values[i]);
            // After bar 3 the price is hidden, so the index past the end is never shown.
            Set(price, PriceTexts[nextStepPrice ? Math.Min(i + 1, 3) : i]);
            top = i == 3;
        }
        return top;
    }

    private static void Activate(SceneObject[] bars, int i)
    {
        // A row may have fewer than four bars; the texts still advance for a bar that is not
        // there.
        if (i < bars.Length)
        {
            bars[i].SetActive(true);
        }
    }

    private static void Set(UiText? text, string value)
    {
        if (text is not null)
        {
            text.Text = value;
        }
    }

    /// <summary>
    /// Switches off the object that carries the text, so a later Set changes the wording without
    /// bringing it back.
    /// </summary>
    private static void Hide(UiText? text) => text?.Obj.SetActive(false);

    // Purchase operations: one step per press when the balance pays for it; the balance is written back either way.

    public void UpgradeJetPack()
    {
        ButtonClick?.Play();
        Log.Debug("is in function");
        var balance = Coins.Balance(Prefs);
        Log.Debug("total coins", balance);
        var level = Prefs.ReadInt(PrefKeys.UpgradeJetPack, 5);
        // With level 10 and 1000 coins, DurationStep gives step 1, Buy charges 800, and the store
        // then holds level 15 and 200 coins.
        Buy(PrefKeys.UpgradeJetPack, level, balance, DurationStep(level));
        // Has to follow Buy, because it takes the level from the store and not from the local
        // variable.
        setUpgradeJetPack();
        // Sent whether or not the purchase went through, so it counts presses.
        World.Analytics.DesignEvent("tryingtoupgradejetpack", Time.Time);
    }

    public void UpgradeMagnet()
    {
        ButtonClick?.Play();
        var balance = Coins.Balance(Prefs);
        var level = Prefs.ReadInt(PrefKeys.UpgradeMagnet, 5);
        Log.Debug("totalCoin", balance);
        Log.Debug("valMagnet", level);
        Buy(PrefKeys.UpgradeMagnet, level, balance, DurationStep(level));
        World.Analytics.DesignEvent("tryingtoupgrademagnet", Time.Time);
        setUpgradeMagnet();
    }

    public void UpgradeSaveLife()
    {
        ButtonClick?.Play();
        var balance = Coins.Balance(Prefs);
        var level = Prefs.ReadInt(PrefKeys.UpgradeSaveLife, 5);
        Buy(PrefKeys.UpgradeSaveLife, level, balance, DurationStep(level));
        setUpgradeSaveLife();
    }

    public void UpgradeRessurect()
    {
        ButtonClick?.Play();
        Log.Debug("click");
        var balance = Coins.Balance(Prefs);
        var level = Prefs.ReadInt(PrefKeys.UpgradeRessurect, 0);
        Log.Debug("resurect", level);
        // Charges count from 0, so the level is the step itself: the first charge costs 500, the
        // fourth, bought at level 3, costs 1500. At level 4 the step is -1 and Buy takes nothing.
        var step = CountStep(level, 0);
        // The result only selects a log line; the display is refreshed below in either case.
        if (Buy(PrefKeys.UpgradeRessurect, level, balance, step))
        {
            if (step == 0)
            {
                Log.Debug("click1");
            }
            else if (step == 1)
            {
                Log.Debug("click2");
            }
        }
        setUpgradeRessurect();
    }

    public void CoinMultiplyer()
    {
        ButtonClick?.Play();
        World.Analytics.DesignEvent("tryingtoupgradecoinmultiplyer", Time.Time);
        var balance = Coins.Balance(Prefs);
        var level = Prefs.ReadInt(PrefKeys.CoinMultiplyer, 1);
        // The multiplier starts at 1, so level 1 is step 0 and costs 500.
        Buy(PrefKeys.CoinMultiplyer, level, balance, CountStep(level, 1));
        setUpgradeMultiplier();
    }

    /// <summary>The step (0 to 3) that starts at a duration level 5, 10, 15 or 20, else -1.</summary>
    public static int DurationStep(int level) => level is 5 or 10 or 15 or 20 ? level / 5 - 1 : -1;

    /// <summary>The step (0 to 3) that starts at a count level first, first + 1, ..., else -1.</summary>
    public static int CountStep(int level, int first) => level >= first && level <= first + 3 ? level - first : -1;

    /// <summary>Takes one step if the balance pays for it, else opens the dialog; writes the balance either way and
    /// refreshes its text. The debit and the new level go to the store as one change.</summary>
    private bool Buy(string key, int level, int balance, int step)
    {
        var bought = false;
        // A step of -1 means the level has no price. Nothing is charged then, and the dialog stays
        // closed because coins are not what is missing.
        if (step >= 0)
        {
            var price = StepPrices[step];
            // Strictly less, so a balance equal to the price buys the step and leaves 0.
            if (balance < price)
            {
                NotEnoghCoinDialog?.SetActive(true);
            }
            else
            {
                balance -= price;
                // The key decides the size of a step: durations grow by 5, charges and the
                // multiplier by 1. Another duration upgrade would need its key in this test, or
                // its level would land between thresholds, where DurationStep returns -1.
                var next = key == PrefKeys.UpgradeJetPack || key == PrefKeys.UpgradeMagnet || key == PrefKeys.UpgradeSaveLife
                    ? level + 5
                    : level + 1;
                // Level and balance go together, so no coins are gone without the upgrade or the
                // other way round.
                Prefs.WriteInts((key, next), (PrefKeys.TotalCoins, balance));
                Player.PlayStats.For(World).CoinsSpent += price;
                bought = true;
            }
        }
        if (!bought)
        {
            // The balance came from Coins.Balance, so this also replaces a negative stored value
            // with 0.
            Prefs.WriteInt(PrefKeys.TotalCoins, balance);
        }
        TotalCoinsInShop?.SetNumber(balance);
        return bought;
    }

    // Chain purchase operations: levels 1 to 5, as many steps as the balance pays for in one press.

    public void UpgradeCoinJetPackBar()
    {
        Chain(PrefKeys.UpgradeJetPack, multiplierBar: false);
        World.Analytics.DesignEvent("tryingtoupgradejetpack", Time.Time);
    }

    public void UpgradeCoinMagnetBar()
    {
        Chain(PrefKeys.UpgradeMagnet, multiplierBar: false);
        World.Analytics.DesignEvent("tryingtoupgrademagnet", Time.Time);
    }

    public void UpgradeCoinSaveLifeBar() => Chain(PrefKeys.UpgradeSaveLife, multiplierBar: false);

    public void UpgradeCoinRessurectBar() => Chain(PrefKeys.UpgradeRessurect, multiplierBar: false);

    public void UpgradeCoinMultiplyerBar() => Chain(PrefKeys.CoinMultiplyerBar, multiplierBar: true);

    private void Chain(string key, bool multiplierBar)
    {
        // Levels count from 1 here, and an absent entry reads as 1, the level that step 0 starts
        // from.
        var level = Prefs.ReadInt(key, 1);
        var balance = Coins.Balance(Prefs);
        var before = balance;
        // Steps must be taken in order, since each needs the level the one before it leaves. From
        // level 1 with 2000 coins, 500 and 800 are paid, 700 remain, the 1000 step fails, and the
        // last step finds level 3 instead of 4: the result is level 3 and 700 coins. A level of 5
        // matches no step.
        for (var step = 0; step < 4; step++)
        {
            var price = StepPrices[step];
            if (level == step + 1 && balance >= price)
            {
                level++;
                balance -= price;
            }
            else if (step == 0 && multiplierBar)
            {
                NotEnoghCoinDialog?.SetActive(true);
                Log.Debug("no");
            }
        }
        Prefs.WriteInts((key, level), (PrefKeys.TotalCoins, balance));
        // The difference covers all steps taken in this press, 1300 in the case above, and is 0
        // when none was.
        Player.PlayStats.For(World).CoinsSpent += before - balance;
        TotalCoinsInShop?.SetNumber(balance);
    }

    // Dialog, video and leaving.

    public void notNowButton()
    {
        ButtonClick?.Play();
        NotEnoghCoinDialog?.SetActive(false);
    }

    /// <summary>
    /// No coins are paid here. They come when RewardedVideoCompleted is raised and incentivizeUsers
    /// answers it.
    /// </summary>
    public void WatchVideo() => World.Ads.ShowRewardedVideo(RewardedPlacement, null);

    public void incentivizeUsers()
    {
        // Credit returns what was really added, so the statistic grows by less than 200 when the
        // balance reaches the int limit. The new balance comes out of the same call, which saves a
        // second read for the text.
        Player.PlayStats.For(World).CoinsRewarded += Coins.Credit(Prefs, VideoReward, out var balance);
        TotalCoinsInShop?.SetNumber(balance);
        Log.Debug("User Incentivize Call Back. Update Prefs Here");
    }

    public void updateMyCoins() => TotalCoinsInShop?.SetNumber(Coins.Balance(Prefs));

    public void PlayButton()
    {
        ButtonClick?.Play();
        World.Scenes.Load(GallopGame.GamePlay);
    }

    public void Back() => World.Scenes.Load(0);
}

/// <summary>A power-up's row in the shop, as the store scene builds it.</summary>
public sealed class PowerShopRow
{
    public SceneObject? Control { get; set; }
    /// <summary>
    /// Starts empty, not null, so Light can run on a row whose bars were never assigned.
    /// </summary>
    public SceneObject[] Bars { get; set; } = [];
    public UiText? Value { get; set; }
    public UiText? Price { get; set; }
}
