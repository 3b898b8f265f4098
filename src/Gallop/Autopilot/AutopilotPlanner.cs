using System.Numerics;
using Gallop.Player;

namespace Gallop.Autopilot;

/// <summary>What a box seen ahead means to the horse.</summary>
public enum SeenKind : byte
{
    /// <summary>Something to stand on: the ground, a roof, a ramp.</summary>
    Solid,

    /// <summary>A fatal trigger of an obstacle kind: what gets past it is in <see cref="SeenBox.RollUnder"/> and
    /// <see cref="SeenBox.ClosesLane"/>.</summary>
    Obstacle,
    Side,
    Coin,
    Magnet,
    JetPack,
    SavePower,
}

/// <summary>One box the horse can see: where it is, how big, and what it is.</summary>
public struct SeenBox
{
    public Vector3 Min;
    public Vector3 Max;
    public SeenKind Kind;

    /// <summary>A solid whose top rises along z from its bottom at the near end to its top at the far end.</summary>
    public bool Ramp;

    /// <summary>An obstacle a rolling horse passes under.</summary>
    public bool RollUnder;

    /// <summary>An obstacle that closes its lane at its front (a train): the way ahead is judged by these.</summary>
    public bool ClosesLane;

    public readonly bool IsFatal => Kind == SeenKind.Obstacle;

    public readonly float SurfaceAt(float z)
    {
        if (!Ramp)
        {
            return Max.Y;
        }
        var t = Math.Clamp((z - Min.Z) / MathF.Max(Max.Z - Min.Z, 1e-5f), 0f, 1f);
        return Min.Y + (Max.Y - Min.Y) * t;
    }
}

/// <summary>The horse's movement rules and tuning, as the player knows them from riding.</summary>
public sealed class HorseRules
{
    public float[] Lanes = [-5f, 0f, 5f];
    public float Speed = 50f;
    public float JumpSpeed = 35f;
    public float Gravity = 120f;
    public float FastDropGravity = HorseMotion.FastDropGravity;
    public float MaxFall = HorseMotion.MaxFallSpeed;
    public float Ceiling = 30f;
    public float SideSpeed = 30f;
    public float JetPackBoost = 2f;
    public float JetPackClimb = HorseMotion.JetPackClimbFactor;
    public float RollTime = HorseMotion.RollDelay;
    public float LaneChangeRunDelay = HorseMotion.LaneChangeRunDelay;
    public float StepOffset = 0.6f;
    public float MagnetSeconds = 5f;
    public float JetPackSeconds = 5f;
    public float SavePowerSeconds = 5f;

    /// <summary>The horse's box relative to its position.</summary>
    public Vector3 BoxMin = new(-0.7f, 0f, -1.5f);
    public Vector3 BoxMax = new(0.7f, 3.4f, 1.5f);
}

/// <summary>Everything about the horse that decides where it goes next (its own state, which a rider feels).</summary>
public struct HorseState
{
    public Vector3 Position;
    public Vector3 Velocity;
    public bool ControllerGrounded;
    public bool GroundedAtFrameStart;
    public bool JumpJustPressed;
    public bool HasJumped;
    public float Gravity;
    public int Lane;
    public int PreviousLane;
    public bool Rolling;

    /// <summary>When the pending return to the running clip ends the roll (seconds from now).</summary>
    public float RunClipAt;

    public bool JetPack;
    public float JetPackEndsAt;
    public bool JetPackJustEnded;
    public float Boost;
    public int JetPackActive;
    public bool FlyingClip;
    public bool SavePower;
    public float SavePowerEndsAt;

    /// <summary>Seconds of game time since planning began.</summary>
    public float Time;

    /// <summary>The horse's box at the last contact test, for the swept test of the next frame.</summary>
    public Vector3 LastMin;
    public Vector3 LastMax;

    /// <summary>The box two and three frames back: obstacles are kept clear of the box swept over several frames,
    /// as one long frame would sweep it.</summary>
    public Vector3 Back1Min;
    public Vector3 Back1Max;
    public Vector3 Back2Min;
    public Vector3 Back2Max;
}

/// <summary>
/// Plans a good rider's next gesture by trying short sequences of gestures on a model of the horse's movement
/// against the boxes seen ahead (a beam search over steps of a few frames), keeping the sequences that survive,
/// gather coins and power-ups and do not bump into sides, and judging each one's end by how well a simple
/// continuation survives after it. A plan is then followed, frame by frame, while the horse goes where it foresaw
/// and nothing it could meet has changed; a new one is made when it runs short, when the horse or the boxes differ
/// from it, and after a long frame.
/// </summary>
public sealed class AutopilotPlanner
{
    public const int None = -1;

    /// <summary>Steps a plan can hold (three bits each in a node's path).</summary>
    private const int MaxDepth = 42;

    /// <summary>Gestures in <see cref="SwipeDirection"/> order: Up, Left, Right, Down; -1 for no gesture.</summary>
    private static readonly int[] Choices = [None, (int)SwipeDirection.Up, (int)SwipeDirection.Left, (int)SwipeDirection.Right,
        (int)SwipeDirection.Down];

    private const float DeathScore = -1_000_000f;
    private const float CoinScore = 1f;
    private const float PowerScore = 12f;
    private const float SideScore = -40f;
    private const float NearScore = -3f;
    private const float GestureScore = -0.15f;
    private const float RolloutScore = 60f;
    private const float CellLength = 8f;

    // Boxes longer than this (the ground, platforms) are tested on every move rather than sorted into cells.
    private const float LongBox = 48f;
    private const int FirstReserve = 2;
    private const float ClearRange = 75f;
    private const float ClearScore = 12f;

