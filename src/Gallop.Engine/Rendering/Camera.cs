using System.Numerics;
using Gallop.Engine.Physics;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's +z. The matrices are left-handed (+x to the right of the view),
/// so the host draws with exactly the matrices the engine uses for picking and culling.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 600f;
    public Color Background { get; set; } = Color.FromHex(0x87C8F0);

    public Matrix4x4 View
    {
        get
        {
            var pos = Obj.Position;
            var fwd = Obj.Forward;
            var up = Vector3.Transform(Vector3.UnitY, Obj.Rotation);
            return Matrix4x4.CreateLookAtLeftHanded(pos, pos + fwd, up);
        }
    }

    public Matrix4x4 Projection(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathF.PI / 180f, aspect, Near, Far);

    /// <summary>A ray through a screen point given in pixels with y growing upward.</summary>
    public Ray ScreenPointToRay(Vector2 pixel, Vector2 screenSize)
    {
        var ndcX = pixel.X / screenSize.X * 2f - 1f;
        var ndcY = pixel.Y / screenSize.Y * 2f - 1f;
        var vp = View * Projection(screenSize.X / screenSize.Y);
        Matrix4x4.Invert(vp, out var inv);
        var near = Vector4.Transform(new Vector4(ndcX, ndcY, 0f, 1f), inv);
        var far = Vector4.Transform(new Vector4(ndcX, ndcY, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }

    /// <summary>Screen pixel (y up) of a world point, and whether it lies in front of the camera.</summary>
    public bool WorldToScreen(Vector3 world, Vector2 screenSize, out Vector2 pixel)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), View * Projection(screenSize.X / screenSize.Y));
        pixel = default;
        if (clip.W <= 1e-5f)
        {
            return false;
        }
        pixel = new Vector2((clip.X / clip.W + 1f) * 0.5f * screenSize.X, (clip.Y / clip.W + 1f) * 0.5f * screenSize.Y);
        return true;
    }
}

/// <summary>Sun, ambient light and fog of a scene.</summary>
public sealed class SceneLighting
{
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
    public Color SunColor { get; set; } = new(1f, 0.97f, 0.9f);
    public Color Ambient { get; set; } = new(0.45f, 0.5f, 0.6f);
    public Color FogColor { get; set; } = Color.FromHex(0xBFE3F5);
    public float FogStart { get; set; } = 150f;
    public float FogEnd { get; set; } = 420f;
}
