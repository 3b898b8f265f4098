/*
 * Fills the report with the run's progress, clock, horse and stored preferences. Run and horse
 * come from class-wide instances, while clock and preferences come from the world passed in, so
 * both must belong to the same game.
 */
using System.Globalization;
using Gallop.Engine;
using Gallop.Player;
using Gallop.Run;

namespace Gallop.Reports;

/// <summary>Fields of the run report that this part of the game owns.</summary>
public static class RunReport
{
    public static void Add(World world, IDictionary<string, object?> report)
    {
        // With no manager or no run script, "dist" and "coinsCollected" are still written, as null
        // rather than 0.
        var run = GameManager.instance?.GamePlayScript;
        report["dist"] = run?.Dist;
        report["coinsCollected"] = run?.coinsCollectedVorle;
        // At full precision: the pause scale is 0.000001.
        report["timeScale"] = double.Parse(world.Clock.TimeScale.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        report["gameState"] = Game.gameState.ToString();
        report["horse"] = HorseFields();
        // Ordinal sorting keeps the key order independent of culture and of the order the store
        // lists them.
        var prefs = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in world.Prefs.IntKeys)
        {
            prefs[key] = world.Prefs.ReadInt(key);
        }
        // Runs after the integers, so a key present in both lists ends up with its float value.
        foreach (var key in world.Prefs.FloatKeys)
        {
            prefs[key] = world.Prefs.ReadFloat(key, 0f);
        }
        report["prefs"] = prefs;
    }

    private static Dictionary<string, object?>? HorseFields()
    {
        var player = PlayerScript.instance;
        if (player is null || player.IsDestroyed)
        {
            return null;
        }
        var p = player.Obj.Position;
        return new Dictionary<string, object?>
        {
            ["x"] = p.X,
            ["y"] = p.Y,
            ["z"] = p.Z,
            ["lane"] = player.currentLane,
        };
    }
}
