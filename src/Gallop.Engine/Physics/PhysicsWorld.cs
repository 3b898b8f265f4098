using System.Numerics;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Physics;

/// <summary>
/// Colliders of the loaded scene, controller moves, and trigger contacts. A contact is reported once, when two
/// boxes start to overlap, at least one is a trigger and at least one belongs to a moving body (a character
/// controller's object or a descendant of it). A body meets triggers through its own box colliders, or through
/// the controller's box when its object carries none. Bodies are tested along the box swept from the last frame's
/// position, so nothing is skipped at speed. Each side hears about the other's box.
/// </summary>
public sealed class PhysicsWorld
{
    // Registered boxes live in parallel arrays, in registration order: a query reads only the packed bounds and
    // flags, and touches a collider object only when its box is hit. A box's bounds are worked out again when its
    // object (or an ancestor) moves, which the object reports, so standing boxes cost nothing per frame.
    private const byte Live = 1;
    private const byte Trigger = 2;
    private const byte OnBodyFlag = 4;
    private const byte Ramp = 8;

    private BoxCollider?[] slots = new BoxCollider?[64];
    private Bounds[] bounds = new Bounds[64];
    private byte[] flags = new byte[64];
    private int count;
    private int dead;
    private readonly List<BoxCollider> moved = [];
    private readonly List<CharacterController> controllers = [];
    private readonly List<BoxCollider> bodyColliders = [];
    private readonly List<Report> reports = [];
    // The contact pass's working lists, kept between frames: the movers' swept boxes and the boxes near any of them.
    private Bounds[] sweptOf = new Bounds[8];
    private Bounds[] nowOf = new Bounds[8];
    private int[] near = new int[64];
    private HashSet<long> touching = [];
    private HashSet<long> touchingNext = [];
    private int nextId;
    private bool bodiesDirty;

    public int ColliderCount => count - dead;

    internal void Register(BoxCollider c)
    {
        // A fresh id each time: a pooled trigger that comes back starts a new contact even where it left off.
        c.PhysicsId = nextId++;
        if (c.Slot < 0)
        {
            if (count == slots.Length)
            {
                Pack();
            }
            if (count == slots.Length)
            {
                Array.Resize(ref slots, count * 2);
                Array.Resize(ref bounds, count * 2);
                Array.Resize(ref flags, count * 2);
            }
            c.Slot = count++;
            slots[c.Slot] = c;
            c.Obj.LiveColliders++;
        }
        c.HasPrevious = false;
        c.OnBody = false;
        Refresh(c);
        if (!bodiesDirty)
        {
            // Pool churn registers colliders every frame: place just this one rather than redo every body.
            PlaceOnBody(c);
        }
    }

    internal void Unregister(BoxCollider c)
    {
        if (c.Slot >= 0)
        {
            slots[c.Slot] = null;
            flags[c.Slot] = 0;
            c.Slot = -1;
            c.Obj.LiveColliders--;
            dead++;
        }
        if (c.OnBody)
        {
            bodyColliders.Remove(c);
            c.OnBody = false;
            bodiesDirty = true;
        }
    }

