namespace Gallop.Track;

/// <summary>Switches for tuning the track; the desktop sets them from its command line.</summary>
public static class TrackOptions
{
    /// <summary>Play the tuning playlist of blocks, in order, instead of the first block and random picks.</summary>
    public static bool TestBlocks;
}
