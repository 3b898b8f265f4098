/*
 * Builds the track's geometry in code: the platform with its scenery, the trains, the barricades,
 * the coin and the power pick-ups. Reading a public mesh property runs its build method on first
 * use; that method adds boxes, quads, cylinders and blobs to a fresh TrackShapes and turns it into
 * one mesh, which is kept from then on. The platform and the coin are built twice, in fine and
 * coarse form, and WithFar joins the pair. Scenery looks random but comes from integer hashes of
 * fixed seeds, so both platform versions place the same houses and trees.
 */
using System.Numerics;
using Gallop.Engine.Rendering;

namespace Gallop.Content;

/// <summary>
/// Meshes of the track, made once per process and shared by every clone (each scene has its own materials, see TrackMaterials). Each kind of object is one
/// vertex-coloured mesh, so the renderer draws all objects of a kind in a single call.
/// </summary>
public static class TrackArt
{
    /// <summary>
    /// The spacings used along z divide this length evenly: 50 sleepers at 2.5, 20 fence posts at
    /// 6.25, 4 lamp posts at 31.25 and 10 cut pieces at 12.5. Platforms laid end to end therefore
    /// keep the rhythm across the joint; a length such as 120 would break the lamp spacing there.
    /// </summary>
    public const float PlatformLength = 125f;
    public const float TrainWidth = 3.5f;
    /// <summary>
    /// Top of the ordinary trains' roof and of the slanted train's deck alike, so the ramp ends
    /// level with a roof. BuildTrain has literal heights below it (the body stops at 5.15), which
    /// must be moved by hand if this changes.
    /// </summary>
    public const float TrainHeight = 5.5f;
    public const float TrainLength = 20f;

    /// <summary>Length of the slanted train's slope; a flat deck at roof height makes up the rest of the car.</summary>
    public const float SlopeLength = 16f;

    /// <summary>
    /// Lane centres. Beds are 4.2 wide, so with centres 5 apart a gap of 0.8 stays open around x =
    /// -2.5 and 2.5. BuildPlatform fills those gaps and paints its lines at literal positions that
    /// don't follow this array.
    /// </summary>
    private static readonly float[] Lanes = [-5f, 0f, 5f];

    /// <summary>View depth from which a whole platform may be drawn with its far mesh: its sleepers are under two
    /// pixels apart there at 720 lines, and the fog has begun to wash it out.</summary>
    public const float PlatformFarDistance = 100f;

    /// <summary>The same for a coin, about a dozen pixels across there.</summary>
    public const float CoinFarDistance = 80f;

    /// <summary>
    /// Lazy runs its factory once even when several threads ask together, and it also remembers an
    /// exception: a build that throws will throw again at each later read. The near and far meshes
    /// are built in the same first read, so that read pays for both.
    /// </summary>
    private static readonly Lazy<Mesh> PlatformMeshLazy = new(() => WithFar(BuildPlatform(far: false), BuildPlatform(far: true), PlatformFarDistance));
    private static readonly Lazy<Mesh> RedTrainLazy = new(() => BuildTrain("red train", Color.FromHex(0xC8322B), Color.FromHex(0xF2F0E8)));
    private static readonly Lazy<Mesh> GreenTrainLazy = new(() => BuildTrain("green train", Color.FromHex(0x2E9A4C), Color.FromHex(0xF5D23A)));
    private static readonly Lazy<Mesh> SlantTrainLazy = new(BuildSlantTrain);
    private static readonly Lazy<Mesh> SmallBarigadeLazy = new(BuildSmallBarigade);
    private static readonly Lazy<Mesh> LargeBarigadeLazy = new(BuildLargeBarigade);
    private static readonly Lazy<Mesh> CoinLazy = new(() => WithFar(BuildCoin(16, 14, "coin"), BuildCoin(10, 8, "coin far"), CoinFarDistance));
    private static readonly Lazy<Mesh> MagnetLazy = new(BuildMagnet);
    private static readonly Lazy<Mesh> JetPackLazy = new(BuildJetPack);
    private static readonly Lazy<Mesh> SavePowerLazy = new(BuildSavePower);

    public static Mesh Platform => PlatformMeshLazy.Value;
    public static Mesh RedTrain => RedTrainLazy.Value;
    public static Mesh GreenTrain => GreenTrainLazy.Value;
    public static Mesh SlantTrain => SlantTrainLazy.Value;
    public static Mesh SmallBarigade => SmallBarigadeLazy.Value;
    public static Mesh LargeBarigade => LargeBarigadeLazy.Value;
    public static Mesh Coin => CoinLazy.Value;
    public static Mesh Magnet => MagnetLazy.Value;
    public static Mesh JetPack => JetPackLazy.Value;
    public static Mesh SavePower => SavePowerLazy.Value;

