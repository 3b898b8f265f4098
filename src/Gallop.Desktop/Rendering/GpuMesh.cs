using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gallop.Desktop.Rendering;

/// <summary>
/// A mesh's vertices and indices in GPU buffers, uploaded once and shared by every batch that draws the mesh.
/// Faces arrive wound clockwise (left-handed front faces) and are stored counter-clockwise, so OpenGL's
/// default back-face culling keeps the sides that face the camera.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const int Stride = 36; // position 12, normal 12, uv 8, colour 4

    private GpuMesh(uint vertexBuffer, uint indexBuffer, int indexCount, Vector3 center, float radius, Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
        VertexBuffer = vertexBuffer;
        IndexBuffer = indexBuffer;
        IndexCount = indexCount;
        Center = center;
        Radius = radius;
    }

    public uint VertexBuffer { get; }
    public uint IndexBuffer { get; }
    public int IndexCount { get; }

    /// <summary>Centre and radius of a sphere around the vertices, in the mesh's own space (for culling).</summary>
    public Vector3 Center { get; }
    public float Radius { get; }

    /// <summary>Corners of the box around the vertices, in the mesh's own space.</summary>
    public Vector3 Min { get; }
    public Vector3 Max { get; }

    public static GpuMesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Vector4> colors, ReadOnlySpan<ushort> indices)
    {
        var n = positions.Length;
        var data = new Vertex[n];
        var min = n > 0 ? positions[0] : Vector3.Zero;
        var max = min;
        for (var i = 0; i < n; i++)
        {
            var c = colors.Length == n ? colors[i] : Vector4.One;
            data[i] = new Vertex
            {
                Position = positions[i],
                Normal = normals.Length == n ? normals[i] : Vector3.UnitY,
                Uv = uvs.Length == n ? uvs[i] : Vector2.Zero,
                R = ToByte(c.X),
                G = ToByte(c.Y),
                B = ToByte(c.Z),
                A = ToByte(c.W),
            };
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        var tris = indices.Length / 3 * 3;
        var idx = new ushort[tris];
        for (var i = 0; i < tris; i += 3)
        {
            idx[i] = indices[i];
            idx[i + 1] = indices[i + 2];
            idx[i + 2] = indices[i + 1];
        }
        uint vbo;
        uint ebo;
        fixed (Vertex* p = data)
        {
            vbo = Rlgl.LoadVertexBuffer(p, Math.Max(1, n) * Stride, false);
        }
        fixed (ushort* p = idx)
        {
            ebo = Rlgl.LoadVertexBufferElement(p, Math.Max(1, tris) * sizeof(ushort), false);
        }
        var center = (min + max) * 0.5f;
        var radius = 0f;
        foreach (var p in positions)
        {
            radius = MathF.Max(radius, Vector3.Distance(p, center));
        }
        return new GpuMesh(vbo, ebo, tris, center, radius, min, max);
    }

    /// <summary>Points the bound vertex array's per-vertex attributes at this mesh's buffers.</summary>
    public void BindAttributes()
    {
        Rlgl.EnableVertexBuffer(VertexBuffer);
        Rlgl.SetVertexAttribute(WorldShader.PositionSlot, 3, Gl.Float, false, Stride, 0);
        Rlgl.EnableVertexAttribute(WorldShader.PositionSlot);
        Rlgl.SetVertexAttribute(WorldShader.NormalSlot, 3, Gl.Float, false, Stride, 12);
        Rlgl.EnableVertexAttribute(WorldShader.NormalSlot);
        Rlgl.SetVertexAttribute(WorldShader.TexCoordSlot, 2, Gl.Float, false, Stride, 24);
        Rlgl.EnableVertexAttribute(WorldShader.TexCoordSlot);
        Rlgl.SetVertexAttribute(WorldShader.ColorSlot, 4, Gl.UnsignedByte, true, Stride, 32);
        Rlgl.EnableVertexAttribute(WorldShader.ColorSlot);
        Rlgl.EnableVertexBufferElement(IndexBuffer);
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(VertexBuffer);
        Rlgl.UnloadVertexBuffer(IndexBuffer);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector2 Uv;
        public byte R;
        public byte G;
        public byte B;
        public byte A;
    }
}
