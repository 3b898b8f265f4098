using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Audio;
using Gallop.Engine.Input;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Frontend;
using Gallop.Player;
using Gallop.Run;
using Gallop.Track;

namespace Gallop.Scenes;

/// <summary>The run scene "Game Play": manager, horse and rider, track, sounds and the run's screen UI.</summary>
public static class GamePlayScene
{
    // Dialogs draw over the HUD; the records strip (best and bank) stays readable above their dim.
    private const int HudLayer = 0;
    private const int DialogLayer = 10;
    private const int NoChargesLayer = 12;
    private const int RecordsLayer = 20;

    public static void Build(Scene scene)
    {
        var managerObj = scene.Create("GameManager");
        var manager = managerObj.AddComponent<GameManager>();
        manager.lanePositions = [-5f, 0f, 5f];
        manager.numberOfUpperCoins = 30;
        manager.platformCurveAmount = new Vector4(0f, -2.5f, 0f, 0f);

        // The horse brings its model, materials (horseMat, jockeyMat, invisibleHorseMat) and three skins, and hands
        // them to the manager, which skins it when it is created.
        var rig = PlayerSetup.AddTo(scene, manager);
        TrackSetup.AddTo(scene, manager);

        var fx = AddSounds(scene);
        AddRiderCalls(scene, manager);

        var controllerObj = scene.Create("GamePlayScript");
        var run = controllerObj.AddComponent<GamePlayScript>();
        controllerObj.AddComponent<AudioSource>().Clip = Sounds.Chime;
        controllerObj.AddComponent<RunDebugKeys>();
        manager.GamePlayScript = run;
        run.Horse = rig.HorseModel;
        run.buttonClick = Source(scene, "ButtonClick", null, Sounds.Click, 0.8f);
        run.HorseRun = Source(scene, "HorseRun", null, Sounds.Gallop, 0.7f, loop: true);
        run.PauseSoundOff = run.HorseRun.Obj;

        BuildHud(scene, run);
        // New players' prompts for the gesture each obstacle needs.
        FeelSetup.AddCoach(scene);
        // The powers' bars fill the "PowerBars" holder of the HUD, below the coin counter.
        PowerBars.AddTo(scene, manager, rig, run);
        // Built before the failure dialog so that its keys win while it is open over that dialog.
        BuildNoChargesDialog(scene, run);
        BuildFailDialog(scene, run);
        BuildPauseDialog(scene, run);

        // The 3D-text displays, the flying pause panel and the game-over popup, wired into the dialogs above;
        // the drifting far scenery (the platforms bring their own moving parts).
        InRunDisplaysSetup.AddTo(scene, run, rig.Camera);
        ScenerySetup.AddSky(scene);
        // Roll dust, coin sparkle and pulse, the crash's stop and shake, and the failure dialog's new best.
        FeelSetup.AddFeel(scene, rig, run);
        AddLanePanner(scene, run, fx);
    }

    /// <summary>The sounds made where the horse is follow it across the lanes: its hooves, what it picks up, its crash.</summary>
    private static void AddLanePanner(Scene scene, GamePlayScript run, SoundFxManager fx)
    {
        var panner = scene.Create("LanePanner").AddComponent<LanePanner>();
        panner.Sources.Add(run.HorseRun!);
        panner.Sources.Add(fx.coinCollectSound!);
        scene.Find("PowerSounds")?.GetComponentsInChildren(panner.Sources);
    }

    private static AudioSource Source(Scene scene, string name, SceneObject? parent, AudioClip clip, float volume, bool loop = false)
    {
        var s = scene.Create(name, parent).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.Loop = loop;
        return s;
    }

    private static SoundFxManager AddSounds(Scene scene)
    {
        var holder = scene.Create("SoundFxManager");
        var fx = holder.AddComponent<SoundFxManager>();
        fx.gameMusic = Source(scene, "GameMusic", holder, Sounds.Music, 0.38f, loop: true);
        fx.gameMusic.PlayOnEnable = true;
        fx.buttonTapSound = Source(scene, "ButtonTap", holder, Sounds.Click, 0.8f);
        fx.jumpSound = Source(scene, "JumpSound", holder, Sounds.Jump, 0.7f);
        fx.jumpLayer = Source(scene, "JumpLayer", holder, Sounds.Hop, 0.7f);
        fx.rollLayer = Source(scene, "RollLayer", holder, Sounds.Tumble, 0.7f);
        fx.laneLayer = Source(scene, "LaneLayer", holder, Sounds.Swish, 0.7f);
        fx.coinCollectSound = Source(scene, "CoinSound", holder, Sounds.Coin, 0.6f);
        fx.gameOverSound = Source(scene, "GameOverSound", holder, Sounds.Failure, 0.9f);
        fx.whopSound = Source(scene, "WhopSound", holder, Sounds.Whop, 0.8f);
        return fx;
    }

