/*
 * Builds the main menu: Build lays down the stage, the clouds and the sounds, then the title and
 * buttons, and last the dialogs that wait hidden. Most buttons call methods of a MainMenuScreen
 * component, the consent buttons call ConsentScript, and the best-runs rows call BestRunsBoard.
 * Order matters: the click sound and the screen component must exist before the buttons that use
 * them. Each dialog is switched through the parent of its card. Offsets grow to the right and
 * downwards, so a negative y lifts an item from the bottom edge.
 */
using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Audio;
using Gallop.Engine.Input;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Frontend;

namespace Gallop.Scenes;

/// <summary>The main menu "MainMenu" (list position 0): the front screen, its rate dialog, the consent question of
/// a first launch and the settings panel.</summary>
public static class MainMenuScene
{
    public const int GamePlayPosition = 2;
    public const int StorePosition = 1;
    public const int HorseSelectionPosition = 3;

    // The consent question covers everything; the rate dialog opens under it when both are due.
    private const int RateLayer = 20;
    /// <summary>
    /// Between the other two dialogs' layers: the settings cover the rate dialog and the best runs,
    /// and the consent question still covers the settings.
    /// </summary>
    private const int SettingsLayer = 25;
    private const int ConsentLayer = 30;
    /// <summary>
    /// Has to stay the highest number, because the consent dialog has web links of its own and
    /// their failure note must show over it.
    /// </summary>
    private const int NoteLayer = 40;

    /// <summary>
    /// Slate marks the buttons that decline or close (CLOSE, NOT NOW, NO, THANKS); Link marks the
    /// two policy buttons of the consent question.
    /// </summary>
    private static readonly Color Slate = Color.FromHex(0x59607A);
    private static readonly Color Link = Color.FromHex(0x34426A);

