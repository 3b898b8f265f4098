using System.Text.Json;
using Gallop.Engine;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// --trace FILE: one JSON object a line for every frame (its number, then the game's fields, see
/// <see cref="Run.FrameTrace"/>), written after the frame has finished. A trace that cannot be written costs one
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
            Run.FrameTrace.Write(world, writer);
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
