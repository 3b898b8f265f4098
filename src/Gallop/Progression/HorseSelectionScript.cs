/*
 * Runs the browsing and buying on the horse selection screen. The browse handlers move
 * selectedHorseNum by one and call Show, which puts up that horse's texture, bars, price and lock;
 * SelectHorse then acts on what Show left behind. The lock image carries the decision: while it is
 * active a press tries to buy, otherwise the press saves the choice and loads the run. The browse
 * buttons are hidden at the two ends, which keeps selectedHorseNum within 1 to 3.
 */
using System.Globalization;
using Gallop.Engine.Audio;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;

namespace Gallop.Progression;

/// <summary>
/// The horse selection: browses the three horses on the model, shows each one's stat bars and price, and either
/// starts a run with an owned horse or buys a locked one. Ownership is read from the store at every press, so a
/// horse bought here shows as owned when browsed to again.
/// </summary>
public sealed class HorseSelectionScript : Component
{
    public const int Horse2Price = 3000;
    public const int Horse3Price = 5000;

    public SceneObject? Horse;
    public Texture[] horseTexure = [];
    public SceneObject? rightButton;
    public SceneObject? leftButton;
    public SceneObject? backButton;
    public SceneObject? SelectButton;
    public SceneObject? lockedImg;
    public SceneObject? barPowerSave1;
    public SceneObject? barSpeed1;
    public SceneObject? barJetPack1;
    public SceneObject? barPowerSave2;
    public SceneObject? barSpeed2;
    public SceneObject? barJetPack2;
    public SceneObject? barPowerSave3;
    public SceneObject? barSpeed3;
    public SceneObject? barJetPack3;
    public int selectedHorseNum;
    /// <summary>
    /// Prices as shown, indexed by horse - 2, so cost[0] is horse 2's 3000. SelectHorse charges the
    /// constants, so a price change has to reach both.
    /// </summary>
    public int[] cost = [Horse2Price, Horse3Price];
    public UiText? CoinsText;
    public UiText? costText;
    public SceneObject? NotEnoughCoin;
    public Texture? okSprite;
    public Texture? buySprite;
    public AudioSource? ButtonClick;

    protected override void OnCreate()
    {
        // Horse 1 needs no purchase, so the screen opens with the lock off and a press on select
        // starts a run at once. The left button is hidden because one step left would give horse
        // 0.
        selectedHorseNum = 1;
        lockedImg?.SetActive(false);
        Bars(1, true);
        leftButton?.SetActive(false);
        SetTexture(0);
    }

    protected override void OnFirstFrame() => updateCoinText();

    public void updateCoinText() => CoinsText?.SetNumber(Coins.Balance(Prefs));

    public void RightNavButton_OnClick()
    {
        ButtonClick?.Play();
        Log.Debug("horse", selectedHorseNum);
        selectedHorseNum++;
        // Stepping from 2 to 3 puts out sets 1 and 2 before Show lights set 3, so one horse's bars
        // are up at a time.
        Bars(1, false);
        if (selectedHorseNum == 2)
        {
            Show(2, fromRight: true);
        }
        else
        {
            Bars(2, false);
        }
        if (selectedHorseNum == 3)
        {
            Show(3, fromRight: true);
        }
        else
        {
            Bars(3, false);
        }
    }

    public void LeftNavButton_OnClick()
    {
        ButtonClick?.Play();
        selectedHorseNum--;
        if (selectedHorseNum == 1)
        {
            Show(1, fromRight: false);
        }
        else
        {
            Bars(1, false);
        }
        if (selectedHorseNum == 2)
        {
            Show(2, fromRight: false);
        }
        else
        {
            Bars(2, false);
        }
        Bars(3, false);
    }

    public void SelectHorse()
    {
        // A missing lock image counts as owned. Otherwise its state, last set through Owned,
        // chooses between riding and buying.
        if (lockedImg is null || !lockedImg.ActiveInHierarchy)
        {
            Prefs.WriteInt(PrefKeys.SelectedHorse, selectedHorseNum);
            World.Scenes.Load(GallopGame.GamePlay);
            return;
        }
        var balance = Coins.Balance(Prefs);
        // A balance equal to the price is enough: 3000 coins buy horse 2 and leave 0.
        if (selectedHorseNum == 2 && balance >= Horse2Price)
        {
            balance -= Horse2Price;
            // The debit and the ownership go to the store as one change.
            Prefs.WriteInts((PrefKeys.TotalCoins, balance), (PrefKeys.Stats2, 1));
            Player.PlayStats.For(World).CoinsSpent += Horse2Price;
            // Takes the lock off at once, so the next press rides this horse instead of charging
            // for it again.
            Owned(true);
        }
        else if (selectedHorseNum == 3 && balance >= Horse3Price)
        {
            balance -= Horse3Price;
            Prefs.WriteInts((PrefKeys.TotalCoins, balance), (PrefKeys.Stats3, 1));
            Player.PlayStats.For(World).CoinsSpent += Horse3Price;
            Owned(true);
        }
        else
        {
            NotEnoughCoin?.SetActive(true);
        }
        Log.Debug(Coins.Balance(Prefs).ToString(CultureInfo.InvariantCulture));
        updateCoinText();
    }

    public void BackButton()
    {
        ButtonClick?.Play();
        World.Scenes.Load(GallopGame.Store);
    }

    public void BackButtonClick()
    {
        ButtonClick?.Play();
        NotEnoughCoin?.SetActive(false);
    }

    /// <summary>Shows horse 1, 2 or 3: its texture, the browse button it needs back, its bars, price and lock.</summary>
    private void Show(int horse, bool fromRight)
    {
        SetTexture(horse - 1);
        switch (horse)
        {
            case 1:
                leftButton?.SetActive(false);
                break;
            // Horse 2 has a neighbour on both sides. Coming from 1 the left button was hidden,
            // coming from 3 the right one, so just that one has to return.
            case 2:
                (fromRight ? leftButton : rightButton)?.SetActive(true);
                break;
            default:
                rightButton?.SetActive(false);
                break;
        }
        Bars(horse, true);
        if (horse == 1)
        {
            // Horse 1 has no ownership entry in the store and no price, so it returns before both
            // are looked up.
            Owned(true);
            return;
        }
        // If the array has no entry for this horse, the text keeps the price it last showed.
        if (costText is not null && cost.Length > horse - 2)
        {
            costText.Text = cost[horse - 2].ToString(CultureInfo.InvariantCulture);
        }
        // Only a stored 1 counts as owned; a missing entry reads as 0 and shows the lock.
        Owned(Prefs.ReadInt(horse == 2 ? PrefKeys.Stats2 : PrefKeys.Stats3, 0) == 1);
    }

    private void Owned(bool owned)
    {
        lockedImg?.SetActive(!owned);
        var image = SelectButton?.GetComponent<UiImage>();
        if (image is not null)
        {
            image.Sprite = owned ? okSprite : buySprite;
        }
    }

    private void SetTexture(int index)
    {
        var renderer = Horse?.GetComponent<MeshRenderer>();
        if (renderer?.Material is { } material && index < horseTexure.Length)
        {
            material.MainTexture = horseTexure[index];
        }
    }

    private void Bars(int horse, bool active)
    {
        // Any number other than 1 or 2 selects the third set.
        var (a, b, c) = horse switch
        {
            1 => (barPowerSave1, barSpeed1, barJetPack1),
            2 => (barPowerSave2, barSpeed2, barJetPack2),
            _ => (barPowerSave3, barSpeed3, barJetPack3),
        };
        a?.SetActive(active);
        b?.SetActive(active);
        c?.SetActive(active);
    }
}
