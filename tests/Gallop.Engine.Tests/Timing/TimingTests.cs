/*
 * Tests what runs on game time (delayed and repeating calls, sequences, tweens with their easing
 * curves) and the seeded random generator. The timed tests build a world with Kit.WorldWith,
 * advance it frame by frame with Step or Steps, and then look at what a component counted or
 * logged. One step is 1/60 s before scaling, so a delay of 0.5 s at scale 1 is due on the 30th
 * step. Calls and sequences belong to the component that started them and end with it, though
 * deactivating its object spares delayed calls.
 */
using Gallop.Engine.Scenes;
using Gallop.Engine.Timing;

namespace Gallop.Engine.Tests;

public class DelayedCallTests
{
    /// <summary>
    /// Runs one frame and clears the list, so that the lines a test sees come only from what
    /// happens afterwards. The list is the one the probe writes to, and the caller must dispose the
    /// world.
    /// </summary>
    private static (World World, Probe Probe, List<string> Lines) OneProbe()
    {
        var lines = new List<string>();
        Probe? p = null;
        var w = Kit.WorldWith(s => p = s.Create("a").AddProbe(lines));
        w.Step();
        lines.Clear();
        return (w, p!, lines);
    }

    /// <summary>
    /// The frame count is delay / scale * 60: 0.5 s at scale 2 takes 15 frames, and 1 s at scale
    /// 0.5 takes 120.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 30)]
    [InlineData(2f, 0.5f, 15)]
    [InlineData(0.5f, 1f, 120)]
    public void DelayedCallFiresAfterItsScaledDelay(float scale, float delay, int frames)
    {
        var (w, p, _) = OneProbe();
        using var _w = w;
        w.Clock.TimeScale = scale;
        p.CallLater("Ping", delay);
        // Stops one frame short, so a call that fires early is caught as well as one that fires
        // late.
        w.Steps(frames - 1);
        Assert.Equal(0, p.Pings);
        w.Step();
        Assert.Equal(1, p.Pings);
        // Twice the delay again shows that a delayed call runs once and does not repeat.
        w.Steps(frames * 2);
        Assert.Equal(1, p.Pings);
    }

