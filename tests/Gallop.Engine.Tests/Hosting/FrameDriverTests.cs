/*
 * Runs a FrameDriver over small worlds built by Kit and checks the order of its per-frame hooks,
 * when it stops, and how it splits frame time in the world's profile. The hook tests share one
 * list of lines between the script, the driver's delegates and a probe, so a single comparison
 * proves the whole sequence. The timing tests compare figures with each other or with a known
 * amount, because real durations differ between machines. The last three tests need no driver:
 * they feed made-up numbers straight to Percentiles and FrameProfile.
 */
using System.Diagnostics;
using Gallop.Engine.Hosting;
using Gallop.Engine.Input;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Tests;

public sealed class FrameDriverTests
{
    /// <summary>Records when the script moves and writes.</summary>
    private sealed class RecordingScript(List<string> lines) : IFrameScript
    {
        public void Advance(long frame) => lines.Add("script " + frame);

        public void WriteAll(InputState input) => lines.Add("script input");
    }

    /// <summary>Hands a fixed stretch of stand-in time to the profile every frame it runs.</summary>
    private sealed class StandIn : Component
    {
        /// <summary>
        /// Stopwatch ticks, not milliseconds; the test sets it while the scene is built, before the
        /// first frame reads it.
        /// </summary>
        public long Ticks;

        protected internal override void OnFrame() => World.Profile.Exclude(Ticks);
    }

    [Fact]
    public void A_frame_runs_script_input_simulation_drawing_swap_finish_in_that_order()
    {
        var lines = new List<string>();
        using var w = Kit.WorldWith(s =>
            s.Create("a").AddComponent<Probe>().OnFrameDo = p => lines.Add("simulate " + p.World.Clock.FrameCount));
        // The "done" line reads the profile count inside FrameDone, so "frames kept 1" after frame
        // 0 shows that a frame is already in the profile when this hook runs.
        var driver = new FrameDriver(w, new RecordingScript(lines))
        {
            ReadInput = f => lines.Add("input " + f),
            AfterSimulate = () => lines.Add("after simulate"),
            Draw = f => lines.Add("draw " + f),
            Present = () => lines.Add("present"),
            FrameDone = f => lines.Add("done " + f + ", frames kept " + w.Profile.Count),
        };
        driver.Run(2);
        Assert.Equal(
        [
            "script 0", "input 0", "simulate 0", "after simulate", "draw 0", "present", "done 0, frames kept 1",
            "script 1", "input 1", "simulate 1", "after simulate", "draw 1", "present", "done 1, frames kept 2",
        ], lines);
        Assert.Equal(2, driver.Frame);
    }

    [Fact]
    public void Without_a_window_the_script_writes_the_input_and_frames_are_a_sixtieth_of_a_second()
    {
        var lines = new List<string>();
        using var w = Kit.WorldWith(s => s.Create("a"));
        var driver = new FrameDriver(w, new RecordingScript(lines));
        // With no ReadInput set, the script's WriteAll supplies the input. The world clock
        // advances by a fixed step, so 120 frames give 120 / 60 = 2.0 seconds however fast they
        // really run.
        driver.Run(120);
        Assert.Equal(120, driver.Frame);
        Assert.Equal(2.0, w.Clock.Time, 3);
        Assert.Equal(["script 0", "script input", "script 1", "script input"], lines.Take(4));
        Assert.Equal(120, w.Profile.Count);
    }

    [Fact]
    public void Running_stops_when_the_game_quits_or_the_host_says_so()
    {
        // Quitting during frame 4 does not cut that frame short: it is finished and counted, so
        // frames 0 to 4 make a total of 5.
        using var w = Kit.WorldWith(s =>
            s.Create("q").AddComponent<Probe>().OnFrameDo = p => { if (p.World.Clock.FrameCount == 4) { p.World.Quit(); } });
        var driver = new FrameDriver(w);
        driver.Run(100);
        Assert.Equal(5, driver.Frame);

        using var w2 = Kit.WorldWith(s => s.Create("a"));
        var d2 = new FrameDriver(w2);
        // The stop condition reads the driver's own count, so the run ends once seven frames are
        // done, well short of the limit of 100.
        d2.Run(100, () => d2.Frame >= 7);
        Assert.Equal(7, d2.Frame);
    }

