using System.Numerics;
using Gallop.Engine.Rendering;

namespace Gallop.Content;

/// <summary>
/// The moving scenery's art. Every swinging and spinning part is one striped board, scaled per use (signal arms,
/// hanging signs, crossing barriers, windmill blades, weather vanes, and the distant train's cars in their own
/// colour), so all of them draw in one call; their posts and towers are part of the platform's own mesh. Birds are
/// one more mesh and clouds with their balloons one more.
/// </summary>
public static class SceneryArt
{
    // Where the fixed parts stand on a platform (local x across, z along); the moving parts are placed from these.
    public static readonly Vector3 SignalRight = new(10.4f, 7.2f, 30f);
    public static readonly Vector3 SignalLeft = new(-10.4f, 7.2f, 92f);
    public static readonly Vector3 SignBracket = new(-10.4f, 5.6f, 58f);
    public static readonly Vector3 BarrierPost = new(12.4f, 1.3f, 70f);
    // Tall enough for the blades to turn above the rooftops.
    public static readonly Vector3 Windmill = new(-64f, 31f, 84f);
    public static readonly Vector3 VanePole = new(12.6f, 9.4f, 116f);
    public const float WindmillTowerHeight = 30f;

    private static readonly Lazy<Mesh> BoardLazy = new(BuildBoard);
    private static readonly Lazy<Mesh> BirdsLazy = new(BuildBirds);
    private static readonly Lazy<Mesh> SkyLazy = new(BuildSky);

    /// <summary>Unbent: the sky does not sink with the track's horizon.</summary>
    public static Material Sky { get; } = new("Sky", Color.White);

    /// <summary>The distant train's tint on the boards: deep green, far enough off that a box with a band reads as a car.</summary>
    public static readonly Color FarTrainColor = Color.FromHex(0x3E8E5A);

    /// <summary>A board from x 0 to 1 (its pivot at x 0), y -0.5..0.5, z -0.5..0.5, white, red, white.</summary>
    public static Mesh Board => BoardLazy.Value;
    public static Mesh Birds => BirdsLazy.Value;
    public static Mesh SkyPiece => SkyLazy.Value;

    private static Color Hex(uint rgb) => Color.FromHex(rgb);

    private static Mesh BuildBoard()
    {
        var s = new TrackShapes();
        var red = Hex(0xD23A2E);
        var white = Hex(0xF4F1EA);
        const int stripes = 3;
        for (var i = 0; i < stripes; i++)
        {
            var faces = BoxFaces.PosY | BoxFaces.NegY | BoxFaces.PosZ | BoxFaces.NegZ;
            if (i == 0)
            {
                faces |= BoxFaces.NegX;
            }
            if (i == stripes - 1)
            {
                faces |= BoxFaces.PosX;
            }
            s.Box(new(i / (float)stripes, -0.5f, -0.5f), new((i + 1) / (float)stripes, 0.5f, 0.5f), i % 2 == 0 ? white : red, faces);
        }
        return s.ToMesh("board");
    }

    /// <summary>A small flock: five birds in a loose V, wings as two double-sided triangles each.</summary>
    private static Mesh BuildBirds()
    {
        var s = new TrackShapes();
        var ink = Hex(0x2B2F36);
        Vector3[] at = [new(0, 0, 0), new(-2.2f, -0.4f, -1.6f), new(2.1f, -0.3f, -1.8f), new(-4.1f, -0.9f, -3.1f), new(4.4f, -0.7f, -3.4f)];
        foreach (var p in at)
        {
            var body = p;
            var left = p + new Vector3(-1.1f, 0.45f, -0.3f);
            var right = p + new Vector3(1.1f, 0.45f, -0.3f);
            var tail = p + new Vector3(0f, 0.05f, -0.6f);
            s.Tri(body, left, tail, Vector3.UnitY, ink);
            s.Tri(body, tail, left, -Vector3.UnitY, ink);
            s.Tri(body, tail, right, Vector3.UnitY, ink);
            s.Tri(body, right, tail, -Vector3.UnitY, ink);
        }
        return s.ToMesh("birds");
    }

