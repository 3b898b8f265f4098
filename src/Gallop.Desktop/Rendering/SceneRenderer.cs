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
/// instanced call per group, then the particles in one more call. Only what can reach the screen is submitted:
/// renderers outside the view (by the engine's <see cref="ScreenView"/>, the test the game reads too), behind the
/// bent ground's crest or past the draw distance are skipped, long meshes are drawn chunk by chunk, and far objects
/// use their far mesh. The matrices are the camera's own (left-handed, +x right, +z ahead), so what is drawn
/// agrees with the engine's picking.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    public const string BendProperty = ScreenView.BendProperty;

    // A batch unused for a minute (its scene is gone) is freed. Shorter, and the batches of a long platform's
    // rarely seen chunks would be dropped and made again during play, which allocates.
    private const long BatchIdleFrames = 3600;
    private const long PruneEvery = 300;

    // A batch of a run of chunks unused for this many frames may be made over into the batch of another run.
    private const long SpareAfterFrames = 30;
    private const int PrefetchPerFrame = 16;

    // Above this bounding radius a renderer's box gives its nearest depth.
    private const float LooseRadius = ScreenView.LooseRadius;

    // Under a software rasteriser, triangles submitted before a flush are rasterised while later ones are set up.
    private const long FlushTriangles = 12_000;

    // The camera's projection maps depth to 0..1; OpenGL clips depth at -1..1.
    private static readonly Matrix4x4 DepthToGl = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    private readonly WorldShader flat = new(textured: false);
    private readonly WorldShader textured = new(textured: true);
    private readonly GpuResources gpu;
    private readonly Dictionary<BatchKey, InstanceBatch> batches = [];
    private readonly List<InstanceBatch> used = [];
    private readonly List<BatchKey> scratch = [];
    private readonly HashSet<uint> warmed = [];
    private readonly List<uint> toWarm = [];
    private readonly EngineMesh particleQuad;
    private readonly EngineTexture particleDot;
    private long frame;
    private WorldShader? current;
    private readonly CrestCulling crest = new();
    private Scene? prefetchScene;
    private int prefetchAt;
    private Vector4 crestBend;
    private bool crestReady;
    private float fogStart;
    private ScreenView nearSlice;
    private float fogEnd;
    private ScreenDamage? partOf;
    private Rectangle part;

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

    /// <summary>Triangles submitted in the last frame (particles included).</summary>
    public long Triangles { get; private set; }

    /// <summary>The bend the track was drawn with this frame (for things drawn on top, such as 3D text).</summary>
    public Vector4 SceneBend { get; private set; }

    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;
    public bool HasCamera { get; private set; }

    /// <summary>Draws the scene; with <paramref name="damage"/>, only the meshes it places in <paramref name="part"/>
    /// (the caller's scissor keeps the rest of the window as it was).</summary>
    public void Draw(Scene? scene, int width, int height, long frameNumber, ScreenDamage? damage = null, Rectangle part = default)
    {
        partOf = damage;
        this.part = part;
        frame = frameNumber;
        DrawCalls = 0;
        Triangles = 0;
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
        Prefetch(scene!);
        fogStart = scene!.Lighting.FogStart;
        fogEnd = scene.Lighting.FogEnd;
        Collect(scene, cam, height);
        AddParticles(scene!, cam);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Gl.ClipDistances(WorldShader.ClipPlanes, true);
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
        textured.Begin(u);
        flat.Begin(u);
        current = flat;
        if (toWarm.Count > 0)
        {
            WarmVariants(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(toWarm), drawnOver: false);
            toWarm.Clear();
        }
        Rlgl.DisableColorBlend();
        SortNearFirst();
        long sinceFlush = 0;
        foreach (var batch in used)
        {
            if (!batch.Transparent && !batch.NearPart)
            {
                DrawBatch(batch);
                DrawCalls++;
                sinceFlush += (long)batch.IndexCount / 3 * batch.Count;
                if (sinceFlush >= FlushTriangles)
                {
                    Gl.Flush();
                    sinceFlush = 0;
                }
            }
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        DrawNearFade();
        SetPass(NearFadePass.Blended);
        foreach (var batch in used)
        {
            if (batch.Transparent && !batch.Over)
            {
                DrawBatch(batch);
                DrawCalls++;
            }
        }
        // Drawn-over surfaces last, so nothing hides them.
        Rlgl.DisableDepthTest();
        foreach (var batch in used)
        {
            if (batch.Over)
            {
                DrawBatch(batch);
                DrawCalls++;
            }
        }
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Gl.ClipDistances(WorldShader.ClipPlanes, false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();

        if (frame % PruneEvery == 0)
        {
            DropIdleBatches();
            gpu.Prune(frame);
        }
    }

    /// <summary>
    /// Compiles the rasteriser's shader variants for the untextured surfaces and the particles now, while the world is
    /// still being built, rather than in the first real frame.
    /// </summary>
    public void WarmUp()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        var u = new FrameUniforms { View = Matrix4x4.Identity, Projection = Matrix4x4.Identity, SunDirection = -Vector3.UnitY, FogStart = 100, FogEnd = 200 };
        Gl.ClipDistances(WorldShader.ClipPlanes, true);
        textured.Begin(u);
        flat.Begin(u);
        current = flat;
        var dot = gpu.Texture(particleDot, false, 0).Id;
        warmed.Add(Rlgl.GetTextureIdDefault());
        warmed.Add(dot);
        WarmVariants([Rlgl.GetTextureIdDefault(), dot], drawnOver: true);
        // Raylib's own 2D drawing expects blending on (and its warm-up draws, which follow, compile those variants).
        Rlgl.EnableColorBlend();
        Gl.ClipDistances(WorldShader.ClipPlanes, false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Draws a collapsed instance (no pixels) with each texture opaque and blended, and with <paramref name="drawnOver"/>
    /// blended without the depth test too (only untextured signs are drawn over). The software rasteriser compiles a
    /// program variant per texture kind and state, 20 to 45 ms each the first time on this machine; a texture first
    /// seen opaque would otherwise stall the frame it is first seen blended (the horse turning see-through with the
    /// save power). Leaves the opaque pass's state.
    /// </summary>
    private void WarmVariants(ReadOnlySpan<uint> textures, bool drawnOver)
    {
        var gm = gpu.Mesh(particleQuad, frame);
        // A speck far behind the camera: clipped whole, so it leaves no pixel.
        Matrix4x4.Invert(View, out var camera);
        var nowhere = Matrix4x4.CreateScale(1e-4f) * Matrix4x4.CreateTranslation(Vector3.Transform(new Vector3(0, 0, -50f), camera));
        var triangles = Triangles;
        foreach (var texture in textures)
        {
            using var solid = new InstanceBatch(gm, texture, Vector4.Zero, false, false);
            using var blended = new InstanceBatch(gm, texture, Vector4.Zero, true, true);
            solid.Add(nowhere, Vector4.One);
            blended.Add(nowhere, Vector4.One);
            Rlgl.DisableColorBlend();
            DrawBatch(solid);
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            DrawBatch(blended);
            if (drawnOver)
            {
                Rlgl.DisableDepthTest();
                DrawBatch(blended);
                Rlgl.EnableDepthTest();
            }
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableColorBlend();
        Triangles = triangles;
    }

    /// <summary>The near part of the opaque objects (and chunks) that reach on screen within the shader's near fade: the
    /// opaque pass left it out, and here it is blended over what lies behind, fading towards the camera (depth test on,
    /// depth not written). Only those objects are drawn again, in groups of their own.</summary>
    private void DrawNearFade()
    {
        var begun = false;
        foreach (var batch in used)
        {
            if (!batch.NearPart)
            {
                continue;
            }
            if (!begun)
            {
                SetPass(NearFadePass.NearOnly);
                begun = true;
            }
            DrawBatch(batch);
            DrawCalls++;
        }
    }

    private void SetPass(NearFadePass pass)
    {
        flat.Use();
        flat.SetPass(pass);
        textured.Use();
        textured.SetPass(pass);
        current = textured;
    }

    /// <summary>Draws a group with the program its surface needs, switching only when that changes.</summary>
    private void DrawBatch(InstanceBatch batch)
    {
        var s = batch.TextureId == Rlgl.GetTextureIdDefault() ? flat : textured;
        Triangles += (long)batch.IndexCount / 3 * batch.Count;
        if (s != current)
        {
            s.Use();
            current = s;
        }
        batch.Draw(s);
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
        v += Bend(SceneBend, v.Z);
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
        flat.Dispose();
        textured.Dispose();
    }

    private void Collect(Scene scene, Camera cam, int height)
    {
        var view = View;
        crestReady = false;
        // The same view test the game reads through MeshRenderer.IsVisibleOnScreen, so both see one answer; the draw
        // distance and the crest then leave out what the fog or the ground hides.
        var sight = new ScreenView(View, Projection, cam.Near, cam.Far);
        // The slice of the view where surfaces fade: only what lies inside it on screen is drawn a second time (the
        // ground under the camera is nearer than the fade's end too, but below the view).
        nearSlice = new ScreenView(View, Projection, cam.Near, WorldShader.NearFadeEnd);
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
            if (partOf is not null && !partOf.Touches(i, part))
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
            if (!sight.Shows(mesh, model, q, out var sphereNearest))
            {
                CulledRenderers++;
                continue;
            }
            // Nearest view depth before the bend (the bend moves vertices across and down, not in depth); the
            // sphere is loose around long objects, whose box gives a closer figure.
            var modelView = model * view;
            var scale = MathF.Sqrt(MathF.Max(model.M11 * model.M11 + model.M12 * model.M12 + model.M13 * model.M13,
                MathF.Max(model.M21 * model.M21 + model.M22 * model.M22 + model.M23 * model.M23,
                    model.M31 * model.M31 + model.M32 * model.M32 + model.M33 * model.M33)));
            var nearest = gm.Radius * scale > LooseRadius ? NearestDepth(gm.Min, gm.Max, modelView) : sphereNearest;
            if (DrawDistance.Hides(nearest, q, fogEnd, fogStart) || BehindCrest(gm.Min, gm.Max, model, modelView, q, cam, height))
            {
                CulledRenderers++;
                continue;
            }
            DrawnRenderers++;
            var texture = mat.MainTexture is null ? Rlgl.GetTextureIdDefault() : gpu.Texture(mat.MainTexture, true, frame).Id;
            if (warmed.Add(texture))
            {
                toWarm.Add(texture);
            }
            var transparent = mat.Transparent || mat.Color.A < 0.999f || mat.DrawnOver;
            if (gm.Chunks is not null)
            {
                var farGm = mesh.Far is { } coarse ? gpu.Mesh(coarse, frame) : null;
                AddChunks(new BatchKey(gm, texture, q, mat.Unlit, transparent, -1, -1), farGm, mesh, model, modelView, ToVector(mat.Color),
                    sight, height);
                continue;
            }
            var shown = LevelOfDetail.Choose(mesh, nearest, height);
            if (shown != mesh)
            {
                gm = gpu.Mesh(shown, frame);
            }
            var tint = ToVector(mat.Color);
            if (mat.DrawnOver)
            {
                tint.W *= mat.OverShown(sphereNearest + gm.Radius * scale);
                if (tint.W <= 0.004f)
                {
                    CulledRenderers++;
                    DrawnRenderers--;
                    continue;
                }
            }
            var batch = Batch(new BatchKey(gm, texture, q, mat.Unlit, transparent, -1, -1, mat.DrawnOver));
            batch.Add(model, tint);
            batch.NearestDepth = MathF.Min(batch.NearestDepth, sphereNearest);
            if (!transparent && nearest < WorldShader.NearFadeEnd && nearSlice.BoxInView(gm.Min, gm.Max, modelView, q))
            {
                Batch(new BatchKey(gm, texture, q, mat.Unlit, false, -1, -1, NearPart: true)).Add(model, tint);
            }
        }
    }

    /// <summary>
    /// A long mesh chunk by chunk: chunks outside the view (behind the camera, off to the side), behind the crest or
    /// past the draw distance are left out, and those beyond the far distance come from the far mesh's matching
    /// chunk. Each run of neighbouring chunks kept from one mesh is one range of its index buffer, drawn as one
    /// batch; objects with the same run share it.
    /// </summary>
    private void AddChunks(BatchKey key, GpuMesh? farGm, EngineMesh mesh, Matrix4x4 model, Matrix4x4 modelView, Vector4 tint,
        in ScreenView sight, int height)
    {
        var gm = key.Mesh;
        var chunks = gm.Chunks!;
        GpuMesh? runMesh = null;
        int runFirst = 0, runLast = 0;
        var runDepth = float.MaxValue;
        for (var k = 0; k < chunks.Length; k++)
        {
            GpuMesh? use = null;
            var index = k;
            var depth = float.MaxValue;
            if (chunks[k].IndexCount > 0)
            {
                depth = NearestDepth(chunks[k].Min, chunks[k].Max, modelView);
                if (!DrawDistance.Hides(depth, key.Bend, fogEnd, fogStart))
                {
                    use = gm;
                    if (farGm?.Chunks is { } farChunks && LevelOfDetail.Choose(mesh, depth, height) != mesh)
                    {
                        var j = gm.ChunkBase + k - farGm.ChunkBase;
                        if (j >= 0 && j < farChunks.Length)
                        {
                            use = farGm;
                            index = j;
                        }
                    }
                    ref readonly var shown = ref use.Chunks![index];
                    if (shown.IndexCount == 0 || !sight.BoxInView(shown.Min, shown.Max, modelView, key.Bend)
                        || (crestReady && key.Bend == crestBend && crest.Hides(shown.Min, shown.Max, model, modelView)))
                    {
                        use = null;
                    }
                    else if (!key.Transparent && depth < WorldShader.NearFadeEnd
                        && nearSlice.BoxInView(shown.Min, shown.Max, modelView, key.Bend))
                    {
                        Batch(key with { Mesh = use, FirstChunk = index, LastChunk = index, NearPart = true }).Add(model, tint);
                    }
                }
            }
            if (use is not null && use == runMesh && index == runLast + 1)
            {
                runLast = index;
                runDepth = MathF.Min(runDepth, depth);
                continue;
            }
            if (runMesh is not null)
            {
                AddRun(key, runMesh, runFirst, runLast, runDepth, model, tint);
            }
            runMesh = use;
            runFirst = runLast = index;
            runDepth = depth;
        }
        if (runMesh is not null)
        {
            AddRun(key, runMesh, runFirst, runLast, runDepth, model, tint);
        }
    }

    private void AddRun(BatchKey key, GpuMesh mesh, int first, int last, float depth, Matrix4x4 model, Vector4 tint)
    {
        var batch = Batch(key with { Mesh = mesh, FirstChunk = first, LastChunk = last });
        batch.Add(model, tint);
        batch.NearestDepth = MathF.Min(batch.NearestDepth, depth);
    }

    /// <summary>
    /// Uploads, a few renderers a frame, the meshes of objects not drawn yet (pooled, waiting further down the
    /// track), so the first sight of a power-up neither waits for its upload nor allocates in the middle of a run.
    /// </summary>
    private void Prefetch(Scene scene)
    {
        var list = scene.Renderers;
        if (scene != prefetchScene)
        {
            prefetchScene = scene;
            prefetchAt = 0;
        }
        for (var n = 0; n < PrefetchPerFrame && prefetchAt < list.Count; n++, prefetchAt++)
        {
            if (list[prefetchAt].Mesh is { } m && m.Indices.Length > 0)
            {
                gpu.Mesh(m, frame);
                if (m.Far is { } far)
                {
                    gpu.Mesh(far, frame);
                }
            }
        }
        var later = scene.MeshesToPreload;
        if (prefetchAt >= list.Count && later.Count > 0)
        {
            gpu.Mesh(later[(int)(frame % later.Count)], frame);
        }
        if (prefetchAt >= list.Count && frame % PruneEvery == 0)
        {
            // Renderers come and go; look again now and then.
            prefetchAt = 0;
        }
    }

    /// <summary>Whether a bent object lies wholly behind the ground's crest (the crest is sampled once a frame, with
    /// the first bend met; objects bent otherwise are not tested).</summary>
    private bool BehindCrest(Vector3 min, Vector3 max, Matrix4x4 model, Matrix4x4 modelView, Vector4 q, Camera cam, int height)
    {
        if (q == Vector4.Zero)
        {
            return false;
        }
        if (!crestReady)
        {
            crest.Prepare(View, Projection, cam.Obj.Position, q, height);
            crestBend = q;
            crestReady = true;
        }
        return q == crestBend && crest.Hides(min, max, model, modelView);
    }

    private static float NearestDepth(Vector3 min, Vector3 max, Matrix4x4 modelView)
    {
        var z = float.MaxValue;
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            z = MathF.Min(z, Vector3.Transform(p, modelView).Z);
        }
        return z;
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
                batch = Batch(new BatchKey(gm, tex, SceneBend, true, true, -1, -1));
                // Room for every particle the scene's effects can hold at once, in one step: grown a doubling at a
                // time, the first power's sparks allocated in the middle of play.
                var most = 0;
                for (var j = 0; j < list.Count; j++)
                {
                    most += list[j].MaxParticles;
                }
                batch.Reserve(most);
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
            b = key.FirstChunk >= 0 ? TakeSpare(key) : null;
            b ??= new InstanceBatch(key.Mesh, key.Texture, key.Bend, key.Unlit, key.Transparent, key.FirstChunk, key.LastChunk);
            batches[key] = b;
        }
        if (b.Count == 0)
        {
            used.Add(b);
            b.NearestDepth = float.MaxValue;
        }
        b.Over = key.Over;
        b.NearPart = key.NearPart;
        b.LastUsed = frame;
        return b;
    }

    /// <summary>A batch of a run of chunks left unused for a while, taken out of the table and made over for
    /// <paramref name="key"/>; null when there is none.</summary>
    private InstanceBatch? TakeSpare(BatchKey key)
    {
        foreach (var (k, b) in batches)
        {
            if (k.FirstChunk >= 0 && frame - b.LastUsed > SpareAfterFrames)
            {
                batches.Remove(k);
                b.Reuse(key.Mesh, key.Texture, key.Bend, key.Unlit, key.Transparent, key.FirstChunk, key.LastChunk);
                return b;
            }
        }
        return null;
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

    private static Vector3 Bend(Vector4 q, float depth) => ScreenView.Bend(q, depth);

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static Vector4 ToVector(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    private readonly record struct BatchKey(GpuMesh Mesh, uint Texture, Vector4 Bend, bool Unlit, bool Transparent, int FirstChunk, int LastChunk,
        bool Over = false, bool NearPart = false);
}
