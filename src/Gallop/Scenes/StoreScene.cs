/*
 * Lays out the upgrade shop and connects it to one InAppHandlerScript, which receives the texts,
 * bars and controls and supplies the click actions. Build creates that component first, then the
 * sounds, the balance, the upgrade rows on the left, and the video offer, PLAY and BACK in a
 * column on the right. Row returns the pieces of one row as a tuple, and Build stores them where
 * the shop looks for them. The dialog for a short balance is built last and stays switched off.
 */
using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Audio;
using Gallop.Engine.Input;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Frontend;
using Gallop.Progression;
using Gallop.Track;

namespace Gallop.Scenes;

/// <summary>The upgrade shop "Store" (list position 1): five upgrade rows, the video offer, play and back.</summary>
public static class StoreScene
{
    private const int DialogLayer = 10;
    /// <summary>
    /// With the left margin of 36 a row ends at 866, and the right column starts at 1280 - 36 - 340
    /// = 904. Widening a row by more than 38 runs it into that column.
    /// </summary>
    private const float RowWidth = 830f;
    private const float RowHeight = 86f;
    private const float RowTop = 118f;
    /// <summary>
    /// Row height plus a gap of 10. Five rows start at 118, 214, 310, 406 and 502, so the last ends
    /// at 588, above the key hints that start at 616.
    /// </summary>
    private const float RowStep = 96f;

    private static readonly Color RowCard = new(0.10f, 0.12f, 0.20f, 0.97f);
    private static readonly Color Slot = new(1f, 1f, 1f, 0.12f);
    private static readonly Color MaxColor = Color.FromHex(0x59607A);

    public static void Build(Scene scene)
    {
        MenuKit.Backdrop(scene);
        // Comes before the rows and buttons because they bind its methods as their actions.
        var shop = scene.Create("InAppHandler").AddComponent<InAppHandlerScript>();
        var click = scene.Create("ButtonClick").AddComponent<AudioSource>();
        click.Clip = Sounds.Click;
        click.Volume = 0.8f;
        shop.ButtonClick = click;
        AddSounds(scene);

        MenuKit.Title(scene, "UPGRADES", new Vector2(-228, 16), 76f, UiArt.Orange);
        shop.TotalCoinsInShop = BalancePill(scene, "Balance", new Vector2(-36, 26));

        // Rows in the order a player reads them: the powers first, then resurrect and the multiplier.
        var index = 0;
        // Each entry brings its own texts, icon and colour, so another power in InShopOrder
        // becomes another row and pushes the two rows below it down by 96. The index runs on past
        // the loop for that reason.
        foreach (var p in PowerUps.InShopOrder)
        {
            // The four pieces go into the shop's row object for this kind, and PurchaseOf supplies
            // the action its button runs.
            var row = shop.PowerRow(p.Kind);
            (row.Control, row.Bars, row.Value, row.Price) = Row(scene, index++, p.Shop.Control, p.Shop.Title, p.Shop.Blurb, p.Icon,
                p.BarColor, shop.PurchaseOf(p.Kind));
        }
        (shop.upgradeRessurect, shop.barRessurect, shop.RessurectTime, shop.RessurectPrice) =
            Row(scene, index++, "upgradeRessurect", "RESURRECT", "Ride on after a fall", ShopArt.Resurrect, ShopArt.HeartRed, shop.UpgradeRessurect);
        (shop.upgradeCoinMultyplier, shop.barCoin, shop.CoinMultipleTime, shop.CoinMultplyerPrice) =
            Row(scene, index, "upgradeCoinMultyplier", "COIN MULTIPLIER", "Every coin counts more", ShopArt.Multiplier, UiArt.Gold, shop.CoinMultiplyer);
        // Before the display first sets them: the starting level of each row.
        shop.RessurectTime.Text = "No charges";
        shop.RessurectPrice.Text = "500";

        VideoOffer(scene, shop);
        // The right column shares one margin and one width: the video card ends at 118 + 326 =
        // 444, PLAY covers 468 to 564 and BACK 576 to 640. Moving one means moving those below it.
        var play = UiKit.Button(scene, "PlayButton", null, "PLAY", shop.PlayButton, UiKit.TopRight, UiKit.TopRight,
            new Vector2(-36, 468), new Vector2(340, 96), UiArt.Green, GameAction.Accept, 46f);
        play.IsDefaultFocus = true;
        UiKit.Button(scene, "Back", null, "BACK", shop.Back, UiKit.TopRight, UiKit.TopRight, new Vector2(-36, 576),
            new Vector2(340, 64), UiArt.Blue, GameAction.Leave, 32f).IsBackControl = true;
        // Above the banner's strip, under the rows.
        UiKit.Text(scene, "Keys", null, "Arrows move   -   Enter presses   -   Esc to the menu", UiKit.Bottom, UiKit.Bottom,
            new Vector2(-208, -UiKit.BannerClearance), new Vector2(800, 26), 19f, Color.White.WithAlpha(0.85f));

        NotEnoughCoinsDialog(scene, shop);
        scene.Create("Focus").AddComponent<UiNavigation>();
    }

