using System.Numerics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Raylib_cs;
using Color = Gallop.Engine.Rendering.Color;
using Texture = Gallop.Engine.Rendering.Texture;
using Mesh = Gallop.Engine.Rendering.Mesh;
using Material = Gallop.Engine.Rendering.Material;
using Bounds = Gallop.Engine.Physics.Bounds;

namespace Gallop.Desktop.Rendering;

/// <summary>
/// Which parts of the window a frame changes, when the window still holds the frame before (its back buffer is one
/// swap old): the places of the meshes that moved or changed look, and of the screen draws whose arguments differ.
/// Only those parts are drawn again, each inside a scissor; the menu's galloping horse and drifting clouds then cost
/// their own pixels instead of the whole window's. Anything it cannot place (the camera or the light changed, the
/// screen's list of draws changed length, particles, the bent track, a mesh reaching behind the camera) or a change
/// over most of the window makes it ask for the whole frame.
/// </summary>
internal sealed class ScreenDamage
{
    /// <summary>More renderers than this (a run) are not followed: their camera moves every frame anyway.</summary>
    public const int MaxRenderers = 600;

    /// <summary>At most this many separate parts a frame; more are merged.</summary>
    public const int MaxParts = 4;

    /// <summary>Parts covering more of the window than this are drawn as one whole frame.</summary>
    public const float MostOfWindow = 0.6f;

    /// <summary>The whole window is drawn at least this often, whatever changed.</summary>
    public const int RefreshFrames = 60;

    private readonly List<Seen> seen = [];
    private readonly List<Rectangle> parts = [];
    private UiPainter.Sketch previousUi = new();
    private UiPainter.Sketch currentUi = new();
    private View lastView;
    private Scene? following;
    // The last frame's screen draws are in previousUi and its meshes in seen.
    private bool uiKnown;
    private bool known;
    private long wholeAt;

    /// <summary>The parts to draw this frame, when <see cref="Plan"/> said Parts.</summary>
    public IReadOnlyList<Rectangle> Parts => parts;

    /// <summary>Frames drawn in parts, and frames with nothing to draw (for the report).</summary>
    public long PartFrames { get; private set; }
    public long EmptyFrames { get; private set; }

    /// <summary>The sketch the screen's draws go into this frame, before <see cref="Plan"/>.</summary>
    public UiPainter.Sketch UiSketch => currentUi;

    /// <summary>
    /// First step of a frame: false when this frame must be drawn whole whatever it holds (no camera, the camera or
    /// the light moved, a crowded scene, particles). Otherwise the caller puts the frame's screen draws into
    /// <see cref="UiSketch"/> and asks <see cref="Plan"/>.
    /// </summary>
    public bool Follows(Scene scene, int width, int height)
    {
        var wasKnown = known;
        known = false;
        following = null;
        var cam = scene.MainCamera;
        if (cam is null || !cam.IsLive || width <= 0 || height <= 0)
        {
            return false;
        }
        var view = new View(cam.View, cam.Projection(width / (float)height), cam.Background, scene.Lighting, width, height);
        var sameView = wasKnown && view == lastView;
        lastView = view;
        known = true;
        if (!sameView || scene.Renderers.Count > MaxRenderers || HasParticles(scene))
        {
            // The next frame has nothing of this one's to compare with.
            seen.Clear();
            uiKnown = false;
            return false;
        }
        following = scene;
        (previousUi, currentUi) = (currentUi, previousUi);
        return true;
    }

