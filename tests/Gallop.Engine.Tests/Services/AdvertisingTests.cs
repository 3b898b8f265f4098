/*
 * Drives headless worlds through their ad service and their audio and checks what a player would
 * see, press and hear. The ad tests put up the exit card or start the service, feed input through
 * w.Input and step frames, since input edges and start callbacks come through as frames pass. The
 * audio tests build a scene with sources and then attach a recording IAudioOutput to w.Audio,
 * whose records stand in for sound. The scene builder hands its sources out through captured
 * locals, so the world has to be built before they are used.
 */
using System.Numerics;
using Gallop.Engine.Audio;
using Gallop.Engine.Input;
using Gallop.Engine.Services;

namespace Gallop.Engine.Tests;

public class AdvertisingTests
{
    /// <summary>
    /// Returns a running world with the exit card up, which the caller disposes. No frame is
    /// stepped after the card is asked for, so a test's first input is also the first the card
    /// meets.
    /// </summary>
    private static World WithExitCard()
    {
        var w = Kit.WorldWith(_ => { });
        w.Step();
        w.Ads.ShowExitAd();
        return w;
    }

    /// <summary>The exit card's inputs: what each leaves the player with. The focus starts on Stay, so Enter by
    /// habit never quits.</summary>
    [Theory]
    [InlineData("Enter", false)]
    [InlineData("Space", false)]
    [InlineData("pad A", false)]
    [InlineData("Right Enter", true)]
    [InlineData("Right Space", true)]
    [InlineData("pad DpadRight pad A", true)]
    [InlineData("Left Enter", false)]
    [InlineData("Left Right Enter", true)]
    [InlineData("pad DpadLeft pad A", false)]
    [InlineData("Escape", false)]
    [InlineData("Backspace", false)]
    [InlineData("pad B", false)]
    [InlineData("pad Back", false)]
    [InlineData("click Leave", true)]
    [InlineData("click Stay", false)]
    public void The_exit_card_leaves_or_stays_as_the_player_chooses(string inputs, bool leaves)
    {
        using var w = WithExitCard();
        var left = 0;
        // Leaving is observed twice, by this event and by w.QuitRequested, so a card that raised
        // the event without ending the game would still fail.
        w.Ads.LeaveChosen += () => left++;
        var words = inputs.Split(' ');
        // The words are read left to right; "pad" and "click" take the next word as their operand
        // by moving i on. "pad DpadRight pad A" is four words but two button taps, while "Right
        // Enter" is two key taps.
        for (var i = 0; i < words.Length; i++)
        {
            if (words[i] == "pad")
            {
                UiFocusTests.Pad(w, Enum.Parse<PadButton>(words[++i]));
            }
            else if (words[i] == "click")
            {
                var r = words[++i] == "Leave" ? Advertising.ExitLeaveButton : Advertising.ExitStayButton;
                // The centre of the button, turned over: the rectangle counts y up from the bottom
                // and the pointer counts it down from the top of a 720 high screen. A centre 130
                // above the bottom is thus clicked at y = 590.
                var at = new Vector2(r.X + r.Width / 2, 720 - (r.Y + r.Height / 2));
                // Press and release get a frame of their own, because a pointer that went down and
                // up between two steps would show the card no change.
                w.Input.SetPointer(true, at);
                w.Step();
                w.Input.SetPointer(false, at);
                w.Step();
            }
            else
            {
                UiFocusTests.Tap(w, Enum.Parse<Key>(words[i]));
            }
        }
        Assert.Equal(AdCardKind.None, w.Ads.Card);
        // One choice may raise the event just once, and staying may not raise it at all; the card
        // is gone in both cases.
        Assert.Equal(leaves ? 1 : 0, left);
        Assert.Equal(leaves, w.QuitRequested);
    }

    /// <summary>
    /// The key is held well past the card's closing, so both edges of the press are checked: the
    /// press in the frame that closes the card, and the release ten frames later, when no card is
    /// left to take it.
    /// </summary>
    [Fact]
    public void The_back_press_that_closes_the_exit_card_never_reaches_the_screen()
    {
        using var w = WithExitCard();
        w.Step();
        w.Input.SetKey(Key.Escape, true);
        w.Step();
        Assert.False(w.Input.BackPressed);
        w.Steps(10);
        w.Input.SetKey(Key.Escape, false);
        w.Step();
        Assert.False(w.Input.BackReleased);
        // The next press is the screen's again.
        w.Input.SetKey(Key.Escape, true);
        w.Step();
        Assert.True(w.Input.BackPressed);
    }

