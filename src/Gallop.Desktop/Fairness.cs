using System.Text.Json;

namespace Gallop.Desktop;

/// <summary>The --fairness mode: the person-limited pilot rides seeds 1 to N headlessly, twice (with and without
/// reading the warning signs), and the two summaries are printed; with --report they are written as JSON too.</summary>
internal static class Fairness
{
    // A ride that lasts this long has shown what it can.
    private const float RideSeconds = 600f;

    public static int Run(Options options)
    {
        var results = new Dictionary<string, object?> { ["reactionSeconds"] = options.Reaction, ["rideSecondsAtMost"] = RideSeconds };
        foreach (var (name, signs) in new[] { ("without signs", false), ("with signs", true) })
        {
            var rides = new List<PersonRides.Ride>();
            for (var seed = 1; seed <= options.FairnessSeeds; seed++)
            {
                rides.Add(PersonRides.RideSeed(seed, RideSeconds, signs, options.Reaction));
            }
            Console.WriteLine(PersonRides.Summary(rides, $"{name}, reaction {options.Reaction.ToString(System.Globalization.CultureInfo.InvariantCulture)} s"));
            results[signs ? "withSigns" : "withoutSigns"] = rides.Select(static r => new Dictionary<string, object?>
            {
                ["seed"] = r.Seed,
                ["seconds"] = Math.Round(r.Seconds, 2),
                ["fell"] = r.Fell,
                ["cause"] = r.Cause,
                ["blocks"] = r.Fell ? r.Sequence : null,
                ["seenBySign"] = r.SeenBySign,
            }).ToList();
        }
        if (options.ReportFile is not null)
        {
            File.WriteAllText(options.ReportFile, JsonSerializer.Serialize(new Dictionary<string, object?> { ["fairness"] = results },
                new JsonSerializerOptions { WriteIndented = true }));
        }
        return 0;
    }
}