    public static void Build(Scene scene)
    {
        MenuStage.Build(scene);
        // The corner radius is half the side (130 of 260, and 75 of 150 below), which turns the
        // square panels into discs. Both share one centre, so move them together.
        UiKit.Panel(scene, "SunGlow", null, UiKit.TopRight, UiKit.Center, new Vector2(-190, 150), new Vector2(260, 260), Color.White.WithAlpha(0.16f), 130f, -9);
        UiKit.Panel(scene, "Sun", null, UiKit.TopRight, UiKit.Center, new Vector2(-190, 150), new Vector2(150, 150), Color.FromHex(0xFFE08A), 75f, -9);
        Clouds(scene);
        var sounds = scene.Create("Sounds");
        // One click source serves the screen component, the settings panel and the best-runs
        // board, so its volume is set in this one place.
        var click = Source(scene, "ButtonClick", sounds, Sounds.Click, 0.8f);
        // Louder than the run's music source: a run has the hooves, the moves and the coins on top of its music,
        // and the menu's music alone is as loud as all that together.
        var music = Source(scene, "MenuMusic", sounds, Sounds.Music, 1f);
        music.Loop = true;
        // Nothing here calls Play on the music: it starts when its object is enabled, and Loop
        // keeps it going.
        music.PlayOnEnable = true;

        // The screen component sits on the rate dialog's holder: the problem-report button hides that object,
        // which closes the dialog and leaves the rest of the menu in place.
        var screenObj = scene.Create("MainMenuScreen");
        // The buttons below bind their handlers to this instance, so it has to be made before
        // them.
        var menu = screenObj.AddComponent<MainMenuScreen>();
        menu.ButtonClick = click;

        MenuKit.Title(scene, "GALLOP", new Vector2(0, 70), 150f, UiArt.Gold);
        UiKit.Text(scene, "Tagline", null, "Ride fast. Jump high. Grab every coin.", UiKit.Top, UiKit.Top, new Vector2(0, 250),
            new Vector2(900, 40), 30f, Color.White);
        MenuKit.Records(scene, UiKit.Top, UiKit.Top, new Vector2(0, 312));

        var start = UiKit.Button(scene, "StartButtonClick", null, "START", menu.StartButtonClick, UiKit.Top, UiKit.Top,
            new Vector2(0, 420), new Vector2(440, 96), UiArt.Green, GameAction.Accept, 48f);
        // The button already answers to Accept; this component adds Second as another way to press
        // it.
        start.Obj.AddComponent<KeyShortcuts>().Actions = GameAction.Second;
        start.IsDefaultFocus = true;
        scene.Create("Focus").AddComponent<UiNavigation>();
        scene.Create("MenuIdle").AddComponent<MenuIdle>();
        // SHOP and HORSES line up with START: 210 wide at -115 and 115, they span -220 to -10 and
        // 10 to 220, which is START's width of 440 with a gap of 20.
        UiKit.Button(scene, "StoreButton", null, "SHOP", menu.StoreButton, UiKit.Top, UiKit.Top,
            new Vector2(-115, 534), new Vector2(210, 68), UiArt.Orange, null, 30f).Icon = UiArt.Coin;
        UiKit.Button(scene, "HorseSelectionButton", null, "HORSES", menu.HorseSelectionButton, UiKit.Top, UiKit.Top,
            new Vector2(115, 534), new Vector2(210, 68), UiArt.Blue, null, 30f).Icon = UiArt.Horseshoe;

        // Made before the gear button because the button's handler captures it and only has to
        // switch it on.
        var settings = SettingsKit.Panel(scene, SettingsLayer, click);
        var gear = UiKit.Button(scene, "SettingsButton", null, "SETTINGS", () =>
        {
            click.Play();
            settings.SetActive(true);
        }, UiKit.TopLeft, UiKit.TopLeft, new Vector2(24, 20), new Vector2(220, 60), UiArt.Pill, null, 24f);
        gear.Icon = MenuArt.Gear;
        var board = BestRunsDialog(scene, () => click.Play());
        var ranks = UiKit.Button(scene, "showLeaderboardClickListener", null, "RANKINGS", () =>
        {
            menu.showLeaderboardClickListener();
            board.Open();
        }, UiKit.TopLeft, UiKit.TopLeft, new Vector2(24, 92), new Vector2(220, 60), UiArt.Pill, null, 24f);
        ranks.Icon = UiArt.Best;
        // The anchor (0, 1) is the bottom left corner and (1, 1), used for MORE GAMES, the bottom
        // right; the signs of the offsets pull both buttons 24 inwards from the edges.
        UiKit.Button(scene, "PrivacyPolicyButtonClicked", null, "PRIVACY", menu.PrivacyPolicyButtonClicked, new Vector2(0, 1),
            new Vector2(0, 1), new Vector2(24, -24), new Vector2(200, 56), UiArt.Pill, null, 22f).Icon = MenuArt.Privacy;
        UiKit.Button(scene, "MoreButton_OnClickListener", null, "MORE GAMES", menu.MoreButton_OnClickListener, new Vector2(1, 1),
            new Vector2(1, 1), new Vector2(-24, -24), new Vector2(220, 56), UiArt.Pill, null, 22f).Icon = MenuArt.Games;
        // Raised by 80 to clear the corner buttons, whose top edge is 24 + 56 = 80 above the
        // bottom, so the pill does not run into them in a narrow window.
        var hint = UiKit.Panel(scene, "KeysPill", null, UiKit.Bottom, UiKit.Bottom, new Vector2(0, -80), new Vector2(520, 30), UiArt.Pill, 15f);
        UiKit.Text(scene, "Keys", hint.Obj, "Arrows move   -   Enter presses   -   Esc to leave", UiKit.Center, UiKit.Center,
            Vector2.Zero, new Vector2(500, 26), 18f, Color.White.WithAlpha(0.9f));

        // The screen component keeps the hidden dialog, since its handlers are what the dialog's
        // buttons call.
        menu.rateUsDialog = RateDialog(scene, screenObj, menu);
        ConsentDialog(scene);
        NoBrowser(scene);
    }

    /// <summary>A line over everything, the consent question included, for when a web page could not be opened.</summary>
    private static void NoBrowser(Scene scene)
    {
        var pill = UiKit.Panel(scene, "NoBrowserNote", null, UiKit.Top, UiKit.Top, new Vector2(0, 14), new Vector2(820, 70), UiArt.Card, 20f, NoteLayer);
        var text = UiKit.Text(scene, "Text", pill.Obj, "", UiKit.Center, UiKit.Center, Vector2.Zero, new Vector2(790, 60), 22f, Color.White);
        // The words are set only at run time, so their length is not known here; shrinking keeps
        // them inside the pill.
        text.ShrinkToFit = true;
        var shower = pill.Obj.AddComponent<MenuNote>();
        shower.Note = pill.Obj;
        shower.Seconds = 10f;
        // The note's trigger sits on an object of its own, which stays active while the pill is
        // hidden, and reaches the pill through these two references.
        var note = scene.Create("NoBrowser").AddComponent<NoBrowserNote>();
        note.note = shower;
        note.text = text;
        pill.Obj.SetActive(false);
    }