    private static void AddRiderCalls(Scene scene, GameManager manager)
    {
        var holder = scene.Create("RiderCalls");
        manager.HeeYaSound = Source(scene, "HeeYaSound", holder, Sounds.HeeYa, 0.9f).Obj;
        manager.WooHorsySound = Source(scene, "WooHorsySound", holder, Sounds.WooHorsy, 0.9f).Obj;
        manager.GetHorsySound = Source(scene, "GetHorsySound", holder, Sounds.GetHorsy, 0.9f).Obj;
        manager.WooHuuSound = Source(scene, "WooHuuSound", holder, Sounds.WooHuu, 0.9f).Obj;
    }

    private static void BuildHud(Scene scene, GamePlayScript run)
    {
        // Distance and coins of the run, top left, each named: the distance is the run's score, counted in time
        // (four a second of play), not in metres; the coins count with the multiplier and go on after a resurrect.
        var hud = scene.Create("RunHud");
        var scoreBar = UiKit.Panel(scene, "ScoreBar", hud, UiKit.TopLeft, UiKit.TopLeft, new Vector2(24, 20), new Vector2(250, 70), UiArt.Pill, 35f, HudLayer);
        UiKit.Image(scene, "DistIcon", scoreBar.Obj, UiArt.Distance, UiKit.Left, UiKit.Left, new Vector2(16, 0), new Vector2(42, 42));
        UiKit.Text(scene, "ScoreCaption", scoreBar.Obj, "DISTANCE", UiKit.Left, UiKit.Left, new Vector2(70, -20), new Vector2(170, 20), 16f,
            UiArt.Soft, TextAlign.Left);
        run.scoreTextVorle = UiKit.Text(scene, "ScoreText", scoreBar.Obj, "0", UiKit.Left, UiKit.Left, new Vector2(70, 10),
            new Vector2(166, 44), 40f, Color.White, TextAlign.Left);
        run.scoreTextVorle.ShrinkToFit = true;
        var coinBar = UiKit.Panel(scene, "CoinBar", hud, UiKit.TopLeft, UiKit.TopLeft, new Vector2(24, 100), new Vector2(250, 62), UiArt.Pill, 31f, HudLayer);
        UiKit.Image(scene, "CoinIcon", coinBar.Obj, UiArt.Coin, UiKit.Left, UiKit.Left, new Vector2(16, 0), new Vector2(40, 40));
        UiKit.Text(scene, "CoinCaption", coinBar.Obj, "COINS", UiKit.Left, UiKit.Left, new Vector2(70, -17), new Vector2(170, 18), 15f,
            UiArt.Soft, TextAlign.Left);
        run.coinTextVorle = UiKit.Text(scene, "CoinText", coinBar.Obj, "0", UiKit.Left, UiKit.Left, new Vector2(70, 9),
            new Vector2(166, 38), 32f, UiArt.Gold, TextAlign.Left);
        run.coinTextVorle.ShrinkToFit = true;
        run.ScoreBar = scoreBar.Obj;
        run.CoinBar = coinBar.Obj;

        // The pause button, top right; P works as well.
        var pause = UiKit.Button(scene, "PauseButton", null, "", run.PauseButtonClick, UiKit.TopRight, UiKit.TopRight,
            new Vector2(-24, 20), new Vector2(72, 72), UiArt.Pill, GameAction.Pause);
        pause.Icon = UiArt.Pause;
        // Escape pauses a run, and resumes it from the pause dialog.
        pause.IsBackControl = true;

        // Holder for the power-up bars that the horse's powers show.
        var powerBars = scene.Create("PowerBars");
        run.GamePlayItems = [pause.Obj, hud, powerBars];

        // Best distance and coin bank, left of the pause button; stays readable over the dialogs.
        var records = UiKit.Panel(scene, "Records", null, UiKit.TopRight, UiKit.TopRight, new Vector2(-112, 20), new Vector2(320, 72),
            UiArt.Pill, 36f, RecordsLayer);
        UiKit.Image(scene, "BestIcon", records.Obj, UiArt.Best, UiKit.Left, UiKit.Left, new Vector2(16, 0), new Vector2(38, 38));
        UiKit.Text(scene, "BestCaption", records.Obj, "BEST", UiKit.Left, UiKit.Left, new Vector2(62, -17), new Vector2(100, 20), 16f,
            UiArt.Soft, TextAlign.Left);
        run.HighScoreBar = UiKit.Text(scene, "HighScoreText", records.Obj, "0", UiKit.Left, UiKit.Left, new Vector2(62, 9),
            new Vector2(100, 36), 30f, Color.White, TextAlign.Left);
        run.HighScoreBar.ShrinkToFit = true;
        UiKit.Image(scene, "BankIcon", records.Obj, UiArt.Coin, UiKit.Left, UiKit.Left, new Vector2(170, 0), new Vector2(36, 36));
        UiKit.Text(scene, "BankCaption", records.Obj, "BANK", UiKit.Left, UiKit.Left, new Vector2(214, -17), new Vector2(100, 20), 16f,
            UiArt.Soft, TextAlign.Left);
        run.TotalCoinBar = UiKit.Text(scene, "TotalCoinText", records.Obj, "0", UiKit.Left, UiKit.Left, new Vector2(214, 9),
            new Vector2(92, 36), 30f, UiArt.Gold, TextAlign.Left);
        run.TotalCoinBar.ShrinkToFit = true;

        // The sign that waits for the first press.
        var tap = UiKit.Panel(scene, "TapToStart", null, UiKit.Center, UiKit.Center, new Vector2(0, 150), new Vector2(680, 130),
            UiArt.Pill, 30f, HudLayer);
        var tapText = UiKit.Text(scene, "TapText", tap.Obj, "TAP TO START", UiKit.Center, UiKit.Center, new Vector2(0, -18),
            new Vector2(540, 70), 58f, UiArt.Gold);
        tapText.Obj.AddComponent<UiPulse>();
        UiKit.Text(scene, "Keys", tap.Obj, "Space starts   -   arrows ride   -   P pauses   -   Esc to the menu", UiKit.Center, UiKit.Center,
            new Vector2(0, 38), new Vector2(650, 30), 19f, UiArt.Soft);
        // A way back before the run starts, just under the sign, so it never lies over the top's counters, the 3D
        // texts or the frame rate at any window shape; Escape presses it too. It belongs to the sign so it goes with it.
        var menu = UiKit.Button(scene, "MenuButton", tap.Obj, "MENU", run.HomeButtonClick, UiKit.Bottom, UiKit.Top, new Vector2(0, 10),
            new Vector2(180, 52), UiArt.Pill, null, 28f);
        menu.IsBackControl = true;
        run.tapToStart = tap.Obj;
    }