    private static Color Hex(uint rgb) => Color.FromHex(rgb);

    /// <summary>
    /// Changes the near mesh itself and returns that same object, so callers hold one mesh that
    /// carries its far version with it.
    /// </summary>
    private static Mesh WithFar(Mesh near, Mesh far, float distance)
    {
        near.SetFar(far, distance);
        return near;
    }

    /// <summary>
    /// Blends the colour channels but keeps the alpha of the first colour. The factor isn't
    /// clamped, so callers must pass 0 to 1.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A);

    /// <summary>A small fixed variation of a colour, the same on every run.</summary>
    private static Color Vary(Color c, int seed, float amount)
    {
        // Scrambles the seed so that neighbouring seeds give unrelated shades. The products rely
        // on uint arithmetic wrapping round, and negative seeds are fine because the cast just
        // reinterprets them: the left lane starts at -155.
        var h = (uint)seed * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        // The low 16 bits become a factor between -amount and +amount, applied equally to red,
        // green and blue so that brightness changes and hue mostly stays. A negative amount flips
        // the direction: seed 5 hashes to about +0.65, so an amount of -0.3 gives -0.196, a colour
        // about 20% darker.
        var t = ((h & 0xFFFF) / 65535f - 0.5f) * 2f * amount;
        return new Color(Math.Clamp(c.R * (1 + t), 0, 1), Math.Clamp(c.G * (1 + t), 0, 1), Math.Clamp(c.B * (1 + t), 0, 1), c.A);
    }

    /// <summary>
    /// Hashes a seed to a number from 0 to 1, both ends possible, with no state kept between calls.
    /// Callers advance their own seed, so adding or removing one call shifts each later value in
    /// that caller's sequence and rearranges the scenery after it.
    /// </summary>
    private static float Noise(int seed)
    {
        var h = (uint)seed * 747796405u + 2891336453u;
        // The top four bits choose how far the value is shifted, from 4 to 19 places, so the
        // mixing depends on the value itself.
        h = ((h >> (int)((h >> 28) + 4)) ^ h) * 277803737u;
        return ((h >> 22) ^ h) / (float)uint.MaxValue;
    }

