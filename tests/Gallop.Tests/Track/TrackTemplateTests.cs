/*
 * Checks the track's templates in two ways. Most tests clone a template into a small TrackWorld
 * and measure its colliders, tags and child objects where they stand; the last theory lays pieces
 * of track from a short text notation in a PlayerWorld and lets a horse run through them. There a
 * TrackContactLog on the horse collects the tags it touches, and the test compares them with the
 * expected ones in order of first contact.
 */
using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Player;
using Gallop.Track;

namespace Gallop.Tests;

/// <summary>Records the tags of the track triggers the horse touches, and whether it was rolling then.</summary>
internal sealed class TrackContactLog : Component
{
    /// <summary>
    /// Holds each entry once, in order of first contact; the order matters because the run test
    /// compares the start of this list.
    /// </summary>
    public readonly List<string> touched = [];

    protected override void OnTriggerContact(BoxCollider other)
    {
        var tag = other.Obj.Tag;
        if (tag == "Untagged")
        {
            return;
        }
        // Rolling is read at the moment of contact and becomes part of the entry, so one barricade
        // touched both upright and rolling gives two entries, "LargeBarigade" and "LargeBarigade
        // rolling".
        var rolling = PlayerScript.instance?.isRolling == true ? " rolling" : "";
        var entry = tag + rolling;
        if (!touched.Contains(entry))
        {
            touched.Add(entry);
        }
    }
}

[Collection(ClassWideStateCollection.Name)]
public sealed class TrackTemplateTests
{
    /// <summary>
    /// Names must be unique here and among the power-ups, because the theories find a template by
    /// its name with Single, which throws on a second match.
    /// </summary>
    private static readonly Template[] Pooled =
    [
        TrackTemplates.RedTrain, TrackTemplates.GreenTrain, TrackTemplates.SlantTrain,
        TrackTemplates.SmallBarigade, TrackTemplates.LargeBarigade, TrackTemplates.Coin,
    ];

    public static TheoryData<string> PooledNames()
    {
        var d = new TheoryData<string>();
        foreach (var t in Pooled)
        {
            d.Add(t.Name);
        }
        return d;
    }

    /// <summary>
    /// Walks depth first with the object itself at the head, so searches over the tree also cover
    /// the root's own tag and components.
    /// </summary>
    private static IEnumerable<SceneObject> Tree(SceneObject o) => o.Children.SelectMany(Tree).Prepend(o);

