using Gallop.Content;
using Gallop.Engine;
using Gallop.Engine.Audio;
using Gallop.Engine.Input;
using Gallop.Engine.Services;
using Gallop.Frontend;
using Gallop.Names;
using Gallop.Player;
using Xunit.Abstractions;

namespace Gallop.Tests;

/// <summary>An output that keeps where each source stands between the speakers, as the mixer last told it.</summary>
internal sealed class PanningOutput : IAudioOutput
{
    public readonly Dictionary<AudioSource, float> Pans = [];

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume) => Pans[source] = source.Pan;

    public void Stop(AudioSource source) => Pans.Remove(source);

    public void SetVolume(AudioSource source, float volume)
    {
    }

    public void SetPan(AudioSource source, float pan) => Pans[source] = pan;
}

/// <summary>What a player hears of the moves and the lanes: each move its own sound, each lane its own side.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class MoveSoundTests
{
    private static (RunWorld World, List<AudioPlay> Plays) Riding()
    {
        var g = new RunWorld().OpenRun();
        g.StartRun();
        g.Steps(30);
        var plays = new List<AudioPlay>();
        g.World.Audio.Played += plays.Add;
        return (g, plays);
    }

    public static TheoryData<string, Key[], string, float, int> Moves() => new()
    {
        // name, keys pressed one after another, the move's layer, the jump sound's pitch, the last move's lane
        { "jump in the middle", [Key.Up], "hop", 1f, 1 },
        { "roll in the middle", [Key.Down], "tumble", 0.8f, 1 },
        { "to the left lane", [Key.Left], "swish", 1.22f, 0 },
        { "to the right lane", [Key.Right], "swish", 1.22f, 2 },
        { "jump in the left lane", [Key.Left, Key.Up], "hop", 1f, 0 },
        { "roll in the right lane", [Key.Right, Key.Down], "tumble", 0.8f, 2 },
    };

    // One sound for every move made them impossible to tell apart by ear; the jump sound still plays for each.
    [Theory]
    [MemberData(nameof(Moves))]
    public void Each_move_plays_the_jump_sound_at_its_own_pitch_with_its_own_layer_at_its_lanes_side(
        string name, Key[] keys, string layer, float pitch, int lane)
    {
        var (g, plays) = Riding();
        using var _ = g;
        foreach (var key in keys)
        {
            plays.Clear();
            g.Press(key);
            g.Steps(40);
        }
        var jump = Assert.Single(plays, p => p.Clip == Sounds.Jump.Name);
        var own = Assert.Single(plays, p => p.Clip == layer);
        Assert.Equal(pitch, jump.Pitch, 3);
        var side = SoundFxManager.PanOfLane(lane);
        Assert.Equal(side, jump.Pan, 3);
        Assert.Equal(side, own.Pan, 3);
        Assert.Equal(lane, PlayerScript.instance!.currentLane);
        Assert.True(lane == 1 ? side == 0f : Math.Sign(side) == lane - 1, name);
    }

    [Fact]
    public void The_three_moves_sound_different_from_one_another()
    {
        var (g, plays) = Riding();
        using var _ = g;
        foreach (var key in (Key[])[Key.Up, Key.Down, Key.Left])
        {
            g.Press(key);
            g.Steps(50);
        }
        var jumps = plays.Where(p => p.Clip == Sounds.Jump.Name).Select(p => p.Pitch).ToList();
        var layers = plays.Where(p => p.Clip is "hop" or "tumble" or "swish").Select(p => p.Clip).ToList();
        Assert.Equal(3, jumps.Distinct().Count());
        Assert.Equal(["hop", "tumble", "swish"], layers);
    }

    // The hooves, the coins and the crash come from where the horse is: they slide across with a lane change.
    [Fact]
    public void The_hooves_follow_the_horse_from_lane_to_lane()
    {
        using var g = new RunWorld().OpenRun();
        var output = new PanningOutput();
        g.World.Audio.Output = output;
        g.StartRun();
        g.Steps(60);
        var hooves = g.Run.HorseRun!;
        Assert.True(hooves.IsPlaying);
        Assert.Equal(0f, output.Pans[hooves], 3);
        g.Press(Key.Left);
        g.Steps(60);
        Assert.Equal(SoundFxManager.PanOfLane(0), output.Pans[hooves], 3);
        g.Press(Key.Right);
        g.Steps(3);
        // Mid-way the sound is between the two sides.
        Assert.InRange(output.Pans[hooves], SoundFxManager.PanOfLane(0) + 0.01f, 0f);
        g.Steps(30);
        g.Press(Key.Right);
        g.Steps(60);
        Assert.Equal(SoundFxManager.PanOfLane(2), output.Pans[hooves], 3);
        Assert.Equal(SoundFxManager.PanOfLane(2), SoundFxManager.instance!.coinCollectSound!.Pan, 3);
        Assert.Equal(SoundFxManager.PanOfLane(2), g.Find("GameFailSound").GetComponent<AudioSource>()!.Pan, 3);
    }
}

