/*
 * Pins down when a component's hooks run, within one frame and across scene loads. Probes append
 * lines such as "a:frame" to a shared list, and the tests compare that list with the expected
 * order, clearing it first where earlier lines would get in the way. World.Step drives a whole
 * frame, while a creation hook runs as soon as the object is active and no build is open. The load
 * tests add that a requested scene change waits until the frame is finished, and that objects
 * marked to be kept move into the next scene with their hooks, calls and contacts intact.
 */
using System.Numerics;
using Gallop.Engine.Physics;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Tests;

public class HookOrderTests
{
    [Fact]
    public void OneFrameRunsTheHooksInTheirFixedOrder()
    {
        var lines = new List<string>();
        Probe? p = null;
        // Building the world already runs the creation and enabled hooks, before any frame, which
        // is why two lines are there at once.
        using var w = Kit.WorldWith(s =>
        {
            var body = s.Create("body");
            body.AddComponent<CharacterController>();
            p = body.AddProbe(lines, "p");
            // Three units per frame: the trigger at z 5 is crossed in the second frame.
            p.OnFrameDo = self => self.Obj.GetComponent<CharacterController>()!.Move(new Vector3(0, 0, 3));
            s.AddTrigger("gate", new Vector3(0, 1, 5), Vector3.One);
        });
        Assert.Equal(["p:create", "p:enabled"], lines);
        w.Step();
        lines.Clear();
        // Asked for between frames with no delay, the call comes due in the next frame, after the
        // frame hook and before the sequence's next step.
        p!.CallLater("Ping", 0f);
        p.StartSequence(p.Steps(3, 0f));
        // Drops whatever starting the sequence wrote, so the list below holds the lines of the
        // second frame alone.
        lines.Clear();
        // The body goes from z 3 to z 6 in this frame and meets the gate at 5. Two frames of a
        // sixtieth of a second make 0.033 s, so one 0.02 s physics step falls due here and none
        // did in the first frame.
        w.Step();
        Assert.Equal(["p:physics", "p:frame", "p:ping", "p:seq 1", "p:late", "p:contact gate", "p:overlay"], lines);
    }

    [Fact]
    public void StartHooksRunAheadOfTheFirstFrameOnceAndWhatTheyMakeStartsWithIt()
    {
        var lines = new List<string>();
        using var w = Kit.WorldWith(s => s.Create("maker").AddProbe(lines));
        var scene = w.CurrentScene!;
        // A probe whose first-frame hook makes another object, as laying the track does.
        var spawner = scene.Create("spawner").AddComponent<SpawnOnStart>();
        spawner.Lines = lines;
        lines.Clear();
        // Runs the waiting first-frame hooks without a frame: the frame count and the time both
        // stay at zero. "made" is created during this pass and is not started by it, so its line
        // is missing until the next step.
        w.RunStartHooks();
        Assert.Equal(["maker:first", "spawner:first"], lines);
        Assert.Equal(0, w.Clock.FrameCount);
        Assert.Equal(0.0, w.Clock.Time);
        lines.Clear();
        w.Step();
        // The start hooks do not run again; the object they made starts in the first frame.
        Assert.Equal(["made:first", "maker:frame", "made:frame"], lines.Where(l => !l.EndsWith(":late", StringComparison.Ordinal) && !l.EndsWith(":overlay", StringComparison.Ordinal)).ToList());
    }

    private sealed class SpawnOnStart : Component
    {
        /// <summary>
        /// Still null while AddComponent runs, because the test sets it afterwards. Reading it in
        /// OnFirstFrame works since that hook waits for RunStartHooks or a frame.
        /// </summary>
        public List<string>? Lines;

        protected internal override void OnFirstFrame()
        {
            Lines!.Add("spawner:first");
            Obj.Scene.Create("made").AddProbe(Lines);
        }
    }

    [Fact]
    public void FirstFrameHookRunsOnceBeforeTheFirstFrameHook()
    {
        var lines = new List<string>();
        using var w = Kit.WorldWith(s => s.Create("a").AddProbe(lines));
        w.Steps(3);
        // Physics lines follow the 0.02 s step and not the frame, so some frames have none. Taking
        // them out leaves a pattern that repeats frame by frame.
        lines.RemoveAll(l => l == "a:physics");
        Assert.Equal(["a:create", "a:enabled", "a:first", "a:frame", "a:late", "a:overlay", "a:frame", "a:late",
            "a:overlay", "a:frame", "a:late", "a:overlay"], lines);
    }

