using System.Numerics;

namespace Gallop.Desktop.Rendering;

/// <summary>
/// How far bent scenery is drawn. Past the fog's end a surface is the fog's colour and nothing else, and the bend
/// has sunk it far below the crest of the nearer track by then (about 200 units at a depth of 420 with the run's
/// bend), so nothing of it reaches the screen; submitting it only costs the rasteriser vertex work. Unbent objects
/// (which could stand against the sky as a fog-coloured shape) keep the camera's far plane.
/// </summary>
internal static class DrawDistance
{
    /// <summary>Whether an object whose nearest point lies at <paramref name="nearestDepth"/> (view space, before
    /// the bend) is left out.</summary>
    public static bool Hides(float nearestDepth, Vector4 bend, float fogEnd, float fogStart) =>
        bend != Vector4.Zero && fogEnd > fogStart && nearestDepth > fogEnd;
}
