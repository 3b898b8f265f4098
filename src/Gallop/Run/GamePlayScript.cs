using System.Globalization;
using Gallop.Engine.Animation;
using Gallop.Engine.Audio;
using Gallop.Engine.Records;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Names;
using Gallop.Progression;

namespace Gallop.Run;

/// <summary>
/// The run controller: counts the distance in frames of play, raises the game's speed in stages through the time
/// scale, keeps the high score and the run's coins, and handles pause, resume, restart, home, failure and
/// resurrect (continuing a failed run in a freshly loaded run scene for one charge).
/// </summary>
public sealed class GamePlayScript : Component
{
    /// <summary>Not 0, so that scaled timers stay well defined while paused.</summary>
    public const float PauseTimeScale = 0.000001f;

    /// <summary>Frames of play per unit of distance.</summary>
    public const int FramesPerDistance = 15;

    /// <summary>Entries 0, 1 and 2 show while the run is on screen and hide on pause.</summary>
    public SceneObject[] GamePlayItems = [];
    public SceneObject? GameFailDialogue;
    public SceneObject? PauseDialogue;
    public SceneObject? RessurectDialogue;
    public int coinsCollectedVorle;
    public UiText? scoreTextVorle;
    public UiText? coinTextVorle;
    public UiText? FailscoreTextVorle;
    public UiText? FailcoinTextVorle;
    public SceneObject? ScoreBar;
    public SceneObject? CoinBar;
    public SceneObject? tapToStart;
    public SceneObject? Horse;
    public int Dist;
    public int delay;
    public int TotalCoins;
    public UiText? TotalCoinBar;
    public UiText? HighScoreBar;
    public SceneObject? PauseSoundOff;
    public AudioSource? buttonClick;
    public AudioSource? HorseRun;
    public int multiplier;
    public int ressurect;

    /// <summary>Coins this scene took over from the run it continues; they were booked when that run failed.</summary>
    private int carriedCoins;
    private bool coinsBooked;
    private float timeScaleBeforePause = 1f;
    private bool paused;
    private bool pauseSoundWasPlaying;

    /// <summary>The time scale the run goes at, also while the pause holds the clock still.</summary>
    public float RunTimeScale => paused ? timeScaleBeforePause : Time.TimeScale;

    /// <summary>True when this scene continues a resurrected run.</summary>
    public bool IsContinuedRun { get; private set; }

    /// <summary>The time scale of the speed stage at a distance, or 0 where the distance belongs to no stage.</summary>
    public static float SpeedStageFor(int dist) => dist switch
    {
        >= 101 and <= 199 => 1.1f,
        >= 201 and <= 399 => 1.2f,
        >= 401 and <= 999 => 1.3f,
        >= 1001 and <= 2499 => 1.4f,
        _ => 0f,
    };

    protected override void OnCreate()
    {
        World.Closing += BookOnClose;
        // A run that does not continue a resurrected one starts at normal speed, wherever it was opened from:
        // the clock's scale outlives scenes, and a failed run's stage must not leak into the next run.
        if (Prefs.ReadInt(PrefKeys.IsRestart, 0) != 1)
        {
            Time.TimeScale = 1f;
        }
    }

    protected override void OnFirstFrame()
    {
        World.Ads.HideBanner();
        World.Ads.ShowBanner(1);
        multiplier = Prefs.ReadInt(PrefKeys.CoinMultiplyer, 1);
        Log.Debug("multiplyer", multiplier);
        TotalCoins = Coins.Balance(Prefs, TotalCoins);
        TotalCoinBar?.SetNumber(TotalCoins);
        delay = 0;
        if (Prefs.ReadInt(PrefKeys.IsRestart, 0) == 1)
        {
            IsContinuedRun = true;
            Dist = Prefs.ReadInt(PrefKeys.BestScore);
            coinsCollectedVorle = Prefs.ReadInt(PrefKeys.CoinsBest);
            carriedCoins = coinsCollectedVorle;
            PlayerDust.Show();
        }
        else
        {
            IsContinuedRun = false;
            Dist = 0;
            coinsCollectedVorle = 0;
            carriedCoins = 0;
        }
        scoreTextVorle?.SetNumber(Dist);
        coinTextVorle?.SetNumber(coinsCollectedVorle);
        ScoreBar?.SetActive(true);
        CoinBar?.SetActive(true);
        SetPlayingItems(true);
    }

    protected override void OnDestroyed() => World.Closing -= BookOnClose;

    /// <summary>The application ends under a run (the window closed, a signal, a quit): its coins are the player's,
    /// booked as leaving from the pause dialog books them. Before the first tap nothing was earned.</summary>
    private void BookOnClose()
    {
        if (Game.gameState != GameState.Start)
        {
            BookRunCoins();
        }
    }