    /// <summary>
    /// What to draw of this frame, after <see cref="Follows"/> said true and the screen's draws went into
    /// <see cref="UiSketch"/>. <paramref name="backAge"/> is how many swaps old the back buffer's picture is (0: unknown).
    /// </summary>
    public Redraw Plan(int width, int height, int backAge, long frame)
    {
        parts.Clear();
        var scene = following!;
        following = null;
        var view = lastView;
        var renderers = scene.Renderers;
        // Every frame from here on keeps what it saw, so the next one can compare.
        var screen = new Rectangle(0, 0, width, height);
        var everywhere = seen.Count != renderers.Count || !uiKnown;
        uiKnown = true;
        if (seen.Count > renderers.Count)
        {
            seen.RemoveRange(renderers.Count, seen.Count - renderers.Count);
        }
        for (var i = 0; i < renderers.Count; i++)
        {
            var now = Look(renderers[i], view, screen, out var bent);
            if (bent)
            {
                seen.Clear();
                uiKnown = false;
                return Whole(frame);
            }
            if (i == seen.Count)
            {
                seen.Add(now);
                continue;
            }
            var before = seen[i];
            seen[i] = now;
            if (!everywhere && !now.SameLook(before))
            {
                if (before.Shown)
                {
                    Add(before.At);
                }
                if (now.Shown)
                {
                    Add(now.At);
                }
            }
        }
        known = true;
        if (everywhere || backAge != 1 || frame - wholeAt >= RefreshFrames)
        {
            return Whole(frame);
        }
        var a = previousUi.Calls;
        var b = currentUi.Calls;
        if (a.Count != b.Count)
        {
            return Whole(frame);
        }
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
            {
                Add(a[i].At);
                Add(b[i].At);
            }
        }
        if (!Merge(screen))
        {
            return Whole(frame);
        }
        if (parts.Count == 0)
        {
            EmptyFrames++;
            return Redraw.Nothing;
        }
        PartFrames++;
        return Redraw.Parts;
    }

    /// <summary>Whether renderer number <paramref name="index"/> of the scene lands in <paramref name="part"/> (drawing a
    /// part leaves out the meshes elsewhere).</summary>
    public bool Touches(int index, Rectangle part) => index < seen.Count && seen[index].Shown && UiPainter.Overlaps(seen[index].At, part);

    /// <summary>The frame was not drawn (hidden) or the window lost its picture: the next is drawn whole.</summary>
    public void Forget()
    {
        known = false;
        uiKnown = false;
        wholeAt = long.MinValue / 2;
    }

    private Redraw Whole(long frame)
    {
        wholeAt = frame;
        parts.Clear();
        return Redraw.Whole;
    }

    private void Add(Rectangle r) => parts.Add(r);

    /// <summary>Clips the parts to the window, merges overlapping ones and then the closest until few are left; false
    /// when they cover most of it.</summary>
    private bool Merge(Rectangle screen)
    {
        for (var i = parts.Count - 1; i >= 0; i--)
        {
            var c = Clip(parts[i], screen);
            if (c.Width <= 0 || c.Height <= 0)
            {
                parts.RemoveAt(i);
            }
            else
            {
                parts[i] = c;
            }
        }
        var merged = true;
        while (merged)
        {
            merged = false;
            for (var i = 0; i < parts.Count && !merged; i++)
            {
                for (var j = i + 1; j < parts.Count; j++)
                {
                    if (UiPainter.Overlaps(parts[i], parts[j]))
                    {
                        parts[i] = Union(parts[i], parts[j]);
                        parts.RemoveAt(j);
                        merged = true;
                        break;
                    }
                }
            }
        }
        while (parts.Count > MaxParts)
        {
            var best = (I: 0, J: 1, Growth: float.MaxValue);
            for (var i = 0; i < parts.Count; i++)
            {
                for (var j = i + 1; j < parts.Count; j++)
                {
                    var growth = Area(Union(parts[i], parts[j])) - Area(parts[i]) - Area(parts[j]);
                    if (growth < best.Growth)
                    {
                        best = (i, j, growth);
                    }
                }
            }
            parts[best.I] = Union(parts[best.I], parts[best.J]);
            parts.RemoveAt(best.J);
        }
        var area = 0f;
        for (var i = 0; i < parts.Count; i++)
        {
            // Whole pixels: the scissor takes integers.
            var p = parts[i];
            var x0 = MathF.Floor(p.X);
            var y0 = MathF.Floor(p.Y);
            parts[i] = new Rectangle(x0, y0, MathF.Ceiling(p.X + p.Width) - x0, MathF.Ceiling(p.Y + p.Height) - y0);
            area += Area(parts[i]);
        }
        return area <= MostOfWindow * Area(screen);
    }

    private static bool HasParticles(Scene scene)
    {
        var list = scene.Particles;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].IsLive && list[i].Count > 0)
            {
                return true;
            }
        }
        return false;
    }

    private static Seen Look(MeshRenderer r, in View view, Rectangle screen, out bool bent)
    {
        bent = false;
        var mesh = r.Mesh;
        var mat = r.DrawnMaterial;
        var shown = mesh is not null && mat is not null && r.Visible && r.IsLive && mesh.Indices.Length > 0;
        var s = new Seen(r, mesh, mesh?.Version ?? 0, mat, mat?.Version ?? 0, mat?.MainTexture?.Version ?? 0, mat?.MainTexture,
            shown ? r.Obj.WorldMatrix : default, shown, default);
        if (!shown)
        {
            return s;
        }
        if (mat!.GetVector(SceneRenderer.BendProperty) != Vector4.Zero)
        {
            bent = true;
            return s;
        }
        return s with { At = OnScreen(mesh!.CurrentBounds, s.World, view, screen) };
    }

    /// <summary>The window rectangle a box covers; the whole window when part of it is behind the camera.</summary>
    private static Rectangle OnScreen(Bounds b, Matrix4x4 world, in View view, Rectangle screen)
    {
        var toView = world * view.Matrix;
        var minX = float.MaxValue;
        var minY = float.MaxValue;
        var maxX = float.MinValue;
        var maxY = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var v = Vector3.Transform(corner, toView);
            if (v.Z <= 0.01f)
            {
                return screen;
            }
            var clip = Vector4.Transform(new Vector4(v, 1), view.Projection);
            var x = (clip.X / clip.W + 1f) * 0.5f * screen.Width;
            var y = (1f - clip.Y / clip.W) * 0.5f * screen.Height;
            minX = MathF.Min(minX, x);
            minY = MathF.Min(minY, y);
            maxX = MathF.Max(maxX, x);
            maxY = MathF.Max(maxY, y);
        }
        // A pixel or two for the rasteriser's rounding.
        return new Rectangle(minX - 2, minY - 2, maxX - minX + 4, maxY - minY + 4);
    }

    private static Rectangle Clip(Rectangle r, Rectangle to)
    {
        var x0 = MathF.Max(r.X, to.X);
        var y0 = MathF.Max(r.Y, to.Y);
        var x1 = MathF.Min(r.X + r.Width, to.X + to.Width);
        var y1 = MathF.Min(r.Y + r.Height, to.Y + to.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    internal static Rectangle Union(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        var x1 = MathF.Max(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    private static float Area(Rectangle r) => r.Width * r.Height;

    /// <summary>What a renderer showed: its mesh, surface and place, and where on screen that was.</summary>
    private readonly record struct Seen(MeshRenderer Renderer, Mesh? Mesh, int MeshVersion, Material? Material, int MaterialVersion,
        int TextureVersion, Texture? Texture, Matrix4x4 World, bool Shown, Rectangle At)
    {
        public bool SameLook(in Seen o) => Renderer == o.Renderer && Shown == o.Shown && (!Shown || (Mesh == o.Mesh && MeshVersion == o.MeshVersion
            && Material == o.Material && MaterialVersion == o.MaterialVersion && Texture == o.Texture && TextureVersion == o.TextureVersion
            && World == o.World));
    }

    /// <summary>Everything of the camera and the light that every pixel of the 3D picture depends on.</summary>
    private readonly record struct View(Matrix4x4 Matrix, Matrix4x4 Projection, Color Background, Vector3 Sun, Color SunColor, Color Ambient,
        Color FogColor, float FogStart, float FogEnd, int Width, int Height)
    {
        public View(Matrix4x4 matrix, Matrix4x4 projection, Color background, SceneLighting light, int width, int height)
            : this(matrix, projection, background, light.SunDirection, light.SunColor, light.Ambient, light.FogColor, light.FogStart,
                light.FogEnd, width, height)
        {
        }
    }
}

/// <summary>How much of a frame to draw.</summary>
internal enum Redraw
{
    Whole,
    Parts,
    Nothing,
}