    [Fact]
    public void The_platform_is_125_long_with_its_spawn_point_its_passed_marker_and_solid_ground_at_zero()
    {
        using var w = new TrackWorld((_, _) => { });
        var p = w.Scene.Clone(TrackTemplates.Platform, new Vector3(0f, 0f, 300f), Quaternion.Identity);
        // The platform starts at z = 300 and is 125 long, so its spawn point, where it ends, lies
        // at 425.
        Assert.Equal(new Vector3(0f, 0f, 425f), p.FindChild("Spwan Point")!.Position);
        var marker = Assert.Single(p.Children, c => c.GetComponent<DestroyPointOnPlatform>() is not null);
        Assert.Same(p, marker.Parent);
        Assert.Equal(425f, marker.Position.Z);
        var ground = p.GetComponent<BoxCollider>()!;
        Assert.False(ground.IsTrigger);
        var b = ground.WorldBounds;
        Assert.Equal(0f, b.Max.Y, 4);
        Assert.Equal(300f, b.Min.Z, 4);
        Assert.Equal(425f, b.Max.Z, 4);
        // Lane centres are at x = -5, 0 and 5, so ground from -7 to 7 leaves at least two units
        // beyond the outer ones.
        Assert.True(b.Min.X <= -7f && b.Max.X >= 7f, "all three lanes stand on the ground");
        Assert.Same(TrackMaterials.Of(w.Scene).Lit, p.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Theory]
    [MemberData(nameof(PooledNames))]
    public void Every_pooled_kind_cleans_itself_up_from_a_direct_child_at_or_beyond_its_far_end(string name)
    {
        using var w = new TrackWorld((_, _) => { });
        var o = w.Scene.Clone(Pooled.Single(t => t.Name == name));
        var cleanUp = Assert.Single(o.Children, c => c.GetComponent<DestroyObstacle>() is not null);
        // Takes the farthest z of all colliders in the tree, not just the root's, since a child
        // may reach beyond the body. A clean-up point nearer than that would be passed while part
        // of the object is still beside or ahead of it.
        var far = Tree(o).SelectMany(x => x.Components.OfType<BoxCollider>()).Max(c => c.WorldBounds.Max.Z);
        Assert.True(cleanUp.Position.Z >= far - 0.01f, $"clean-up at {cleanUp.Position.Z}, object reaches {far}");
        Assert.Contains(Tree(o), x => x.GetComponent<MeshRenderer>()?.Mesh is not null);
    }

    [Fact]
    public void Trains_are_solid_boxes_with_a_fatal_front_and_side_triggers_below_the_roof()
    {
        using var w = new TrackWorld((_, _) => { });
        foreach (var t in new[] { TrackTemplates.RedTrain, TrackTemplates.GreenTrain })
        {
            var train = w.Scene.Clone(t);
            var body = train.GetComponent<BoxCollider>()!;
            Assert.False(body.IsTrigger);
            Assert.Equal(new Vector3(3.5f, 5.5f, 20f), body.WorldBounds.Size);
            // X is zeroed to leave it out of the comparison: the body's lowest corner must be on
            // the ground and at the object's own z, so a train laid at z = 40 fills 40 to 60.
            Assert.Equal(Vector3.Zero, body.WorldBounds.Min with { X = 0f });
            var front = Assert.Single(Tree(train), x => x.Tag == "Train");
            var fb = front.GetComponent<BoxCollider>()!;
            Assert.True(fb.IsTrigger);
            Assert.True(fb.WorldBounds.Min.Z <= 0f && fb.WorldBounds.Max.Z <= 1.5f, "on the front face");
            // Staying under the 5.5 roof keeps the fatal front away from a horse that runs on top.
            Assert.True(fb.WorldBounds.Max.Y < 5.5f, "below the roof");
            var sides = Tree(train).Where(x => x.Tag == "Side Collider").Select(x => x.GetComponent<BoxCollider>()!).ToList();
            Assert.Equal(2, sides.Count);
            Assert.All(sides, s => Assert.True(s.IsTrigger && s.WorldBounds.Max.Y < 5.5f));
            // Along the body's two long faces, inside its width: only a horse overlapping the car touches them.
            Assert.Contains(sides, s => s.WorldBounds.Max.X <= 1.75f && s.WorldBounds.Max.X > 1.5f);
            // With the check above, this demands one trigger on each side: one ends between x =
            // 1.5 and 1.75, the other begins between -1.75 and -1.5.
            Assert.Contains(sides, s => s.WorldBounds.Min.X >= -1.75f && s.WorldBounds.Min.X < -1.5f);
            Assert.Equal(3.5f, fb.WorldBounds.Size.X, 3);
        }
    }

    [Fact]
    public void The_slanted_train_is_a_solid_ramp_to_roof_height_with_side_triggers_and_no_fatal_tag()
    {
        using var w = new TrackWorld((_, _) => { });
        var slant = w.Scene.Clone(TrackTemplates.SlantTrain);
        var ramp = slant.GetComponent<BoxCollider>()!;
        Assert.False(ramp.IsTrigger);
        Assert.Equal(SurfaceShape.RampAlongZ, ramp.Shape);
        Assert.Equal(0f, ramp.SurfaceHeightAt(0f), 3);
        // The ramp rises from 0 to 5.5 over 20 units, which is the height of a train's roof, so a
        // train laid right behind it continues the surface without a step.
        Assert.Equal(5.5f, ramp.SurfaceHeightAt(20f), 3);
        Assert.Equal(2, Tree(slant).Count(x => x.Tag == "Side Collider"));
        Assert.DoesNotContain(Tree(slant), x => x.Tag is "Train" or "SmallBarigade" or "LargeBarigade");
    }

    [Theory]
    [InlineData("Coin", "Coin")]
    [InlineData("Small Barigade", "SmallBarigade")]
    [InlineData("Large Barigade", "LargeBarigade")]
    [InlineData("Magnet Power", "MagnetPower")]
    [InlineData("Jet Pack Power", "JatPackPower")]
    [InlineData("Save Power", "SavePower")]
    public void Pick_ups_and_barricades_carry_their_tag_and_trigger_on_the_root(string name, string tag)
    {
        using var w = new TrackWorld((_, _) => { });
        var template = Pooled.Concat(TrackTemplates.PowerUps).Single(t => t.Name == name);
        var o = w.Scene.Clone(template);
        Assert.Equal(tag, o.Tag);
        Assert.True(o.GetComponent<BoxCollider>()!.IsTrigger);
        if (TrackTemplates.PowerUps.Contains(template))
        {
            // Power-ups are cleaned up through their own component, again on a direct child, and
            // are not among the pooled kinds.
            Assert.Single(o.Children, c => c.GetComponent<DestroyPowerUp>() is not null);
            Assert.Same(TrackMaterials.Of(w.Scene).Glow, o.GetComponentInChildren<MeshRenderer>()!.SharedMaterial);
        }
        if (tag == "Coin")
        {
            Assert.NotNull(o.FindChild("coinRenderer")!.GetComponent<MeshRenderer>());
        }
    }

    [Fact]
    public void Track_materials_take_the_runs_curve_at_the_first_frame()
    {
        using var w = TrackWorld.FullTrack(moving: false);
        w.Manager.platformCurveAmount = new Vector4(1f, -2f, 0f, 0f);
        // Clears the curve first, so the value found after the step can only have been put there
        // by that step.
        TrackMaterials.Of(w.Scene).ApplyCurve(Vector4.Zero);
        w.Steps(1);
        Assert.All(TrackMaterials.Of(w.Scene).BentMaterials, m => Assert.Equal(new Vector4(1f, -2f, 0f, 0f), m.GetVector("_QOffset")));
    }

    /// <summary>A horse running from z = 0 in the centre lane through one piece of track; each move is made when
    /// the horse reaches its z.</summary>
    [Theory]
    [InlineData("train ahead", "T1@40", "", "Train")]
    [InlineData("trains beside", "T0@40 T2@40", "", "")]
    [InlineData("into a train's side", "T0@20", "L@35", "Side Collider")]
    [InlineData("out of a train's way just in time", "T1@40", "R@31", "")]
    [InlineData("out of a train's way too late", "T1@40", "R@36", "Train")]
    [InlineData("up the ramp onto the roofs", "S1@40 T1@60 T1@80", "", "")]
    [InlineData("across the roofs", "S1@40 T1@60 T1@80 T0@60 T0@80", "L@66", "")]
    [InlineData("small barricade, running", "b1@40", "", "SmallBarigade")]
    [InlineData("small barricade, jumped", "b1@40", "J@28", "")]
    [InlineData("large barricade, running", "B1@40", "", "LargeBarigade")]
    [InlineData("large barricade, jumped", "B1@40", "J@28", "LargeBarigade")]
    [InlineData("large barricade, rolled under", "B1@40", "D@33", "LargeBarigade rolling")]
    [InlineData("coin and power-ups", "c1@30 m1@50 j1@70 s1@90", "", "Coin MagnetPower JatPackPower SavePower")]
    public void The_horse_meets_the_track_as_its_moves_allow(string what, string track, string moves, string touched)
    {
        // Only labels the case in the test results; the discard marks the parameter as used.
        _ = what;
        using var p = new PlayerWorld(scene =>
        {
            // Each item is a kind letter, a lane digit, "@" and a z: "T1@40" is a red train in
            // lane 1 at z = 40. A letter not listed below falls through to the save power-up.
            foreach (var item in track.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var template = item[0] switch
                {
                    'T' => TrackTemplates.RedTrain,
                    'S' => TrackTemplates.SlantTrain,
                    'b' => TrackTemplates.SmallBarigade,
                    'B' => TrackTemplates.LargeBarigade,
                    'c' => TrackTemplates.Coin,
                    'm' => TrackTemplates.MagnetPower,
                    'j' => TrackTemplates.JetPackPower,
                    _ => TrackTemplates.SavePower,
                };
                var lane = item[1] - '0';
                var z = float.Parse(item[3..], System.Globalization.CultureInfo.InvariantCulture);
                // Lanes 0, 1 and 2 become x = -5, 0 and 5. A train is 3.5 wide, so one in lane 0
                // reaches only to x = -3.25, which is why a horse in the centre passes it
                // untouched.
                scene.Clone(template, new Vector3(-5f + 5f * lane, 0f, z), Quaternion.Identity);
            }
        });
        // Switches off the game's own answer to contacts, leaving the log to record them. The loop
        // below ends only when the horse gets past z = 130, so a horse that was stopped on the way
        // would keep it going forever.
        p.Horse.GetComponent<PlayerCollisionDetector>()!.Enabled = false;
        var log = p.Horse.AddComponent<TrackContactLog>();
        p.StartPlaying();
        // Moves use the same notation without a lane, so "L@35" splits into the letter and the z
        // after "@". They must be written in rising z, because only the first one left is looked
        // at.
        var plan = moves.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(m => (Move: m[0], Z: float.Parse(m[2..], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        var highest = 0f;
        while (p.HorsePosition.Z < 130f)
        {
            // At most one move is made per frame, before the step, on the first frame at or past
            // its z. For a train at 40, "R@31" leaves about nine units to change lanes and "R@36"
            // only four, which is too late.
            if (plan.Count > 0 && p.HorsePosition.Z >= plan[0].Z)
            {
                switch (plan[0].Move)
                {
                    case 'J': p.Player.UpSwiped(); break;
                    case 'D': p.Player.DownSwiped(); break;
                    case 'L': p.Player.LeftSwiped(); break;
                    default: p.Player.RightSwiped(); break;
                }
                plan.RemoveAt(0);
            }
            p.World.Step();
            highest = MathF.Max(highest, p.HorsePosition.Y);
        }
        // Tags are listed with single spaces; "Side Collider" and "... rolling" keep theirs.
        var expected = touched.Length == 0 ? []
            : touched.Contains("Side") || touched.Contains("rolling") ? [touched] : touched.Split(' ').ToList();
        // What the horse meets first decides; a horse that keeps going after a fatal touch may brush more.
        Assert.Equal(expected, expected.Count == 0 ? log.touched : log.touched.Take(expected.Count).ToList());
        // An empty contact list would not show that the horse climbed, so tracks that begin with a
        // ramp must also lift it to roof height, 5.5 less a small tolerance.
        if (track.StartsWith('S'))
        {
            Assert.True(highest > 5.4f, $"the horse rose only to {highest}");
        }
    }
}
