using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gallop.Desktop.Hosting;
using Gallop.Desktop.Input;
using Gallop.Desktop.Rendering;
using Gallop.Engine.Hosting;
using Gallop.Engine.Scenes;
using Raylib_cs;
using EngineMesh = Gallop.Engine.Rendering.Mesh;
using EngineTexture = Gallop.Engine.Rendering.Texture;

namespace Gallop.Desktop.Bench;

/// <summary>
/// The window's frame set against raylib drawing the same thing. Half-second blocks of game frames (simulation, autopilot,
/// the scene renderer, the UI) alternate with blocks that replay what those frames held, through plain raylib:
/// every live mesh at full detail with raylib's instanced mesh call and a minimal shader, from the same camera,
/// no culling, no game logic, no UI. Both are paced at 60 Hz and timed the same way (the pacing wait left out;
/// the autopilot's planning left out of the game's frame, as the run report does), so a busy machine slows both
/// alike and the ratio stays readable.
/// </summary>
internal static class FrameBench
{
    /// <summary>
    /// At 60 Hz, 30 frames are half a second. The number also sizes the Recording and sets the
    /// count of warm-up passes.
    /// </summary>
    private const int BlockFrames = 30;

    public static void Run(GameSession session, SceneRenderer scene, UiPainter ui, IDictionary<string, object?> fields)
    {
        var world = session.World;
        var seconds = session.Options.BenchSeconds;
        using var input = new DesktopInput();
        var recorder = new Recording(BlockFrames);
        using var bare = new BareDraw();
        var game = new List<float>(8192);
        var plain = new List<float>(8192);
        long gameTriangles = 0;
        long bareTriangles = 0;
        var dt = 1f / 60f;
        var clock = Stopwatch.StartNew();
        var deadline = Stopwatch.GetTimestamp();
        var gen2AtStart = GC.CollectionCount(2);
        // The first blocks (two seconds) settle the world (first-time paths, pools); they are drawn but not counted.
        var warmBlocks = 120 / BlockFrames;
        var warm = true;
        // Cores used by each kind of block: the process's CPU time over the blocks' wall time, waits included.
        var gameCpu = new CpuSpan();
        var bareCpu = new CpuSpan();
        while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            recorder.Clear();
            gameCpu.Begin();
            var thinking0 = world.Profile.ExcludedTicks;
            for (var i = 0; i < BlockFrames; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                input.Feed(world.Input, null);
                var think0 = world.Profile.ExcludedTicks;
                world.Simulate(dt);
                var think = world.Profile.ExcludedTicks - think0;
                var w = Raylib.GetScreenWidth();
                var h = Raylib.GetScreenHeight();
                Raylib.BeginDrawing();
                var current = world.CurrentScene;
                scene.Draw(current, w, h, session.Frame);
                if (current is not null)
                {
                    ui.DrawTexts3D(current, scene, w, h);
                    ui.DrawUi(current, session.Frame, w, h);
                }
                ui.DrawOverlay(world.Overlay, w, h);
                ui.DrawAds(world.Ads, w, h);
                Raylib.EndDrawing();
                world.FinishFrame();
                var t1 = Stopwatch.GetTimestamp();
                if (!warm)
                {
                    game.Add((float)((t1 - t0 - think) * 1000.0 / Stopwatch.Frequency));
                    gameTriangles += scene.Triangles;
                }
                if (session.Frame == 0)
                {
                    // As the window does after its first frame: compile what the game needs later, off this thread.
                    session.StartCodeWarmup();
                }
                session.Driver.CountFrame();
                recorder.Capture(current, w, h);
                dt = Pace(ref deadline, t0);
            }
            // The autopilot's planning stands in for the player, as in the frame times.
            gameCpu.End(counted: !warm, leaveOut: world.Profile.ExcludedTicks - thinking0);
            bare.Prepare(recorder);
            bareCpu.Begin();
            for (var i = 0; i < recorder.Frames; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                bare.Draw(recorder, i);
                var t1 = Stopwatch.GetTimestamp();
                if (!warm)
                {
                    plain.Add((float)((t1 - t0) * 1000.0 / Stopwatch.Frequency));
                    bareTriangles += bare.Triangles;
                }
                Pace(ref deadline, t0);
            }
            bareCpu.End(counted: !warm, leaveOut: 0);
            // The next game frame must not see the bare block as elapsed time.
            dt = 1f / 60f;
            warm = --warmBlocks > 0;
        }
        var g = Percentiles.Of(game);
        var b = Percentiles.Of(plain);
        var p50 = b.P50 > 0 ? g.P50 / b.P50 : 0;
        var p99 = b.P99 > 0 ? g.P99 / b.P99 : 0;
        var size = $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}";
        var gameTris = game.Count > 0 ? gameTriangles / game.Count : 0;
        var bareTris = plain.Count > 0 ? bareTriangles / plain.Count : 0;
        var cores = bareCpu.Cores > 0 ? gameCpu.Cores / bareCpu.Cores : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench {size}: game p50 {g.P50:0.00} ms p99 {g.P99:0.00} ms ({game.Count} frames); bare raylib p50 {b.P50:0.00} ms p99 {b.P99:0.00} ms ({plain.Count} frames); game/bare p50 {p50:0.00} p99 {p99:0.00}; triangles a frame {gameTris} / {bareTris}; cores used {gameCpu.Cores:0.00} / {bareCpu.Cores:0.00} (game/bare {cores:0.00}); by thread {ByKind(gameCpu)} / {ByKind(bareCpu)}"));
        fields["bench"] = new Dictionary<string, object?>
        {
            ["size"] = size,
            ["gameMs"] = new Dictionary<string, object?> { ["p50"] = RunReport.Round(g.P50), ["p99"] = RunReport.Round(g.P99), ["frames"] = game.Count },
            ["bareMs"] = new Dictionary<string, object?> { ["p50"] = RunReport.Round(b.P50), ["p99"] = RunReport.Round(b.P99), ["frames"] = plain.Count },
            ["gameTriangles"] = gameTris,
            ["bareTriangles"] = bareTris,
            ["gcGen2AfterStart"] = GC.CollectionCount(2) - gen2AtStart,
            ["ratioP50"] = RunReport.Round(p50),
            ["ratioP99"] = RunReport.Round(p99),
            ["gameCoresUsed"] = RunReport.Round(gameCpu.Cores),
            ["bareCoresUsed"] = RunReport.Round(bareCpu.Cores),
            ["ratioCoresUsed"] = RunReport.Round(cores),
            ["gameCoresByThread"] = CoresFields(gameCpu),
            ["bareCoresByThread"] = CoresFields(bareCpu),
        };
    }

    private static string ByKind(CpuSpan span)
    {
        var c = span.CoresByKind();
        return string.Join(' ', CpuSpan.Kinds.Select((k, i) => string.Create(CultureInfo.InvariantCulture, $"{k} {c[i]:0.00}")));
    }

    private static Dictionary<string, object?> CoresFields(CpuSpan span)
    {
        var c = span.CoresByKind();
        return CpuSpan.Kinds.Select((k, i) => (k, c[i])).ToDictionary(p => p.k, p => (object?)RunReport.Round(p.Item2));
    }

    /// <summary>Waits for the next 60 Hz beat; returns the time since the frame began, the next frame's step.</summary>
    private static float Pace(ref long deadline, long frameStart)
    {
        // In ticks, rounded down: at 1,000,000,000 ticks a second a period is 16,666,666.
        var period = Stopwatch.Frequency / 60;
        // Counted from the previous deadline and not from now, so a frame that ends slightly late
        // shortens the next wait and the average rate stays at 60 Hz.
        deadline += period;
        var now = Stopwatch.GetTimestamp();
        // More than a whole period behind, the lost beats are forgotten; otherwise the following
        // frames would run without waiting until they caught up. A frame 50 ms long is about 33 ms
        // past its deadline, so the beat restarts from now.
        if (now - deadline > period)
        {
            deadline = now;
        }
        while (Stopwatch.GetTimestamp() < deadline)
        {
            var left = deadline - Stopwatch.GetTimestamp();
            // Sleep can wake late, so it is used only with more than 2 ms left and aims 1 ms
            // short; spinning covers the rest. With 10 ms left it sleeps for 9.
            if (left > 2 * Stopwatch.Frequency / 1000)
            {
                Thread.Sleep((int)((left - Stopwatch.Frequency / 1000) * 1000 / Stopwatch.Frequency));
            }
            else
            {
                Thread.SpinWait(64);
            }
        }
        return (float)((Stopwatch.GetTimestamp() - frameStart) / (double)Stopwatch.Frequency);
    }

    /// <summary>What a block of game frames held: camera, background and every live mesh with its transform.</summary>
    internal sealed class Recording(int capacity)
    {
        /// <summary>
        /// Slots are reused from block to block; only those below Frames belong to the current one.
        /// </summary>
        private readonly FrameView[] frames = new FrameView[capacity];
        /// <summary>
        /// One flat array holds the items of all frames in the block, and each FrameView marks its
        /// own slice. It grows by doubling and never shrinks, so later blocks of similar size
        /// allocate nothing.
        /// </summary>
        private Item[] items = new Item[4096];
        private int itemCount;

        public int Frames { get; private set; }

        /// <summary>
        /// Returned by reference to avoid copying two matrices for each lookup. The index is not
        /// compared with Frames, so a slot beyond it shows an earlier block's data.
        /// </summary>
        public ref readonly FrameView Frame(int i) => ref frames[i];

        public ReadOnlySpan<Item> Items(int frame) => items.AsSpan(frames[frame].First, frames[frame].Count);

        /// <summary>
        /// The whole block's items; a mesh appears once for each renderer and frame that used it,
        /// so readers must expect repeats.
        /// </summary>
        public ReadOnlySpan<Item> AllItems => items.AsSpan(0, itemCount);

        /// <summary>
        /// Resets only the counters. Old entries stay in the arrays, and keep their meshes
        /// referenced, until they are overwritten.
        /// </summary>
        public void Clear()
        {
            Frames = 0;
            itemCount = 0;
        }

        /// <summary>
        /// Adds one frame to the block, or does nothing when all slots are taken. A frame without a
        /// live camera still takes a slot, with no items, so the replay has as many frames as the
        /// game drew.
        /// </summary>
        public void Capture(Scene? scene, int width, int height)
        {
            if (Frames == frames.Length)
            {
                return;
            }
            ref var f = ref frames[Frames++];
            // The slice starts where the previous frame's ended: after a first frame with 100
            // items, the second has First = 100.
            f.First = itemCount;
            f.Count = 0;
            var cam = scene?.MainCamera;
            if (scene is null || cam is null || !cam.IsLive)
            {
                // The matrices and background in this slot may be left from an earlier block, so
                // readers must test HasCamera first.
                f.HasCamera = false;
                return;
            }
            f.HasCamera = true;
            f.View = cam.View;
            // A window of zero height would give an infinite aspect ratio, so the height counts as
            // at least 1.
            f.Projection = cam.Projection(width / (float)Math.Max(1, height));
            f.Background = SceneRenderer.ToRaylib(cam.Background);
            var list = scene.Renderers;
            for (var i = 0; i < list.Count; i++)
            {
                var r = list[i];
                var mat = r.DrawnMaterial;
                // Drops renderers that have nothing to draw or are switched off. There is no test
                // against the camera's view, so meshes outside it are recorded too.
                if (r.Mesh is null || mat is null || !r.Visible || !r.IsLive || r.Mesh.Indices.Length == 0)
                {
                    continue;
                }
                // Resizing moves the items to a new array; f points into frames, so it stays
                // valid.
                if (itemCount == items.Length)
                {
                    Array.Resize(ref items, items.Length * 2);
                }
                // The matrix and tint are stored by value, so later simulation steps do not move
                // what was recorded. Mesh and texture are references, which serve as keys for the
                // uploaded copies.
                items[itemCount++] = new Item(r.Mesh, mat.MainTexture, r.Obj.WorldMatrix, SceneRenderer.ToRaylib(mat.Color));
                f.Count++;
            }
        }
    }

    internal struct FrameView
    {
        public bool HasCamera;
        public Matrix4x4 View;
        public Matrix4x4 Projection;
        public Raylib_cs.Color Background;
        public int First;
        public int Count;
    }

    /// <summary>
    /// A null Texture means the mesh is drawn with raylib's default texture.
    /// </summary>
    internal readonly record struct Item(EngineMesh Mesh, EngineTexture? Texture, Matrix4x4 Model, Raylib_cs.Color Tint);

    /// <summary>Plain raylib: its own meshes, one material per texture, one instanced call per mesh and texture.</summary>
    private sealed unsafe class BareDraw : IDisposable
    {
        // Raylib's attribute and uniform names, so its loader finds them; instanceTransform is its instancing slot.
        private const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec4 vertexColor;
            in mat4 instanceTransform;
            uniform mat4 mvp;
            out vec2 fragTexCoord;
            out vec4 fragColor;
            void main()
            {
                fragTexCoord = vertexTexCoord;
                fragColor = vertexColor;
                gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
            }
            """;

        /// <summary>
        /// Texel times material tint times vertex colour, with no lighting, so the normals that
        /// Upload fills do not affect the picture.
        /// </summary>
        private const string Fragment = """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main()
            {
                finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            }
            """;

        /// <summary>
        /// Maps clip depth from 0..1 to OpenGL's -1..1. For row vectors it gives z' = 2z - w, so
        /// z/w of 0 becomes -1, 0.5 becomes 0 and 1 stays 1.
        /// </summary>
        private static readonly Matrix4x4 DepthToGl = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

        private readonly Shader shader;
        /// <summary>
        /// Keyed by object identity, so each mesh object gets its own upload whatever its contents.
        /// The values own GPU buffers, which Dispose frees.
        /// </summary>
        private readonly Dictionary<EngineMesh, Raylib_cs.Mesh> meshes = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<EngineTexture, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Model matrices gathered for the current frame by mesh and texture. Lists are emptied and
        /// kept between frames, so only a new pair or a growing list allocates.
        /// </summary>
        private readonly Dictionary<(EngineMesh, EngineTexture?), List<Matrix4x4>> groups = [];
        /// <summary>
        /// One colour for a whole group, taken from its first item in the frame, since the
        /// instanced call passes only a matrix for each instance.
        /// </summary>
        private readonly Dictionary<(EngineMesh, EngineTexture?), Raylib_cs.Color> tints = [];
        private Material material;

        public BareDraw()
        {
            shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            // The instanced call finds its matrix attribute through the model-matrix slot, so that
            // slot must hold the location of instanceTransform.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
        }

        /// <summary>Uploads meshes and textures met for the first time, outside the timed frames.</summary>
        public void Prepare(Recording rec)
        {
            foreach (var item in rec.AllItems)
            {
                // Uploaded once and then reused; data changed later in the engine's mesh does not
                // reach this copy.
                if (!meshes.ContainsKey(item.Mesh))
                {
                    meshes[item.Mesh] = Upload(item.Mesh);
                }
                if (item.Texture is { } t && !textures.ContainsKey(t))
                {
                    // Pinned only for the call, which sends the pixels to the GPU before it
                    // returns. The format takes four bytes a pixel, so a 64x64 texture needs
                    // 16,384 bytes.
                    fixed (byte* p = t.Pixels)
                    {
                        var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        var tex = Raylib.LoadTextureFromImage(image);
                        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
                        textures[t] = tex;
                    }
                }
            }
        }

        /// <summary>
        /// Covers the latest Draw only and is 0 for a frame without a camera; Run adds it up.
        /// </summary>
        public long Triangles { get; private set; }

        /// <summary>
        /// Replays one recorded frame. Prepare must have seen the same recording, or the mesh and
        /// texture lookups throw.
        /// </summary>
        public void Draw(Recording rec, int index)
        {
            ref readonly var f = ref rec.Frame(index);
            Triangles = 0;
            Raylib.BeginDrawing();
            if (!f.HasCamera)
            {
                Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));
                Raylib.EndDrawing();
                return;
            }
            Raylib.ClearBackground(f.Background);
            // Emptied groups stay in the dictionary, which is why the drawing loop skips lists
            // with no entries.
            foreach (var (_, list) in groups)
            {
                list.Clear();
            }
            foreach (var item in rec.Items(index))
            {
                var key = (item.Mesh, item.Texture);
                if (!groups.TryGetValue(key, out var list))
                {
                    list = new List<Matrix4x4>(64);
                    groups[key] = list;
                }
                if (list.Count == 0)
                {
                    tints[key] = item.Tint;
                }
                // Raylib's matrices are the transpose of System.Numerics' row-vector layout.
                list.Add(Matrix4x4.Transpose(item.Model));
            }
            // Sends out anything raylib has batched before the matrices change, or it would be
            // drawn with the new ones.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            // In row-vector order the projection applies first and the depth change second; the
            // finished product is then transposed for raylib.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(f.Projection * DepthToGl));
            // Holds the view alone, because the shader applies each instance's model matrix
            // itself.
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(f.View));
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            var defaultTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            foreach (var (key, list) in groups)
            {
                if (list.Count == 0)
                {
                    continue;
                }
                // One material serves all groups, so its texture and colour are set again before
                // each call.
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = key.Item2 is { } t ? textures[t] : defaultTexture;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = tints[key];
                var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
                // A mesh of 36 indices drawn 10 times adds 12 * 10 = 120. The cast makes the
                // multiplication 64-bit.
                Triangles += (long)key.Item1.Indices.Length / 3 * span.Length;
                fixed (Matrix4x4* p = span)
                {
                    Raylib.DrawMeshInstanced(meshes[key.Item1], material, p, span.Length);
                }
            }
            // Puts back the 2D state before EndDrawing: depth test off, the saved projection
            // restored and an identity model-view, so later drawing does not inherit this camera.
            Rlgl.DisableDepthTest();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Raylib.EndDrawing();
        }

        /// <summary>
        /// Needs the graphics context, so it must run before the window is closed.
        /// </summary>
        public void Dispose()
        {
            foreach (var (_, m) in meshes)
            {
                Raylib.UnloadMesh(m);
            }
            foreach (var (_, t) in textures)
            {
                Raylib.UnloadTexture(t);
            }
            Raylib.UnloadShader(shader);
        }

        /// <summary>The engine's mesh as a raylib mesh, wound the way OpenGL culls (the engine winds clockwise).</summary>
        private static Raylib_cs.Mesh Upload(EngineMesh m)
        {
            var n = m.Vertices.Length;
            // Rounds down, so one or two indices left over at the end are not copied.
            var tris = m.Indices.Length / 3;
            var mesh = new Raylib_cs.Mesh(n, tris);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            mesh.AllocIndices();
            var pos = mesh.VerticesAs<Vector3>();
            var nor = mesh.NormalsAs<Vector3>();
            var uv = mesh.TexCoordsAs<Vector2>();
            var col = mesh.ColorsAs<Raylib_cs.Color>();
            var idx = mesh.IndicesAs<ushort>();
            for (var i = 0; i < n; i++)
            {
                pos[i] = m.Vertices[i];
                // An attribute array that does not match the vertex count is replaced by a
                // default: an upward normal, a zero texture coordinate, or white, which leaves
                // texture and tint unchanged.
                nor[i] = m.Normals.Length == n ? m.Normals[i] : Vector3.UnitY;
                uv[i] = m.Uvs.Length == n ? m.Uvs[i] : Vector2.Zero;
                col[i] = m.Colors is { } c && c.Length == n ? SceneRenderer.ToRaylib(c[i]) : Raylib_cs.Color.White;
            }
            for (var i = 0; i < tris * 3; i += 3)
            {
                // Swapping the last two corners reverses the winding: 0, 1, 2 becomes 0, 2, 1.
                // Without it, culling would remove the front faces.
                idx[i] = m.Indices[i];
                idx[i + 1] = m.Indices[i + 2];
                idx[i + 2] = m.Indices[i + 1];
            }
            // Passed by reference because the upload writes the buffer ids into the struct; false
            // asks for static buffers.
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }
    }
}

/// <summary>CPU time of the whole process over wall time, summed over the spans counted; on Linux also split by
/// thread kind (the main thread, the software rasteriser's threads, the runtime's, the rest: sound and X), read
/// from /proc, so a difference between two kinds of blocks can be put on a thread.</summary>
internal sealed class CpuSpan
{
    public static readonly string[] Kinds = ["main", "raster", "runtime", "other"];

    private readonly long[] threads0 = new long[Kinds.Length];
    private readonly long[] threads = new long[Kinds.Length];
    private long cpu0;
    private long wall0;
    private long cpu;
    private long wall;

    public double Cores => wall > 0 ? cpu / (double)TimeSpan.TicksPerSecond / (wall / (double)Stopwatch.Frequency) : 0;

    /// <summary>Cores used by each thread kind (clock ticks of /proc), in <see cref="Kinds"/>' order; zeros off Linux.</summary>
    public double[] CoresByKind()
    {
        var seconds = wall / (double)Stopwatch.Frequency;
        var hz = 100.0;
        return [.. threads.Select(t => seconds > 0 ? t / hz / seconds : 0)];
    }

    public void Begin()
    {
        ThreadTimes.Read(threads0);
        cpu0 = Environment.CpuUsage.TotalTime.Ticks;
        wall0 = Stopwatch.GetTimestamp();
    }

    /// <summary>Closes the span; <paramref name="leaveOut"/> is stopwatch time of one thread's work that is not
    /// counted (it is taken out of the CPU time).</summary>
    public void End(bool counted, long leaveOut)
    {
        if (counted)
        {
            cpu += Environment.CpuUsage.TotalTime.Ticks - cpu0 - leaveOut * TimeSpan.TicksPerSecond / Stopwatch.Frequency;
            wall += Stopwatch.GetTimestamp() - wall0;
            Span<long> now = stackalloc long[Kinds.Length];
            ThreadTimes.Read(now);
            for (var i = 0; i < now.Length; i++)
            {
                threads[i] += now[i] - threads0[i];
            }
        }
    }
}

/// <summary>The process's threads' CPU clock ticks (user and system) from /proc/self/task, summed by kind.</summary>
internal static class ThreadTimes
{
    public static void Read(Span<long> byKind)
    {
        byKind.Clear();
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            var self = Environment.ProcessId;
            foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
            {
                string stat;
                try
                {
                    stat = File.ReadAllText(Path.Combine(dir, "stat"));
                }
                catch (IOException)
                {
                    continue; // the thread ended between the listing and the read
                }
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                if (open < 0 || close < open)
                {
                    continue;
                }
                var name = stat[(open + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                // After the name: state is field 0, utime field 11, stime field 12.
                var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                var tid = int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture);
                var kind = tid == self ? 0 : name.StartsWith("llvmpipe", StringComparison.Ordinal) ? 1 : name.StartsWith(".NET", StringComparison.Ordinal) ? 2 : 3;
                byKind[kind] += ticks;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
