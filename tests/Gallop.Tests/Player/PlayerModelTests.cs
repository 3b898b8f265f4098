/*
 * Checks the horse's clips, skins and materials, partly as plain data and partly on a built
 * PlayerWorld. Clip tracks refer to parts by name, so they are matched against the model's
 * hierarchy, and their first and last keys are compared to make sure that poses join up. The skin
 * and visibility tests run a frame after each change before they read the renderers, because that
 * frame carries the change to the parts.
 */
using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Rendering;
using Gallop.Progression;

namespace Gallop.Tests;

[Collection(ClassWideStateCollection.Name)]
public sealed class PlayerModelTests
{
    public static TheoryData<string> ClipNames() => ["Run", "RunMagnet", "Jump", "Flying", "DeathOne", "DeathTwo", "Roll"];

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_exists_and_moves_only_parts_the_model_has(string name)
    {
        using var w = new PlayerWorld();
        // Single also fails when two clips share the name.
        var clip = HorseClips.Create().Single(c => c.Name == name);
        Assert.True(w.Rig.Clips.Has(name));
        Assert.NotEmpty(clip.Tracks);
        foreach (var track in clip.Tracks)
        {
            // A track may name the model's root as well as a part below it, so the root is
            // compared first.
            var part = track.Part == w.Rig.HorseModel.Name ? w.Rig.HorseModel : w.Rig.HorseModel.FindDescendant(track.Part);
            Assert.True(part is not null, name + " moves a missing part " + track.Part);
            // Keys must be in order of time. The sort is stable, so keys with equal times pass and
            // only a step backwards fails.
            Assert.Equal(track.Keys.OrderBy(k => k.Time), track.Keys);
        }
    }

    [Fact]
    public void The_running_clips_loop_and_the_jump_and_deaths_play_once()
    {
        var clips = HorseClips.Create().ToDictionary(c => c.Name);
        Assert.True(clips["Run"].Loop && clips["RunMagnet"].Loop && clips["Flying"].Loop);
        Assert.False(clips["Jump"].Loop || clips["DeathOne"].Loop || clips["DeathTwo"].Loop || clips["Roll"].Loop);
        // A looping clip whose last key differs from its first would jump at every cycle.
        foreach (var clip in new[] { clips["Run"], clips["RunMagnet"], clips["Flying"] })
        {
            foreach (var track in clip.Tracks)
            {
                Assert.Equal(track.Keys[0].EulerDegrees, track.Keys[^1].EulerDegrees);
                Assert.Equal(track.Keys[0].Offset, track.Keys[^1].Offset);
                // The last key sits at the clip's very end, so the cycle closes on the pose it
                // began with and leaves no stretch without keys before the wrap.
                Assert.Equal(clip.Length, track.Keys[^1].Time, 4);
            }
        }
        // The roll is down from its first frame, which already protects, and springs back to the pose the gallop
        // starts from (the rest pose, the tail at the gallop's own rest) by its end, so the gallop takes over without a jump.
        var roll = clips["Roll"];
        Assert.True(roll.Tracks.Single(k => k.Part == "Horse").Keys[0].Offset.Y < -1f);
        foreach (var track in roll.Tracks)
        {
            Assert.Equal(roll.Length, track.Keys[^1].Time, 4);
            Assert.Equal(Vector3.Zero, track.Keys[^1].Offset);
            // The tail is the one part that does not end at zero: it has to finish 10 degrees off
            // about X.
            var restAngle = track.Part == "Tail" ? new Vector3(-10f, 0f, 0f) : Vector3.Zero;
            Assert.Equal(restAngle, track.Keys[^1].EulerDegrees);
        }
    }

    [Fact]
    public void The_three_skins_differ_and_only_the_black_horse_has_a_white_blaze()
    {
        var skins = HorseSkins.Create();
        Assert.Equal(3, skins.Length);
        // Arrays compare by reference in Distinct, so the pixels are turned into text to compare
        // them by content.
        Assert.Equal(3, skins.Select(s => Convert.ToBase64String(s.Pixels)).Distinct().Count());
        var black = skins[1];
        // U0 and U1 are fractions of the texture's width, and multiplying by the width gives a
        // pixel column. The few pixels added step inside the strip, away from its border.
        Assert.True(Brightness(black, (int)(HorseSkins.Coat.U0 * black.Width) + 4, 20) < 0.3f);
        Assert.True(Brightness(black, (int)((HorseSkins.Face.U0 + HorseSkins.Face.U1) * 0.5f * black.Width), 20) > 0.8f);
        // The face is bright in its middle but dark near its edge, so the blaze is a stripe and
        // not a white face.
        Assert.True(Brightness(black, (int)(HorseSkins.Face.U0 * black.Width) + 2, 20) < 0.3f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_selected_skin_reaches_every_part_of_the_horse_but_not_the_rider(int selected)
    {
        // The choice is stored while the scene is being built, and a frame is run before any
        // material is read.
        using var w = new PlayerWorld(scene => scene.World.Prefs.WriteInt(PrefKeys.SelectedHorse, selected));
        w.World.Step();
        // The stored choice counts from 1 and the array from 0, so 2 is the black horse.
        var skin = w.Rig.Skins[selected - 1];
        var renderers = new List<MeshRenderer>();
        w.Rig.HorseModel.GetComponentsInChildren(renderers);
        var riders = new List<MeshRenderer>();
        w.Rig.Jockey.GetComponentsInChildren(riders);
        var saddle = w.Rig.HorseModel.FindChild("Saddle")!.GetComponent<MeshRenderer>()!;
        var wings = new List<MeshRenderer>();
        w.Rig.Wings.GetComponentsInChildren(wings);
        // The search under the horse model also returns the rider, wings and saddle, which do not
        // wear the skin and are taken out.
        foreach (var r in renderers.Except(riders).Except(wings).Except([saddle]))
        {
            Assert.Same(skin, r.DrawnMaterial!.MainTexture);
        }
        Assert.All(riders, r => Assert.Null(r.DrawnMaterial!.MainTexture));
    }

    [Fact]
    public void A_see_through_or_hidden_body_takes_the_legs_head_and_tail_with_it()
    {
        using var w = new PlayerWorld();
        w.World.Step();
        var body = w.Rig.HorseModel.GetComponent<MeshRenderer>()!;
        var leg = w.Rig.HorseModel.FindDescendant("KneeFL")!.GetComponent<MeshRenderer>()!;
        var arm = w.Rig.Jockey.FindDescendant("ArmR")!.GetComponent<MeshRenderer>()!;
        // Only the body and the rider's root are changed. The leg must take over the material and
        // the arm the hiding, while the leg staying visible shows that hiding the rider does not
        // reach the horse.
        body.Material = w.Rig.Materials.InvisibleHorse;
        w.Rig.Jockey.GetComponent<MeshRenderer>()!.Visible = false;
        w.World.Step();
        Assert.Same(w.Rig.Materials.InvisibleHorse, leg.DrawnMaterial);
        Assert.False(arm.Visible);
        Assert.True(leg.Visible);
    }

    /// <summary>
    /// Mean of a pixel's first three bytes, scaled to 0 to 1; the fourth is left out. Pixels lie
    /// row by row at 4 bytes each, so in a texture 64 wide x 2, y 20 starts at byte 5128. An x
    /// beyond the width would read from the next row.
    /// </summary>
    private static float Brightness(Texture t, int x, int y)
    {
        var o = ((y * t.Width) + x) * 4;
        return (t.Pixels[o] + t.Pixels[o + 1] + t.Pixels[o + 2]) / (3f * 255f);
    }
}
