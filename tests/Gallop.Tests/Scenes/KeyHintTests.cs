/*
 * Holds each screen's key hint line to what its keys do, using one table, Rows, for both
 * directions. The first test opens a state and compares the phrases found on screen with the
 * table's. The second opens the state afresh for each phrase, presses that row's keys and checks
 * the outcome. Both go through Open, which adds the exit card to the states ScreenStates can open.
 * A changed hint line therefore needs its row changed with it, and a row needs its words on
 * screen.
 */
using Gallop.Names;
using Gallop.Engine;
using Gallop.Engine.Input;
using Gallop.Engine.Services;
using Gallop.Engine.UI;
using Gallop.Player;
using Gallop.Progression;
using Gallop.Run;

namespace Gallop.Tests;

/// <summary>Every screen's key hint line, walked: each phrase is pressed as written on a fresh copy of the screen,
/// and what the press did is checked against what the phrase promised.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class KeyHintTests
{
    /// <summary>
    /// Keys are pressed one after another, each released before the next. Done must be false before
    /// the first press and true after the last; Promise serves only as the failure text.
    /// </summary>
    private sealed record Row(string State, string Phrase, Key[] Keys, Func<World, bool> Done, string Promise);

    private static string Scene(World w) => w.CurrentScene!.Name;

    /// <summary>
    /// Null when no button has the focus, which is why the rows ask for a non-null name as well:
    /// losing the focus altogether must not pass as moving it.
    /// </summary>
    private static string? Focused(World w) => w.CurrentScene!.UiElements.OfType<UiButton>().FirstOrDefault(b => b.IsFocused)?.Obj.Name;

    /// <summary>
    /// An unwritten preference reads as 1, so a fresh game counts as having one charge: 1 after a
    /// failed run means unspent, 0 spent.
    /// </summary>
    private static int Charges(World w) => w.Prefs.ReadInt(PrefKeys.UpgradeRessurect, 1);

    /// <summary>
    /// State and Phrase together must be unique, and Phrase must match the screen's wording
    /// exactly. Rows that move a focus press an arrow twice because the first press only shows it.
    /// The run start rows for riding and pausing press Space first, to put the run in play.
    /// </summary>
    private static readonly Row[] Rows =
    [
        new("menu", "Arrows move", [Key.Down, Key.Down], w => Focused(w) is { } f && f != "StartButtonClick", "the focus left START"),
        new("menu", "Enter presses", [Key.Enter], w => Scene(w) == SceneNames.GamePlay, "START, in focus, opened a run"),
        new("menu", "Esc to leave", [Key.Escape], w => w.Ads.Card == AdCardKind.ExitAd, "the leave-or-stay card is up"),
        new("menu consent", "Arrows move", [Key.Right, Key.Right], w => Focused(w) == "No", "the focus went from I AGREE to NO, THANKS"),
        new("menu consent", "Enter presses", [Key.Enter], w => w.Prefs.ReadInt(PrefKeys.ConsentAccepted) == 1, "I AGREE, in focus, was pressed"),
        new("menu consent", "Esc to leave", [Key.Escape], w => w.Ads.Card == AdCardKind.ExitAd, "the leave-or-stay card is up"),
        new("menu rate", "Esc: not now", [Key.Escape], w => w.CurrentScene!.Find("rateUsDialog")?.ActiveInHierarchy == false, "the rate dialog closed"),
        new("exit card", "Arrows pick", [Key.Right], w => w.Ads.ExitFocus == ExitChoice.Leave, "the focus went to Leave"),
        new("exit card", "Enter or A presses the lit one", [Key.Enter], w => w.Ads.Card == AdCardKind.None && !w.QuitRequested, "Stay, lit first, was pressed"),
        new("exit card", "Esc or B stays", [Key.Escape], w => w.Ads.Card == AdCardKind.None && !w.QuitRequested, "the card closed, the game runs"),
        new("shop", "Arrows move", [Key.Down, Key.Down], w => Focused(w) is { } f && f != "PlayButton", "the focus left PLAY"),
        new("shop", "Enter presses", [Key.Enter], w => Scene(w) == SceneNames.GamePlay, "PLAY, in focus, opened a run"),
        new("shop", "Esc to the menu", [Key.Escape], w => Scene(w) == SceneNames.MainMenu, "the main menu opened"),
        new("horses", "Arrows move", [Key.Left, Key.Left], w => Focused(w) is { } f && f != "SelectButton", "the focus left RIDE"),
        new("horses", "Enter presses", [Key.Enter], w => Scene(w) == SceneNames.GamePlay, "RIDE, in focus, opened a run"),
        new("horses", "Esc to the shop", [Key.Escape], w => Scene(w) == SceneNames.Store, "the shop opened"),
        new("run start", "Space starts", [Key.Space], _ => Game.gameState == GameState.Playing, "the run is in play"),
        new("run start", "arrows ride", [Key.Space, Key.Left], _ => PlayerScript.instance!.currentLane == 0, "the horse went to the left lane"),
        new("run start", "P pauses", [Key.Space, Key.P], _ => Game.gameState == GameState.Pause, "the run is paused"),
        new("run start", "Esc to the menu", [Key.Escape], w => Scene(w) == SceneNames.MainMenu, "the main menu opened"),
        new("run failed", "Enter restarts", [Key.Enter], w => Game.gameState == GameState.Start && Charges(w) == 1 && w.Prefs.ReadInt(PrefKeys.IsRestart) == 0,
            "a fresh run, no charge spent"),
        new("run failed", "arrows pick another", [Key.Up, Key.Up, Key.Enter], w => Charges(w) == 0 && w.Prefs.ReadInt(PrefKeys.IsRestart) == 1,
            "RESURRECT, picked with Up (the first press shows the focus), spent the charge"),
        new("run failed", "Backspace home", [Key.Backspace], w => Scene(w) == SceneNames.MainMenu, "the main menu opened"),
    ];

    public static TheoryData<string> States => new(Rows.Select(r => r.State).Distinct());

    /// <summary>
    /// Passes the two strings rather than the row, since Row is private and cannot appear in a
    /// public test's signature; the test finds the row again from them.
    /// </summary>
    public static TheoryData<string, string> Phrases
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var r in Rows)
            {
                data.Add(r.State, r.Phrase);
            }
            return data;
        }
    }

    /// <summary>The hint lines the keys answer to, cut into their phrases: the exit card's while it is up, else those
    /// of an open dialog that has its own, else the screen's.</summary>
    private static List<string> HintPhrases(World w)
    {
        var hints = w.CurrentScene!.UiElements.OfType<UiText>().Where(t => t.IsLive && t.Obj.Name == "Keys").ToList();
        // A line counts as a dialog's own when a live ancestor blocks the pointer. One such line
        // is enough to drop the lines of the screen behind.
        var inDialog = hints.Where(t => InOpenDialog(t)).ToList();
        var lines = (inDialog.Count > 0 ? inDialog : hints).Select(t => t.Text).ToList();
        if (w.Ads.Card == AdCardKind.ExitAd)
        {
            // Replaces whatever was collected, because the menu's own line is still live in the
            // scene behind the card.
            lines = [Advertising.ExitCardKeys];
        }
        // Only a hyphen with three spaces on each side, or a line break, separates phrases, so
        // other hyphens stay inside theirs. Sorting makes the order on screen irrelevant, but a
        // phrase shown twice stays twice and fails the comparison.
        return [.. lines.SelectMany(l => l.Split(["   -   ", "\n"], StringSplitOptions.RemoveEmptyEntries)).Select(p => p.Trim()).Order()];
    }

    /// <summary>
    /// Starts at the parent, so an element that itself blocks the pointer is not inside a dialog on
    /// that account.
    /// </summary>
    private static bool InOpenDialog(UiElement e)
    {
        for (var p = e.ParentElement(); p is not null; p = p.ParentElement())
        {
            if (p.BlocksPointer && p.IsLive)
            {
                return true;
            }
        }
        return false;
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Every_phrase_of_a_screens_hint_line_is_one_that_is_checked(string state)
    {
        using var s = Open(state);
        // Equality catches both a hint with no row and a row whose hint has gone from the screen.
        Assert.Equal(Rows.Where(r => r.State == state).Select(r => r.Phrase).Order(), HintPhrases(s.World));
    }

    [Theory]
    [MemberData(nameof(Phrases))]
    public void Each_hinted_key_does_what_its_phrase_says(string state, string phrase)
    {
        var row = Rows.Single(r => r.State == state && r.Phrase == phrase);
        using var s = Open(state);
        var w = s.World;
        // Without this check, a condition that already holds on opening would pass even if the key
        // did nothing.
        Assert.False(row.Done(w), $"{state}: already so before '{phrase}': {row.Promise}");
        foreach (var key in row.Keys)
        {
            // The release gets its own frame, so Down, Down arrives as two presses and not as one
            // held key. The extra frame gives the effect time to show before the next key or the
            // final check.
            w.Input.SetKey(key, true);
            w.Step();
            w.Input.SetKey(key, false);
            w.Step();
            w.Step();
        }
        Assert.True(row.Done(w), $"{state}: '{phrase}' should mean {row.Promise}");
    }

    private static ScreenStates.Opened Open(string state)
    {
        // ScreenStates.Open has no case for this name and would return the plain menu, so the card
        // is raised here with Escape. The key is released again before returning, or the row that
        // presses Escape would find it already held.
        if (state == "exit card")
        {
            var s = ScreenStates.Open("menu");
            s.World.Input.SetKey(Key.Escape, true);
            s.World.Step();
            s.World.Input.SetKey(Key.Escape, false);
            s.World.Step();
            Assert.Equal(AdCardKind.ExitAd, s.World.Ads.Card);
            return s;
        }
        return ScreenStates.Open(state);
    }
}
