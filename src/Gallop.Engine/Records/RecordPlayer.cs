using Gallop.Engine.Hosting;
using Gallop.Engine.Input;

namespace Gallop.Engine.Records;

/// <summary>Plays a record's frames back as a host would have fed them: the input written before each frame and
/// the step the frame was given. Frames are played in order from the first.</summary>
public sealed class RecordPlayer : IFrameScript
{
    private readonly RunRecord record;
    private RunRecord.FrameReader reader;
    private long next;

    public RecordPlayer(RunRecord record) => this.record = record;

    public RawInput Current { get; } = new();

    /// <summary>The game time of the frame last moved to.</summary>
    public float StepSeconds { get; private set; } = World.HeadlessFrameSeconds;

    /// <summary>Every recorded frame has been played.</summary>
    public bool Finished => next >= record.Frames;

    public long Frames => record.Frames;

    public void Advance(long frame)
    {
        if (frame != next)
        {
            throw new InvalidOperationException($"a record plays its frames in order (asked for {frame}, next is {next})");
        }
        if (Finished)
        {
            // Past the end the input stays as it was last and frames keep the last step.
            next++;
            return;
        }
        reader.Next(record.RawFrames.Span, Current, out var step);
        StepSeconds = step;
        next++;
    }

    public void WriteAll(InputState input) => input.ApplyRaw(Current);
}