    private static void BuildPauseDialog(Scene scene, GamePlayScript run)
    {
        // Short enough to end above the banner's strip, which the pause asks for.
        var card = UiKit.Dialog(scene, "PauseDialogue", new Vector2(540, 560), DialogLayer);
        UiKit.Text(scene, "Title", card.Obj, "PAUSED", UiKit.Top, UiKit.Top, new Vector2(0, 26), new Vector2(420, 70), 60f, Color.White);
        UiKit.Button(scene, "ResumeButton", card.Obj, "RESUME", run.ResumeButtonClick, UiKit.Top, UiKit.Top, new Vector2(0, 124),
            new Vector2(320, 76), UiArt.Green, GameAction.Pause, 34f).IsBackControl = true;
        UiKit.Button(scene, "RestartButton", card.Obj, "RESTART", run.RestartButtonClick, UiKit.Top, UiKit.Top, new Vector2(0, 214),
            new Vector2(320, 76), UiArt.Orange, null, 34f);
        UiKit.Button(scene, "HomeButton", card.Obj, "HOME", run.HomeButtonClick, UiKit.Top, UiKit.Top, new Vector2(0, 304),
            new Vector2(320, 76), UiArt.Blue, GameAction.Leave, 34f);
        SettingsKit.VolumeRow(scene, card.Obj, Setting.MusicVolume, "MUSIC", 402);
        SettingsKit.VolumeRow(scene, card.Obj, Setting.EffectsVolume, "SOUND", 466, run.buttonClick);
        run.PauseDialogue = card.Obj.Parent;
        run.PauseDialogue!.SetActive(false);
    }

