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
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public bool IsTrigger { get; set; }
    public SurfaceShape Shape { get; set; } = SurfaceShape.Box;

    internal int PhysicsId { get; set; } = -1;
    internal bool OnBody { get; set; }
    internal Vector3 PreviousCenter { get; set; }
    internal bool HasPrevious { get; set; }

    public Bounds WorldBounds
    {
        get
        {
            var scale = Obj.WorldScale;
            var m = Obj.WorldMatrix;
            return Bounds.FromCenter(Vector3.Transform(Center, m), Size * scale);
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