    /// <summary>The shop's quiet loop, the reward video's tune and its payout.</summary>
    private static void AddSounds(Scene scene)
    {
        var holder = scene.Create("ShopSounds");
        var sounds = holder.AddComponent<ShopSounds>();
        sounds.Loop = Source(scene, holder, "ShopMusic", Sounds.Shop, 0.4f, loop: true);
        // Only the music is told to play on enable; the video tune and the payout sound are just
        // handed over to ShopSounds.
        sounds.Loop.PlayOnEnable = true;
        sounds.Video = Source(scene, holder, "VideoSound", Sounds.Video, 0.6f, loop: true);
        sounds.Reward = Source(scene, holder, "RewardSound", Sounds.Reward, 0.8f);
    }

    private static AudioSource Source(Scene scene, SceneObject holder, string name, AudioClip clip, float volume, bool loop = false)
    {
        var s = scene.Create(name, holder).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.Loop = loop;
        return s;
    }

    /// <summary>A pill with a coin and the balance, top right; returns the balance text.</summary>
    internal static UiText BalancePill(Scene scene, string name, Vector2 offset)
    {
        // The radius is half the height of 70, which makes the ends fully round.
        var pill = UiKit.Panel(scene, name, null, UiKit.TopRight, UiKit.TopRight, offset, new Vector2(250, 70), UiArt.Pill, 35f);
        UiKit.Image(scene, "BalanceIcon", pill.Obj, UiArt.Coin, UiKit.Left, UiKit.Left, new Vector2(14, 0), new Vector2(46, 46));
        UiKit.Text(scene, "BalanceCaption", pill.Obj, "COINS", UiKit.Left, UiKit.Left, new Vector2(70, -17), new Vector2(120, 20), 16f,
            UiArt.Soft, TextAlign.Left);
        var balance = UiKit.Text(scene, "TotalCoins", pill.Obj, "0", UiKit.Left, UiKit.Left, new Vector2(70, 9), new Vector2(166, 40), 34f,
            UiArt.Gold, TextAlign.Left);
        // The text has 166 of the pill's 250 to itself, from 70 to 236, so a long balance shrinks
        // instead of running out of the pill.
        balance.ShrinkToFit = true;
        return balance;
    }

    /// <summary>
    /// The buy action runs when the row's button is pressed. Bars, value and price are returned
    /// without being tied to a level; the caller passes them to the shop, which has to fill them
    /// in.
    /// </summary>
    private static (SceneObject Control, SceneObject[] Bars, UiText Value, UiText Price) Row(Scene scene, int index, string controlName,
        string title, string blurb, Texture icon, Color color, Action buy)
    {
        var card = UiKit.Panel(scene, controlName + "Row", null, UiKit.TopLeft, UiKit.TopLeft,
            new Vector2(36, RowTop + index * RowStep), new Vector2(RowWidth, RowHeight), RowCard, 22f);
        // A strip of the item's colour along the left edge ties the row to its icon.
        UiKit.Panel(scene, "Accent", card.Obj, UiKit.Left, UiKit.Left, new Vector2(0, 0), new Vector2(8, RowHeight - 24), color, 4f);
        UiKit.Image(scene, "Icon", card.Obj, icon, UiKit.Left, UiKit.Left, new Vector2(20, 0), new Vector2(64, 64));
        UiKit.Text(scene, "Name", card.Obj, title, UiKit.Left, UiKit.Left, new Vector2(98, -15), new Vector2(250, 34), 27f, Color.White, TextAlign.Left);
        UiKit.Text(scene, "Blurb", card.Obj, blurb, UiKit.Left, UiKit.Left, new Vector2(98, 18), new Vector2(250, 24), 17f, UiArt.Soft, TextAlign.Left);

        // Four level bars: dark slots, with the lit segment on top of each slot.
        var bars = new SceneObject[4];
        // Bars start at 350, 412, 474 and 536, each 54 wide with a gap of 8. They begin just right
        // of the name and blurb, which end at 348, and finish at 590, clear of the button at 830 -
        // 16 - 196 = 618.
        for (var i = 0; i < 4; i++)
        {
            var x = 350f + i * 62f;
            UiKit.Panel(scene, "Slot" + i, card.Obj, UiKit.Left, UiKit.Left, new Vector2(x, -8), new Vector2(54, 16), Slot, 8f);
            var lit = UiKit.Panel(scene, "Bar" + i, card.Obj, UiKit.Left, UiKit.Left, new Vector2(x, -8), new Vector2(54, 16), color, 8f);
            bars[i] = lit.Obj;
            // All four start dark, so the row shows no level until the lit segments are activated
            // through the returned array, which is ordered from left to right.
            lit.Obj.SetActive(false);
        }
        var value = UiKit.Text(scene, "Value", card.Obj, "", UiKit.Left, UiKit.Left, new Vector2(350, 20), new Vector2(240, 26), 20f,
            Color.White, TextAlign.Left);

        // At the top level the control goes; the badge behind it shows through.
        var max = UiKit.Panel(scene, "MaxBadge", card.Obj, UiKit.Right, UiKit.Right, new Vector2(-16, 0), new Vector2(196, 60), MaxColor.WithAlpha(0.7f), 14f);
        UiKit.Text(scene, "MaxText", max.Obj, "MAX", UiKit.Center, UiKit.Center, new Vector2(0, 2), new Vector2(180, 40), 30f, UiArt.Gold);
        // Same anchor, offset and size as the badge, so the two cover each other exactly; change
        // them together. The label is empty because the price is a text of its own on top.
        var control = UiKit.Button(scene, controlName, card.Obj, "", buy, UiKit.Right, UiKit.Right, new Vector2(-16, 0), new Vector2(196, 60),
            UiArt.Green, null, 30f);
        // Shifted 22 to the right to make room for the coin. Within the button the price box spans
        // 60 to 180, and the coin, 38 wide with its right edge 8 before the box, spans 14 to 52.
        var price = UiKit.Text(scene, "Price", control.Obj, "500", UiKit.Center, UiKit.Center, new Vector2(22, 2), new Vector2(120, 44), 32f,
            Color.White, TextAlign.Left);
        // The coin stands before the price and hides with it.
        UiKit.Image(scene, "PriceCoin", price.Obj, UiArt.Coin, UiKit.Left, UiKit.Right, new Vector2(-8, -2), new Vector2(38, 38));
        // The control is returned as its scene object, so switching it off takes the price and
        // coin, its descendants, along and leaves the badge.
        return (control.Obj, bars, value, price);
    }

