using System.Numerics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A rectangle of the screen UI, laid out against a 1280x720 reference and scaled to the window. Its anchor is a
/// point of the parent rectangle (0..1, y down), <see cref="Offset"/> moves it from there in reference pixels, and
/// <see cref="Pivot"/> says which point of the element sits at the anchor. The parent is the nearest ancestor
/// object with a UI element, else the whole screen. Elements draw in hierarchy order, children over parents.
/// </summary>
public abstract class UiElement : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(100, 40);

    /// <summary>Draw order among root UI trees; higher draws later (on top).</summary>
    public int Layer { get; set; }

    /// <summary>A press on this element (a dialog's backdrop) goes to nothing under it: no button below it clicks
    /// and the game does not see the press. Buttons always take presses.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Scale of reference pixels to window pixels: the UI fits inside the window.</summary>
    public static float ScaleFor(Vector2 screen) => MathF.Min(screen.X / ReferenceWidth, screen.Y / ReferenceHeight);

    /// <summary>The element's rectangle in window pixels, origin at the top left, y down.</summary>
    public UiRect ScreenRect(Vector2 screen)
    {
        var scale = ScaleFor(screen);
        var parent = ParentElement();
        var p = parent is null ? new UiRect(0, 0, screen.X, screen.Y) : parent.ScreenRect(screen);
        var size = Size * scale;
        var ax = p.X + Anchor.X * p.Width + Offset.X * scale;
        var ay = p.Y + Anchor.Y * p.Height + Offset.Y * scale;
        return new UiRect(ax - Pivot.X * size.X, ay - Pivot.Y * size.Y, size.X, size.Y);
    }

    public UiElement? ParentElement()
    {
        for (var o = Obj.Parent; o is not null; o = o.Parent)
        {
            var e = o.GetComponent<UiElement>();
            if (e is not null)
            {
                return e;
            }
        }
        return null;
    }
}

public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>A filled rectangle (dialog backgrounds, bars).</summary>
public sealed class UiPanel : UiElement
{
    public Color Color { get; set; } = new(0, 0, 0, 0.6f);
    public float CornerRadius { get; set; } = 12f;
}

public sealed class UiText : UiElement
{
    private ShownText shown = new();

    /// <summary>The text; a number set by <see cref="SetNumber"/> becomes a string only when this is read.</summary>
    public string Text
    {
        get => shown.Text;
        set => shown.Text = value;
    }

    /// <summary>The characters shown, without making a string (what the painter draws).</summary>
    public ReadOnlySpan<char> Chars => shown.Chars;

    public float FontSize { get; set; } = 32f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Shadow { get; set; } = true;

    /// <summary>A line wider than the box is drawn smaller to fit it (a counter that may grow to many digits), so
    /// it never runs into what stands beside it.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>Shows a number without allocating (a counter on screen that counts every frame).</summary>
    public void SetNumber(int value) => shown.SetNumber(value);
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>An image: a sprite or a plain colour, shown up to <see cref="FillAmount"/> of its length.</summary>
public sealed class UiImage : UiElement
{
    public Texture? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public float FillAmount { get; set; } = 1f;
    public FillMethod Fill { get; set; } = FillMethod.Horizontal;
}

/// <summary>A pressable control. A press that starts on it goes to it only; releasing over it clicks.</summary>
public sealed class UiButton : UiElement
{
    public Action? OnClick { get; set; }
    public string Label { get; set; } = "";
    public float FontSize { get; set; } = 30f;
    public Color Color { get; set; } = Color.FromHex(0xF5A623);
    public Color LabelColor { get; set; } = Color.White;
    public Texture? Icon { get; set; }
    public bool Interactable { get; set; } = true;

    /// <summary>The action whose key clicks this button while it is on screen (desktop shortcut), or none.</summary>
    public Input.GameAction Shortcut { get; set; }

    public bool IsPressed { get; internal set; }

    /// <summary>The pointer is over this button and nothing above it takes presses there.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Keyboard and gamepad focus is on this button (Enter, Space or pad A press it).</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>The focus is to be drawn: the last input was a key or the pad, not the pointer.</summary>
    public bool ShowsFocus { get; internal set; }

    /// <summary>The back key (Escape, pad B or Back) presses this button while it is in the open dialog, or on the
    /// screen when no dialog is open: a dialog's "not now", a screen's back control.</summary>
    public bool IsBackControl { get; set; }

    /// <summary>Takes the focus first when its screen or dialog opens.</summary>
    public bool IsDefaultFocus { get; set; }

