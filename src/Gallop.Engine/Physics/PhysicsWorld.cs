using System.Numerics;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Physics;

/// <summary>
/// Colliders of the loaded scene, controller moves, and trigger contacts. A contact is reported once, when two
/// boxes start to overlap, at least one is a trigger and at least one belongs to a moving body (a character
/// controller's object or a descendant of it). Bodies are tested along the box swept from the last frame's
/// position, so nothing is skipped at speed.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<BoxCollider> colliders = [];
    private readonly List<CharacterController> controllers = [];
    private readonly List<BoxCollider> bodyColliders = [];
    private HashSet<long> touching = [];
    private HashSet<long> touchingNext = [];
    private readonly List<(Component A, BoxCollider? ABox, BoxCollider B)> reports = [];
    private int nextId;

    public int ColliderCount => colliders.Count;

    internal void Register(BoxCollider c)
    {
        if (c.PhysicsId < 0)
        {
            c.PhysicsId = nextId++;
        }
        if (!colliders.Contains(c))
        {
            colliders.Add(c);
        }
        c.HasPrevious = false;
        c.OnBody = false;
        for (var j = 0; j < controllers.Count; j++)
        {
            var owner = controllers[j].Obj;
            if (c.Obj == owner || c.Obj.IsDescendantOf(owner))
            {
                c.OnBody = true;
                bodyColliders.Add(c);
                break;
            }
        }
    }

    internal void Unregister(BoxCollider c)
    {
        colliders.Remove(c);
        bodyColliders.Remove(c);
    }

    internal void Register(CharacterController c)
    {
        if (c.PhysicsId < 0)
        {
            c.PhysicsId = nextId++;
        }
        if (!controllers.Contains(c))
        {
            controllers.Add(c);
        }
        c.HasPrevious = false;
        RefreshBodies();
    }

    internal void Unregister(CharacterController c)
    {
        controllers.Remove(c);
        RefreshBodies();
    }

    internal void Clear()
    {
        colliders.Clear();
        controllers.Clear();
        bodyColliders.Clear();
        touching.Clear();
        touchingNext.Clear();
    }

    /// <summary>Applies a move and returns whether it ended on a surface.</summary>
    internal bool MoveController(CharacterController cc, Vector3 delta)
    {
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
        touchingNext.Clear();
        reports.Clear();
        for (var ci = 0; ci < controllers.Count; ci++)
        {
            var cc = controllers[ci];
            var now = cc.WorldBounds;
            var swept = cc.HasPrevious ? now.Union(Bounds.FromCenter(cc.PreviousCenter, now.Size)) : now;
            cc.PreviousCenter = now.Center;
            cc.HasPrevious = true;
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
                    reports.Add((cc, null, other));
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
                    reports.Add((body, body, other));
                }
            }
        }
        (touching, touchingNext) = (touchingNext, touching);
        for (var i = 0; i < reports.Count; i++)
        {
            var (a, aBox, b) = reports[i];
            if (a.IsDestroyed || b.IsDestroyed || !a.IsLive || !b.IsLive)
            {
                continue;
            }
            // The body's own object hears about the other box; the other object hears about the body's box.
            Deliver(a.Obj, b);
            if (aBox is not null)
            {
                Deliver(b.Obj, aBox);
            }
            else
            {
                var own = a.Obj.GetComponent<BoxCollider>();
                if (own is not null)
                {
                    Deliver(b.Obj, own);
                }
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

    private void RefreshBodies()
    {
        bodyColliders.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.OnBody = false;
            for (var j = 0; j < controllers.Count; j++)
            {
                var owner = controllers[j].Obj;
                if (c.Obj == owner || c.Obj.IsDescendantOf(owner))
                {
                    c.OnBody = true;
                    bodyColliders.Add(c);
                    break;
                }
            }
        }
    }
}