    /// <summary>
    /// A banner asked for before the start is remembered and comes up within the call to Start,
    /// with no frame in between. Requests keeps the order of the calls, not of their effects, which
    /// is why "banner" stands before the first start.
    /// </summary>
    [Fact]
    public void Nothing_shows_before_the_start_and_a_later_start_only_changes_the_flag()
    {
        using var w = Kit.WorldWith(_ => { });
        w.Ads.ShowBanner();
        w.Steps(60);
        Assert.False(w.Ads.BannerVisible);
        Assert.False(w.Ads.IsReady);
        w.Ads.Start(false);
        Assert.True(w.Ads.BannerVisible);
        w.Ads.Start(true);
        Assert.True(w.Ads.Consent);
        Assert.Equal(["banner", "start no-consent", "start consent"], w.Ads.Requests);
    }

    /// <summary>
    /// The callbacks come some 20 to 40 frames after Start. "early" is registered before the call
    /// and "second" while the start is pending, and both are called in the order of registration.
    /// </summary>
    [Fact]
    public void Every_registration_hears_of_the_start_once_even_one_made_after_it()
    {
        using var w = Kit.WorldWith(_ => { });
        var calls = new List<string>();
        w.Ads.OnStarted(() => calls.Add("early"));
        w.Ads.Start(true);
        w.Ads.OnStarted(() => calls.Add("second"));
        w.Steps(20);
        Assert.Empty(calls);
        w.Steps(20);
        Assert.Equal(["early", "second"], calls);
        w.Ads.OnStarted(() => calls.Add("late"));
        // A registration made after the start is not called from inside OnStarted; it has to wait
        // for a frame.
        Assert.Equal(2, calls.Count);
        w.Step();
        // A further second of frames would bring out a callback that is called twice.
        w.Steps(60);
        Assert.Equal(["early", "second", "late"], calls);
    }
}

public class AudioVolumeTests
{
    /// <summary>
    /// Keeps the last volume told for a source. Stop takes the entry away, so reading a stopped
    /// source throws and a test can't mistake an old volume for a current one.
    /// </summary>
    private sealed class Output : IAudioOutput
    {
        public readonly Dictionary<AudioSource, float> Volumes = [];

        public void Play(AudioSource source, AudioClip clip, bool loop, float volume) => Volumes[source] = volume;

        public void Stop(AudioSource source) => Volumes.Remove(source);

        public void SetVolume(AudioSource source, float volume) => Volumes[source] = volume;

        public void SetPan(AudioSource source, float pan)
        {
        }
    }

    [Fact]
    public void Music_and_effects_follow_their_own_volume_and_the_mute_at_once()
    {
        // Both are set inside the scene builder, which has run by the time WorldWith returns;
        // null! just quiets the compiler until then.
        AudioSource music = null!, effect = null!;
        using var w = Kit.WorldWith(s =>
        {
            music = s.Create("music").AddComponent<AudioSource>();
            // One second of silence. IsMusic decides which of the two volumes applies to the clip;
            // the beep below leaves it unset and so counts as an effect.
            music.Clip = new AudioClip("tune", new float[22050], 22050) { IsMusic = true };
            music.Loop = true;
            music.Volume = 0.5f;
            effect = s.Create("fx").AddComponent<AudioSource>();
            effect.Clip = new AudioClip("beep", new float[22050], 22050);
        });
        var output = new Output();
        w.Audio.Output = output;
        w.Audio.MusicVolume = 0.4f;
        music.Play();
        effect.Play();
        // The output gets the product of the source's own volume and that of its kind: 0.5 × 0.4 =
        // 0.2 for the music, and a full 1 for the effect, whose volumes were not touched.
        Assert.Equal(0.2f, output.Volumes[music], 4);
        Assert.Equal(1f, output.Volumes[effect], 4);
        w.Audio.EffectsVolume = 0.25f;
        // The effects volume changes the beep from 1 to 0.25 and must leave the music where it
        // was. No frame is stepped, so the setter itself tells the output.
        Assert.Equal(0.2f, output.Volumes[music], 4);
        Assert.Equal(0.25f, output.Volumes[effect], 4);
        w.Audio.Muted = true;
        Assert.Equal(0f, output.Volumes[music]);
        // A loop started while muted is playing, silently, and sounds once the mute is off.
        music.Stop();
        music.Play();
        Assert.Equal(0f, output.Volumes[music]);
        w.Audio.Muted = false;
        Assert.Equal(0.2f, output.Volumes[music], 4);
        // A value above the range is held to 1 rather than refused.
        w.Audio.MusicVolume = 7f;
        Assert.Equal(1f, w.Audio.MusicVolume);
    }
}

public class AudioOutputLateTests
{
    /// <summary>
    /// Notes just the clips it is told to play, since the test asks which sources start and not how
    /// loud they are.
    /// </summary>
    private sealed class Output : IAudioOutput
    {
        public readonly List<string> Played = [];

