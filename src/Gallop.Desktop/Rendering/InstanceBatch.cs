using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gallop.Desktop.Rendering;

/// <summary>
/// Every visible object that shares one mesh and one kind of surface, drawn with a single instanced call.
/// The batch owns a vertex array bound to the shared mesh and to its own instance buffer, which is refilled
/// each frame with the objects' matrices and tints; nothing is allocated per frame once capacity settles.
/// </summary>
internal sealed unsafe class InstanceBatch : IDisposable
{
    private const int InstanceStride = 80; // mat4 + vec4

    private Instance[] instances = new Instance[16];
    private uint vao;
    private uint instanceBuffer;
    private int bufferCapacity;

    /// <param name="firstChunk">First of a run of the mesh's chunks (see <see cref="GpuMesh.Chunks"/>), or -1 for all of it.</param>
    /// <param name="lastChunk">Last chunk of the run.</param>
    public InstanceBatch(GpuMesh mesh, uint textureId, Vector4 qOffset, bool unlit, bool transparent, int firstChunk = -1, int lastChunk = -1)
    {
        Become(mesh, textureId, qOffset, unlit, transparent, firstChunk, lastChunk);
    }

    public GpuMesh Mesh { get; private set; }
    public int FirstChunk { get; private set; }
    public int LastChunk { get; private set; }

    /// <summary>The part of the mesh's index buffer this batch draws.</summary>
    public int IndexStart { get; private set; }
    public int IndexCount { get; private set; }
    public uint TextureId { get; private set; }
    public Vector4 QOffset { get; private set; }
    public bool Unlit { get; private set; }
    public bool Transparent { get; private set; }

    /// <summary>Drawn after everything else without the depth test.</summary>
    public bool Over { get; set; }

    /// <summary>Objects that reach on screen into the near fade, drawn a second time (their near part only) in a
    /// blended pass after the opaque one.</summary>
    public bool NearPart { get; set; }
    public int Count { get; private set; }

    /// <summary>View depth of the nearest instance this frame (for drawing order).</summary>
    public float NearestDepth { get; set; }

    /// <summary>Frame number of the last frame this batch was used in (idle batches are dropped).</summary>
    public long LastUsed { get; set; }

    public void Clear() => Count = 0;

    /// <summary>Makes room for this many instances at once.</summary>
    public void Reserve(int capacity)
    {
        if (capacity > instances.Length)
        {
            Array.Resize(ref instances, capacity);
        }
    }

    public void Add(in Matrix4x4 model, Vector4 tint)
    {
        if (Count == instances.Length)
        {
            Array.Resize(ref instances, instances.Length * 2);
        }
        ref var i = ref instances[Count++];
        i.Model = model;
        i.Tint = tint;
    }

    /// <summary>Makes the batch over into one for another group, keeping its instance storage and buffer: a batch of a
    /// run of chunks that has gone unused serves the next run that needs one, so the changing runs of a long mesh
    /// seen from a moving camera do not make new batches during play.</summary>
    public void Reuse(GpuMesh mesh, uint textureId, Vector4 qOffset, bool unlit, bool transparent, int firstChunk, int lastChunk)
    {
        Become(mesh, textureId, qOffset, unlit, transparent, firstChunk, lastChunk);
        Count = 0;
        DeleteVertexArray();
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Mesh))]
    private void Become(GpuMesh mesh, uint textureId, Vector4 qOffset, bool unlit, bool transparent, int firstChunk, int lastChunk)
    {
        Mesh = mesh;
        FirstChunk = firstChunk;
        LastChunk = lastChunk;
        (IndexStart, IndexCount) = Range(mesh, firstChunk, lastChunk);
        TextureId = textureId;
        QOffset = qOffset;
        Unlit = unlit;
        Transparent = transparent;
    }

    /// <summary>Swaps the geometry (a mesh was changed and uploaded again) and keeps the instance buffer.</summary>
    public void Rebind(GpuMesh mesh)
    {
        Mesh = mesh;
        (IndexStart, IndexCount) = Range(mesh, FirstChunk, LastChunk);
        DeleteVertexArray();
    }

    public void Draw(WorldShader shader)
    {
        if (Count == 0 || IndexCount == 0)
        {
            return;
        }
        if (vao == 0 || bufferCapacity < Count)
        {
            Build(Math.Max(Count, instances.Length));
        }
        fixed (Instance* p = instances)
        {
            Rlgl.UpdateVertexBuffer(instanceBuffer, p, Count * InstanceStride, 0);
        }
        shader.SetGroup(QOffset, Unlit);
        if (shader.Textured)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(TextureId);
        }
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArrayElementsInstanced(IndexStart, IndexCount, null, Count);
    }

    public void Dispose()
    {
        DeleteVertexArray();
        if (instanceBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(instanceBuffer);
            instanceBuffer = 0;
        }
    }

    // Chunks lie one after another in the index buffer, so a run of them is one range.
    private static (int Start, int Count) Range(GpuMesh mesh, int first, int last) =>
        first >= 0 && last >= first && mesh.Chunks is { } c && last < c.Length
            ? (c[first].IndexStart, c[last].IndexStart + c[last].IndexCount - c[first].IndexStart)
            : (0, mesh.IndexCount);

    private void Build(int capacity)
    {
        if (bufferCapacity < capacity)
        {
            if (instanceBuffer != 0)
            {
                Rlgl.UnloadVertexBuffer(instanceBuffer);
            }
            bufferCapacity = Math.Max(capacity, bufferCapacity * 2);
            instanceBuffer = Rlgl.LoadVertexBuffer(null, bufferCapacity * InstanceStride, true);
            DeleteVertexArray();
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        Mesh.BindAttributes();
        Rlgl.EnableVertexBuffer(instanceBuffer);
        for (uint c = 0; c < 4; c++)
        {
            var slot = WorldShader.InstanceMatrixSlot + c;
            Rlgl.SetVertexAttribute(slot, 4, Gl.Float, false, InstanceStride, (int)(c * 16));
            Rlgl.EnableVertexAttribute(slot);
            Rlgl.SetVertexAttributeDivisor(slot, 1);
        }
        Rlgl.SetVertexAttribute(WorldShader.InstanceColorSlot, 4, Gl.Float, false, InstanceStride, 64);
        Rlgl.EnableVertexAttribute(WorldShader.InstanceColorSlot);
        Rlgl.SetVertexAttributeDivisor(WorldShader.InstanceColorSlot, 1);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    private void DeleteVertexArray()
    {
        if (vao != 0)
        {
            Rlgl.UnloadVertexArray(vao);
            vao = 0;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Matrix4x4 Model;
        public Vector4 Tint;
    }
}
