using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;

namespace Gallop.Frontend;

/// <summary>
/// Keeps a camera's view at least as wide as it is at 16:9: a narrower window (4:3, near square) opens the
/// vertical angle instead of cutting the sides off, so what stands near the edge of the menu's scene stays whole.
/// </summary>
public sealed class KeepWidth : Component
{
    public const float ReferenceAspect = 16f / 9f;

    public Camera? camera;

    /// <summary>The vertical field of view at 16:9 and wider, in degrees.</summary>
    public float fieldOfView = 45f;

    protected override void OnFirstFrame() => Apply();

    protected override void OnLateFrame() => Apply();

    /// <summary>The vertical angle that shows a 16:9 window's width at this aspect.</summary>
    public static float VerticalFor(float fieldOfView, float aspect)
    {
        if (aspect >= ReferenceAspect || aspect <= 0f)
        {
            return fieldOfView;
        }
        var half = MathF.Tan(fieldOfView * MathF.PI / 360f) * ReferenceAspect / aspect;
        return MathF.Atan(half) * 360f / MathF.PI;
    }

    private void Apply()
    {
        var screen = Input.ScreenSize;
        if (camera is not null && screen.Y > 0)
        {
            camera.FieldOfView = VerticalFor(fieldOfView, screen.X / screen.Y);
        }
    }
}
