/*
 * Holds the scene names to one order in three places: the Listed array, the scenes the game
 * registers, and the list in the fuzz script. A rename or reorder in one of them alone fails here.
 */
using System.Text.RegularExpressions;
using Gallop.Engine;
using Gallop.Names;

namespace Gallop.Tests;

/// <summary>The scene names are the ones the game registers, in list order, and the scripts that start scenes by
/// name use the same ones.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class SceneNamesTests
{
    [Fact]
    public void The_listed_names_are_the_registered_scenes_in_order_and_the_alias_is_the_main_menu()
    {
        using var world = new World();
        GallopGame.Register(world);
        for (var i = 0; i < SceneNames.Listed.Length; i++)
        {
            Assert.Equal(i, world.Scenes.IndexOf(SceneNames.Listed[i]));
        }
        Assert.Equal(0, world.Scenes.IndexOf(SceneNames.MainMenuAlias));
    }

    [Fact]
    public void The_fuzz_script_starts_the_games_scenes_by_their_names()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Gallop.sln")))
        {
            dir = dir.Parent;
        }
        var script = File.ReadAllText(Path.Combine(dir!.FullName, "tests", "e2e", "fuzz.sh"));
        // The list may span several lines, as the negated bracket class also matches line breaks,
        // but it must begin at the start of a line, and only names in double quotes are counted.
        var list = Regex.Match(script, @"^SCENES=\(([^)]*)\)", RegexOptions.Multiline);
        Assert.True(list.Success, "fuzz.sh has no SCENES list");
        var names = Regex.Matches(list.Groups[1].Value, "\"([^\"]*)\"").Select(static m => m.Groups[1].Value);
        Assert.Equal(SceneNames.Listed, names);
    }
}