    /// <summary>The track, its scenery and grass for one platform length. The far version leaves out what is under
    /// a pixel or two there (sleepers, shaded into the ballast instead; fence posts; the rails' two-step profile)
    /// and rounds the trees with fewer faces.</summary>
    private static Mesh BuildPlatform(bool far)
    {
        var s = new TrackShapes();
        const float piece = 12.5f;
        const float len = PlatformLength;
        var ballast = Hex(0x8C8276);
        var between = Hex(0x6F675E);
        var sleeper = Hex(0x5B4332);
        var rail = Hex(0xA9AFB7);
        var railTop = Hex(0xD9DDE2);
        var curb = Hex(0xB9B4A8);
        var grass = Hex(0x5E9A3E);
        var grassFar = Hex(0x6FA84A);

        // Ballast beds, the darker strips between them and the shoulders, cut along z so the world can bend them.
        // From far away a bed reads as ballast and sleepers together (sleepers cover about a sixth of it).
        var bed = far ? Mix(ballast, sleeper, 0.17f) : ballast;
        // Each bed's top lies at y = 0, the reference height for the rest of the platform. The
        // seed joins lane and piece number, so the shade changes both along a bed and from one
        // lane to the next.
        foreach (var lane in Lanes)
        {
            s.LongBox(new(lane - 2.1f, -0.3f, 0), new(lane + 2.1f, 0f, len), piece, bed, BoxFaces.PosY,
                k => Vary(bed, (int)(lane * 31) + k * 7, 0.06f));
        }
        // Fills the 0.8 gaps between beds exactly, for instance from -2.9 to -2.1. The top sits
        // 0.05 below the beds so that the strip reads as a groove.
        for (var g = 0; g < 2; g++)
        {
            var x = g == 0 ? -2.5f : 2.5f;
            s.LongBox(new(x - 0.4f, -0.35f, 0), new(x + 0.4f, -0.05f, len), piece, between, BoxFaces.PosY);
        }
        s.LongBox(new(-9f, -0.3f, 0), new(-7.1f, -0.02f, len), piece, between, BoxFaces.PosY);
        s.LongBox(new(7.1f, -0.3f, 0), new(9f, -0.02f, len), piece, between, BoxFaces.PosY);

        // Lane lines: pale stripes between the lanes and along the outer edges, level with the beds so nothing low
        // cuts them. Far off, where the rails run together, they still split the track into its three lanes.
        var line = Hex(0xF1ECD8);
        // The stripes top out at 0.01, just above the beds at 0 and the darker strips below, so no
        // two upward faces share a plane and flicker.
        foreach (var x in new[] { -2.5f, 2.5f })
        {
            s.LongBox(new(x - 0.28f, -0.3f, 0), new(x + 0.28f, 0.01f, len), piece, line, BoxFaces.PosY);
        }
        foreach (var x in new[] { -7.45f, 7.45f })
        {
            s.LongBox(new(x - 0.2f, -0.3f, 0), new(x + 0.2f, 0.01f, len), piece, line, BoxFaces.PosY);
        }

        // Sleepers and two rails per lane.
        foreach (var lane in Lanes)
        {
            for (var z = 0.6f; z < len && !far; z += 2.5f)
            {
                // A sleeper takes 0.55 of each 2.5 along z and 3.2 of the bed's 4.2 across: 0.22 x
                // 0.76 is about 0.17, the share of sleeper colour mixed into the far bed. Change
                // these sizes and that share should change too, or the bed's tone will jump when
                // the meshes swap.
                s.Box(new(lane - 1.6f, 0f, z), new(lane + 1.6f, 0.12f, z + 0.55f),
                    Vary(sleeper, (int)(z * 10 + lane * 3), 0.12f), BoxFaces.NoBottom);
            }
            foreach (var side in new[] { -1.2f, 1.2f })
            {
                var x = lane + side;
                if (far)
                {
                    // The coarse rail keeps the outline of the fine one, 0.22 wide and topped at
                    // 0.34, so rails don't move or thin out when the mesh switches. Sides and top
                    // are separate calls because they differ in colour.
                    s.LongBox(new(x - 0.11f, 0.12f, 0), new(x + 0.11f, 0.34f, len), piece, rail, BoxFaces.Sides);
                    s.LongBox(new(x - 0.11f, 0.12f, 0), new(x + 0.11f, 0.34f, len), piece, railTop, BoxFaces.PosY);
                    continue;
                }
                // The rail's foot starts at 0.12, the top of the sleepers. The narrower web
                // carries a wider head, which needs side faces of its own.
                s.LongBox(new(x - 0.09f, 0.12f, 0), new(x + 0.09f, 0.3f, len), piece, rail, BoxFaces.Sides);
                s.LongBox(new(x - 0.11f, 0.3f, 0), new(x + 0.11f, 0.34f, len), piece, railTop, BoxFaces.PosY | BoxFaces.Sides);
            }
        }

        // Low concrete walls at the edges, then grass out to the horizon on both sides.
        foreach (var sign in new[] { -1f, 1f })
        {
            var inner = 9f * sign;
            var outer = 9.6f * sign;
            // Multiplying by the sign swaps which edge is lower: on the left, inner is -9 and
            // outer -9.6. Min and Max put them back in order, since the first corner is the low
            // one throughout.
            s.LongBox(new(MathF.Min(inner, outer), 0f - 0.3f, 0), new(MathF.Max(inner, outer), 0.6f, len), piece, curb,
                BoxFaces.PosY | BoxFaces.Sides);
            // Four bands of 15 reach from the wall at 9.6 out to 69.6. The outer two use the paler
            // green, and the extra 7 in the seed keeps the right side from mirroring the left.
            for (var band = 0; band < 4; band++)
            {
                var x0 = 9.6f + band * 15f;
                var x1 = x0 + 15f;
                var lo = MathF.Min(x0 * sign, x1 * sign);
                var hi = MathF.Max(x0 * sign, x1 * sign);
                var baseColor = band < 2 ? grass : grassFar;
                s.LongBox(new(lo, -0.6f, 0), new(hi, -0.2f, len), piece, baseColor, BoxFaces.PosY,
                    k => Vary(baseColor, band * 101 + k * 13 + (sign > 0 ? 7 : 0), 0.08f));
            }
        }

        // Only fences, trees and fixtures are told which version is being built; lamp posts and
        // buildings are identical in both.
        AddFences(s, len, far);
        AddLampPosts(s, len);
        AddBuildings(s, len);
        AddTrees(s, len, far);
        SceneryArt.AddFixtures(s, far);
        return s.ToMesh(far ? "platform far" : "platform");
    }