    /// <summary>Clicks as if pressed and released (tests, scripted runs, keyboard shortcuts).</summary>
    public void Click()
    {
        if (Interactable && IsLive)
        {
            OnClick?.Invoke();
        }
    }
}

/// <summary>
/// Keyboard and gamepad focus for a whole screen: with this component live in a scene, the arrow keys, WASD, the
/// d-pad and the left stick move the focus between its buttons. An open dialog has focus of its own whether or
/// not the screen does, so the run's pause and failure dialogs work from the keyboard while the run itself keeps
/// the arrows as gestures. It is an element of the screen's UI that draws nothing and takes no presses.
/// </summary>
public sealed class UiNavigation : UiElement
{
    public UiNavigation() => Size = Vector2.Zero;
}

/// <summary>Routes the pointer, the focus keys and the back key to screen controls before the game sees them. Each
/// press a control acts on is noted with the control's name (<see cref="Input.InputState.Taken"/>).</summary>
internal sealed class UiRouter
{
    /// <summary>Who takes the keys that move the focus.</summary>
    public const string NavigationTaker = nameof(UiNavigation);

    private readonly List<UiButton> scope = [];
    private UiButton? pressed;
    private UiButton? hovered;
    private UiButton? focused;
    private bool showFocus;
    private Vector2 lastPointer = new(float.NaN, float.NaN);

    public void Route(Scene scene, Input.InputState input)
    {
        var screen = input.ScreenSize;
        // UI is laid out y down; the pointer is y up.
        var p = new Vector2(input.PointerPosition.X, screen.Y - input.PointerPosition.Y);
        var pointerMoved = p != lastPointer && !float.IsNaN(lastPointer.X);
        lastPointer = p;
        if (input.RawPointerPressed)
        {
            var top = TopmostAt(scene, p, screen);
            pressed = top is UiButton { Interactable: true } b ? b : null;
            if (pressed is not null)
            {
                pressed.IsPressed = true;
            }
            if (top is not null)
            {
                input.CapturePointer(top.Obj.Name);
            }
            showFocus = false;
        }
        if (input.RawPointerReleased && pressed is not null)
        {
            var b = pressed;
            pressed = null;
            b.IsPressed = false;
            if (b.IsLive && b.ScreenRect(screen).Contains(p))
            {
                b.Click();
            }
        }
        UpdateHover(scene, p, screen, pointerMoved);
        var navigable = BuildScope(scene, out var inDialog);
        if (focused is not null && (!focused.IsLive || !scope.Contains(focused)))
        {
            SetFocus(null);
        }
        if (navigable && scope.Count > 0)
        {
            Navigate(input, inDialog, screen);
        }
        else
        {
            SetFocus(null);
        }
        if (Back(input))
        {
            return;
        }
        for (var i = 0; i < scene.UiElements.Count; i++)
        {
            if (scene.UiElements[i] is UiButton { Shortcut: not Input.GameAction.None } b && b.IsLive && b.Interactable
                && input.Take(b.Shortcut, b.Obj.Name))
            {
                b.Click();
                break;
            }
        }
    }

    public void Reset()
    {
        if (pressed is not null)
        {
            pressed.IsPressed = false;
            pressed = null;
        }
        SetHover(null);
        SetFocus(null);
        showFocus = false;
    }

    /// <summary>The button that has the focus, or null.</summary>
    public UiButton? Focused => focused;

    private void UpdateHover(Scene scene, Vector2 p, Vector2 screen, bool pointerMoved)
    {
        // While a press is held, only the pressed button can light up.
        var over = TopmostAt(scene, p, screen) as UiButton;
        if (over is { Interactable: false } || (pressed is not null && over != pressed))
        {
            over = null;
        }
        SetHover(over);
        if (pointerMoved && over is not null)
        {
            // The pointer and the keys share one focus, so a key press continues from where the mouse is.
            showFocus = false;
            SetFocus(over);
        }
    }

