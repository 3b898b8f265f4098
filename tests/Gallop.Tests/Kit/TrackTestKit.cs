using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Run;
using Gallop.Scenes;
using Gallop.Track;

namespace Gallop.Tests;

/// <summary>Moves its object along +z at a fixed speed in game time: a stand-in for the horse and camera.</summary>
internal sealed class TrackDolly : Component
{
    public float speed = 50f;

    protected override void OnFrame()
    {
        var p = Obj.Position;
        Obj.Position = new Vector3(p.X, p.Y, p.Z + speed * Time.DeltaTime);
    }
}

/// <summary>
/// A small world for the track's tests: a manager with the lanes, a main camera that stands still unless a dolly
/// moves it, and whatever the test builds. The game's class-wide state is put back first.
/// </summary>
internal sealed class TrackWorld : GameWorld
{
    public const string SceneName = "Track Test";

    private readonly Action<Scene, TrackWorld> build;

    public TrackWorld(Action<Scene, TrackWorld> build, int seed = 1)
        : base(Options(seed: seed))
    {
        this.build = build;
        Load(SceneName, Build);
    }

    public SceneObject Camera { get; private set; } = null!;

    public GameManager Manager { get; private set; } = null!;

    /// <summary>The whole track as the run scene builds it, with the camera on a dolly at 50 units per second.</summary>
    public static TrackWorld FullTrack(int seed = 1, bool moving = true) => new((scene, w) =>
    {
        TrackSetup.AddTo(scene, w.Manager);
        if (moving)
        {
            w.Camera.AddComponent<TrackDolly>();
        }
    }, seed);

    /// <summary>Steps until the scheduler has run past <paramref name="seconds"/> more of game time.</summary>
    public void Run(float seconds) => Steps((int)MathF.Ceiling(seconds / World.HeadlessFrameSeconds) + 1);

    public void MoveCameraTo(float z)
    {
        var p = Camera.Position;
        Camera.Position = new Vector3(p.X, p.Y, z);
    }

    public override void Dispose()
    {
        World.Dispose();
        ResetStatics();
    }

    private void Build(Scene scene)
    {
        Manager = scene.Create("GameManager").AddComponent<GameManager>();
        Manager.lanePositions = [-5f, 0f, 5f];
        Camera = scene.Create("Main Camera");
        Camera.Position = new Vector3(0f, 9f, -18f);
        scene.MainCamera = Camera.AddComponent<Camera>();
        build(scene, this);
    }
}

/// <summary>The same draws as the world's random source, to know a seed's outcome in advance.</summary>
internal sealed class DrawReplica(int seed)
{
    private readonly GameRandom random = new(seed);

    public bool Mirrors() => random.Value() < 0.5f;

    public int Lanes() => random.Range(0, 3);

    public int Colour() => random.Range(0, 2);

    public bool Small() => random.Value() < 0.5f;

    public int Pick(int count) => random.Range(0, count);

    public float Value() => random.Value();

    /// <summary>The first seed from 1 up whose opening draws satisfy <paramref name="wanted"/>.</summary>
    public static int FindSeed(Func<DrawReplica, bool> wanted)
    {
        for (var seed = 1; seed < 100_000; seed++)
        {
            if (wanted(new DrawReplica(seed)))
            {
                return seed;
            }
        }
        throw new InvalidOperationException("no seed gives those draws");
    }
}