    private static void AddFences(TrackShapes s, float len, bool far)
    {
        var post = Hex(0x6B5A48);
        var board = Hex(0xC7B79A);
        foreach (var sign in new[] { -1f, 1f })
        {
            var x = 11.5f * sign;
            // Stops before the platform's end: the last post stands at 118.75, and one at 125
            // would coincide with the first post of a platform placed next.
            for (var z = 0f; z < len && !far; z += 6.25f)
            {
                s.Box(new(x - 0.1f, -0.2f, z), new(x + 0.1f, 1.5f, z + 0.2f), post, BoxFaces.NoBottom);
            }
            s.LongBox(new(x - 0.05f, 0.6f, 0), new(x + 0.05f, 0.8f, len), 12.5f, board, BoxFaces.Sides | BoxFaces.PosY);
            s.LongBox(new(x - 0.05f, 1.15f, 0), new(x + 0.05f, 1.35f, len), 12.5f, board, BoxFaces.Sides | BoxFaces.PosY);
        }
    }

    private static void AddLampPosts(TrackShapes s, float len)
    {
        var pole = Hex(0x4A4F57);
        var lamp = Hex(0xFFE9A8);
        foreach (var sign in new[] { -1f, 1f })
        {
            var x = 9.3f * sign;
            // Poles stand on the edge wall, whose top is 0.6, and the arm reaches inward from 9.3
            // to 8.2. The lamp's inner edge at 7.9 stays outside the outer bed, which ends at 7.1.
            for (var z = 15f; z < len; z += 31.25f)
            {
                s.Box(new(x - 0.15f, 0.6f, z), new(x + 0.15f, 7f, z + 0.3f), pole, BoxFaces.NoBottom);
                var armEnd = 8.2f * sign;
                s.Box(new(MathF.Min(x, armEnd), 6.7f, z), new(MathF.Max(x, armEnd), 6.95f, z + 0.3f), pole, BoxFaces.All);
                s.Box(new(armEnd - 0.3f, 6.4f, z - 0.1f), new(armEnd + 0.3f, 6.7f, z + 0.4f), lamp, BoxFaces.All);
            }
        }
    }

    private static void AddBuildings(TrackShapes s, float len)
    {
        uint[] walls = [0xB5643F, 0xC9B99B, 0x8E9AA6, 0xD8C7A2, 0x9C5A48, 0xA7B0A0];
        var roof = Hex(0x55504B);
        var window = Hex(0x2B3D52);
        // One seed runs on through both sides, so the right row differs from the left. It starts
        // afresh at each call, which gives the near and far platforms the same houses.
        var seed = 17;
        foreach (var sign in new[] { -1f, 1f })
        {
            var z = 4f + Noise(seed++) * 8f;
            while (z < len - 12f)
            {
                var depth = 10f + Noise(seed++) * 12f;
                var width = 9f + Noise(seed++) * 10f;
                var height = 6f + Noise(seed++) * 18f;
                var near = 24f + Noise(seed++) * 14f;
                var x0 = near * sign;
                var x1 = (near + width) * sign;
                var lo = MathF.Min(x0, x1);
                var hi = MathF.Max(x0, x1);
                // Reads the seed without advancing it. Each house uses five numbers and the
                // palette has six colours, so the index steps back by one each time (4, 3, 2 and
                // so on) and neighbours on a side never share a wall colour.
                var wall = Vary(Hex(walls[seed % walls.Length]), seed, 0.08f);
                // The back, facing away from the track, is never in view.
                var shown = BoxFaces.NoBottom & ~(sign < 0 ? BoxFaces.NegX : BoxFaces.PosX);
                s.Box(new(lo, -0.3f, z), new(hi, height, z + depth), wall, shown);
                s.Box(new(lo - 0.3f, height, z - 0.3f), new(hi + 0.3f, height + 0.6f, z + depth + 0.3f), roof, shown);
                // Rows of windows on the face toward the track.
                var face = sign < 0 ? hi : lo;
                // A row is added only if its 1.5-high windows end below the roof: a house 6 high
                // gets one row at 2, one 24 high gets seven, the last at 20. The loop along z
                // likewise keeps the last window short of the corner.
                for (var wy = 2f; wy < height - 1.5f; wy += 3f)
                {
                    for (var wz = z + 1.2f; wz < z + depth - 1.5f; wz += 2.6f)
                    {
                        var n = sign < 0 ? BoxFaces.PosX : BoxFaces.NegX;
                        // Only the pane's outward face is drawn, 0.05 in front of the wall, so it
                        // doesn't fight with the wall for depth.
                        s.Box(new(face - 0.05f, wy, wz), new(face + 0.05f, wy + 1.5f, wz + 1.4f), window, n);
                    }
                }
                z += depth + 4f + Noise(seed++) * 10f;
            }
        }
    }

