using System.Numerics;
using Gallop.Engine.Physics;

namespace Gallop.Engine.Rendering;

/// <summary>Triangle geometry made in code. Shared between objects; the host uploads it once per <see cref="Version"/>.</summary>
public sealed class Mesh
{
    private static int nextId;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, ushort[] indices, Color[]? colors = null)
    {
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        Id = Interlocked.Increment(ref nextId);
        LocalBounds = ComputeBounds(vertices);
    }

    public int Id { get; }
    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }

    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color[]? Colors { get; }

    public ushort[] Indices { get; }
    public Bounds LocalBounds { get; }
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    private int sphereVersion = -1;
    private Vector3 sphereCenter;
    private float sphereRadius;

    /// <summary>Centre and radius of a sphere around the vertices as they are now (the centre of their box), in
    /// the mesh's own space: what the view test starts with.</summary>
    public (Vector3 Center, float Radius) BoundingSphere
    {
        get
        {
            if (sphereVersion != Version)
            {
                var b = ComputeBounds(Vertices);
                var center = (b.Min + b.Max) * 0.5f;
                var radius = 0f;
                foreach (var p in Vertices)
                {
                    radius = MathF.Max(radius, Vector3.Distance(p, center));
                }
                (sphereCenter, sphereRadius, boxMin, boxMax) = (center, radius, b.Min, b.Max);
                sphereVersion = Version;
            }
            return (sphereCenter, sphereRadius);
        }
    }

    private Vector3 boxMin;
    private Vector3 boxMax;

    /// <summary>The box around the vertices as they are now, in the mesh's own space.</summary>
    public Bounds CurrentBounds
    {
        get
        {
            _ = BoundingSphere;
            return new Bounds(boxMin, boxMax);
        }
    }

    /// <summary>A coarser stand-in a drawing host may use when the whole mesh lies at least
    /// <see cref="FarDistance"/> ahead of the camera; it fits inside this mesh's bounds.</summary>
    public Mesh? Far { get; private set; }

    public float FarDistance { get; private set; }

    public void SetFar(Mesh far, float distance)
    {
        ArgumentNullException.ThrowIfNull(far);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(distance);
        if (far == this)
        {
            throw new ArgumentException("a mesh cannot stand in for itself far away", nameof(far));
        }
        Far = far;
        FarDistance = distance;
    }

    private static Bounds ComputeBounds(Vector3[] v)
    {
        if (v.Length == 0)
        {
            return new Bounds(Vector3.Zero, Vector3.Zero);
        }
        var min = v[0];
        var max = v[0];
        foreach (var p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }
}

/// <summary>RGBA8 pixels made in code (skins, sprites, icons).</summary>
public sealed class Texture
{
    private static int nextId;

    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public static Texture Generate(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var data = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                var o = (y * width + x) * 4;
                data[o] = (byte)Math.Clamp(c.R * 255f, 0f, 255f);
                data[o + 1] = (byte)Math.Clamp(c.G * 255f, 0f, 255f);
                data[o + 2] = (byte)Math.Clamp(c.B * 255f, 0f, 255f);
                data[o + 3] = (byte)Math.Clamp(c.A * 255f, 0f, 255f);
            }
        }
        return new Texture(name, width, height, data);
    }
}