    [Fact]
    public void TinyTimeScaleHoldsCallsSequencesAndTweensUntilTheScaleReturns()
    {
        var (w, p, lines) = OneProbe();
        using var _w = w;
        w.Clock.TimeScale = 0.000001f;
        p.CallLater("Ping", 1f);
        p.CallRepeating("Ping", 1f, 1f);
        p.StartSequence(p.Steps(2, 1f));
        var start = p.Obj.Position;
        w.Tweens.MoveTo(p.Obj, new System.Numerics.Vector3(0, 0, 10), 1f, Ease.OutBack);
        // 1000 frames are about 16.7 s of real time but only about 0.000017 s at this scale, far
        // short of every 1 s wait.
        w.Steps(1000);
        Assert.Equal(0, p.Pings);
        // The first step of a sequence runs inside StartSequence, so "seq 0" is there whatever the
        // scale; only "seq 1" has to wait.
        Assert.Equal(["a:seq 0"], lines.Where(l => l.Contains("seq", StringComparison.Ordinal)));
        Assert.True((p.Obj.Position - start).Length() < 0.01f);
        Assert.True(w.Clock.Time > 0, "game time still advances, slowly");
        w.Clock.TimeScale = 1f;
        // One frame more than the 60 that make a second. The delayed call and the first repeat are
        // then both due, which gives two pings; the next repeat would come at 2 s.
        w.Steps(61);
        Assert.Equal(2, p.Pings);
        Assert.Contains("a:seq 1", lines);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 10), p.Obj.Position);
    }

    [Fact]
    public void RepeatingCallFiresFirstThenEveryInterval()
    {
        var (w, p, _) = OneProbe();
        using var _w = w;
        // The first ping is due on frame 30 and the others every 15 frames, on 45, 60, 75 and 90,
        // which makes five after 90 steps.
        p.CallRepeating("Ping", 0.5f, 0.25f);
        w.Steps(29);
        Assert.Equal(0, p.Pings);
        w.Step();
        Assert.Equal(1, p.Pings);
        w.Steps(60);
        Assert.Equal(5, p.Pings);
    }

    [Fact]
    public void CancelByNameLeavesOtherNamesAlone()
    {
        var (w, p, lines) = OneProbe();
        using var _w = w;
        p.CallLater("Ping", 0.1f);
        p.CallRepeating("Ping", 0.1f, 0.1f);
        p.CallLater("Secret", 0.1f);
        Assert.True(p.IsCallPending("Ping"));
        // Cancelling by name takes away the delayed and the repeating call alike.
        p.CancelCall("Ping");
        Assert.False(p.IsCallPending("Ping"));
        Assert.True(p.IsCallPending("Secret"));
        w.Steps(30);
        Assert.Equal(0, p.Pings);
        Assert.Equal(["a:secret"], lines.Where(l => l == "a:secret"));
        p.CallLater("Ping", 0.1f);
        p.CallLater("Secret", 0.1f);
        p.CancelAllCalls();
        w.Steps(30);
        Assert.Equal(0, p.Pings);
        // Still the single line from the first round: the second "Secret" was cancelled along with
        // the rest.
        Assert.Single(lines, "a:secret");
        Assert.Equal(0, w.Scheduler.PendingCount);
    }

    /// <summary>
    /// Two delayed calls and a repeating one share a name here, so a handle has to identify its own
    /// call and not the method it runs.
    /// </summary>
    [Fact]
    public void HandleCancelsItsOwnCallAndNoneOfTheSameName()
    {
        var (w, p, _) = OneProbe();
        using var _w = w;
        var early = p.CallLater("Ping", 0.1f);
        var late = p.CallLater("Ping", 0.5f);
        var ticking = p.CallRepeating("Ping", 0.2f, 0.2f);
        var plainRuns = 0;
        var plain = p.CallLater(() => plainRuns++, 0.1f);
        early.Cancel();
        plain.Cancel();
        Assert.False(early.IsPending);
        Assert.False(plain.IsPending);
        Assert.True(late.IsPending);
        Assert.True(p.IsCallPending("Ping"));
        // 0.2 and 0.4 s: the repeating call twice; the delayed one at 0.5 s is still to come.
        w.Steps(29);
        Assert.Equal(2, p.Pings);
        Assert.Equal(0, plainRuns);
        Assert.True(ticking.IsPending);
        ticking.Cancel();
        // Frame 30 brings the late call and the third ping. The repeating call would have been
        // next at 0.6 s but is cancelled.
        w.Steps(2);
        Assert.Equal(3, p.Pings);
        // Run, so no longer pending; cancelling it now (or twice) changes nothing.
        Assert.False(late.IsPending);
        late.Cancel();
        ticking.Cancel();
        w.Steps(60);
        Assert.Equal(3, p.Pings);
        Assert.Equal(0, w.Scheduler.PendingCount);
    }

    [Fact]
    public void HandleOfACallThatCannotRunIsNeverPending()
    {
        var (w, p, _) = OneProbe();
        using var _w = w;
        // A default handle belongs to no call, yet it can be asked and cancelled without throwing.
        Assert.False(default(ScheduledCall).IsPending);
        default(ScheduledCall).Cancel();
        // An unknown name still returns a handle, so callers need no check before using it.
        var unknown = p.CallLater("NoSuchMethod", 0f);
        Assert.False(unknown.IsPending);
        unknown.Cancel();
        var repeating = p.CallRepeating("Ping", 0.1f, 0.1f);
        var delayed = p.CallLater("Ping", 0.1f);
        var other = p.CallLater("Secret", 0.1f);
        w.CurrentScene!.Destroy(p.Obj);
        // The handles change as soon as Destroy returns, with no step in between.
        Assert.False(repeating.IsPending);
        Assert.False(delayed.IsPending);
        Assert.False(other.IsPending);
        // Scheduling on a destroyed component does not throw either; the call is just never
        // pending.
        Assert.False(p.CallLater("Ping", 0.1f).IsPending);
    }

    /// <summary>
    /// Three requests and a cancel with the same bad name leave one log entry, so a call asked for
    /// every frame would not flood the log.
    /// </summary>
    [Fact]
    public void UnknownNameDoesNothingAndWarnsOnce()
    {
        var (w, p, lines) = OneProbe();
        using var _w = w;
        p.CallLater("NoSuchMethod", 0f);
        p.CallLater("NoSuchMethod", 0.1f);
        p.CallRepeating("NoSuchMethod", 0f, 0.1f);
        p.CancelCall("NoSuchMethod");
        w.Steps(20);
        Assert.Single(w.Log.Errors);
        Assert.Contains("NoSuchMethod", w.Log.Errors[0], StringComparison.Ordinal);
        Assert.False(p.IsCallPending("NoSuchMethod"));
        Assert.Equal(0, w.Scheduler.PendingCount);
        // These four are the probe's ordinary frame lines; anything else would mean that some call
        // had run.
        Assert.DoesNotContain(lines, l => l is not ("a:frame" or "a:late" or "a:overlay" or "a:physics"));
    }

    [Fact]
    public void DeactivationEndsRepeatingCallsButDelayedCallsSurvive()
    {
        var (w, p, _) = OneProbe();
        using var _w = w;
        p.CallRepeating("Ping", 0.1f, 0.1f);
        p.CallLater("Secret", 0.5f);
        p.Obj.SetActive(false);
        // The repeating call is dropped within SetActive(false) itself, while the delayed one
        // stays and later runs on the inactive object.
        Assert.False(p.IsCallPending("Ping"));
        Assert.True(p.IsCallPending("Secret"));
        w.Steps(60);
        Assert.Equal(0, p.Pings);
        Assert.Contains("a:secret", p.Lines!);
        // A repeating call asked for on an inactive object is not kept either.
        p.CallRepeating("Ping", 0.1f, 0.1f);
        Assert.False(p.IsCallPending("Ping"));
        // Activating the object again revives neither the dropped call nor the one requested while
        // it was inactive.
        p.Obj.SetActive(true);
        w.Steps(30);
        Assert.Equal(0, p.Pings);
    }

    [Fact]
    public void DestroyEndsEveryCall()
    {
        var (w, p, _) = OneProbe();
        using var _w = w;
        p.CallLater("Ping", 0.1f);
        p.CallRepeating("Ping", 0.1f, 0.1f);
        w.CurrentScene!.Destroy(p.Obj);
        // Destroy empties the scheduler at once, delayed calls included, unlike deactivation.
        Assert.Equal(0, w.Scheduler.PendingCount);
        w.Steps(30);
        Assert.Equal(0, p.Pings);
    }

    /// <summary>
    /// The name is looked up on the component whose CallLater is used, so the other probe, which
    /// has a Ping too, is left alone.
    /// </summary>
    [Fact]
    public void CallOnAnotherComponentRunsOnThatComponent()
    {
        var lines = new List<string>();
        Probe? a = null;
        Probe? b = null;
        using var w = Kit.WorldWith(s =>
        {
            a = s.Create("a").AddProbe(lines);
            b = s.Create("b").AddProbe(lines);
        });
        // A button calling an operation of another component by name, 0.2 s later, twice.
        b!.CallLater("Ping", 0.2f);
        w.Steps(5);
        b.CallLater("Ping", 0.2f);
        // The first call is due on frame 12 and the second on frame 5 + 12 = 17. A second request
        // neither replaces nor postpones the first.
        w.Steps(12);
        Assert.Equal(2, b.Pings);
        Assert.Equal(0, a!.Pings);
    }

    /// <summary>
    /// Again schedules itself with no delay. If a call added during a frame could run in that same
    /// frame, the first Step would never end.
    /// </summary>
    [Fact]
    public void CallAddedByARunningCallWaitsForTheNextFrame()
    {
        Chain? c = null;
        using var w = Kit.WorldWith(s => c = s.Create("c").AddComponent<Chain>());
        c!.CallLater("Again", 0f);
        w.Step();
        Assert.Equal(1, c.Count);
        w.Step();
        Assert.Equal(2, c.Count);
    }

    /// <summary>
    /// Starts a repeating call and a sequence from OnCreate, the earliest hook used in these tests,
    /// and counts how often each one runs.
    /// </summary>
    private sealed class EarlyStarter : Component
    {
        public int Ticks;
        public int Steps;

        protected internal override void OnCreate()
        {
            CallRepeating(nameof(Tick), 0.1f, 0.1f);
            StartSequence(Count());
        }

        public void Tick() => Ticks++;

        private System.Collections.IEnumerator Count()
        {
            while (true)
            {
                Steps++;
                // Yielding null hands control back until the next frame, which keeps the endless
                // loop from blocking the step.
                yield return null;
            }
        }
    }

    [Fact]
    public void RepeatingCallsAndSequencesMayStartInTheCreationHook()
    {
        EarlyStarter? e = null;
        using var w = Kit.WorldWith(s => e = s.Create("e").AddComponent<EarlyStarter>());
        w.Steps(30);
        // Over 0.5 s the ticks fall at 0.1, 0.2, 0.3, 0.4 and 0.5 s. The last lands on the final
        // frame, where float rounding decides whether it is counted.
        Assert.InRange(e!.Ticks, 4, 5);
        // One count for each of the 30 frames, with room for one more because a sequence runs its
        // first part when it is started.
        Assert.InRange(e.Steps, 30, 31);
    }

    private sealed class Chain : Component
    {
        public int Count;

        public void Again()
        {
            Count++;
            CallLater("Again", 0f);
        }
    }
}