    /// <summary>Collects the buttons the focus can reach: those of the topmost open dialog when one is open, else the
    /// screen's when it has <see cref="UiNavigation"/>. Returns whether the focus keys act at all.</summary>
    private bool BuildScope(Scene scene, out bool inDialog)
    {
        scope.Clear();
        UiElement? dialog = null;
        var dialogLayer = int.MinValue;
        var list = scene.UiElements;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.BlocksPointer && e.IsLive)
            {
                var layer = RootLayer(e);
                if (layer >= dialogLayer)
                {
                    dialogLayer = layer;
                    dialog = e;
                }
            }
        }
        inDialog = dialog is not null;
        var screenWide = dialog is null && HasNavigation(scene);
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not UiButton { Interactable: true } b || !b.IsLive)
            {
                continue;
            }
            if (dialog is not null ? IsInside(b, dialog) || RootLayer(b) > dialogLayer : true)
            {
                scope.Add(b);
            }
        }
        return inDialog || screenWide;
    }

    private static bool HasNavigation(Scene scene)
    {
        var list = scene.UiElements;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is UiNavigation { IsLive: true })
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsInside(UiElement e, UiElement ancestor)
    {
        for (var o = e.Obj; o is not null; o = o.Parent)
        {
            if (o == ancestor.Obj)
            {
                return true;
            }
        }
        return false;
    }

    private void Navigate(Input.InputState input, bool inDialog, Vector2 screen)
    {
        var dir = Vector2.Zero;
        if (TakeMove(input, Input.GameAction.Left))
        {
            dir = new Vector2(-1, 0);
        }
        else if (TakeMove(input, Input.GameAction.Right))
        {
            dir = new Vector2(1, 0);
        }
        else if (TakeMove(input, Input.GameAction.Up))
        {
            dir = new Vector2(0, -1);
        }
        else if (TakeMove(input, Input.GameAction.Down))
        {
            dir = new Vector2(0, 1);
        }
        if (focused is null)
        {
            SetFocus(DefaultOf(scope));
        }
        if (dir != Vector2.Zero)
        {
            // The first key press shows where the focus is; the next ones move it.
            if (showFocus)
            {
                SetFocus(Nearest(focused!, dir, screen) ?? focused);
            }
            showFocus = true;
        }
        if ((showFocus || inDialog) && input.Take(Input.GameAction.Press, focused?.Obj.Name ?? NavigationTaker))
        {
            showFocus = true;
            focused?.Click();
        }
        UpdateShown();
    }

    /// <summary>The back key presses the back control of the open dialog, else of the screen.</summary>
    private bool Back(Input.InputState input)
    {
        if (!input.Pressed(Input.GameAction.BackControl))
        {
            return false;
        }
        // The latest made wins, so a control shown over the screen for a while (a start sign's way back) goes first.
        for (var i = scope.Count - 1; i >= 0; i--)
        {
            var b = scope[i];
            if (b.IsBackControl)
            {
                input.Take(Input.GameAction.BackControl, b.Obj.Name);
                input.SwallowBack();
                b.Click();
                return true;
            }
        }
        return false;
    }

    /// <summary>A focus move in the direction by key, button or stick; every key and button of it is taken.</summary>
    private static bool TakeMove(Input.InputState input, Input.GameAction direction) =>
        input.Take(direction, NavigationTaker) | input.UseStick(direction, NavigationTaker);

    private static UiButton? DefaultOf(List<UiButton> buttons)
    {
        foreach (var b in buttons)
        {
            if (b.IsDefaultFocus)
            {
                return b;
            }
        }
        return buttons.Count > 0 ? buttons[0] : null;
    }

    /// <summary>The closest button whose centre lies in the direction (y down), weighing sideways distance
    /// double so a row or column is followed before a diagonal.</summary>
    private UiButton? Nearest(UiButton from, Vector2 dir, Vector2 screen)
    {
        var c = Center(from.ScreenRect(screen));
        UiButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in scope)
        {
            if (b == from)
            {
                continue;
            }
            var d = Center(b.ScreenRect(screen)) - c;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }
            var across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    private static Vector2 Center(UiRect r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    private void SetHover(UiButton? b)
    {
        if (hovered == b)
        {
            return;
        }
        if (hovered is not null)
        {
            hovered.IsHovered = false;
        }
        hovered = b;
        if (b is not null)
        {
            b.IsHovered = true;
        }
    }

    private void SetFocus(UiButton? b)
    {
        if (focused != b && focused is not null)
        {
            focused.IsFocused = false;
            focused.ShowsFocus = false;
        }
        focused = b;
        if (b is not null)
        {
            b.IsFocused = true;
        }
        UpdateShown();
    }

    private void UpdateShown()
    {
        if (focused is not null)
        {
            focused.ShowsFocus = showFocus;
        }
    }

    /// <summary>The topmost element under a point (y down) that takes presses: an interactable button or a blocking
    /// element.</summary>
    private static UiElement? TopmostAt(Scene scene, Vector2 p, Vector2 screen)
    {
        UiElement? hit = null;
        var bestLayer = int.MinValue;
        var list = scene.UiElements;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            var takes = e is UiButton { Interactable: true } || e.BlocksPointer;
            if (takes && e.IsLive && e.ScreenRect(screen).Contains(p))
            {
                var layer = RootLayer(e);
                // Later elements draw on top at the same layer.
                if (layer >= bestLayer)
                {
                    bestLayer = layer;
                    hit = e;
                }
            }
        }
        return hit;
    }

    private static int RootLayer(UiElement e)
    {
        var layer = e.Layer;
        for (var p = e.ParentElement(); p is not null; p = p.ParentElement())
        {
            layer = p.Layer;
        }
        return layer;
    }
}
