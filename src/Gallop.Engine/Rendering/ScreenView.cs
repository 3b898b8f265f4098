using System.Numerics;

namespace Gallop.Engine.Rendering;

/// <summary>
/// What the main camera sees, with the world's bend: the one test of whether a renderer is on screen, used by
/// the window's renderer to leave out what it need not draw and by the game (through
/// <see cref="MeshRenderer.IsVisibleOnScreen"/>) with or without a window. A material's
/// <see cref="BendProperty"/> vector moves each vertex by bend * (depth / <see cref="BendDistance"/>)^2 in view
/// space, as the world shader does; the test moves the bounds the same way.
/// </summary>
public readonly struct ScreenView
{
    /// <summary>The material vector that bends the world away from the camera.</summary>
    public const string BendProperty = "_QOffset";

    /// <summary>The depth at which a vertex has moved by exactly the bend vector: sqrt(2250), so the run's bend is a
    /// few units and the tuning panel's sliders (-20 to 20) span a useful range of curves.</summary>
    public const float BendDistance = 47.434165f;

    /// <summary>Above this radius a sphere is loose around a long mesh: its box is checked too.</summary>
    public const float LooseRadius = 8f;

    private readonly float near;
    private readonly float far;
    private readonly float tx;
    private readonly float ty;
    private readonly float nx;
    private readonly float ny;

    public ScreenView(Matrix4x4 view, Matrix4x4 projection, float near, float far)
    {
        View = view;
        Projection = projection;
        this.near = near;
        this.far = far;
        // Side planes of the view in view space, from the projection's scale factors.
        tx = 1f / projection.M11;
        ty = 1f / projection.M22;
        nx = 1f / MathF.Sqrt(1f + tx * tx);
        ny = 1f / MathF.Sqrt(1f + ty * ty);
    }

    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }

    /// <summary>The camera's view for a screen of this width over height.</summary>
    public static ScreenView Of(Camera camera, float aspect) =>
        new(camera.View, camera.Projection(aspect), camera.Near, camera.Far);

    /// <summary>Whether the renderer's mesh, bent by its material, is inside the view. Off when the renderer, its
    /// mesh or its material is missing or hidden, or the mesh has no triangles.</summary>
    public bool Shows(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh;
        var mat = renderer.DrawnMaterial;
        if (mesh is null || mat is null || !renderer.Visible || !renderer.IsLive || mesh.Indices.Length == 0)
        {
            return false;
        }
        return Shows(mesh, renderer.Obj.WorldMatrix, mat.GetVector(BendProperty), out _);
    }

    /// <summary>Whether a mesh at <paramref name="model"/> bent by <paramref name="bend"/> is inside the view;
    /// <paramref name="nearestDepth"/> is the depth of the front of its bounding sphere.</summary>
    public bool Shows(Mesh mesh, Matrix4x4 model, Vector4 bend, out float nearestDepth)
    {
        var (center, r) = mesh.BoundingSphere;
        // Bounding sphere in view space, moved by the bend like the vertices will be.
        var c = Vector3.Transform(Vector3.Transform(center, model), View);
        var scale = MathF.Sqrt(MathF.Max(model.M11 * model.M11 + model.M12 * model.M12 + model.M13 * model.M13,
            MathF.Max(model.M21 * model.M21 + model.M22 * model.M22 + model.M23 * model.M23,
                model.M31 * model.M31 + model.M32 * model.M32 + model.M33 * model.M33)));
        var radius = r * scale;
        if (bend != Vector4.Zero && c.Z > 0)
        {
            var z = c.Z;
            c += Bend(bend, z);
            // The bend grows with depth, so the far side of the sphere moves further than its centre.
            var qlen = new Vector3(bend.X, bend.Y, bend.Z).Length();
            radius += qlen * ((z + radius) * (z + radius) - z * z) / (BendDistance * BendDistance);
        }
        nearestDepth = c.Z - radius;
        var visible = c.Z + radius > near && c.Z - radius < far
            && (c.X - c.Z * tx) * nx < radius && (-c.X - c.Z * tx) * nx < radius
            && (c.Y - c.Z * ty) * ny < radius && (-c.Y - c.Z * ty) * ny < radius;
        if (visible && radius > LooseRadius)
        {
            var box = mesh.CurrentBounds;
            visible = BoxInView(box.Min, box.Max, model * View, bend);
        }
        return visible;
    }

    /// <summary>How far the bend moves a point at this depth in view space.</summary>
    public static Vector3 Bend(Vector4 bend, float depth)
    {
        var d = MathF.Max(depth, 0f);
        return new Vector3(bend.X, bend.Y, bend.Z) * (d * d / (BendDistance * BendDistance));
    }

    /// <summary>False when all eight corners of the box, bent like the vertices, lie outside one plane of the view.</summary>
    public bool BoxInView(Vector3 min, Vector3 max, Matrix4x4 modelView, Vector4 bend)
    {
        int n = 0, f = 0, l = 0, r = 0, b = 0, t = 0;
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var v = Vector3.Transform(p, modelView);
            v += Bend(bend, v.Z);
            n += v.Z < near ? 1 : 0;
            f += v.Z > far ? 1 : 0;
            r += v.X > v.Z * tx ? 1 : 0;
            l += -v.X > v.Z * tx ? 1 : 0;
            t += v.Y > v.Z * ty ? 1 : 0;
            b += -v.Y > v.Z * ty ? 1 : 0;
        }
        return n < 8 && f < 8 && r < 8 && l < 8 && t < 8 && b < 8;
    }
}
