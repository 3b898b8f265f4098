using System.Numerics;
using System.Runtime;
using Gallop.Desktop.Hosting;
using Gallop.Engine;

namespace Gallop.Desktop.Tests;

[Collection(GameStateCollection.Name)]
public class CodeWarmupTests
{
    [Fact]
    public void AfterTheWarmUpTheGamesFirstLargeRotationsAndEngineListsCompileNothingMore()
    {
        CodeWarmup.Run([typeof(World).Assembly, typeof(GallopGame).Assembly, typeof(GameSession).Assembly]);
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        // Angles of the sizes a long run and a jump reach, and the engine's own lists of structs.
        var q = Quaternion.CreateFromYawPitchRoll(12345f, -2.5f, 0.001f);
        q = Quaternion.Concatenate(q, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 9876.5f));
        using var world = new World(new WorldOptions { Seed = 1 });
        world.Step();
        var compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        Assert.True(float.IsFinite(q.W));
        // Without the warm-up this compiles about a hundred methods on this thread.
        Assert.True(compiled < 10, $"{compiled} methods were compiled after the warm-up");
    }
}
