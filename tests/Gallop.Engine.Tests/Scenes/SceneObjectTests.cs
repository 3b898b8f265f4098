/*
 * Covers the object tree and the life of what hangs on it: parenting, lookup, destruction, cloning
 * and materials. Most tests build a small scene through Kit.WorldWith, change it from outside or
 * from a hook, and then check both the tree and what the world registered, such as roots,
 * colliders, renderers and timers. Destruction takes effect within the call. Cloning runs the
 * template's builder first, then places the copy, and only then runs the creation hooks.
 */
using System.Numerics;
using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Tests;

public class SceneObjectTests
{
    /// <summary>
    /// Compares by distance, because turning and scaling leave small rounding errors that an exact
    /// comparison would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Length() < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void SetParentKeepsTheWorldPlacementAndTheRootList()
    {
        SceneObject? a = null;
        SceneObject? b = null;
        using var w = Kit.WorldWith(s =>
        {
            a = s.Create("a");
            a.Position = new Vector3(10, 0, 0);
            a.Rotation = Maths.Euler(0, 90, 0);
            a.LocalScale = new Vector3(2, 2, 2);
            b = s.Create("b");
            b.Position = new Vector3(10, 0, 5);
        });
        var scene = w.CurrentScene!;
        b!.SetParent(a);
        Assert.Equal(["a"], scene.Roots.Select(r => r.Name));
        Assert.Same(a, b.Parent);
        Near(new Vector3(10, 0, 5), b.Position);
        // The parent is scaled by 2 and turned by 90 degrees, so the child's local values had to
        // be recalculated for its world scale to stay at 1.
        Near(Vector3.One, b.WorldScale);
        // Moving the parent carries the child.
        a!.Position = new Vector3(0, 0, 0);
        // The parent moved by -10 along x, and the child went from (10, 0, 5) to (0, 0, 5).
        Near(new Vector3(0, 0, 5), b.Position);
        b.SetParent(null);
        // The second call finds no parent to leave and must not enter b in the root list twice.
        b.SetParent(null);
        Assert.Equal(["a", "b"], scene.Roots.Select(r => r.Name));
        Near(new Vector3(0, 0, 5), b.Position);
        // Without keeping the world placement the local values stay.
        b.LocalPosition = new Vector3(1, 0, 0);
        b.SetParent(a, keepWorld: false);
        Assert.Equal(new Vector3(1, 0, 0), b.LocalPosition);
        // The local (1, 0, 0) is doubled by the parent's scale and then turned by its rotation.
        // The parent stands at the origin, so nothing is added.
        Near(Vector3.Transform(new Vector3(2, 0, 0), a.Rotation), b.Position);
        Assert.Equal(["a"], scene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void ParentingUnderItselfOrADescendantIsRefused()
    {
        SceneObject? a = null;
        SceneObject? c = null;
        using var w = Kit.WorldWith(s =>
        {
            a = s.Create("a");
            var b = s.Create("b", a);
            c = s.Create("c", b);
        });
        // Putting a under its own grandchild would close a loop and cut the tree off from the
        // roots. The call does nothing and does not throw, and c can still be found.
        a!.SetParent(c);
        a.SetParent(a);
        Assert.Null(a.Parent);
        Assert.Equal(["a"], w.CurrentScene!.Roots.Select(r => r.Name));
        Assert.Same(c, w.CurrentScene.Find("c"));
    }

    [Fact]
    public void FindLooksThroughTheTreeAndFindChildOnlyAtTheFirstLevel()
    {
        SceneObject? platform = null;
        using var w = Kit.WorldWith(s =>
        {
            platform = s.Create("Platform");
            var deco = s.Create("Deco", platform);
            s.Create("Spwan Point", deco);
            s.Create("Marker", platform).Tag = "Finish";
        });
        // "Spwan Point" lies two levels down, under Deco, so the first-level search misses it and
        // the deep search finds it.
        Assert.Null(platform!.FindChild("Spwan Point"));
        Assert.NotNull(platform.FindDescendant("Spwan Point"));
        Assert.Equal("Marker", platform.FindChild("Marker")!.Name);
        Assert.Equal("Spwan Point", w.CurrentScene!.Find("Spwan Point")!.Name);
        Assert.Equal("Marker", w.CurrentScene.FindWithTag("Finish")!.Name);
        Assert.Null(w.CurrentScene.Find("Nothing"));
    }

    [Fact]
    public void DestroyTakesTheWholeTreeNow()
    {
        var lines = new List<string>();
        SceneObject? root = null;
        SceneObject? leaf = null;
        using var w = Kit.WorldWith(s =>
        {
            root = s.Create("root");
            var mid = s.Create("mid", root);
            leaf = s.Create("leaf", mid);
            // Each of the three gets a probe, a renderer and a collider, so the counts below show
            // whether every kind of registration is undone.
            foreach (var o in new[] { root, mid, leaf })
            {
                o.AddProbe(lines);
                o.AddComponent<MeshRenderer>();
                o.AddComponent<BoxCollider>().IsTrigger = true;
            }
            s.Create("other").AddComponent<MeshRenderer>();
        });
        w.Step();
        var scene = w.CurrentScene!;
        Assert.Equal(4, scene.ObjectCount);
        Assert.Equal(3, w.Physics.ColliderCount);
        lines.Clear();
        scene.Destroy(root!);
        // Checked without a step in between: the hooks, the root list, the object count and the
        // colliders are all settled when Destroy returns.
        Assert.Equal(3, lines.Count(l => l.EndsWith(":destroyed", StringComparison.Ordinal)));
        Assert.Equal(3, lines.Count(l => l.EndsWith(":disabled", StringComparison.Ordinal)));
        Assert.True(root!.IsDestroyed && leaf!.IsDestroyed);
        Assert.Equal(["other"], scene.Roots.Select(r => r.Name));
        Assert.Equal(1, scene.ObjectCount);
        Assert.Equal(0, w.Physics.ColliderCount);
        Assert.Null(scene.Find("leaf"));
        lines.Clear();
        w.Step();
        Assert.Empty(lines);
        Assert.Single(scene.Renderers);
        // Destroying twice is harmless.
        scene.Destroy(root);
    }

    [Fact]
    public void DestroyOfAChildLeavesItsParent()
    {
        SceneObject? parent = null;
        SceneObject? child = null;
        using var w = Kit.WorldWith(s =>
        {
            parent = s.Create("parent");
            child = s.Create("child", parent);
        });
        w.CurrentScene!.Destroy(child!);
        // The child has to leave its parent's list too, or the parent would go on holding a
        // destroyed object.
        Assert.Empty(parent!.Children);
        Assert.False(parent.IsDestroyed);
        Assert.Equal(["parent"], w.CurrentScene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void DestroyInsideAFrameHookStopsTheVictimsHooksThatFrame()
    {
        var lines = new List<string>();
        using var w = Kit.WorldWith(s =>
        {
            var killer = s.Create("killer").AddProbe(lines);
            s.Create("victim").AddProbe(lines);
            killer.OnFrameDo = self =>
            {
                // The killer was created first, so its frame hook runs before the victim's. The
                // victim's turn in this same frame is still to come and must be skipped.
                if (self.Frames == 2)
                {
                    self.Scene.Destroy(self.Scene.Find("victim")!);
                }
            };
        });
        w.Step();
        lines.Clear();
        w.Step();
        Assert.Contains("victim:destroyed", lines);
        Assert.DoesNotContain("victim:frame", lines);
        Assert.DoesNotContain("victim:late", lines);
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    public void DestroyAfterWaitsScaledSeconds(float scale, int frames)
    {
        var lines = new List<string>();
        SceneObject? o = null;
        using var w = Kit.WorldWith(s =>
        {
            o = s.Create("power-up");
            o.AddProbe(lines);
        });
        w.Clock.TimeScale = scale;
        w.CurrentScene!.DestroyAfter(o!, 1f);
        // One frame short of the second. The timer counts game time, so half speed takes 120
        // frames where full speed takes 60.
        w.Steps(frames - 1);
        Assert.False(o!.IsDestroyed);
        w.Step();
        Assert.True(o.IsDestroyed);
        Assert.Single(lines, "power-up:destroyed");
    }

    [Fact]
    public void DestroyedEarlierThanItsTimerIsDestroyedOnce()
    {
        var lines = new List<string>();
        SceneObject? o = null;
        using var w = Kit.WorldWith(s => o = s.Create("x"));
        var x = o!;
        x.AddProbe(lines);
        w.CurrentScene!.DestroyAfter(x, 0.5f);
        w.CurrentScene.Destroy(x);
        // Destroying the object also withdraws its timer, so nothing is left to fire during the
        // sixty steps, which run well past the half second.
        Assert.Equal(0, w.Scheduler.PendingCount);
        w.Steps(60);
        Assert.Single(lines, "x:destroyed");
    }

    private sealed class Speedy : Component
    {
        public float speed;
        /// <summary>
        /// Starts at -1 so that a hook that never ran can be told from one that saw a speed of 0.
        /// </summary>
        public float seenAtCreate = -1f;
        public Vector3 placeAtCreate;

        protected internal override void OnCreate()
        {
            // Keeps what the hook could see when it ran, which the test could not tell from the
            // final values.
            seenAtCreate = speed;
            placeAtCreate = Obj.Position;
        }
    }

    /// <summary>
    /// The builder runs afresh for each clone, so two trains share no objects or components.
    /// </summary>
    private static readonly Template Train = new("Train", s =>
    {
        var root = s.Create("Train");
        root.Tag = "Train";
        var carriage = s.Create("Carriage", root);
        carriage.LocalPosition = new Vector3(0, 0, 4);
        var sp = carriage.AddComponent<Speedy>();
        sp.speed = 12f;
        return root;
    });

    [Fact]
    public void CloneRunsCreationHooksAfterTheBuilderSetFieldsAndPlacedTheCopy()
    {
        SceneObject? holder = null;
        using var w = Kit.WorldWith(s => holder = s.Create("All Blocks"));
        var scene = w.CurrentScene!;
        var one = scene.Clone(Train, new Vector3(5, 0, 100), Quaternion.Identity, holder);
        var two = scene.Clone(Train, new Vector3(-5, 0, 200), Quaternion.Identity);
        var sp = one.FindChild("Carriage")!.GetComponent<Speedy>()!;
        Assert.Equal(12f, sp.seenAtCreate);
        // The root is placed at z 100 and the carriage sits 4 ahead of it. Seeing 104 in the hook
        // means the placing came first.
        Near(new Vector3(5, 0, 104), sp.placeAtCreate);
        Assert.Same(holder, one.Parent);
        Assert.NotSame(sp, two.FindChild("Carriage")!.GetComponent<Speedy>());
        Assert.Equal("Train", two.Tag);
        Near(new Vector3(-5, 0, 204), two.FindChild("Carriage")!.Position);
    }

    private sealed class Spawner : Component
    {
        /// <summary>
        /// Static, so it outlives a world. The test that uses it sets it to null first.
        /// </summary>
        public static Spawner? instance;
        public SceneObject? made;
        public float seen = -1f;

        protected internal override void OnCreate()
        {
            made = Scene.Clone(Train, new Vector3(0, 0, 50), Quaternion.Identity);
            // The clone's creation hooks ran before Clone returned.
            seen = made.FindChild("Carriage")!.GetComponent<Speedy>()!.seenAtCreate;
            // Set last, after the nested clone, so a reader that finds it knows this hook has run
            // to its end.
            instance = this;
        }
    }

    private sealed class NeedsSpawner : Component
    {
        public Spawner? found;

        /// <summary>
        /// Reads once, at creation, and so finds null if it is created before the spawner's hook is
        /// done.
        /// </summary>
        protected internal override void OnCreate() => found = Spawner.instance;
    }

    [Fact]
    public void CloneInsideACreationHookLeavesTheRestOfTheSceneToBeCreated()
    {
        var lines = new List<string>();
        Spawner.instance = null;
        Spawner? spawner = null;
        NeedsSpawner? needs = null;
        using var w = Kit.WorldWith(s =>
        {
            s.Create("before").AddProbe(lines);
            spawner = s.Create("spawner").AddComponent<Spawner>();
            s.Create("after 1").AddProbe(lines);
            s.Create("after 2").AddProbe(lines);
            needs = s.Create("reader").AddComponent<NeedsSpawner>();
        });
        Assert.Equal(12f, spawner!.seen);
        // Later components are created after the spawner's hook has finished.
        Assert.Same(spawner, needs!.found);
        // The cloned train has no probe and writes nothing here. Each remaining object appears
        // once and in scene order, so the clone inside the hook neither skipped nor repeated any
        // of them.
        Assert.Equal(["before:create", "after 1:create", "after 2:create"],
            lines.Where(l => l.EndsWith(":create", StringComparison.Ordinal)));
        w.Step();
        Assert.Equal(3, lines.Count(l => l.EndsWith(":first", StringComparison.Ordinal)));
    }

    [Fact]
    public void ObjectMadeInactiveOutsideABuildAndSwitchedOnInsideOneIsCreated()
    {
        var lines = new List<string>();
        using var w = Kit.WorldWith(s => s.Create("x"));
        var scene = w.CurrentScene!;
        var pooled = scene.Create("pooled");
        // Switched off before the probe is added, so the probe is still waiting for its creation
        // hook when the build begins.
        pooled.SetActive(false);
        pooled.AddProbe(lines);
        scene.BeginBuild();
        pooled.SetActive(true);
        // While the build is open, switching the object on only makes it due for creation.
        // EndBuild is what runs the hooks.
        Assert.Empty(lines);
        scene.EndBuild();
        Assert.Equal(["pooled:create", "pooled:enabled"], lines);
    }

    [Fact]
    public void SharedMaterialAndTheRenderersOwnCopy()
    {
        var shared = new Material("coin", Color.White);
        MeshRenderer? a = null;
        MeshRenderer? b = null;
        using var w = Kit.WorldWith(s =>
        {
            a = s.Create("a").AddComponent<MeshRenderer>();
            b = s.Create("b").AddComponent<MeshRenderer>();
            a.SharedMaterial = shared;
            b.SharedMaterial = shared;
        });
        // Reading Material gives this renderer a copy of its own, and later reads return that same
        // copy. Changes to it reach neither the shared material nor b.
        var own = a!.Material!;
        own.Color = Color.Black;
        own.SetVector("_QOffset", new Vector4(1, 2, 0, 0));
        Assert.Same(own, a.Material);
        Assert.Equal(Color.White, shared.Color);
        Assert.False(shared.HasVector("_QOffset"));
        Assert.Same(shared, b!.DrawnMaterial);
        Assert.Same(own, a.DrawnMaterial);
        // b never asked for a copy, so it still draws with the shared material and picks up this
        // change.
        shared.SetVector("_QOffset", new Vector4(3, 0, 0, 0));
        Assert.Equal(new Vector4(3, 0, 0, 0), b.DrawnMaterial!.GetVector("_QOffset"));
    }
}
