using System.Globalization;
using Gallop.Autopilot;
using Gallop.Engine;
using Gallop.Names;
using Gallop.Player;
using Gallop.Run;
using Gallop.Track;

namespace Gallop;

/// <summary>
/// How fair the track is to a person: the person-limited pilot (<see cref="PersonPilot"/>) rides one headless run
/// a seed, each until its first fall or a time limit, and the rides are summed up as the time it survives and the
/// blocks it fell in.
/// </summary>
public static class PersonRides
{
    /// <summary>One ride: how long it lasted, and for a fall what ended it, in which block, after which block.</summary>
    public sealed record Ride(int Seed, double Seconds, bool Fell, string Cause, string Block, string BlockBefore, int SeenBySign, int SeenDirectly,
        float[] BarricadeWarnings)
    {
        /// <summary>The two blocks a fall came in, the one before first.</summary>
        public string Sequence => $"{BlockBefore} > {Block}";
    }

    /// <summary>Rides seed <paramref name="seed"/> for at most <paramref name="seconds"/> of play.</summary>
    public static Ride RideSeed(int seed, float seconds, bool readsWarningSigns, float reactionSeconds = 0.25f)
    {
        using var world = new World(new WorldOptions { Seed = seed });
        GallopGame.Register(world);
        world.LoadNow(SceneNames.GamePlay);
        var pilot = PersonPilot.Attach(world.CurrentScene!, readsWarningSigns);
        pilot.reactionSeconds = reactionSeconds;
        // Spent block holders go once they are behind the camera: their order is noted while they are there.
        var laid = new SortedList<float, string>();
        double played = 0;
        for (var frame = 0; played < seconds && frame < seconds * 120 + 600; frame++)
        {
            world.Step(World.HeadlessFrameSeconds);
            if (frame % 30 == 0)
            {
                NoteBlocks(laid);
            }
            if (Game.gameState == GameState.Playing)
            {
                played += World.HeadlessFrameSeconds;
            }
            else if (Game.gameState == GameState.GameOver)
            {
                break;
            }
        }
        var fell = Game.gameState == GameState.GameOver;
        NoteBlocks(laid);
        var (block, before) = fell ? BlocksAt(laid, PlayerScript.instance?.Obj.Position.Z ?? 0f) : ("", "");
        var cause = fell ? PlayStats.For(world).DeathCause ?? "" : "";
        return new Ride(seed, played, fell, cause, block, before, pilot.SeenBySign, pilot.SeenDirectly, [.. pilot.BarricadeWarnings]);
    }

    private static void NoteBlocks(SortedList<float, string> laid)
    {
        if (BlockManager.instance?.blockContainer is not { } container)
        {
            return;
        }
        foreach (var child in container.Children)
        {
            if (child.GetComponent<BlockScript>() is not null)
            {
                laid[child.Position.Z] = child.Name;
            }
        }
    }

    /// <summary>The block begun last at the horse's position (a fall comes at an obstacle's near end, a little
    /// behind the horse's middle) and the block laid before it.</summary>
    private static (string Block, string Before) BlocksAt(SortedList<float, string> laid, float z)
    {
        var at = -1;
        for (var i = 0; i < laid.Count; i++)
        {
            if (laid.Keys[i] <= z + 2f)
            {
                at = i;
            }
        }
        return at < 0 ? ("?", "?") : (laid.Values[at], at > 0 ? laid.Values[at - 1] : "(start)");
    }

    /// <summary>The rides' median time, and the block sequences and causes of their falls, most frequent first.</summary>
    public static string Summary(IReadOnlyList<Ride> rides, string title)
    {
        var inv = CultureInfo.InvariantCulture;
        var times = rides.Select(static r => r.Seconds).Order().ToArray();
        var median = times.Length == 0 ? 0 : times.Length % 2 == 1
            ? times[times.Length / 2]
            : (times[times.Length / 2 - 1] + times[times.Length / 2]) / 2;
        var falls = rides.Where(static r => r.Fell).ToList();
        var warned = rides.Sum(static r => r.BarricadeWarnings.Length);
        var under1 = rides.Sum(static r => r.BarricadeWarnings.Count(static w => w < 1f));
        var underHalf = rides.Sum(static r => r.BarricadeWarnings.Count(static w => w < 0.5f));
        var lines = new List<string>
        {
            string.Format(inv, "{0}: {1} rides, median survival {2:0.0} s (mean {3:0.0} s), {4} falls, {5} obstacles first seen by their warning sign",
                title, rides.Count, median, times.Length == 0 ? 0 : times.Average(), falls.Count, rides.Sum(static r => r.SeenBySign)),
            string.Format(inv, "  barricades seen: {0}; first seen under 1 s before the horse reached them: {1} ({2:0.0}%), under 0.5 s: {3} ({4:0.0}%)",
                warned, under1, Percent(under1, warned), underHalf, Percent(underHalf, warned)),
        };
        foreach (var g in falls.GroupBy(static r => (r.Sequence, r.Cause)).OrderByDescending(static g => g.Count()).ThenBy(static g => g.Key.Sequence, StringComparer.Ordinal))
        {
            lines.Add(string.Format(inv, "  {0,3} x {1} ({2}): seeds {3}", g.Count(), g.Key.Sequence, g.Key.Cause,
                string.Join(",", g.Select(static r => r.Seed.ToString(CultureInfo.InvariantCulture)))));
        }
        return string.Join("\n", lines);
    }

    private static double Percent(int part, int whole) => whole == 0 ? 0 : 100.0 * part / whole;
}
