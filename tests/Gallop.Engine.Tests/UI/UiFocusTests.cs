/*
 * Checks how keyboard, pad and pointer input drive the focus of UI buttons, and which presses are
 * left for the game. Make builds a world with a button column, a dialog and a GameKeys component,
 * and hands them back as a Screen together with the list its click handlers write to. A test sets
 * raw input on the world and steps it, then compares the focused button, the clicks and the
 * GameKeys counts. Input takes effect in a step, so a press and its release need separate steps,
 * which is what Tap and Pad provide.
 */
using System.Numerics;
using Gallop.Engine.Input;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;

namespace Gallop.Engine.Tests;

public class UiFocusTests
{
    /// <summary>Counts the keys and back presses the game itself gets to see.</summary>
    private sealed class GameKeys : Component
    {
        public int Downs;
        public int Enters;
        public int Backs;
        public int BackReleases;

        /// <summary>
        /// Adds one for a frame in which the input reports the edge, so a tap the UI has kept for
        /// itself leaves the counts at zero, while one the game receives adds exactly one.
        /// </summary>
        protected internal override void OnFrame()
        {
            Downs += Input.KeyPressed(Key.Down) ? 1 : 0;
            Enters += Input.KeyPressed(Key.Enter) ? 1 : 0;
            Backs += Input.BackPressed ? 1 : 0;
            BackReleases += Input.BackReleased ? 1 : 0;
        }
    }

    private sealed class Screen
    {
        public required World World;
        public required GameKeys Game;
        public readonly Dictionary<string, UiButton> Buttons = [];
        public required List<string> Clicks;
        public SceneObject? Dialog;
    }

    /// <summary>A column of three buttons (Play, Shop, Back) in the screen's upper half, and a hidden dialog with two
    /// side by side (Yes, NotNow) on a higher layer.</summary>
    private static Screen Make(bool navigation, bool dialogOpen = false)
    {
        // The handlers capture this same list, which the Screen then exposes, so clicks made after
        // Make returns still show up in Screen.Clicks.
        var clicks = new List<string>();
        var buttons = new Dictionary<string, UiButton>();
        SceneObject? dialog = null;
        GameKeys? game = null;
        UiButton Add(Scene s, string name, SceneObject? parent, Vector2 offset)
        {
            var b = s.Create(name, parent).AddComponent<UiButton>();
            b.Anchor = new Vector2(0.5f, 0.2f);
            b.Offset = offset;
            b.Size = new Vector2(200, 60);
            b.OnClick = () => clicks.Add(name);
            buttons[name] = b;
            return b;
        }
        var world = Kit.WorldWith(s =>
        {
            game = s.Create("game").AddComponent<GameKeys>();
            Add(s, "Play", null, new Vector2(0, 0)).IsDefaultFocus = true;
            Add(s, "Shop", null, new Vector2(0, 100));
            Add(s, "Back", null, new Vector2(0, 200)).IsBackControl = true;
            if (navigation)
            {
                s.Create("Focus").AddComponent<UiNavigation>();
            }
            var dim = s.Create("Dialog").AddComponent<UiPanel>();
            dim.Size = new Vector2(8000, 8000);
            dim.BlocksPointer = true;
            dim.Layer = 10;
            Add(s, "Yes", dim.Obj, new Vector2(-150, 300));
            Add(s, "NotNow", dim.Obj, new Vector2(150, 300)).IsBackControl = true;
            dialog = dim.Obj;
            // Set while the scene is being built, so that the first step already runs with the
            // dialog in the state the test asked for.
            dialog.SetActive(dialogOpen);
        });
        world.Step();
        var screen = new Screen { World = world, Game = game!, Clicks = clicks, Dialog = dialog };
        foreach (var (k, v) in buttons)
        {
            screen.Buttons[k] = v;
        }
        return screen;
    }

    /// <summary>
    /// Steps once with the key down and once with it up, so the press and the release fall in
    /// different frames. Setting both before a single step would leave just the final, released
    /// state to be seen.
    /// </summary>
    internal static void Tap(World w, Key k)
    {
        w.Input.SetKey(k, true);
        w.Step();
        w.Input.SetKey(k, false);
        w.Step();
    }

    internal static void Pad(World w, PadButton b)
    {
        w.Input.SetPad(b, true);
        w.Step();
        w.Input.SetPad(b, false);
        w.Step();
    }

    /// <summary>
    /// When no button is focused, FirstOrDefault gives a default pair whose Key is null, so null
    /// means no focus.
    /// </summary>
    private static string? Focused(Screen s) => s.Buttons.FirstOrDefault(kv => kv.Value.IsFocused).Key;

