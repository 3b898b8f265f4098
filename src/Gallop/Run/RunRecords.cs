using System.Reflection;
using Gallop.Engine;
using Gallop.Engine.Records;
using Gallop.Player;
using Gallop.Progression;

namespace Gallop.Run;

/// <summary>The game's side of run records: what a record starts from, what makes one playable here, and how its
/// run ended.</summary>
public static class RunRecords
{
    /// <summary>The horses a record may ride, by their "Selected Horse" number.</summary>
    public static readonly string[] HorseNames = ["Chestnut", "Black", "Grey"];

    /// <summary>The game's version: a record from another one may play differently, so it is refused.</summary>
    public static string GameVersion { get; } =
        typeof(RunRecords).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(RunRecords).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>A new record of a world about to start: its seed, first scene and the progress it read.</summary>
    public static RunRecord Begin(World world, int seed, string scene, (float, float)? autoplay)
    {
        var record = new RunRecord { GameVersion = GameVersion, Seed = seed, Scene = scene, Autoplay = autoplay };
        foreach (var key in world.Prefs.IntKeys)
        {
            record.Ints[key] = world.Prefs.ReadInt(key);
        }
        foreach (var key in world.Prefs.FloatKeys)
        {
            record.Floats[key] = world.Prefs.ReadFloat(key, 0f);
        }
        return record;
    }

    /// <summary>Why this game cannot play <paramref name="record"/>, in one line, or null when it can.</summary>
    public static string? Problem(RunRecord record)
    {
        if (record.GameVersion != GameVersion)
        {
            return $"the record is from game version {record.GameVersion}; this is version {GameVersion}";
        }
        if (record.Ints.TryGetValue(PrefKeys.SelectedHorse, out var horse) && (horse < 1 || horse > HorseNames.Length))
        {
            return $"the record rides horse {horse}, which this game does not have";
        }
        return null;
    }

    /// <summary>Puts the record's starting progress into a world's (in-memory) store.</summary>
    public static void Restore(RunRecord record, World world)
    {
        foreach (var kv in record.Ints)
        {
            world.Prefs.WriteInt(kv.Key, kv.Value);
        }
        foreach (var kv in record.Floats)
        {
            world.Prefs.WriteFloat(kv.Key, kv.Value);
        }
    }

    /// <summary>Notes how the world's run stands now, on <paramref name="date"/> (the host's calendar day) (distance, coins, the fall and its cause, the horse).</summary>
    public static void Summarise(World world, RunRecord record, string date)
    {
        var run = GameManager.instance?.GamePlayScript;
        var stats = PlayStats.For(world);
        record.Run.Distance = run?.Dist ?? 0;
        record.Run.Coins = run?.coinsCollectedVorle ?? 0;
        record.Run.DeathFrame = stats.DeathFrame;
        record.Run.Cause = stats.DeathCause ?? "";
        var horse = record.Ints.TryGetValue(PrefKeys.SelectedHorse, out var h) ? h : 1;
        record.Run.Horse = horse >= 1 && horse <= HorseNames.Length ? HorseNames[horse - 1] : "";
        record.Run.EndFrame = record.Frames;
        record.Run.Date = date;
    }
}
