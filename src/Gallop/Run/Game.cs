using Gallop.Engine;
using Gallop.Engine.Scenes;
using Gallop.Progression;

namespace Gallop.Run;

/// <summary>
/// The state of the run and three counters, shared by the whole application and alive across scene loads.
/// The world is passed in because the counters outlive any one scene's components.
/// </summary>
public sealed class Game : Component
{
    public static GameState gameState = GameState.None;
    public static int bestScoreVorle;
    public static int boostPowerCount;
    public static int MegnetPowerCount;

    /// <summary>Writes the three counters; no explicit save follows.</summary>
    public static void SaveGameSettings(World world)
    {
        var prefs = world.Prefs;
        world.Log.Debug("score ", bestScoreVorle);
        prefs.WriteInt(PrefKeys.BestScore, bestScoreVorle);
        prefs.WriteInt(PrefKeys.BoostPower, boostPowerCount);
        prefs.WriteInt(PrefKeys.MegnetPower, MegnetPowerCount);
    }

    public static void LoadGameSettings(World world)
    {
        var prefs = world.Prefs;
        bestScoreVorle = prefs.ReadInt(PrefKeys.BestScore, bestScoreVorle);
        boostPowerCount = prefs.ReadInt(PrefKeys.BoostPower, boostPowerCount);
        MegnetPowerCount = prefs.ReadInt(PrefKeys.MegnetPower, MegnetPowerCount);
    }

    public static void Reset(World world)
    {
        bestScoreVorle = 0;
        SaveGameSettings(world);
    }

    /// <summary>Puts every class-wide value of the game back to its start-of-application state (tests, a fresh world).</summary>
    public static void ResetStatics() => ClassWideState.Reset();
}