    /// <summary>The run goes from Start to Playing.</summary>
    public void OnGameStart()
    {
        buttonClick?.Play();
        tapToStart?.SetActive(false);
        PlayerDust.Show();
        HorseRun?.Play();
        Horse?.GetComponent<ClipPlayer>()?.Play("Run");
        GamePlayGUI.instance?.OnGameStart();
    }

    protected override void OnFrame()
    {
        delay++;
        var state = Game.gameState;
        if (state == GameState.Playing && delay % FramesPerDistance == 0)
        {
            Dist++;
        }
        scoreTextVorle?.SetNumber(Dist);
        if (state == GameState.Pause)
        {
            // Pause must hold every scaled timer, power-up, sequence and tween still.
        }
        else if (paused)
        {
            // Left Pause by another way than the resume button (the 3D pause panel): take the speed back.
            paused = false;
            Time.TimeScale = timeScaleBeforePause;
        }
        else if (!World.Scenes.LoadPending)
        {
            // A run being left (restart, home, resurrect, shop) keeps the time scale its handler set.
            ApplySpeedStage();
        }
        var high = Prefs.ReadInt(PrefKeys.HighScore);
        if (high < Dist)
        {
            Prefs.WriteInt(PrefKeys.HighScore, Dist);
            high = Dist;
        }
        HighScoreBar?.SetNumber(high);
    }

    private void ApplySpeedStage()
    {
        var stage = SpeedStageFor(Dist);
        if (stage == 0f)
        {
            return;
        }
        Time.TimeScale = stage;
        Prefs.WriteFloat(PrefKeys.TimeScale, stage);
        if (Dist <= 399)
        {
            Log.Debug("speed", stage);
        }
    }

    public void OnCoinCollectedVorle()
    {
        coinsCollectedVorle = Coins.Add(coinsCollectedVorle, multiplier);
        coinTextVorle?.SetNumber(coinsCollectedVorle);
        GamePlayGUI.instance?.OnCoinCollected();
    }

    /// <summary>Pauses a run in play. Outside Playing there is nothing to pause, and a resume from there would put
    /// a finished or not yet started run into play.</summary>
    public void PauseButtonClick()
    {
        if (Game.gameState != GameState.Playing)
        {
            return;
        }
        buttonClick?.Play();
        var pauseSound = PauseSoundOff?.GetComponent<AudioSource>();
        pauseSoundWasPlaying = pauseSound?.IsPlaying ?? false;
        pauseSound?.Stop();
        timeScaleBeforePause = Time.TimeScale;
        paused = true;
        Game.gameState = GameState.Pause;
        Time.TimeScale = PauseTimeScale;
        PauseDialogue?.SetActive(true);
        SetPlayingItems(false);
        Log.Debug(nameof(GameState.Pause));
        World.Ads.ShowInterstitial(3);
        World.Ads.HideBanner();
        World.Ads.ShowBanner(2);
    }

    public void ResumeButtonClick()
    {
        buttonClick?.Play();
        // A run that ended while paused stays over.
        if (Game.gameState == GameState.Pause)
        {
            Game.gameState = GameState.Playing;
        }
        Prefs.WriteInt(PrefKeys.IsRestart, 0);
        // The speed the run had before the pause, not whatever an earlier run stored.
        Time.TimeScale = paused ? timeScaleBeforePause : Prefs.ReadFloat(PrefKeys.TimeScale, 1f);
        paused = false;
        PauseDialogue?.SetActive(false);
        SetPlayingItems(true);
        if (pauseSoundWasPlaying)
        {
            pauseSoundWasPlaying = false;
            PauseSoundOff?.GetComponent<AudioSource>()?.Play();
        }
        World.Ads.HideBanner();
    }

    public void RestartButtonClick() => Leave(SceneNames.GamePlay);

    /// <summary>The last seconds before the fall again; the dialog is as it was afterwards.</summary>
    public void ReplayButtonClick()
    {
        buttonClick?.Play();
        World.Shows.Ask(new ShowRequest(ShowKind.FallReplay));
    }

    /// <summary>The same moments, with the autopilot showing a way past what ended the run.</summary>
    public void WayThroughButtonClick()
    {
        buttonClick?.Play();
        World.Shows.Ask(new ShowRequest(ShowKind.WayThrough));
    }

    public void HomeButtonClick() => Leave(SceneNames.MainMenu);

    private void Leave(string scene)
    {
        PrepareToLeave();
        World.Scenes.Load(scene);
    }