    /// <summary>A few soft clouds drifting slowly across the sky, behind the title.</summary>
    private static void Clouds(Scene scene)
    {
        (float X, float Y, float S)[] clouds = [(-470, 210, 1f), (330, 120, 0.8f), (-80, 30, 0.6f), (520, 300, 0.7f)];
        foreach (var (x, y, s) in clouds)
        {
            // s scales the size, the rounding and the speed together, so small clouds look farther
            // away: at 1 a cloud is 170 by 56 and drifts at 16, at 0.6 it is 102 by 33.6 and
            // drifts at 12.
            var c = UiKit.Panel(scene, "Cloud", null, UiKit.Top, UiKit.Center, new Vector2(x, y), new Vector2(170 * s, 56 * s), Color.White.WithAlpha(0.85f), 28f * s, -9);
            // The puffs are children of the cloud's body, so the one Drift on the body carries all
            // three shapes.
            UiKit.Panel(scene, "Puff", c.Obj, UiKit.Center, UiKit.Center, new Vector2(-22 * s, -26 * s), new Vector2(84 * s, 72 * s), Color.White.WithAlpha(0.85f), 36f * s);
            UiKit.Panel(scene, "Puff", c.Obj, UiKit.Center, UiKit.Center, new Vector2(30 * s, -16 * s), new Vector2(66 * s, 56 * s), Color.White.WithAlpha(0.85f), 28f * s);
            c.Obj.AddComponent<Drift>().Speed = 6f + 10f * s;
        }
    }

    /// <summary>
    /// Sets only the clip and the volume; looping and starting are left to the caller, as the music
    /// does above.
    /// </summary>
    private static AudioSource Source(Scene scene, string name, SceneObject parent, AudioClip clip, float volume)
    {
        var s = scene.Create(name, parent).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        return s;
    }

    /// <summary>The player's own best runs, each with WATCH; built hidden, filled when it opens.</summary>
    private static BestRunsBoard BestRunsDialog(Scene scene, Action click)
    {
        var card = UiKit.Dialog(scene, "BestRunsDialog", new Vector2(900, 560), RateLayer, 0.97f);
        var root = card.Obj.Parent!;
        // The board sits on the root that is hidden below, so the caller opens it through the
        // returned reference.
        var board = root.AddComponent<BestRunsBoard>();
        board.Dialog = root;
        UiKit.Text(scene, "Title", card.Obj, "YOUR BEST RUNS", UiKit.Top, UiKit.Top, new Vector2(0, 18), new Vector2(860, 52), 40f, UiArt.Gold);
        // The text for an empty list also says "best ten"; change the two together.
        const int rows = 10;
        board.Rows = new UiText[rows];
        board.Watch = new UiButton[rows];
        for (var i = 0; i < rows; i++)
        {
            // Row tops run from 80 to 80 + 9 * 36 = 404, so the last row ends at 436. The problem
            // line starts at 560 - 92 - 28 = 440, so an eleventh row would run into it.
            var y = 80 + i * 36;
            board.Rows[i] = UiKit.Text(scene, "BestRun" + i, card.Obj, "", UiKit.TopLeft, UiKit.TopLeft, new Vector2(36, y),
                new Vector2(680, 32), 21f, Color.White, TextAlign.Left);
            // A damaged record's row says why in words that may not fit: it shrinks rather than leave the card.
            board.Rows[i].ShrinkToFit = true;
            // The handler needs its own copy: a for loop has a single i, which is 10 by the time a
            // button is pressed, so each button would ask for a row past the end.
            var row = i;
            board.Watch[i] = UiKit.Button(scene, "WatchButton" + i, card.Obj, "WATCH", () => board.WatchRow(row), UiKit.TopRight,
                UiKit.TopRight, new Vector2(-36, y), new Vector2(130, 32), UiArt.Blue, null, 18f);
        }
        board.Empty = UiKit.Text(scene, "NoRuns", card.Obj, "No runs kept yet: your best ten will be here to watch again.",
            UiKit.Top, UiKit.Top, new Vector2(0, 200), new Vector2(820, 40), 24f, UiArt.Soft);
        board.Problem = UiKit.Text(scene, "WatchProblem", card.Obj, "", UiKit.Bottom, UiKit.Bottom, new Vector2(0, -92),
            new Vector2(840, 28), 19f, UiArt.Red);
        board.Problem.Obj.SetActive(false);
        // The back control is the button Esc presses, as the key hint below promises.
        UiKit.Button(scene, "CloseBestRuns", card.Obj, "CLOSE", board.Close, UiKit.Bottom, UiKit.Bottom, new Vector2(0, -34),
            new Vector2(200, 48), Slate, null, 22f).IsBackControl = true;
        UiKit.Text(scene, "Keys", card.Obj, "Arrows and Enter: watch a run  -  Esc: close  -  while watching, hold Enter: 4x, Esc: stop",
            UiKit.Bottom, UiKit.Bottom, new Vector2(0, -8), new Vector2(860, 22), 16f, UiArt.Soft);
        board.Click = () => click();
        root.SetActive(false);
        return board;
    }

