using System.Numerics;
using Gallop.Engine.Scenes;

namespace Gallop.Track;

/// <summary>Keeps its object at the main camera's z (plus an offset), so far-off scenery stays around the view
/// however far the horse runs.</summary>
public sealed class FollowCameraZ : Component
{
    public float offset;

    protected override void OnLateFrame()
    {
        var cam = Scene.MainCamera;
        if (cam is null)
        {
            return;
        }
        var p = Obj.Position;
        Obj.Position = new Vector3(p.X, p.Y, cam.Obj.Position.Z + offset);
    }
}

/// <summary>Brings a drifting object back in at the far side of its range (local position), so a constant drift
/// goes on for ever; an axis whose range is empty is left alone.</summary>
public sealed class DriftWrap : Component
{
    public Vector3 min;
    public Vector3 max;

    protected override void OnFrame()
    {
        var p = Obj.LocalPosition;
        var q = new Vector3(Wrap(p.X, min.X, max.X), Wrap(p.Y, min.Y, max.Y), Wrap(p.Z, min.Z, max.Z));
        if (q != p)
        {
            Obj.LocalPosition = q;
        }
    }

    public static float Wrap(float v, float lo, float hi)
    {
        var span = hi - lo;
        if (span <= 0f)
        {
            return v;
        }
        if (v > hi)
        {
            return v - span * MathF.Ceiling((v - hi) / span);
        }
        if (v < lo)
        {
            return v + span * MathF.Ceiling((lo - v) / span);
        }
        return v;
    }
}
