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
/// Blank lines and text after '#' are ignored.
/// </summary>
internal sealed class InputScript : Gallop.Engine.Hosting.IFrameScript
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private readonly Action[] actions;
    private readonly bool[] keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] pads = new bool[Enum.GetValues<PadButton>().Length];
    private int next;
    private bool pointerDown;
    private Vector2 pointer;

    private InputScript(List<Action> list)
    {
        // Stable: events of one frame keep the order of the file.
        actions = [.. list.Select((a, i) => (a, i)).OrderBy(t => t.a.Frame).ThenBy(t => t.i).Select(t => t.a)];
    }

    public int Count => actions.Length;

    /// <summary>Frame of the last scripted action, or -1 for an empty script.</summary>
    public long LastFrame => actions.Length == 0 ? -1 : actions[^1].Frame;

    public static InputScript Load(string path) => Parse(File.ReadAllLines(path), Path.GetFileName(path));

    /// <summary>Reads the events; throws <see cref="FormatException"/> naming the line of the first bad one.</summary>
    public static InputScript Parse(IEnumerable<string> lines, string source = "input")
    {
        var list = new List<Action>();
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
                ParseLine(parts, list);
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
        while (next < actions.Length && actions[next].Frame <= frame)
        {
            var a = actions[next++];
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

    private static void ParseLine(string[] p, List<Action> list)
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
                list.Add(new Action(frame, kind, Point(p[2], p[3]), default, default));
                break;
            case "key":
                Expect(p, 3, "key NAME");
                if (!Enum.TryParse<Key>(p[2], ignoreCase: true, out var key) || !Enum.IsDefined(key) || int.TryParse(p[2], out _))
                {
                    throw new FormatException($"unknown key '{p[2]}' (keys: {string.Join(", ", Enum.GetNames<Key>())})");
                }
                list.Add(new Action(frame, ActionKind.KeyDown, default, key, default));
                list.Add(new Action(frame + 1, ActionKind.KeyUp, default, key, default));
                break;
            case "pad":
                Expect(p, 3, "pad NAME");
                if (!Enum.TryParse<PadButton>(p[2], ignoreCase: true, out var pad) || !Enum.IsDefined(pad) || int.TryParse(p[2], out _))
                {
                    throw new FormatException($"unknown pad button '{p[2]}' (buttons: {string.Join(", ", Enum.GetNames<PadButton>())})");
                }
                list.Add(new Action(frame, ActionKind.PadDown, default, default, pad));
                list.Add(new Action(frame + 1, ActionKind.PadUp, default, default, pad));
                break;
            case "drag":
                Expect(p, 7, "drag X1 Y1 X2 Y2 N");
                var from = Point(p[2], p[3]);
                var to = Point(p[4], p[5]);
                if (!int.TryParse(p[6], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                {
                    throw new FormatException($"drag wants a frame count of at least 1, not '{p[6]}'");
                }
                list.Add(new Action(frame, ActionKind.PointerDown, from, default, default));
                for (var i = 1; i < n; i++)
                {
                    list.Add(new Action(frame + i, ActionKind.PointerMove, Vector2.Lerp(from, to, i / (float)n), default, default));
                }
                list.Add(new Action(frame + n, ActionKind.PointerUp, to, default, default));
                break;
            default:
                throw new FormatException($"unknown event '{p[1]}' (press, release, move, key, pad, drag)");
        }
    }

    private static void Expect(string[] p, int count, string shape)
    {
        if (p.Length != count)
        {
            throw new FormatException($"expected FRAME {shape}");
        }
    }

    private static long Frame(string s) =>
        long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var f)
            ? f
            : throw new FormatException($"'{s}' is not a frame number");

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
}
