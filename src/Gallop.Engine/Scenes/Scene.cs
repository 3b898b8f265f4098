using System.Numerics;
using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Engine.UI;

namespace Gallop.Engine.Scenes;

/// <summary>
/// One loaded scene: its root objects, the lists of components whose hooks run each frame, and registries the
/// renderer reads. Component additions and removals are committed at frame boundaries, so no list the engine is
/// walking changes under it.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];
    private readonly List<Component> pendingCreate = [];
    private readonly List<Component> pendingStart = [];
    private readonly List<Component> startingNow = [];
    private readonly List<Component> frameList = [];
    private readonly List<Component> lateList = [];
    private readonly List<Component> physicsList = [];
    private readonly List<Component> overlayList = [];
    private int buildDepth;
    private int buildStart;
    private int objectCount;
    private bool needsCompaction;
    private bool registriesDirty;

    internal Scene(World world, string name, int index)
    {
        World = world;
        Name = name;
        Index = index;
    }

    public World World { get; }
    public string Name { get; }
    public int Index { get; }
    public IReadOnlyList<SceneObject> Roots => roots;
    public int ObjectCount => objectCount;

    /// <summary>The camera the scene is seen through; the first camera created unless set.</summary>
    public Camera? MainCamera { get; set; }

    public SceneLighting Lighting { get; } = new();

    /// <summary>Times an object of the scene was switched off: a pool that found its lower objects in use may start
    /// its next search past them while this has not changed.</summary>
    public long Deactivations { get; internal set; }

    public List<MeshRenderer> Renderers { get; } = [];
    public List<ParticleEffect> Particles { get; } = [];
    public List<Text3D> Texts3D { get; } = [];
    public List<UiElement> UiElements { get; } = [];

    /// <summary>Meshes of objects the scene will make later (a pick-up cloned mid-run): a renderer gets them ready
    /// ahead of their first sight, as it does for the meshes of objects already there.</summary>
    public List<Mesh> MeshesToPreload { get; } = [];

    /// <summary>
    /// Makes ready, at a load, what the objects now in the scene would otherwise make on first use in play: the
    /// delegates of calls by name for every kind of component, and every clip player's bindings.
    /// </summary>
    public void PrepareForPlay()
    {
        for (var i = 0; i < roots.Count; i++)
        {
            Prepare(roots[i]);
        }
    }

    private static void Prepare(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            Timing.Scheduler.Prepare(c.GetType());
            (c as Animation.ClipPlayer)?.Prepare();
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Prepare(children[i]);
        }
    }

    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        objectCount++;
        roots.Add(obj);
        if (parent is not null)
        {
            obj.SetParent(parent, keepWorld: false);
        }
        return obj;
    }

    /// <summary>Makes a fresh copy of a template at a world position; its creation hooks run before this returns
    /// (inside a scene builder, with the rest of that build).</summary>
    public SceneObject Clone(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        BeginBuild();
        SceneObject root;
        try
        {
            root = template.Build(this);
            if (parent is not null)
            {
                root.SetParent(parent, keepWorld: false);
            }
            root.Position = position;
            root.Rotation = rotation;
        }
        finally
        {
            EndBuild();
        }
        return root;
    }

    public SceneObject Clone(Template template) => Clone(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>Creation hooks of components added between <see cref="BeginBuild"/> and the matching
    /// <see cref="EndBuild"/> wait until the end, so a builder can set fields first.</summary>
    public void BeginBuild()
    {
        if (buildDepth++ == 0)
        {
            buildStart = pendingCreate.Count;
        }
    }

    public void EndBuild()
    {
        if (buildDepth == 0)
        {
            return;
        }
        buildDepth--;
        if (buildDepth > 0)
        {
            return;
        }
        // Only this build's components: a clone made inside one of their creation hooks is a build of its own,
        // finished (and taken off the list) before that hook goes on, and the rest of this build waits for the hook.
        var start = buildStart;
        for (var i = start; i < pendingCreate.Count; i++)
        {
            var c = pendingCreate[i];
            if (!c.IsDestroyed && c.Obj.ActiveInHierarchy && c.Enabled)
            {
                c.RunCreate();
            }
        }
        pendingCreate.RemoveRange(start, pendingCreate.Count - start);
    }

    /// <summary>First object with this name, searched depth first from the roots.</summary>
    public SceneObject? Find(string name)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.IsDestroyed)
            {
                continue;
            }
            if (r.Name == name)
            {
                return r;
            }
            var d = r.FindDescendant(name);
            if (d is not null)
            {
                return d;
            }
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var hit = FindTag(roots[i], tag);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>Destroys an object and everything below it now: hooks run, it leaves its parent and the physics.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        obj.SetActive(false);
        DestroyTree(obj);
        if (obj.Parent is null)
        {
            RemoveRoot(obj);
        }
        obj.MarkDestroyed();
        needsCompaction = true;
        registriesDirty = true;
    }

    /// <summary>Destroys an object after <paramref name="seconds"/> of scaled game time.</summary>
    public void DestroyAfter(SceneObject obj, float seconds) => World.Scheduler.AddDestroy(obj, seconds);

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Parent is not null)
        {
            obj.SetParent(null);
        }
        obj.KeptAcrossLoads = true;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal void RegisterComponent(Component c)
    {
        Enlist(c, carried: false);
        if (buildDepth > 0)
        {
            pendingCreate.Add(c);
        }
        else if (c.Obj.ActiveInHierarchy)
        {
            c.RunCreate();
        }
    }

    internal void CreateWhenReady(Component c)
    {
        if (buildDepth == 0)
        {
            c.RunCreate();
        }
        else if (!pendingCreate.Contains(c))
        {
            // Made earlier on an inactive object and switched on inside a build: created with the build.
            pendingCreate.Add(c);
        }
    }

    internal void OnComponentLive(Component c)
    {
        SetInPhysics(c, true);
        if (!c.Started)
        {
            AddToFirstFrameList(c);
            return;
        }
        AddToHookLists(c);
    }

    internal void OnComponentDead(Component c)
    {
        SetInPhysics(c, false);
        if (c.PendingCalls > 0)
        {
            World.Scheduler.CancelRepeating(c);
        }
        World.Sequences.StopAll(c);
        needsCompaction = true;
    }

    internal void RunFirstFrameHooks()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }
        startingNow.AddRange(pendingStart);
        pendingStart.Clear();
        for (var i = 0; i < startingNow.Count; i++)
        {
            var c = startingNow[i];
            c.Listed &= ~SceneLists.FirstFrame;
            if (!c.IsLive || c.Started)
            {
                continue;
            }
            c.MarkStarted();
            if (c.Hooks.Has(HookSet.FirstFrame))
            {
                c.OnFirstFrame();
            }
            if (c.IsLive)
            {
                AddToHookLists(c);
            }
        }
        startingNow.Clear();
    }

    internal void RunPhysicsStepHooks() => RunList(physicsList, 0);

    internal void RunFrameHooks() => RunList(frameList, 1);

    internal void RunLateFrameHooks() => RunList(lateList, 2);

    internal void RunOverlayHooks(Overlay overlay)
    {
        var n = overlayList.Count;
        for (var i = 0; i < n; i++)
        {
            var c = overlayList[i];
            if (c.IsLive)
            {
                c.OnOverlay(overlay);
            }
        }
    }

    /// <summary>Drops destroyed and dead components from the hook lists and registries.</summary>
    internal void Commit()
    {
        if (!needsCompaction)
        {
            return;
        }
        needsCompaction = false;
        Compact(frameList);
        Compact(lateList);
        Compact(physicsList);
        Compact(overlayList);
        // Deactivation (a pooled object put away) only leaves the hook lists; the registries change on destroy.
        if (!registriesDirty)
        {
            return;
        }
        registriesDirty = false;
        DelistDestroyed();
    }

    /// <summary>Destroys everything but the kept objects; returns the kept roots.</summary>
    internal List<SceneObject> Unload()
    {
        var kept = new List<SceneObject>();
        var all = roots.ToArray();
        foreach (var r in all)
        {
            if (r.KeptAcrossLoads && !r.IsDestroyed)
            {
                kept.Add(r);
            }
            else
            {
                Destroy(r);
            }
        }
        roots.Clear();
        return kept;
    }

    /// <summary>After the builder: a scene without a camera of its own looks through a kept one.</summary>
    internal void AdoptCameraIfNone()
    {
        if (MainCamera is not null)
        {
            return;
        }
        for (var i = 0; i < roots.Count && MainCamera is null; i++)
        {
            if (roots[i].KeptAcrossLoads)
            {
                MainCamera = roots[i].GetComponentInChildren<Camera>();
            }
        }
    }

    /// <summary>Moves a kept tree into this scene, its components keeping their state.</summary>
    internal void Adopt(SceneObject root)
    {
        roots.Add(root);
        AdoptTree(root);
    }

    /// <summary>After a load cleared the physics: the kept trees' live colliders and controllers go back in.</summary>
    internal void RejoinPhysics()
    {
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].KeptAcrossLoads)
            {
                RejoinPhysics(roots[i]);
            }
        }
    }

    private void RejoinPhysics(SceneObject obj)
    {
        for (var i = 0; i < obj.Components.Count; i++)
        {
            var c = obj.Components[i];
            if (c.IsLive)
            {
                SetInPhysics(c, true);
            }
        }
        for (var i = 0; i < obj.Children.Count; i++)
        {
            RejoinPhysics(obj.Children[i]);
        }
    }

    /// <summary>
    /// The one place that knows which components the scene lists for the renderer and the screen controls: they are
    /// listed when they join the scene (made here or carried over from the last one) and drop out at the commit
    /// after they are destroyed. A carried camera becomes the main one only after the builder made none.
    /// </summary>
    private void Enlist(Component c, bool carried)
    {
        switch (c)
        {
            case MeshRenderer r: Renderers.Add(r); break;
            case ParticleEffect p: Particles.Add(p); break;
            case Text3D t: Texts3D.Add(t); break;
            case UiElement u: UiElements.Add(u); break;
            case Camera cam when !carried && MainCamera is null: MainCamera = cam; break;
        }
    }

    private void DelistDestroyed()
    {
        Renderers.RemoveAll(static r => r.IsDestroyed);
        Particles.RemoveAll(static r => r.IsDestroyed);
        Texts3D.RemoveAll(static r => r.IsDestroyed);
        UiElements.RemoveAll(static r => r.IsDestroyed);
        if (MainCamera is not null && MainCamera.IsDestroyed)
        {
            MainCamera = null;
        }
    }

    /// <summary>The one place that knows which components the physics holds: colliders and controllers, while
    /// live.</summary>
    private void SetInPhysics(Component c, bool live)
    {
        switch (c)
        {
            case BoxCollider box when live: World.Physics.Register(box); break;
            case BoxCollider box: World.Physics.Unregister(box); break;
            case CharacterController cc when live: World.Physics.Register(cc); break;
            case CharacterController cc: World.Physics.Unregister(cc); break;
        }
    }

    private void AdoptTree(SceneObject obj)
    {
        obj.Scene = this;
        objectCount++;
        for (var i = 0; i < obj.Components.Count; i++)
        {
            var c = obj.Components[i];
            Enlist(c, carried: true);
            // The old scene's lists went with it.
            c.Listed = SceneLists.None;
            if (c.IsLive)
            {
                if (c.Started)
                {
                    AddToHookLists(c);
                }
                else
                {
                    AddToFirstFrameList(c);
                }
            }
        }
        for (var i = 0; i < obj.Children.Count; i++)
        {
            AdoptTree(obj.Children[i]);
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        for (var i = obj.Children.Count - 1; i >= 0; i--)
        {
            var child = obj.Children[i];
            DestroyTree(child);
            child.MarkDestroyed();
        }
        for (var i = 0; i < obj.Components.Count; i++)
        {
            var c = obj.Components[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            var wasCreated = c.MarkDestroyed();
            World.Scheduler.Cancel(c, null);
            World.Sequences.StopAll(c);
            if (wasCreated)
            {
                c.OnDestroyed();
            }
        }
        World.Tweens.Forget(obj);
        World.Scheduler.ForgetDestroy(obj);
        objectCount--;
    }

    private void AddToHookLists(Component c)
    {
        if ((c.Listed & SceneLists.Hooks) != 0)
        {
            return;
        }
        c.Listed |= SceneLists.Hooks;
        var h = c.Hooks;
        if (h.Has(HookSet.Frame)) { frameList.Add(c); }
        if (h.Has(HookSet.LateFrame)) { lateList.Add(c); }
        if (h.Has(HookSet.PhysicsStep)) { physicsList.Add(c); }
        if (h.Has(HookSet.Overlay)) { overlayList.Add(c); }
    }

    private void AddToFirstFrameList(Component c)
    {
        if ((c.Listed & SceneLists.FirstFrame) == 0)
        {
            c.Listed |= SceneLists.FirstFrame;
            pendingStart.Add(c);
        }
    }

    private static void Compact(List<Component> list)
    {
        var w = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsLive)
            {
                list[w++] = c;
            }
            else
            {
                c.Listed &= ~SceneLists.Hooks;
            }
        }
        list.RemoveRange(w, list.Count - w);
    }

    private static void RunList(List<Component> list, int which)
    {
        // Components added while the list is walked start next frame, so the count is taken once.
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.IsLive)
            {
                continue;
            }
            switch (which)
            {
                case 0: c.OnPhysicsStep(); break;
                case 1: c.OnFrame(); break;
                default: c.OnLateFrame(); break;
            }
        }
    }

    private static SceneObject? FindTag(SceneObject obj, string tag)
    {
        if (obj.IsDestroyed)
        {
            return null;
        }
        if (obj.Tag == tag)
        {
            return obj;
        }
        for (var i = 0; i < obj.Children.Count; i++)
        {
            var hit = FindTag(obj.Children[i], tag);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }
}

/// <summary>A named builder of an object tree; cloning calls it and places the result.</summary>
public sealed class Template(string name, Func<Scene, SceneObject> build)
{
    public string Name { get; } = name;

    internal SceneObject Build(Scene scene) => build(scene);

    public override string ToString() => Name;
}