    /// <summary>What leaving the run takes besides the scene load, for the pause panel and the game-over popup,
    /// which load the scene themselves: the click, a fresh next run, normal speed, no banner.</summary>
    public void PrepareToLeave()
    {
        buttonClick?.Play();
        // A run left from the pause dialog keeps the coins the player watched it count, booked as a failure would.
        if (paused)
        {
            BookRunCoins();
        }
        Prefs.WriteInt(PrefKeys.IsRestart, 0);
        paused = false;
        Time.TimeScale = 1f;
        World.Ads.HideBanner();
    }

    /// <summary>Continues the failed run in a fresh run scene for one charge, or offers the shop without one.</summary>
    public void ResrectButtonClick()
    {
        buttonClick?.Play();
        ressurect = Prefs.ReadInt(PrefKeys.UpgradeRessurect, 1);
        if (ressurect < 1)
        {
            RessurectDialogue?.SetActive(true);
        }
        else
        {
            // The continued run keeps this run's own speed stage; the stored "TimeScale" may be an earlier run's.
            Time.TimeScale = RunTimeScale;
            paused = false;
            Prefs.WriteInt(PrefKeys.IsRestart, 1);
            Prefs.WriteInt(PrefKeys.BestScore, Dist);
            Log.Debug("Coins Vorle = ", coinsCollectedVorle);
            Prefs.WriteInt(PrefKeys.CoinsBest, coinsCollectedVorle);
            World.Scenes.Load(SceneNames.GamePlay);
            ressurect--;
            Prefs.WriteInt(PrefKeys.UpgradeRessurect, ressurect);
            Log.Debug("ressurect", ressurect);
        }
        World.Ads.HideBanner();
    }

    public void notNowButton()
    {
        buttonClick?.Play();
        RessurectDialogue?.SetActive(false);
    }

    public void RessurectBuyButton()
    {
        buttonClick?.Play();
        World.Scenes.Load(SceneNames.Store);
    }

    public void ShowAchievements() => GetComponent<AudioSource>()?.Play();

    /// <summary>Real seconds the failure dialog has to itself before an advertising card may cover it.</summary>
    public const double FailureMomentSeconds = 1.2;

    /// <summary>Books the run one second after its fatal contact and shows the failure dialog.</summary>
    public void GameFail()
    {
        HorseRun?.Stop();
        World.Analytics.DesignEvent("levelfailedat" + Dist.ToString(CultureInfo.InvariantCulture), Time.Time);
        BookRunCoins();
        // The carried distance and coins served this run; a later opening of the run scene starts fresh.
        Prefs.WriteInt(PrefKeys.IsRestart, 0);
        GameFailDialogue?.SetActive(true);
        ScoreBar?.SetActive(false);
        CoinBar?.SetActive(false);
        FailscoreTextVorle?.SetNumber(Dist);
        FailcoinTextVorle?.SetNumber(coinsCollectedVorle);
        HighScoreBar?.SetNumber(Prefs.ReadInt(PrefKeys.HighScore));
        var n = Prefs.ReadInt(PrefKeys.AdCount, 0);
        if (n % 3 == 0)
        {
            // The dialog's first moment (its numbers, a new best's badge and fanfare) plays out before the card.
            World.Ads.HoldCards(FailureMomentSeconds);
            World.Ads.ShowInterstitial(2);
        }
        Prefs.WriteInt(PrefKeys.AdCount, Coins.Add(n, 1));
        World.Ads.HideBanner();
        World.Ads.ShowBanner(2);
        if (GameOverPopupScript.instance is null)
        {
            GamePlayGUI.instance?.ShowGameOverPopup();
        }
    }

    /// <summary>Adds this scene's coins to the balance, once whichever way the run ends.</summary>
    private void BookRunCoins()
    {
        // Only what this scene collected: carried coins were booked when the run they came from failed.
        var earned = coinsBooked ? 0 : coinsCollectedVorle - carriedCoins;
        coinsBooked = true;
        Prefs.WriteInt(PrefKeys.CoinsCollectedVorle, earned);
        // Counted here, where every way of ending a run passes (a fatal contact, the debug key, leaving a pause, the
        // application ending under the run).
        Gallop.Player.PlayStats.For(World).CoinsBooked += updateTotalCoins();
    }

    /// <summary>Adds the booked run's coins to the balance; returns what was added.</summary>
    public int updateTotalCoins()
    {
        var added = Coins.Credit(Prefs, Prefs.ReadInt(PrefKeys.CoinsCollectedVorle), out TotalCoins, TotalCoins);
        TotalCoinBar?.SetNumber(TotalCoins);
        return added;
    }

    public int getAchieventValue(string name) => Prefs.ReadInt(name, 0);

    public void setAchieventValue(string name)
    {
        Prefs.WriteInt(name, 1);
        Prefs.Save();
    }

    private void SetPlayingItems(bool active)
    {
        for (var i = 0; i < 3 && i < GamePlayItems.Length; i++)
        {
            GamePlayItems[i]?.SetActive(active);
        }
    }
}
