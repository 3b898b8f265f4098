using System.Numerics;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Physics;

public enum SurfaceShape
{
    /// <summary>A flat top face.</summary>
    Box,

    /// <summary>A ramp: the top rises from the bottom at the near (low z) end to the full height at the far end.</summary>
    RampAlongZ,
}

/// <summary>
/// An axis-aligned box on its object (rotation is not applied; scale is). A trigger reports contacts and holds
/// nothing up; a solid box holds a character controller up from above only.
/// </summary>
public sealed class BoxCollider : Component
{
    private Vector3 center;
    private Vector3 size = Vector3.One;
    private Bounds cachedBounds;
    private int cachedVersion = -1;

    private bool isTrigger;
    private SurfaceShape shape = SurfaceShape.Box;

    public Vector3 Center
    {
        get => center;
        set { center = value; cachedVersion = -1; Changed(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = value; cachedVersion = -1; Changed(); }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set { isTrigger = value; Changed(); }
    }

    public SurfaceShape Shape
    {
        get => shape;
        set { shape = value; Changed(); }
    }

    internal int PhysicsId { get; set; } = -1;

    /// <summary>Where the physics world keeps this box while it is registered, else -1.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>Queued for a bounds update after its object moved.</summary>
    internal bool Stale { get; set; }
    internal bool OnBody { get; set; }
    internal Vector3 PreviousCenter { get; set; }
    internal bool HasPrevious { get; set; }

    public Bounds WorldBounds
    {
        get
        {
            // Most colliders stand still: the box is worked out again only after their transform changed.
            var version = Obj.TransformVersion;
            if (version != cachedVersion)
            {
                var m = Obj.WorldMatrix;
                cachedBounds = Bounds.FromCenter(Vector3.Transform(center, m), size * Obj.WorldScale);
                cachedVersion = version;
            }
            return cachedBounds;
        }
    }

    private void Changed()
    {
        if (Slot >= 0)
        {
            World.Physics.ColliderChanged(this);
        }
    }

    /// <summary>Height of the top surface at a world z (ramps rise along z).</summary>
    public float SurfaceHeightAt(float z)
    {
        var b = WorldBounds;
        if (Shape == SurfaceShape.Box)
        {
            return b.Max.Y;
        }
        var t = Math.Clamp((z - b.Min.Z) / MathF.Max(b.Size.Z, 1e-5f), 0f, 1f);
        return b.Min.Y + (b.Max.Y - b.Min.Y) * t;
    }
}
