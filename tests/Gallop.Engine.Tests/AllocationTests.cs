/*
 * Checks that a busy world, once warm, runs its frame loop without managed allocations on the
 * stepping thread. The test fills a scene with runners, triggers, UI and a horse, adds timers and
 * sequences, and drives it through the local Frame function: 3000 frames to warm up, then 1000
 * measured. Timer and sequence counts taken before and after show that the load was still there.
 */
using System.Collections;
using System.Numerics;
using Gallop.Engine.Input;
using Gallop.Engine.Physics;
using Gallop.Engine.Scenes;
using Gallop.Engine.Timing;
using Gallop.Engine.UI;

namespace Gallop.Engine.Tests;

public class AllocationTests
{
    /// <summary>Moves a little, reads input and time, and logs a number now and then: a typical per-frame hook.</summary>
    private sealed class Runner : Component
    {
        public float Speed = 1f;
        private float sum;

        protected internal override void OnFrame()
        {
            sum += Time.DeltaTime * Speed;
            if (Input.KeyHeld(Key.Left) || Input.PointerPressed)
            {
                sum = 0f;
            }
            var p = Obj.LocalPosition;
            p.X = MathF.Sin(sum);
            Obj.LocalPosition = p;
            // A stretch of 1000 frames holds two multiples of 500, so logging is measured too.
            // Text and number go in as separate arguments, since joining them would make a string.
            if (Time.FrameCount % 500 == 0)
            {
                Log.Debug("runner at ", p.X);
            }
        }

        protected internal override void OnLateFrame() => sum += Obj.Position.X * 0f;

        protected internal override void OnPhysicsStep() => sum += 0f;

        public void Never() => sum = -1f;

        public void Tick() => sum += 0.001f;

        public IEnumerator Pulse(float seconds)
        {
            while (true)
            {
                yield return Wait.Seconds(seconds);
                sum += 1f;
                yield return null;
            }
        }
    }

    private sealed class Catcher : Component
    {
        public int Hits;

        protected internal override void OnTriggerContact(BoxCollider other) => Hits++;
    }

    [Fact]
    public void WarmFrameLoopAllocatesNothing()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        using var _ = w;
        var runners = new List<Runner>();
        CharacterController? horse = null;
        w.Scenes.Register("Busy", s =>
        {
            for (var i = 0; i < 2000; i++)
            {
                // The tenth objects are the groups, made just before their members: i = 23 finds
                // "group 2", created at i = 20.
                var parent = i % 10 == 0 ? null : s.Find("group " + (i / 10));
                var o = s.Create(i % 10 == 0 ? "group " + (i / 10) : "item", parent);
                o.Position = new Vector3(i % 7, 0, i);
                var r = o.AddComponent<Runner>();
                r.Speed = 1f + i % 3;
                runners.Add(r);
                if (i % 4 == 0)
                {
                    var box = o.AddComponent<BoxCollider>();
                    box.IsTrigger = true;
                }
            }
            var h = s.Create("HorseNew");
            horse = h.AddComponent<CharacterController>();
            h.AddComponent<Catcher>();
            var ui = s.Create("button");
            var b = ui.AddComponent<UiButton>();
            b.OnClick = () => { };
            b.Shortcut = GameAction.Accept;
            s.Create("label").AddComponent<UiText>();
        });
        w.LoadNow("Busy");
        for (var i = 0; i < 500; i++)
        {
            // Due after 10,000 seconds or more, far beyond the 4000 frames, so all 500 stay
            // pending in both counts, even for runners that Frame switches off.
            runners[i].CallLater("Never", 10_000f + i);
        }
        for (var i = 0; i < 20; i++)
        {
            runners[1000 + i].CallRepeating("Tick", 0.1f, 0.05f + i * 0.01f);
        }
        for (var i = 0; i < 100; i++)
        {
            var r = runners[1500 + i];
            // Pulse loops forever, and runners 1500 to 1599 lie outside the 0 to 399 that Frame
            // switches off, so the running count holds at 100.
            r.StartSequence(r.Pulse(0.1f + 0.05f * (i % 5)));
        }
        var label = w.CurrentScene!.Find("label")!.GetComponent<UiText>()!;

        void Frame(int f)
        {
            // The horse runs through the triggers, a tap lands now and then, and a number is shown (formatting a
            // changed number makes its string, so the shown value stays put here).
            horse!.Move(new Vector3(0, 0, 0.5f));
            w.Input.SetPointer(f % 90 < 3, new Vector2(100 + f % 50, 100));
            label.SetNumber(f < 3000 ? f / 10 : 299);
            // Pooled objects go back and come out again (trigger holders among them).
            runners[f % 400].Obj.SetActive(false);
            // The two indices are half a cycle apart: runner 0 goes off at f = 400 and comes back
            // at f = 600.
            runners[(f + 200) % 400].Obj.SetActive(true);
            w.Step();
        }

        for (var f = 0; f < 3000; f++)
        {
            Frame(f);
        }
        Assert.Equal(500 + 20, w.Scheduler.PendingCount);
        Assert.Equal(100, w.Sequences.RunningCount);
        // Read after the asserts above, so that anything they allocate is not counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 3000; f < 4000; f++)
        {
            Frame(f);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(500 + 20, w.Scheduler.PendingCount);
        Assert.Equal(100, w.Sequences.RunningCount);
        // At 0.5 a frame the horse covers 2000 units, the stretch along which the 500 triggers
        // stand; the hits prove that contacts were part of the load.
        Assert.True(horse!.Obj.GetComponent<Catcher>()!.Hits > 100);
    }
}