    private static void AddTrees(TrackShapes s, float len, bool far)
    {
        var trunk = Hex(0x6A4B33);
        var leaves = Hex(0x3F7F34);
        var seed = 901;
        foreach (var sign in new[] { -1f, 1f })
        {
            // The step is evaluated after the body, so each tree draws x, height and radius first
            // and the gap to the next tree, 9 to 16, last. The far flag changes only the crown's
            // face counts, not the draws, so trees stay put when the mesh switches.
            for (var z = 3f; z < len; z += 9f + Noise(seed++) * 7f)
            {
                var x = (13.5f + Noise(seed++) * 8f) * sign;
                var h = 2.5f + Noise(seed++) * 2.5f;
                var r = 1.4f + Noise(seed++) * 1.2f;
                s.Box(new(x - 0.25f, -0.3f, z - 0.25f), new(x + 0.25f, h, z + 0.25f), trunk, BoxFaces.Sides | BoxFaces.PosZ | BoxFaces.NegZ);
                // The crown's centre is 0.8 r above the trunk's top and it reaches 1.3 r down, so
                // it swallows the top 0.5 r of trunk. That hides the missing top face of the trunk
                // box.
                s.Blob(new(x, h + r * 0.8f, z), new(r, r * 1.3f, r), Vary(leaves, seed, 0.15f), far ? 3 : 4, far ? 5 : 6);
            }
        }
    }

    /// <summary>
    /// Builds a car in local space, centred on x = 0 and running from z = 0 to TrainLength with its
    /// wheels touching y = 0. The body is inset 0.3 at both ends, which leaves room for the details
    /// that stick out there.
    /// </summary>
    private static Mesh BuildTrain(string name, Color body, Color stripe)
    {
        var s = new TrackShapes();
        const float hw = TrainWidth / 2f;
        const float z0 = 0.3f;
        const float z1 = TrainLength - 0.3f;
        var under = Hex(0x2A2C30);
        var wheel = Hex(0x1C1D20);
        var roof = Hex(0xD5D7DA);
        var glass = Hex(0x1E2C3C);
        // Both liveries use the same seed and negative amount, so their doors come out about 20%
        // darker than the body.
        var door = Vary(body, 5, -0.3f);
        var light = Hex(0xFFF3B0);
        var dark = Hex(0x3A3D42);

        // Bogies with wheels, the chassis, then the body up to the roof that the horse can run on.
        foreach (var bz in new[] { 2.2f, 14.8f })
        {
            s.Box(new(-1.3f, 0.2f, bz), new(1.3f, 0.8f, bz + 3f), under, BoxFaces.NoBottom);
            foreach (var wz in new[] { bz + 0.7f, bz + 2.3f })
            {
                s.Cylinder(new(-1.35f, 0.45f, wz), 0.45f, 0.2f, Vector3.UnitX, wheel, 10);
                s.Cylinder(new(1.35f, 0.45f, wz), 0.45f, 0.2f, Vector3.UnitX, wheel, 10);
            }
        }
        s.Box(new(-hw + 0.1f, 0.8f, z0), new(hw - 0.1f, 1.1f, z1), under, BoxFaces.All);
        s.Box(new(-hw, 1.1f, z0), new(hw, 5.15f, z1), body, BoxFaces.All);
        s.Box(new(-hw + 0.15f, 5.15f, z0 + 0.1f), new(hw - 0.15f, TrainHeight, z1 - 0.1f), roof, BoxFaces.All);
        s.Box(new(-0.6f, TrainHeight, 6f), new(0.6f, TrainHeight + 0.12f, 8f), dark, BoxFaces.NoBottom);

        // A band along both sides, doors and windows.
        s.Box(new(-hw - 0.02f, 1.7f, z0), new(hw + 0.02f, 2.05f, z1), stripe, BoxFaces.Sides);
        foreach (var sign in new[] { -1f, 1f })
        {
            // Details are layered outward so that none share a plane: the band is 0.02 off the
            // body, doors 0.05, glass 0.06. A door thus covers the band and its own pane lies on
            // top of the door.
            var x = (hw + 0.03f) * sign;
            var faces = sign > 0 ? BoxFaces.PosX : BoxFaces.NegX;
            foreach (var dz in new[] { 5.2f, 13.4f })
            {
                s.Box(new(x - 0.02f, 1.15f, dz), new(x + 0.02f, 4.6f, dz + 1.5f), door, faces);
                s.Box(new(x - 0.03f, 3.1f, dz + 0.2f), new(x + 0.03f, 4.3f, dz + 1.3f), glass, faces);
            }
            for (var wz = 1.4f; wz < z1 - 1.2f; wz += 2.05f)
            {
                // Leaves out windows that would land on a door. Starts run 1.4, 3.45, 5.5 and on
                // to 17.8; 5.5 and 13.7 fall in the two ranges, leaving seven per side. Moving the
                // doors means moving these ranges as well.
                if ((wz > 4.4f && wz < 7f) || (wz > 12.6f && wz < 15.2f))
                {
                    continue;
                }
                s.Box(new(x - 0.03f, 3.05f, wz), new(x + 0.03f, 4.45f, wz + 1.45f), glass, faces);
            }
        }

        // The face the horse runs toward: windscreen, lamps and a warning band; the same at the back.
        foreach (var end in new[] { z0, z1 })
        {
            // The exact float comparison works because end is a plain copy of z0 or z1. It chooses
            // the outward face and pushes the details out of the body, to z = 0.24 at the front,
            // still inside the car's length.
            var faces = end == z0 ? BoxFaces.NegZ : BoxFaces.PosZ;
            var zz = end == z0 ? end - 0.03f : end + 0.03f;
            s.Box(new(-1.35f, 3.0f, zz - 0.02f), new(1.35f, 4.55f, zz + 0.02f), glass, faces);
            s.Box(new(-hw + 0.1f, 1.2f, zz - 0.02f), new(hw - 0.1f, 1.55f, zz + 0.02f), stripe, faces);
            s.Box(new(-1.4f, 1.75f, zz - 0.03f), new(-0.9f, 2.2f, zz + 0.03f), light, faces);
            s.Box(new(0.9f, 1.75f, zz - 0.03f), new(1.4f, 2.2f, zz + 0.03f), light, faces);
        }
        return s.ToMesh(name);
    }

