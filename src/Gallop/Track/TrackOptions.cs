namespace Gallop.Track;

/// <summary>Switches for tuning the track, part of the options the game is registered with.</summary>
public sealed record TrackOptions
{
    /// <summary>Play the tuning playlist of blocks, in order, instead of the first block and random picks.</summary>
    public bool TestBlocks { get; init; }
}
