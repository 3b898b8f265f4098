using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Rendering;

namespace Gallop.Content;

/// <summary>A strip of a texture atlas, in texture coordinates.</summary>
public readonly record struct UvRect(float U0, float V0, float U1, float V1)
{
    public static readonly UvRect Full = new(0f, 0f, 1f, 1f);

    public Vector2 At(float u, float v) => new(U0 + (U1 - U0) * u, V0 + (V1 - V0) * v);
}

/// <summary>
/// Rounded shapes for the horse and rider: ellipsoids, tapered tubes between two points and eight-cornered
/// blocks, each with its own atlas strip and vertex colour, joined into one mesh per moving part.
/// Triangles are wound the way the engine's own primitives are (outward normal = (b - a) x (c - a)).
/// </summary>
public sealed class HorseShapes
{
    private readonly Meshes.Builder builder = new();

    public Mesh ToMesh(string name) => builder.ToMesh(name, null);

    public HorseShapes Ellipsoid(Vector3 center, Vector3 radii, UvRect uv, Color color, int rings = 8, int sectors = 14)
    {
        for (var r = 0; r < rings; r++)
        {
            var t0 = MathF.PI * r / rings;
            var t1 = MathF.PI * (r + 1) / rings;
            for (var s = 0; s < sectors; s++)
            {
                var p0 = MathF.Tau * s / sectors;
                var p1 = MathF.Tau * (s + 1) / sectors;
                var a = Unit(t0, p0);
                var b = Unit(t0, p1);
                var c = Unit(t1, p1);
                var d = Unit(t1, p0);
                var ua = uv.At(p0 / MathF.Tau, t0 / MathF.PI);
                var ub = uv.At(p1 / MathF.Tau, t0 / MathF.PI);
                var uc = uv.At(p1 / MathF.Tau, t1 / MathF.PI);
                var ud = uv.At(p0 / MathF.Tau, t1 / MathF.PI);
                Tri(center + a * radii, center + d * radii, center + c * radii,
                    Normal(a, radii), Normal(d, radii), Normal(c, radii), ua, ud, uc, color);
                Tri(center + a * radii, center + c * radii, center + b * radii,
                    Normal(a, radii), Normal(c, radii), Normal(b, radii), ua, uc, ub, color);
            }
        }
        return this;

        static Vector3 Unit(float theta, float phi) =>
            new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));

        static Vector3 Normal(Vector3 unit, Vector3 radii) => Vector3.Normalize(unit / radii);
    }

    /// <summary>A tube from <paramref name="from"/> to <paramref name="to"/>, its radius going from
    /// <paramref name="r0"/> to <paramref name="r1"/>, flattened across by <paramref name="flatten"/>
    /// (1 round; below 1 thinner along the side axis), with rounded caps.</summary>
    public HorseShapes Tube(Vector3 from, Vector3 to, float r0, float r1, UvRect uv, Color color, float flatten = 1f, int sides = 10)
    {
        var axis = to - from;
        var length = axis.Length();
        if (length < 1e-5f)
        {
            return this;
        }
        var dir = axis / length;
        // Side axis: x wherever the tube is not along x, so flattened tubes stay thin across the horse.
        var side = MathF.Abs(dir.X) > 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var front = Vector3.Normalize(Vector3.Cross(side, dir));
        side = Vector3.Cross(dir, front);
        var slope = (r0 - r1) / length;
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            var o0 = Ring(a0);
            var o1 = Ring(a1);
            var n0 = Vector3.Normalize(Vector3.Normalize(o0) + dir * slope);
            var n1 = Vector3.Normalize(Vector3.Normalize(o1) + dir * slope);
            var u0 = i / (float)sides;
            var u1 = (i + 1) / (float)sides;
            var b0 = from + o0 * r0;
            var b1 = from + o1 * r0;
            var t0 = to + o0 * r1;
            var t1 = to + o1 * r1;
            Tri(b0, t0, t1, n0, n0, n1, uv.At(u0, 0f), uv.At(u0, 1f), uv.At(u1, 1f), color);
            Tri(b0, t1, b1, n0, n1, n1, uv.At(u0, 0f), uv.At(u1, 1f), uv.At(u1, 0f), color);
            // Caps bulge a little so joints look rounded rather than cut.
            var capTo = to + dir * (r1 * 0.45f);
            var capFrom = from - dir * (r0 * 0.45f);
            Tri(capTo, t1, t0, dir, n1, n0, uv.At(0.5f, 1f), uv.At(u1, 1f), uv.At(u0, 1f), color);
            Tri(capFrom, b0, b1, -dir, n0, n1, uv.At(0.5f, 0f), uv.At(u0, 0f), uv.At(u1, 0f), color);
        }
        return this;

        Vector3 Ring(float a) => (side * (MathF.Cos(a) * flatten)) + (front * MathF.Sin(a));
    }

    /// <summary>A block from eight corners indexed by (x, y, z) sign bits: bit 0 set = +x, bit 1 = +y, bit 2 = +z.
    /// <paramref name="faceUv"/> picks the strip of each face, in the order +x, -x, +y, -y, +z, -z.</summary>
    public HorseShapes Block(ReadOnlySpan<Vector3> corners, Func<int, UvRect> faceUv, Color color, Func<int, Color>? faceColor = null)
    {
        Span<int> faces =
        [
            1, 3, 7, 5, // +x
            4, 6, 2, 0, // -x
            2, 6, 7, 3, // +y
            4, 0, 1, 5, // -y
            5, 7, 6, 4, // +z
            0, 2, 3, 1, // -z
        ];
        var centre = Vector3.Zero;
        foreach (var c in corners)
        {
            centre += c / 8f;
        }
        for (var f = 0; f < 6; f++)
        {
            var a = corners[faces[f * 4]];
            var b = corners[faces[(f * 4) + 1]];
            var c = corners[faces[(f * 4) + 2]];
            var d = corners[faces[(f * 4) + 3]];
            var n = Vector3.Cross(b - a, d - a);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            if (Vector3.Dot(n, ((a + c) * 0.5f) - centre) < 0f)
            {
                n = -n;
            }
            var uv = faceUv(f);
            var col = faceColor?.Invoke(f) ?? color;
            Tri(a, b, c, n, n, n, uv.At(0f, 0f), uv.At(0f, 1f), uv.At(1f, 1f), col);
            Tri(a, c, d, n, n, n, uv.At(0f, 0f), uv.At(1f, 1f), uv.At(1f, 0f), col);
        }
        return this;
    }

    /// <summary>A block along an axis: <paramref name="size0"/> (width, height) at <paramref name="from"/>,
    /// <paramref name="size1"/> at <paramref name="to"/>; "up" of the cross-section leans toward +y.</summary>
    public HorseShapes TaperedBlock(Vector3 from, Vector3 to, Vector2 size0, Vector2 size1, Func<int, UvRect> faceUv, Color color,
        Func<int, Color>? faceColor = null)
    {
        var dir = Vector3.Normalize(to - from);
        var right = Vector3.Cross(Vector3.UnitY, dir);
        right = right.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(right);
        var up = Vector3.Cross(dir, right);
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var sx = (i & 1) != 0 ? 0.5f : -0.5f;
            var sy = (i & 2) != 0 ? 0.5f : -0.5f;
            var far = (i & 4) != 0;
            var size = far ? size1 : size0;
            var basePoint = far ? to : from;
            corners[i] = basePoint + (right * (sx * size.X)) + (up * (sy * size.Y));
        }
        return Block(corners, faceUv, color, faceColor);
    }

    /// <summary>An axis-aligned box.</summary>
    public HorseShapes Box(Vector3 center, Vector3 size, UvRect uv, Color color, Quaternion? rotation = null)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        var q = rotation ?? Quaternion.Identity;
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3(
                ((i & 1) != 0 ? 0.5f : -0.5f) * size.X,
                ((i & 2) != 0 ? 0.5f : -0.5f) * size.Y,
                ((i & 4) != 0 ? 0.5f : -0.5f) * size.Z);
            corners[i] = center + Vector3.Transform(local, q);
        }
        return Block(corners, _ => uv, color);
    }

    private void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector2 ua, Vector2 ub, Vector2 uc, Color color)
    {
        // Keep the engine's winding whatever order the caller produced.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), na + nb + nc) < 0f)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
            (ub, uc) = (uc, ub);
        }
        var i = builder.Count;
        builder.Vertex(a, na, ua, color);
        builder.Vertex(b, nb, ub, color);
        builder.Vertex(c, nc, uc, color);
        builder.Index(i);
        builder.Index(i + 1);
        builder.Index(i + 2);
    }

    /// <summary>A rotation turning +y onto <paramref name="direction"/>.</summary>
    public static Quaternion FromUp(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        var axis = Vector3.Cross(Vector3.UnitY, d);
        var s = axis.Length();
        if (s < 1e-6f)
        {
            return d.Y > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(axis / s, MathF.Atan2(s, d.Y));
    }

    internal static float Deg(float radians) => radians * (180f / MathF.PI);

    internal static Quaternion Euler(float x, float y, float z) => Maths.Euler(x, y, z);
}
