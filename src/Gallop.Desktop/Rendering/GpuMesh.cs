using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gallop.Desktop.Rendering;

/// <summary>
/// A mesh's vertices and indices in GPU buffers, uploaded once and shared by every batch that draws the mesh.
/// Faces arrive wound clockwise (left-handed front faces) and are stored counter-clockwise, so OpenGL's
/// default back-face culling keeps the sides that face the camera. A mesh long along z (a platform and its
/// scenery) keeps its triangles in z order, cut into chunks with bounds of their own, so the renderer can leave
/// out the parts behind the camera or past the draw distance.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const int Stride = 36; // position 12, normal 12, uv 8, colour 4

    /// <summary>Length along z of one chunk; meshes shorter than two chunks stay whole.</summary>
    public const float ChunkLength = 25f;

    private GpuMesh(uint vertexBuffer, uint indexBuffer, int indexCount, Vector3 center, float radius, Vector3 min, Vector3 max,
        MeshChunk[]? chunks, int chunkBase)
    {
        Chunks = chunks;
        ChunkBase = chunkBase;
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

    /// <summary>Consecutive index ranges by z (null for a short mesh). Chunk i holds the triangles whose centre lies in
    /// [(ChunkBase + i) * ChunkLength, (ChunkBase + i + 1) * ChunkLength), so two meshes of one object line up.</summary>
    public MeshChunk[]? Chunks { get; }

    public int ChunkBase { get; }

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
        MeshChunk[]? chunks = null;
        var chunkBase = 0;
        if (n > 0 && max.Z - min.Z > 2 * ChunkLength)
        {
            chunks = SortIntoChunks(positions, idx, out chunkBase);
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
        return new GpuMesh(vbo, ebo, tris, center, radius, min, max, chunks, chunkBase);
    }

    /// <summary>Reorders the triangles by the chunk their centre falls in and returns each chunk's range and box.</summary>
    internal static MeshChunk[] SortIntoChunks(ReadOnlySpan<Vector3> positions, ushort[] idx, out int chunkBase)
    {
        var count = idx.Length / 3;
        var key = new int[count];
        int lo = int.MaxValue, hi = int.MinValue;
        for (var t = 0; t < count; t++)
        {
            var cz = (positions[idx[t * 3]].Z + positions[idx[t * 3 + 1]].Z + positions[idx[t * 3 + 2]].Z) / 3f;
            key[t] = (int)MathF.Floor(cz / ChunkLength);
            lo = Math.Min(lo, key[t]);
            hi = Math.Max(hi, key[t]);
        }
        chunkBase = lo;
        // Sorted by chunk, then by place in the mesh, so the triangles of a chunk keep the order they were made in.
        var keys = new long[count];
        for (var t = 0; t < count; t++)
        {
            keys[t] = ((long)(key[t] - lo) << 32) | (uint)t;
        }
        Array.Sort(keys);
        var sorted = new ushort[idx.Length];
        for (var t = 0; t < count; t++)
        {
            var from = (int)(keys[t] & 0xFFFFFFFF);
            key[t] = (int)(keys[t] >> 32);
            sorted[t * 3] = idx[from * 3];
            sorted[t * 3 + 1] = idx[from * 3 + 1];
            sorted[t * 3 + 2] = idx[from * 3 + 2];
        }
        var chunks = new MeshChunk[hi - lo + 1];
        var at = 0;
        for (var c = 0; c < chunks.Length; c++)
        {
            var start = at;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            while (at < count && key[at] == c)
            {
                for (var v = 0; v < 3; v++)
                {
                    var p = positions[sorted[at * 3 + v]];
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
                at++;
            }
            chunks[c] = at > start ? new MeshChunk(start * 3, (at - start) * 3, min, max) : new MeshChunk(start * 3, 0, Vector3.Zero, Vector3.Zero);
        }
        sorted.CopyTo(idx, 0);
        return chunks;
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

/// <summary>A run of a mesh's index buffer and the box around its triangles, in the mesh's own space.</summary>
internal readonly record struct MeshChunk(int IndexStart, int IndexCount, Vector3 Min, Vector3 Max);
