using System.Reflection;
using System.Runtime.InteropServices;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Timing;

/// <summary>
/// Delayed and repeating calls in scaled game time. Calls by name resolve once per (type, name) to a cached
/// delegate; a name the type lacks does nothing and is reported once.
/// </summary>
public sealed class Scheduler
{
    private static readonly Dictionary<(Type, string), Action<Component>?> Resolved = [];
    private static readonly HashSet<Type> Prepared = [];
    private static readonly Lock ResolveGate = new();
    private static readonly MethodInfo BindOpen =
        typeof(Scheduler).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly World world;
    // Room for a run's calls at their most (a clean-up check per pooled object in use, and the rest): growing the
    // list in play copied it whole in the middle of a frame.
    private readonly List<Entry> entries = new(512);
    private readonly HashSet<(Type, string)> warned = [];
    private long lastId;
    private bool dirty;

    internal Scheduler(World world) => this.world = world;

    /// <summary>Delayed and repeating calls still waiting, destroy timers included.</summary>
    public int PendingCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < entries.Count; i++)
            {
                if (entries[i].Alive)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal ScheduledCall Add(Component owner, string method, float delay, float interval)
    {
        var action = Resolve(owner.GetType(), method);
        if (action is null)
        {
            if (warned.Add((owner.GetType(), method)))
            {
                world.Log.Warning($"no method '{method}' on {owner.GetType().Name}: call ignored");
            }
            return default;
        }
        if (owner.IsDestroyed || (interval > 0f && !owner.CanRun))
        {
            return default;
        }
        return Push(new Entry { Owner = owner, Name = method, Named = action }, delay, interval);
    }

    internal ScheduledCall Add(Component owner, Action action, float delay, float interval) =>
        owner.IsDestroyed ? default : Push(new Entry { Owner = owner, Plain = action }, delay, interval);

    internal void AddDestroy(SceneObject obj, float delay) =>
        entries.Add(new Entry { Target = obj, Remaining = Math.Max(0.0, delay), Interval = -1f, Alive = true });

    internal void Cancel(Component owner, string? method)
    {
        if (owner.PendingCalls == 0)
        {
            return;
        }
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Alive && e.Owner == owner && (method is null || e.Name == method))
            {
                Kill(i);
            }
        }
    }

    /// <summary>A deactivated object keeps its delayed calls but loses its repeating ones.</summary>
    internal void CancelRepeating(Component owner)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Alive && e.Owner == owner && e.Interval > 0f)
            {
                Kill(i);
            }
        }
    }

    internal void ForgetDestroy(SceneObject obj)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Alive && entries[i].Target == obj)
            {
                Kill(i);
            }
        }
    }

    internal void Cancel(long id)
    {
        var i = IndexOf(id);
        if (i >= 0)
        {
            Kill(i);
        }
    }

    internal bool IsPending(long id) => IndexOf(id) >= 0;

    private int IndexOf(long id)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Id == id && entries[i].Alive)
            {
                return i;
            }
        }
        return -1;
    }

    internal bool IsPending(Component owner, string method)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Alive && e.Owner == owner && e.Name == method)
            {
                return true;
            }
        }
        return false;
    }

    internal void Run(double dt)
    {
        // Calls added by a running call wait at least until the next frame.
        var n = entries.Count;
        for (var i = 0; i < n; i++)
        {
            // Counted down in place: most entries are only waiting, and copying each out and back twice a frame was
            // most of the walk. The span is taken afresh each time, since a call run below may grow the list.
            ref var slot = ref CollectionsMarshal.AsSpan(entries)[i];
            if (!slot.Alive)
            {
                continue;
            }
            slot.Remaining -= dt;
            if (slot.Remaining > 0)
            {
                continue;
            }
            var e = slot;
            if (e.Target is not null)
            {
                Kill(i);
                e.Target.Scene.Destroy(e.Target);
                continue;
            }
            var owner = e.Owner!;
            if (e.Interval > 0f)
            {
                e.Remaining += e.Interval;
                if (e.Remaining <= 0)
                {
                    e.Remaining = e.Interval;
                }
                entries[i] = e;
            }
            else
            {
                Kill(i);
            }
            // A delayed call on an inactive object still runs (the object may be reactivated by it).
            if (owner.IsDestroyed)
            {
                continue;
            }
            if (e.Named is not null)
            {
                e.Named(owner);
            }
            else
            {
                e.Plain!();
            }
        }
        if (dirty)
        {
            entries.RemoveAll(static e => !e.Alive);
            dirty = false;
        }
    }

    private ScheduledCall Push(Entry e, float delay, float interval)
    {
        e.Owner!.PendingCalls++;
        e.Id = ++lastId;
        e.Remaining = Math.Max(0.0, delay);
        e.Interval = interval;
        e.Alive = true;
        entries.Add(e);
        return new ScheduledCall(this, e.Id);
    }

    private void Kill(int i)
    {
        var e = entries[i];
        e.Alive = false;
        if (e.Owner is not null)
        {
            e.Owner.PendingCalls--;
        }
        e.Owner = null;
        e.Target = null;
        e.Named = null;
        e.Plain = null;
        entries[i] = e;
        dirty = true;
    }

    /// <summary>Resolves, once per type, every method a call by name could name on it (the parameterless ones), so
    /// that the first delayed call of a kind during play finds its delegate made: the reflection cost the first
    /// power-up's frame tens of kilobytes and milliseconds.</summary>
    internal static void Prepare(Type type)
    {
        lock (ResolveGate)
        {
            if (!Prepared.Add(type))
            {
                return;
            }
        }
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition && m.GetParameters().Length == 0)
                {
                    Resolve(type, m.Name);
                }
            }
        }
    }

    internal static Action<Component>? Resolve(Type type, string method)
    {
        lock (ResolveGate)
        {
            if (Resolved.TryGetValue((type, method), out var cached))
            {
                return cached;
            }
            Action<Component>? action = null;
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
                    | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null && m.ReturnType == typeof(void))
                {
                    action = (Action<Component>)BindOpen.MakeGenericMethod(t).Invoke(null, [m])!;
                    break;
                }
            }
            Resolved[(type, method)] = action;
            return action;
        }
    }

    private static Action<Component> Bind<T>(MethodInfo m) where T : Component
    {
        var open = m.CreateDelegate<Action<T>>();
        return c => open((T)c);
    }

    private struct Entry
    {
        public long Id;
        public Component? Owner;
        public SceneObject? Target;
        public string? Name;
        public Action<Component>? Named;
        public Action? Plain;
        public double Remaining;
        public float Interval;
        public bool Alive;
    }
}

/// <summary>
/// One delayed or repeating call, as returned when it was asked for: it cancels that call alone, whatever its
/// method. The default value stands for a call that was never scheduled (an unknown name, a destroyed owner).
/// </summary>
public readonly struct ScheduledCall
{
    private readonly Scheduler? scheduler;
    private readonly long id;

    internal ScheduledCall(Scheduler scheduler, long id)
    {
        this.scheduler = scheduler;
        this.id = id;
    }

    /// <summary>True until the call has run (a delayed one), or is cancelled, or its component is destroyed.</summary>
    public bool IsPending => scheduler is not null && scheduler.IsPending(id);

    /// <summary>Stops the call if it is still waiting; otherwise does nothing.</summary>
    public void Cancel() => scheduler?.Cancel(id);
}