    private readonly HorseRules rules;
    private SeenBox[] boxes = new SeenBox[256];
    private int boxCount;
    private int[] longBoxes = new int[16];
    private int longCount;
    // Boxes by cell along z: what the horse can stand on apart from what it can touch (by thirds of the track's
    // width as well), as the move and the contact test each look at one kind only.
    private int[][] cells = [];
    private int[] cellCounts = [];
    private int[][] solidCells = [];
    private int[] solidCounts = [];
    private float cellOrigin;
    private int[] stamps = new int[256];
    private int stamp;
    private int[] coinBit = new int[256];
    private int[] powerBit = new int[256];
    private int[] sideBit = new int[256];

    private Node[] beam = new Node[64];
    private Node[] next = new Node[64 * 5];
    private int[] order = new int[64 * 5];
    private float[] orderScore = new float[64 * 5];
    private readonly HashSet<long> seen = [];

    // The plan being followed: its gestures by step, where it foresaw the horse after each frame, and the boxes it
    // was made with, up to the farthest point any of its trials reached.
    private readonly int[] path = new int[MaxDepth];
    private int pathSteps;
    private int pathStepFrames = 1;
    private HorseState[] predicted = new HorseState[MaxDepth * 3 + 1];
    private int predictedCount;
    private int followed = -1;
    private float planFrameSeconds;
    private float farthestZ;
    private float reachZ;
    private SeenBox[] planBoxes = new SeenBox[256];
    private int planBoxCount;

    public AutopilotPlanner(HorseRules rules) => this.rules = rules;

    /// <summary>Frames per planning step; a gesture can come at the start of each step.</summary>
    public int StepFrames { get; set; } = 3;

    /// <summary>Steps looked ahead by the search.</summary>
    public int Depth { get; set; } = 22;

    /// <summary>States kept after each step.</summary>
    public int BeamWidth { get; set; } = 24;

    /// <summary>How close to an obstacle the horse may pass without the plan counting it a risk (across, ahead).</summary>
    public Vector2 Margin { get; set; } = new(0.5f, 1.5f);

    /// <summary>Frames (1 to 3) over which the horse's box is swept when obstacles are tested.</summary>
    public int SweepFrames { get; set; } = 3;

    /// <summary>Seconds the continuation of each final state is tried for.</summary>
    public float RolloutSeconds { get; set; } = 1.1f;

    /// <summary>Usual frames taken as one in the continuations that judge a plan's end.</summary>
    public int RolloutStride { get; set; } = 3;

    /// <summary>How far ahead of the horse the boxes given reach.</summary>
    public float ViewAhead { get; set; } = float.PositiveInfinity;

    /// <summary>Share of <see cref="BeamWidth"/> kept in the steps past <see cref="FollowSteps"/>.</summary>
    public float FarBeamShare { get; set; } = 0.5f;

    /// <summary>Steps of a plan that are followed before a new plan looks further ahead.</summary>
    public int FollowSteps { get; set; } = 16;

    /// <summary>Searches made so far (each <see cref="Plan"/>, and each <see cref="Next"/> that did not follow a plan).</summary>
    public int Searches { get; private set; }



    /// <summary>Whether the last <see cref="Next"/> searched afresh rather than following the plan.</summary>
    public bool Searched { get; private set; }

    public int BoxCount => boxCount;

    public void ClearBoxes()
    {
        boxCount = 0;
        longCount = 0;
    }

    public void AddBox(in SeenBox box)
    {
        if (boxCount == boxes.Length)
        {
            Array.Resize(ref boxes, boxes.Length * 2);
            Array.Resize(ref stamps, boxes.Length);
            Array.Resize(ref coinBit, boxes.Length);
            Array.Resize(ref powerBit, boxes.Length);
            Array.Resize(ref sideBit, boxes.Length);
        }
        boxes[boxCount++] = box;
    }

    /// <summary>The gesture to make now, or -1 for none, from a search afresh; the plan found is the one
    /// <see cref="Next"/> follows.</summary>
    public int Plan(in HorseState start, float frameSeconds)
    {
        Searches++;
        var choice = Search(start, frameSeconds);
        if (LastScore < HopelessBelow && SweepFrames > 1)
        {
            // The box swept over several frames is a margin for long frames. When nothing survives with it, the
            // box swept over one frame, as the contact test of a usual frame sweeps it, may still leave a way.
            var sweep = SweepFrames;
            SweepFrames = 1;
            choice = Search(start, frameSeconds);
            SweepFrames = sweep;
        }
        return choice;
    }

    private const float HopelessBelow = -100_000f;