    [Fact]
    public void PhysicsStepsFollowScaledTimeInFixedSteps()
    {
        var lines = new List<string>();
        using var w = Kit.WorldWith(s => s.Create("a").AddProbe(lines));
        w.Steps(60);
        // One second of game time is fifty 0.02 s steps (give or take the one in progress).
        Assert.InRange(lines.Count(l => l == "a:physics"), 49, 50);
        lines.Clear();
        w.Clock.TimeScale = 0.5f;
        w.Steps(60);
        // Sixty frames at half speed are 0.5 s of game time, or 25 steps. The spare step either
        // way covers the part of a step carried over from the first second.
        Assert.InRange(lines.Count(l => l == "a:physics"), 24, 26);
    }

    [Fact]
    public void ComponentAddedDuringAFrameStartsNextFrame()
    {
        var lines = new List<string>();
        using var w = Kit.WorldWith(s =>
        {
            var p = s.Create("a").AddProbe(lines);
            p.OnFrameDo = self =>
            {
                // The probe's count reads 2 during the second frame, which is the last of the two
                // steps below. The new object is therefore made in that frame and must not get a
                // frame hook in it.
                if (self.Frames == 2)
                {
                    // Inside a build the creation hook waits until the fields are set.
                    self.Scene.BeginBuild();
                    self.Scene.Create("late").AddProbe(lines);
                    self.Scene.EndBuild();
                }
            };
        });
        w.Steps(2);
        Assert.Equal(["late:create", "late:enabled"], lines.Where(l => l.StartsWith("late", StringComparison.Ordinal)));
        var lastFrame = lines.LastIndexOf("a:frame");
        Assert.DoesNotContain("late:frame", lines);
        lines.Clear();
        w.Step();
        // Being at index 0 means the first-frame hook ran ahead of the older probe's lines for
        // this frame, its physics line included.
        Assert.Equal("late:first", lines[0]);
        Assert.Contains("late:frame", lines);
        _ = lastFrame;
    }

    [Fact]
    public void DeactivatedObjectRunsNoHooksAndReactivationResumes()
    {
        var lines = new List<string>();
        Probe? p = null;
        using var w = Kit.WorldWith(s => p = s.Create("a").AddProbe(lines));
        w.Steps(2);
        p!.Obj.SetActive(false);
        // The disabled hook runs inside SetActive itself; no step has passed since the call.
        Assert.Equal("a:disabled", lines[^1]);
        lines.Clear();
        w.Steps(3);
        Assert.Empty(lines);
        p.Obj.SetActive(true);
        w.Step();
        lines.RemoveAll(l => l == "a:physics");
        // No second first-frame hook: it ran already.
        Assert.Equal(["a:enabled", "a:frame", "a:late", "a:overlay"], lines);
    }