    private static void BuildFailDialog(Scene scene, GamePlayScript run)
    {
        var card = UiKit.Dialog(scene, "GameFailDialogue", new Vector2(560, 560), DialogLayer);
        UiKit.Text(scene, "Title", card.Obj, "WHOA, HORSY!", UiKit.Top, UiKit.Top, new Vector2(0, 26), new Vector2(520, 60), 50f, UiArt.Orange);
        // Each number says what it is: the distance is the run's score (counted in time), the popup's score the
        // metres along the track since this ride began, the coins the run's with the multiplier.
        UiKit.Text(scene, "DistCaption", card.Obj, "DISTANCE", UiKit.Top, UiKit.Top, new Vector2(0, 96), new Vector2(240, 24), 20f, UiArt.Soft);
        run.FailscoreTextVorle = UiKit.Text(scene, "FailScoreText", card.Obj, "0", UiKit.Top, UiKit.Top, new Vector2(0, 120),
            new Vector2(240, 70), 64f, Color.White);
        run.FailscoreTextVorle.ShrinkToFit = true;
        UiKit.Text(scene, "DistMeaning", card.Obj, "your score: 4 a second", UiKit.Top, UiKit.Top, new Vector2(0, 192),
            new Vector2(240, 22), 16f, UiArt.Soft);
        var coins = UiKit.Panel(scene, "CoinRow", card.Obj, UiKit.Top, UiKit.Top, new Vector2(0, 224), new Vector2(340, 60), UiArt.Pill, 30f);
        UiKit.Image(scene, "CoinIcon", coins.Obj, UiArt.Coin, UiKit.Left, UiKit.Left, new Vector2(14, 0), new Vector2(38, 38));
        UiKit.Text(scene, "FailCoinCaption", coins.Obj, "COINS THIS RUN", UiKit.Left, UiKit.Left, new Vector2(62, -15), new Vector2(264, 18), 15f,
            UiArt.Soft, TextAlign.Left);
        run.FailcoinTextVorle = UiKit.Text(scene, "FailCoinText", coins.Obj, "0", UiKit.Left, UiKit.Left, new Vector2(62, 10),
            new Vector2(264, 36), 32f, UiArt.Gold, TextAlign.Left);
        run.FailcoinTextVorle.ShrinkToFit = true;
        // Resurrecting spends a charge, so no key does it unasked: it takes the arrows and then Enter, or a click.
        var resurrect = UiKit.Button(scene, "ResurrectButton", card.Obj, "RESURRECT", run.ResrectButtonClick, UiKit.Top, UiKit.Top,
            new Vector2(0, 300), new Vector2(440, 72), UiArt.Purple, null, 34f);
        resurrect.Icon = UiArt.Horseshoe;
        UiKit.Button(scene, "RestartButton", card.Obj, "RESTART", run.RestartButtonClick, UiKit.Top, UiKit.Top,
            new Vector2(-114, 384), new Vector2(212, 64), UiArt.Orange, GameAction.Accept, 30f).IsDefaultFocus = true;
        UiKit.Button(scene, "HomeButton", card.Obj, "HOME", run.HomeButtonClick, UiKit.Top, UiKit.Top,
            new Vector2(114, 384), new Vector2(212, 64), UiArt.Blue, GameAction.Leave, 30f);
        // Watching the fall again is offered where a host can show it (not inside a replay).
        if (scene.World.Shows.Available)
        {
            UiKit.Button(scene, "ReplayButton", card.Obj, "REPLAY", run.ReplayButtonClick, UiKit.Top, UiKit.Top,
                new Vector2(-114, 458), new Vector2(212, 48), UiArt.Pill, null, 22f);
            UiKit.Button(scene, "WayThroughButton", card.Obj, "THE WAY THROUGH", run.WayThroughButtonClick, UiKit.Top, UiKit.Top,
                new Vector2(114, 458), new Vector2(212, 48), UiArt.Pill, null, 19f);
        }
        UiKit.Text(scene, "Keys", card.Obj, "Enter restarts   -   arrows pick another   -   Backspace home", UiKit.Bottom, UiKit.Bottom,
            new Vector2(0, -22), new Vector2(520, 24), 17f, UiArt.Soft);
        run.GameFailDialogue = card.Obj.Parent;
        run.GameFailDialogue!.SetActive(false);
    }

    private static void BuildNoChargesDialog(Scene scene, GamePlayScript run)
    {
        // Opaque: it opens over the failure dialog.
        var card = UiKit.Dialog(scene, "RessurectDialogue", new Vector2(500, 330), NoChargesLayer, 1f);
        UiKit.Text(scene, "Title", card.Obj, "NO CHARGES LEFT", UiKit.Top, UiKit.Top, new Vector2(0, 30), new Vector2(460, 56), 44f, Color.White);
        UiKit.Text(scene, "Body", card.Obj, "Get resurrect charges in the shop", UiKit.Top, UiKit.Top, new Vector2(0, 100),
            new Vector2(460, 30), 24f, UiArt.Soft);
        UiKit.Text(scene, "Body2", card.Obj, "and ride on from where you fell.", UiKit.Top, UiKit.Top, new Vector2(0, 132),
            new Vector2(460, 30), 24f, UiArt.Soft);
        UiKit.Button(scene, "ShopButton", card.Obj, "SHOP", run.RessurectBuyButton, UiKit.Top, UiKit.Top, new Vector2(-110, 206),
            new Vector2(200, 72), UiArt.Green, GameAction.Accept, 30f);
        UiKit.Button(scene, "NotNowButton", card.Obj, "NOT NOW", run.notNowButton, UiKit.Top, UiKit.Top, new Vector2(110, 206),
            new Vector2(200, 72), Color.FromHex(0x59607A), GameAction.Leave, 30f).IsBackControl = true;
        run.RessurectDialogue = card.Obj.Parent;
        run.RessurectDialogue!.SetActive(false);
    }
}
