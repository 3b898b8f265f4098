/*
 * Drives the visual's local pose each frame from one accumulated angle, replacing any other
 * rotation or height set on it.
 */
using System.Numerics;
using Gallop.Engine.Scenes;

namespace Gallop.Track;

/// <summary>Turns and bobs a power-up's visual so it reads as a pick-up at speed.</summary>
public sealed class PickupSpin : Component
{
    public float degreesPerSecond = 120f;
    public float bobHeight = 0.25f;

    private float angle;
    private float baseY;

    protected override void OnFirstFrame() => baseY = Obj.LocalPosition.Y;

    protected override void OnFrame()
    {
        angle += degreesPerSecond * Time.DeltaTime;
        if (angle > 360f)
        {
            angle -= 360f;
        }
        var rad = angle * (MathF.PI / 180f);
        Obj.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rad);
        var p = Obj.LocalPosition;
        // Doubling the angle gives two bobs per turn, one every 1.5 s at 120 degrees per second,
        // and stays continuous across the 360 wrap.
        Obj.LocalPosition = new Vector3(p.X, baseY + bobHeight * MathF.Sin(rad * 2f), p.Z);
    }
}
