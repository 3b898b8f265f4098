using Gallop.Engine;
using Gallop.Engine.Scenes;

namespace Gallop.Tests;

/// <summary>A bare world for one component or two: scene "Bench" (position 0) holds what the test builds, and
/// "Menu" answers to "Main Menu". Class-wide state is put back first.</summary>
internal sealed class SceneBench : IDisposable
{
    public SceneBench(Action<Scene> build)
    {
        RunWorld.ResetStatics();
        World = new World(new WorldOptions { CaptureDebugLog = true });
        World.Scenes.Register("Bench", build);
        World.Scenes.Register("Menu", _ => { });
        World.Scenes.Alias("Main Menu", 1);
        Assert.True(World.LoadNow("Bench"));
    }

    public World World { get; }

    /// <summary>One frame of exactly one physics step.</summary>
    public void Step() => World.Step(Engine.Timing.Clock.PhysicsStep);

    public void Steps(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Step();
        }
    }

    /// <summary>Frames of 1/60 s for about that many seconds.</summary>
    public void Seconds(float s)
    {
        for (var i = 0; i < (int)MathF.Round(s * 60f); i++)
        {
            World.Step();
        }
    }

    public void Dispose() => World.Dispose();
}