    private static void VideoOffer(Scene scene, InAppHandlerScript shop)
    {
        var card = UiKit.Panel(scene, "VideoOffer", null, UiKit.TopRight, UiKit.TopRight, new Vector2(-36, 118), new Vector2(340, 326), RowCard, 26f);
        UiKit.Panel(scene, "Shine", card.Obj, UiKit.Top, UiKit.Top, new Vector2(0, 6), new Vector2(312, 6), new Color(1, 1, 1, 0.08f), 3f);
        UiKit.Text(scene, "Caption", card.Obj, "FREE COINS", UiKit.Top, UiKit.Top, new Vector2(0, 22), new Vector2(320, 40), 32f, Color.White);
        UiKit.Image(scene, "Coin", card.Obj, UiArt.Coin, UiKit.Top, UiKit.Top, new Vector2(-62, 78), new Vector2(84, 84));
        // The amount is plain text here and again in the dialog for a short balance. Neither reads
        // it from the shop, so a changed payout means changing both.
        UiKit.Text(scene, "Reward", card.Obj, "+200", UiKit.Top, UiKit.Top, new Vector2(50, 86), new Vector2(160, 70), 62f, UiArt.Gold);
        UiKit.Text(scene, "Blurb", card.Obj, "Watch a short video", UiKit.Top, UiKit.Top, new Vector2(0, 178), new Vector2(320, 28), 21f, UiArt.Soft);
        var watch = UiKit.Button(scene, "WatchVideo", card.Obj, "WATCH", shop.WatchVideo, UiKit.Bottom, UiKit.Bottom, new Vector2(0, -22),
            new Vector2(280, 74), UiArt.Purple, null, 34f);
        watch.Icon = ShopArt.Video;
    }

    private static void NotEnoughCoinsDialog(Scene scene, InAppHandlerScript shop)
    {
        var card = UiKit.Dialog(scene, "NotEnoghCoinDialog", new Vector2(520, 360), DialogLayer, 1f);
        UiKit.Image(scene, "Coin", card.Obj, UiArt.Coin, UiKit.Top, UiKit.Top, new Vector2(0, 22), new Vector2(70, 70));
        UiKit.Text(scene, "Title", card.Obj, "NOT ENOUGH COINS", UiKit.Top, UiKit.Top, new Vector2(0, 98), new Vector2(480, 52), 42f, UiArt.Orange);
        // Starts empty; the shop keeps the reference so that the missing amount can be written in
        // later.
        shop.ShortByText = UiKit.Text(scene, "ShortBy", card.Obj, "", UiKit.Top, UiKit.Top, new Vector2(0, 156), new Vector2(480, 30), 22f, Color.White);
        shop.NotEnoghCoin = UiKit.Text(scene, "NotEnoghCoin", card.Obj, "Ride for more, or watch a video for 200.",
            UiKit.Top, UiKit.Top, new Vector2(0, 192), new Vector2(470, 30), 21f, UiArt.Soft);
        UiKit.Button(scene, "notNowButton", card.Obj, "OK", shop.notNowButton, UiKit.Bottom, UiKit.Bottom, new Vector2(0, -28),
            new Vector2(220, 72), UiArt.Blue, null, 32f).IsBackControl = true;
        // The shop gets the dim root, not the card, so that showing or hiding the dialog also
        // switches the layer that blocks presses on the shop beneath.
        shop.NotEnoghCoinDialog = card.Obj.Parent;
        shop.NotEnoghCoinDialog!.SetActive(false);
    }
}
