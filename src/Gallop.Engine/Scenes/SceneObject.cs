/*
 * Keeps one node of the scene tree consistent as its parent links, active state and transform
 * change. Writes land in local values and MarkDirty passes the change down to the children, while
 * reads of world values go through Refresh, which first brings the ancestors up to date.
 * Activation also travels downwards, through UpdateHierarchyActive, which has the components
 * refresh their live state. The Scene creates the nodes, lists the parentless ones as roots, and
 * drives destruction: it switches the object off, destroys the tree below it, then calls
 * MarkDestroyed.
 */
using System.Numerics;

namespace Gallop.Engine.Scenes;

/// <summary>
/// A node of a scene: name, tag, active flags, a local transform under an optional parent, and components.
/// World values are derived from the parent chain and cached until something above changes.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    /// <summary>
    /// Goes up only on the step from clean to dirty, so three writes with no world read between
    /// them add at most 1. A user that caches by version must read the world transform when it does
    /// so, or later writes may leave the number unchanged.
    /// </summary>
    private int transformVersion;
    /// <summary>
    /// A clean object has clean ancestors, because Refresh updates the parent first. So everything
    /// below a dirty object is already dirty, which is what lets MarkDirty stop early.
    /// </summary>
    private bool worldDirty = true;
    private bool activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Id = scene.World.NextObjectId();
    }

    public Scene Scene { get; internal set; }
    public World World => Scene.World;
    public int Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed { get; private set; }
    /// <summary>
    /// Scene.Unload reads this on roots only: a flagged object later parented under an unflagged
    /// root is destroyed with that root.
    /// </summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>The object's own flag; the object runs only when it and every ancestor are active.</summary>
    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy { get; private set; } = true;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            Refresh();
            return world;
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return world.Translation;
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
            }
            else
            {
                // Takes the world point into the parent's space. With an unrotated parent at (10,
                // 0, 0) and scale 2, world (14, 0, 0) becomes local (2, 0, 0).
                Matrix4x4.Invert(Parent.WorldMatrix, out var inverse);
                LocalPosition = Vector3.Transform(value, inverse);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            // Concatenate applies its first argument first, so this undoes the parent's turn after
            // the wanted one. Refresh composes local then parent, which gives the wanted rotation
            // back.
            LocalRotation = Parent is null
                ? value
                : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
        }
    }

    /// <summary>Product of the scales along the parent chain (rotations ignored).</summary>
    public Vector3 WorldScale
    {
        get
        {
            Refresh();
            return worldScale;
        }
    }

    /// <summary>Changes whenever this object's world transform may have changed; lets users cache derived values.</summary>
    internal int TransformVersion => transformVersion;

    /// <summary>Box colliders of this object registered with the physics world (they hear when it moves).</summary>
    internal int LiveColliders { get; set; }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }
        activeSelf = active;
        // Counts changes of the object's own flag only; descendants that go inactive with it add
        // nothing.
        if (!active)
        {
            Scene.Deactivations++;
        }
        UpdateHierarchyActive();
    }

    /// <summary>Re-parents the object; by default its world position, rotation and scale stay where they are.
    /// Parenting an object under itself or one of its descendants is refused.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == Parent || parent == this || IsDestroyed)
        {
            return;
        }
        if (parent is not null && (parent.IsDescendantOf(this) || parent.IsDestroyed))
        {
            return;
        }
        // World values have to be read before the links change, since afterwards they would be
        // derived from the new parent. With keepWorld false they go unused and the local values
        // are kept, now relative to the new parent.
        var pos = Position;
        var rot = Rotation;
        var scale = WorldScale;
        if (Parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            Parent.children.Remove(this);
        }
        Parent = parent;
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            parent.children.Add(this);
        }
        MarkDirty();
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.WorldScale ?? Vector3.One;
            LocalScale = new Vector3(Divide(scale.X, ps.X), Divide(scale.Y, ps.Y), Divide(scale.Z, ps.Z));
        }
        // Runs once links and transform are settled, because hooks set off by the change of active
        // state may look at both.
        UpdateHierarchyActive();
        World.Physics.HierarchyChanged(this);
    }

    /// <summary>The first direct child with this exact name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Name == name)
            {
                return children[i];
            }
        }
        return null;
    }

    /// <summary>Depth-first search below this object (this object excluded).</summary>
    public SceneObject? FindDescendant(string name)
    {
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.Name == name)
            {
                return c;
            }
            // A child's whole subtree is searched before its next sibling, so a match deep under
            // the first child wins over a second child of that name.
            var deeper = c.FindDescendant(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }
        return null;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        components.Add(c);
        c.Attach(this);
        // Comes last because outside a build, on an active object, this can run the creation hook
        // at once, and the hook must find the component listed and attached. Between BeginBuild
        // and EndBuild the hook waits, so the caller can still set fields on the returned
        // component.
        Scene.RegisterComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            // Destroyed components stay in the list, so lookups have to filter them out. Inactive
            // or disabled ones are still returned.
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, this object's components first, then each
    /// child's subtree.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                into.Add(t);
            }
        }
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GetComponentsInChildren(into);
        }
    }

    public bool IsDescendantOf(SceneObject other)
    {
        // Starts at the parent, so an object is not its own descendant; SetParent tests that case
        // separately.
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (p == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Points the object's +z at a world position.</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        // Closer than about 1e-6 units there is no usable direction, and normalizing a zero vector
        // would give NaN, so the rotation is left alone.
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = Maths.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>
    /// Removes the object from its parent's list, which is why Scene.DestroyTree walks children
    /// from last to first. It also clears Parent, so Scene.Destroy checks for a root before calling
    /// this.
    /// </summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        Parent?.children.Remove(this);
        Parent = null;
    }

    internal void UpdateHierarchyActive()
    {
        var now = activeSelf && (Parent is null || Parent.ActiveInHierarchy) && !IsDestroyed;
        // An unchanged result ends the walk: a child whose own flag is off stays inactive when its
        // parent is switched on, and nothing below it is visited.
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        for (var i = 0; i < components.Count; i++)
        {
            components[i].RefreshLive();
        }
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.UpdateHierarchyActive();
            // A hook may have moved the child elsewhere; then the next one has taken its place.
            if (i < children.Count && children[i] != child)
            {
                i--;
            }
        }
    }

    /// <summary>
    /// A parent scale near zero cannot be divided out, so the world scale is used as the local one:
    /// 6 over 2 gives 3, 6 over 0 gives 6.
    /// </summary>
    private static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        if (worldDirty)
        {
            return;
        }
        worldDirty = true;
        transformVersion++;
        if (LiveColliders > 0)
        {
            Scene.World.Physics.ObjectMoved(this);
        }
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!worldDirty)
        {
            return;
        }
        // Scale, then rotation, then translation, composed in place (no full matrix products).
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        // Vectors are rows here, so scaling a whole matrix row by one axis applies the scale
        // before the rotation.
        local.M11 *= localScale.X;
        local.M12 *= localScale.X;
        local.M13 *= localScale.X;
        local.M21 *= localScale.Y;
        local.M22 *= localScale.Y;
        local.M23 *= localScale.Y;
        local.M31 *= localScale.Z;
        local.M32 *= localScale.Z;
        local.M33 *= localScale.Z;
        local.M41 = localPosition.X;
        local.M42 = localPosition.Y;
        local.M43 = localPosition.Z;
        if (Parent is null)
        {
            world = local;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            // Reading the parent's world values refreshes it in turn, so the recursion climbs
            // until it meets a clean ancestor or the root.
            world = local * Parent.WorldMatrix;
            worldRotation = Quaternion.Concatenate(localRotation, Parent.Rotation);
            worldScale = localScale * Parent.WorldScale;
        }
        worldDirty = false;
    }

    public override string ToString() => Name;
}
