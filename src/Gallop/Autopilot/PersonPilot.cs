using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Animation;
using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Player;
using Gallop.Run;

namespace Gallop.Autopilot;

/// <summary>
/// Rides as a person at the screen would, to tell a fair track from an unfair one: it plans with the autopilot's
/// planner, but the planner only learns of an obstacle or a power-up a reaction time after the person could first
/// have seen it, on screen and not hidden behind something nearer (<see cref="PersonSight"/>); what it has seen once
/// it remembers. A warning sign over an obstacle, drawn over everything, counts as seeing the obstacle when
/// <see cref="readsWarningSigns"/> is set. Coins and the ground it knows from the start: they never end a run.
/// </summary>
public sealed class PersonPilot : Component
{
    /// <summary>Seconds from first sight to the first gesture that can answer it.</summary>
    public float reactionSeconds = 0.25f;

    /// <summary>Whether a warning sign that shows counts as a sight of the obstacle under it.</summary>
    public bool readsWarningSigns = true;

    /// <summary>How far ahead of the horse boxes are looked at (what is seen is then decided by the sight).</summary>
    public float viewDistance = 230f;

    /// <summary>How far behind the horse's position boxes still count (the horse is 3 long).</summary>
    public float viewBehind = 6f;

    /// <summary>Frames per step of the plan's search.</summary>
    public int stepFrames = 3;

    // The ground of a platform is the one solid box this wide; it is known from the start.
    private const float GroundWidth = 10f;

    private readonly HorseRules rules = new();
    private readonly PersonSight sight = new();
    private readonly List<BoxCollider> colliders = [];
    private readonly List<SeenBox> kinds = [];
    private readonly List<Thing> owners = [];
    private readonly Dictionary<SceneObject, Thing> things = [];
    private readonly Stack<SceneObject> walk = new();
    private readonly List<SceneObject> gone = [];
    private AutopilotPlanner? planner;
    private Scene? scannedScene;
    private long scannedAt = long.MinValue;
    private double runClipAt = double.PositiveInfinity;
    private float frameSeconds;
    private SwipeControl? swipe;
    private PlayerScript? swipePlayer;

    /// <summary>Obstacles and power-ups first seen thanks to their warning sign (the obstacle itself hidden).</summary>
    public int SeenBySign { get; private set; }

    /// <summary>Obstacles and power-ups first seen directly.</summary>
    public int SeenDirectly { get; private set; }

    /// <summary>Puts a person-limited pilot on the scene (it rides the runs of that scene).</summary>
    public static PersonPilot Attach(Scene scene, bool readsWarningSigns = true)
    {
        var pilot = scene.Create("Person Pilot").AddComponent<PersonPilot>();
        pilot.readsWarningSigns = readsWarningSigns;
        return pilot;
    }