    [Fact]
    public void ParentDeactivationStopsTheChildren()
    {
        var lines = new List<string>();
        SceneObject? parent = null;
        SceneObject? child = null;
        using var w = Kit.WorldWith(s =>
        {
            parent = s.Create("parent");
            child = s.Create("child", parent);
            child.AddProbe(lines);
        });
        w.Step();
        parent!.SetActive(false);
        // ActiveSelf is the object's own switch and stays on. ActiveInHierarchy also takes the
        // parent into account, and that is what stops the hooks.
        Assert.True(child!.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        // The child hears of its parent's switch at once, through its own disabled hook.
        Assert.Equal("child:disabled", lines[^1]);
        lines.Clear();
        w.Step();
        Assert.Empty(lines);
    }

    private sealed class Overloaded : Component
    {
        /// <summary>
        /// Counts hook calls. The overload would add to it as well, but the test does not call it,
        /// so 3 after three steps means one hook call per frame.
        /// </summary>
        public int Frames;

        protected internal override void OnFrame() => Frames++;

        // Same name, different meaning: must not hide the hook.
        public void OnFrame(int extra) => Frames += extra;
    }

    [Fact]
    public void AnOverloadBesideAHookDoesNotHideIt()
    {
        Overloaded? o = null;
        using var w = Kit.WorldWith(s => o = s.Create("o").AddComponent<Overloaded>());
        w.Steps(3);
        Assert.Equal(3, o!.Frames);
    }

    /// <summary>A world whose scene holds one inactive object with a probe.</summary>
    private static World WorldWithSleeper(List<string> lines, out SceneObject sleeper)
    {
        SceneObject? o = null;
        var w = Kit.WorldWith(s =>
        {
            o = s.Create("sleeper");
            // Switched off before the probe is added, so the probe is attached to an inactive
            // object and its creation hook stays unrun when the world is handed back.
            o.SetActive(false);
            o.AddProbe(lines);
        });
        sleeper = o!;
        return w;
    }

    [Fact]
    public void ObjectCreatedInactiveIsCreatedWhenFirstActivated()
    {
        var lines = new List<string>();
        using var w = WorldWithSleeper(lines, out var o);
        w.Steps(2);
        Assert.Empty(lines);
        o.SetActive(true);
        // Creation and enabling both happen inside SetActive, in that order. The first-frame hook
        // still waits for the next step.
        Assert.Equal(["sleeper:create", "sleeper:enabled"], lines);
        w.Step();
        Assert.Equal("sleeper:first", lines[2]);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void SwitchedOffAndOnWithinAFrameRunsEachHookOnce(bool afterStart, bool byObject)
    {
        var lines = new List<string>();
        Probe? p = null;
        using var w = Kit.WorldWith(s => p = s.Create("a").AddProbe(lines));
        if (afterStart)
        {
            w.Step();
        }
        // Goes off and on three times with no step between. A probe entered again on each return,
        // without being taken out or recognised, would show up below as repeated lines within one
        // frame.
        for (var i = 0; i < 3; i++)
        {
            if (byObject)
            {
                p!.Obj.SetActive(false);
                p.Obj.SetActive(true);
            }
            else
            {
                p!.Enabled = false;
                p.Enabled = true;
            }
        }
        Assert.True(p!.IsLive);
        lines.Clear();
        w.Steps(2);
        lines.RemoveAll(l => l == "a:physics");
        // Before the first step the first-frame hook is still owed and must come exactly once.
        // After a step it has been used up, and switching must not bring it back.
        var first = afterStart ? Array.Empty<string>() : ["a:first"];
        Assert.Equal([.. first, "a:frame", "a:late", "a:overlay", "a:frame", "a:late", "a:overlay"], lines);
    }

    [Fact]
    public void ComponentNeverCreatedIsDestroyedWithoutHooks()
    {
        var lines = new List<string>();
        using var w = WorldWithSleeper(lines, out var o);
        var p = o.GetComponent<Probe>()!;
        // Attached but not live: a probe counts as live once it has been created and enabled,
        // which an inactive object prevents.
        Assert.False(p.IsLive);
        w.CurrentScene!.Destroy(o);
        w.Step();
        // Hooks come in pairs: with no create or enabled line there is no disabled or destroyed
        // line either, though the probe is marked as destroyed.
        Assert.Empty(lines);
        Assert.True(p.IsDestroyed);
        Assert.False(p.IsLive);
        // Switching a destroyed object or its component on again must not run the creation hook
        // that never ran.
        o.SetActive(true);
        p.Enabled = false;
        p.Enabled = true;
        w.Step();
        Assert.Empty(lines);
    }
}

/// <summary>
/// Covers changing scenes. Scenes.Load and Reload only record a request, which is carried out at
/// the end of the frame, while LoadNow has switched by the time it returns. Loading tears down the
/// old scene, except for kept objects, which are handed to the new one.
/// </summary>
public class SceneLoadTests
{
    /// <summary>
    /// A template of one bare object. The probe is added to the clone afterwards, so that it can
    /// write to the test's own list.
    /// </summary>
    private static readonly Template Spark = new("Spark", s =>
    {
        var o = s.Create("spark");
        return o;
    });

    /// <summary>Scene "A" and scene "B" at positions 0 and 1; B has three probes and a cloned template.</summary>
    private static World TwoScenes(List<string> lines)
    {
        var w = Kit.NewWorld();
        w.Scenes.Register("A", s => s.Create("a").AddProbe(lines));
        w.Scenes.Register("B", s =>
        {
            s.Create("b1").AddProbe(lines);
            s.Create("b2").AddProbe(lines);
            var clone = s.Clone(Spark, new Vector3(0, 0, 3), Quaternion.Identity);
            clone.AddProbe(lines);
            s.Create("b3").AddProbe(lines);
        });
        // The alias points at position 1, which is B because positions follow the order of
        // registration.
        w.Scenes.Alias("Bee", 1);
        // This load counts too, so the tests start with LoadCount at 1.
        w.LoadNow("A");
        return w;
    }

    [Fact]
    public void LoadAskedInsideAFrameHookTakesEffectAfterTheFrame()
    {
        var lines = new List<string>();
        using var w = TwoScenes(lines);
        var a = w.CurrentScene!.Find("a")!.GetComponent<Probe>()!;
        a.OnFrameDo = self => self.World.Scenes.Load("B");
        lines.Clear();
        // Simulate runs the hooks of the frame but not its end, which lets the test look at the
        // moment when B is requested and A is still current. FinishFrame then makes the switch.
        w.Simulate(World.HeadlessFrameSeconds);
        // The rest of the frame still belongs to A.
        Assert.Equal("A", w.CurrentScene!.Name);
        Assert.Equal(["a:first", "a:frame", "a:late", "a:overlay"], lines);
        w.FinishFrame();
        Assert.Equal("B", w.CurrentScene!.Name);
        Assert.Equal(2, w.LoadCount);
        // The first four lines are those of the frame checked above. Two are taken because B's
        // probes write to the same list after A has been torn down.
        Assert.Equal(["a:disabled", "a:destroyed"], lines.Skip(4).Take(2));
        Assert.Null(w.CurrentScene.Find("a"));
    }

    [Fact]
    public void CreationHooksOfALoadedSceneAllRunBeforeAnyFirstFrameHook()
    {
        var lines = new List<string>();
        using var w = TwoScenes(lines);
        lines.Clear();
        Assert.True(w.LoadNow("B"));
        w.Steps(2);
        var lastCreate = lines.FindLastIndex(l => l.EndsWith(":create", StringComparison.Ordinal));
        var firstFirst = lines.FindIndex(l => l.EndsWith(":first", StringComparison.Ordinal));
        // Four probes: b1, b2, b3 and the one on the spark clone.
        Assert.Equal(4, lines.Count(l => l.EndsWith(":create", StringComparison.Ordinal)));
        Assert.Equal(4, lines.Count(l => l.EndsWith(":first", StringComparison.Ordinal)));
        // Compares the last creation line with the first first-frame line, so a single component
        // started too early fails the test whatever the order among the others.
        Assert.True(lastCreate < firstFirst, string.Join(", ", lines));
        // The clone was placed before its creation hook ran.
        Assert.Equal(new Vector3(0, 0, 3), w.CurrentScene!.Find("spark")!.Position);
    }

    [Fact]
    public void LoadByPositionByAliasAndReload()
    {
        var lines = new List<string>();
        using var w = TwoScenes(lines);
        Assert.True(w.Scenes.Load(1));
        w.Step();
        Assert.Equal("B", w.CurrentScene!.Name);
        var before = w.CurrentScene;
        Assert.True(w.Scenes.Reload());
        // Reload is a request like Load: the old scene object stays current until the step, and a
        // new one with the same name and index replaces it.
        Assert.Same(before, w.CurrentScene);
        w.Step();
        Assert.NotSame(before, w.CurrentScene);
        Assert.Equal("B", w.CurrentScene!.Name);
        Assert.Equal(1, w.CurrentScene.Index);
        Assert.True(w.Scenes.Load("Bee"));
        w.Step();
        Assert.Equal(1, w.CurrentScene!.Index);
        // The initial A, the load by position, the reload and the load by alias make four.
        Assert.Equal(4, w.LoadCount);
    }

    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 7)]
    [InlineData(null, -1)]
    public void UnknownSceneWritesOneErrorAndChangesNothing(string? name, int index)
    {
        var lines = new List<string>();
        using var w = TwoScenes(lines);
        var scene = w.CurrentScene;
        // The null rows test loading by position: with two scenes registered, 7 is past the end
        // and -1 is before the start.
        var ok = name is not null ? w.Scenes.Load(name) : w.Scenes.Load(index);
        Assert.False(ok);
        Assert.Single(w.Log.Errors);
        Assert.False(w.Scenes.LoadPending);
        // Running on shows that the refused request left nothing behind: no switch happens later
        // and the error is not written again.
        w.Steps(2);
        Assert.Same(scene, w.CurrentScene);
        Assert.Equal(1, w.LoadCount);
        Assert.Single(w.Log.Errors);
    }