/// <summary>The screens' levels and their own sounds: the menu as loud as a run, the shop its own quiet loop, the
/// reward video a tune and a payout.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class ScreenSoundTests(ITestOutputHelper output)
{
    private static readonly Dictionary<AudioClip, double> MeanPower = [];

    /// <summary>The RMS level, in dB of full scale, of everything sounding over the next frames as the mixer plays
    /// it: each sounding source's clip at its mean power and the source's volume, frame by frame.</summary>
    private static double HeardDb(World world, int frames)
    {
        var energy = 0.0;
        for (var f = 0; f < frames; f++)
        {
            world.Step();
            foreach (var s in world.Audio.Playing)
            {
                if (!MeanPower.TryGetValue(s.Clip!, out var p))
                {
                    p = s.Clip!.Samples.Average(v => v * (double)v);
                    MeanPower[s.Clip!] = p;
                }
                var volume = world.Audio.VolumeOf(s);
                energy += p * volume * volume;
            }
        }
        return 10 * Math.Log10(Math.Max(energy / frames, 1e-12));
    }

    private static string[] LoopsPlaying(World world) =>
        [.. world.Audio.Playing.Where(s => s.Loop).Select(s => s.Clip!.Name).Order()];

    // The menu's music was 8 dB under a run's: starting a run jumped in level, and the menu sounded faint.
    [Fact]
    public void The_menu_sounds_as_loud_as_a_run_and_the_shop_quieter_with_its_own_loop()
    {
        using var g = new MenuWorld(agreed: true);
        g.World.Prefs.WriteInt(Progression.PrefKeys.RateUsChosen, 1);
        g.Open();
        g.Steps(30);
        Assert.Equal(["music"], LoopsPlaying(g.World));
        var menu = HeardDb(g.World, 600);
        g.Click("StoreButton");
        g.Steps(30);
        Assert.Equal(SceneNames.Store, g.World.CurrentScene!.Name);
        Assert.Equal(["shop"], LoopsPlaying(g.World));
        Assert.True(Sounds.Shop.IsMusic);
        var shop = HeardDb(g.World, 600);

        // A run as the autopilot rides it, its jumps, swerves, coins and calls on top of the music and the hooves.
        using var world = new World(new WorldOptions { Seed = 3 });
        GallopGame.Register(world);
        Assert.True(world.LoadNow(SceneNames.GamePlay));
        Autopilot.Autopilot.Attach(world.CurrentScene!);
        for (var f = 0; f < 120; f++)
        {
            world.Step();
        }
        Assert.Contains("gallop", LoopsPlaying(world));
        var run = HeardDb(world, 600);
        Assert.Equal(Run.GameState.Playing, Run.Game.gameState);

        output.WriteLine($"menu {menu:F1} dB, shop {shop:F1} dB, run {run:F1} dB");
        output.WriteLine(string.Join(", ", world.Audio.PlaysByClip.Select(kv => $"{kv.Key} {kv.Value}")));
        Assert.InRange(menu - run, -2.0, 2.0);
        Assert.InRange(menu - shop, 6.0, 16.0);
    }

    [Fact]
    public void The_reward_video_plays_its_tune_in_place_of_the_shop_loop_and_pays_out_with_a_sound()
    {
        using var g = new MenuWorld(agreed: true);
        g.Open(SceneNames.Store);
        g.Steps(30);
        var plays = new List<AudioPlay>();
        g.World.Audio.Played += plays.Add;
        g.Click("WatchVideo");
        g.Steps(10);
        Assert.Equal(AdCardKind.RewardedVideo, g.World.Ads.Card);
        Assert.Equal(["video"], LoopsPlaying(g.World));
        Assert.DoesNotContain(plays, p => p.Clip == "reward");

        g.Seconds(Advertising.RewardedSeconds);
        g.Steps(10);
        Assert.Equal(AdCardKind.None, g.World.Ads.Card);
        Assert.Single(plays, p => p.Clip == "reward");
        Assert.Equal(["shop"], LoopsPlaying(g.World));
        Assert.Contains(g.World.Audio.Playing, s => s.Clip == Sounds.Reward);
    }
}