    private static Mesh BuildSlantTrain()
    {
        var s = new TrackShapes();
        const float hw = TrainWidth / 2f;
        var side = Hex(0xE0872B);
        var slope = Hex(0x8C9096);
        var slopeStripe = Hex(0xF4C531);
        var back = Hex(0xB96A22);
        var under = Hex(0x2A2C30);
        var wheel = Hex(0x1C1D20);

        s.Box(new(-1.3f, 0.2f, 13f), new(1.3f, 0.8f, 18f), under, BoxFaces.NoBottom);
        foreach (var wz in new[] { 13.8f, 17.2f })
        {
            s.Cylinder(new(-1.35f, 0.45f, wz), 0.45f, 0.2f, Vector3.UnitX, wheel, 10);
            s.Cylinder(new(1.35f, 0.45f, wz), 0.45f, 0.2f, Vector3.UnitX, wheel, 10);
        }
        // The ramp, its slope in bands of warning yellow and steel so its rise reads from afar, then a flat deck.
        const int bands = 8;
        // Perpendicular to the slope, which rises TrainHeight over SlopeLength: the two products
        // cancel in the dot product. It points up and back toward the low end, where the horse
        // comes from.
        var slopeNormal = new Vector3(0, SlopeLength, -TrainHeight);
        for (var k = 0; k < bands; k++)
        {
            // Each of the eight bands covers 2 along z and 0.6875 in height. One band's end is
            // computed exactly as the next one's start, so no cracks open between them.
            var za = SlopeLength * k / bands;
            var zb = SlopeLength * (k + 1) / bands;
            var ya = TrainHeight * k / bands;
            var yb = TrainHeight * (k + 1) / bands;
            s.Quad(new(-hw, ya, za), new(-hw, yb, zb), new(hw, yb, zb), new(hw, ya, za), slopeNormal, k % 2 == 0 ? slopeStripe : slope);
            for (var sign = -1f; sign <= 1f; sign += 2f)
            {
                var x = hw * sign;
                // The side wall below one band, from the ground to the slope. In the first band ya
                // is 0, so two corners coincide and the quad becomes a triangle.
                s.Quad(new(x, 0, za), new(x, ya, za), new(x, yb, zb), new(x, 0, zb), new Vector3(sign, 0, 0), Vary(side, k, 0.04f));
            }
            // Rails along the slope's edges.
            for (var sign = -1f; sign <= 1f; sign += 2f)
            {
                var x = (hw - 0.15f) * sign;
                // A flat strip floating 0.27 above the slope, parallel to it and just inside the
                // edge.
                s.Quad(new(x - 0.12f, ya + 0.27f, za), new(x - 0.12f, yb + 0.27f, zb), new(x + 0.12f, yb + 0.27f, zb),
                    new(x + 0.12f, ya + 0.27f, za), slopeNormal, Hex(0x3A3D42));
            }
        }
        s.Box(new(-hw, 0f, SlopeLength), new(hw, TrainHeight, TrainLength), side, BoxFaces.Sides | BoxFaces.PosZ);
        // Drawn apart from the box above because the deck has the slope's steel colour; only its
        // top face is used.
        s.Box(new(-hw, TrainHeight - 0.01f, SlopeLength), new(hw, TrainHeight, TrainLength), slope, BoxFaces.PosY);
        // Lies 0.01 behind the box's own end face so that the darker back colour wins over it.
        s.Quad(new(hw, 0, TrainLength + 0.01f), new(hw, TrainHeight, TrainLength + 0.01f), new(-hw, TrainHeight, TrainLength + 0.01f),
            new(-hw, 0, TrainLength + 0.01f), Vector3.UnitZ, back);
        return s.ToMesh("slant train");
    }