public class SequenceTests
{
    [Fact]
    public void SequenceRunsFirstStepAtOnceThenWaitsFramesAndScaledSeconds()
    {
        var lines = new List<string>();
        Probe? p = null;
        using var w = Kit.WorldWith(s => p = s.Create("a").AddProbe(lines));
        w.Step();
        lines.Clear();
        // Two steps with 0.5 s after each: "seq 0" at once, "seq 1" on frame 30 and "seq end" on
        // frame 60.
        p!.StartSequence(p.Steps(2, 0.5f));
        Assert.Equal(["a:seq 0"], lines);
        lines.Clear();
        w.Steps(29);
        Assert.DoesNotContain("a:seq 1", lines);
        w.Step();
        Assert.Contains("a:seq 1", lines);
        w.Steps(30);
        Assert.Contains("a:seq end", lines);
        // A sequence that has run to its end is removed from the running ones without being
        // stopped.
        Assert.Equal(0, w.Sequences.RunningCount);
    }

    /// <summary>
    /// Destroying and deactivating both end a sequence, whereas a delayed call outlives
    /// deactivation.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SequenceStopsWithItsComponent(bool destroy)
    {
        var lines = new List<string>();
        Probe? p = null;
        using var w = Kit.WorldWith(s => p = s.Create("a").AddProbe(lines));
        w.Step();
        // 100 steps are far more than the few frames of this test can use up, so the sequence can
        // only end by being stopped.
        var seq = p!.StartSequence(p.Steps(100, 0f));
        w.Steps(3);
        if (destroy)
        {
            w.CurrentScene!.Destroy(p.Obj);
        }
        else
        {
            p.Obj.SetActive(false);
        }
        Assert.False(seq.IsRunning);
        var count = lines.Count(l => l.Contains("seq", StringComparison.Ordinal));
        w.Steps(5);
        if (!destroy)
        {
            // Activating the object again must not resume the sequence, so the number of its lines
            // has to stay as it was.
            p.Obj.SetActive(true);
            w.Steps(5);
        }
        Assert.Equal(count, lines.Count(l => l.Contains("seq", StringComparison.Ordinal)));
        Assert.Equal(0, w.Sequences.RunningCount);
    }

