/*
 * Covers the parts of the front end that lie around the single screens: the 3D button, small scene
 * helpers, sound holders, the scene list and the ways between screens. The first tests build tiny
 * scenes of their own through Scenes.Register, so that one component can be watched alone. The
 * later ones use RunWorld, which carries the game's real scenes, and click, tap or press keys in
 * it. A change of scene asked for by a control is seen only after a step, so the tests step before
 * they read the current scene's name.
 */
using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Audio;
using Gallop.Engine.Input;
using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Frontend;
using Gallop.Names;
using Gallop.Progression;
using Gallop.Unplaced;

namespace Gallop.Tests;

[Collection(ClassWideStateCollection.Name)]
public sealed class FrontendTests
{
    /// <summary>A component whose operation a 3D button calls by name.</summary>
    public sealed class Target : Component
    {
        /// <summary>
        /// Counts the calls, so a test can tell one delayed call from two.
        /// </summary>
        public int Calls;

        public void Hello() => Calls++;
    }

    /// <summary>
    /// Builds a scene with a camera, a 3D button at the origin and the target it calls. The world
    /// is returned open and belongs to the caller, who has to dispose it.
    /// </summary>
    private static (World World, MyButtonScript Button, Target Target, AudioSource Sound) ButtonWorld()
    {
        RunWorld.ResetStatics();
        var world = new World(new WorldOptions { CaptureDebugLog = true });
        // These are filled by the scene's builder, which runs inside LoadNow below; until then
        // they are null in spite of their types.
        MyButtonScript button = null!;
        Target target = null!;
        AudioSource sound = null!;
        world.Scenes.Register("Buttons", scene =>
        {
            var cam = scene.Create("Camera");
            cam.AddComponent<Camera>();
            cam.Position = new Vector3(0, 0, -10);
            var obj = scene.Create("Button3D");
            obj.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            button = obj.AddComponent<MyButtonScript>();
            target = scene.Create("Target").AddComponent<Target>();
            sound = obj.AddComponent<AudioSource>();
            sound.Clip = new AudioClip("tap", new float[100], 22050);
            button.scriptToCall = target;
            button.methodToInvoke = nameof(Target.Hello);
            button.soundOnClick = sound;
        });
        Assert.True(world.LoadNow("Buttons"));
        world.Step();
        return (world, button, target, sound);
    }

    [Fact]
    public void A_3D_button_calls_its_target_two_tenths_of_a_second_after_each_tap()
    {
        var (world, button, target, _) = ButtonWorld();
        using var _w = world;
        // A press at the centre of the screen looks straight at the button.
        world.Input.SetPointer(true, new Vector2(640, 360));
        // The press is taken in this step and starts the first delay. The pointer is then let go,
        // and play() below stands for a second tap, made before the first call is due.
        world.Step();
        world.Input.SetPointer(false, new Vector2(640, 360));
        Assert.Equal(1, world.Audio.PlaysOf("tap"));
        Assert.Equal(0, target.Calls);
        button.play();
        for (var i = 0; i < 10; i++)
        {
            world.Step();
        }
        Assert.Equal(0, target.Calls);
        // The press started its delay within a step, and play() started its own after that step,
        // so the calls come one step apart: on the eleventh and the twelfth step from here. The
        // second tap neither restarts nor swallows the first.
        world.Step();
        Assert.Equal(1, target.Calls);
        world.Step();
        Assert.Equal(2, target.Calls);
        // A press beside the button does nothing.
        world.Input.SetPointer(true, new Vector2(20, 20));
        world.Step();
        // Still two plays, one from the press and one from play().
        Assert.Equal(2, world.Audio.PlaysOf("tap"));
    }

    [Fact]
    public void A_3D_button_without_a_target_is_silent_and_one_without_a_sound_only_calls()
    {
        var (world, button, target, _) = ButtonWorld();
        using var _w = world;
        button.scriptToCall = null;
        button.play();
        Assert.Equal(0, world.Audio.TotalPlays);
        // The target is set only after the first play(). Had that play left a delayed call behind,
        // it would now find the target and Calls would reach 2.
        button.scriptToCall = target;
        button.soundOnClick = null;
        button.play();
        // Thirteen steps are one more than the twelve that a call to play() takes to reach its
        // target.
        for (var i = 0; i < 13; i++)
        {
            world.Step();
        }
        Assert.Equal(0, world.Audio.TotalPlays);
        Assert.Equal(1, target.Calls);
    }

    [Fact]
    public void Scene_utilities_quit_keep_and_remove_objects()
    {
        RunWorld.ResetStatics();
        using var world = new World();
        world.Scenes.Register("A", scene =>
        {
            scene.Create("Back").AddComponent<AndroidScript>();
            scene.Create("Kept").AddComponent<DoNotDistroy>();
            scene.Create("Gone").AddComponent<DestroyOnStart>();
        });
        world.LoadNow("A");
        world.Step();
        Assert.Null(world.CurrentScene!.Find("Gone"));
        Assert.False(world.QuitRequested);
        // Load leaves the current scene in place until a step, unlike LoadNow. The steps below
        // make the change and give the new scene a frame of its own.
        world.Scenes.Load("A");
        world.Step();
        world.Step();
        // The kept object came along and the scene made another: nothing removes duplicates.
        Assert.Equal(2, world.CurrentScene!.Roots.Count(r => r.Name == "Kept"));
        world.Input.SetKey(Key.Escape, true);
        world.Step();
        Assert.True(world.QuitRequested);
    }

