using System.Collections;
using Gallop.Engine.Audio;
using Gallop.Engine.Input;
using Gallop.Engine.Services;
using Gallop.Engine.Storage;
using Gallop.Engine.Timing;

namespace Gallop.Engine.Scenes;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the hooks a subclass overrides, at fixed moments:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the object is first active after the builder that made it returned
/// (for a loaded scene, all creation hooks run before any first-frame hook); then <see cref="OnEnabled"/>.</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/>: each time the object becomes active / inactive in the
/// hierarchy (or the component's <see cref="Enabled"/> flag flips).</item>
/// <item>Each frame, in this order: <see cref="OnFirstFrame"/> (once, for live components that have not had it),
/// <see cref="OnPhysicsStep"/> (0..n times, fixed 0.02 s of scaled time), <see cref="OnFrame"/>, due delayed and
/// repeating calls and timed sequences, <see cref="OnLateFrame"/>, <see cref="OnTriggerContact"/> (when two
/// colliders start to overlap), <see cref="OnOverlay"/>; then the frame is drawn and a requested scene load runs.</item>
/// <item><see cref="OnDestroyed"/>: once, when the object or component is destroyed or its scene unloads.</item>
/// </list>
/// Hooks run only while the object is active in the hierarchy and the component is enabled. Which hooks a type
/// overrides is resolved once per type, so unused hooks cost nothing per frame.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject Obj { get; private set; } = null!;
    public World World => Obj.Scene.World;
    public Scene Scene => Obj.Scene;
    public Clock Time => World.Clock;
    public InputState Input => World.Input;
    public PreferencesStore Prefs => World.Prefs;
    public GameLog Log => World.Log;
    public GameRandom Random => World.Random;
    public AudioMixer Audio => World.Audio;

    public bool IsDestroyed { get; internal set; }
    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool Live { get; private set; }
    internal bool PendingStart { get; set; }
    internal bool InHookLists { get; set; }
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

    /// <summary>True while the hooks run: enabled, not destroyed, object active in the hierarchy.</summary>
    public bool IsLive => Live;

    /// <summary>Whether repeating calls and sequences may run: like <see cref="IsLive"/>, but already true inside the
    /// creation hook of an active component.</summary>
    internal bool CanRun => enabled && !IsDestroyed && Obj is not null && Obj.ActiveInHierarchy && (Live || Created);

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
    /// <paramref name="seconds"/> of scaled game time. An unknown name does nothing (one warning is logged).</summary>
    public void CallLater(string method, float seconds) => World.Scheduler.Add(this, method, seconds, -1f);

    /// <summary>Calls <paramref name="method"/> after <paramref name="first"/> seconds, then every
    /// <paramref name="every"/> seconds of scaled game time, until cancelled, destroyed or deactivated.</summary>
    public void CallRepeating(string method, float first, float every) =>
        World.Scheduler.Add(this, method, first, MathF.Max(every, 0.0001f));

    public void CallLater(Action action, float seconds) => World.Scheduler.Add(this, action, seconds, -1f);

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

    internal void RefreshLive()
    {
        if (Obj is null)
        {
            return;
        }
        var now = enabled && !IsDestroyed && Obj.ActiveInHierarchy && Created;
        if (now == Live)
        {
            if (!Created && enabled && Obj.ActiveInHierarchy && !IsDestroyed)
            {
                Obj.Scene.CreateWhenReady(this);
            }
            return;
        }
        Live = now;
        if (now)
        {
            Obj.Scene.OnComponentLive(this);
            OnEnabled();
        }
        else
        {
            Obj.Scene.OnComponentDead(this);
            OnDisabled();
        }
    }

    internal void RunCreate()
    {
        if (Created || IsDestroyed)
        {
            return;
        }
        Created = true;
        OnCreate();
        RefreshLive();
    }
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
