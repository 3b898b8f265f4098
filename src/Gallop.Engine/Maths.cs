/*
 * Stateless rotation and stepping helpers over System.Numerics, each computed from its arguments
 * alone.
 */
using System.Numerics;

namespace Gallop.Engine;

public static class Maths
{
    /// <summary>A rotation whose +z points along <paramref name="forward"/> with +y as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // With up parallel to forward the cross product vanishes, and normalising it would
            // give NaN; world x stands in as right.
            r = Vector3.UnitX;
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows hold the rotated axes because System.Numerics multiplies row vectors; transposing
        // them would invert the rotation.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion Euler(float xDegrees, float yDegrees, float zDegrees)
    {
        const float d = MathF.PI / 180f;
        // Turns about z first, then x, then y.
        return Quaternion.CreateFromYawPitchRoll(yDegrees * d, xDegrees * d, zDegrees * d);
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // Landing on the target within reach prevents overshoot: 9 towards 10 by 3 gives 10, not
        // 12.
        if (MathF.Abs(target - current) <= maxDelta)
        {
            return target;
        }
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>
    /// Clamping t stops extrapolation: 1.5 acts as 1.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