        public void Play(AudioSource source, AudioClip clip, bool loop, float volume) => Played.Add(clip.Name);

        public void Stop(AudioSource source)
        {
        }

        public void SetVolume(AudioSource source, float volume)
        {
        }

        public void SetPan(AudioSource source, float pan)
        {
        }
    }

    [Fact]
    public void Loops_started_before_the_output_exists_sound_once_it_is_there()
    {
        // Both sources start on being enabled, while the world has no output yet. They differ in
        // Loop, and that decides which of them is still worth playing.
        using var w = Kit.WorldWith(s =>
        {
            var music = s.Create("music").AddComponent<AudioSource>();
            music.Clip = new AudioClip("tune", new float[100], 22050) { IsMusic = true };
            music.Loop = true;
            music.PlayOnEnable = true;
            var click = s.Create("click").AddComponent<AudioSource>();
            click.Clip = new AudioClip("click", new float[100], 22050);
            click.PlayOnEnable = true;
        });
        var output = new Output();
        // Setting the output is what starts the waiting loop, as no frame is stepped before the
        // check.
        w.Audio.Output = output;
        // The loop goes on; a one-shot that was due long ago is not replayed late.
        Assert.Equal(["tune"], output.Played);
    }
}

public class AudioPanPitchTests
{
    private sealed class Output : IAudioOutput
    {
        /// <summary>
        /// Play has no parameter for pan or pitch, so an output reads them from the source during
        /// the call. The tuple holds them as they were at that moment, while Pans follows later
        /// changes.
        /// </summary>
        public readonly List<(string Clip, float Pan, float Pitch)> Played = [];
        public readonly Dictionary<AudioSource, float> Pans = [];

        public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
        {
            Played.Add((clip.Name, source.Pan, source.Pitch));
            Pans[source] = source.Pan;
        }

        /// <summary>
        /// A key in Pans therefore means that the source is playing, which the last check of the
        /// test relies on.
        /// </summary>
        public void Stop(AudioSource source) => Pans.Remove(source);

        public void SetVolume(AudioSource source, float volume)
        {
        }

        public void SetPan(AudioSource source, float pan) => Pans[source] = pan;
    }

    // A sound placed in the stereo field, or played higher, must be heard so: the output gets both at the play, and
    // a move of a sound that is playing reaches it at once (a loop follows the horse across the lanes).
    [Fact]
    public void Plays_carry_their_pan_and_pitch_and_a_playing_sound_follows_a_new_pan()
    {
        AudioSource loop = null!, blip = null!;
        using var w = Kit.WorldWith(s =>
        {
            loop = s.Create("hooves").AddComponent<AudioSource>();
            // Two channels share the samples: 2 × 22050 samples at 22050 a second last one second,
            // not two.
            loop.Clip = new AudioClip("gallop", new float[2 * 22050], 22050, channels: 2);
            loop.Loop = true;
            blip = s.Create("blip").AddComponent<AudioSource>();
            blip.Clip = new AudioClip("blip", new float[22050], 22050);
        });
        var output = new Output();
        w.Audio.Output = output;
        var heard = new List<AudioPlay>();
        w.Audio.Played += heard.Add;

        Assert.Equal(1f, loop.Clip!.Length);
        // Set before the play, this pan travels with Play; the one set after it goes through
        // SetPan. Played must therefore keep -0.5 while Pans already says 0.25.
        loop.Pan = -0.5f;
        loop.Play();
        loop.Pan = 0.25f;
        Assert.Equal(0.25f, output.Pans[loop]);
        // Out of range on purpose: a pan is held to 1, and the output sees it so.
        blip.Pan = 3f;
        blip.Pitch = 2f;
        blip.Play();

        Assert.Equal([("gallop", -0.5f, 1f), ("blip", 1f, 2f)], output.Played);
        Assert.Equal(["hooves", "blip"], heard.Select(p => p.Source));
        // Twice the pitch, half the length: the blip is over after half a second.
        w.Steps(27);
        // The blip's 22050 samples last 30 frames at pitch 2. After 27 frames (0.45 s) it must
        // still play and after 33 (0.55 s) it must be over, which leaves three frames of slack on
        // either side.
        Assert.True(blip.IsPlaying);
        w.Steps(6);
        Assert.False(blip.IsPlaying);
        // A source not playing keeps its new pan for its next play and tells the output nothing.
        loop.Stop();
        loop.Pan = 0f;
        // Stop removed the key, so a SetPan sent for the silent source would put it back.
        Assert.False(output.Pans.ContainsKey(loop));
    }
}
