using Gallop.Engine.Input;

namespace Gallop.Engine.Hosting;

/// <summary>Scripted input a host plays into the world, one frame at a time.</summary>
public interface IFrameScript
{
    /// <summary>Moves the script to <paramref name="frame"/>: the events of that frame take effect.</summary>
    void Advance(long frame);

    /// <summary>Writes everything the script holds now (pointer, keys, pad) into the world's input.</summary>
    void WriteAll(InputState input);
}
