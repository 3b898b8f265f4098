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
    private readonly List<BoxCollider> colliders = [];
    private readonly List<CharacterController> controllers = [];
    private readonly List<BoxCollider> bodyColliders = [];
    private readonly List<Report> reports = [];
    private HashSet<long> touching = [];
    private HashSet<long> touchingNext = [];
    private int nextId;
    private bool bodiesDirty;

    public int ColliderCount => colliders.Count;

    internal void Register(BoxCollider c)
    {
        // A fresh id each time: a pooled trigger that comes back starts a new contact even where it left off.
        c.PhysicsId = nextId++;
        if (!colliders.Contains(c))
        {
            colliders.Add(c);
        }
        c.HasPrevious = false;
        if (!bodiesDirty)
        {
            // Pool churn registers colliders every frame: place just this one rather than redo every body.
            PlaceOnBody(c);
        }
    }

    internal void Unregister(BoxCollider c)
    {
        colliders.Remove(c);
        if (c.OnBody)
        {
            bodyColliders.Remove(c);
            c.OnBody = false;
            bodiesDirty = true;
        }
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

    /// <summary>Called when an object changes parent: which colliders ride on a body may have changed.</summary>
    internal void HierarchyChanged()
    {
        if (controllers.Count > 0)
        {
            bodiesDirty = true;
        }
    }

    internal void Clear()
    {
        colliders.Clear();
        controllers.Clear();
        bodyColliders.Clear();
        touching.Clear();
        touchingNext.Clear();
        bodiesDirty = false;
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
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger || c.OnBody)
            {
                continue;
            }
            var b = c.WorldBounds;
            if (!after.OverlapsXZ(b))
            {
                continue;
            }
            var top = c.SurfaceHeightAt(MathF.Min(centerZ, b.Max.Z));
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
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var t = c.WorldBounds.Intersect(ray.Origin, dir);
            if (t is { } d && d <= maxDistance && d < best)
            {
                best = d;
                hit = new RayHit(c, d, ray.Origin + dir * d);
            }
        }
        return best < float.MaxValue;
    }

    internal void DetectContacts()
    {
        EnsureBodies();
        touchingNext.Clear();
        reports.Clear();
        for (var ci = 0; ci < controllers.Count; ci++)
        {
            var cc = controllers[ci];
            var now = cc.WorldBounds;
            var swept = cc.HasPrevious ? now.Union(Bounds.FromCenter(cc.PreviousCenter, now.Size)) : now;
            cc.PreviousCenter = now.Center;
            cc.HasPrevious = true;
            if (cc.HasOwnBox)
            {
                continue;
            }
            for (var i = 0; i < colliders.Count; i++)
            {
                var other = colliders[i];
                if (!other.IsTrigger || other.OnBody || !swept.Overlaps(other.WorldBounds))
                {
                    continue;
                }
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
            var now = body.WorldBounds;
            var swept = body.HasPrevious ? now.Union(Bounds.FromCenter(body.PreviousCenter, now.Size)) : now;
            body.PreviousCenter = now.Center;
            body.HasPrevious = true;
            for (var i = 0; i < colliders.Count; i++)
            {
                var other = colliders[i];
                if (other.OnBody || (!other.IsTrigger && !body.IsTrigger) || !swept.Overlaps(other.WorldBounds))
                {
                    continue;
                }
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
        for (var i = 0; i < colliders.Count; i++)
        {
            PlaceOnBody(colliders[i]);
        }
    }

    private void PlaceOnBody(BoxCollider c)
    {
        c.OnBody = false;
        for (var j = 0; j < controllers.Count; j++)
        {
            var cc = controllers[j];
            var owner = cc.Obj;
            if (c.Obj == owner || c.Obj.IsDescendantOf(owner))
            {
                c.OnBody = true;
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
