/*
 * Checks that the settings controls change sound, window and frame-rate display at once, and that
 * values are stored for later launches. Most tests start from WithSettingsOpen, which opens the
 * main menu and its settings panel, then press controls and compare stored preferences with what
 * the audio output, window or labels show. Relaunch ends one world and starts another on the same
 * data directory, which is how persistence is tested. The last tests cover other scenes, keyboard
 * and gamepad focus, and the pause dialog.
 */
using Gallop.Engine.Audio;
using Gallop.Engine.Input;
using Gallop.Frontend;
using Gallop.Names;

namespace Gallop.Tests;

[Collection(ClassWideStateCollection.Name)]
public sealed class SettingsTests
{
    /// <summary>
    /// The output is attached before the menu opens, so it hears the music start; tests look
    /// sources up in its Volumes, which holds only sources it was told about. The caller must
    /// dispose the returned world.
    /// </summary>
    private static MenuWorld WithSettingsOpen(FakeAudioOutput? output = null)
    {
        var g = new MenuWorld(agreed: true);
        if (output is not null)
        {
            g.World.Audio.Output = output;
        }
        g.Open();
        g.Click("SettingsButton");
        Assert.True(g.IsOpen("settingsPanel"));
        return g;
    }

    [Fact]
    public void Turning_the_music_down_quietens_the_playing_music_at_once_and_at_the_next_launch()
    {
        var output = new FakeAudioOutput();
        using var g = WithSettingsOpen(output);
        var music = g.Find("MenuMusic").GetComponent<AudioSource>()!;
        var click = g.Find("ButtonClick").GetComponent<AudioSource>()!;
        Assert.Equal(music.Volume, output.Volumes[music], 3);
        for (var i = 0; i < 7; i++)
        {
            g.Click("MusicVolumeDown");
        }
        // Each press takes off 10 from a default of 100, so seven presses leave 30.
        Assert.Equal(30, g.World.Prefs.ReadInt(GameSettings.MusicVolumeKey));
        // The setting scales what reaches the output and leaves the source's own Volume alone, so
        // that still serves as the base: a source at 0.5 would be heard at 0.15.
        Assert.Equal(music.Volume * 0.3f, output.Volumes[music], 3);
        // The effects keep their own volume.
        Assert.Equal(0.8f, g.World.Audio.VolumeOf(click), 3);

        // Relaunch disposes the first world and hands the directory to the new one, so disposing
        // both at the end deletes it once, after the last use.
        using var next = g.Relaunch();
        var output2 = new FakeAudioOutput();
        next.World.Audio.Output = output2;
        next.Open();
        Assert.Equal(0.3f, next.World.Audio.MusicVolume, 3);
        var nextMusic = next.Find("MenuMusic").GetComponent<AudioSource>()!;
        Assert.Equal(nextMusic.Volume * 0.3f, output2.Volumes[nextMusic], 3);
    }

    /// <summary>Each control of the panel, pressed a number of times from the defaults: the stored value.</summary>
    [Theory]
    [InlineData("MusicVolumeDown", 3, GameSettings.MusicVolumeKey, 70)]
    [InlineData("MusicVolumeDown", 14, GameSettings.MusicVolumeKey, 0)]
    [InlineData("EffectsVolumeDown", 2, GameSettings.EffectsVolumeKey, 80)]
    [InlineData("EffectsVolumeUp", 3, GameSettings.EffectsVolumeKey, 100)]
    [InlineData("MuteToggle", 1, GameSettings.MuteKey, 1)]
    [InlineData("MuteToggle", 2, GameSettings.MuteKey, 0)]
    [InlineData("FullscreenToggle", 1, GameSettings.FullscreenKey, 1)]
    [InlineData("FrameRateToggle", 1, GameSettings.FrameRateKey, 1)]
    public void Each_setting_is_saved_under_its_own_key(string button, int presses, string key, int stored)
    {
        using var g = WithSettingsOpen();
        for (var i = 0; i < presses; i++)
        {
            g.Click(button);
        }
        // The fallback of -1 makes a key that was never stored fail even where 0 is expected.
        // Values stop at the ends of the range: 14 presses down reach 0 at the tenth and stay
        // there, and presses up from 100 still leave 100 stored.
        Assert.Equal(stored, g.World.Prefs.ReadInt(key, -1));
        var onDisk = g.Relaunch();
        using var _ = onDisk;
        Assert.Equal(stored, onDisk.World.Prefs.ReadInt(key, -1));
    }

    [Fact]
    public void Mute_silences_what_plays_and_brings_it_back()
    {
        var output = new FakeAudioOutput();
        using var g = WithSettingsOpen(output);
        var music = g.Find("MenuMusic").GetComponent<AudioSource>()!;
        g.Click("MuteToggle");
        // Muting must not stop the source: a Stop would remove its entry and this lookup would
        // throw.
        Assert.Equal(0f, output.Volumes[music]);
        Assert.Equal("ON", g.Button("MuteToggle").Label);
        g.Click("MuteToggle");
        Assert.Equal(music.Volume, output.Volumes[music], 3);
    }

