using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;

namespace Gallop.Autopilot;

/// <summary>
/// What a person in front of the screen can see of the track this frame: a point counts when it is inside the
/// camera's view (the world's bend applied, as it is drawn), nearer than the fog's end, and neither under the ground
/// (the bent track's crest hides what lies low beyond it) nor behind a solid box nearer to the camera (a train).
/// A warning sign is drawn over everything, so only the view, the fog and its own fade-out decide whether it shows.
/// </summary>
public sealed class PersonSight
{
    // Points of a sight line are tested this far apart in depth inside a box that may hide them; a train is 3.5 wide,
    // so no line crosses one between two tests.
    private const float Step = 0.5f;
    private const float GroundStep = 2f;

    // The ground's top (ballast beds at 0, grass lower): a sight line below it is inside the ground.
    private const float GroundTop = -0.05f;

    // A sign shows for a person once it is at least half faded in.
    private const float SignShown = 0.5f;

    private readonly List<Bounds> occluders = [];
    private Matrix4x4 view;
    private Matrix4x4 toWorld;
    private Vector4 bend;
    private Vector3 eye;
    private float tx;
    private float ty;
    private float near;
    private float far;

    /// <summary>The screen's width over its height.</summary>
    public float Aspect { get; set; } = 16f / 9f;

    /// <summary>Whether the camera was found at <see cref="Begin"/>.</summary>
    public bool Ready { get; private set; }

    /// <summary>Takes the camera's view, the track's bend and the fog of <paramref name="scene"/> for this frame and
    /// forgets the boxes that hid things last frame.</summary>
    public bool Begin(Scene scene)
    {
        occluders.Clear();
        var cam = scene.MainCamera;
        Ready = cam is not null && cam.IsLive;
        if (!Ready)
        {
            return false;
        }
        view = cam!.View;
        Matrix4x4.Invert(view, out toWorld);
        var projection = cam.Projection(Aspect);
        tx = 1f / projection.M11;
        ty = 1f / projection.M22;
        near = cam.Near;
        far = MathF.Min(cam.Far, scene.Lighting.FogEnd);
        bend = TrackMaterials.Of(scene).Lit.GetVector(ScreenView.BendProperty);
        eye = cam.Obj.Position;
        return true;
    }

    /// <summary>A solid box that hides what lies behind it.</summary>
    public void AddOccluder(in Bounds box) => occluders.Add(box);

    /// <summary>Whether a world point is on screen and not hidden; <paramref name="own"/> is the box of the thing the
    /// point belongs to, which does not hide its own points.</summary>
    public bool Sees(Vector3 point, in Bounds own)
    {
        if (!OnScreen(point, out var bent))
        {
            return false;
        }
        if (UnderGround(bent))
        {
            return false;
        }
        var lo = MathF.Min(eye.X, point.X) - 0.5f;
        var hi = MathF.Max(eye.X, point.X) + 0.5f;
        for (var i = 0; i < occluders.Count; i++)
        {
            var b = occluders[i];
            if (b.Max.Z < eye.Z || b.Min.Z > point.Z || b.Max.X < lo || b.Min.X > hi || Inside(b, own))
            {
                continue;
            }
            if (Hides(b, bent))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether a warning sign whose middle is at <paramref name="point"/>, drawn with
    /// <paramref name="material"/>, shows: inside the view and the fog and not yet faded out.</summary>
    public bool SeesSign(Vector3 point, Material material)
    {
        if (!OnScreen(point, out var bent))
        {
            return false;
        }
        return material.OverShown(bent.Z) >= SignShown && !UnderGround(bent);
    }

    /// <summary>Whether any of a few points of a box's near face and top can be seen: its middle and upper corners
    /// in front, and the middle of its top.</summary>
    public bool SeesBox(in Bounds box)
    {
        var cx = (box.Min.X + box.Max.X) * 0.5f;
        var inset = MathF.Min(0.3f, (box.Max.X - box.Min.X) * 0.25f);
        var top = box.Max.Y - MathF.Min(0.15f, (box.Max.Y - box.Min.Y) * 0.25f);
        var mid = (box.Min.Y + box.Max.Y) * 0.5f;
        var front = box.Min.Z;
        return Sees(new Vector3(cx, top, front), box)
            || Sees(new Vector3(box.Min.X + inset, top, front), box)
            || Sees(new Vector3(box.Max.X - inset, top, front), box)
            || Sees(new Vector3(cx, mid, front), box)
            || Sees(new Vector3(cx, box.Max.Y, (box.Min.Z + box.Max.Z) * 0.5f), box);
    }

    /// <summary>Under the ground on the way to the eye: the bent track rises like a hill in front of what lies low far
    /// off (the window's renderer leaves out what lies wholly behind that crest).</summary>
    private bool UnderGround(Vector3 bent)
    {
        for (var d = 4f; d < bent.Z - 2f; d += GroundStep)
        {
            if (WorldAt(bent, d).Y < GroundTop)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Inside the view and the fog, with its bent position in view space.</summary>
    public bool OnScreen(Vector3 point, out Vector3 bent)
    {
        bent = default;
        if (!Ready)
        {
            return false;
        }
        var v = Vector3.Transform(point, view);
        if (v.Z <= near || v.Z >= far)
        {
            return false;
        }
        bent = v + ScreenView.Bend(bend, v.Z);
        return MathF.Abs(bent.X) <= bent.Z * tx && MathF.Abs(bent.Y) <= bent.Z * ty;
    }

    private bool Hides(in Bounds b, Vector3 bent)
    {
        // The box's depth range, and the sight line from the eye to the point through it, one step at a time.
        float d0 = float.MaxValue, d1 = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var z = Vector3.Transform(c, view).Z;
            d0 = MathF.Min(d0, z);
            d1 = MathF.Max(d1, z);
        }
        d0 = MathF.Max(d0, near);
        d1 = MathF.Min(d1, bent.Z - 0.05f);
        for (var d = d0; d <= d1; d += Step)
        {
            var w = WorldAt(bent, d);
            if (w.X > b.Min.X && w.X < b.Max.X && w.Y > b.Min.Y && w.Y < b.Max.Y && w.Z > b.Min.Z && w.Z < b.Max.Z)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The world point drawn at depth <paramref name="d"/> on the sight line to a bent view point.</summary>
    private Vector3 WorldAt(Vector3 bent, float d)
    {
        var s = bent * (d / bent.Z) - ScreenView.Bend(bend, d);
        return Vector3.Transform(s, toWorld);
    }

    private static bool Inside(in Bounds inner, in Bounds outer) =>
        inner.Min.X >= outer.Min.X && inner.Max.X <= outer.Max.X && inner.Min.Y >= outer.Min.Y && inner.Max.Y <= outer.Max.Y
        && inner.Min.Z >= outer.Min.Z && inner.Max.Z <= outer.Max.Z;
}
