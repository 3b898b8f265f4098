using System.Numerics;
using Gallop.Engine.Audio;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Frontend;
using Gallop.Progression;
using Gallop.Track;

namespace Gallop.Run;

/// <summary>
/// The one manager of the run scene: the tuning values the player, track and power-ups read, the horse's skin,
/// the bought power durations, the moves of the run's state, and the rider's random calls while the horse runs.
/// </summary>
public sealed class GameManager : Component
{
    public static GameManager? instance;

    /// <summary>Bend of the curved world, handed to track materials as "_QOffset".</summary>
    public Vector4 platformCurveAmount;

    // Power durations in whole seconds by kind, read from the store when the manager is created.
    private readonly int[] powerDurations = [.. PowerUps.All.Select(static p => p.DefaultDuration)];

    /// <summary>Power durations in whole seconds, read from the store when the manager is created.</summary>
    public int powerDurationMagnet { get => DurationOf(PowerUps.Magnet); set => SetDuration(PowerUps.Magnet, value); }
    public int powerDurationSavePower { get => DurationOf(PowerUps.SavePower); set => SetDuration(PowerUps.SavePower, value); }
    public int powerDurationJetPack { get => DurationOf(PowerUps.JetPack); set => SetDuration(PowerUps.JetPack, value); }

    /// <summary>World x of the lanes, left to right; the scene sets {-5, 0, 5}.</summary>
    public float[] lanePositions = [];

    /// <summary>Upward speed at the start of a jump, units per second.</summary>
    public float jumpHeight = 35f;

    /// <summary>Downward acceleration, units per second squared.</summary>
    public float gravity = 120f;

    /// <summary>Highest y of the horse, and the height of the coin trail laid during the jet pack.</summary>
    public float jetPackHeight = 30f;

    /// <summary>Forward speed of the horse, units per second.</summary>
    public float playerStartSpeed = 50f;

    /// <summary>Factor on the forward speed while the jet pack is on.</summary>
    public float speedBoostDueToJetPack = 2f;

    /// <summary>Sideways speed while changing lane, units per second.</summary>
    public float playerLeftRightSpeed = 30f;

    /// <summary>Distance along the track between two coins of a row.</summary>
    public float gapBetweenCoins = 6f;

    /// <summary>Coins laid in the air when the jet pack starts.</summary>
    public int numberOfUpperCoins;

    public GamePlayScript? GamePlayScript;

    /// <summary>Skins: entry 0 for horse 1, 1 for horse 2, 2 for horse 3.</summary>
    public Texture[] horseTexure = [];

    public SceneObject? Horse;
    public SceneObject? jockey;
    public SceneObject? hat;
    public Material? horseMat;
    public Material? jockeyMat;
    public Material? invisibleHorseMat;
    public int selectedHorse = 1;

    public SceneObject? HeeYaSound;
    public SceneObject? WooHorsySound;
    public SceneObject? GetHorsySound;
    public SceneObject? WooHuuSound;

    protected override void OnCreate()
    {
        World.Ads.HideBanner();
        selectedHorse = Prefs.ReadInt(PrefKeys.SelectedHorse, 1);
        var horseRenderer = Horse?.GetComponent<MeshRenderer>();
        if (horseRenderer is not null)
        {
            horseRenderer.Material = horseMat;
        }
        var jockeyRenderer = jockey?.GetComponent<MeshRenderer>();
        if (jockeyRenderer is not null)
        {
            jockeyRenderer.Material = jockeyMat;
        }
        var hatRenderer = hat?.GetComponent<MeshRenderer>();
        if (hatRenderer is not null)
        {
            hatRenderer.Material = jockeyMat;
        }
        if (selectedHorse is >= 1 and <= 3 && selectedHorse - 1 < horseTexure.Length)
        {
            var skin = horseTexure[selectedHorse - 1];
            // Reading Material makes the renderer's own copy of horseMat, which gets the skin as well.
            var own = horseRenderer?.Material;
            if (own is not null)
            {
                own.MainTexture = skin;
            }
            if (horseMat is not null)
            {
                horseMat.MainTexture = skin;
            }
            if (invisibleHorseMat is not null)
            {
                invisibleHorseMat.MainTexture = skin;
            }
        }
        instance = this;
        foreach (var power in PowerUps.All)
        {
            SetDuration(power, Prefs.ReadInt(power.PreferenceKey, power.DefaultDuration));
        }
        Log.Debug("magnet Duration", powerDurationMagnet);
        Log.Debug("jetpack Duration", powerDurationJetPack);
        Log.Debug("savePower Duration", powerDurationSavePower);
        Log.Debug("magnet");
    }

    protected override void OnFirstFrame() => Game.gameState = GameState.Start;

    /// <summary>The first press of a run: from any state but Playing to Playing, and the rider starts calling.</summary>
    /// <summary>Asked for by name half a second after the pause panel's resume. The run controller has already put
    /// the playing items back by then, so there is nothing left to show; the method exists so the request is an
    /// ordinary call rather than a warning in every paused run's log.</summary>
    public void ShowAllPlayingObjects()
    {
    }

    public void StartGame()
    {
        if (Game.gameState == GameState.Playing)
        {
            return;
        }
        Game.gameState = GameState.Playing;
        GamePlayScript?.OnGameStart();
        CallRepeating(nameof(RandomVoiceOvers), 5f, 10f);
    }

    /// <summary>A fatal contact: ends the run once, whatever state it was in.</summary>
    public void GameIsOver()
    {
        if (Game.gameState == GameState.GameOver)
        {
            return;
        }
        CancelCall(nameof(RandomVoiceOvers));
        SoundFxManager.instance?.gameMusic?.Stop();
        Game.gameState = GameState.GameOver;
        Game.SaveGameSettings(World);
    }

    public void RandomVoiceOvers()
    {
        var pick = Random.Range(0, 4) switch
        {
            0 => HeeYaSound,
            1 => WooHorsySound,
            2 => GetHorsySound,
            _ => WooHuuSound,
        };
        pick?.GetComponent<AudioSource>()?.Play();
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Seconds a power lasts in this run: its upgrade in the shop, read at the start, or its duration before
    /// any upgrade.</summary>
    public int DurationOf(PowerUp power) => powerDurations[PowerUps.Index(power.Kind)];

    public void SetDuration(PowerUp power, int seconds) => powerDurations[PowerUps.Index(power.Kind)] = seconds;
}
