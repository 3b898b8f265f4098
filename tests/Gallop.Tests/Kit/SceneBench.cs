using Gallop.Engine;
using Gallop.Engine.Scenes;

namespace Gallop.Tests;

/// <summary>A bare world for one component or two: scene "Bench" (position 0) holds what the test builds, and
/// "Menu" answers to "Main Menu". Class-wide state is put back first.</summary>
internal sealed class SceneBench : GameWorld
{
    public SceneBench(Action<Scene> build)
        : base(new WorldOptions { CaptureDebugLog = true })
    {
        World.Scenes.Register("Bench", build);
        World.Scenes.Register("Menu", _ => { });
        World.Scenes.Alias("Main Menu", 1);
        Assert.True(World.LoadNow("Bench"));
    }

    /// <summary>One frame of exactly one physics step.</summary>
    public override void Step() => World.Step(Engine.Timing.Clock.PhysicsStep);
}
