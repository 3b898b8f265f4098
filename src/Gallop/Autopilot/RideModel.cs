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

/// <summary>The planner's model of the horse on the track: its answer to a gesture, its frame (the player's move,
/// the delayed calls, the contacts) and what a touch means, over the boxes of its <see cref="BoxIndex"/>.</summary>
public sealed partial class AutopilotPlanner
{
    /// <summary>Where the model puts the horse after one gesture (or none) and <paramref name="frames"/> frames without
    /// another, with the boxes added since the last <see cref="ClearBoxes"/>; false when it crashes on the way.</summary>
    public bool Predict(ref HorseState state, int choice, int frames, float frameSeconds)
    {
        index.Build(state.Position.Z, rules, Margin);
        var node = new Node { State = state, First = choice, Alive = true };
        if (choice != None)
        {
            Gesture(ref node.State, choice);
        }
        Simulate(ref node, frames, frameSeconds);
        state = node.State;
        return node.Alive;
    }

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
        var ix = index;
        var id = ++ix.Stamp;
        for (var k = 0; k < ix.LongCount; k++)
        {
            Support(ix, ix.LongBoxes[k], id, minX, maxX, minZ, maxZ, centerZ, bottom, ref support);
        }
        ix.QueryCells(minZ, maxZ, out var c0, out var c1);
        for (var c = c0; c <= c1; c++)
        {
            var list = ix.SolidCells[c];
            var listCount = ix.SolidCounts[c];
            for (var k = 0; k < listCount; k++)
            {
                Support(ix, list[k], id, minX, maxX, minZ, maxZ, centerZ, bottom, ref support);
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

    private void Support(BoxIndex ix, int i, int id, float minX, float maxX, float minZ, float maxZ, float centerZ, float bottom, ref float support)
    {
        if (ix.Stamps[i] == id)
        {
            return;
        }
        ix.Stamps[i] = id;
        ref var b = ref ix.Boxes[i];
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
        var ix = index;
        var stamps = ix.Stamps;
        var boxes = ix.Boxes;
        var id = ++ix.Stamp;
        ix.QueryCells(wideMin.Z, wideMax.Z, out var c0, out var c1);
        var x0 = ix.Side(wideMin.X);
        var x1 = ix.Side(wideMax.X);
        for (var cell = c0 * 3 + x0; cell <= c1 * 3 + x1; cell++)
        {
            var side = cell % 3;
            if (side < x0 || side > x1)
            {
                continue;
            }
            var list = ix.Cells[cell];
            var listCount = ix.CellCounts[cell];
            for (var k = 0; k < listCount; k++)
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
                if (TakeBit(ref node.Coins, index.CoinBit[i]))
                {
                    node.Score += CoinScore;
                }
                break;
            case SeenKind.Side:
                if (TakeBit(ref node.Sides, index.SideBit[i]))
                {
                    s.Lane = s.PreviousLane;
                    node.Score += SideScore;
                }
                break;
            case SeenKind.Magnet:
            case SeenKind.JetPack:
            case SeenKind.SavePower:
                if (!TakeBit(ref node.Powers, index.PowerBit[i]))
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
}
