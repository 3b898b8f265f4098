/*
 * Does the box arithmetic the physics code runs on: contact sweeps grow boxes with Union and
 * filter them with the overlap tests, controller moves look for support with OverlapsXZ, and
 * raycasts measure each box with Intersect and return the nearest as a RayHit.
 */
using System.Numerics;

namespace Gallop.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public static Bounds FromCenter(Vector3 center, Vector3 size)
    {
        // Abs keeps Min at or below Max under a negative scale: size -2 around 5 still gives 4 to
        // 6.
        var h = Vector3.Abs(size) * 0.5f;
        return new Bounds(center - h, center + h);
    }

    /// <summary>
    /// Strict comparisons, so boxes that merely share a face do not overlap.
    /// </summary>
    public bool Overlaps(in Bounds o) =>
        Min.X < o.Max.X && Max.X > o.Min.X &&
        Min.Y < o.Max.Y && Max.Y > o.Min.Y &&
        Min.Z < o.Max.Z && Max.Z > o.Min.Z;

    public bool OverlapsXZ(in Bounds o) =>
        Min.X < o.Max.X && Max.X > o.Min.X && Min.Z < o.Max.Z && Max.Z > o.Min.Z;

    public Bounds Union(in Bounds o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

    public Bounds Offset(Vector3 by) => new(Min + by, Max + by);

    /// <summary>Slab test; the distance along the ray to the first face hit, or null.</summary>
    public float? Intersect(Vector3 origin, Vector3 direction)
    {
        // Starting at 0 rejects boxes behind the origin and makes a ray starting inside return 0.
        var tMin = 0f;
        var tMax = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            var d = axis == 0 ? direction.X : axis == 1 ? direction.Y : direction.Z;
            var lo = axis == 0 ? Min.X : axis == 1 ? Min.Y : Min.Z;
            var hi = axis == 0 ? Max.X : axis == 1 ? Max.Y : Max.Z;
            // A ray parallel to this slab never crosses its faces, so only the origin's position
            // decides; dividing could give NaN.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi)
                {
                    return null;
                }
                continue;
            }
            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            // Latest entry against earliest exit: spans 2 to 5 and 6 to 8 leave 6 > 5, a miss.
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return null;
            }
        }
        return tMin;
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

/// <summary>
/// Distance is in world units because Raycast normalizes the direction before calling Intersect.
/// </summary>
public readonly record struct RayHit(BoxCollider Collider, float Distance, Vector3 Point);
