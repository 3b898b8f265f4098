/*
 * Checks two basics of the engine: the order in which component hooks run, and that a fast body
 * still touches a thin trigger. Each test registers a scene "A", loads it with LoadNow and then
 * drives the world by Step, so nothing happens between the calls. Private components keep what
 * their hooks saw for the test to compare.
 */
using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Physics;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Tests;

public class SmokeTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so recorders "a" and "b" write into one list and their relative order shows. The
        /// test that uses it puts in a new list before it builds its world.
        /// </summary>
        public static List<string> Lines = [];
        public string Tag = "";
        protected internal override void OnCreate() => Lines.Add(Tag + ":create");
        protected internal override void OnEnabled() => Lines.Add(Tag + ":enabled");
        protected internal override void OnFirstFrame() => Lines.Add(Tag + ":first");
        protected internal override void OnFrame() => Lines.Add(Tag + ":frame");
        protected internal override void OnLateFrame() => Lines.Add(Tag + ":late");
        public void Ping() => Lines.Add(Tag + ":ping");
    }

    [Fact]
    public void HooksRunInOrderAndCallsFire()
    {
        Recorder.Lines = [];
        using var w = new World();
        w.Scenes.Register("A", s =>
        {
            // Tag is set only after AddComponent returns, yet "a:create" is expected, so the
            // creation hooks must run later than this statement.
            s.Create("a").AddComponent<Recorder>().Tag = "a";
            s.Create("b").AddComponent<Recorder>().Tag = "b";
        });
        w.LoadNow("A");
        Assert.Equal(["a:create", "a:enabled", "b:create", "b:enabled"], Recorder.Lines);
        Recorder.Lines.Clear();
        w.Step();
        Assert.Equal(["a:first", "b:first", "a:frame", "b:frame", "a:late", "b:late"], Recorder.Lines);
        var a = w.CurrentScene!.Find("a")!.GetComponent<Recorder>()!;
        a.CallLater("Ping", 0.5f);
        Recorder.Lines.Clear();
        // At sixty steps to a second, 29 steps make 0.483 s, just short of the 0.5 s delay; the
        // thirtieth reaches it.
        for (var i = 0; i < 29; i++)
        {
            w.Step();
        }
        Assert.DoesNotContain("a:ping", Recorder.Lines);
        w.Step();
        Assert.Contains("a:ping", Recorder.Lines);
    }

    private sealed class Hit : Component
    {
        public int Count;
        protected internal override void OnTriggerContact(BoxCollider other) => Count++;
    }

    [Fact]
    public void FastBodyHitsThinTriggerOnce()
    {
        using var w = new World();
        CharacterController? cc = null;
        Hit? hit = null;
        w.Scenes.Register("A", s =>
        {
            var body = s.Create("body");
            cc = body.AddComponent<CharacterController>();
            hit = body.AddComponent<Hit>();
            var t = s.Create("trigger");
            t.Position = new Vector3(0, 1, 10);
            var box = t.AddComponent<BoxCollider>();
            box.IsTrigger = true;
        });
        w.LoadNow("A");
        for (var i = 0; i < 20; i++)
        {
            // Three units a frame takes the body from z 9 to z 12, past the trigger's centre at
            // 10, so the path between frames has to count.
            cc!.Move(new Vector3(0, 0, 3));
            w.Step();
        }
        Assert.Equal(1, hit!.Count);
    }
}
