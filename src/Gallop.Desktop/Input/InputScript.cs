using System.Globalization;
using System.Numerics;
using Gallop.Engine.Input;

namespace Gallop.Desktop.Input;

/// <summary>
/// Input events read from a file, one a line, applied by frame number:
/// <c>FRAME press X Y</c>, <c>FRAME release X Y</c>, <c>FRAME move X Y</c>, <c>FRAME key NAME</c> (pressed that
/// frame, released the next), <c>FRAME pad NAME</c> (the same for a gamepad button), and
/// <c>FRAME drag X1 Y1 X2 Y2 N</c> (pressed at the first point, moved evenly, released at the second point N frames
/// later). Points are pixels of a 1280x720 window with y growing upward, scaled to the real window size.
/// Blank lines and text after '#' are ignored. Every line is checked when the script is read, but its events are
/// made only as the run reaches them, so a drag of millions of frames costs no more than one of six.
/// </summary>
internal sealed class InputScript : Gallop.Engine.Hosting.IFrameScript
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Highest frame number a script may name (over a year at 60 frames a second).</summary>
    public const long MaxFrame = int.MaxValue;

    private readonly Line[] lines;
    // Lines whose events have begun but not ended, by the frame, line and place of their next event: events of
    // one frame keep the order of the file.
    private readonly PriorityQueue<int, (long Frame, int Line, long Step)> due = new();
    private readonly long[] step;
    private readonly bool[] keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] pads = new bool[Enum.GetValues<PadButton>().Length];
    private int next;
    private bool pointerDown;
    private Vector2 pointer;

    private InputScript(List<Line> list)
    {
        // Stable: lines starting in one frame keep the order of the file.
        lines = [.. list.Select((a, i) => (a, i)).OrderBy(t => t.a.Frame).ThenBy(t => t.i).Select(t => t.a)];
        step = new long[lines.Length];
    }

    /// <summary>Events the script holds (a key is two, a drag of N frames N + 1).</summary>
    public long Count => lines.Sum(static l => l.Events);

    /// <summary>Frame of the last scripted event, or -1 for an empty script.</summary>
    public long LastFrame => lines.Length == 0 ? -1 : lines.Max(static l => l.Frame + l.Events - 1);

    public static InputScript Load(string path, long? runFrames = null) => Parse(File.ReadLines(path), Path.GetFileName(path), runFrames);

    /// <summary>Reads the events; throws <see cref="FormatException"/> naming the line of the first bad one.
    /// With <paramref name="runFrames"/>, a drag of more steps than the run has frames is one.</summary>
    public static InputScript Parse(IEnumerable<string> lines, string source = "input", long? runFrames = null)
    {
        var list = new List<Line>();
        var lineNo = 0;
        foreach (var raw in lines)
        {
            lineNo++;
            var hash = raw.IndexOf('#', StringComparison.Ordinal);
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0)
            {
                continue;
            }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                var parsed = ParseLine(parts);
                if (runFrames is { } frames && parsed.Steps >= frames)
                {
                    // Lines after the run's end are fine (one script serves runs of any length); a drag longer
                    // than the whole run is a mistake.
                    throw new FormatException($"a drag of {parsed.Steps} frames is longer than the run ({frames} frames)");
                }
                list.Add(parsed);
            }
            catch (FormatException e)
            {
                throw new FormatException($"{source} line {lineNo}: {e.Message}", e);
            }
        }
        return new InputScript(list);
    }

    public bool KeyHeld(Key key) => keys[(int)key];

    public bool PadHeld(PadButton button) => pads[(int)button];

    /// <summary>Takes in the events of frames up to this one.</summary>
    public void Advance(long frame)
    {
        while (true)
        {
            // Lines that start by this frame join the queue; the queue gives their events in order.
            while (next < lines.Length && lines[next].Frame <= frame)
            {
                due.Enqueue(next, (lines[next].Frame, next, 0));
                next++;
            }
            if (!due.TryPeek(out var i, out var at) || at.Frame > frame)
            {
                return;
            }
            due.Dequeue();
            Apply(EventOf(lines[i], step[i]));
            if (++step[i] < lines[i].Events)
            {
                // A line's n-th event falls n frames after its first.
                due.Enqueue(i, (lines[i].Frame + step[i], i, step[i]));
            }
        }
    }

    /// <summary>The n-th event of a line: a key or pad button goes down then up; a drag presses, moves, releases.</summary>
    private static Action EventOf(in Line l, long n)
    {
        if (l.Steps > 0)
        {
            var kind = n == 0 ? ActionKind.PointerDown : n == l.Steps ? ActionKind.PointerUp : ActionKind.PointerMove;
            var at = n == 0 ? l.Point : n == l.Steps ? l.To : Vector2.Lerp(l.Point, l.To, n / (float)l.Steps);
            return new Action(l.Frame + n, kind, at, default, default);
        }
        return n switch
        {
            0 => new Action(l.Frame, l.Kind, l.Point, l.Key, l.Pad),
            _ => new Action(l.Frame + 1, l.Kind == ActionKind.KeyDown ? ActionKind.KeyUp : ActionKind.PadUp, default, l.Key, l.Pad),
        };
    }

    private void Apply(Action a)
    {
        switch (a.Kind)
        {
            case ActionKind.PointerDown:
                pointerDown = true;
                pointer = a.Point;
                break;
            case ActionKind.PointerUp:
                pointerDown = false;
                pointer = a.Point;
                break;
            case ActionKind.PointerMove:
                pointer = a.Point;
                break;
            case ActionKind.KeyDown:
            case ActionKind.KeyUp:
                keys[(int)a.Key] = a.Kind == ActionKind.KeyDown;
                break;
            case ActionKind.PadDown:
            case ActionKind.PadUp:
                pads[(int)a.Pad] = a.Kind == ActionKind.PadDown;
                break;
        }
    }

    /// <summary>Writes the scripted pointer, scaled to the window, into the raw input state.</summary>
    public void WritePointer(InputState input)
    {
        var sx = input.ScreenSize.X / ReferenceWidth;
        var sy = input.ScreenSize.Y / ReferenceHeight;
        input.SetPointer(pointerDown, new Vector2(pointer.X * sx, pointer.Y * sy));
    }

    /// <summary>Writes everything the script holds (headless runs, where nothing else gives input).</summary>
    public void WriteAll(InputState input)
    {
        WritePointer(input);
        for (var i = 0; i < keys.Length; i++)
        {
            input.SetKey((Key)i, keys[i]);
        }
        for (var i = 0; i < pads.Length; i++)
        {
            input.SetPad((PadButton)i, pads[i]);
        }
    }

    private static Line ParseLine(string[] p)
    {
        if (p.Length < 2)
        {
            throw new FormatException("expected FRAME and an event");
        }
        var frame = Frame(p[0]);
        var verb = p[1].ToLowerInvariant();
        switch (verb)
        {
            case "press":
            case "release":
            case "move":
                Expect(p, 4, verb + " X Y");
                var kind = verb == "press" ? ActionKind.PointerDown : verb == "release" ? ActionKind.PointerUp : ActionKind.PointerMove;
                return new Line(frame, kind, Point(p[2], p[3]), default, default, default, 0, 1);
            case "key":
                Expect(p, 3, "key NAME");
                var key = Name<Key>(p[2], "key");
                return new Line(frame, ActionKind.KeyDown, default, default, key, default, 0, 2);
            case "pad":
                Expect(p, 3, "pad NAME");
                var pad = Name<PadButton>(p[2], "pad button");
                return new Line(frame, ActionKind.PadDown, default, default, default, pad, 0, 2);
            case "drag":
                Expect(p, 7, "drag X1 Y1 X2 Y2 N");
                var from = Point(p[2], p[3]);
                var to = Point(p[4], p[5]);
                if (!int.TryParse(p[6], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || frame + n > MaxFrame)
                {
                    throw new FormatException($"drag wants a frame count of at least 1 and at most {MaxFrame - frame}, not '{p[6]}'");
                }
                return new Line(frame, ActionKind.PointerDown, from, to, default, default, n, n + 1L);
            default:
                throw new FormatException($"unknown event '{p[1]}' (press, release, move, key, pad, drag)");
        }
    }

    /// <summary>One name exactly as listed (any case): "Left,Right" or "3" name no single key.</summary>
    private static T Name<T>(string s, string what)
        where T : struct, Enum
    {
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase))
            {
                return Enum.Parse<T>(name);
            }
        }
        var plural = what == "key" ? "keys" : "buttons";
        throw new FormatException($"unknown {what} '{s}' ({plural}: {string.Join(", ", Enum.GetNames<T>())})");
    }

    private static void Expect(string[] p, int count, string shape)
    {
        if (p.Length != count)
        {
            throw new FormatException($"expected FRAME {shape}");
        }
    }

    private static long Frame(string s)
    {
        if (!long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var f))
        {
            throw new FormatException(s.Length > 0 && s.All(char.IsAsciiDigit)
                ? $"frame {s} is out of range (0 to {MaxFrame})"
                : $"'{s}' is not a frame number");
        }
        // The key's release comes a frame later: that frame must exist too.
        return f < MaxFrame ? f : throw new FormatException($"frame {s} is out of range (0 to {MaxFrame - 1})");
    }

    private static Vector2 Point(string x, string y) => new(Coordinate(x), Coordinate(y));

    private static float Coordinate(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new FormatException($"'{s}' is not a coordinate");

    private enum ActionKind
    {
        PointerDown,
        PointerUp,
        PointerMove,
        KeyDown,
        KeyUp,
        PadDown,
        PadUp,
    }

    private readonly record struct Action(long Frame, ActionKind Kind, Vector2 Point, Key Key, PadButton Pad);

    /// <summary>One line of the script: its first event's frame and kind, and for a drag its end and steps.</summary>
    private readonly record struct Line(long Frame, ActionKind Kind, Vector2 Point, Vector2 To, Key Key, PadButton Pad, int Steps, long Events);
}
