/*
 * Turns the argument list into an Options object, then, as a separate step that touches the disk,
 * checks the files it names. Parse walks the arguments once from left to right, and its helper
 * TakeValue moves the shared index past each value it consumes. The first bad argument ends the
 * walk with a half-filled Options and an error line, so the caller must look at the error before
 * using the options. Conflicts between options are judged only after the walk, when their order no
 * longer matters. CheckFiles belongs after a successful Parse and reports by returning a message,
 * or null when all is well.
 */
using System.Globalization;
using Gallop.Names;

namespace Gallop.Desktop;

/// <summary>A screenshot to take after drawing a given frame.</summary>
internal readonly record struct ScreenshotRequest(long Frame, string Path);

/// <summary>What the command line asked for.</summary>
internal sealed class Options
{
    public bool Headless { get; set; }
    /// <summary>
    /// Null when the option was not given; a parsed value is at least 1.
    /// </summary>
    public long? Frames { get; set; }
    /// <summary>
    /// Null means no seed was given, which differs from 0, a seed like another; the --replay
    /// conflict check relies on this difference.
    /// </summary>
    public int? Seed { get; set; }
    public string? DataDirectory { get; set; }
    public string? Scene { get; set; }
    public string? InputFile { get; set; }
    /// <summary>
    /// Kept in command-line order, neither sorted by frame nor rid of duplicates.
    /// </summary>
    public List<ScreenshotRequest> Screenshots { get; } = [];
    public string? ReportFile { get; set; }
    public string? TraceFile { get; set; }
    /// <summary>Where to save the record of the launch's first run.</summary>
    public string? RecordFile { get; set; }
    /// <summary>A record to play instead of taking input.</summary>
    public string? ReplayFile { get; set; }
    public bool Verbose { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }

    /// <summary>A hidden debugging switch: an error thrown on purpose after this many frames, for testing what a
    /// crash leaves behind.</summary>
    public long? CrashAtFrame { get; set; }
    public bool Mute { get; set; }
    /// <summary>Null: as the player's setting says.</summary>
    public bool? Fullscreen { get; set; }
    /// <summary>
    /// Parse stores a width of 320 to 16384 and a height of 180 to 16384, and sets the two together
    /// or not at all.
    /// </summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>
    /// Also switched on by --bench, so a true value does not prove that --autoplay was typed.
    /// </summary>
    public bool Autoplay { get; set; }
    /// <summary>
    /// Negative means no time limit was given: Parse stores only values above zero here, so -1
    /// cannot be mistaken for a typed one.
    /// </summary>
    public float AutoplaySeconds { get; set; } = -1f;

    /// <summary>Seconds of the frame benchmark (0: none).</summary>
    public float BenchSeconds { get; set; }

    /// <summary>Seeds 1 to this many ridden by the person-limited pilot (0: none).</summary>
    public int FairnessSeeds { get; set; }

    /// <summary>The person-limited pilot's reaction time in seconds.</summary>
    public float Reaction { get; set; } = 0.25f;
}

