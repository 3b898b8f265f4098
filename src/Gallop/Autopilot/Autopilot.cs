using System.Numerics;
using Gallop.Engine.Animation;
using Gallop.Engine.Physics;
using Gallop.Engine.Scenes;
using Gallop.Player;
using Gallop.Run;
using Gallop.Track;

namespace Gallop.Autopilot;

/// <summary>
/// Rides the run as a good player would. It starts the run with the first press, then every frame looks at what
/// lies ahead of the horse (the tags, positions and sizes of the boxes within its view), plans its next gestures on
/// a model of the horse's movement (or follows the plan it has while that still holds), and makes the gesture
/// through the run's gesture recogniser, as the keyboard does. It needs no scene of its own: on an object kept
/// across scene loads it rides every run.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>How far ahead of the horse the autopilot looks.</summary>
    public float viewDistance = 230f;

    /// <summary>How far behind the horse's position boxes still count (the horse is 3 long).</summary>
    public float viewBehind = 6f;

    /// <summary>When set, presses restart this many seconds after the failure dialog opens (attract mode).</summary>
    public float restartAfterFailSeconds = -1f;

    /// <summary>When set, the autopilot lets go after this many seconds of play in each run, and the horse runs on
    /// into whatever comes (a demonstration of the crash).</summary>
    public float rideSeconds = -1f;

    /// <summary>Seconds to wait in the tap-to-start state before the first press.</summary>
    public float startDelaySeconds;

    /// <summary>Frames per step of the plan's search.</summary>
    public int stepFrames = 3;

    private readonly HorseRules rules = new();
    private readonly List<BoxCollider> inView = [];
    // What a trigger is follows from its tag alone, which a pooled object keeps from one use to the next: read once
    // per tag. The track uses a handful of tags, each one string, so a short list found by reference is enough.
    private string[] triggerTags = new string[16];
    private SeenBox?[] triggerKinds = new SeenBox?[16];
    private int triggerTagCount;
    private AutopilotPlanner? planner;
    private Scene? lookedAtScene;
    private long lookedAt = long.MinValue;
    private int knownUpTo;
    private double waitingSince = -1;
    private double runClipAt = double.PositiveInfinity;
    private double ridden;
    private float frameSeconds;
    private int oddFrames;
    private int sameFrames;
    private float lastFrameSeconds;
    private const int OddFramesBeforeChange = 10;
    private SwipeControl? swipe;
    private PlayerScript? swipePlayer;

    /// <summary>Gestures made so far, by kind (Up, Left, Right, Down).</summary>
    public int[] GesturesMade { get; } = new int[4];

    /// <summary>Plans in which no sequence of gestures tried avoided a crash.</summary>
    public int HopelessPlans { get; private set; }

    /// <summary>Plans made afresh (the frames between follow the last one).</summary>
    public int Plans { get; private set; }

    /// <summary>Frames of play spent standing on something above the ground: ramps and roofs.</summary>
    public int RoofFrames { get; private set; }

    /// <summary>Puts an autopilot on an object kept across scene loads, so it rides every run of the world.</summary>
    public static Autopilot Attach(Scene scene, float restartAfterFailSeconds = -1f, float rideSeconds = -1f)
    {
        var obj = scene.Create("Autopilot");
        scene.KeepAcrossLoads(obj);
        var pilot = obj.AddComponent<Autopilot>();
        pilot.restartAfterFailSeconds = restartAfterFailSeconds;
        pilot.rideSeconds = rideSeconds;
        return pilot;
    }

    protected override void OnFrame()
    {
        var player = PlayerScript.instance;
        if (player is null || player.IsDestroyed)
        {
            return;
        }
        switch (Game.gameState)
        {
            case GameState.Start:
                ridden = 0;
                if (Wait(startDelaySeconds))
                {
                    FindSwipe(player)?.OnMouseDown1();
                }
                return;
            case GameState.Playing:
                waitingSince = -1;
                ridden += Time.DeltaTime;
                if (player.controller.IsGrounded && player.Obj.Position.Y > 1f)
                {
                    RoofFrames++;
                }
                if (rideSeconds < 0f || ridden < rideSeconds)
                {
                    Ride(player);
                }
                return;
            case GameState.GameOver:
                var dialog = GameManager.instance?.GamePlayScript?.GameFailDialogue;
                if (restartAfterFailSeconds >= 0f && dialog is not null && dialog.ActiveSelf && Wait(restartAfterFailSeconds))
                {
                    GameManager.instance!.GamePlayScript!.RestartButtonClick();
                }
                return;
            default:
                waitingSince = -1;
                return;
        }
    }

    private bool Wait(float seconds)
    {
        if (waitingSince < 0)
        {
            waitingSince = Time.UnscaledTime;
        }
        if (Time.UnscaledTime - waitingSince < seconds)
        {
            return false;
        }
        waitingSince = -1;
        return true;
    }

    private void Ride(PlayerScript player)
    {
        var now = Time.Time;
        if (now >= runClipAt)
        {
            runClipAt = double.PositiveInfinity;
        }
        var dtNow = Time.DeltaTime;
        if (dtNow <= 0f)
        {
            return;
        }
        // The model steps by the usual frame time: one long or short frame says little about the next ones. A frame
        // far off the usual (a hitch of the machine) is left out of it unless such frames go on.
        var outlier = frameSeconds > 0f && MathF.Abs(dtNow - frameSeconds) > frameSeconds * 0.5f;
        oddFrames = outlier ? oddFrames + 1 : 0;
        sameFrames = dtNow == lastFrameSeconds ? sameFrames + 1 : 0;
        lastFrameSeconds = dtNow;
        if (sameFrames >= 2)
        {
            // Frames of exactly one length (a paced or headless loop, at one speed stage): the model takes it as it
            // is, so its plan foresees the horse exactly and can be followed.
            frameSeconds = dtNow;
        }
        else if (!outlier || oddFrames > OddFramesBeforeChange)
        {
            frameSeconds = frameSeconds <= 0f ? dtNow : frameSeconds + (dtNow - frameSeconds) * 0.1f;
        }
        var dt = frameSeconds;
        // The planning stands in for a player's head: the world's profile leaves it out of the game's frame figures.
        var thinkStart = Engine.Hosting.FrameProfile.Now();
        planner ??= new AutopilotPlanner(rules);
        planner.StepFrames = Math.Max(1, stepFrames);
        planner.ViewAhead = viewDistance;
        ReadRules(player);
        Look(player);
        var state = ReadState(player, now);
        // The next frame may be a hitch of up to the game's longest frame: the plan allows for the next chance to
        // gesture coming that late.
        var longest = Math.Max(1, (int)MathF.Ceiling(Engine.Timing.Clock.MaxFrameSeconds * Time.TimeScale / dt - 1e-3f));
        var choice = planner.Next(state, dt, longest);
        World.Profile.Exclude(Engine.Hosting.FrameProfile.Now() - thinkStart);
        if (planner.Searched)
        {
            Plans++;
            if (planner.LastScore < -100_000f)
            {
                HopelessPlans++;
            }
        }
        if (choice == AutopilotPlanner.None)
        {
            return;
        }
        var direction = (SwipeDirection)choice;
        GesturesMade[choice]++;
        runClipAt = HorseReading.RunClipAfter(direction, runClipAt, now, rules, player.isGrounded);
        FindSwipe(player)?.Swiped(direction);
    }

    private SwipeControl? FindSwipe(PlayerScript player)
    {
        if (swipePlayer != player || swipe is null || swipe.IsDestroyed)
        {
            swipePlayer = player;
            swipe = player.Obj.GetComponent<SwipeControl>();
        }
        return swipe;
    }

    private void ReadRules(PlayerScript player) => HorseReading.ReadRules(rules, player);

    private HorseState ReadState(PlayerScript player, double now) => HorseReading.ReadState(player, rules, runClipAt, now);

    /// <summary>What a rider sees ahead: every box in view, by what it is.</summary>
    private void Look(PlayerScript player)
    {
        var horse = player.Obj;
        var horseScene = horse.Scene;
        // The rider takes in what is new around it twice a second: objects made since the last look (pick-ups,
        // blocks, platforms) are not seen until the next one. They are made far ahead, beyond what matters yet.
        if (lookedAtScene != horseScene || Time.FrameCount - lookedAt >= 30)
        {
            knownUpTo = World.NewestObjectId;
            lookedAtScene = horseScene;
            lookedAt = Time.FrameCount;
        }
        var z = horse.Position.Z;
        var from = z - viewBehind;
        var to = z + viewDistance;
        // The query leaves out boxes that only touch the region; a box that ends right at the view's edge counts,
        // so the region is a unit longer each way and the edge is tested below.
        var region = new Bounds(new Vector3(float.NegativeInfinity, float.NegativeInfinity, from - 1f),
            new Vector3(float.PositiveInfinity, float.PositiveInfinity, to + 1f));
        World.Physics.Overlapping(region, inView);
        var p = planner!;
        p.ClearBoxes();
        for (var i = 0; i < inView.Count; i++)
        {
            var c = inView[i];
            var o = c.Obj;
            if (o.Id > knownUpTo || o.Scene != horseScene || !c.IsLive || Kind(c) is not { } seen)
            {
                continue;
            }
            var b = c.WorldBounds;
            if (b.Max.Z < from || b.Min.Z > to || o == horse || o.IsDescendantOf(horse))
            {
                continue;
            }
            seen.Min = b.Min;
            seen.Max = b.Max;
            p.AddBox(seen);
        }
    }

    private SeenBox? Kind(BoxCollider c)
    {
        if (!c.IsTrigger)
        {
            return new SeenBox { Kind = SeenKind.Solid, Ramp = c.Shape == SurfaceShape.RampAlongZ };
        }
        var tag = c.Obj.Tag;
        for (var i = 0; i < triggerTagCount; i++)
        {
            if (ReferenceEquals(triggerTags[i], tag))
            {
                return triggerKinds[i];
            }
        }
        if (triggerTagCount == triggerTags.Length)
        {
            Array.Resize(ref triggerTags, triggerTagCount * 2);
            Array.Resize(ref triggerKinds, triggerTagCount * 2);
        }
        var kind = See(c);
        triggerTags[triggerTagCount] = tag;
        triggerKinds[triggerTagCount++] = kind;
        return kind;
    }

    /// <summary>What a box means to the horse (its place left out), or null for a box that means nothing to it.</summary>
    internal static SeenBox? See(BoxCollider c)
    {
        if (Classify(c) is not { } kind)
        {
            return null;
        }
        var obstacle = kind == SeenKind.Obstacle ? ObstacleKinds.ForTag(c.Obj.Tag) : null;
        return new SeenBox
        {
            Kind = kind,
            Ramp = !c.IsTrigger && c.Shape == SurfaceShape.RampAlongZ,
            RollUnder = obstacle?.Guard == ObstacleGuard.PowersOrRoll,
            ClosesLane = obstacle?.ClosesLane ?? false,
        };
    }

    private static SeenKind? Classify(BoxCollider c)
    {
        if (!c.IsTrigger)
        {
            return SeenKind.Solid;
        }
        return c.Obj.Tag switch
        {
            Tags.Coin => SeenKind.Coin,
            Tags.SideCollider => SeenKind.Side,
            _ when ObstacleKinds.ForTag(c.Obj.Tag) is not null => SeenKind.Obstacle,
            // The planner knows what the jet pack and the save power do to the ride; any other power is a pick-up
            // worth taking, as the magnet is.
            _ => PowerUps.ForTag(c.Obj.Tag)?.Kind switch
            {
                PowerUpKind.JetPack => SeenKind.JetPack,
                PowerUpKind.SavePower => SeenKind.SavePower,
                null => null,
                _ => SeenKind.Magnet,
            },
        };
    }
}
