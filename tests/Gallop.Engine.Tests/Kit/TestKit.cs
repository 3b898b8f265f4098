/*
 * Gives the engine tests small ready-made worlds and a component that reports what the engine
 * calls on it. A test passes WorldWith a function that fills scene "A", adding boxes and probes
 * through the extension methods, then steps the world and reads the lines or counters. Several
 * probes can share one list, which turns the order of calls across objects into a plain sequence
 * to compare.
 */
using System.Collections;
using System.Numerics;
using Gallop.Engine.Physics;
using Gallop.Engine.Scenes;
using Gallop.Engine.Timing;

namespace Gallop.Engine.Tests;

/// <summary>Small worlds and a recording component shared by the engine tests.</summary>
internal static class Kit
{
    /// <summary>
    /// The fixed seed keeps random choices the same from run to run, and the captured log can be
    /// read back by a test.
    /// </summary>
    public static World NewWorld(string? dataDirectory = null) =>
        new(new WorldOptions { Seed = 1, CaptureDebugLog = true, DataDirectory = dataDirectory });

    /// <summary>A world with one scene "A" made by <paramref name="build"/>, already loaded.</summary>
    public static World WorldWith(Action<Scene> build)
    {
        var w = NewWorld();
        w.Scenes.Register("A", build);
        // The build function has run by the time LoadNow returns, so callers can assign local
        // variables inside it and use them straight after.
        Assert.True(w.LoadNow("A"));
        return w;
    }

    public static void Steps(this World w, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            w.Step();
        }
    }

    public static Probe AddProbe(this SceneObject obj, List<string> lines, string? label = null)
    {
        // Lines is set after the component is added; anything the probe reports before that is
        // dropped, because Add skips a null list.
        var p = obj.AddComponent<Probe>();
        p.Label = label ?? obj.Name;
        p.Lines = lines;
        return p;
    }

    /// <summary>
    /// The position goes on the object and the size on the box, so the box is centred on the
    /// position unless its Center is changed.
    /// </summary>
    public static BoxCollider AddTrigger(this Scene s, string name, Vector3 position, Vector3 size)
    {
        var o = s.Create(name);
        o.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    public static BoxCollider AddSolid(this Scene s, string name, Vector3 position, Vector3 size, SurfaceShape shape = SurfaceShape.Box)
    {
        var o = s.Create(name);
        o.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Shape = shape;
        return box;
    }
}

/// <summary>Writes "label:hook" for every hook and named call it gets.</summary>
internal sealed class Probe : Component
{
    public string Label = "";
    public List<string>? Lines;
    public Action<Probe>? OnFrameDo;
    public int Frames;
    public int Contacts;
    public int Pings;

    /// <summary>
    /// Without a list the probe writes nothing but still counts, which suits tests that need just
    /// the counters or OnFrameDo.
    /// </summary>
    private void Add(string what) => Lines?.Add(Label + ":" + what);

    protected internal override void OnCreate()
    {
        Add("create");
    }

    protected internal override void OnEnabled() => Add("enabled");

    protected internal override void OnFirstFrame()
    {
        Add("first");
    }

    protected internal override void OnPhysicsStep() => Add("physics");

    protected internal override void OnFrame()
    {
        // Counted and written before OnFrameDo runs, so the callback already sees the current
        // frame included, and its own lines follow "frame".
        Frames++;
        Add("frame");
        OnFrameDo?.Invoke(this);
    }

    protected internal override void OnLateFrame() => Add("late");

    /// <summary>
    /// The line names the other side's object: when a horse meets a gate, the horse's probe writes
    /// "horse:contact gate".
    /// </summary>
    protected internal override void OnTriggerContact(BoxCollider other)
    {
        Contacts++;
        Add("contact " + other.Obj.Name);
    }

    protected internal override void OnOverlay(Overlay overlay) => Add("overlay");

    protected internal override void OnDisabled() => Add("disabled");

    protected internal override void OnDestroyed() => Add("destroyed");

    public void Ping()
    {
        Pings++;
        Add("ping");
    }

    // Reached only by name, through the scheduler.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "called by name")]
    private void Secret() => Add("secret");

    /// <summary>
    /// Runs nothing until the first advance. Steps(2, 0f) writes "seq 0", yields null, writes "seq
    /// 1", yields null again and then writes "seq end", so the end comes one resume after the last
    /// number. A count of zero writes "seq end" at once.
    /// </summary>
    public IEnumerator Steps(int count, float wait)
    {
        for (var i = 0; i < count; i++)
        {
            Add("seq " + i);
            if (wait > 0f)
            {
                yield return Wait.Seconds(wait);
            }
            else
            {
                yield return null;
            }
        }
        Add("seq end");
    }
}
