namespace Gallop.Desktop.Rendering;

/// <summary>
/// Whether a frame may leave the window showing what the last drawn frame put there, with no draw and no swap: only
/// a frame over a kept 3D picture whose screen layer would draw exactly what that frame drew. Under a software
/// rasteriser a still pause card or shop costs as many filled pixels as a frame in motion; kept, it costs its
/// input and simulation. The window is drawn again after <see cref="RefreshFrames"/> anyway, and at once when it
/// lost part of its picture (uncovered, back from hidden).
/// </summary>
internal sealed class KeptFrame
{
    /// <summary>The longest run of frames left as they were.</summary>
    public const int RefreshFrames = 60;

    private ulong shown;
    private bool holds;
    private long drawnAt;

    /// <summary>Frames left as they were (for the report).</summary>
    public long Kept { get; private set; }

    /// <summary>True when frame <paramref name="frame"/>, whose screen layer has this digest, need not be drawn.</summary>
    public bool MayKeep(ulong fingerprint, long frame)
    {
        if (!holds || fingerprint != shown || frame - drawnAt >= RefreshFrames)
        {
            return false;
        }
        Kept++;
        return true;
    }

    /// <summary>A frame was drawn and shown; <paramref name="fingerprint"/> is its screen layer's digest when it was
    /// drawn over a kept picture, else null (nothing to compare the next frame with).</summary>
    public void Drawn(ulong? fingerprint, long frame)
    {
        holds = fingerprint.HasValue;
        shown = fingerprint ?? 0;
        drawnAt = frame;
    }

    /// <summary>The window no longer shows the last drawn frame whole.</summary>
    public void Lost() => holds = false;
}
