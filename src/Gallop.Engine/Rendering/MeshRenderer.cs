using Gallop.Engine.Physics;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's world transform.</summary>
public sealed class MeshRenderer : Component
{
    private Material? own;
    private Material? shared;

    public Mesh? Mesh { get; set; }

    /// <summary>False hides the mesh without touching the object.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Whether the mesh, bent like the world, is inside the main camera's view on a screen of the
    /// input's size: the same test the window's renderer draws by (see <see cref="ScreenView"/>).</summary>
    public bool IsVisibleOnScreen
    {
        get
        {
            var cam = Scene.MainCamera;
            if (cam is null || !cam.IsLive || !IsLive)
            {
                return false;
            }
            var screen = Input.ScreenSize;
            return ScreenView.Of(cam, screen.X / screen.Y).Shows(this);
        }
    }

    /// <summary>The material shared with other renderers. Setting it drops this renderer's own copy.</summary>
    public Material? SharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            own = null;
        }
    }

    /// <summary>This renderer's own copy of its material, made from the shared one on first read. Assigning sets the
    /// shared material; the next read makes a fresh copy of it.</summary>
    public Material? Material
    {
        get
        {
            if (own is null && shared is not null)
            {
                own = shared.Copy(shared.Name + " (instance)");
            }
            return own;
        }
        set
        {
            shared = value;
            own = null;
        }
    }

    /// <summary>What is drawn: the own copy when one was made, else the shared material.</summary>
    public Material? DrawnMaterial => own ?? shared;

    public Bounds WorldBounds
    {
        get
        {
            if (Mesh is null)
            {
                return new Bounds(Obj.Position, Obj.Position);
            }
            // Transform the eight corners; cheap enough and exact under rotation.
            var lb = Mesh.LocalBounds;
            var m = Obj.WorldMatrix;
            var min = new System.Numerics.Vector3(float.MaxValue);
            var max = new System.Numerics.Vector3(float.MinValue);
            for (var i = 0; i < 8; i++)
            {
                var p = new System.Numerics.Vector3(
                    (i & 1) == 0 ? lb.Min.X : lb.Max.X,
                    (i & 2) == 0 ? lb.Min.Y : lb.Max.Y,
                    (i & 4) == 0 ? lb.Min.Z : lb.Max.Z);
                var w = System.Numerics.Vector3.Transform(p, m);
                min = System.Numerics.Vector3.Min(min, w);
                max = System.Numerics.Vector3.Max(max, w);
            }
            return new Bounds(min, max);
        }
    }
}