    /// <summary>An object carrying live boxes moved (or something above it did): their bounds are out of date.</summary>
    internal void ObjectMoved(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is BoxCollider { Slot: >= 0, Stale: false } b)
            {
                b.Stale = true;
                moved.Add(b);
            }
        }
    }

    /// <summary>A box changed its size, centre, kind or shape.</summary>
    internal void ColliderChanged(BoxCollider c)
    {
        if (c.Slot >= 0)
        {
            Refresh(c);
        }
    }

    private void Refresh(BoxCollider c)
    {
        var i = c.Slot;
        bounds[i] = c.WorldBounds;
        flags[i] = (byte)(Live | (c.IsTrigger ? Trigger : 0) | (c.OnBody ? OnBodyFlag : 0) | (c.Shape == SurfaceShape.RampAlongZ ? Ramp : 0));
    }

    /// <summary>Brings the bounds of boxes that moved since the last query up to date.</summary>
    private void SyncMoved()
    {
        for (var i = 0; i < moved.Count; i++)
        {
            var b = moved[i];
            b.Stale = false;
            if (b.Slot >= 0)
            {
                bounds[b.Slot] = b.WorldBounds;
            }
        }
        moved.Clear();
    }

    /// <summary>Closes the gaps left by removed boxes, keeping the order of the rest.</summary>
    private void Pack()
    {
        if (dead == 0)
        {
            return;
        }
        var w = 0;
        for (var i = 0; i < count; i++)
        {
            var c = slots[i];
            if (c is null)
            {
                continue;
            }
            if (w != i)
            {
                slots[w] = c;
                bounds[w] = bounds[i];
                flags[w] = flags[i];
                c.Slot = w;
            }
            w++;
        }
        Array.Clear(slots, w, count - w);
        Array.Clear(flags, w, count - w);
        count = w;
        dead = 0;
    }

    internal void Register(CharacterController c)
    {
        c.PhysicsId = nextId++;
        if (!controllers.Contains(c))
        {
            controllers.Add(c);
        }
        c.HasPrevious = false;
        bodiesDirty = true;
    }

    internal void Unregister(CharacterController c)
    {
        controllers.Remove(c);
        bodiesDirty = true;
    }

    /// <summary>Called when an object changes parent: which colliders ride on a body may have changed, but only for
    /// the live boxes under it (the only ones whose line of parents changed). A block holder or pick-up with no box of
    /// its own leaves the bodies as they are: placing every box again made a frame of each block laid a slow one.</summary>
    internal void HierarchyChanged(SceneObject obj)
    {
        if (controllers.Count > 0 && !bodiesDirty && HasLiveColliders(obj))
        {
            bodiesDirty = true;
        }
    }

    private static bool HasLiveColliders(SceneObject obj)
    {
        if (obj.LiveColliders > 0)
        {
            return true;
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (HasLiveColliders(children[i]))
            {
                return true;
            }
        }
        return false;
    }

    internal void Clear()
    {
        for (var i = 0; i < count; i++)
        {
            if (slots[i] is { } c)
            {
                c.Slot = -1;
                c.Stale = false;
                c.Obj.LiveColliders--;
            }
        }
        Array.Clear(slots, 0, count);
        Array.Clear(flags, 0, count);
        count = 0;
        dead = 0;
        moved.Clear();
        controllers.Clear();
        bodyColliders.Clear();
        touching.Clear();
        touchingNext.Clear();
        bodiesDirty = false;
    }

    /// <summary>Top of a box at a world z, from its packed bounds (ramps rise along z).</summary>
    private static float SurfaceHeight(in Bounds b, bool ramp, float z)
    {
        if (!ramp)
        {
            return b.Max.Y;
        }
        var t = Math.Clamp((z - b.Min.Z) / MathF.Max(b.Max.Z - b.Min.Z, 1e-5f), 0f, 1f);
        return b.Min.Y + (b.Max.Y - b.Min.Y) * t;
    }

    /// <summary>Applies a move and returns whether it ended on a surface.</summary>
    internal bool MoveController(CharacterController cc, Vector3 delta)
    {
        EnsureBodies();
        var obj = cc.Obj;
        var before = cc.WorldBounds;
        var bottom = before.Min.Y;
        var target = obj.Position + delta;
        var after = before.Offset(delta);
        var centerZ = after.Center.Z;
        var support = float.NegativeInfinity;
        SyncMoved();
        for (var i = 0; i < count; i++)
        {
            var f = flags[i];
            if ((f & (Live | Trigger | OnBodyFlag)) != Live)
            {
                continue;
            }
            ref readonly var b = ref bounds[i];
            if (!after.OverlapsXZ(b))
            {
                continue;
            }
            var top = SurfaceHeight(b, (f & Ramp) != 0, MathF.Min(centerZ, b.Max.Z));
            // One-way: only a top that was at or below our feet (plus the step) can hold us.
            if (top <= bottom + cc.StepOffset && top > support)
            {
                support = top;
            }
        }
        var grounded = false;
        var newBottom = bottom + delta.Y;
        if (newBottom <= support + 1e-4f)
        {
            target.Y += support - newBottom;
            grounded = true;
        }
        obj.Position = target;
        return grounded;
    }

    public bool Raycast(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var best = float.MaxValue;
        var dir = Vector3.Normalize(ray.Direction);
        SyncMoved();
        for (var i = 0; i < count; i++)
        {
            if (flags[i] == 0)
            {
                continue;
            }
            var t = bounds[i].Intersect(ray.Origin, dir);
            if (t is { } d && d <= maxDistance && d < best)
            {
                best = d;
                hit = new RayHit(slots[i]!, d, ray.Origin + dir * d);
            }
        }
        return best < float.MaxValue;
    }

    /// <summary>
    /// The live boxes whose bounds overlap <paramref name="region"/> (boxes that only touch it do not), in the
    /// order they were registered (a box switched on again counts from then), put in <paramref name="into"/> after clearing it; with
    /// <paramref name="triggersOnly"/> only triggers. Reads the packed bounds only, so it costs a pass over the
    /// world's boxes and allocates nothing once the list has room. Returns how many were found.
    /// </summary>
    public int Overlapping(in Bounds region, List<BoxCollider> into, bool triggersOnly = false)
    {
        into.Clear();
        SyncMoved();
        var need = triggersOnly ? Live | Trigger : Live;
        for (var i = 0; i < count; i++)
        {
            // Along z first: a region is a stretch of the track, and most boxes lie before or beyond it.
            ref var b = ref bounds[i];
            if ((flags[i] & need) == need && b.Min.Z < region.Max.Z && b.Max.Z > region.Min.Z && b.Overlaps(region))
            {
                into.Add(slots[i]!);
            }
        }
        return into.Count;
    }

    /// <summary>
    /// Whether a box that moved this frame from <paramref name="from"/> (its centre) to <paramref name="now"/> met
    /// <paramref name="other"/> on the way. A move of up to one box length is swept whole; a longer one (a long
    /// frame) as a chain of such sweeps, so that a diagonal move (a lane change past the end of a train) does not
    /// count the whole rectangle around it, only what shorter frames would have swept.
    /// </summary>
    private static bool SweepMeets(in Bounds now, Vector3 from, in Bounds other)
    {
        var size = now.Size;
        var move = now.Center - from;
        var lengths = MathF.Max(MathF.Abs(move.X) / MathF.Max(size.X, 1e-3f), MathF.Abs(move.Z) / MathF.Max(size.Z, 1e-3f));
        lengths = MathF.Max(lengths, MathF.Abs(move.Y) / MathF.Max(size.Y, 1e-3f));
        if (!(lengths > 1f))
        {
            return true;
        }
        var pieces = Math.Min((int)MathF.Ceiling(lengths), 64);
        var last = Bounds.FromCenter(from, size);
        for (var k = 1; k <= pieces; k++)
        {
            var box = Bounds.FromCenter(from + move * (k / (float)pieces), size);
            if (last.Union(box).Overlaps(other))
            {
                return true;
            }
            last = box;
        }
        return false;
    }

    internal void DetectContacts()
    {
        EnsureBodies();
        SyncMoved();
        touchingNext.Clear();
        reports.Clear();
        var movers = controllers.Count + bodyColliders.Count;
        if (sweptOf.Length < movers)
        {
            Array.Resize(ref sweptOf, Math.Max(movers, sweptOf.Length * 2));
            Array.Resize(ref nowOf, sweptOf.Length);
        }
        // Every mover's box swept over the frame, and the box around them all: one pass over the boxes finds the few
        // near any mover, and only those are tested against each one, in box order as before.
        var around = default(Bounds);
        var anyMover = false;
        for (var ci = 0; ci < controllers.Count; ci++)
        {
            var cc = controllers[ci];
            var now = cc.WorldBounds;
            var from = cc.HasPrevious ? cc.PreviousCenter : now.Center;
            var swept = now.Union(Bounds.FromCenter(from, now.Size));
            nowOf[ci] = now;
            sweptOf[ci] = swept;
            if (!cc.HasOwnBox)
            {
                around = anyMover ? around.Union(swept) : swept;
                anyMover = true;
            }
        }
        for (var bi = 0; bi < bodyColliders.Count; bi++)
        {
            var body = bodyColliders[bi];
            var now = body.WorldBounds;
            var from = body.HasPrevious ? body.PreviousCenter : now.Center;
            var swept = now.Union(Bounds.FromCenter(from, now.Size));
            nowOf[controllers.Count + bi] = now;
            sweptOf[controllers.Count + bi] = swept;
            around = anyMover ? around.Union(swept) : swept;
            anyMover = true;
        }
        var nearCount = 0;
        if (anyMover)
        {
            if (near.Length < count)
            {
                Array.Resize(ref near, Math.Max(count, near.Length * 2));
            }
            for (var i = 0; i < count; i++)
            {
                if ((flags[i] & (Live | OnBodyFlag)) == Live && around.Overlaps(bounds[i]))
                {
                    near[nearCount++] = i;
                }
            }
        }
        for (var ci = 0; ci < controllers.Count; ci++)
        {
            var cc = controllers[ci];
            var now = nowOf[ci];
            var from = cc.HasPrevious ? cc.PreviousCenter : now.Center;
            var swept = sweptOf[ci];
            cc.PreviousCenter = now.Center;
            cc.HasPrevious = true;
            if (cc.HasOwnBox)
            {
                continue;
            }
            for (var k = 0; k < nearCount; k++)
            {
                var i = near[k];
                if ((flags[i] & (Live | Trigger | OnBodyFlag)) != (Live | Trigger) || !swept.Overlaps(bounds[i])
                    || !SweepMeets(now, from, bounds[i]))
                {
                    continue;
                }
                var other = slots[i]!;
                var key = ((long)cc.PhysicsId << 32) | (uint)other.PhysicsId;
                touchingNext.Add(key);
                if (!touching.Contains(key))
                {
                    reports.Add(new Report(cc, cc.ContactBox, other));
                }
            }
        }
        for (var bi = 0; bi < bodyColliders.Count; bi++)
        {
            var body = bodyColliders[bi];
            var now = nowOf[controllers.Count + bi];
            var from = body.HasPrevious ? body.PreviousCenter : now.Center;
            var swept = sweptOf[controllers.Count + bi];
            body.PreviousCenter = now.Center;
            body.HasPrevious = true;
            var needTrigger = body.IsTrigger ? Live : (byte)(Live | Trigger);
            for (var k = 0; k < nearCount; k++)
            {
                var i = near[k];
                var f = flags[i];
                if ((f & OnBodyFlag) != 0 || (f & needTrigger) != needTrigger || !swept.Overlaps(bounds[i])
                    || !SweepMeets(now, from, bounds[i]))
                {
                    continue;
                }
                var other = slots[i]!;
                var key = ((long)body.PhysicsId << 32) | (uint)other.PhysicsId;
                touchingNext.Add(key);
                if (!touching.Contains(key))
                {
                    reports.Add(new Report(body, body, other));
                }
            }
        }
        (touching, touchingNext) = (touchingNext, touching);
        for (var i = 0; i < reports.Count; i++)
        {
            var r = reports[i];
            // An earlier contact hook of this frame may have switched either side off.
            if (!r.Owner.IsLive || !r.Other.IsLive)
            {
                continue;
            }
            Deliver(r.Owner.Obj, r.Other);
            if (r.Owner.IsLive && r.Other.IsLive)
            {
                Deliver(r.Other.Obj, r.Mine);
            }
        }
    }

    private static void Deliver(SceneObject to, BoxCollider other)
    {
        var comps = to.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsLive && c.Hooks.Has(HookSet.TriggerContact))
            {
                c.OnTriggerContact(other);
            }
        }
    }

    private void EnsureBodies()
    {
        if (!bodiesDirty)
        {
            return;
        }
        bodiesDirty = false;
        bodyColliders.Clear();
        for (var j = 0; j < controllers.Count; j++)
        {
            controllers[j].HasOwnBox = false;
        }
        for (var i = 0; i < count; i++)
        {
            if (slots[i] is { } c)
            {
                PlaceOnBody(c);
            }
        }
    }

    private void PlaceOnBody(BoxCollider c)
    {
        c.OnBody = false;
        flags[c.Slot] = (byte)(flags[c.Slot] & ~OnBodyFlag);
        for (var j = 0; j < controllers.Count; j++)
        {
            var cc = controllers[j];
            var owner = cc.Obj;
            if (c.Obj == owner || c.Obj.IsDescendantOf(owner))
            {
                c.OnBody = true;
                flags[c.Slot] |= OnBodyFlag;
                if (!bodyColliders.Contains(c))
                {
                    bodyColliders.Add(c);
                }
                if (c.Obj == owner)
                {
                    cc.HasOwnBox = true;
                }
                return;
            }
        }
    }

    /// <summary>A contact found this frame: the component whose box met <see cref="Other"/>, and that box.</summary>
    private readonly record struct Report(Component Owner, BoxCollider Mine, BoxCollider Other);
}