    [Fact]
    public void TheFirstKeyShowsTheFocusTheNextMoveItAndEnterPressesIt()
    {
        var s = Make(navigation: true);
        using var _ = s.World;
        Assert.False(s.Buttons["Play"].ShowsFocus);
        // The first key brings up the focus on Play, the default, without moving it. The following
        // Down and S go to Shop and Back, and Up returns to Shop, which Enter then clicks.
        Tap(s.World, Key.Down);
        Assert.Equal("Play", Focused(s));
        Assert.True(s.Buttons["Play"].ShowsFocus);
        Tap(s.World, Key.Down);
        Tap(s.World, Key.S);
        Assert.Equal("Back", Focused(s));
        Tap(s.World, Key.Up);
        Tap(s.World, Key.Enter);
        Assert.Equal(["Shop"], s.Clicks);
        // Keys that moved or pressed the focus never reach the game.
        Assert.Equal((0, 0), (s.Game.Downs, s.Game.Enters));
    }

    [Theory]
    [InlineData(PadButton.DpadDown, PadButton.A)]
    [InlineData(null, PadButton.A)]
    public void ThePadMovesAndPressesTheFocus(PadButton? move, PadButton press)
    {
        var s = Make(navigation: true);
        using var _ = s.World;
        for (var i = 0; i < 2; i++)
        {
            // A null move stands for the stick. Two moves are made because the first one just
            // shows the focus on Play and the second takes it to Shop.
            if (move is { } m)
            {
                Pad(s.World, m);
            }
            else
            {
                // The stick moves the focus once per push past half way.
                s.World.Input.SetStick(new Vector2(0, -0.9f));
                // Five frames with the stick held over must count as one move; if it repeated, the
                // focus would go past Shop. Centring the stick for a frame afterwards arms it for
                // the next push.
                s.World.Steps(5);
                s.World.Input.SetStick(Vector2.Zero);
                s.World.Step();
            }
        }
        Pad(s.World, press);
        Assert.Equal(["Shop"], s.Clicks);
    }

    [Fact]
    public void WithoutNavigationTheKeysStayTheGamesAndNothingIsFocused()
    {
        var s = Make(navigation: false);
        using var _ = s.World;
        Tap(s.World, Key.Down);
        Tap(s.World, Key.Enter);
        Assert.Null(Focused(s));
        Assert.Empty(s.Clicks);
        // One tap spans two frames but has one press edge, hence a count of one for either key.
        Assert.Equal((1, 1), (s.Game.Downs, s.Game.Enters));
    }

    [Theory]
    [InlineData(false, "Back")]
    [InlineData(true, "NotNow")]
    public void TheBackKeyPressesTheBackControlOfTheOpenDialogElseOfTheScreen(bool dialogOpen, string expected)
    {
        var s = Make(navigation: true, dialogOpen);
        using var _ = s.World;
        // Held for many frames, it acts once, and neither its press nor its release reaches the game.
        s.World.Input.SetKey(Key.Escape, true);
        s.World.Steps(20);
        s.World.Input.SetKey(Key.Escape, false);
        s.World.Steps(2);
        Assert.Equal([expected], s.Clicks);
        Assert.Equal((0, 0), (s.Game.Backs, s.Game.BackReleases));
        // The click handler just records a name and leaves the dialog open, so pad B finds the
        // same back control and adds the same name again.
        Pad(s.World, PadButton.B);
        Assert.Equal([expected, expected], s.Clicks);
    }

    [Fact]
    public void AnOpenDialogKeepsTheFocusToItsOwnButtonsEvenOnAScreenWithoutNavigation()
    {
        var s = Make(navigation: false, dialogOpen: true);
        using var _ = s.World;
        Tap(s.World, Key.Right);
        Assert.Equal("Yes", Focused(s));
        // The earlier Right just brought the focus up on Yes. This one moves it to NotNow, and the
        // Down after it finds no dialog button below, so the focus stays.
        Tap(s.World, Key.Right);
        Tap(s.World, Key.Down);
        Assert.Equal("NotNow", Focused(s));
        s.Dialog!.SetActive(false);
        s.World.Step();
        Assert.Null(Focused(s));
        // With the dialog gone and no focus on the screen, a back key with no back control on screen is the game's.
        s.Buttons["Back"].IsBackControl = false;
        Tap(s.World, Key.Escape);
        Assert.Equal((1, 1), (s.Game.Backs, s.Game.BackReleases));
    }

    [Fact]
    public void ThePointerHoversAndTakesTheFocusSoKeysGoOnFromThere()
    {
        var s = Make(navigation: true);
        using var _ = s.World;
        // Shop's centre: (640, 144 + 100) with y down, so y up is 720 - 244.
        s.World.Input.SetPointer(false, new Vector2(640, 700));
        s.World.Step();
        s.World.Input.SetPointer(false, new Vector2(640, 476));
        s.World.Step();
        Assert.True(s.Buttons["Shop"].IsHovered);
        Assert.Equal("Shop", Focused(s));
        Assert.False(s.Buttons["Shop"].ShowsFocus);
        // Two Downs from a hidden focus on Play would end on Shop, as in the first test. Ending on
        // Back shows that the keys went on from the button under the pointer.
        Tap(s.World, Key.Down);
        Tap(s.World, Key.Down);
        Assert.Equal("Back", Focused(s));
        s.World.Input.SetPointer(false, new Vector2(100, 100));
        s.World.Step();
        Assert.False(s.Buttons["Shop"].IsHovered);
    }
}
