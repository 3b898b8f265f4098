using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Audio;
using Gallop.Engine.Input;
using Gallop.Engine.Physics;
using Gallop.Engine.Scenes;
using Gallop.Frontend;
using Gallop.Player;
using Gallop.Run;
using Gallop.Scenes;

namespace Gallop.Tests;

/// <summary>
/// A small run scene for the player's tests: a long floor, the manager, a sound holder with the jump sound, and
/// the horse, rider and camera exactly as the run scene builds them. Extra scenery can be added per test.
/// </summary>
internal sealed class PlayerWorld : GameWorld
{
    public const string SceneName = "Player Test";

    private PlayerRig? rig;

    public PlayerWorld(Action<Scene>? scenery = null)
        : base(Options())
    {
        RegisterGame();
        Load(SceneName, GallopGame.Loading(scene =>
        {
            AddBox(scene, "Floor", new Vector3(0f, -0.5f, 1900f), new Vector3(16f, 1f, 4000f));
            var manager = scene.Create("GameManager").AddComponent<GameManager>();
            manager.lanePositions = [-5f, 0f, 5f];
            var holder = scene.Create("SoundFxManager");
            var fx = holder.AddComponent<SoundFxManager>();
            fx.jumpSound = holder.AddComponent<AudioSource>();
            fx.jumpSound.Clip = new AudioClip("jump", new float[441], 44100);
            rig = PlayerSetup.AddTo(scene, manager);
            scenery?.Invoke(scene);
        }));
    }

    public PlayerRig Rig => rig ?? throw new InvalidOperationException("scene not built");

    public PlayerScript Player => Rig.Player;

    public GameManager Manager => GameManager.instance ?? throw new InvalidOperationException("no manager");

    public SceneObject Horse => Rig.Horse;

    public Vector3 HorsePosition => Rig.Horse.Position;

    public int JumpSounds => World.Audio.PlaysOf("jump");

    /// <summary>Gesture names dispatched so far, in order.</summary>
    public IEnumerable<string> Gestures => World.Log.Captured.Where(l => l is "Up" or "Left" or "Right" or "Down");

    public static BoxCollider AddBox(Scene scene, string name, Vector3 centre, Vector3 size, SurfaceShape shape = SurfaceShape.Box)
    {
        var obj = scene.Create(name);
        obj.Position = centre;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Shape = shape;
        return box;
    }

    /// <summary>Runs the first frame (state Start), then the first press (state Playing).</summary>
    public PlayerWorld StartPlaying()
    {
        World.Step();
        Assert.Equal(GameState.Start, Game.gameState);
        Press(Key.Space);
        Assert.Equal(GameState.Playing, Game.gameState);
        return this;
    }
}