    private static Mesh BuildSmallBarigade()
    {
        var s = new TrackShapes();
        var post = Hex(0x3C3F45);
        var red = Hex(0xD7322A);
        var white = Hex(0xF4F1EA);
        foreach (var x in new[] { -1.6f, 1.6f })
        {
            s.Box(new(x - 0.15f, 0f, 0.1f), new(x + 0.15f, 2f, 0.5f), post, BoxFaces.NoBottom);
            s.Box(new(x - 0.45f, 0f, -0.1f), new(x + 0.45f, 0.15f, 0.7f), post, BoxFaces.NoBottom);
        }
        // Two boards with clear space between them, thinner than the posts (z 0.2 to 0.4 against
        // 0.1 to 0.5), so the posts stand proud on both sides.
        foreach (var (y0, y1) in new[] { (0.85f, 1.3f), (1.5f, 1.95f) })
        {
            const int n = 6;
            for (var k = 0; k < n; k++)
            {
                // The float is multiplied before the division, so the fraction survives; writing
                // (k / n) would be integer division and give 0 for each cell.
                var xa = -1.7f + 3.4f * k / n;
                var xb = -1.7f + 3.4f * (k + 1) / n;
                s.Box(new(xa, y0, 0.2f), new(xb, y1, 0.4f), k % 2 == 0 ? red : white, BoxFaces.All);
            }
        }
        return s.ToMesh("small barricade");
    }

    private static Mesh BuildLargeBarigade()
    {
        var s = new TrackShapes();
        var post = Hex(0x3C3F45);
        var yellow = Hex(0xF3C12B);
        var black = Hex(0x232428);
        var light = Hex(0xFF5A3C);
        foreach (var x in new[] { -1.75f, 1.75f })
        {
            s.Box(new(x - 0.18f, 0f, 0.1f), new(x + 0.18f, 4.7f, 0.5f), post, BoxFaces.NoBottom);
            s.Box(new(x - 0.5f, 0f, -0.15f), new(x + 0.5f, 0.2f, 0.75f), post, BoxFaces.NoBottom);
            s.Box(new(x - 0.22f, 4.7f, 0.05f), new(x + 0.22f, 5.05f, 0.55f), light, BoxFaces.NoBottom);
        }
        // A board hung high: the gap under it is where a rolling horse passes.
        const int n = 8;
        for (var k = 0; k < n; k++)
        {
            var xa = -1.75f + 3.5f * k / n;
            var xb = -1.75f + 3.5f * (k + 1) / n;
            s.Box(new(xa, 2.0f, 0.15f), new(xb, 4.2f, 0.45f), k % 2 == 0 ? yellow : black, BoxFaces.All);
        }
        // A beam closes the board's lower edge, and its underside at 1.85 sets the height of the
        // visible gap. It is slightly deeper than the board, so it shows as a lip.
        s.Box(new(-1.75f, 1.85f, 0.12f), new(1.75f, 2.0f, 0.48f), black, BoxFaces.All);
        return s.ToMesh("large barricade");
    }

