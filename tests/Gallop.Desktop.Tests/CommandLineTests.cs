/*
 * Checks how CommandLine.Parse turns an array of arguments into options and an out error. The
 * error is null for an accepted line and one line of text for a refused one, so the accepting
 * tests look at it as well as at the options. Input files named here need not exist: a missing one
 * is reported by CommandLine.CheckFiles, a separate call.
 */
namespace Gallop.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_flag_is_read()
    {
        // The -7 must be taken as the value of --seed despite its leading dash, and --autoplay
        // both turns the autopilot on and takes 20 as its seconds. With --fullscreen and
        // --windowed both given, in that order, Fullscreen must end up false.
        var o = CommandLine.Parse(
            ["--headless", "--frames", "120", "--seed", "-7", "--data-dir", "d", "--scene", "Game Play", "--input", "in.txt",
             "--report", "r.json", "--verbose", "--mute", "--fullscreen", "--windowed", "--size", "960x540", "--autoplay", "20"],
            out var error);
        Assert.Null(error);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("d", o.DataDirectory);
        Assert.Equal("Game Play", o.Scene);
        Assert.Equal("in.txt", o.InputFile);
        Assert.Equal("r.json", o.ReportFile);
        Assert.True(o.Verbose && o.Mute && o.Autoplay);
        Assert.Equal(20f, o.AutoplaySeconds);
        Assert.False(o.Fullscreen);
        Assert.Equal((960, 540), (o.Width, o.Height));
    }

    [Fact]
    public void The_version_and_the_hidden_crash_switch_are_read()
    {
        Assert.True(CommandLine.Parse(["--version"], out var error).Version);
        Assert.Null(error);
        // The switch needs --headless beside it: alone it is among the refused lines further down.
        Assert.Equal(40, CommandLine.Parse(["--headless", "--debug-crash-at", "40"], out error).CrashAtFrame);
        Assert.Null(error);
        Assert.DoesNotContain("--debug-crash-at", CommandLine.Usage, StringComparison.Ordinal);
    }

    [Fact]
    public void Screenshots_repeat_and_keep_paths_with_colons()
    {
        // The first colon splits frame from path, so 20:/tmp/x:y/b.PNG gives 20 and /tmp/x:y/b.PNG
        // with its second colon intact.
        var o = CommandLine.Parse(["--screenshot", "10:a.png", "--screenshot", "20:/tmp/x:y/b.PNG"], out var error);
        Assert.Null(error);
        Assert.Equal([new ScreenshotRequest(10, "a.png"), new ScreenshotRequest(20, "/tmp/x:y/b.PNG")], o.Screenshots);
    }

    /// <summary>
    /// A bare --bench means 60 seconds, and a --scene given before it must survive the Game Play
    /// default.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bench" }, 60f, "Game Play")]
    [InlineData(new[] { "--bench", "15", "--size", "1920x1080" }, 15f, "Game Play")]
    [InlineData(new[] { "--scene", "Render Check", "--bench", "5" }, 5f, "Render Check")]
    public void Bench_rides_with_the_autopilot_in_silence(string[] args, float seconds, string scene)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(seconds, o.BenchSeconds);
        Assert.Equal(scene, o.Scene);
        Assert.True(o.Autoplay && o.Mute);
        Assert.False(o.Headless);
    }

    /// <summary>
    /// A bare --fairness means 100 seeds and a reaction of 0.25; adding --seed 3 must not alter
    /// that count.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fairness" }, 100, 0.25f)]
    [InlineData(new[] { "--fairness", "7", "--reaction", "0.5" }, 7, 0.5f)]
    [InlineData(new[] { "--reaction", "1", "--fairness", "--seed", "3" }, 100, 1f)]
    public void Fairness_rides_seeds_one_to_n_with_the_reaction_given(string[] args, int seeds, float reaction)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(seeds, o.FairnessSeeds);
        Assert.Equal(reaction, o.Reaction);
    }

    /// <summary>
    /// Some of these fail only by their company: --bench and --screenshot clash with --headless,
    /// while --debug-crash-at 5 lacks it. 4294967296 is 2 to the power 32, one past the largest
    /// unsigned 32-bit number.
    /// </summary>
    [Theory]
    [InlineData("--reaction")]
    [InlineData("--reaction", "-1")]
    [InlineData("--reaction", "x")]
    [InlineData("--reaction", "NaN")]
    [InlineData("--nope")]
    [InlineData("--headless", "--bench")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "1.5")]
    [InlineData("--frames", "-3")]
    [InlineData("--seed", "4294967296")]
    [InlineData("--seed", "--headless")]
    [InlineData("--screenshot", "10")]
    [InlineData("--screenshot", "10:")]
    [InlineData("--screenshot", ":a.png")]
    [InlineData("--screenshot", "10:a.jpg")]
    [InlineData("--screenshot", "-1:a.png")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "1280")]
    [InlineData("--data-dir", "")]
    [InlineData("--headless", "--screenshot", "1:a.png")]
    [InlineData("--headless", "--debug-crash-at", "0")]
    [InlineData("--headless", "--debug-crash-at", "x")]
    [InlineData("--debug-crash-at", "5")]
    public void A_bad_command_line_is_one_error_line(params string[] args)
    {
        CommandLine.Parse(args, out var error);
        Assert.NotNull(error);
        Assert.DoesNotContain('\n', error);
    }
}
