/*
 * Checks by reflection that ClassWideState covers the game assembly's writable static fields, and
 * by reading source text that test classes which build a world join the serial collection.
 * WritableStatics hands the theories only names, and each theory finds its field again through
 * Fields, so a static added to the game is tested without an edit here. The theories write to the
 * live statics of the process, so they save the starting value first and put it back in a finally
 * block, even when an assertion throws.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Gallop.Engine;
using Gallop.Names;
using Gallop.Player;
using Gallop.Run;

namespace Gallop.Tests;

[Collection(ClassWideStateCollection.Name)]
public sealed class ClassWideStateTests
{
    // Statics that carry no game state between worlds (none today).
    private static readonly string[] NotGameState = [];

    /// <summary>Every static field the game can write, outside compiler-made types.</summary>
    public static TheoryData<string> WritableStatics()
    {
        var data = new TheoryData<string>();
        foreach (var f in Fields())
        {
            data.Add(f.DeclaringType!.FullName + "." + f.Name);
        }
        return data;
    }

    /// <summary>
    /// Readonly fields and constants drop out because they cannot be reassigned. The check for
    /// '&lt;' drops types with compiler-made names that carry no attribute of their own.
    /// </summary>
    private static IEnumerable<FieldInfo> Fields() => typeof(GallopGame).Assembly.GetTypes()
        .Where(static t => t.GetCustomAttribute<CompilerGeneratedAttribute>() is null && !t.Name.StartsWith('<'))
        .SelectMany(static t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(static f => !f.IsInitOnly && !f.IsLiteral && f.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
        .Where(static f => !NotGameState.Contains(f.DeclaringType!.FullName + "." + f.Name));

    [Theory]
    [MemberData(nameof(WritableStatics))]
    public void The_one_reset_puts_every_class_wide_field_back(string name)
    {
        var field = Fields().Single(f => f.DeclaringType!.FullName + "." + f.Name == name);
        var start = field.GetValue(null);
        try
        {
            // The value must differ from the type's default, or the assertion below would hold
            // even if Reset skipped this field.
            field.SetValue(null, Unusual(field.FieldType));
            ClassWideState.Reset();
            // The expected value is the type's default, not start, so a game static with any other
            // initial value fails here.
            Assert.Equal(Initial(field.FieldType), field.GetValue(null));
        }
        finally
        {
            field.SetValue(null, start);
        }
    }

    [Theory]
    [MemberData(nameof(WritableStatics))]
    public void A_captured_state_comes_back_whole_after_another_world_ran(string name)
    {
        var field = Fields().Single(f => f.DeclaringType!.FullName + "." + f.Name == name);
        var start = field.GetValue(null);
        try
        {
            var unusual = Unusual(field.FieldType);
            field.SetValue(null, unusual);
            var captured = ClassWideState.Capture();
            // Wiping the field between the two calls means the value can only come back through
            // Restore.
            ClassWideState.Reset();
            ClassWideState.Restore(captured);
            Assert.Equal(unusual, field.GetValue(null));
        }
        finally
        {
            field.SetValue(null, start);
        }
    }

    [Fact]
    public void A_new_world_starts_the_game_afresh_and_a_scene_load_keeps_the_run_counters()
    {
        using (var first = new RunWorld())
        {
            first.OpenRun();
            Game.bestScoreVorle = 40;
            Assert.NotNull(PlayerScript.instance);
            // Loading the menu drops the run's instances that died with the run scene; the counters stay.
            first.World.LoadNow(SceneNames.MainMenu);
            Assert.Null(PlayerScript.instance);
            Assert.Null(GameManager.instance);
            Assert.Equal(40, Game.bestScoreVorle);
        }
        // No scene is loaded in this second world, so the cleared values below cannot come from a
        // scene load.
        using var second = new World(new WorldOptions { Seed = 1 });
        GallopGame.Register(second);
        Assert.Equal(0, Game.bestScoreVorle);
        Assert.Equal(GameState.None, Game.gameState);
    }

    /// <summary>
    /// For an enum this takes the member with the highest unsigned value. Other types get an object
    /// made without running a constructor; that call throws for strings, arrays, interfaces and
    /// abstract classes, so a static of such a type needs its own arm.
    /// </summary>
    private static object? Unusual(Type type) => type switch
    {
        _ when type == typeof(int) => 7,
        _ when type == typeof(bool) => true,
        _ when type.IsEnum => Enum.GetValues(type).GetValue(Enum.GetValues(type).Length - 1),
        _ => RuntimeHelpers.GetUninitializedObject(type),
    };

    private static object? Initial(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;
}

/// <summary>A test class that builds a game world shares the class-wide state, so it must run in the one serial
/// collection; one left out runs beside the others and fails now and then, far from its cause.</summary>
public sealed class TestCollectionRuleTests
{
    /// <summary>
    /// Plain, case-sensitive text fragments looked for in the source. A new helper that builds a
    /// world must be added here, or the classes using it go unchecked.
    /// </summary>
    private static readonly string[] BuildsAWorld =
        ["new World(", "GameWorld", "RunWorld", "PlayWorld", "PlayerWorld", "TrackWorld", "MenuWorld", "ScreenWorld", "ShopWorld", "SceneBench", "GallopGame.Register"];

    [Fact]
    public void Every_test_class_that_builds_a_game_world_is_in_the_serial_collection()
    {
        // Every folder of the test project, whichever of them this file sits in.
        var dir = new DirectoryInfo(Path.GetDirectoryName(Here())!);
        while (!File.Exists(Path.Combine(dir.FullName, "Gallop.Tests.csproj")))
        {
            dir = dir.Parent ?? throw new InvalidOperationException("no test project above " + Here());
        }
        var missing = new List<string>();
        foreach (var file in Directory.GetFiles(dir.FullName, "*Tests.cs", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            if (BuildsAWorld.Any(text.Contains) && !text.Contains("[Collection(ClassWideStateCollection.Name)]", StringComparison.Ordinal))
            {
                missing.Add(Path.GetFileName(file));
            }
        }
        // Asserting on the list rather than a flag puts the offending file names into the failure
        // message.
        Assert.Empty(missing);
    }

    /// <summary>
    /// The compiler fills in the caller's source path when the argument is omitted, so the test
    /// needs the source tree where it was compiled.
    /// </summary>
    private static string Here([System.Runtime.CompilerServices.CallerFilePath] string path = "") => path;
}
