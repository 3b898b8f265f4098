/*
 * Checks the magnet, jet pack and save power from pick-up to end: how long they last, their bars,
 * icons, effects, sounds and clips, and what the horse does meanwhile. Tests start a PlayWorld,
 * switch a power on through PickUp or directly on g.Power, and then step frame by frame until its
 * flag goes off. The small lookup methods map a Kind to the objects of that power, so one theory
 * can cover the three alike. Durations are read from the stored upgrade values, which therefore
 * have to be written before the world loads.
 */
using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Audio;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Player;
using Gallop.Progression;
using Gallop.Run;
using Gallop.Track;

namespace Gallop.Tests;

/// <summary>
/// The tests reach into static instances such as PowerUpGenerator.instance and
/// PlayerAnimationController.instance, so they must not run beside other tests that replace them.
/// </summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class PowerTests
{
    /// <summary>
    /// Public because the public theories take it as a parameter, which C# does not allow for a
    /// less accessible type.
    /// </summary>
    public enum Kind
    {
        Magnet,
        JetPack,
        SavePower,
    }

    /// <summary>
    /// The last arm stands for SavePower here and in the lookups below. A new kind would fall into
    /// it without an error, so it needs its own arm in each of them.
    /// </summary>
    private static Template TemplateOf(Kind kind) => kind switch
    {
        Kind.Magnet => TrackTemplates.MagnetPower,
        Kind.JetPack => TrackTemplates.JetPackPower,
        _ => TrackTemplates.SavePower,
    };

    /// <summary>
    /// The value stored under these keys is the duration of the power in seconds, as the bar test
    /// shows by writing 5 to 25 and timing the result.
    /// </summary>
    private static string KeyOf(Kind kind) => kind switch
    {
        Kind.Magnet => PrefKeys.UpgradeMagnet,
        Kind.JetPack => PrefKeys.UpgradeJetPack,
        _ => PrefKeys.UpgradeSaveLife,
    };

    private static bool IsOn(PlayWorld g, Kind kind) => kind switch
    {
        Kind.Magnet => g.Power.isMagnetEnabled,
        Kind.JetPack => g.Power.isJetpackEnabled,
        _ => g.Power.isSavePower,
    };

    /// <summary>
    /// The parts are spread over three owners: bar and icon belong to g.Power, the effect to
    /// g.Contacts and the object shown on the horse to g.Player. The null-forgiving marks mean that
    /// a missing part surfaces as an exception when it is used.
    /// </summary>
    private static (SceneObject Background, SceneObject Icon, UiImage Bar, SceneObject Effect, SceneObject Shown, AudioClip Sound) PartsOf(
        PlayWorld g, Kind kind) => kind switch
    {
        Kind.Magnet => (g.Power.MagnetBarBg!, g.Power.MagnetIcon!, g.Power.MagnetBarPower!, g.Contacts.magnetParticle!,
            g.Player.magnetObject!, Sounds.Magnet),
        Kind.JetPack => (g.Power.JetPackBarBg!, g.Power.JetPackIcon!, g.Power.JetPackBarPower!, g.Contacts.JetPackParticle!,
            g.Player.jetPackObject!, Sounds.JetPack),
        _ => (g.Power.SavePowerBarBg!, g.Power.SavePowerIcon!, g.Power.SavePowerBarPower!, g.Contacts.SavePowerParticle!,
            g.Player.savePowerObject!, Sounds.SavePower),
    };

    /// <summary>Puts a pick-up in the horse's way (in the air while it flies) and runs until it is taken.</summary>
    private static void PickUp(PlayWorld g, Kind kind)
    {
        // At 50 units per second the horse covers the 12 units in about a quarter of a second,
        // well within the 120 frames allowed. The lane is the one the horse is in now, so a lane
        // change should be finished first.
        var pickUp = g.PickUp(TemplateOf(kind), g.HorsePosition.Z + 12f, g.Player.currentLane);
        // Lifts the pick-up to one unit below the horse's height: at height 30 it goes up by 29.
        // Below height 1 the difference would be negative and is cut to zero, so the pick-up is
        // not pushed into the ground.
        pickUp.Position += new Vector3(0f, MathF.Max(0f, g.HorsePosition.Y - 1f), 0f);
        g.StepUntil(() => pickUp.IsDestroyed, 120);
    }

    [Theory]
    [InlineData(Kind.Magnet, "RunMagnet")]
    [InlineData(Kind.JetPack, "Flying")]
    [InlineData(Kind.SavePower, "RunMagnet")]
    public void A_pick_up_switches_its_power_on_for_its_duration_with_bar_icon_effect_and_sound(Kind kind, string clip)
    {
        using var g = new PlayWorld().StartPlaying();
        // Set by hand because the test places the pick-up itself; without it the later change to
        // false could not be seen.
        PowerUpGenerator.instance!.isPowerOnScreen = true;
        var (background, icon, bar, effect, shown, sound) = PartsOf(g, kind);
        Assert.False(background.ActiveSelf || icon.ActiveSelf || bar.Obj.ActiveSelf || effect.ActiveSelf || shown.ActiveSelf);
        PickUp(g, kind);
        var start = g.Now;
        Assert.True(IsOn(g, kind));
        Assert.True(background.ActiveSelf && icon.ActiveSelf && bar.Obj.ActiveSelf && effect.ActiveSelf && shown.ActiveSelf);
        Assert.InRange(bar.FillAmount, 0.99f, 1f);
        Assert.Equal(clip, g.Clips.CurrentClip);
        Assert.Equal(1, g.Plays(sound));
        Assert.Equal(1, kind switch
        {
            Kind.Magnet => PlayStats.For(g.World).Magnets,
            Kind.JetPack => PlayStats.For(g.World).JetPacks,
            _ => PlayStats.For(g.World).SavePowers,
        });
        // Collecting does not free the spawner; the end of the power does.
        Assert.True(PowerUpGenerator.instance!.isPowerOnScreen);
        // With no upgrade stored the power lasts five seconds, about 300 frames, so 400 leaves
        // room and still bounds the wait.
        g.StepUntil(() => !IsOn(g, kind), 400);
        Assert.InRange(g.Now - start, 4.98f, 5.03f);
        Assert.False(background.ActiveSelf || icon.ActiveSelf || bar.Obj.ActiveSelf || effect.ActiveSelf || shown.ActiveSelf);
        Assert.False(PowerUpGenerator.instance!.isPowerOnScreen);
    }

    [Fact]
    public void A_jet_pack_pick_up_stops_the_gallop_shows_the_wings_and_calls_out_briefly()
    {
        using var g = new PlayWorld().StartPlaying();
        // The gallop has to be playing first, or the check that the pick-up stops it would prove
        // nothing.
        g.Run.HorseRun!.Play();
        PickUp(g, Kind.JetPack);
        Assert.False(g.Run.HorseRun.IsPlaying);
        Assert.True(g.Rig.Wings.ActiveSelf);
        Assert.False(g.Rig.Dust.ActiveSelf);
        var voice = g.Contacts.WOOHuSound!;
        Assert.True(voice.ActiveSelf);
        Assert.Equal(1, g.Plays(Sounds.WooHuu));
        // Four frames are enough for the voice object to be switched off again.
        g.Steps(4);
        Assert.False(voice.ActiveSelf);
        Assert.Equal(1, g.LogCount("jetpackEnable"));
    }

    [Theory]
    [InlineData(Kind.Magnet)]
    [InlineData(Kind.JetPack)]
    [InlineData(Kind.SavePower)]
    public void A_second_pick_up_restarts_the_full_duration_and_refills_the_bar(Kind kind)
    {
        using var g = new PlayWorld().StartPlaying();
        var (_, _, bar, effect, _, _) = PartsOf(g, kind);
        PickUp(g, kind);
        g.Seconds(3f);
        // After 3 of 5 seconds the bar stands at 1 - 3/5 = 0.4.
        Assert.InRange(bar.FillAmount, 0.38f, 0.42f);
        PickUp(g, kind);
        var second = g.Now;
        Assert.InRange(bar.FillAmount, 0.99f, 1f);
        // The first pick-up's end passes with the power, its bar and its effect still on.
        g.Seconds(3f);
        // More than six seconds have gone by since the first pick-up, so an end still timed from
        // that one would already have switched the power off.
        Assert.True(IsOn(g, kind));
        Assert.True(effect.ActiveSelf);
        Assert.InRange(bar.FillAmount, 0.38f, 0.42f);
        g.StepUntil(() => !IsOn(g, kind), 300);
        Assert.InRange(g.Now - second, 4.98f, 5.03f);
        Assert.False(effect.ActiveSelf);
    }

    [Theory]
    [InlineData(Kind.Magnet, 5)]
    [InlineData(Kind.Magnet, 25)]
    [InlineData(Kind.JetPack, 10)]
    [InlineData(Kind.JetPack, 25)]
    [InlineData(Kind.SavePower, 15)]
    [InlineData(Kind.SavePower, 20)]
    public void Bars_empty_steadily_over_the_duration_and_are_empty_as_the_power_ends(Kind kind, int seconds)
    {
        // The duration is stored before the world loads, so the power has it from the start.
        using var g = new PlayWorld(beforeLoad: w => w.Prefs.WriteInt(KeyOf(kind), seconds)).StartPlaying();
        var (_, _, bar, _, _, _) = PartsOf(g, kind);
        PickUp(g, kind);
        var start = g.Now;
        var last = bar.FillAmount;
        while (IsOn(g, kind))
        {
            // The share of time left: with 10 seconds in all and 4 gone, 0.6 is expected. The
            // tolerance of 0.01 is wider than one frame of the shortest case, 1/300 of the bar.
            var expected = 1f - (g.Now - start) / seconds;
            Assert.InRange(bar.FillAmount, expected - 0.01f, expected + 0.01f);
            Assert.True(bar.FillAmount <= last);
            last = bar.FillAmount;
            g.World.Step();
        }
        // The value comes from the last frame in which the power was on, since the loop ends
        // before reading the bar again. It shows that the bar runs out rather than being hidden
        // half full.
        Assert.True(last < 0.01f, "the bar was at " + last + " in the last frame of the power");
        Assert.False(bar.Obj.ActiveSelf);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(5, true)]
    [InlineData(25, false)]
    public void The_flight_logs_kam_hoi_only_with_the_first_jet_pack_level(int? stored, bool logged)
    {
        using var g = new PlayWorld(beforeLoad: w =>
        {
            // Null leaves the key unwritten, to show that a game without a stored level behaves
            // like one with the value 5.
            if (stored is { } s)
            {
                w.Prefs.WriteInt(PrefKeys.UpgradeJetPack, s);
            }
        }).StartPlaying();
        Assert.Equal(1, g.LogCount("isJetpackEnabledFalse"));
        g.Power.EnableJetPack();
        g.Steps(60);
        // The line is written once per frame of flight, hence 60 after 60 frames, and not at all
        // at 25.
        Assert.Equal(logged ? 60 : 0, g.LogCount("kam hoi"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_jet_pack_climbs_to_the_ceiling_lays_its_coin_trail_and_comes_down_after(int lane)
    {
        using var g = new PlayWorld().StartPlaying();
        if (lane != 1)
        {
            // The horse starts in middle lane 1, so one gesture reaches either side. The wait lets
            // it arrive before the pick-up is laid in its new lane.
            g.Gesture(lane == 0 ? SwipeDirection.Left : SwipeDirection.Right);
            g.Seconds(0.4f);
        }
        PickUp(g, Kind.JetPack);
        var pickedAt = g.HorsePosition;
        var lanes = g.Manager.lanePositions;

        // Climb: 0.8 x speed upward, twice the speed forward, never above the ceiling.
        g.Steps(2);
        // The speed is measured over 15 frames, a quarter of a second, after two frames to settle.
        // At 40 units per second the horse has climbed about 11 of the 30 units by the second
        // sample, so the ceiling does not distort it.
        var a = g.HorsePosition;
        g.Steps(15);
        var b = g.HorsePosition;
        Assert.Equal(40f, (b.Y - a.Y) / 0.25f, 0);
        Assert.Equal(100f, (b.Z - a.Z) / 0.25f, 0);
        var highest = 0f;
        // The frame limit keeps a flight that does not end from hanging the test.
        for (var i = 0; i < 400 && g.Power.isJetpackEnabled; i++)
        {
            g.World.Step();
            highest = MathF.Max(highest, g.HorsePosition.Y);
        }
        // Compared without tolerance: the climb has to reach the ceiling and not pass it by even a
        // fraction of a frame's movement.
        Assert.Equal(30f, highest);

        // The trail: 25 coins at the ceiling's height, 6 apart from 106 ahead of the pick-up, switching lane every ten.
        var trail = ObjectPoolingManager.instance!.coinPool.objectArrayList
            .Where(c => c.Position.Y == g.Manager.jetPackHeight)
            .OrderBy(c => c.Position.Z)
            .ToList();
        // Coins on the track share the pool, so the trail is picked out by its exact height and
        // sorted by distance before it is counted.
        Assert.Equal(25, trail.Count);
        for (var i = 0; i < trail.Count; i++)
        {
            // The first coin lies 106 units ahead of the pick-up and the last, with index 24, at
            // 106 + 6 * 24 = 250.
            Assert.Equal(pickedAt.Z + 106f + 6f * i, trail[i].Position.Z, 2);
        }
        var start = lanes[lane];
        // The first stretch is one coin shorter than the second: 9, then 10, then the remaining 6
        // make 25.
        Assert.All(trail.Take(9), c => Assert.Equal(start, c.Position.X));
        var second = trail[9].Position.X;
        Assert.All(trail.Skip(9).Take(10), c => Assert.Equal(second, c.Position.X));
        var third = trail[19].Position.X;
        Assert.All(trail.Skip(19), c => Assert.Equal(third, c.Position.X));
        // From a side lane the trail goes to the middle and then to either side; from the middle
        // it goes to a side and back. Which side is left open, so the test asks only for a lane
        // other than x = 0.
        if (start != 0f)
        {
            Assert.Equal(0f, second);
            Assert.NotEqual(0f, third);
        }
        else
        {
            Assert.NotEqual(0f, second);
            Assert.Equal(0f, third);
        }

        // The descent: the Jump clip, no fast drop until the landing, and the gallop two seconds after the end.
        var gallops = g.Plays(Sounds.Gallop);
        Assert.Equal("Jump", g.Clips.CurrentClip);
        Assert.True(g.Power.isJetPackJustTurnedOff);
        g.Steps(10);
        g.Gesture(SwipeDirection.Down);
        Assert.False(g.Player.isRolling);
        // Unchanged gravity shows that the downward swipe was ignored, as it would otherwise speed
        // up the fall.
        Assert.Equal(g.Manager.gravity, g.Player.gravity);
        var fell = g.StepUntil(() => g.Player.controller.IsGrounded, 200);
        Assert.InRange(fell, 30, 80);
        Assert.False(g.Power.isJetPackJustTurnedOff);
        Assert.False(g.Rig.Wings.ActiveSelf);
        // Landing comes 40 to 90 frames after the power ends, before the two seconds are up, so a
        // single gallop has been played by now. The wait below passes that mark and brings the
        // second.
        Assert.Equal(1, g.Plays(Sounds.Gallop) - gallops);
        g.Seconds(2f);
        Assert.Equal(2, g.Plays(Sounds.Gallop) - gallops);
    }

    [Fact]
    public void The_save_power_shows_the_horse_see_through_for_its_whole_time_and_visible_in_the_frame_it_ends()
    {
        using var g = new PlayWorld().StartPlaying();
        var horse = g.Rig.HorseModel.GetComponent<MeshRenderer>()!;
        var jockey = g.Rig.Jockey.GetComponent<MeshRenderer>()!;
        var hat = g.Rig.Hat.GetComponent<MeshRenderer>()!;
        // Kept from before the pick-up, because the drawn material is replaced while the power is
        // on.
        var visibleHorse = horse.DrawnMaterial;
        PickUp(g, Kind.SavePower);
        var frames = 0;
        // The materials are checked before each step, so the first frame of the power is covered
        // as well. The loop leaves in the very frame the power ends, and the checks after it run
        // without another step, so a late change back would fail.
        while (g.Power.isSavePower)
        {
            Assert.Same(g.Power.invisibleMatHorse, horse.DrawnMaterial);
            Assert.Same(g.Power.invisibleMatJockey, jockey.DrawnMaterial);
            Assert.Same(g.Power.invisibleMatJockey, hat.DrawnMaterial);
            g.World.Step();
            frames++;
        }
        Assert.InRange(frames, 295, 302);
        Assert.Same(g.Power.visibleMatHorse, horse.DrawnMaterial);
        Assert.Same(g.Power.visibleMatJockey, jockey.DrawnMaterial);
        Assert.Same(g.Power.visibleMatJockey, hat.DrawnMaterial);
        // The skin the horse had before is the skin it has after.
        Assert.Same(visibleHorse!.MainTexture, horse.DrawnMaterial!.MainTexture);
        Assert.Equal(1, g.LogCount("isSavePowerTrue"));
        Assert.Equal(1, g.LogCount("isSavePowerFalse"));
    }

    [Fact]
    public void Run_clips_after_a_power_ends_spare_only_the_flight()
    {
        using var g = new PlayWorld().StartPlaying();
        // The magnet ending during a jet-pack flight leaves the flight clip on.
        g.Power.EnableMagnet();
        g.Power.EnableJetPack();
        g.Power.DisableMagnet();
        Assert.Equal("Flying", g.Clips.CurrentClip);
        // The horse is brought back to the ground first, so the next part begins from a normal run
        // and the upward swipe is a real jump.
        g.Power.DisableJetPack();
        g.StepUntil(() => g.Player.controller.IsGrounded, 300);
        g.Steps(5);
        // The save power ending during a jump replaces the jump by the plain run.
        g.Power.EnableSavePower();
        g.Gesture(SwipeDirection.Up);
        g.Steps(3);
        Assert.Equal("Jump", g.Clips.CurrentClip);
        g.Power.DisableSavePower();
        Assert.Equal("Run", g.Clips.CurrentClip);
    }

    [Fact]
    public void The_running_clip_after_the_run_ended_only_plays_the_gallop()
    {
        using var g = new PlayWorld().StartPlaying();
        g.Power.EnableMagnet();
        // Set by hand so that the call below has something to clear.
        g.Player.isRolling = true;
        g.Manager.GameIsOver();
        // Counted after the run is over, so sounds made by its end do not enter the difference.
        var gallops = g.Plays(Sounds.Gallop);
        PlayerAnimationController.instance!.PlayRunAnimation();
        Assert.Equal("RunMagnet", g.Clips.CurrentClip);
        Assert.False(g.Player.isRolling);
        Assert.Equal(gallops + 1, g.Plays(Sounds.Gallop));
    }
}
