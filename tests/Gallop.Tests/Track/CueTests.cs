using System.Numerics;
using Gallop.Autopilot;
using Gallop.Content;
using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Run;
using Gallop.Scenes;
using Gallop.Track;

namespace Gallop.Tests;

using Autopilot = Gallop.Autopilot.Autopilot;

/// <summary>What a rider reads at speed: every obstacle kind marks its lane ahead of it, a barricade's sign shows over
/// a train beside it, and the person-limited pilot sees and reacts only as a person could.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class CueTests
{
    private const float RightLane = 5f;

    public static TheoryData<int> Rows => new(Enumerable.Range(0, ObstacleKinds.All.Count));

    private static SceneObject Lay(Scene scene, Template template, float x, float z) =>
        scene.Clone(template, new Vector3(x, 0f, z), Quaternion.Identity);

    private static SceneObject Child(SceneObject root, string name) =>
        root.Children.SingleOrDefault(c => c.Name == name) ?? throw new Xunit.Sdk.XunitException($"{root.Name} has no '{name}'");

    private static Bounds WorldBoundsOf(SceneObject o)
    {
        var r = o.GetComponent<MeshRenderer>()!;
        return r.Mesh!.CurrentBounds.Offset(o.Position);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_kind_marks_its_own_lane_just_ahead_of_it_in_a_colour_that_bends_with_the_track(int row)
    {
        var kind = ObstacleKinds.All[row];
        SceneObject? obstacle = null;
        using var g = new PlayWorld(scene => obstacle = Lay(scene, kind.Template, RightLane, 60f));
        var marker = Child(obstacle!, CueArt.LaneMarkerName);
        var look = marker.GetComponent<MeshRenderer>();
        Assert.NotNull(look);
        var b = WorldBoundsOf(marker);
        // Inside its lane's bed (the next bed begins 2.9 from the lane's middle), across most of it.
        Assert.InRange(b.Min.X, RightLane - 2.1f, RightLane - 1.5f);
        Assert.InRange(b.Max.X, RightLane + 1.5f, RightLane + 2.1f);
        // Ahead of the near end, where it is not under the obstacle itself, and above the rails that would cut it.
        Assert.True(b.Max.Z <= 60f && b.Min.Z >= 60f - 10f, $"{kind}: marker from z {b.Min.Z} to {b.Max.Z}");
        Assert.InRange(b.Max.Y, 0.35f, 1f);
        var material = look!.SharedMaterial!;
        Assert.Equal(kind.Cue, material.Color);
        Assert.True(material.Unlit, "a cue keeps its colour in shadow");
        Assert.Contains(material, TrackMaterials.Of(g.Scene).BentMaterials);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_kind_a_train_can_hide_carries_a_sign_drawn_over_everything_above_the_roofs(int row)
    {
        var kind = ObstacleKinds.All[row];
        SceneObject? obstacle = null;
        using var g = new PlayWorld(scene => obstacle = Lay(scene, kind.Template, RightLane, 60f));
        var signs = obstacle!.Children.Where(c => c.Name == CueArt.WarningName).ToList();
        if (kind.Item != ItemType.Barigade)
        {
            // A train or a ramp stands as high as anything on the track: nothing beside it hides it.
            Assert.Empty(signs);
            Assert.Null(kind.Warning);
            return;
        }
        var sign = Assert.Single(signs);
        var b = WorldBoundsOf(sign);
        Assert.True(b.Min.Y > TrackArt.TrainHeight, $"{kind}: the sign's lowest point {b.Min.Y} is under a roof");
        Assert.InRange(b.Center.X, RightLane - 0.1f, RightLane + 0.1f);
        var material = sign.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.True(material.DrawnOver);
        Assert.Contains(material, TrackMaterials.Of(g.Scene).BentMaterials);
        // Gone before it would hang over the horse (about 15 units ahead of the camera), whole well before that.
        var horseDepth = -PlayerSetup.CameraOffset.Z;
        Assert.Equal(0f, material.OverShown(horseDepth));
        Assert.Equal(1f, material.OverShown(horseDepth + 25f));
    }

    /// <summary>The horse in the left lane at z 0, a train in the middle lane from z 20 to 40 and a barricade in the right
    /// lane at 60: from the camera, behind and above the horse, the train stands in front of all of the barricade.</summary>
    [Theory]
    [InlineData(nameof(TrackTemplates.SmallBarigade))]
    [InlineData(nameof(TrackTemplates.LargeBarigade))]
    public void A_barricade_a_train_in_the_next_lane_hides_still_shows_its_sign(string which)
    {
        var template = which == nameof(TrackTemplates.SmallBarigade) ? TrackTemplates.SmallBarigade : TrackTemplates.LargeBarigade;
        SceneObject? barricade = null;
        using var g = new PlayWorld(scene =>
        {
            Lay(scene, TrackTemplates.RedTrain, 0f, 20f);
            barricade = Lay(scene, template, RightLane, 60f);
        });
        TrackMaterials.Of(g.Scene).ApplyCurve(new Vector4(0f, -2.5f, 0f, 0f));
        g.Player.currentLane = 0;
        g.Rig.Horse.Position = new Vector3(-5f, 0f, 0f);
        // The camera glides over behind the horse before the run starts.
        g.Steps(200);
        var sight = new PersonSight();
        Assert.True(sight.Begin(g.Scene));
        var body = WorldBoundsOf(barricade!);
        Assert.True(sight.SeesBox(body), "with nothing in front, the barricade is in view");
        foreach (var c in Colliders(g.Scene).Where(c => !c.IsTrigger && c.WorldBounds.Size.X < 10f))
        {
            sight.AddOccluder(c.WorldBounds);
        }
        Assert.False(sight.SeesBox(body), "the train hides the barricade");
        var sign = Child(barricade!, CueArt.WarningName);
        var signMiddle = WorldBoundsOf(sign).Center;
        var material = sign.GetComponent<MeshRenderer>()!.DrawnMaterial!;
        Assert.True(sight.SeesSign(signMiddle, material), "the sign shows in the window");
        // Even drawn like anything else, the sign would clear the train's roof from here.
        Assert.True(sight.Sees(signMiddle, WorldBoundsOf(sign)), "the sign stands clear above the train");
    }

    private static IEnumerable<BoxCollider> Colliders(Scene scene)
    {
        var found = new List<BoxCollider>();
        foreach (var root in scene.Roots)
        {
            root.GetComponentsInChildren(found);
        }
        return found;
    }

    /// <summary>A small barricade in the horse's lane, this far ahead as the run starts: the perfect autopilot jumps it
    /// from any distance the jump allows, a person only when it leaves a reaction time to answer it.</summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(40f, true)]
    public void The_person_pilot_answers_only_what_it_has_seen_for_a_reaction_time(float ahead, bool personClears)
    {
        foreach (var person in new[] { false, true })
        {
            using var g = new PlayWorld(scene => Lay(scene, TrackTemplates.SmallBarigade, 0f, ahead));
            if (person)
            {
                PersonPilot.Attach(g.Scene);
            }
            else
            {
                Autopilot.Attach(g.Scene);
            }
            g.StepUntil(() => g.HorsePosition.Z > ahead + 20f || Game.gameState == GameState.GameOver, 600);
            var cleared = Game.gameState == GameState.Playing;
            Assert.True(cleared == (!person || personClears), $"{(person ? "person" : "autopilot")} at {ahead}: {Game.gameState}");
        }
    }
}