    [Fact]
    public void UnknownLoadAfterAValidOneKeepsTheValidRequest()
    {
        var lines = new List<string>();
        using var w = TwoScenes(lines);
        w.Scenes.Load("B");
        // Refusing the unknown name must leave the pending request for B alone and not clear it.
        w.Scenes.Load("Nowhere");
        w.Step();
        Assert.Equal("B", w.CurrentScene!.Name);
    }

    [Fact]
    public void KeptObjectsKeepWorkingAcrossLoads()
    {
        var lines = new List<string>();
        using var w = TwoScenes(lines);
        var keeper = w.CurrentScene!.Create("keeper");
        var child = w.CurrentScene.Create("keeper child", keeper);
        var p = keeper.AddProbe(lines);
        var c = child.AddProbe(lines);
        // Only the parent is marked. The child has to come along as part of its tree, which the
        // checks on its scene and frame count confirm.
        w.CurrentScene.KeepAcrossLoads(keeper);
        p.CallRepeating("Ping", 0.1f, 0.1f);
        w.Steps(2);
        var frames = p.Frames;
        w.Scenes.Load("B");
        w.Step();
        Assert.Equal("B", w.CurrentScene!.Name);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, w.CurrentScene.Find("keeper"));
        // Scene must point at the new scene, since hooks reach the rest of the world through it.
        Assert.Same(w.CurrentScene, keeper.Scene);
        Assert.Same(w.CurrentScene, child.Scene);
        Assert.DoesNotContain("keeper:destroyed", lines);
        var pings = p.Pings;
        w.Steps(30);
        Assert.True(p.Frames >= frames + 30, $"kept frame hook ran {p.Frames - frames} times");
        Assert.True(c.Frames >= 30);
        // Thirty frames are half a second, so a call every 0.1 s comes due about five times. Four
        // allows for where in its cycle the load caught it.
        Assert.True(p.Pings >= pings + 4);
        // A second load still keeps it, and it is destroyed like anything else when asked.
        w.Scenes.Load("A");
        w.Step();
        Assert.Same(keeper, w.CurrentScene!.Find("keeper"));
        w.CurrentScene.Destroy(keeper);
        // Destroying the kept parent takes the child with it, and being marked as kept does not
        // bring either back at the next load.
        Assert.Contains("keeper child:destroyed", lines);
        w.Scenes.Load("B");
        w.Step();
        Assert.Null(w.CurrentScene!.Find("keeper"));
    }

    [Fact]
    public void KeptBodyStillGetsContactsAfterALoad()
    {
        var lines = new List<string>();
        var w = Kit.NewWorld();
        using var _ = w;
        w.Scenes.Register("A", s =>
        {
            var horse = s.Create("horse");
            horse.AddComponent<CharacterController>();
            horse.AddProbe(lines);
            s.KeepAcrossLoads(horse);
        });
        w.Scenes.Register("B", s => s.AddTrigger("coin", new Vector3(0, 1, 6), Vector3.One));
        w.LoadNow("A");
        // A frame in A first, so that the body is already in use before the load takes it to
        // another scene.
        w.Step();
        w.Scenes.Load("B");
        w.Step();
        var horse = w.CurrentScene!.Find("horse")!;
        var cc = horse.GetComponent<CharacterController>()!;
        // The horse stands at z 3, 6, 9 and 12 after the four steps. It meets the coin around 6
        // and goes past it, and that makes one contact.
        for (var i = 0; i < 4; i++)
        {
            cc.Move(new Vector3(0, 0, 3));
            w.Step();
        }
        Assert.Equal(1, horse.GetComponent<Probe>()!.Contacts);
    }

    [Fact]
    public void KeptCameraBecomesMainWhenTheNewSceneHasNone()
    {
        var w = Kit.NewWorld();
        using var _ = w;
        w.Scenes.Register("A", s =>
        {
            var cam = s.Create("cam");
            cam.AddComponent<Rendering.Camera>();
            s.KeepAcrossLoads(cam);
        });
        w.Scenes.Register("B", s => s.Create("empty"));
        w.Scenes.Register("C", s => s.Create("own cam").AddComponent<Rendering.Camera>());
        w.LoadNow("A");
        // B has no camera of its own, so the kept one takes the place of main camera.
        w.LoadNow("B");
        Assert.Equal("cam", w.CurrentScene!.MainCamera?.Obj.Name);
        w.LoadNow("C");
        // A camera belonging to the new scene wins over the kept one, although the kept one came
        // along as well.
        Assert.Equal("own cam", w.CurrentScene!.MainCamera?.Obj.Name);
    }
}
