using System.Numerics;
using Gallop.Player;

namespace Gallop.Autopilot;

/// <summary>
/// Plans a good rider's next gesture by trying short sequences of gestures on a model of the horse's movement
/// against the boxes seen ahead (a beam search over steps of a few frames), keeping the sequences that survive,
/// gather coins and power-ups and do not bump into sides, and judging each one's end by how well a simple
/// continuation survives after it. A plan is then followed, frame by frame, while the horse goes where it foresaw
/// and nothing it could meet has changed; a new one is made when it runs short, when the horse or the boxes differ
/// from it, and after a long frame.
/// </summary>
public sealed partial class AutopilotPlanner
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

    private const int FirstReserve = 2;
    private const float ClearRange = 75f;
    private const float ClearScore = 12f;

    private readonly HorseRules rules;
    private readonly BoxIndex index = new();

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

    public int BoxCount => index.Count;

    public void ClearBoxes() => index.Clear();

    public void AddBox(in SeenBox box) => index.Add(box);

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
        index.Build(start.Position.Z, rules, Margin);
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
        index.Build(now.Position.Z, rules, Margin);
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
        if (planBoxes.Length < index.Count)
        {
            Array.Resize(ref planBoxes, index.Boxes.Length);
        }
        Array.Copy(index.Boxes, planBoxes, index.Count);
        planBoxCount = index.Count;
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
        return Fingerprint(index.Boxes, index.Count, from, reachZ) == Fingerprint(planBoxes, planBoxCount, from, reachZ);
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

    /// <summary>The score of the plan chosen last; below -100000 when every plan tried ends in a crash.</summary>
    public float LastScore { get; private set; }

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
        var list = index.TrainFronts[lane];
        for (var k = 0; k < index.TrainFrontCounts[lane]; k++)
        {
            ref var b = ref index.Boxes[list[k]];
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
