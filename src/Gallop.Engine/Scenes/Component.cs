using System.Collections;
using Gallop.Engine.Audio;
using Gallop.Engine.Input;
using Gallop.Engine.Services;
using Gallop.Engine.Storage;
using Gallop.Engine.Timing;

namespace Gallop.Engine.Scenes;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the hooks a subclass overrides, at fixed moments
/// (this is the one place the order is written down; the tests in HookOrderTests hold it):
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the object is first active after the builder that made it returned
/// (for a loaded scene, all creation hooks run before any first-frame hook); then <see cref="OnEnabled"/>.</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/>: each time the object becomes active / inactive in the
/// hierarchy (or the component's <see cref="Enabled"/> flag flips).</item>
/// <item>Each frame (<see cref="World.Simulate"/>), after the input snapshot and the screen controls, in this order:
/// <see cref="OnFirstFrame"/> (once, for live components that have not had it), <see cref="OnPhysicsStep"/>
/// (0..n times, fixed 0.02 s of scaled time), <see cref="OnFrame"/>, due delayed and repeating calls, timed
/// sequences and tweens, <see cref="OnLateFrame"/>, <see cref="OnTriggerContact"/> (when two colliders start to
/// overlap), <see cref="OnOverlay"/>; then the host draws, and <see cref="World.FinishFrame"/> drops what died,
/// runs a requested scene load and flushes the preferences.</item>
/// <item><see cref="OnDestroyed"/>: once, when the object or component is destroyed or its scene unloads (only if
/// <see cref="OnCreate"/> ran).</item>
/// </list>
/// Hooks run only while the object is active in the hierarchy and the component is enabled. Which hooks a type
/// overrides is resolved once per type, so unused hooks cost nothing per frame.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private Lifecycle stage;

    public SceneObject Obj { get; private set; } = null!;
    public World World => Obj.Scene.World;
    public Scene Scene => Obj.Scene;
    public Clock Time => World.Clock;
    public InputState Input => World.Input;
    public PreferencesStore Prefs => World.Prefs;
    public GameLog Log => World.Log;
    public GameRandom Random => World.Random;
    public AudioMixer Audio => World.Audio;

    public bool IsDestroyed => stage == Lifecycle.Destroyed;

    /// <summary>True while the hooks run: enabled, not destroyed, object active in the hierarchy.</summary>
    public bool IsLive => stage is Lifecycle.Waiting or Lifecycle.Running;

    /// <summary>The creation hook has run (and the component is not destroyed).</summary>
    internal bool Created => stage is not (Lifecycle.Attached or Lifecycle.Destroyed);

    /// <summary>The first-frame hook has run (and the component is not destroyed).</summary>
    internal bool Started => stage is Lifecycle.Running or Lifecycle.Resting;

    /// <summary>The scene's list bookkeeping: which of its lists hold this component.</summary>
    internal SceneLists Listed { get; set; }

    internal int PendingCalls { get; set; }
    internal HookSet Hooks { get; private set; }

    /// <summary>A disabled component keeps its object but runs no hooks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            RefreshLive();
        }
    }

    /// <summary>Whether repeating calls and sequences may run: like <see cref="IsLive"/>, but already true inside the
    /// creation hook of an active component.</summary>
    internal bool CanRun => Created && enabled && Obj is not null && Obj.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnTriggerContact(Physics.BoxCollider other) { }
    protected internal virtual void OnOverlay(Overlay overlay) { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Calls the public or private argument-less method <paramref name="method"/> of this component after
    /// <paramref name="seconds"/> of scaled game time. An unknown name does nothing (one warning is logged).
    /// The handle cancels this call alone.</summary>
    public ScheduledCall CallLater(string method, float seconds) => World.Scheduler.Add(this, method, seconds, -1f);

    /// <summary>Calls <paramref name="method"/> after <paramref name="first"/> seconds, then every
    /// <paramref name="every"/> seconds of scaled game time, until cancelled, destroyed or deactivated.</summary>
    public ScheduledCall CallRepeating(string method, float first, float every) =>
        World.Scheduler.Add(this, method, first, MathF.Max(every, 0.0001f));

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of scaled game time, unless this
    /// component is destroyed first; the handle cancels it.</summary>
    public ScheduledCall CallLater(Action action, float seconds) => World.Scheduler.Add(this, action, seconds, -1f);

    /// <summary>Cancels every pending delayed or repeating call of <paramref name="method"/> on this component.</summary>
    public void CancelCall(string method) => World.Scheduler.Cancel(this, method);

    public void CancelAllCalls() => World.Scheduler.Cancel(this, null);

    public bool IsCallPending(string method) => World.Scheduler.IsPending(this, method);

    /// <summary>Runs a timed sequence on this component; it stops when the component is destroyed or deactivated.
    /// Yield null for the next frame or <see cref="Wait.Seconds"/> for scaled seconds.</summary>
    public Sequence StartSequence(IEnumerator routine) => World.Sequences.Start(this, routine);

    public void StopSequence(Sequence sequence) => World.Sequences.Stop(sequence);

    public void StopAllSequences() => World.Sequences.StopAll(this);

    public T? GetComponent<T>() where T : class => Obj.GetComponent<T>();

    internal void Attach(SceneObject obj)
    {
        Obj = obj;
        Hooks = HookSetCache.Resolve(GetType());
    }

    /// <summary>Moves between live and not live after the enabled flag, the object's activity or the creation hook
    /// changed; a component that is due its creation hook asks the scene for it.</summary>
    internal void RefreshLive()
    {
        if (Obj is null)
        {
            return;
        }
        var wanted = enabled && Obj.ActiveInHierarchy;
        switch (stage)
        {
            case Lifecycle.Attached when wanted:
                Obj.Scene.CreateWhenReady(this);
                return;
            case Lifecycle.Asleep when wanted:
                GoLive(Lifecycle.Waiting);
                return;
            case Lifecycle.Resting when wanted:
                GoLive(Lifecycle.Running);
                return;
            case Lifecycle.Waiting when !wanted:
                GoDead(Lifecycle.Asleep);
                return;
            case Lifecycle.Running when !wanted:
                GoDead(Lifecycle.Resting);
                return;
        }
    }

    internal void RunCreate()
    {
        if (stage != Lifecycle.Attached)
        {
            return;
        }
        stage = Lifecycle.Asleep;
        OnCreate();
        RefreshLive();
    }

    /// <summary>Marks a live component as having had its first-frame hook (the hook itself is the caller's).</summary>
    internal void MarkStarted()
    {
        if (stage == Lifecycle.Waiting)
        {
            stage = Lifecycle.Running;
        }
    }

    /// <summary>Ends the component for good (it stops being live first); true when its destruction hook is due,
    /// that is when its creation hook had run.</summary>
    internal bool MarkDestroyed()
    {
        var was = stage;
        if (was == Lifecycle.Destroyed)
        {
            return false;
        }
        stage = Lifecycle.Destroyed;
        if (was is Lifecycle.Waiting or Lifecycle.Running)
        {
            Obj.Scene.OnComponentDead(this);
            OnDisabled();
        }
        return was != Lifecycle.Attached;
    }

    private void GoLive(Lifecycle next)
    {
        stage = next;
        Obj.Scene.OnComponentLive(this);
        OnEnabled();
    }

    private void GoDead(Lifecycle next)
    {
        stage = next;
        Obj.Scene.OnComponentDead(this);
        OnDisabled();
    }

    /// <summary>
    /// Where a component is in its life. Attached, then Asleep once the creation hook ran; live it is Waiting until
    /// its first-frame hook, then Running; a started component that stops being live is Resting. Destroyed is final.
    /// </summary>
    private enum Lifecycle : byte
    {
        Attached,
        Asleep,
        Waiting,
        Running,
        Resting,
        Destroyed,
    }
}