    /// <summary>What the person knows of one obstacle or pick-up: where it stood when first seen, and when.</summary>
    private sealed class Thing
    {
        public required SceneObject Root;
        public Vector3 At;
        public double SeenAt = -1;
        public bool Always;
        public MeshRenderer? Look;
        public MeshRenderer? Sign;
        public long CheckedFrame = -1;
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
                FindSwipe(player)?.OnMouseDown1();
                return;
            case GameState.Playing:
                Ride(player);
                return;
        }
    }

    private void Ride(PlayerScript player)
    {
        var now = Time.Time;
        if (now >= runClipAt)
        {
            runClipAt = double.PositiveInfinity;
        }
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        frameSeconds = frameSeconds <= 0f ? dt : frameSeconds + (dt - frameSeconds) * 0.1f;
        planner ??= new AutopilotPlanner(rules);
        planner.StepFrames = Math.Max(1, stepFrames);
        planner.ViewAhead = viewDistance;
        ReadRules(player);
        Look(player, now);
        var state = ReadState(player, now);
        var longest = Math.Max(1, (int)MathF.Ceiling(Engine.Timing.Clock.MaxFrameSeconds * Time.TimeScale / frameSeconds - 1e-3f));
        var choice = planner.Next(state, frameSeconds, longest);
        if (choice == AutopilotPlanner.None)
        {
            return;
        }
        var direction = (SwipeDirection)choice;
        runClipAt = HorseReading.RunClipAfter(direction, runClipAt, now, rules, player.isGrounded);
        FindSwipe(player)?.Swiped(direction);
    }

    /// <summary>Hands the planner every box in range whose owner the person has known for a reaction time.</summary>
    private void Look(PlayerScript player, double now)
    {
        var scene = player.Obj.Scene;
        if (scannedScene != scene || Time.FrameCount - scannedAt >= 30)
        {
            Scan(scene, player.Obj);
            scannedScene = scene;
            scannedAt = Time.FrameCount;
        }
        var z = player.Obj.Position.Z;
        var from = z - viewBehind;
        var to = z + viewDistance;
        sight.Begin(scene);
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsLive && !c.IsTrigger && !owners[i].Always)
            {
                var b = c.WorldBounds;
                if (b.Max.Z >= from && b.Min.Z <= to)
                {
                    sight.AddOccluder(b);
                }
            }
        }
        var frame = Time.FrameCount;
        var p = planner!;
        p.ClearBoxes();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsLive)
            {
                continue;
            }
            var b = c.WorldBounds;
            if (b.Max.Z < from || b.Min.Z > to)
            {
                continue;
            }
            var thing = owners[i];
            if (!thing.Always)
            {
                if (thing.CheckedFrame != frame)
                {
                    thing.CheckedFrame = frame;
                    Watch(thing, c, now);
                }
                if (thing.SeenAt < 0 || now - thing.SeenAt < reactionSeconds - 1e-6)
                {
                    continue;
                }
            }
            var seen = kinds[i];
            seen.Min = b.Min;
            seen.Max = b.Max;
            p.AddBox(seen);
        }
    }

    /// <summary>Notes the first moment a thing can be seen; a pooled thing laid again elsewhere is new again.</summary>
    private void Watch(Thing thing, BoxCollider c, double now)
    {
        var at = thing.Root.Position;
        if (float.IsNaN(thing.At.X) || Vector3.DistanceSquared(at, thing.At) > 0.25f)
        {
            thing.At = at;
            thing.SeenAt = -1;
        }
        if (thing.SeenAt >= 0 || !sight.Ready)
        {
            return;
        }
        var box = thing.Look is { Mesh: { } mesh } look && look.IsLive
            ? mesh.CurrentBounds.Offset(look.Obj.Position)
            : c.WorldBounds;
        if (sight.SeesBox(box))
        {
            thing.SeenAt = now;
            SeenDirectly++;
            Note(thing, box.Min.Z);
        }
        else if (readsWarningSigns && thing.Sign is { } sign && sign.IsLive && sign.Visible && sign.DrawnMaterial is { } mat
            && sight.SeesSign(sign.Obj.Position + new Vector3(0f, CueArt.WarningHeight, 0f), mat))
        {
            thing.SeenAt = now;
            SeenBySign++;
            Note(thing, box.Min.Z);
        }
    }

    /// <summary>For each barricade (each kind low enough to carry a warning sign) seen so far, the seconds the horse
    /// took from there to reach it at the speed of that moment.</summary>
    public List<float> BarricadeWarnings { get; } = [];

    private void Note(Thing thing, float z)
    {
        var player = PlayerScript.instance;
        if (player is null || thing.Sign is null)
        {
            return;
        }
        var ahead = z - player.Obj.Position.Z;
        var speed = player.speed * Time.TimeScale;
        if (ahead > 0f && speed > 0f)
        {
            BarricadeWarnings.Add(ahead / speed);
        }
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

    private void Scan(Scene scene, SceneObject horse)
    {
        colliders.Clear();
        kinds.Clear();
        owners.Clear();
        walk.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            walk.Push(roots[i]);
        }
        while (walk.Count > 0)
        {
            var o = walk.Pop();
            if (o == horse || o.IsDestroyed)
            {
                continue;
            }
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is BoxCollider b && Autopilot.See(b) is { } kind)
                {
                    colliders.Add(b);
                    kinds.Add(kind);
                    owners.Add(OwnerOf(b, kind));
                }
            }
            var children = o.Children;
            for (var i = 0; i < children.Count; i++)
            {
                walk.Push(children[i]);
            }
        }
        gone.Clear();
        foreach (var (root, _) in things)
        {
            if (root.IsDestroyed)
            {
                gone.Add(root);
            }
        }
        foreach (var root in gone)
        {
            things.Remove(root);
        }
    }

    /// <summary>The thing a box is part of: the object drawn with it (a train's triggers belong to the train).</summary>
    private Thing OwnerOf(BoxCollider b, SeenBox kind)
    {
        var root = b.Obj;
        if (root.GetComponent<MeshRenderer>() is null && root.Parent is { } parent && parent.GetComponent<MeshRenderer>() is not null)
        {
            root = parent;
        }
        if (!things.TryGetValue(root, out var thing))
        {
            thing = new Thing { Root = root, At = new Vector3(float.NaN) };
            thing.Look = root.GetComponent<MeshRenderer>();
            for (var i = 0; i < root.Children.Count; i++)
            {
                if (root.Children[i].Name == CueArt.WarningName)
                {
                    thing.Sign = root.Children[i].GetComponent<MeshRenderer>();
                }
            }
            things[root] = thing;
        }
        var ground = kind.Kind == SeenKind.Solid && b.WorldBounds.Size.X >= GroundWidth;
        thing.Always |= kind.Kind == SeenKind.Coin || ground;
        return thing;
    }
}
