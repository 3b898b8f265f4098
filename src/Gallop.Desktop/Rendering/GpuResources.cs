using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = Gallop.Engine.Rendering.Color;
using EngineMesh = Gallop.Engine.Rendering.Mesh;
using EngineTexture = Gallop.Engine.Rendering.Texture;

namespace Gallop.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's meshes and textures, made on first use and again only when the engine marks one
/// changed. Copies unused for a while (objects of an unloaded scene) are freed.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    // Longer than the renderer keeps an idle batch, so no batch outlives the mesh it draws.
    private const long IdleFrames = 4200;

    private readonly Dictionary<EngineMesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(EngineTexture Texture, bool Repeat), TextureEntry> textures = [];
    private readonly List<EngineMesh> meshScratch = [];
    private readonly List<(EngineTexture, bool)> textureScratch = [];

    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }

    public GpuMesh Mesh(EngineMesh mesh, long frame)
    {
        if (meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
        {
            e.LastUsed = frame;
            return e.Gpu;
        }
        e?.Gpu.Dispose();
        var colors = mesh.Colors is null
            ? ReadOnlySpan<Vector4>.Empty
            : MemoryMarshal.Cast<EngineColor, Vector4>(mesh.Colors.AsSpan());
        var gpu = GpuMesh.Upload(mesh.Vertices, mesh.Normals, mesh.Uvs, colors, mesh.Indices);
        meshes[mesh] = new MeshEntry(gpu, mesh.Version) { LastUsed = frame };
        MeshUploads++;
        return gpu;
    }

    /// <summary>A texture for drawing; <paramref name="repeat"/> wraps (track surfaces), else edges clamp (sprites).</summary>
    public Texture2D Texture(EngineTexture texture, bool repeat, long frame)
    {
        var key = (texture, repeat);
        if (textures.TryGetValue(key, out var e) && e.Version == texture.Version)
        {
            e.LastUsed = frame;
            return e.Gpu;
        }
        if (e is not null)
        {
            Raylib.UnloadTexture(e.Gpu);
        }
        // The image must live in raylib's heap: making mipmaps reallocates it. They are made on the CPU, which
        // under the software rasteriser is much cheaper than asking the driver for them.
        var size = texture.Pixels.Length;
        var data = Raylib.MemAlloc((uint)size);
        texture.Pixels.AsSpan().CopyTo(new Span<byte>(data, size));
        var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.ImageMipmaps(&image);
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        textures[key] = new TextureEntry(t, texture.Version) { LastUsed = frame };
        TextureUploads++;
        return t;
    }

    /// <summary>Frees copies nothing has drawn for a while (batches built on a mesh go idle, and are dropped, first).</summary>
    public void Prune(long frame)
    {
        meshScratch.Clear();
        foreach (var (m, e) in meshes)
        {
            if (frame - e.LastUsed > IdleFrames)
            {
                meshScratch.Add(m);
            }
        }
        foreach (var m in meshScratch)
        {
            if (meshes.Remove(m, out var e))
            {
                e.Gpu.Dispose();
            }
        }
        textureScratch.Clear();
        foreach (var (k, e) in textures)
        {
            if (frame - e.LastUsed > IdleFrames)
            {
                textureScratch.Add(k);
            }
        }
        foreach (var k in textureScratch)
        {
            if (textures.Remove(k, out var e))
            {
                Raylib.UnloadTexture(e.Gpu);
            }
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in meshes)
        {
            e.Gpu.Dispose();
        }
        meshes.Clear();
        foreach (var (_, e) in textures)
        {
            Raylib.UnloadTexture(e.Gpu);
        }
        textures.Clear();
    }

    private sealed class MeshEntry(GpuMesh gpu, int version)
    {
        public GpuMesh Gpu { get; } = gpu;
        public int Version { get; } = version;
        public long LastUsed { get; set; }
    }

    private sealed class TextureEntry(Texture2D gpu, int version)
    {
        public Texture2D Gpu { get; } = gpu;
        public int Version { get; } = version;
        public long LastUsed { get; set; }
    }
}