    /// <summary>A cloud of a few puffs with a hot-air balloon drifting below it on the same wind.</summary>
    private static Mesh BuildSky()
    {
        var s = new TrackShapes();
        var cloud = Hex(0xF7FAFC);
        var shade = Hex(0xE2EAF0);
        // Few facets: at this distance a puff reads as soft anyway.
        s.Blob(new(0, 0, 0), new(14, 5.5f, 9), cloud, 2, 7);
        s.Blob(new(-11, -1.5f, 2), new(9, 4, 7), shade, 2, 6);
        s.Blob(new(10, -1, -1), new(10, 4.5f, 7), cloud, 2, 6);
        // The balloon: envelope, basket and the ropes between them, well below the cloud.
        var envelope = Hex(0xE8952E);
        var band = Hex(0xC7372F);
        var basket = Hex(0x7A5232);
        var b = new Vector3(4f, -22f, 3f);
        s.Blob(b, new(3.4f, 4f, 3.4f), envelope, 3, 7);
        s.Blob(b + new Vector3(0, -0.6f, 0), new(3.5f, 1.1f, 3.5f), band, 2, 7);
        s.Box(b + new Vector3(-0.7f, -6.8f, -0.7f), b + new Vector3(0.7f, -5.8f, 0.7f), basket);
        s.Box(b + new Vector3(-0.05f, -5.8f, -0.05f), b + new Vector3(0.05f, -3.2f, 0.05f), basket, BoxFaces.Sides);
        return s.ToMesh("sky piece");
    }

    /// <summary>The fixed parts of the moving scenery, added to a platform's mesh so they cost no draw of their own;
    /// the far mesh keeps only the windmill's tower.</summary>
    public static void AddFixtures(TrackShapes s, bool far)
    {
        var post = Hex(0x4A4F57);
        var stone = Hex(0xCFC6B4);
        var roof = Hex(0x7C3B2C);
        var wood = Hex(0x6B5A48);
        AddWindmillTower(s, stone, roof, post);
        if (far)
        {
            return;
        }
        // Signal posts with a lamp head; the arm swings up and down beside the head.
        foreach (var p in new[] { SignalRight, SignalLeft })
        {
            s.Box(new(p.X - 0.15f, -0.2f, p.Z - 0.15f), new(p.X + 0.15f, p.Y + 0.8f, p.Z + 0.15f), post, BoxFaces.NoBottom);
            s.Box(new(p.X - 0.35f, p.Y + 0.8f, p.Z - 0.35f), new(p.X + 0.35f, p.Y + 1.6f, p.Z + 0.35f), Hex(0x23262B));
        }
        // The hanging sign's post and the bracket it hangs from.
        var sb = SignBracket;
        s.Box(new(sb.X - 0.15f, -0.2f, sb.Z - 0.15f), new(sb.X + 0.15f, sb.Y + 0.6f, sb.Z + 0.15f), wood, BoxFaces.NoBottom);
        s.Box(new(sb.X - 0.12f, sb.Y + 0.3f, sb.Z - 1.1f), new(sb.X + 0.12f, sb.Y + 0.55f, sb.Z + 1.1f), wood);
        // The crossing barrier's post and counterweight box.
        var bp = BarrierPost;
        s.Box(new(bp.X - 0.3f, -0.2f, bp.Z - 0.3f), new(bp.X + 0.3f, bp.Y + 1.8f, bp.Z + 0.3f), Hex(0xE8E2D0), BoxFaces.NoBottom);
        // The weather vane's pole.
        var v = VanePole;
        s.Box(new(v.X - 0.1f, -0.2f, v.Z - 0.1f), new(v.X + 0.1f, v.Y + 0.2f, v.Z + 0.1f), post, BoxFaces.NoBottom);
    }

    /// <summary>The windmill's tower: a tapering stone body, a cap and the hub's housing.</summary>
    private static void AddWindmillTower(TrackShapes s, Color stone, Color roof, Color post)
    {
        var w = Windmill;
        const int steps = 4;
        for (var i = 0; i < steps; i++)
        {
            var h0 = WindmillTowerHeight * i / steps;
            var h1 = WindmillTowerHeight * (i + 1) / steps;
            var r = 4.2f - 1.6f * i / steps;
            s.Box(new(w.X - r, h0 - 0.4f, w.Z + 1f), new(w.X + r, h1, w.Z + 1f + 2 * r), stone, BoxFaces.NoBottom);
        }
        s.Box(new(w.X - 3f, WindmillTowerHeight, w.Z + 1f), new(w.X + 3f, WindmillTowerHeight + 2.5f, w.Z + 6.5f), roof, BoxFaces.NoBottom);
        s.Box(new(w.X - 0.8f, w.Y - 0.8f, w.Z - 0.2f), new(w.X + 0.8f, w.Y + 0.8f, w.Z + 1f), post);
    }
}