    [Fact]
    public void Stand_in_time_is_left_out_of_the_frame_figures_and_kept_on_its_own()
    {
        // A whole second a frame, far more than the frame itself takes, so the split shows whatever the machine does.
        var second = Stopwatch.Frequency;
        using var w = Kit.WorldWith(s => s.Create("autopilot").AddComponent<StandIn>().Ticks = second);
        new FrameDriver(w).Run(10);
        var p = w.Profile;
        Assert.True(p.AnyExcluded);
        // One second is 1,000,000 microseconds, and all ten frames exclude the same amount, so the
        // median is exact.
        Assert.Equal(1_000_000.0, p.ExcludedMicros.P50);
        Assert.Equal(1000.0, p.FrameMsWithExcluded.P50 - p.FrameMs.P50, 1);
        // The excluded second was claimed but not spent, so subtracting it pushes the figures
        // below zero: a frame of 2 ms would read as about -998 ms.
        Assert.True(p.UpdateMicros.P50 < 0 && p.FrameMs.P50 < 0, "the game's own figures lose it");
    }

    [Fact]
    public void Without_a_stand_in_nothing_is_excluded_and_drawing_is_not_simulation()
    {
        using var w = Kit.WorldWith(s => s.Create("a"));
        var driver = new FrameDriver(w)
        {
            Draw = _ => Thread.Sleep(2),
        };
        driver.Run(5);
        var p = w.Profile;
        Assert.False(p.AnyExcluded);
        Assert.True(p.DrawMs.P50 >= 2.0);
        Assert.True(p.FrameMs.P50 >= p.DrawMs.P50);
        // The update figure is in microseconds and the drawing figure in milliseconds, hence the
        // factor of 1000.
        Assert.True(p.UpdateMicros.P50 < p.DrawMs.P50 * 1000.0);
        // The host's share of each frame holds its drawing.
        Assert.True(p.HostMs.P50 >= p.DrawMs.P50);
    }

    [Fact]
    public void Percentiles_are_nearest_rank()
    {
        // Reversed so that the result depends on Percentiles sorting the values. With 200 values
        // the ranks are 0.50 x 200 = 100, 0.95 x 200 = 190 and 0.99 x 200 = 198, and each value
        // equals its rank.
        var values = Enumerable.Range(1, 200).Select(i => (float)i).Reverse().ToList();
        var p = Percentiles.Of(values);
        Assert.Equal((100, 190, 198, 200), (p.P50, p.P95, p.P99, p.Max));
        Assert.Equal(default, Percentiles.Of([]));
    }

    [Fact]
    public void The_steady_simulation_figure_leaves_out_the_first_fifth_of_the_frames()
    {
        var p = new FrameProfile();
        // 100 slow frames while the code warms up, then 400 quick ones with five spikes of their own.
        for (var i = 0; i < 500; i++)
        {
            // Past the first 100 frames the spikes fall at 130, 210, 290, 370 and 450. The steady
            // part then holds 395 values of 8 and five of 60, so its P99, rank 396 of 400, is the
            // first spike. Over all 500 frames rank 495 lands among the 90s.
            p.Add(1.0, i < 100 ? 90.0 : i % 80 == 50 ? 60.0 : 8.0, 0);
        }
        Assert.Equal(90.0, p.UpdateMicros.P99);
        var steady = p.SteadyUpdateMicros;
        Assert.Equal((8.0, 60.0, 60.0), (steady.P50, steady.P99, steady.Max));
        Assert.Equal(default, new FrameProfile().SteadyUpdateMicros);
    }

    [Fact]
    public void Allocations_leave_out_the_first_fifth_of_the_frames()
    {
        var stats = new FrameProfile();
        stats.Reserve(10);
        for (var i = 0; i < 10; i++)
        {
            // Start-up frames allocate a lot; the steady state allocates 8 bytes a frame.
            stats.Add(1, 1, i < 2 ? 1_000_000 : 8);
        }
        // A fifth of ten frames is two, exactly the expensive ones. Counting them would raise the
        // mean to about 200,006 bytes.
        Assert.Equal(8, stats.AllocatedBytesPerFrame);
    }
}