    private int Search(in HorseState start, float frameSeconds)
    {
        Index(start.Position.Z);
        farthestZ = start.Position.Z;
        var width = Math.Clamp(BeamWidth, 1, 64);
        var count = 1;
        beam[0] = new Node { State = start, First = None, Alive = true };
        var depths = Math.Clamp(Depth, 1, MaxDepth);
        var steps = 0;
        for (var depth = 0; depth < depths; depth++)
        {
            var made = 0;
            for (var i = 0; i < count; i++)
            {
                ref var node = ref beam[i];
                if (!node.Alive)
                {
                    continue;
                }
                for (var c = 0; c < Choices.Length; c++)
                {
                    var choice = Choices[c];
                    if (!CanMake(node.State, choice))
                    {
                        continue;
                    }
                    var child = node;
                    if (depth == 0)
                    {
                        child.First = choice;
                    }
                    if (choice != None)
                    {
                        Gesture(ref child.State, choice);
                        child.Score += GestureScore * (depth == 0 ? 1.5f : 1f);
                    }
                    child.Path |= (UInt128)(uint)(choice + 1) << (3 * depth);
                    Simulate(ref child, StepFrames, frameSeconds);
                    next[made++] = child;
                }
            }
            if (made == 0)
            {
                // Every sequence has crashed: the beam keeps them, so the one that lasts longest is still chosen.
                break;
            }
            // Past the steps that are followed the search only has to show the way stays open: fewer states do.
            count = Select(made, depth < FollowSteps ? width : Math.Max(1, (int)(width * FarBeamShare)));
            steps = depth + 1;
        }
        var best = 0;
        var bestScore = float.NegativeInfinity;
        for (var i = 0; i < count; i++)
        {
            ref var node = ref beam[i];
            var score = node.Alive ? node.Score + Rollout(node, frameSeconds) : DeathScore + node.State.Time * 1000f + node.Score;
            if (score > bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        LastScore = bestScore;
        Keep(start, frameSeconds, beam[best].Path, steps);
        return path[0];
    }

    /// <summary>The gesture to make now. The last plan is followed while the horse is where it foresaw, the frame time
    /// is within 2% of the one it was made for and no box it could meet has changed; otherwise, or when it runs short,
    /// a new plan is made. <paramref name="longestFrame"/> is how many usual frames the next frame may last at most (a hitch).</summary>
    public int Next(in HorseState now, float frameSeconds, int longestFrame)
    {
        Searched = false;
        var i = followed + 1;
        if (followed < 0 || i >= predictedCount || i > FollowSteps * pathStepFrames || LastScore < HopelessBelow
            || MathF.Abs(frameSeconds - planFrameSeconds) > planFrameSeconds * 0.02f || !Matches(now, predicted[i])
            || !SameBoxes(now.Position.Z))
        {
            return Afresh(now, frameSeconds, longestFrame);
        }
        followed = i;
        var choice = i % pathStepFrames == 0 ? path[i / pathStepFrames] : None;
        return InTime(now, choice, frameSeconds, longestFrame, fresh: false);
    }

    private int Afresh(in HorseState now, float frameSeconds, int longestFrame)
    {
        Searched = true;
        return InTime(now, Plan(now, frameSeconds), frameSeconds, longestFrame, fresh: true);
    }

    /// <summary>The next chance to gesture comes after the next frame, which may be a long one: a gesture the plan
    /// makes sooner than the longest frame from now has to be safe that much later, or it is made now, or the plan is
    /// made again.</summary>
    private int InTime(in HorseState now, int choice, float frameSeconds, int longestFrame, bool fresh)
    {
        var i = followed;
        var step = i / pathStepFrames + 1;
        while (step < pathSteps && step * pathStepFrames - i < longestFrame && path[step] == None)
        {
            step++;
        }
        if (step >= pathSteps || step * pathStepFrames - i >= longestFrame)
        {
            return choice;
        }
        if (FollowSurvives(now, choice, step, i + longestFrame, frameSeconds))
        {
            return choice;
        }
        if (choice == None && FollowSurvives(now, path[step], step, -1, frameSeconds))
        {
            // Made early, off the plan's steps: the next frame plans afresh from what it brought.
            followed = -1;
            return path[step];
        }
        return fresh ? choice : Afresh(now, frameSeconds, longestFrame);
    }

    /// <summary>Whether the plan, followed from frame <see cref="followed"/> with <paramref name="first"/> made now and
    /// the gesture of step <paramref name="moved"/> made at frame <paramref name="movedTo"/> instead of its own (-1:
    /// not made again), gets through to its end and a simple continuation after it.</summary>
    private bool FollowSurvives(in HorseState now, int first, int moved, int movedTo, float frameSeconds)
    {
        Index(now.Position.Z);
        var node = new Node { State = now, First = None, Alive = true };
        if (first != None && CanMake(node.State, first))
        {
            Gesture(ref node.State, first);
        }
        var end = pathSteps * pathStepFrames;
        for (var f = followed; f < end; f++)
        {
            if (f > followed)
            {
                if (f % pathStepFrames == 0 && f / pathStepFrames != moved)
                {
                    Make(ref node.State, path[f / pathStepFrames]);
                }
                if (f == movedTo)
                {
                    Make(ref node.State, path[moved]);
                }
            }
            Frame(ref node, frameSeconds);
            if (!node.Alive)
            {
                return false;
            }
        }
        return ContinuationSurvives(node, frameSeconds);
    }

    private void Make(ref HorseState s, int choice)
    {
        if (choice != None && CanMake(s, choice))
        {
            Gesture(ref s, choice);
        }
    }

    private bool ContinuationSurvives(in Node node, float frameSeconds)
    {
        var sweep = CoarseFrames(ref frameSeconds, out var frames);
        var survives = false;
        for (var c = 0; c < Choices.Length && !survives; c++)
        {
            var choice = Choices[c];
            if (!CanMake(node.State, choice))
            {
                continue;
            }
            var n = node;
            Make(ref n.State, choice);
            Simulate(ref n, frames, frameSeconds);
            survives = n.Alive;
        }
        SweepFrames = sweep;
        return survives;
    }

    /// <summary>Keeps the plan chosen: its gestures, the horse after each of its frames and the boxes it saw.</summary>
    private void Keep(in HorseState start, float frameSeconds, UInt128 chosen, int steps)
    {
        pathSteps = Math.Max(1, steps);
        pathStepFrames = Math.Max(1, StepFrames);
        for (var k = 0; k < pathSteps; k++)
        {
            path[k] = (int)(uint)((chosen >> (3 * k)) & 7) - 1;
        }
        var frames = pathSteps * pathStepFrames;
        if (predicted.Length < frames + 1)
        {
            Array.Resize(ref predicted, frames + 1);
        }
        // Past the end of the view nothing was seen, so nothing that comes into view there undoes the plan.
        reachZ = MathF.Min(farthestZ + rules.BoxMax.Z + Margin.Y + 1f, start.Position.Z + ViewAhead);
        var node = new Node { State = start, First = None, Alive = true };
        predicted[0] = start;
        predictedCount = 1;
        for (var f = 0; f < frames; f++)
        {
            if (f % pathStepFrames == 0)
            {
                Make(ref node.State, path[f / pathStepFrames]);
            }
            Frame(ref node, frameSeconds);
            if (!node.Alive)
            {
                break;
            }
            predicted[predictedCount++] = node.State;
        }
        planFrameSeconds = frameSeconds;
        followed = 0;
        if (planBoxes.Length < boxCount)
        {
            Array.Resize(ref planBoxes, boxes.Length);
        }
        Array.Copy(boxes, planBoxes, boxCount);
        planBoxCount = boxCount;
    }

    /// <summary>Whether the horse is where the plan foresaw it, in every respect that decides its way on. A power's
    /// end may differ by a frame (the model takes it up at the end of the frame it is touched in), and far along
    /// the track the model's z and the horse's part by the rounding of their sums.</summary>
    private bool Matches(in HorseState a, in HorseState p)
    {
        var powerSlack = planFrameSeconds * 1.5f;
        return a.Lane == p.Lane && a.PreviousLane == p.PreviousLane && a.Rolling == p.Rolling
            && a.ControllerGrounded == p.ControllerGrounded && a.GroundedAtFrameStart == p.GroundedAtFrameStart
            && a.JumpJustPressed == p.JumpJustPressed && a.HasJumped == p.HasJumped && a.JetPack == p.JetPack
            && a.JetPackJustEnded == p.JetPackJustEnded && a.JetPackActive == p.JetPackActive && a.FlyingClip == p.FlyingClip
            && a.SavePower == p.SavePower
            && Close(a.Position.X, p.Position.X, 0.01f) && Close(a.Position.Y, p.Position.Y, 0.01f)
            && Close(a.Position.Z, p.Position.Z, 0.05f + MathF.Abs(a.Position.Z) * 4e-6f) && Close(a.Velocity.Y, p.Velocity.Y, 0.05f)
            && Close(a.Velocity.Z, p.Velocity.Z, 0.01f) && Close(a.Gravity, p.Gravity, 0.01f) && Close(a.Boost, p.Boost, 1e-3f)
            && (!a.Rolling || Due(a.RunClipAt, p.RunClipAt - p.Time))
            && (!a.JetPack || Close(a.JetPackEndsAt, p.JetPackEndsAt - p.Time, powerSlack))
            && (!a.SavePower || Close(a.SavePowerEndsAt, p.SavePowerEndsAt - p.Time, powerSlack));
    }

    private static bool Close(float a, float b, float tolerance) => MathF.Abs(a - b) <= tolerance;

    private static bool Due(float a, float b) =>
        float.IsPositiveInfinity(a) || float.IsPositiveInfinity(b) ? float.IsPositiveInfinity(a) == float.IsPositiveInfinity(b) : Close(a, b, 0.01f);

    /// <summary>Whether the boxes the horse could still meet within the plan's reach are the ones it was made with.
    /// Coins and power-ups are left out (they go when taken, and coins fly to a magnet); the window starts just
    /// behind the horse's box, inside what is seen behind it.</summary>
    private bool SameBoxes(float z)
    {
        var from = z + rules.BoxMin.Z - 4f;
        return Fingerprint(boxes, boxCount, from, reachZ) == Fingerprint(planBoxes, planBoxCount, from, reachZ);
    }

    private static ulong Fingerprint(SeenBox[] list, int count, float from, float to)
    {
        // A sum of mixed values: the same whatever the order the boxes came in.
        ulong sum = 0;
        for (var i = 0; i < count; i++)
        {
            ref var b = ref list[i];
            if (b.Kind is SeenKind.Coin or SeenKind.Magnet or SeenKind.JetPack or SeenKind.SavePower || b.Max.Z <= from || b.Min.Z >= to)
            {
                continue;
            }
            var h = Mix((ulong)(uint)BitConverter.SingleToInt32Bits(b.Min.X) | (ulong)(uint)BitConverter.SingleToInt32Bits(b.Min.Y) << 32);
            h = Mix(h ^ ((ulong)(uint)BitConverter.SingleToInt32Bits(b.Min.Z) | (ulong)(uint)BitConverter.SingleToInt32Bits(b.Max.X) << 32));
            h = Mix(h ^ ((ulong)(uint)BitConverter.SingleToInt32Bits(b.Max.Y) | (ulong)(uint)BitConverter.SingleToInt32Bits(b.Max.Z) << 32));
            sum += Mix(h ^ ((ulong)b.Kind << 3 | (b.Ramp ? 1UL : 0UL) | (b.RollUnder ? 2UL : 0UL) | (b.ClosesLane ? 4UL : 0UL)));
        }
        return sum;
    }

    private static ulong Mix(ulong x)
    {
        x ^= x >> 33;
        x *= 0xff51afd7ed558ccdUL;
        x ^= x >> 33;
        x *= 0xc4ceb9fe1a85ec53UL;
        return x ^ (x >> 33);
    }

    /// <summary>Where the model puts the horse after one gesture (or none) and <paramref name="frames"/> frames without
    /// another, with the boxes added since the last <see cref="ClearBoxes"/>; false when it crashes on the way.</summary>
    public bool Predict(ref HorseState state, int choice, int frames, float frameSeconds)
    {
        Index(state.Position.Z);
        var node = new Node { State = state, First = choice, Alive = true };
        if (choice != None)
        {
            Gesture(ref node.State, choice);
        }
        Simulate(ref node, frames, frameSeconds);
        state = node.State;
        return node.Alive;
    }

    /// <summary>The score of the plan chosen last; below -100000 when every plan tried ends in a crash.</summary>
    public float LastScore { get; private set; }

    /// <summary>Whether a gesture changes anything in this state (gestures that do nothing are not tried).</summary>
    public bool CanMake(in HorseState s, int choice)
    {
        switch (choice)
        {
            case None:
                return true;
            case (int)SwipeDirection.Up:
                return s.ControllerGrounded;
            case (int)SwipeDirection.Left:
                return s.Lane > 0;
            case (int)SwipeDirection.Right:
                return s.Lane < 2;
            default:
                // A roll is only useful on the ground, a fast drop only when coming down onto something.
                return !s.FlyingClip && !s.JetPackJustEnded && !s.JetPack;
        }
    }

    /// <summary>The horse's answer to one gesture, as the player's own operations give it.</summary>
    public void Gesture(ref HorseState s, int choice)
    {
        switch (choice)
        {
            case (int)SwipeDirection.Up:
                if (!s.ControllerGrounded)
                {
                    return;
                }
                s.JumpJustPressed = true;
                s.Velocity.Y = rules.JumpSpeed;
                s.RunClipAt = float.PositiveInfinity;
                s.HasJumped = true;
                break;
            case (int)SwipeDirection.Down:
                if (s.FlyingClip || s.JetPackJustEnded)
                {
                    return;
                }
                if (!s.ControllerGrounded)
                {
                    s.Gravity = rules.FastDropGravity;
                }
                s.Rolling = true;
                s.RunClipAt = s.Time + rules.RollTime;
                break;
            case (int)SwipeDirection.Left:
            case (int)SwipeDirection.Right:
                var by = choice == (int)SwipeDirection.Left ? -1 : 1;
                var lane = s.Lane + by;
                if (lane is < 0 or > 2)
                {
                    return;
                }
                s.PreviousLane = s.Lane;
                s.Lane = lane;
                if (s.GroundedAtFrameStart)
                {
                    s.RunClipAt = MathF.Min(s.RunClipAt, s.Time + rules.LaneChangeRunDelay);
                }
                break;
        }
    }

    private int Select(int made, int width)
    {
        var alive = 0;
        for (var i = 0; i < made; i++)
        {
            if (next[i].Alive)
            {
                alive++;
            }
        }
        for (var i = 0; i < made; i++)
        {
            order[i] = i;
            ref var n = ref next[i];
            orderScore[i] = n.Alive ? n.Score + Lookahead(n.State) : DeathScore + n.State.Time * 1000f;
        }
        Array.Sort(orderScore, order, 0, made);
        seen.Clear();
        var kept = 0;
        var perLane = Math.Max(2, width / 3 + 2);
        Span<int> lanes = stackalloc int[3];
        Span<int> firsts = stackalloc int[Choices.Length];
        // Best first (the sort is ascending). The first pass keeps the best few of each first gesture, so every
        // gesture that can be made now is judged by its best continuation to the end; the second keeps a share of
        // the beam per lane, so every lane stays in view; the third fills up.
        for (var pass = 0; pass < 3 && kept < width; pass++)
        {
            for (var k = made - 1; k >= 0 && kept < width; k--)
            {
                var i = order[k];
                if (i < 0)
                {
                    continue;
                }
                ref var n = ref next[i];
                if (alive > 0 && !n.Alive)
                {
                    continue;
                }
                var lane = n.State.Lane;
                var first = n.First + 1;
                if ((pass == 0 && firsts[first] >= FirstReserve) || (pass == 1 && lanes[lane] >= perLane))
                {
                    continue;
                }
                if (!seen.Add(Key(n.State) * 7 + (pass == 0 ? first + 1 : 0)))
                {
                    if (pass > 0)
                    {
                        order[k] = -1;
                    }
                    continue;
                }
                firsts[first]++;
                lanes[lane]++;
                beam[kept++] = n;
                order[k] = -1;
            }
        }
        return kept;
    }

    private static long Key(in HorseState s)
    {
        long k = s.Lane;
        k = k * 3 + s.PreviousLane;
        k = k * 64 + (int)MathF.Round(s.Position.X * 2f) + 32;
        k = k * 128 + (int)MathF.Round(s.Position.Y * 2f);
        k = k * 64 + (int)MathF.Round(s.Velocity.Y / 4f) + 32;
        k = k * 2 + (s.Rolling ? 1 : 0);
        k = k * 2 + (s.ControllerGrounded ? 1 : 0);
        k = k * 2 + (s.Gravity > FastDropThreshold ? 1 : 0);
        return k;
    }

    // Normal gravity is always far below the fast drop, so any value between tells them apart.
    private const float FastDropThreshold = 500f;

    /// <summary>A pull toward staying where the way ahead is open: the distance to the first train front in the
    /// horse's path (the lane it is in or moving to, and any lane its body still covers), up to a second and a half.</summary>
    private float Lookahead(in HorseState s)
    {
        var clear = ClearRange;
        for (var lane = 0; lane < 3; lane++)
        {
            var x = rules.Lanes[lane];
            var covers = s.Position.X + rules.BoxMax.X > x - 1.75f && s.Position.X + rules.BoxMin.X < x + 1.75f;
            if (lane == s.Lane || covers)
            {
                clear = MathF.Min(clear, ClearAhead(lane, s.Position, clear));
            }
        }
        return clear / ClearRange * ClearScore;
    }

    /// <summary>Distance ahead in a lane to the first train front at the height the horse is at (barricades are
    /// jumped or rolled under; only a train closes a lane).</summary>
    private float ClearAhead(int lane, Vector3 at, float range)
    {
        var best = range;
        var list = trainFronts[lane];
        for (var k = 0; k < trainFrontCounts[lane]; k++)
        {
            ref var b = ref boxes[list[k]];
            if (b.Max.Z < at.Z || b.Min.Z - at.Z > best)
            {
                continue;
            }
            if (at.Y + rules.BoxMax.Y <= b.Min.Y || at.Y + rules.BoxMin.Y >= b.Max.Y)
            {
                continue;
            }
            best = MathF.Max(0f, b.Min.Z - at.Z);
        }
        return best;
    }

    /// <summary>How well the horse fares after the plan: a few simple continuations are tried, the best counts.</summary>
    private float Rollout(in Node node, float frameSeconds)
    {
        var sweep = CoarseFrames(ref frameSeconds, out var frames);
        var best = 0f;
        for (var c = 0; c < Choices.Length; c++)
        {
            var choice = Choices[c];
            if (!CanMake(node.State, choice))
            {
                continue;
            }
            var n = node;
            n.Score = 0f;
            if (choice != None)
            {
                Gesture(ref n.State, choice);
            }
            var t0 = n.State.Time;
            Simulate(ref n, frames, frameSeconds);
            var survived = n.Alive ? 1f : (n.State.Time - t0) / (frames * frameSeconds);
            var value = survived * RolloutScore + (n.Alive ? n.Score * 0.5f : 0f) + (choice == None ? 0.5f : 0f);
            if (value > best)
            {
                best = value;
            }
            if (survived >= 1f && choice == None)
            {
                break;
            }
        }
        SweepFrames = sweep;
        return best;
    }

    /// <summary>The continuations after a plan only judge how it ends: they step <see cref="RolloutStride"/> frames
    /// at a time, and sweep the horse's box over one such frame, as far as the usual sweep over several reaches.
    /// Returns the sweep to put back.</summary>
    private int CoarseFrames(ref float frameSeconds, out int frames)
    {
        var stride = Math.Max(1, RolloutStride);
        frameSeconds *= stride;
        frames = Math.Max(1, (int)(RolloutSeconds / MathF.Max(frameSeconds, 1e-4f)));
        var sweep = SweepFrames;
        SweepFrames = Math.Max(1, (int)MathF.Ceiling(sweep / (float)stride));
        return sweep;
    }

    /// <summary>Moves the model on by <paramref name="frames"/> frames, as the player's frame, the delayed calls and
    /// the contact tests would.</summary>
    private void Simulate(ref Node node, int frames, float dt)
    {
        for (var f = 0; f < frames && node.Alive; f++)
        {
            Frame(ref node, dt);
        }
    }

    private void Frame(ref Node node, float dt)
    {
        ref var s = ref node.State;
        var r = rules;
        // The player's frame.
        if (s.ControllerGrounded && !s.JumpJustPressed)
        {
            s.Velocity = new Vector3(0f, s.Boost * s.JetPackActive * r.JetPackClimb, s.Boost) * r.Speed;
        }
        s.GroundedAtFrameStart = s.ControllerGrounded;
        s.JumpJustPressed = false;
        var before = s.Velocity.Y;
        if (!s.JetPack)
        {
            s.Velocity.Y -= s.Gravity * dt;
        }
        s.Velocity.Y = MathF.Max(-r.MaxFall, s.Velocity.Y);
        var dy = 0.5f * (before + s.Velocity.Y) * dt;
        var dz = s.Velocity.Z * dt;
        s.ControllerGrounded = Move(ref s.Position, dy, dz);
        var targetX = r.Lanes[s.Lane];
        var maxStep = r.SideSpeed * dt;
        s.Position.X = MathF.Abs(targetX - s.Position.X) <= maxStep ? targetX : s.Position.X + MathF.Sign(targetX - s.Position.X) * maxStep;
        s.Position.Y = Math.Clamp(s.Position.Y, 0f, r.Ceiling);
        if (s.HasJumped && s.ControllerGrounded)
        {
            s.HasJumped = false;
            if (s.Gravity == r.Gravity)
            {
                s.Rolling = false;
                s.FlyingClip = false;
            }
            s.JetPackJustEnded = false;
            s.Gravity = r.Gravity;
        }
        s.Time += dt;
        farthestZ = MathF.Max(farthestZ, s.Position.Z);
        // Delayed calls due this frame.
        if (s.Time >= s.RunClipAt)
        {
            s.RunClipAt = float.PositiveInfinity;
            s.Rolling = false;
            s.FlyingClip = false;
        }
        if (s.JetPack && s.Time >= s.JetPackEndsAt)
        {
            s.JetPack = false;
            s.JetPackJustEnded = true;
            s.Boost = 1f;
            s.JetPackActive = 0;
            s.FlyingClip = false;
        }
        if (s.SavePower && s.Time >= s.SavePowerEndsAt)
        {
            s.SavePower = false;
        }
        Contacts(ref node);
    }

    /// <summary>The character controller's move: forward and vertical, held up from above by solid tops only.</summary>
    private bool Move(ref Vector3 p, float dy, float dz)
    {
        var bottom = p.Y + rules.BoxMin.Y;
        var minX = p.X + rules.BoxMin.X;
        var maxX = p.X + rules.BoxMax.X;
        var minZ = p.Z + dz + rules.BoxMin.Z;
        var maxZ = p.Z + dz + rules.BoxMax.Z;
        var centerZ = 0.5f * (minZ + maxZ);
        var support = float.NegativeInfinity;
        var id = ++stamp;
        for (var pass = 0; pass < 2; pass++)
        {
            var n = pass == 0 ? longCount : 0;
            if (pass == 1)
            {
                QueryCells(minZ, maxZ, out var c0, out var c1);
                for (var c = c0; c <= c1; c++)
                {
                    var list = solidCells[c];
                    for (var k = 0; k < solidCounts[c]; k++)
                    {
                        Support(list[k], id, minX, maxX, minZ, maxZ, centerZ, bottom, ref support);
                    }
                }
                break;
            }
            for (var k = 0; k < n; k++)
            {
                Support(longBoxes[k], id, minX, maxX, minZ, maxZ, centerZ, bottom, ref support);
            }
        }
        var newBottom = bottom + dy;
        p.Z += dz;
        p.Y += dy;
        if (newBottom <= support + 1e-4f)
        {
            p.Y += support - newBottom;
            return true;
        }
        return false;
    }

    private void Support(int i, int id, float minX, float maxX, float minZ, float maxZ, float centerZ, float bottom, ref float support)
    {
        if (stamps[i] == id)
        {
            return;
        }
        stamps[i] = id;
        ref var b = ref boxes[i];
        if (b.Kind != SeenKind.Solid || minX >= b.Max.X || maxX <= b.Min.X || minZ >= b.Max.Z || maxZ <= b.Min.Z)
        {
            return;
        }
        var top = b.SurfaceAt(MathF.Min(centerZ, b.Max.Z));
        if (top <= bottom + rules.StepOffset && top > support)
        {
            support = top;
        }
    }

    /// <summary>Trigger contacts of the frame, tested along the box swept since the last test. Obstacles are tested
    /// against the box swept over the last few frames: a slow frame on the desktop sweeps that far at once, and a
    /// horse leaving a lane beside a train's front must clear it even then.</summary>
    private void Contacts(ref Node node)
    {
        ref var s = ref node.State;
        var nowMin = s.Position + rules.BoxMin;
        var nowMax = s.Position + rules.BoxMax;
        var min = Vector3.Min(nowMin, s.LastMin);
        var max = Vector3.Max(nowMax, s.LastMax);
        var wideMin = Vector3.Min(min, Vector3.Min(s.Back1Min, s.Back2Min));
        var wideMax = Vector3.Max(max, Vector3.Max(s.Back1Max, s.Back2Max));
        if (SweepFrames < 3)
        {
            wideMin = SweepFrames < 2 ? min : Vector3.Min(min, s.Back1Min);
            wideMax = SweepFrames < 2 ? max : Vector3.Max(max, s.Back1Max);
        }
        s.Back2Min = s.Back1Min;
        s.Back2Max = s.Back1Max;
        s.Back1Min = s.LastMin;
        s.Back1Max = s.LastMax;
        s.LastMin = nowMin;
        s.LastMax = nowMax;
        var id = ++stamp;
        QueryCells(wideMin.Z, wideMax.Z, out var c0, out var c1);
        var x0 = Side(wideMin.X);
        var x1 = Side(wideMax.X);
        for (var cell = c0 * 3 + x0; cell <= c1 * 3 + x1; cell++)
        {
            var side = cell % 3;
            if (side < x0 || side > x1)
            {
                continue;
            }
            var list = cells[cell];
            for (var k = 0; k < cellCounts[cell]; k++)
            {
                var i = list[k];
                if (stamps[i] == id)
                {
                    continue;
                }
                stamps[i] = id;
                ref var b = ref boxes[i];
                if (b.Kind == SeenKind.Solid)
                {
                    continue;
                }
                var wide = b.IsFatal || b.Kind == SeenKind.Side;
                var lo = wide ? wideMin : min;
                var hi = wide ? wideMax : max;
                if (lo.Y >= b.Max.Y || hi.Y <= b.Min.Y)
                {
                    continue;
                }
                if (lo.X >= b.Max.X || hi.X <= b.Min.X || lo.Z >= b.Max.Z || hi.Z <= b.Min.Z)
                {
                    // Passing close by an obstacle is a risk a good rider avoids when there is room.
                    if (b.IsFatal && !Protected(s, b) && lo.X < b.Max.X + Margin.X && hi.X > b.Min.X - Margin.X
                        && lo.Z < b.Max.Z + Margin.Y && hi.Z > b.Min.Z - Margin.Y)
                    {
                        node.Score += NearScore;
                    }
                    continue;
                }
                Touch(ref node, i, b);
                if (!node.Alive)
                {
                    return;
                }
            }
        }
    }

    private void Touch(ref Node node, int i, in SeenBox box)
    {
        ref var s = ref node.State;
        var kind = box.Kind;
        switch (kind)
        {
            case SeenKind.Coin:
                if (TakeBit(ref node.Coins, coinBit[i]))
                {
                    node.Score += CoinScore;
                }
                break;
            case SeenKind.Side:
                if (TakeBit(ref node.Sides, sideBit[i]))
                {
                    s.Lane = s.PreviousLane;
                    node.Score += SideScore;
                }
                break;
            case SeenKind.Magnet:
            case SeenKind.JetPack:
            case SeenKind.SavePower:
                if (!TakeBit(ref node.Powers, powerBit[i]))
                {
                    break;
                }
                node.Score += PowerScore;
                if (kind == SeenKind.JetPack)
                {
                    s.JetPack = true;
                    s.JetPackEndsAt = s.Time + rules.JetPackSeconds;
                    s.HasJumped = true;
                    s.FlyingClip = true;
                    s.Boost = rules.JetPackBoost;
                    s.JetPackActive = 1;
                    s.RunClipAt = float.PositiveInfinity;
                }
                else if (kind == SeenKind.SavePower)
                {
                    s.SavePower = true;
                    s.SavePowerEndsAt = s.Time + rules.SavePowerSeconds;
                }
                break;
            default:
                if (!Protected(s, box))
                {
                    node.Alive = false;
                }
                break;
        }
    }

    private static bool Protected(in HorseState s, in SeenBox b) =>
        s.JetPack || s.SavePower || (b.RollUnder && s.Rolling);

    /// <summary>Sets a bit of a 64-bit set (bits past 63 are not remembered); true when it was clear.</summary>
    private static bool TakeBit(ref ulong set, int bit)
    {
        if (bit >= 64)
        {
            return true;
        }
        var mask = 1UL << bit;
        if ((set & mask) != 0)
        {
            return false;
        }
        set |= mask;
        return true;
    }

    /// <summary>Sorts the boxes into cells along z once per plan; long boxes (ground, platforms) are kept apart.</summary>
    private void Index(float fromZ)
    {
        cellOrigin = fromZ - 16f;
        var maxZ = fromZ;
        for (var i = 0; i < boxCount; i++)
        {
            maxZ = MathF.Max(maxZ, boxes[i].Max.Z);
        }
        var cellCount = Math.Clamp((int)((maxZ - cellOrigin) / CellLength) + 2, 1, 512);
        if (solidCells.Length < cellCount)
        {
            Array.Resize(ref cells, cellCount * 3);
            Array.Resize(ref cellCounts, cellCount * 3);
            Array.Resize(ref solidCells, cellCount);
            Array.Resize(ref solidCounts, cellCount);
        }
        for (var c = 0; c < cellCount; c++)
        {
            solidCells[c] ??= new int[16];
            solidCounts[c] = 0;
        }
        for (var c = 0; c < cellCount * 3; c++)
        {
            cells[c] ??= new int[16];
            cellCounts[c] = 0;
        }
        sideSplit0 = 0.5f * (rules.Lanes[0] + rules.Lanes[1]);
        sideSplit1 = 0.5f * (rules.Lanes[1] + rules.Lanes[2]);
        activeCells = cellCount;
        longCount = 0;
        trainFrontCounts[0] = trainFrontCounts[1] = trainFrontCounts[2] = 0;
        int coins = 0, powers = 0, sides = 0;
        for (var i = 0; i < boxCount; i++)
        {
            ref var b = ref boxes[i];
            stamps[i] = 0;
            coinBit[i] = b.Kind == SeenKind.Coin ? coins++ : 0;
            powerBit[i] = b.Kind is SeenKind.Magnet or SeenKind.JetPack or SeenKind.SavePower ? powers++ : 0;
            sideBit[i] = b.Kind == SeenKind.Side ? sides++ : 0;
            if (b.Kind == SeenKind.Obstacle && b.ClosesLane)
            {
                for (var lane = 0; lane < 3; lane++)
                {
                    var x = rules.Lanes[lane];
                    if (x + rules.BoxMax.X > b.Min.X && x + rules.BoxMin.X < b.Max.X)
                    {
                        if (trainFrontCounts[lane] == trainFronts[lane].Length)
                        {
                            Array.Resize(ref trainFronts[lane], trainFronts[lane].Length * 2);
                        }
                        trainFronts[lane][trainFrontCounts[lane]++] = i;
                    }
                }
            }
            if (b.Max.Z - b.Min.Z > LongBox)
            {
                if (longCount == longBoxes.Length)
                {
                    Array.Resize(ref longBoxes, longBoxes.Length * 2);
                }
                longBoxes[longCount++] = i;
                continue;
            }
            QueryCells(b.Min.Z, b.Max.Z, out var c0, out var c1);
            if (b.Kind == SeenKind.Solid)
            {
                for (var c = c0; c <= c1; c++)
                {
                    Put(ref solidCells[c], ref solidCounts[c], i);
                }
                continue;
            }
            // Triggers also by side of the track, widened by the margin within which passing close counts.
            var x0 = Side(b.Min.X - Margin.X);
            var x1 = Side(b.Max.X + Margin.X);
            for (var c = c0; c <= c1; c++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    Put(ref cells[c * 3 + x], ref cellCounts[c * 3 + x], i);
                }
            }
        }
        stamp = 0;
    }

    private int activeCells;
    private float sideSplit0;
    private float sideSplit1;

    /// <summary>Which third of the track (by the lanes' midpoints) an x lies in.</summary>
    private int Side(float x) => x < sideSplit0 ? 0 : x < sideSplit1 ? 1 : 2;

    private static void Put(ref int[] list, ref int count, int i)
    {
        if (count == list.Length)
        {
            Array.Resize(ref list, list.Length * 2);
        }
        list[count++] = i;
    }
    private readonly int[][] trainFronts = [new int[16], new int[16], new int[16]];
    private readonly int[] trainFrontCounts = new int[3];

    private void QueryCells(float minZ, float maxZ, out int c0, out int c1)
    {
        c0 = Math.Clamp((int)MathF.Floor((minZ - cellOrigin) / CellLength), 0, activeCells - 1);
        c1 = Math.Clamp((int)MathF.Floor((maxZ - cellOrigin) / CellLength), 0, activeCells - 1);
    }

    private struct Node
    {
        public HorseState State;
        public float Score;
        public int First;
        public bool Alive;
        public ulong Coins;
        public ulong Sides;
        public ulong Powers;

        /// <summary>The gestures made at each step so far, three bits a step (gesture + 1).</summary>
        public UInt128 Path;
    }
}