    [Fact]
    public void Full_screen_follows_the_setting_and_the_windows_own_key_saves_it()
    {
        using var g = WithSettingsOpen();
        g.Click("FullscreenToggle");
        Assert.True(g.World.Window.Fullscreen);
        // F11 in the window flips the wish; the setting and the button follow.
        g.World.Window.Toggle();
        // The change made at the window reaches the setting and the label during a frame, so one
        // must run before they are read.
        g.World.Step();
        Assert.Equal(0, g.World.Prefs.ReadInt(GameSettings.FullscreenKey, -1));
        Assert.Equal("OFF", g.Button("FullscreenToggle").Label);
        g.World.Prefs.WriteInt(GameSettings.FullscreenKey, 1);
        using var next = g.Relaunch();
        // No scene is open and no frame has run yet, so the stored value must be applied while the
        // world is being set up.
        Assert.True(next.World.Window.Fullscreen);
        // A window asked for on the command line is for this launch only.
        next.World.Window.Fullscreen = false;
        // This frame gives the game the chance to save the window's state, as it did after Toggle;
        // a directly set Fullscreen must leave the stored 1 alone.
        next.World.Step();
        Assert.Equal(1, next.World.Prefs.ReadInt(GameSettings.FullscreenKey, -1));
    }

    [Theory]
    [InlineData(SceneNames.MainMenu)]
    [InlineData(SceneNames.Store)]
    [InlineData(SceneNames.GamePlay)]
    [InlineData(SceneNames.HorseSelection)]
    public void The_frame_rate_shows_on_every_screen_while_it_is_on(string scene)
    {
        using var g = new MenuWorld(agreed: true);
        g.Open(scene);
        g.Steps(40);
        Assert.False(g.IsOpen("FrameRatePill"));
        // The value is written with the scene already open, so the pill has to appear without a
        // reload.
        g.World.Prefs.WriteInt(GameSettings.FrameRateKey, 1);
        g.Steps(40);
        Assert.True(g.IsOpen("FrameRatePill"));
        var text = g.Find("FrameRatePill").FindChild("Value")!.GetComponent<Engine.UI.UiText>()!;
        // Test frames last 1/60 s of game time, so the reading does not depend on the speed of the
        // machine.
        Assert.Equal("60", text.Text);
    }

    [Fact]
    public void The_keyboard_and_the_gamepad_work_the_panel_and_the_back_key_closes_it_without_an_exit_card()
    {
        using var g = WithSettingsOpen();
        // The focus starts on DONE; the first press shows it, the next moves it up to the frame-rate switch.
        g.PressKey(Key.Up);
        g.PressKey(Key.Up);
        g.PressKey(Key.Enter);
        Assert.Equal(1, g.World.Prefs.ReadInt(GameSettings.FrameRateKey, -1));
        // The pad carries on from where the keys left the focus, and two presses up must land on
        // the mute switch.
        g.PressPad(PadButton.DpadUp);
        g.PressPad(PadButton.DpadUp);
        g.PressPad(PadButton.A);
        Assert.Equal(1, g.World.Prefs.ReadInt(GameSettings.MuteKey, -1));
        g.PressKey(Key.Escape, 5);
        g.Steps(3);
        Assert.False(g.IsOpen("settingsPanel"));
        // The key was held for five frames, yet it may only close the panel and must not go on to
        // request the exit card.
        Assert.Equal(0, g.Count("exit ad"));
    }

    [Fact]
    public void The_pause_dialog_turns_the_volumes_too()
    {
        using var g = new MenuWorld(agreed: true);
        g.Open(SceneNames.GamePlay);
        // Collisions are switched off so that a crash cannot interfere before the run is paused.
        // The player exists only once the scene is open.
        Gallop.Player.PlayerScript.instance!.Obj.GetComponent<Gallop.Player.PlayerCollisionDetector>()!.Enabled = false;
        Gallop.Run.GameManager.instance!.StartGame();
        g.World.Step();
        Gallop.Run.GameManager.instance!.GamePlayScript!.PauseButtonClick();
        g.Steps(30);
        Assert.True(g.IsOpen("PauseDialogue"));
        g.Button("EffectsVolumeDown").Click();
        g.Button("MusicVolumeDown").Click();
        g.Button("MusicVolumeDown").Click();
        Assert.Equal(90, g.World.Prefs.ReadInt(GameSettings.EffectsVolumeKey, -1));
        // Two presses take the music from 100 to 80, read here as the mixer's 0.8 to show that the
        // change is applied as well as stored.
        Assert.Equal(0.8f, g.World.Audio.MusicVolume, 3);
    }
}
