using System.Text.Json;
using Gallop.Engine;
using Gallop.Engine.Input;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// --trace FILE: one JSON object a line for every frame (its number, then the game's fields, see
/// <see cref="Reports.FrameTrace"/>), written after the frame has finished. A trace that cannot be written costs one
/// error line and tracing stops; the run goes on.
/// </summary>
internal sealed class TraceWriter : IDisposable
{
    private readonly World world;
    private readonly string path;
    private FileStream? stream;
    private Utf8JsonWriter? writer;

    private TraceWriter(World world, string path, FileStream stream)
    {
        this.world = world;
        this.path = path;
        this.stream = stream;
        writer = new Utf8JsonWriter(stream, new JsonWriterOptions { SkipValidation = false });
    }

    /// <summary>The session's trace, or null without --trace. Throws <see cref="UsageException"/> when the file
    /// cannot be made: the caller asked for it by name.</summary>
    public static TraceWriter? Open(GameSession session)
    {
        var file = session.Options.TraceFile;
        if (file is null)
        {
            return null;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            return new TraceWriter(session.World, file, new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--trace: cannot write '{file}': {e.Message}");
        }
    }

    /// <summary>The line of the frame just finished.</summary>
    public void Frame(long frame)
    {
        if (writer is null)
        {
            return;
        }
        try
        {
            writer.WriteStartObject();
            writer.WriteNumber("frame", frame);
            Reports.FrameTrace.Write(world, writer);
            WriteInput(world.Input, writer);
            writer.WriteEndObject();
            writer.Flush();
            stream!.WriteByte((byte)'\n');
            writer.Reset();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"trace: could not write {path} ({e.Message}); tracing stopped");
            Dispose();
        }
    }

    /// <summary>The frame's input as the game read it (keys and buttons that went down, came up or are held, the
    /// pointer, the stick) and who took each event.</summary>
    private static void WriteInput(InputState input, Utf8JsonWriter w)
    {
        w.WriteStartObject("input");
        w.WriteStartArray("pressed");
        for (var k = (Key)0; k <= Key.Tab; k++)
        {
            if (input.KeyWentDown(k))
            {
                w.WriteStringValue(InputMap.NameOf(k));
            }
        }
        for (var b = (PadButton)0; b <= PadButton.Back; b++)
        {
            if (input.PadWentDown(b))
            {
                w.WriteStringValue(InputMap.NameOf(b));
            }
        }
        if (input.RawPointerPressed)
        {
            w.WriteStringValue(InputState.PointerPressEvent);
        }
        w.WriteEndArray();
        w.WriteStartArray("released");
        for (var k = (Key)0; k <= Key.Tab; k++)
        {
            if (input.KeyReleased(k))
            {
                w.WriteStringValue(InputMap.NameOf(k));
            }
        }
        for (var b = (PadButton)0; b <= PadButton.Back; b++)
        {
            if (input.PadReleased(b))
            {
                w.WriteStringValue(InputMap.NameOf(b));
            }
        }
        if (input.RawPointerReleased)
        {
            w.WriteStringValue(InputState.PointerReleaseEvent);
        }
        w.WriteEndArray();
        w.WriteStartArray("held");
        for (var k = (Key)0; k <= Key.Tab; k++)
        {
            if (input.KeyHeld(k))
            {
                w.WriteStringValue(InputMap.NameOf(k));
            }
        }
        for (var b = (PadButton)0; b <= PadButton.Back; b++)
        {
            if (input.PadHeld(b))
            {
                w.WriteStringValue(InputMap.NameOf(b));
            }
        }
        w.WriteEndArray();
        w.WriteStartObject("pointer");
        w.WriteNumber("x", input.PointerPosition.X);
        w.WriteNumber("y", input.PointerPosition.Y);
        w.WriteBoolean("down", input.RawPointerHeld);
        w.WriteEndObject();
        w.WriteStartObject("stick");
        w.WriteNumber("x", input.Stick.X);
        w.WriteNumber("y", input.Stick.Y);
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartArray("taken");
        for (var i = 0; i < input.TakenCount; i++)
        {
            var (e, by) = input.Taken(i);
            w.WriteStartObject();
            w.WriteString("event", e);
            w.WriteString("by", by);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    public void Dispose()
    {
        try
        {
            writer?.Dispose();
            stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What was written so far stays.
        }
        writer = null;
        stream = null;
    }
}
