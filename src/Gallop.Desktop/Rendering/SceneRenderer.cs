using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Raylib_cs;
using EngineColor = Gallop.Engine.Rendering.Color;
using EngineMesh = Gallop.Engine.Rendering.Mesh;
using EngineTexture = Gallop.Engine.Rendering.Texture;

namespace Gallop.Desktop.Rendering;

/// <summary>
/// Draws a scene's 3D part: every live mesh renderer inside the view, grouped by mesh and surface into one
/// instanced call per group, then the particles in one more call. Renderers outside the view (by the engine's
/// <see cref="ScreenView"/>, the test the game reads too) are skipped. The matrices are the camera's own (left-handed, +x right, +z ahead),
/// so what is drawn agrees with the engine's picking.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    public const string BendProperty = ScreenView.BendProperty;

    private const long BatchIdleFrames = 300;

    // Under a software rasteriser, triangles submitted before a flush are rasterised while later ones are set up.
    private const long FlushTriangles = 12_000;

    // The camera's projection maps depth to 0..1; OpenGL clips depth at -1..1.
    private static readonly Matrix4x4 DepthToGl = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    private readonly WorldShader shader = new();
    private readonly GpuResources gpu;
    private readonly Dictionary<BatchKey, InstanceBatch> batches = [];
    private readonly List<InstanceBatch> used = [];
    private readonly List<BatchKey> scratch = [];
    private readonly EngineMesh particleQuad;
    private readonly EngineTexture particleDot;
    private long frame;

    public SceneRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
        var b = new Meshes.Builder();
        // Faces the camera when turned with it (the camera looks along +z).
        b.Quad(new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0), -Vector3.UnitZ);
        particleQuad = b.ToMesh("particle", null);
        particleDot = EngineTexture.Generate("particle dot", 32, 32, (x, y) =>
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16, 16)) / 16f;
            var a = Math.Clamp(1f - d, 0f, 1f);
            return new EngineColor(1, 1, 1, a * a * (3 - 2 * a));
        });
    }

    public int DrawCalls { get; private set; }
    public int DrawnRenderers { get; private set; }
    public int CulledRenderers { get; private set; }

    /// <summary>The bend the track was drawn with this frame (for things drawn on top, such as 3D text).</summary>
    public Vector4 SceneBend { get; private set; }

    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;
    public bool HasCamera { get; private set; }

    public void Draw(Scene? scene, int width, int height, long frameNumber)
    {
        frame = frameNumber;
        DrawCalls = 0;
        DrawnRenderers = 0;
        CulledRenderers = 0;
        var cam = scene?.MainCamera;
        HasCamera = scene is not null && cam is not null && cam.IsLive;
        if (!HasCamera)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));
            return;
        }
        var aspect = width / (float)Math.Max(1, height);
        View = cam!.View;
        Projection = cam.Projection(aspect);
        Raylib.ClearBackground(ToRaylib(cam.Background));

        foreach (var batch in used)
        {
            batch.Clear();
        }
        used.Clear();
        SceneBend = Vector4.Zero;
        Collect(scene!, cam);
        AddParticles(scene!, cam);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        var light = scene!.Lighting;
        var u = new FrameUniforms
        {
            View = View,
            Projection = Projection * DepthToGl,
            SunDirection = light.SunDirection,
            SunColor = Rgb(light.SunColor),
            Ambient = Rgb(light.Ambient),
            FogColor = Rgb(light.FogColor),
            FogStart = light.FogStart,
            FogEnd = light.FogEnd,
        };
        shader.Begin(u);
        Rlgl.DisableColorBlend();
        SortNearFirst();
        long sinceFlush = 0;
        foreach (var batch in used)
        {
            if (!batch.Transparent)
            {
                batch.Draw(shader);
                DrawCalls++;
                sinceFlush += (long)batch.Mesh.IndexCount / 3 * batch.Count;
                if (sinceFlush >= FlushTriangles)
                {
                    NativeTuning.Flush();
                    sinceFlush = 0;
                }
            }
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var batch in used)
        {
            if (batch.Transparent)
            {
                batch.Draw(shader);
                DrawCalls++;
            }
        }
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();

        if (frame % BatchIdleFrames == 0)
        {
            DropIdleBatches();
            gpu.Prune(frame);
        }
    }

    /// <summary>
    /// Draws one tiny opaque and one blended instance off to the side, so that the software rasteriser compiles
    /// its shader variants now (while the world is still being built) rather than in the first real frame.
    /// </summary>
    public void WarmUp()
    {
        var gm = gpu.Mesh(particleQuad, 0);
        var tex = gpu.Texture(particleDot, false, 0).Id;
        var far = Matrix4x4.CreateScale(1e-4f) * Matrix4x4.CreateTranslation(0, 0, -50f);
        using var solid = new InstanceBatch(gm, Rlgl.GetTextureIdDefault(), Vector4.Zero, false, false);
        using var blended = new InstanceBatch(gm, tex, Vector4.Zero, true, true);
        solid.Add(far, Vector4.One);
        blended.Add(far, Vector4.One);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        shader.Begin(new FrameUniforms { View = Matrix4x4.Identity, Projection = Matrix4x4.Identity, SunDirection = -Vector3.UnitY, FogStart = 100, FogEnd = 200 });
        Rlgl.DisableColorBlend();
        solid.Draw(shader);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        blended.Draw(shader);
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
    }

    /// <summary>A world point as window pixels (y down), with the bend applied; false when behind the camera.</summary>
    public bool Project(Vector3 world, int width, int height, out Vector2 pixel, out float pixelsPerUnit)
    {
        pixel = default;
        pixelsPerUnit = 0;
        if (!HasCamera)
        {
            return false;
        }
        var v = Vector3.Transform(world, View);
        if (v.Z <= 0.05f)
        {
            return false;
        }
        v += ScreenView.Bend(SceneBend, v.Z);
        var clip = Vector4.Transform(new Vector4(v, 1), Projection);
        if (clip.W <= 1e-5f)
        {
            return false;
        }
        pixel = new Vector2((clip.X / clip.W + 1f) * 0.5f * width, (1f - clip.Y / clip.W) * 0.5f * height);
        pixelsPerUnit = Projection.M22 * 0.5f * height / v.Z;
        return true;
    }

    public void Dispose()
    {
        foreach (var (_, b) in batches)
        {
            b.Dispose();
        }
        batches.Clear();
        shader.Dispose();
    }

    private void Collect(Scene scene, Camera cam)
    {
        // The same view test the game reads through MeshRenderer.IsVisibleOnScreen, so both see one answer.
        var sight = new ScreenView(View, Projection, cam.Near, cam.Far);
        var list = scene.Renderers;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            var mat = r.DrawnMaterial;
            if (mesh is null || mat is null || !r.Visible || !r.IsLive || mesh.Indices.Length == 0)
            {
                continue;
            }
            var gm = gpu.Mesh(mesh, frame);
            var model = r.Obj.WorldMatrix;
            var q = mat.GetVector(BendProperty);
            if (SceneBend == Vector4.Zero && q != Vector4.Zero)
            {
                SceneBend = q;
            }
            if (!sight.Shows(mesh, model, q, out var nearest))
            {
                CulledRenderers++;
                continue;
            }
            DrawnRenderers++;
            var texture = mat.MainTexture is null ? Rlgl.GetTextureIdDefault() : gpu.Texture(mat.MainTexture, true, frame).Id;
            var transparent = mat.Transparent || mat.Color.A < 0.999f;
            var batch = Batch(new BatchKey(gm, texture, q, mat.Unlit, transparent));
            batch.Add(model, ToVector(mat.Color));
            batch.NearestDepth = MathF.Min(batch.NearestDepth, nearest);
        }
    }

    private void AddParticles(Scene scene, Camera cam)
    {
        var list = scene.Particles;
        InstanceBatch? batch = null;
        var rotation = Matrix4x4.CreateFromQuaternion(cam.Obj.Rotation);
        for (var i = 0; i < list.Count; i++)
        {
            var fx = list[i];
            if (!fx.IsLive || fx.Count == 0)
            {
                continue;
            }
            if (batch is null)
            {
                var gm = gpu.Mesh(particleQuad, frame);
                var tex = gpu.Texture(particleDot, false, frame).Id;
                batch = Batch(new BatchKey(gm, tex, SceneBend, true, true));
            }
            foreach (ref readonly var p in fx.Alive)
            {
                var t = p.Progress;
                var size = fx.StartSize + (fx.EndSize - fx.StartSize) * t;
                var color = EngineColor.Lerp(fx.StartColor, fx.EndColor, t);
                var m = Matrix4x4.CreateScale(size) * rotation;
                m.Translation = p.Position;
                batch.Add(m, ToVector(color));
            }
        }
    }

    /// <summary>Opaque groups nearest first, so hidden pixels behind them fail the depth test before shading.</summary>
    private void SortNearFirst()
    {
        for (var i = 1; i < used.Count; i++)
        {
            var b = used[i];
            var j = i - 1;
            while (j >= 0 && used[j].NearestDepth > b.NearestDepth)
            {
                used[j + 1] = used[j];
                j--;
            }
            used[j + 1] = b;
        }
    }

    private InstanceBatch Batch(BatchKey key)
    {
        if (!batches.TryGetValue(key, out var b))
        {
            b = new InstanceBatch(key.Mesh, key.Texture, key.Bend, key.Unlit, key.Transparent);
            batches[key] = b;
        }
        if (b.Count == 0)
        {
            used.Add(b);
            b.NearestDepth = float.MaxValue;
        }
        b.LastUsed = frame;
        return b;
    }

    private void DropIdleBatches()
    {
        scratch.Clear();
        foreach (var (k, b) in batches)
        {
            if (frame - b.LastUsed > BatchIdleFrames)
            {
                scratch.Add(k);
            }
        }
        foreach (var k in scratch)
        {
            batches.Remove(k, out var b);
            b!.Dispose();
        }
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static Vector4 ToVector(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    private readonly record struct BatchKey(GpuMesh Mesh, uint Texture, Vector4 Bend, bool Unlit, bool Transparent);
}
