/*
 * Builds vertex-coloured track geometry from quads, triangles and ready-made meshes. Each shape
 * appends to one shared builder, so the results of several calls end up in the single mesh that
 * ToMesh makes. Box and Wedge break down into Quad and Tri, LongBox into a row of boxes, while
 * Cylinder and Blob place a unit mesh through Add. Positions are given in the coordinates of the
 * finished mesh.
 */
using System.Numerics;
using Gallop.Engine.Rendering;

namespace Gallop.Content;

/// <summary>Which faces of a box to emit; hidden faces are left out to keep merged scenery small.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    PosX = 1,
    NegX = 2,
    PosY = 4,
    NegY = 8,
    PosZ = 16,
    NegZ = 32,
    Sides = PosX | NegX,
    NoBottom = PosX | NegX | PosY | PosZ | NegZ,
    All = 63,
}

/// <summary>
/// Accumulates vertex-coloured geometry for one merged mesh. The winding of every face is worked out from its
/// outward normal, so callers give corners in any order around the face.
/// </summary>
public sealed class TrackShapes
{
    private readonly Meshes.Builder b = new();

    public int VertexCount => b.Count;

    /// <summary>
    /// Corners must follow one another around the edge, since the face is split along the p0 to p2
    /// diagonal. The normal may have any length except zero, which would normalise to NaN.
    /// </summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color color)
    {
        var n = Vector3.Normalize(normal);
        // A negative result means the corners run the wrong way for the normal; swapping p1 and p3
        // reverses them and keeps the same diagonal.
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) < 0f)
        {
            (p1, p3) = (p3, p1);
        }
        var i = b.Count;
        b.Vertex(p0, n, new Vector2(0, 0), color);
        b.Vertex(p1, n, new Vector2(0, 1), color);
        b.Vertex(p2, n, new Vector2(1, 1), color);
        b.Vertex(p3, n, new Vector2(1, 0), color);
        b.Index(i);
        b.Index(i + 1);
        b.Index(i + 2);
        b.Index(i);
        b.Index(i + 2);
        b.Index(i + 3);
    }

    public void Tri(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 normal, Color color)
    {
        var n = Vector3.Normalize(normal);
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) < 0f)
        {
            (p1, p2) = (p2, p1);
        }
        var i = b.Count;
        b.Vertex(p0, n, new Vector2(0, 0), color);
        b.Vertex(p1, n, new Vector2(0, 1), color);
        b.Vertex(p2, n, new Vector2(1, 1), color);
        b.Index(i);
        b.Index(i + 1);
        b.Index(i + 2);
    }

    /// <summary>An axis-aligned box between two corners.</summary>
    public void Box(Vector3 min, Vector3 max, Color color, BoxFaces faces = BoxFaces.All)
    {
        var (x0, y0, z0) = (min.X, min.Y, min.Z);
        var (x1, y1, z1) = (max.X, max.Y, max.Z);
        if ((faces & BoxFaces.PosX) != 0)
        {
            Quad(new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), Vector3.UnitX, color);
        }
        if ((faces & BoxFaces.NegX) != 0)
        {
            Quad(new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), new(x0, y0, z0), -Vector3.UnitX, color);
        }
        if ((faces & BoxFaces.PosY) != 0)
        {
            Quad(new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), Vector3.UnitY, color);
        }
        if ((faces & BoxFaces.NegY) != 0)
        {
            Quad(new(x0, y0, z1), new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), -Vector3.UnitY, color);
        }
        if ((faces & BoxFaces.PosZ) != 0)
        {
            Quad(new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), new(x0, y0, z1), Vector3.UnitZ, color);
        }
        if ((faces & BoxFaces.NegZ) != 0)
        {
            Quad(new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), -Vector3.UnitZ, color);
        }
    }

    /// <summary>A box cut into pieces along z, so the bend of the world can curve it smoothly.</summary>
    public void LongBox(Vector3 min, Vector3 max, float piece, Color color, BoxFaces faces, Func<int, Color>? shade = null)
    {
        // Rounds up so no piece is longer than asked: length 10 with piece 4 gives 3 pieces of
        // about 3.33. Zero length still gives one piece; the piece length must be positive.
        var n = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / piece));
        var step = (max.Z - min.Z) / n;
        for (var k = 0; k < n; k++)
        {
            // Ends between pieces would be hidden inside the box, so only the first piece may keep
            // NegZ and only the last PosZ; a single piece can have both.
            var f = faces & ~(BoxFaces.PosZ | BoxFaces.NegZ);
            if (k == 0)
            {
                f |= faces & BoxFaces.NegZ;
            }
            if (k == n - 1)
            {
                f |= faces & BoxFaces.PosZ;
            }
            Box(new(min.X, min.Y, min.Z + step * k), new(max.X, max.Y, min.Z + step * (k + 1)), shade?.Invoke(k) ?? color, f);
        }
    }

    /// <summary>A wedge whose top rises along +z from <paramref name="min"/>.Y at the near end to
    /// <paramref name="max"/>.Y at the far end.</summary>
    public void Wedge(Vector3 min, Vector3 max, Color top, Color sides, Color back)
    {
        var (x0, y0, z0) = (min.X, min.Y, min.Z);
        var (x1, y1, z1) = (max.X, max.Y, max.Z);
        // Perpendicular to the rise: a length of 4 and a height of 3 give (0, 4, -3), which Quad
        // normalises to (0, 0.8, -0.6). No bottom is emitted, and the near end has no height to
        // cover.
        var slope = new Vector3(0, z1 - z0, -(y1 - y0));
        Quad(new(x0, y0, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y0, z0), slope, top);
        Quad(new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), new(x0, y0, z1), Vector3.UnitZ, back);
        Tri(new(x1, y0, z0), new(x1, y1, z1), new(x1, y0, z1), Vector3.UnitX, sides);
        Tri(new(x0, y0, z1), new(x0, y1, z1), new(x0, y0, z0), -Vector3.UnitX, sides);
    }

    /// <summary>Adds a prepared mesh moved by a matrix, its vertices tinted.</summary>
    public void Add(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        // Normals go through the inverse transpose so they stay perpendicular to the surface under
        // uneven scaling, as in a stretched Blob; the transform must be invertible.
        Matrix4x4.Invert(transform, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        var baseIndex = b.Count;
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            var c = mesh.Colors is null ? tint : Mul(mesh.Colors[i], tint);
            b.Vertex(Vector3.Transform(mesh.Vertices[i], transform),
                Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], nm)), mesh.Uvs[i], c);
        }
        // Keeps the mesh's own triangle order, shifted past the vertices already in the builder;
        // unlike Quad and Tri, it does not check winding against normals.
        foreach (var idx in mesh.Indices)
        {
            b.Index(baseIndex + idx);
        }
    }

    /// <summary>A cylinder between two points on one axis.</summary>
    public void Cylinder(Vector3 center, float radius, float length, Vector3 axis, Color color, int sides = 10)
    {
        var unit = Meshes.Cylinder("piece", 1f, 1f, sides);
        // The comparison is exact: an axis other than UnitX or UnitZ leaves the cylinder along y.
        var rot = axis == Vector3.UnitX ? Matrix4x4.CreateRotationZ(MathF.PI / 2f)
            : axis == Vector3.UnitZ ? Matrix4x4.CreateRotationX(MathF.PI / 2f)
            : Matrix4x4.Identity;
        // The factors apply from left to right: stretch along y, turn y onto the axis, then move.
        // Turning first would stretch the wrong direction.
        Add(unit, Matrix4x4.CreateScale(radius, length, radius) * rot * Matrix4x4.CreateTranslation(center), color);
    }

    /// <summary>A low-poly ball, stretched by <paramref name="scale"/>.</summary>
    public void Blob(Vector3 center, Vector3 scale, Color color, int rings = 4, int sectors = 6)
    {
        var unit = Meshes.Sphere("piece", 1f, rings, sectors);
        Add(unit, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(center), color);
    }

    public Mesh ToMesh(string name) => b.ToMesh(name, null);

    /// <summary>
    /// Multiplies each component, alpha included, so a white tint leaves the mesh's colours
    /// unchanged.
    /// </summary>
    private static Color Mul(Color a, Color c) => new(a.R * c.R, a.G * c.G, a.B * c.B, a.A * c.A);
}
