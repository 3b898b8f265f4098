using System.Numerics;
using Gallop.Engine.UI;

namespace Gallop.Engine.Storage;

/// <summary>While progress cannot be saved, a line says so, with the file's path, so a player never plays on
/// believing it is kept. It sits low in the middle of the screen, just above the advertising banner: over the
/// track behind the horse, clear of the counters and buttons along the top, and it takes no presses, so a swipe
/// may start on it.</summary>
public static class SaveNotice
{
    public const float Height = 28f;
    // The banner is 64 reference pixels tall, 6 above the bottom edge.
    public const float AboveBottom = 76f;
    // A character of the label's text at its size (0.6 of the height), with some to spare.
    private const float CharWidth = 9f;

    /// <summary>Where the line goes on a screen of this size (reference pixels, y down): centred and as wide as
    /// its text, from the bottom edge, which moves with the window's shape.</summary>
    public static UiRect RectFor(Vector2 screen, string text)
    {
        var scale = UiElement.ScaleFor(screen);
        var width = screen.X / scale;
        var height = screen.Y / scale;
        var w = MathF.Min(width - 24f, text.Length * CharWidth + 12f);
        return new UiRect((width - w) * 0.5f, height - AboveBottom - Height, w, Height);
    }

    public static void Show(PreferencesStore prefs, Overlay overlay, Vector2 screen)
    {
        if (prefs.SaveProblem is { } text)
        {
            overlay.Label(RectFor(screen, text), text);
        }
    }
}