    /// <summary>
    /// Returns the dialog's root rather than its card, so showing or hiding it takes everything in
    /// it along.
    /// </summary>
    private static SceneObject RateDialog(Scene scene, SceneObject holder, MainMenuScreen menu)
    {
        var card = UiKit.Dialog(scene, "rateUsDialog", new Vector2(560, 470), RateLayer, 0.97f);
        var root = card.Obj.Parent!;
        root.SetParent(holder);
        for (var i = 0; i < 5; i++)
        {
            // i - 2 centres the five stars: they sit at -124, -62, 0, 62 and 124, and at 54 wide
            // leave gaps of 8.
            UiKit.Image(scene, "Star", card.Obj, MenuArt.Star, UiKit.Top, UiKit.Top, new Vector2((i - 2) * 62, 30), new Vector2(54, 54));
        }
        UiKit.Text(scene, "Title", card.Obj, "ENJOYING GALLOP?", UiKit.Top, UiKit.Top, new Vector2(0, 100), new Vector2(520, 60), 46f, UiArt.Gold);
        UiKit.Text(scene, "Body", card.Obj, "A rating helps other riders find the game.", UiKit.Top, UiKit.Top, new Vector2(0, 168),
            new Vector2(520, 30), 23f, UiArt.Soft);
        // The pair spans -216 to 216 with a gap of 16, the same 432 as the problem-report button
        // beneath.
        var like = UiKit.Button(scene, "LikeItButton_OnClickListener", card.Obj, "RATE IT", menu.LikeItButton_OnClickListener, UiKit.Top,
            UiKit.Top, new Vector2(-112, 230), new Vector2(208, 76), UiArt.Green, null, 32f);
        like.IsDefaultFocus = true;
        like.Icon = MenuArt.Star;
        UiKit.Button(scene, "notNowButton_OnClickListener", card.Obj, "NOT NOW", menu.notNowButton_OnClickListener, UiKit.Top, UiKit.Top,
            new Vector2(112, 230), new Vector2(208, 76), Slate, null, 30f).IsBackControl = true;
        UiKit.Button(scene, "bugButton_OnClickListener", card.Obj, "REPORT A PROBLEM", menu.bugButton_OnClickListener, UiKit.Top, UiKit.Top,
            new Vector2(0, 332), new Vector2(432, 60), UiArt.Pill, null, 24f);
        UiKit.Text(scene, "Keys", card.Obj, "Esc: not now", UiKit.Bottom, UiKit.Bottom, new Vector2(0, -18), new Vector2(400, 22), 17f, UiArt.Soft);
        root.SetActive(false);
        return root;
    }

    private static void ConsentDialog(Scene scene)
    {
        var holder = scene.Create("ConsentScript");
        // The script lives on the holder, which stays active; only the dialog under it is hidden
        // at the end.
        var consent = holder.AddComponent<ConsentScript>();
        var card = UiKit.Dialog(scene, "dilog", new Vector2(720, 500), ConsentLayer, 1f);
        var root = card.Obj.Parent!;
        // ConsentScript is given no reference to the dialog here: the parent link and the name
        // "dilog" are the only ties made, so check the script before changing either.
        root.SetParent(holder);
        UiKit.Image(scene, "Icon", card.Obj, MenuArt.Privacy, UiKit.Top, UiKit.Top, new Vector2(0, 28), new Vector2(64, 64));
        UiKit.Text(scene, "Title", card.Obj, "BEFORE YOU RIDE", UiKit.Top, UiKit.Top, new Vector2(0, 100), new Vector2(680, 56), 44f, Color.White);
        UiKit.Text(scene, "Body", card.Obj, "Gallop is free because it shows ads. May our ad service use\n"
            + "data about this device to choose ads that suit you? If you say no,\nyou still see ads, only less personal ones.",
            UiKit.Top, UiKit.Top, new Vector2(0, 166), new Vector2(680, 96), 21f, UiArt.Soft);
        UiKit.Button(scene, "openPrivacyPolicy", card.Obj, "PRIVACY POLICY", consent.openPrivacyPolicy, UiKit.Top, UiKit.Top,
            new Vector2(-140, 286), new Vector2(260, 52), Link, null, 22f).Icon = MenuArt.Privacy;
        UiKit.Button(scene, "openTermPolicy", card.Obj, "TERMS", consent.openTermPolicy, UiKit.Top, UiKit.Top,
            new Vector2(140, 286), new Vector2(260, 52), Link, null, 22f);
        var yes = UiKit.Button(scene, "Yes", card.Obj, "I AGREE", consent.Yes, UiKit.Top, UiKit.Top, new Vector2(-140, 378),
            new Vector2(260, 80), UiArt.Green, null, 32f);
        yes.IsDefaultFocus = true;
        // Neither answer is marked as the back control, unlike NOT NOW in the rate dialog, so Esc
        // is not tied to a choice here.
        UiKit.Button(scene, "No", card.Obj, "NO, THANKS", consent.No, UiKit.Top, UiKit.Top, new Vector2(140, 378),
            new Vector2(260, 80), Slate, null, 30f);
        root.SetActive(false);
    }
}
