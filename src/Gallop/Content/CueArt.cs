using System.Numerics;
using Gallop.Engine.Rendering;

namespace Gallop.Content;

/// <summary>
/// What tells a rider at speed which lane an obstacle stands in and what it asks for: a lane marker, bars of the
/// kind's colour across its lane just ahead of it, and over a barricade a warning sign that hangs above train-roof
/// height and is drawn over everything, so a train in the next lane cannot hide it. The colours are a small palette
/// (the track's materials make one bent, unlit material for each); the marker's mesh is white and takes the colour
/// of its material.
/// </summary>
public static class CueArt
{
    /// <summary>Name of the lane marker's object under an obstacle.</summary>
    public const string LaneMarkerName = "Lane Marker";

    /// <summary>Name of the warning sign's object over an obstacle.</summary>
    public const string WarningName = "Warning Sign";

    /// <summary>Height of the sign's middle: clear above a train's roof (5.5), which is as high as the track gets.</summary>
    public const float WarningHeight = 8.2f;

    /// <summary>Half the sign's height and width (it is a square stood on a corner).</summary>
    public const float WarningHalfSize = 1.35f;

    /// <summary>The sign is gone by this view depth, so it never hangs over the horse it warned: the horse is about
    /// 18 units ahead of the camera, so the last of the sign fades a few units before the horse reaches it.</summary>
    public const float WarningFadeFrom = 24f;

    /// <summary>View depth from which the sign shows whole.</summary>
    public const float WarningFadeTo = 34f;

    /// <summary>How far ahead of an obstacle's near end its lane marker begins.</summary>
    public const float LaneMarkerReach = 7.4f;

    /// <summary>Half the lane marker's width: the width of the lane's ballast bed, a little inside it.</summary>
    public const float LaneMarkerHalfWidth = 1.9f;

    /// <summary>Just above the rail tops (0.34), so the rails do not cut it.</summary>
    public const float LaneMarkerTop = 0.38f;

    /// <summary>In front of trains: change lane.</summary>
    public static Color TrainCue { get; } = Color.FromHex(0xE8412F);

    /// <summary>In front of a slanted train: it can be ridden up.</summary>
    public static Color RampCue { get; } = Color.FromHex(0x3FA9F5);

    /// <summary>In front of a small barricade: jump.</summary>
    public static Color JumpCue { get; } = Color.FromHex(0xFF8A1F);

    /// <summary>In front of a large barricade: roll.</summary>
    public static Color RollCue { get; } = Color.FromHex(0xFFD21F);

    /// <summary>Every cue colour; a cue of another colour has no material.</summary>
    public static IReadOnlyList<Color> Palette { get; } = [TrainCue, RampCue, JumpCue, RollCue];

    private static readonly Lazy<Mesh> LaneMarkerLazy = new(BuildLaneMarker);
    private static readonly Lazy<Mesh> JumpSignLazy = new(() => BuildWarning("jump sign", JumpCue, Color.FromHex(0xFFFFFF), up: true));
    private static readonly Lazy<Mesh> RollSignLazy = new(() => BuildWarning("roll sign", RollCue, Color.FromHex(0x1E1F24), up: false));

    /// <summary>Three bars across the lane ahead of the obstacle (local z below 0), white.</summary>
    public static Mesh LaneMarker => LaneMarkerLazy.Value;

    /// <summary>An orange sign with an upward chevron: jump over what is under it.</summary>
    public static Mesh JumpSign => JumpSignLazy.Value;

    /// <summary>A yellow sign with a downward chevron: roll under what is under it.</summary>
    public static Mesh RollSign => RollSignLazy.Value;

    private static Mesh BuildLaneMarker()
    {
        var s = new TrackShapes();
        const float bar = 1.6f;
        const float gap = 0.8f;
        for (var k = 0; k < 3; k++)
        {
            var z1 = -0.8f - k * (bar + gap);
            s.Box(new(-LaneMarkerHalfWidth, LaneMarkerTop - 0.04f, z1 - bar), new(LaneMarkerHalfWidth, LaneMarkerTop, z1), Color.White,
                BoxFaces.PosY);
        }
        return s.ToMesh("lane marker");
    }

    private static Mesh BuildWarning(string name, Color face, Color mark, bool up)
    {
        var s = new TrackShapes();
        var back = -Vector3.UnitZ;
        const float h = WarningHalfSize;
        const float y = WarningHeight;
        // A dark rim, the face, then the chevron: drawn in this order without the depth test, each over the last.
        var rim = Color.FromHex(0x1E1F24);
        Diamond(s, y, h + 0.18f, 0.02f, rim);
        Diamond(s, y, h, 0f, face);
        var dir = up ? 1f : -1f;
        const float w = 0.62f;
        const float t = 0.26f;
        var tip = new Vector3(0f, y + dir * 0.55f, -0.02f);
        var left = new Vector3(-w, y - dir * 0.2f, -0.02f);
        var right = new Vector3(w, y - dir * 0.2f, -0.02f);
        var down = new Vector3(0f, -dir * t * 1.6f, 0f);
        s.Quad(left, tip, tip + down, left + down, back, mark);
        s.Quad(tip, right, right + down, tip + down, back, mark);
        return s.ToMesh(name);
    }

    private static void Diamond(TrackShapes s, float y, float h, float z, Color color) =>
        s.Quad(new(0f, y + h, z), new(h, y, z), new(0f, y - h, z), new(-h, y, z), -Vector3.UnitZ, color);
}