    [Fact]
    public void StopAllSequencesAndStopOne()
    {
        var lines = new List<string>();
        Probe? p = null;
        using var w = Kit.WorldWith(s => p = s.Create("a").AddProbe(lines));
        var one = p!.StartSequence(p.Steps(100, 0f));
        var two = p.StartSequence(p.Steps(100, 0f));
        // Both sequences run the same method on the same component, so only the returned handle
        // tells them apart.
        p.StopSequence(one);
        Assert.False(one.IsRunning);
        Assert.True(two.IsRunning);
        p.StopAllSequences();
        Assert.False(two.IsRunning);
        w.Steps(2);
        Assert.Equal(0, w.Sequences.RunningCount);
    }
}

public class EasingTests
{
    /// <summary>
    /// A tween follows its curve from start to target, so each curve has to begin at 0 and end at
    /// 1. The comparison is to five decimals because the back curves may miss these by float
    /// rounding.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.Linear)]
    public void CurvesStartAtZeroAndEndAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f), 5);
        Assert.Equal(1f, Easing.Apply(ease, 1f), 5);
    }

    [Fact]
    public void OutBackOvershootsAndInBackPullsBack()
    {
        // 101 samples in steps of 0.01, with both ends included.
        var samples = Enumerable.Range(0, 101).Select(i => i / 100f).ToArray();
        Assert.True(samples.Max(t => Easing.Apply(Ease.OutBack, t)) > 1.05f);
        Assert.True(samples.Min(t => Easing.Apply(Ease.InBack, t)) < -0.05f);
        // Out-back may pass 1 but not dip below 0; the small negative bound only allows for
        // rounding at the start.
        Assert.All(samples, t => Assert.InRange(Easing.Apply(Ease.OutBack, t), -1e-5f, 1.2f));
    }

    [Fact]
    public void TweenEndsExactlyOnTargetAlongTheDefaultEase()
    {
        SceneObject? o = null;
        using var w = Kit.WorldWith(s => o = s.Create("panel"));
        Assert.Equal(Ease.OutBack, w.Tweens.DefaultEase);
        // No ease is given, so the default, out-back, applies.
        w.Tweens.MoveTo(o!, new System.Numerics.Vector3(0, 10, 0), 0.5f);
        var peak = 0f;
        // 40 frames outlast the 30 that the tween takes. The peak is gathered on every frame
        // because the overshoot is gone once the panel settles.
        for (var i = 0; i < 40; i++)
        {
            w.Step();
            peak = MathF.Max(peak, o!.Position.Y);
        }
        Assert.True(peak > 10f, "out-back passes the target before settling");
        // Compared without a tolerance, so the tween has to finish on the target itself and not on
        // a rounded curve value.
        Assert.Equal(new System.Numerics.Vector3(0, 10, 0), o!.Position);
        Assert.False(w.Tweens.IsMoving(o));
    }
}

public class RandomTests
{
    [Fact]
    public void SameSeedSameSequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        // ToArray draws the numbers straight away, and each array has a generator of its own, so
        // no draw disturbs another sequence.
        var sa = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        var sb = Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)).ToArray();
        var sc = Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)).ToArray();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
    }

    /// <summary>
    /// The upper bound is never returned: -2 to 2 gives -2, -1, 0 and 1, and 5 to 6 gives only 5.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void IntRangeExcludesTheUpperBoundAndReachesEveryOther(int min, int max)
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        // With at most four possible values, 2000 draws are ample to meet each one, and the fixed
        // seed makes every run the same.
        for (var i = 0; i < 2000; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void ValueStaysInZeroToOne()
    {
        var r = new GameRandom(3);
        var values = Enumerable.Range(0, 5000).Select(_ => r.Value()).ToArray();
        // InRange accepts both ends, so this does not settle whether exactly 1 can come up.
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        // Of 5000 even draws about 50 fall in each hundredth, so values near both ends are to be
        // expected.
        Assert.True(values.Min() < 0.01f && values.Max() > 0.99f);
    }
}