/// <summary>Parses the command line; any unknown or malformed argument is one error line for the caller to print.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Plain text with no link to the switch in Parse: an option added, renamed or given another
    /// default there must be changed here by hand. The same goes for the defaults held in Options,
    /// such as 1280x720 and 0.25 s.
    /// </summary>
    public const string Usage = """
        Usage: gallop [options]

          --headless              run without a window or sound, 1/60 s per frame, as fast as possible
          --frames N              quit after N frames
          --seed N                seed of the game's random numbers (default: from the clock)
          --data-dir DIR          where progress, gallop.log and analytics.jsonl live (default: on Linux
                                  $XDG_DATA_HOME/gallop, else ~/.local/share/gallop; on Windows
                                  %LOCALAPPDATA%\Gallop; on macOS ~/Library/Application Support/Gallop)
          --scene NAME            start in this scene instead of the main menu
          --input FILE            scripted input events by frame (see README)
          --screenshot F:FILE.png save the window after drawing frame F (repeatable)
          --report FILE.json      write a summary of the run at exit
          --trace FILE            write one JSON line per frame (state, horse, powers, dialogs; see README)
          --record FILE           save the record of the launch's first run (to watch it again with --replay)
          --replay FILE           play a saved record: the same run, frame for frame (window or --headless)
          --verbose               copy the game's log lines to the console
          --mute                  no sound
          --windowed              start in a window (default)
          --fullscreen            start borderless full screen (F11 toggles)
          --size WxH              window size in pixels (default 1280x720)
          --autoplay [S]          the autopilot rides every run (restarting 3 s after a failure); with S, it lets
                                  go after S seconds of play in each run
          --bench [S]             S seconds (default 60) of autopilot rides in the window, interleaved with
                                  raylib alone drawing the same meshes; prints both frames' p50/p99
          --fairness [N]          headless: a pilot limited as a person is (a quarter-second reaction, only what
                                  is on screen and not hidden) rides seeds 1 to N (default 100), once reading
                                  the warning signs over barricades and once not; prints the median survival
                                  and the blocks it fell in, and exits
          --reaction S            with --fairness: the pilot's reaction time (default 0.25 s)
          --version               print the game's version and exit
          --help                  show this text
        """;

    /// <summary>
    /// When an option is repeated the later value replaces the earlier one, except that screenshots
    /// add up. Error is null only if every argument was understood and no two options conflict.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // The match is exact and case-sensitive, so "--Seed" ends in the default branch as an
            // unknown argument.
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--debug-crash-at":
                    // On success TakeValue leaves i on the value, and the loop's own i++ then
                    // steps to the next option.
                    if (!TakeValue(args, ref i, a, out var crash, ref error))
                    {
                        return o;
                    }
                    // NumberStyles.None admits digits alone, so "-5", "+5", "1,000" and a number
                    // too big for a long fail to parse; the second test turns away 0.
                    if (!long.TryParse(crash, NumberStyles.None, CultureInfo.InvariantCulture, out var at) || at < 1)
                    {
                        error = $"--debug-crash-at wants a frame number of at least 1, not '{crash}'";
                        return o;
                    }
                    o.CrashAtFrame = at;
                    break;
                case "--mute":
                    o.Mute = true;
                    break;
                case "--windowed":
                    // Stores false rather than leaving null, so that it overrides the player's
                    // setting. Whichever of --windowed and --fullscreen comes last wins.
                    o.Fullscreen = false;
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, a, out var frames, ref error))
                    {
                        return o;
                    }
                    if (!long.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"--frames wants a whole number of at least 1, not '{frames}'";
                        return o;
                    }
                    o.Frames = n;
                    break;
                case "--seed":
                    if (!TakeValue(args, ref i, a, out var seed, ref error))
                    {
                        return o;
                    }
                    // A leading sign is allowed here, and "-5" gets this far because TakeValue
                    // refuses only values that begin with two dashes.
                    if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                    {
                        error = $"--seed wants a whole number, not '{seed}'";
                        return o;
                    }
                    o.Seed = s;
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, a, out var dir, ref error))
                    {
                        return o;
                    }
                    o.DataDirectory = dir;
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, a, out var scene, ref error))
                    {
                        return o;
                    }
                    o.Scene = scene;
                    break;
                case "--input":
                    if (!TakeValue(args, ref i, a, out var input, ref error))
                    {
                        return o;
                    }
                    o.InputFile = input;
                    break;
                case "--report":
                    if (!TakeValue(args, ref i, a, out var report, ref error))
                    {
                        return o;
                    }
                    o.ReportFile = report;
                    break;
                case "--trace":
                    if (!TakeValue(args, ref i, a, out var trace, ref error))
                    {
                        return o;
                    }
                    o.TraceFile = trace;
                    break;
                case "--record":
                    if (!TakeValue(args, ref i, a, out var record, ref error))
                    {
                        return o;
                    }
                    o.RecordFile = record;
                    break;
                case "--replay":
                    if (!TakeValue(args, ref i, a, out var replay, ref error))
                    {
                        return o;
                    }
                    o.ReplayFile = replay;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, a, out var shot, ref error))
                    {
                        return o;
                    }
                    if (!TryParseScreenshot(shot, out var request))
                    {
                        error = $"--screenshot wants FRAME:FILE.png, not '{shot}'";
                        return o;
                    }
                    o.Screenshots.Add(request);
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    // The value is optional, so the next argument is only peeked at and is
                    // consumed if it parses as a number above zero. "--autoplay 20" stores 20 and
                    // skips it; in "--autoplay --mute" the second word is left for the next turn
                    // of the loop. "--autoplay 0" therefore ends as unknown argument '0'.
                    if (i + 1 < args.Count && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ride) && ride > 0f)
                    {
                        o.AutoplaySeconds = ride;
                        i++;
                    }
                    break;
                case "--fairness":
                    // The default goes in first and is replaced only when a usable count follows.
                    o.FairnessSeeds = 100;
                    // Whole numbers only: in "--fairness 2.5" the "2.5" is not taken and is then
                    // reported as an unknown argument.
                    if (i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var seeds) && seeds > 0)
                    {
                        o.FairnessSeeds = seeds;
                        i++;
                    }
                    break;
                case "--reaction":
                    if (!TakeValue(args, ref i, a, out var reaction, ref error))
                    {
                        return o;
                    }
                    // The range test is written as a negated "inside" so that NaN, which
                    // float.TryParse accepts, is refused: NaN < 0 and NaN > 10 are both false and
                    // would let it through.
                    if (!float.TryParse(reaction, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) || !(r >= 0f && r <= 10f))
                    {
                        error = $"--reaction wants seconds from 0 to 10, not '{reaction}'";
                        return o;
                    }
                    o.Reaction = r;
                    break;
                case "--bench":
                    o.BenchSeconds = 60f;
                    if (i + 1 < args.Count && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var bench) && bench > 0f)
                    {
                        o.BenchSeconds = bench;
                        i++;
                    }
                    // A benchmark implies these settings, and the conflict checks after the loop
                    // see them as if they had been typed.
                    o.Autoplay = true;
                    o.Mute = true;
                    // Only fills a gap: a --scene given earlier is kept, and one given later
                    // overwrites this, so the player's choice wins in either order.
                    o.Scene ??= SceneNames.GamePlay;
                    break;
                case "--size":
                    if (!TakeValue(args, ref i, a, out var size, ref error))
                    {
                        return o;
                    }
                    if (!TryParseSize(size, out var w, out var h))
                    {
                        error = $"--size wants WIDTHxHEIGHT of at least 320x180, not '{size}'";
                        return o;
                    }
                    o.Width = w;
                    o.Height = h;
                    break;
                default:
                    // Stray words without dashes land here too, as do optional values that the
                    // option before them did not take.
                    error = $"unknown argument '{a}' (try --help)";
                    return o;
            }
        }
        // The checks from here on do not return early, so when several conflicts exist the last
        // one found is reported. For example, --headless with both --bench and --screenshot yields
        // the --screenshot message.
        if (o.Headless && o.BenchSeconds > 0)
        {
            error = "--bench needs a window; it cannot be used with --headless";
        }
        if (!o.Headless && o.CrashAtFrame is not null)
        {
            error = "--debug-crash-at works with --headless only";
        }
        // Seed is compared with null, not zero, so --seed 0 conflicts as well. Options that do not
        // change what is played, such as --headless, --frames or --trace, may go with a replay.
        if (o.ReplayFile is not null && (o.InputFile is not null || o.Seed is not null || o.Scene is not null || o.Autoplay || o.BenchSeconds > 0))
        {
            error = "--replay plays the record's own seed, scene and input; it cannot be used with --input, --seed, --scene, --autoplay or --bench";
        }
        if (o.Headless && o.Screenshots.Count > 0)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
        }
        return o;
    }

    /// <summary>The largest input script read: far beyond any hand-written or recorded one.</summary>
    public const long MaxInputBytes = 4 << 20;

    /// <summary>Checks the files the options name before anything runs; one line for the first that will not do.
    /// A report is written (by rename) only over a regular file or in a free name, so a device, a FIFO or a
    /// directory there would be replaced; an input script must be a readable regular text file of sane size.</summary>
    public static string? CheckFiles(Options o)
    {
        // Unusable gives null for a path that will do, otherwise a phrase that is fitted into the
        // sentence after "is". A bad report path is returned before the input file is looked at.
        if (o.ReportFile is { } report && Gallop.Engine.Storage.DataFile.Unusable(report) is { } what)
        {
            return $"--report: '{report}' is {what}; give a regular file or a new name";
        }
        return o.InputFile is { } input ? CheckInput(input) : null;
    }

    /// <summary>
    /// Returns null if the script will do, else the error line. It judges size and the first 4096
    /// bytes only; the events themselves are not parsed here.
    /// </summary>
    private static string? CheckInput(string input)
    {
        // Comes before the open because opening a FIFO for reading can block until something
        // writes to it.
        if (Gallop.Engine.Storage.DataFile.Unusable(input) is { } what)
        {
            return $"--input: '{input}' is {what}; give a text file of input events";
        }
        try
        {
            // FileShare.ReadWrite lets the open succeed while another program has the file open
            // for writing. A buffer size of 1 turns off the stream's own buffering, which one
            // block read into an array does not need.
            using var file = new FileStream(input, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            // Exactly 4,194,304 bytes still passes; the shift by 20 in the message turns that
            // limit into 4.
            if (file.Length > MaxInputBytes)
            {
                return $"--input: '{input}' is {file.Length} bytes, more than an input script can be ({MaxInputBytes >> 20} MiB)";
            }
            var head = new byte[4096];
            // Keeps reading until the block is full or the file ends, where a plain Read may
            // return less. A short file just gives a smaller n, and an empty one gives 0 and
            // passes.
            var n = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            // Only the n bytes read are searched: the rest of the array is still zeros and would
            // make every short file look binary. UTF-16 text is normally refused here, since its
            // Latin letters carry zero bytes.
            if (head.AsSpan(0, n).Contains((byte)0))
            {
                return $"--input: '{input}' is not a text file";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--input: cannot read '{input}': {e.Message}";
        }
        return null;
    }

    /// <summary>
    /// Moves i onto the value only on success. Error is passed by ref, not out, so success leaves
    /// it as it was.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, out string value, ref string? error)
    {
        // The bounds test must stay first, as the other two index args[i + 1]. Refusing a leading
        // "--" makes "--report --mute" complain of a missing value instead of writing to a file
        // named "--mute".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            error = $"{name} needs a value";
            value = "";
            return false;
        }
        value = args[++i];
        return true;
    }

    private static bool TryParseScreenshot(string text, out ScreenshotRequest request)
    {
        request = default;
        // Splits at the first colon, so the path may hold more of them: "120:C:\shots\a.png" gives
        // frame 120 and path "C:\shots\a.png".
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        // Covers a missing colon (-1), an empty frame (0) and an empty path (the colon is last).
        if (colon <= 0 || colon == text.Length - 1)
        {
            return false;
        }
        // Frame 0 is accepted here, unlike in --frames.
        if (!long.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
        {
            return false;
        }
        var path = text[(colon + 1)..];
        // The length test refuses a bare ".png", which has an extension but no name.
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || path.Length <= 4)
        {
            return false;
        }
        request = new ScreenshotRequest(frame, path);
        return true;
    }

    /// <summary>
    /// The out values mean something only when the result is true: "100x720" fails yet leaves 100
    /// and 720 in them.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Both need a value up front, because the chain below can stop before either parse has
        // assigned them.
        width = height = 0;
        var x = text.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        // For "1280x720" x is 4, giving 1280 and 720. Testing x > 0 first keeps the -1 of a
        // missing "x" away from AsSpan, which would throw. "1280x" fails on the empty second part
        // and "1x2x3" on "2x3".
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 320 && height >= 180 && width <= 16384 && height <= 16384;
    }
}
