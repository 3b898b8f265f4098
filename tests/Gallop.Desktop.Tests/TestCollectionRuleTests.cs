namespace Gallop.Desktop.Tests;

/// <summary>A test class that runs the game shares its class-wide state with every other such class, so it must take
/// its turn in the serial collection; one left out runs beside the others and fails now and then, far from its
/// cause (a report's horse that another session moved).</summary>
public sealed class TestCollectionRuleTests
{
    private static readonly string[] RunsTheGame = ["GameSession.Create(", "GallopGame.Register("];

    [Fact]
    public void Every_test_class_that_runs_the_game_is_in_the_serial_collection()
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(Here())!);
        while (!File.Exists(Path.Combine(dir.FullName, "Gallop.Desktop.Tests.csproj")))
        {
            dir = dir.Parent ?? throw new InvalidOperationException("no test project above " + Here());
        }
        var missing = new List<string>();
        foreach (var file in Directory.GetFiles(dir.FullName, "*Tests.cs", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            if (RunsTheGame.Any(text.Contains) && !text.Contains("[Collection(GameStateCollection.Name)]", StringComparison.Ordinal))
            {
                missing.Add(Path.GetFileName(file));
            }
        }
        Assert.Empty(missing);
    }

    private static string Here([System.Runtime.CompilerServices.CallerFilePath] string path = "") => path;
}