/// <summary>The scene lists a component is on (so it is never put on one twice).</summary>
[Flags]
internal enum SceneLists : byte
{
    None = 0,
    FirstFrame = 1,
    Hooks = 2,
}

/// <summary>Which hooks a component type overrides, found once per type.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    FirstFrame = 1,
    PhysicsStep = 2,
    Frame = 4,
    LateFrame = 8,
    TriggerContact = 16,
    Overlay = 32,
}

internal static class HookSetCache
{
    private static readonly Dictionary<Type, HookSet> Cache = [];
    private static readonly Lock Gate = new();

    public static HookSet Resolve(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var set))
            {
                return set;
            }
            set = HookSet.None;
            if (Overrides(type, nameof(Component.OnFirstFrame), Type.EmptyTypes)) { set |= HookSet.FirstFrame; }
            if (Overrides(type, nameof(Component.OnPhysicsStep), Type.EmptyTypes)) { set |= HookSet.PhysicsStep; }
            if (Overrides(type, nameof(Component.OnFrame), Type.EmptyTypes)) { set |= HookSet.Frame; }
            if (Overrides(type, nameof(Component.OnLateFrame), Type.EmptyTypes)) { set |= HookSet.LateFrame; }
            if (Overrides(type, nameof(Component.OnTriggerContact), [typeof(Physics.BoxCollider)])) { set |= HookSet.TriggerContact; }
            if (Overrides(type, nameof(Component.OnOverlay), [typeof(Overlay)])) { set |= HookSet.Overlay; }
            Cache[type] = set;
            return set;
        }
    }

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        // The parameter list picks the hook itself, so an unrelated overload of the same name does not confuse it.
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic, parameters);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

internal static class HookSetExtensions
{
    public static bool Has(this HookSet set, HookSet flag) => (set & flag) != 0;
}