    [Fact]
    public void Sound_holders_play_what_they_hold()
    {
        RunWorld.ResetStatics();
        using var world = new World();
        SoundScript timer = null!;
        FireSound fire = null!;
        SoundFxManager fx = null!;
        world.Scenes.Register("A", scene =>
        {
            var clip = new AudioClip("beep", new float[100], 22050);
            var o = scene.Create("Sounds");
            fx = o.AddComponent<SoundFxManager>();
            var src = o.AddComponent<AudioSource>();
            src.Clip = clip;
            timer = o.AddComponent<SoundScript>();
            timer.timeSound = src;
            fire = o.AddComponent<FireSound>();
            fire.fireSound = src;
        });
        world.LoadNow("A");
        // The manager is reachable through its static instance as soon as the scene is loaded,
        // before any step.
        Assert.Same(fx, SoundFxManager.instance);
        timer.playTimeSound();
        fire.playFireSound();
        // Both holders share one source and clip, so two plays mean that each call played once.
        Assert.Equal(2, world.Audio.PlaysOf("beep"));
    }

    [Fact]
    public void The_scene_list_holds_the_four_screens_and_the_second_name_of_the_menu()
    {
        using var g = new RunWorld();
        var s = g.World.Scenes;
        // The list is compared in order, because a scene's position is its index: the two lookups
        // below must land on 0 and 2. The second name of the menu adds no fifth entry.
        Assert.Equal([SceneNames.MainMenu, SceneNames.Store, SceneNames.GamePlay, SceneNames.HorseSelection],
            Enumerable.Range(0, s.Count).Select(s.NameAt));
        Assert.Equal(0, s.IndexOf("Main Menu"));
        Assert.Equal(2, s.IndexOf("Game Play"));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void The_main_menu_shows_the_records_and_its_start_opens_the_run(Key key)
    {
        using var g = new RunWorld();
        // A player who answered the consent question at an earlier launch: no dialog covers the menu.
        g.World.Prefs.WriteInt(PrefKeys.ConsentAccepted, 1);
        g.World.Prefs.WriteInt(PrefKeys.HighScore, 321);
        g.World.Prefs.WriteInt(PrefKeys.TotalCoins, 4567);
        g.World.LoadNow(SceneNames.MainMenu);
        g.World.Step();
        // The texts are compared whole: a label such as "Coins 4567" would not match, so each
        // record needs a text element of its own.
        var texts = g.World.CurrentScene!.UiElements.OfType<UiText>().Select(t => t.Text).ToList();
        Assert.Contains("321", texts);
        Assert.Contains("4567", texts);
        g.PressKey(key);
        Assert.Equal(SceneNames.GamePlay, g.World.CurrentScene!.Name);
    }

    [Theory]
    [InlineData(SceneNames.MainMenu, "StoreButton", SceneNames.Store)]
    [InlineData(SceneNames.MainMenu, "HorseSelectionButton", SceneNames.HorseSelection)]
    [InlineData(SceneNames.Store, "Back", SceneNames.MainMenu)]
    [InlineData(SceneNames.Store, "PlayButton", SceneNames.GamePlay)]
    [InlineData(SceneNames.HorseSelection, "backButton", SceneNames.Store)]
    [InlineData(SceneNames.HorseSelection, "SelectButton", SceneNames.GamePlay)]
    public void Menu_screens_lead_where_their_buttons_say(string from, string button, string to)
    {
        using var g = new RunWorld();
        g.World.LoadNow(from);
        g.World.Step();
        // Click is called on the component itself, so the result depends on neither focus nor
        // pointer. That is why the consent answer need not be written here, as it is in the tests
        // that tap or press a key.
        g.Find(button).GetComponent<UiButton>()!.Click();
        g.World.Step();
        Assert.Equal(to, g.World.CurrentScene!.Name);
    }

    [Fact]
    public void A_click_on_the_start_button_opens_the_run_and_a_click_on_a_dialogs_dim_reaches_nothing()
    {
        using var g = new RunWorld();
        g.World.Prefs.WriteInt(PrefKeys.ConsentAccepted, 1);
        g.World.LoadNow(SceneNames.MainMenu);
        g.World.Step();
        var start = g.Find("StartButtonClick").GetComponent<UiButton>()!;
        // The rectangle is in pixels of the present screen size. On a screen 720 high, a button at
        // y 600 with height 40 has its centre at 620 from the top, which is 100 as a pointer
        // position.
        var r = start.ScreenRect(g.World.Input.ScreenSize);
        // Pointer positions are y up; UI rectangles y down.
        g.Tap(new Vector2(r.X + r.Width / 2, g.World.Input.ScreenSize.Y - (r.Y + r.Height / 2)));
        Assert.Equal(SceneNames.GamePlay, g.World.CurrentScene!.Name);
        g.World.Step();
        g.StartRun();
        g.Run.PauseButtonClick();
        g.World.Step();
        // A press beside the pause card, where the HUD lies under the dim, neither resumes nor reaches the run.
        g.Tap(new Vector2(60, 660));
        Assert.Equal(Gallop.Run.GameState.Pause, Gallop.Run.Game.gameState);
    }
}
