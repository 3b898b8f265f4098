using Gallop.Content;
using Gallop.Engine.Audio;
using Gallop.Engine.Scenes;
using Gallop.Names;
using Xunit.Abstractions;

namespace Gallop.Tests;

/// <summary>The run's mix as its sources play it: every sound stands within a few dB of the music bed (only the
/// crash may stand out), and the bed with the loudest sound on top stays clear of clipping.</summary>
[Collection(ClassWideStateCollection.Name)]
public class MixTests(ITestOutputHelper output)
{
    /// <summary>The loudest 50 ms of a clip, RMS, in dB of full scale at the given volume.</summary>
    private static double LoudestDb(AudioClip clip, float volume)
    {
        var n = Math.Max(1, clip.SampleRate / 20) * clip.Channels;
        var best = 0.0;
        for (var start = 0; start < clip.Samples.Length; start += n / 2)
        {
            var end = Math.Min(clip.Samples.Length, start + n);
            var sum = 0.0;
            for (var i = start; i < end; i++)
            {
                sum += clip.Samples[i] * (double)clip.Samples[i];
            }
            best = Math.Max(best, sum / n);
        }
        return 10 * Math.Log10(Math.Max(best, 1e-12)) + 20 * Math.Log10(volume);
    }

    private static double RmsDb(AudioClip clip, float volume)
    {
        var sum = 0.0;
        foreach (var s in clip.Samples)
        {
            sum += s * (double)s;
        }
        return 10 * Math.Log10(sum / clip.Samples.Length) + 20 * Math.Log10(volume);
    }

    private static double Peak(AudioClip clip, float volume) => clip.Samples.Max(MathF.Abs) * volume;

    private static List<AudioSource> SourcesOf(Scene scene)
    {
        var all = new List<AudioSource>();
        foreach (var root in scene.Roots)
        {
            root.GetComponentsInChildren(all);
        }
        return all;
    }

    [Fact]
    public void Every_sound_of_a_run_sits_within_six_dB_of_the_music_bed_and_nothing_clips()
    {
        using var g = new RunWorld().OpenRun();
        var sources = SourcesOf(g.World.CurrentScene!).Where(s => s.Clip is not null).ToList();
        var music = sources.Single(s => s.Clip == Sounds.Music);
        var gallop = sources.First(s => s.Clip == Sounds.Gallop);
        // The bed is what plays all through a run: the music and the hooves under it.
        var bed = 10 * Math.Log10(Math.Pow(10, RmsDb(music.Clip!, music.Volume) / 10) + Math.Pow(10, RmsDb(gallop.Clip!, gallop.Volume) / 10));
        var bedPeak = Peak(music.Clip!, music.Volume) + Peak(gallop.Clip!, gallop.Volume);
        output.WriteLine($"bed {bed:F1} dB, bed peak {20 * Math.Log10(bedPeak):F1} dBFS");
        var tooLoud = new List<string>();
        foreach (var s in sources.DistinctBy(s => (s.Clip, s.Volume)))
        {
            if (s.Clip == Sounds.Music || s.Clip == Sounds.Gallop)
            {
                continue;
            }
            var over = LoudestDb(s.Clip!, s.Volume) - bed;
            var peak = 20 * Math.Log10(bedPeak + Peak(s.Clip!, s.Volume));
            output.WriteLine($"{s.Clip!.Name,-10} x{s.Volume:F2}: {over,5:F1} dB over the bed, peak with the bed {peak,5:F1} dBFS");
            var crash = s.Clip == Sounds.Failure;
            if ((!crash && over > 6.0) || peak > -1.0)
            {
                tooLoud.Add(s.Clip.Name);
            }
        }
        Assert.Empty(tooLoud);
    }
}

[Collection(ClassWideStateCollection.Name)]
public class MenuClickTests
{
    // Each screen plays its own click from its handlers: one per press, never doubled; the shop's back is silent by
    // design.
    [Theory]
    [InlineData("MainMenu", "StoreButton", "Store", 1)]
    [InlineData("MainMenu", "HorseSelectionButton", "HorseSelection", 1)]
    [InlineData("Store", "PlayButton", "Game Play", 1)]
    [InlineData("Store", null, "MainMenu", 0)]
    [InlineData("HorseSelection", null, "Store", 1)]
    public void Every_menu_control_clicks_once(string from, string? button, string to, int clicks)
    {
        using var g = new RunWorld();
        g.World.Prefs.WriteInt(Progression.PrefKeys.ConsentAccepted, 1);
        Assert.True(g.World.LoadNow(from));
        g.Steps(2);
        var before = g.World.Audio.PlaysOf(Content.Sounds.Click.Name);
        if (button is null)
        {
            // Escape: the screen's back control.
            g.PressKey(Engine.Input.Key.Escape);
        }
        else
        {
            g.Find(button).GetComponent<Engine.UI.UiButton>()!.Click();
        }
        g.Steps(2);
        Assert.Equal(to, g.World.CurrentScene!.Name);
        Assert.Equal(before + clicks, g.World.Audio.PlaysOf(Content.Sounds.Click.Name));
    }
}

[Collection(ClassWideStateCollection.Name)]
public class RunMusicLevelTests
{
    private static (float Volume, int MusicSources) RunMusic(MenuWorld g, FakeAudioOutput output)
    {
        g.Steps(120);
        Assert.Equal(SceneNames.GamePlay, g.World.CurrentScene!.Name);
        var music = output.Volumes.Where(kv => kv.Key.Clip == Sounds.Music && kv.Key.IsPlaying && !kv.Key.IsDestroyed).ToList();
        return (music.Sum(kv => kv.Value), music.Count);
    }

    // The menu's music loop, the settings' volume and the screens between must leave the run's music as a run
    // started directly plays it: one music source at the run's own level.
    [Fact]
    public void The_run_after_a_menu_visit_plays_its_music_at_the_level_of_a_run_started_directly()
    {
        var direct = new FakeAudioOutput();
        using var d = new MenuWorld(agreed: true);
        d.World.Audio.Output = direct;
        d.Open(SceneNames.GamePlay);
        var expected = RunMusic(d, direct);

        var visited = new FakeAudioOutput();
        using var g = new MenuWorld(agreed: true);
        g.World.Audio.Output = visited;
        // The rate dialog of a third menu visit would hold the start key.
        g.World.Prefs.WriteInt(Progression.PrefKeys.RateUsChosen, 1);
        g.Open();
        g.Steps(30);
        g.Click("StoreButton");
        g.Steps(30);
        g.PressKey(Engine.Input.Key.Escape);
        g.Steps(30);
        g.Click("HorseSelectionButton");
        g.Steps(30);
        g.PressKey(Engine.Input.Key.Escape);
        g.Steps(30);
        g.PressKey(Engine.Input.Key.Escape);
        g.Steps(30);
        Assert.Equal(SceneNames.MainMenu, g.World.CurrentScene!.Name);
        g.PressKey(Engine.Input.Key.Enter);
        var after = RunMusic(g, visited);

        Assert.Equal(1, expected.MusicSources);
        Assert.Equal(expected.MusicSources, after.MusicSources);
        Assert.Equal(expected.Volume, after.Volume, 3);
        Assert.Equal(1f, g.World.Audio.MusicVolume, 3);
    }
}
