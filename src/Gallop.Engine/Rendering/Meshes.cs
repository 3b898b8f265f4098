/*
 * Builds box, plane, cylinder, sphere and wedge geometry, and joins finished meshes into one. Each
 * shape method fills a fresh Builder through Tri or Quad, which append their own vertices and the
 * indices to them, and ends in ToMesh, which copies the lists into a Mesh. Triangles and quads
 * share no vertices with each other, so faces that meet at an edge can keep different normals.
 * Indices are 16 bits wide, so one mesh can address vertices 0 to 65535.
 */
using System.Numerics;

namespace Gallop.Engine.Rendering;

/// <summary>Primitive meshes made in code. Faces wind clockwise seen from outside (left-handed front faces).</summary>
public static class Meshes
{
    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(string name, Vector3 size, Color? tint = null)
    {
        // Half extents, so the box spans -h to +h on each axis. Six quads give 24 vertices and 36
        // indices.
        var h = size * 0.5f;
        var b = new Builder();
        // +x, -x, +y, -y, +z, -z
        b.Quad(new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), Vector3.UnitX);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), -Vector3.UnitX);
        b.Quad(new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), Vector3.UnitY);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), -Vector3.UnitY);
        b.Quad(new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), Vector3.UnitZ);
        b.Quad(new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, -h.Y, -h.Z), -Vector3.UnitZ);
        return b.ToMesh(name, tint);
    }

    /// <summary>A flat rectangle in the xz plane facing +y, centred on the origin.</summary>
    public static Mesh Plane(string name, float width, float length, float uvRepeatZ = 1f)
    {
        var b = new Builder();
        var w = width * 0.5f;
        var l = length * 0.5f;
        // The v coordinate runs from 0 at -z to uvRepeatZ at +z, while u runs from 0 to 1 across
        // the width.
        b.Quad(new(-w, 0, -l), new(-w, 0, l), new(w, 0, l), new(w, 0, -l), Vector3.UnitY, uvRepeatZ);
        return b.ToMesh(name, null);
    }

    /// <summary>A cylinder along y, centred on the origin.</summary>
    public static Mesh Cylinder(string name, float radius, float height, int sides = 12, Color? tint = null)
    {
        var b = new Builder();
        var hy = height * 0.5f;
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            // p0 and p1 lie at y = 0, so their directions are purely sideways normals that shade
            // the side as round. The radius must not be zero, or there is no direction to
            // normalize.
            var n0 = Vector3.Normalize(p0);
            var n1 = Vector3.Normalize(p1);
            // Two triangles make the side and one goes to each cap. The caps need vertices of
            // their own because their normals point along y. That is 12 vertices per side, 144 for
            // the default 12 sides.
            b.Tri(p0 + new Vector3(0, -hy, 0), p0 + new Vector3(0, hy, 0), p1 + new Vector3(0, hy, 0), n0, n0, n1);
            b.Tri(p0 + new Vector3(0, -hy, 0), p1 + new Vector3(0, hy, 0), p1 + new Vector3(0, -hy, 0), n0, n1, n1);
            b.Tri(new Vector3(0, hy, 0), p1 + new Vector3(0, hy, 0), p0 + new Vector3(0, hy, 0), Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
            b.Tri(new Vector3(0, -hy, 0), p0 + new Vector3(0, -hy, 0), p1 + new Vector3(0, -hy, 0), -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY);
        }
        return b.ToMesh(name, tint);
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(string name, float radius, int rings = 8, int sectors = 12, Color? tint = null)
    {
        var b = new Builder();
        for (var r = 0; r < rings; r++)
        {
            var t0 = MathF.PI * r / rings;
            var t1 = MathF.PI * (r + 1) / rings;
            for (var s = 0; s < sectors; s++)
            {
                var p0 = MathF.Tau * s / sectors;
                var p1 = MathF.Tau * (s + 1) / sectors;
                // The points lie on the unit sphere, so each is its own normal and is scaled by
                // the radius only for the position. In the first ring a and bb meet at the +y
                // pole, and in the last ring c and d meet at the -y pole, so one of the two
                // triangles there has practically no area.
                var a = Point(t0, p0);
                var bb = Point(t0, p1);
                var c = Point(t1, p1);
                var d = Point(t1, p0);
                b.Tri(a * radius, d * radius, c * radius, a, d, c);
                b.Tri(a * radius, c * radius, bb * radius, a, c, bb);
            }
        }
        return b.ToMesh(name, tint);

        static Vector3 Point(float theta, float phi) =>
            new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
    }

    /// <summary>A wedge: full height at +z, zero height at -z (a ramp rising along z), centred on the origin.</summary>
    public static Mesh Ramp(string name, Vector3 size, Color? tint = null)
    {
        var h = size * 0.5f;
        var b = new Builder();
        // The slope runs along (0, size.Y, size.Z), whose dot product with this vector is zero.
        // Height 3 over length 4 gives (0, 0.8, -0.6).
        var slopeN = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        b.Quad(new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, -h.Z), slopeN);
        b.Quad(new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), Vector3.UnitZ);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), -Vector3.UnitY);
        b.Tri(new(h.X, -h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), Vector3.UnitX, Vector3.UnitX, Vector3.UnitX);
        b.Tri(new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, -h.Z), -Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitX);
        return b.ToMesh(name, tint);
    }

    /// <summary>Joins meshes, each moved by its matrix, into one (static scenery drawn in one call).</summary>
    public static Mesh Merge(string name, IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform, Color Tint)> parts)
    {
        var b = new Builder();
        foreach (var (mesh, m, tint) in parts)
        {
            // Normals go through the inverse transpose to stay perpendicular to their surface when
            // the scale differs per axis, so each transform must be invertible.
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            // Must be read before this part's vertices are added, since its indices count from
            // zero: after a 24-vertex box, index 0 of the next part becomes 24.
            var baseIndex = b.Count;
            for (var i = 0; i < mesh.Vertices.Length; i++)
            {
                var c = mesh.Colors is null ? tint : Multiply(mesh.Colors[i], tint);
                b.Vertex(Vector3.Transform(mesh.Vertices[i], m), Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], nm)),
                    mesh.Uvs[i], c);
            }
            foreach (var idx in mesh.Indices)
            {
                b.Index(baseIndex + idx);
            }
        }
        // No tint here, because each part's tint is already multiplied into its vertex colours.
        return b.ToMesh(name, null);
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Accumulates triangles for the builders above.</summary>
    public sealed class Builder
    {
        /// <summary>
        /// The first four lists run in parallel: entry i of each describes vertex i, so they must
        /// grow together, as Vertex makes them do.
        /// </summary>
        private readonly List<Vector3> v = [];
        private readonly List<Vector3> n = [];
        private readonly List<Vector2> uv = [];
        private readonly List<Color> col = [];
        private readonly List<ushort> idx = [];

        public int Count => v.Count;

        public void Vertex(Vector3 p, Vector3 normal, Vector2 texcoord, Color color)
        {
            v.Add(p);
            n.Add(normal);
            uv.Add(texcoord);
            col.Add(color);
        }

        /// <summary>
        /// The checked cast throws OverflowException above 65535 instead of wrapping round to a
        /// wrong vertex.
        /// </summary>
        public void Index(int i) => idx.Add(checked((ushort)i));

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
        {
            var i = v.Count;
            Vertex(a, na, new Vector2(0, 0), Color.White);
            Vertex(b, nb, new Vector2(0, 1), Color.White);
            Vertex(c, nc, new Vector2(1, 1), Color.White);
            Index(i);
            Index(i + 1);
            Index(i + 2);
        }

        /// <summary>Corners in clockwise order seen from the side the normal points to.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, float uvRepeat = 1f)
        {
            // Four vertices serve two triangles, a-b-c and a-c-d, which share the diagonal and
            // keep the same winding.
            var i = v.Count;
            Vertex(a, normal, new Vector2(0, 0), Color.White);
            Vertex(b, normal, new Vector2(0, uvRepeat), Color.White);
            Vertex(c, normal, new Vector2(1, uvRepeat), Color.White);
            Vertex(d, normal, new Vector2(1, 0), Color.White);
            Index(i);
            Index(i + 1);
            Index(i + 2);
            Index(i);
            Index(i + 2);
            Index(i + 3);
        }

        public Mesh ToMesh(string name, Color? tint)
        {
            // The tint is applied to a copy, so the builder's own colours stay as they were and a
            // second call does not tint twice.
            var colors = col.ToArray();
            if (tint is { } t)
            {
                for (var i = 0; i < colors.Length; i++)
                {
                    colors[i] = Multiply(colors[i], t);
                }
            }
            return new Mesh(name, [.. v], [.. n], [.. uv], [.. idx], colors);
        }
    }
}
