using System.Numerics;
using Gallop.Content;
using Gallop.Engine;
using Gallop.Engine.Animation;
using Gallop.Engine.Audio;
using Gallop.Engine.Physics;
using Gallop.Engine.Scenes;
using Gallop.Frontend;
using Gallop.Player;
using Gallop.Run;
using Gallop.Scenes;
using Gallop.Track;

namespace Gallop.Tests;

/// <summary>
/// A run scene without the random track: a long floor, the manager, the sounds, the run controller with its
/// failure dialog, the coin pool, the power-up spawner, and the horse with its contacts and power bars exactly as
/// the run scene builds them. Tests place the obstacles, coins and pick-ups they need.
/// </summary>
internal sealed class PlayWorld : GameWorld
{
    public const string SceneName = "Play Test";

    private PlayerRig? rig;
    private GamePlayScript? run;

    public PlayWorld(Action<Scene>? scenery = null, string? dataDirectory = null, Action<World>? beforeLoad = null)
        : base(Options(dataDirectory))
    {
        beforeLoad?.Invoke(World);
        RegisterGame();
        Load(SceneName, GallopGame.Loading(scene =>
        {
            AddBox(scene, "Floor", new Vector3(0f, -0.5f, 1900f), new Vector3(18f, 1f, 4000f), trigger: false);
            var manager = scene.Create("GameManager").AddComponent<GameManager>();
            manager.lanePositions = [-5f, 0f, 5f];
            manager.numberOfUpperCoins = 25;
            var holder = scene.Create("SoundFxManager");
            var fx = holder.AddComponent<SoundFxManager>();
            fx.jumpSound = Source(scene, holder, "JumpSound", Sounds.Jump);
            fx.coinCollectSound = Source(scene, holder, "CoinSound", Sounds.Coin);
            rig = PlayerSetup.AddTo(scene, manager);

            var controllerObj = scene.Create("GamePlayScript");
            run = controllerObj.AddComponent<GamePlayScript>();
            manager.GamePlayScript = run;
            run.HorseRun = Source(scene, controllerObj, "HorseRun", Sounds.Gallop, loop: true);
            run.Horse = rig.HorseModel;
            var dialog = scene.Create("GameFailDialogue");
            dialog.SetActive(false);
            run.GameFailDialogue = dialog;

            TrackSetup.AddPools(scene);
            scene.Create("Power Up Generator").AddComponent<PowerUpGenerator>().powerUps = [.. TrackTemplates.PowerUps];

            PowerBars.AddTo(scene, manager, rig, run);
            scenery?.Invoke(scene);
        }));
    }

    public PlayerRig Rig => rig ?? throw new InvalidOperationException("scene not built");

    public GamePlayScript Run => run ?? throw new InvalidOperationException("scene not built");

    public PlayerScript Player => Rig.Player;

    public PlayerPowerManager Power => Rig.PowerManager;

    public PlayerCollisionDetector Contacts => Rig.Horse.GetComponent<PlayerCollisionDetector>()!;

    public GameManager Manager => GameManager.instance ?? throw new InvalidOperationException("no manager");

    public ClipPlayer Clips => Rig.Clips;

    public Vector3 HorsePosition => Rig.Horse.Position;

    public float Now => (float)World.Clock.Time;

    public static AudioSource Source(Scene scene, SceneObject parent, string name, AudioClip clip, bool loop = false)
    {
        var s = scene.Create(name, parent).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    /// <summary>A box standing on the ground (its centre given) carrying <paramref name="tag"/>.</summary>
    public static BoxCollider AddBox(Scene scene, string tag, Vector3 centre, Vector3 size, bool trigger = true)
    {
        var obj = scene.Create(tag);
        obj.Tag = tag;
        obj.Position = centre;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A tall trigger across one lane, so the horse meets it whether it runs, rolls or flies.</summary>
    public BoxCollider Wall(string tag, float z, int lane = 1) =>
        AddBox(Scene, tag, new Vector3(Manager.lanePositions[lane], 20f, z + 0.5f), new Vector3(3f, 40f, 1f));

    /// <summary>A pick-up of the track's own template, at the ground of a lane.</summary>
    public SceneObject PickUp(Template template, float z, int lane = 1) =>
        Scene.Clone(template, new Vector3(Manager.lanePositions[lane], 0f, z), Quaternion.Identity);

    /// <summary>A coin from the pool, placed and activated as the coin placers do.</summary>
    public SceneObject Coin(Vector3 at)
    {
        var coin = ObjectPoolingManager.instance!.coinPool.GetObject();
        coin.Position = at;
        coin.SetActive(true);
        return coin;
    }

    /// <summary>First frame (state Start), then the first press: the run is on.</summary>
    public PlayWorld StartPlaying()
    {
        World.Step();
        Assert.Equal(GameState.Start, Game.gameState);
        Rig.Swipe.OnMouseDown1();
        Assert.Equal(GameState.Playing, Game.gameState);
        World.Step();
        return this;
    }

    /// <summary>A gesture as the keyboard gives it.</summary>
    public void Gesture(SwipeDirection direction) => Rig.Swipe.Swiped(direction);

    /// <summary>Steps until <paramref name="done"/> holds; returns the frames taken. Runs here take longer to reach
    /// what they wait for than the base's default allows.</summary>
    public new int StepUntil(Func<bool> done, int limit = 1200) => base.StepUntil(done, limit);

    public int Plays(AudioClip clip) => World.Audio.PlaysOf(clip.Name);

    public int LogCount(string line) => World.Log.Captured.Count(l => l == line);
}
