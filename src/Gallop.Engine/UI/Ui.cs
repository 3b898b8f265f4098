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
    private int lastNumber = int.MinValue;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 32f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Shadow { get; set; } = true;

    /// <summary>Shows a number; formats only when it changes, so a per-frame display allocates nothing.</summary>
    public void SetNumber(int value)
    {
        if (value == lastNumber)
        {
            return;
        }
        lastNumber = value;
        Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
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

    /// <summary>A key that clicks this button while it is on screen (desktop shortcut), or null.</summary>
    public Input.Key? Shortcut { get; set; }

    public bool IsPressed { get; internal set; }

    /// <summary>Clicks as if pressed and released (tests, scripted runs, keyboard shortcuts).</summary>
    public void Click()
    {
        if (Interactable && IsLive)
        {
            OnClick?.Invoke();
        }
    }
}

/// <summary>Routes the pointer to screen controls before the game sees it.</summary>
internal sealed class UiRouter
{
    private UiButton? pressed;

    public void Route(Scene scene, Input.InputState input)
    {
        var screen = input.ScreenSize;
        // UI is laid out y down; the pointer is y up.
        var p = new Vector2(input.PointerPosition.X, screen.Y - input.PointerPosition.Y);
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
                input.CapturePointer();
            }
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
        for (var i = 0; i < scene.UiElements.Count; i++)
        {
            if (scene.UiElements[i] is UiButton { Shortcut: { } key } b && b.IsLive && b.Interactable && input.KeyPressed(key))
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
