/*
 * Opens the game's screens headless, state by state, and checks by arithmetic on rectangles that
 * nothing is covered, cut off or unlabelled. ScreenStates brings a world into a named state and
 * hands it over as an Opened, which the test must dispose. Most tests then measure that one world
 * at each window size, because the size is an argument of the rectangle calls. Overlaps and Inside
 * compare the results, and TextExtent estimates how far a text reaches within or beyond its box.
 * Problems are mostly gathered in a list, so one failure names all the places found.
 */
using Gallop.Reports;
using Gallop.Names;
using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Scenes;
using Gallop.Engine.Services;
using Gallop.Engine.UI;
using Gallop.Frontend;
using Gallop.Run;

namespace Gallop.Tests;

/// <summary>Every screen and dialog a player meets, at every window size the game supports: what lies where.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class ScreenLayoutTests
{
    /// <summary>Window sizes from the smallest to full HD, at 16:9, 16:10, 4:3 and a near-square window.</summary>
    public static readonly (int W, int H)[] Sizes = [(640, 360), (1280, 720), (1920, 1080), (1440, 900), (1024, 768), (800, 600), (1000, 900)];

    /// <summary>A screen in one of its states, opened headless with the banner asked for.</summary>
    public static TheoryData<string> Screens => new(ScreenStates.Names);

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_control_or_hint_lies_under_the_banner_at_any_window_size(string state)
    {
        using var s = ScreenStates.Open(state);
        var w = s.World;
        // Checks both ways: the banner is up in the ordinary states and hidden in those of
        // NoBanner. The rectangles below are tested in either case, so a screen keeps the banner's
        // strip free even while it is hidden.
        Assert.Equal(!ScreenStates.NoBanner.Contains(state), w.Ads.BannerShown);
        var faults = new List<string>();
        foreach (var (width, height) in Sizes)
        {
            var screen = new Vector2(width, height);
            var banner = Advertising.BannerRect(screen);
            foreach (var (name, r) in ScreenStates.Readable(w.CurrentScene!, screen))
            {
                // Readable gives a text's whole box, so a box reaching into the banner is a fault
                // even where its letters would not.
                if (Overlaps(r, banner))
                {
                    faults.Add($"{name} at {width}x{height}: {r} under the banner {banner}");
                }
            }
        }
        Assert.Empty(faults);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_report_lists_the_banner_with_its_rectangle_while_it_shows(string state)
    {
        using var s = ScreenStates.Open(state);
        var report = new Dictionary<string, object?>();
        if (ScreenStates.NoBanner.Contains(state))
        {
            // The game hides the banner in these states, so it is put up by hand to give the
            // report something to list.
            s.World.Ads.ShowBanner(2);
        }
        UiReport.Add(s.World, report);
        var banner = Assert.Single(((List<object?>)report["ui"]!).Cast<Dictionary<string, object?>>(), e => (string?)e["kind"] == "banner");
        // y up from the bottom edge, as scripted input takes it.
        Assert.Equal((280f, 6f, 720f, 64f), ((float)banner["x"]!, (float)banner["y"]!, (float)banner["w"]!, (float)banner["h"]!));
        // The same world is reported again after hiding, into the emptied dictionary, to show that
        // the entry follows the banner's state.
        s.World.Ads.HideBanner();
        report.Clear();
        UiReport.Add(s.World, report);
        Assert.DoesNotContain(((List<object?>)report["ui"]!).Cast<Dictionary<string, object?>>(), e => (string?)e["kind"] == "banner");
    }

    /// <summary>No control covers another or a text, the frame-rate display included; a control's own label, icon
    /// and texts inside it are its own.</summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void No_control_lies_on_another_or_on_a_text(string state)
    {
        using var s = ScreenStates.Open(state);
        // The frame-rate display is switched on through its preference, and the frames that follow
        // let it appear before anything is measured.
        s.World.Prefs.WriteInt(GameSettings.FrameRateKey, 1);
        s.World.Step();
        s.World.Step();
        var scene = s.World.CurrentScene!;
        var faults = new List<string>();
        foreach (var (width, height) in Sizes)
        {
            var screen = new Vector2(width, height);
            var live = scene.UiElements.Where(e => e.IsLive && !e.IsDestroyed).ToList();
            // The highest root layer among the elements that block the pointer. With no dialog
            // open it is int.MinValue, so the layer test below leaves nothing out.
            var topDialog = live.Where(e => e.BlocksPointer).Select(RootLayer).DefaultIfEmpty(int.MinValue).Max();
            foreach (var b in live.OfType<UiButton>())
            {
                foreach (var other in live)
                {
                    // Elements related by ancestry are skipped in both directions: a label on its
                    // button, and the panel a button sits in.
                    if (other == b || other.Obj.IsDescendantOf(b.Obj) || b.Obj.IsDescendantOf(other.Obj)
                        // What an open dialog's dim covers is out of play.
                        || RootLayer(other) < topDialog || RootLayer(b) < topDialog)
                    {
                        continue;
                    }
                    // Buttons count with their full rectangle and texts with their estimated drawn
                    // extent. Everything else gives null and is ignored, so a button may lie on a
                    // plain image or panel.
                    UiRect? r = other switch
                    {
                        UiButton => other.ScreenRect(screen),
                        UiText t when t.Chars.Length > 0 => TextExtent.Drawn(t, screen),
                        _ => null,
                    };
                    // A badge that lies wholly behind a control (the shop's MAX, shown once the control goes) is hidden, not touched.
                    var behind = r is { } h && Inside(h, b.ScreenRect(screen)) && live.IndexOf(other) < live.IndexOf(b);
                    // Only a text can profit from the exemption. Two buttons are compared in both
                    // orders, and if the earlier one lies within the later, the reverse comparison
                    // still reports them.
                    if (r is { } o && !behind && Overlaps(b.ScreenRect(screen), o))
                    {
                        faults.Add($"{ScreenStates.Path(b.Obj)} covers {ScreenStates.Path(other.Obj)} at {width}x{height}");
                    }
                }
            }
        }
        // Joins the faults into the message so that each pair is printed on its own line.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Theory]
    [MemberData(nameof(SizeRows))]
    public void The_menus_horse_stays_whole_in_view_at_every_window_shape(int width, int height)
    {
        using var g = new MenuWorld(agreed: true);
        // Set before the scene opens, so the camera has the window's shape from its first frame.
        g.World.Input.SetScreenSize(width, height);
        g.Open();
        g.Steps(2);
        var camera = g.Find("Main Camera").GetComponent<Engine.Rendering.Camera>()!;
        // The cast keeps the division from truncating: 640 by 360 must give about 1.78, not 1.
        var view = Engine.Rendering.ScreenView.Of(camera, (float)width / height);
        var renderers = new List<Engine.Rendering.MeshRenderer>();
        g.Find("MenuHorse").GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        // System.Numerics multiplies row vectors from the left, so the order is world, then view,
        // then projection.
        var clip = view.View * view.Projection;
        foreach (var r in renderers)
        {
            var b = r.Mesh!.LocalBounds;
            var m = r.Obj.WorldMatrix * clip;
            // These four corners are two upright edges of the mesh's box, diagonally opposite:
            // least X at least Z, and greatest X at greatest Z.
            foreach (var corner in new[] { b.Min, b.Max, new Vector3(b.Min.X, b.Max.Y, b.Min.Z), new Vector3(b.Max.X, b.Min.Y, b.Max.Z) })
            {
                var p = Vector4.Transform(new Vector4(corner, 1f), m);
                // After dividing by W, the window spans -1 to 1 on both axes whatever its shape.
                // Depth is not checked.
                Assert.InRange(p.X / p.W, -1f, 1f);
                Assert.InRange(p.Y / p.W, -1f, 1f);
            }
        }
    }

    public static TheoryData<int, int> SizeRows
    {
        get
        {
            var data = new TheoryData<int, int>();
            foreach (var (w, h) in Sizes)
            {
                data.Add(w, h);
            }
            return data;
        }
    }

    /// <summary>
    /// Dialogs are compared by the layer of the topmost ancestor, so a button deep inside one ranks
    /// with the whole dialog whatever its own layer. An element without a parent uses its own.
    /// </summary>
    private static int RootLayer(UiElement e)
    {
        var layer = e.Layer;
        for (var p = e.ParentElement(); p is not null; p = p.ParentElement())
        {
            layer = p.Layer;
        }
        return layer;
    }

    /// <summary>Every number a screen shows, with the caption that says what it is.</summary>
    private static readonly (string State, string Number, string Caption, string Words)[] Numbers =
    [
        ("run playing", "ScoreText", "ScoreCaption", "DISTANCE"),
        ("run playing", "CoinText", "CoinCaption", "COINS"),
        ("run playing", "HighScoreText", "BestCaption", "BEST"),
        ("run playing", "TotalCoinText", "BankCaption", "BANK"),
        ("run failed", "FailScoreText", "DistCaption", "DISTANCE"),
        ("run failed", "FailScoreText", "DistMeaning", "score"),
        ("run failed", "FailCoinText", "FailCoinCaption", "COINS THIS RUN"),
        ("run failed", "GameOverPopup", "PopupMeaning", "metres along the track"),
        ("run failed", "HighScoreText", "BestCaption", "BEST"),
        ("run failed", "TotalCoinText", "BankCaption", "BANK"),
        ("menu", "HighScoreText", "BestCaption", "BEST"),
        ("menu", "TotalCoinsText", "BankCaption", "COINS"),
        ("shop", "TotalCoins", "BalanceCaption", "COINS"),
        ("horses", "TotalCoins", "BalanceCaption", "COINS"),
    ];

    public static TheoryData<string> NumberScreens => new(Numbers.Select(n => n.State).Distinct());

    /// <summary>
    /// The widest value the layouts are checked for. Seven digits come to 7 x 0.72 = 5.04 times the
    /// font size in TextExtent.
    /// </summary>
    public const int Largest = 9_999_999;

    [Theory]
    [MemberData(nameof(NumberScreens))]
    public void Every_number_is_labelled_and_touches_nothing_at_seven_digits(string state)
    {
        using var s = ScreenStates.Open(state);
        var scene = s.World.CurrentScene!;
        var rows = Numbers.Where(n => n.State == state).ToList();
        var numbers = new List<UiText>();
        foreach (var row in rows)
        {
            var number = scene.Find(row.Number)!.GetComponent<UiText>()!;
            // Searched from the number's own parent, so a caption of the same name in another part
            // of the scene cannot stand in for it.
            var caption = number.Obj.Parent!.FindDescendant(row.Caption)?.GetComponent<UiText>();
            Assert.True(caption is { IsLive: true }, $"{row.Number} on {state} has no caption {row.Caption}");
            Assert.Contains(row.Words, caption!.Text);
            numbers.Add(number);
        }
        // Distinct, because a number with two captions, such as FailScoreText, has two rows. No
        // frame is stepped after this loop, so the game gets no chance to write its own values
        // back before the measuring.
        foreach (var n in numbers.Distinct())
        {
            // This text carries a word and a number on two lines, so it is written whole; its
            // second line also doubles the height that is measured.
            if (n.Obj.Name == "GameOverPopup")
            {
                n.Text = "Score\n" + Largest;
            }
            else
            {
                n.SetNumber(Largest);
            }
        }
        var faults = new List<string>();
        foreach (var (width, height) in Sizes)
        {
            var screen = new Vector2(width, height);
            foreach (var n in numbers.Distinct())
            {
                var drawn = TextExtent.Drawn(n, screen);
                foreach (var other in scene.UiElements)
                {
                    // Ancestors are skipped because a number is meant to lie on the panel that
                    // holds it. Its siblings, the caption among them, are compared.
                    if (other == n || !other.IsLive || n.Obj.IsDescendantOf(other.Obj))
                    {
                        continue;
                    }
                    // Images count here, unlike in the test of controls, so a number that grows
                    // into an icon beside it is a fault.
                    UiRect? r = other switch
                    {
                        UiText t when t.Chars.Length > 0 => TextExtent.Drawn(t, screen),
                        UiButton or UiImage => other.ScreenRect(screen),
                        _ => null,
                    };
                    if (r is { } o && Overlaps(drawn, o))
                    {
                        faults.Add($"{n.Obj.Name} ({n.Text}) touches {ScreenStates.Path(other.Obj)} at {width}x{height}");
                    }
                }
            }
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void The_3d_metres_and_coins_keep_apart_at_seven_digits()
    {
        using var g = new RunWorld().OpenRun();
        g.StartRun();
        var gui = GamePlayGUI.instance!;
        gui.scoreText!.SetNumber(Largest);
        gui.coinText!.SetNumber(Largest);
        var texts = new[] { gui.scoreText, gui.coinText };
        // Takes each number with its child captions. Side adds the parent's offset to the text's
        // own, which brings a caption and its number to comparable positions.
        var spans = texts.SelectMany(t => t.Obj.Children.Select(c => c.GetComponent<Engine.Rendering.Text3D>()).Append(t))
            .Where(t => t is { IsLive: true })
            .Select(t => (t!.Obj.Name, Side: t.Obj.LocalPosition.X + (t.Obj.Parent?.LocalPosition.X ?? 0), Half: TextExtent.World(t) / 2))
            .ToList();
        // Two numbers and two captions. A missing or hidden one would otherwise drop out of the
        // comparison unnoticed.
        Assert.Equal(4, spans.Count);
        var left = spans.Where(x => x.Side < 0).ToList();
        var right = spans.Where(x => x.Side > 0).ToList();
        foreach (var l in left)
        {
            foreach (var r in right)
            {
                // Treats each text as centred on its position. One at -2 with half width 1.5 ends
                // at -0.5 and clears one at 2 that starts at 0.5.
                Assert.True(l.Side + l.Half < r.Side - r.Half, $"{l.Name} reaches {r.Name}");
            }
        }
        Assert.Contains("THIS RIDE", gui.scoreText.Obj.FindChild("scoreCaption")!.GetComponent<Engine.Rendering.Text3D>()!.Text);
        Assert.Contains("THIS RIDE", gui.coinText.Obj.FindChild("coinCaption")!.GetComponent<Engine.Rendering.Text3D>()!.Text);
    }

    /// <summary>
    /// Shared edges are allowed, so a rectangle lies inside itself.
    /// </summary>
    private static bool Inside(UiRect a, UiRect b) => a.X >= b.X && a.Y >= b.Y && a.X + a.Width <= b.X + b.Width && a.Y + a.Height <= b.Y + b.Height;

    /// <summary>
    /// Strict comparisons let neighbours touch: a rectangle from 0 to 10 does not overlap one that
    /// starts at 10.
    /// </summary>
    internal static bool Overlaps(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}

/// <summary>Opens the game's screens in the states a player sees them in.</summary>
internal static class ScreenStates
{
    /// <summary>
    /// Open reads these names. The prefix picks the world and scene (run, shop, horses, otherwise
    /// the main menu) and the full name picks the steps taken there. A name with no steps of its
    /// own opens the plain scene.
    /// </summary>
    public static readonly string[] Names =
    [
        "menu", "menu consent", "menu rate", "menu settings", "menu rankings", "shop", "shop not enough coins", "horses",
        "horses locked", "horses not enough coins", "run start", "run playing", "run paused", "run failed", "run no charges",
    ];

    /// <summary>States where the game itself has the banner hidden (a resurrect asked for hides it).</summary>
    public static readonly HashSet<string> NoBanner = ["run no charges"];

    /// <summary>A headless game on its screen: a menu world for the front screens, a run world for the run.</summary>
    public sealed class Opened(IDisposable owner, World world) : IDisposable
    {
        public World World { get; } = world;

        /// <summary>
        /// The world belongs to the RunWorld or MenuWorld that built it, so that owner is disposed
        /// and not the world directly.
        /// </summary>
        public void Dispose() => owner.Dispose();
    }

    public static Opened Open(string state)
    {
        if (state.StartsWith("run", StringComparison.Ordinal))
        {
            var g = new RunWorld().OpenRun();
            // Comes before the steps below, so that a state in which the game hides the banner
            // ends with it hidden.
            StartAds(g.World);
            switch (state)
            {
                case "run playing":
                    g.StartRun();
                    g.Steps(30);
                    break;
                case "run paused":
                    g.StartRun();
                    g.Run.PauseButtonClick();
                    // The card flies in for 0.8 s of game time; the pause's time scale is a millionth, and the
                    // panel's flight runs on real time.
                    g.Steps(90);
                    break;
                case "run failed":
                    g.StartRun();
                    g.FailRun();
                    // Lets the fail card finish arriving, so that it is measured where it comes to
                    // rest.
                    g.Steps(90);
                    break;
                case "run no charges":
                    // Written before the run fails, since an unwritten preference may count as a
                    // charge. With none left, the click on resurrect opens the dialog asserted
                    // below instead of spending one.
                    g.World.Prefs.WriteInt(Progression.PrefKeys.UpgradeRessurect, 0);
                    g.StartRun();
                    g.FailRun();
                    g.Button(g.Run.GameFailDialogue!, "ResurrectButton").Click();
                    g.World.Step();
                    Assert.True(g.Run.RessurectDialogue!.ActiveSelf);
                    break;
            }
            return new Opened(g, g.World);
        }
        var m = new MenuWorld(agreed: state != "menu consent");
        var scene = state.StartsWith("shop", StringComparison.Ordinal) ? SceneNames.Store
            : state.StartsWith("horses", StringComparison.Ordinal) ? SceneNames.HorseSelection : SceneNames.MainMenu;
        if (state == "menu rate")
        {
            // Has to be stored before the scene opens, so that the menu finds it when it decides
            // on the rate dialog.
            m.World.Prefs.WriteInt(Progression.PrefKeys.RateUs, 2);
        }
        m.Open(scene);
        StartAds(m.World);
        switch (state)
        {
            case "menu settings":
                m.Click("SettingsButton");
                break;
            case "menu rankings":
                m.Click("showLeaderboardClickListener");
                break;
            case "shop not enough coins":
                m.Click("upgradeJetPack");
                // Confirms that the click was refused for lack of coins; otherwise the tests would
                // measure the plain shop under this state's name.
                Assert.True(m.IsOpen("NotEnoghCoinDialog"));
                break;
            case "horses locked":
                m.Click("rightButton");
                break;
            case "horses not enough coins":
                // Steps to a horse that is not owned yet, so that selecting it asks for coins and
                // brings up the dialog.
                m.Click("rightButton");
                m.Click("SelectButton");
                Assert.True(m.IsOpen("NotEnoughCoin"));
                break;
        }
        // Gives the clicks above time to take effect before anything is measured.
        m.Steps(2);
        return new Opened(m, m.World);
    }

    /// <summary>The banner as the menu leaves it up for the screens it leads to; a run asks for its own.</summary>
    private static void StartAds(World w)
    {
        w.Ads.Start(true);
        // Asks for the banner only if starting the ads has not already brought it up.
        if (!w.Ads.BannerVisible)
        {
            w.Ads.ShowBanner();
        }
        w.Step();
    }

    /// <summary>What a player reads or presses on screen, by object name, in window pixels: the controls, every
    /// text with something in it, and the cards of open dialogs.</summary>
    public static IEnumerable<(string Name, UiRect Rect)> Readable(Scene scene, Vector2 screen)
    {
        // Runs lazily while the caller enumerates, so the scene should not be changed inside that
        // loop.
        foreach (var e in scene.UiElements)
        {
            if (!e.IsLive || e.IsDestroyed)
            {
                continue;
            }
            // A panel counts only when its direct parent blocks the pointer. That picks the card
            // of a dialog and leaves out the dim around it, which would touch everything.
            var take = e switch
            {
                UiButton => true,
                UiText t => t.Chars.Length > 0,
                UiPanel => e.ParentElement() is { BlocksPointer: true },
                _ => false,
            };
            if (take)
            {
                yield return (Path(e.Obj), e.ScreenRect(screen));
            }
        }
    }

    /// <summary>
    /// Joins the names from the root down, as in Root/Dialog/Button, so that like-named objects can
    /// be told apart in a failure message.
    /// </summary>
    public static string Path(SceneObject o) => o.Parent is null ? o.Name : Path(o.Parent) + "/" + o.Name;
}

/// <summary>How wide a text is drawn in the game's bold font, from its glyphs' advances (a little generous, so a
/// layout that passes here has room on screen).</summary>
internal static class TextExtent
{
    /// <summary>
    /// Adds up widths as fractions of the font size. "Best 10" gives 0.82 + 3 x 0.68 + 0.37 + 2 x
    /// 0.72 = 4.67, which at 20 pixels is about 93 pixels.
    /// </summary>
    public static float Ems(ReadOnlySpan<char> line)
    {
        var w = 0f;
        foreach (var c in line)
        {
            w += char.IsDigit(c) ? 0.72f : char.IsUpper(c) ? 0.82f : char.IsLower(c) ? 0.68f : c == ' ' ? 0.37f : 0.55f;
        }
        return w;
    }

    /// <summary>
    /// Split returns at least one piece, so an empty text has width 0 and Max does not throw.
    /// </summary>
    private static float WidestLine(string text) => text.Split('\n').Max(l => Ems(l));

    /// <summary>The rectangle a screen text covers, in window pixels, shrunk to its box when it is made to fit.</summary>
    public static UiRect Drawn(UiText t, Vector2 screen)
    {
        var box = t.ScreenRect(screen);
        var size = t.FontSize * UiElement.ScaleFor(screen);
        var text = t.Text;
        var width = WidestLine(text) * size;
        // Scales the font and not just the width, so the height below shrinks too. Seven digits at
        // 40 pixels need 201.6; in a box of 168 the size drops to about 33.3.
        if (t.ShrinkToFit && width > box.Width)
        {
            size *= box.Width / width;
            width = box.Width;
        }
        var height = text.Split('\n').Length * size;
        // A text that does not shrink may spill out of its box, on the side its alignment leaves
        // open. Centred, 140 pixels in a box of 100 stick out by 20 on each side.
        var x = t.Align == TextAlign.Left ? box.X : t.Align == TextAlign.Right ? box.X + box.Width - width : box.X + (box.Width - width) / 2;
        return new UiRect(x, box.Y + (box.Height - height) / 2, width, height);
    }

    /// <summary>The width a 3D text stands in world units.</summary>
    public static float World(Engine.Rendering.Text3D t)
    {
        var width = WidestLine(t.Text) * t.CharacterSize;
        // A MaxWidth of zero or less means no limit; otherwise the text is taken to be squeezed to
        // it.
        return t.MaxWidth > 0 ? MathF.Min(width, t.MaxWidth) : width;
    }
}
