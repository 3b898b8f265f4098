using System.Numerics;
using Gallop.Engine.UI;

namespace Gallop.Engine;

/// <summary>
/// An immediate-mode panel for tuning: components add labels, buttons and sliders from their overlay hook each
/// frame; the host draws the recorded items and the pointer drives them. Coordinates are reference pixels (y down).
/// </summary>
public sealed class Overlay
{
    private readonly List<Item> items = [];
    private Vector2 pointer;
    private bool held;
    private bool released;

    public IReadOnlyList<Item> Items => items;

    public void Label(UiRect rect, string text) => items.Add(new Item(ItemKind.Label, rect, text, 0f));

    /// <summary>True in the frame the button is released over.</summary>
    public bool Button(UiRect rect, string text)
    {
        items.Add(new Item(ItemKind.Button, rect, text, 0f));
        return released && rect.Contains(pointer);
    }

    /// <summary>A horizontal slider; returns the value after this frame's drag.</summary>
    public float Slider(UiRect rect, float value, float min, float max)
    {
        if (held && rect.Contains(pointer) && max > min)
        {
            value = min + (max - min) * Math.Clamp((pointer.X - rect.X) / rect.Width, 0f, 1f);
        }
        var t = max > min ? (value - min) / (max - min) : 0f;
        items.Add(new Item(ItemKind.Slider, rect, "", t));
        return value;
    }

    /// <summary>Whether a point of the screen (pixels, y up) lies on a button or slider drawn last frame: a press
    /// there is the panel's, not the screen controls' or the game's. A label takes no presses.</summary>
    internal bool Covers(Input.InputState input)
    {
        if (items.Count == 0)
        {
            return false;
        }
        var p = ToReference(input);
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Kind != ItemKind.Label && items[i].Rect.Contains(p))
            {
                return true;
            }
        }
        return false;
    }

    private static Vector2 ToReference(Input.InputState input)
    {
        var s = input.ScreenSize;
        var scale = UiElement.ScaleFor(s);
        return new Vector2(input.PointerPosition.X / scale, (s.Y - input.PointerPosition.Y) / scale);
    }

    internal void Begin(Input.InputState input)
    {
        items.Clear();
        pointer = ToReference(input);
        held = input.RawPointerHeld;
        released = input.RawPointerReleased;
    }

    public enum ItemKind
    {
        Label,
        Button,
        Slider,
    }

    public readonly record struct Item(ItemKind Kind, UiRect Rect, string Text, float Value);
}