    private static Mesh BuildCoin(int rimSides, int faceSides, string name)
    {
        var s = new TrackShapes();
        // Three nested shapes, each smaller but thicker than the last: half depths 0.08, 0.12 and
        // 0.14. Each one therefore shows on both faces of the coin. The side counts alone separate
        // the near coin from the far one, so its size holds when they swap.
        s.Cylinder(Vector3.Zero, 0.8f, 0.16f, Vector3.UnitZ, Hex(0xE9A91A), rimSides);
        s.Cylinder(Vector3.Zero, 0.55f, 0.24f, Vector3.UnitZ, Hex(0xFFD84A), faceSides);
        s.Box(new(-0.1f, -0.32f, -0.14f), new(0.1f, 0.32f, 0.14f), Hex(0xFFF0A0), BoxFaces.All);
        return s.ToMesh(name);
    }

    private static Mesh BuildMagnet()
    {
        var s = new TrackShapes();
        var red = Hex(0xFF3B30);
        var tip = Hex(0xE8F0FF);
        s.Box(new(-0.8f, -0.75f, -0.22f), new(0.8f, -0.35f, 0.22f), red, BoxFaces.All);
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            // The legs' outer edges meet the bar's ends at 0.8, and each tip starts where its leg
            // stops, which gives a U with pale ends.
            s.Box(new(x - 0.2f, -0.35f, -0.22f), new(x + 0.2f, 0.55f, 0.22f), red, BoxFaces.All);
            s.Box(new(x - 0.2f, 0.55f, -0.22f), new(x + 0.2f, 0.95f, 0.22f), tip, BoxFaces.All);
        }
        AddHalo(s, Hex(0xFF8C80));
        return s.ToMesh("magnet power");
    }

    private static Mesh BuildJetPack()
    {
        var s = new TrackShapes();
        var tank = Hex(0xFFA21F);
        var strap = Hex(0x5A6470);
        var flame = Hex(0xFFF07A);
        foreach (var x in new[] { -0.38f, 0.38f })
        {
            // Parts stack without gaps: the tank spans -0.55 to 0.75 with a dome over its top, the
            // nozzle hangs from -0.55 to -0.75, and the flame begins inside the nozzle at -0.65.
            s.Cylinder(new(x, 0.1f, 0), 0.34f, 1.3f, Vector3.UnitY, tank, 12);
            s.Blob(new(x, 0.78f, 0), new(0.34f, 0.22f, 0.34f), tank);
            s.Cylinder(new(x, -0.65f, 0), 0.2f, 0.2f, Vector3.UnitY, strap, 8);
            s.Blob(new(x, -0.95f, 0), new(0.16f, 0.3f, 0.16f), flame);
        }
        s.Box(new(-0.45f, 0.2f, -0.3f), new(0.45f, 0.45f, 0.3f), strap, BoxFaces.All);
        AddHalo(s, Hex(0xFFC070));
        return s.ToMesh("jet pack power");
    }

    private static Mesh BuildSavePower()
    {
        var s = new TrackShapes();
        s.Blob(Vector3.Zero, new(0.85f, 1.0f, 0.3f), Hex(0x3FD6FF), 6, 10);
        // The cross is 0.34 deep on each side against the blob's 0.3, so it stands out front and
        // back. Its bars overlap in the same plane, which doesn't show because both are white.
        s.Box(new(-0.12f, -0.55f, -0.34f), new(0.12f, 0.55f, 0.34f), Hex(0xFFFFFF), BoxFaces.All);
        s.Box(new(-0.45f, 0.05f, -0.34f), new(0.45f, 0.3f, 0.34f), Hex(0xFFFFFF), BoxFaces.All);
        AddHalo(s, Hex(0x9AF0FF));
        return s.ToMesh("save power");
    }

    /// <summary>A thin ring around a pick-up, so it reads as something to collect from far away.</summary>
    private static void AddHalo(TrackShapes s, Color color)
    {
        const int n = 16;
        for (var k = 0; k < n; k++)
        {
            // Places 16 separate beads on a circle of radius 1.15 in the xy plane. Centres are
            // about 0.45 apart and beads 0.18 wide, so they only merge into a ring at a distance.
            // The beads aren't turned to follow the circle.
            var a = MathF.Tau * k / n;
            var p = new Vector3(MathF.Cos(a) * 1.15f, MathF.Sin(a) * 1.15f, 0);
            s.Box(p - new Vector3(0.09f, 0.09f, 0.05f), p + new Vector3(0.09f, 0.09f, 0.05f), color, BoxFaces.All);
        }
    }
}
