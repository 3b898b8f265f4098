using Gallop.Engine.UI;

namespace Gallop.Engine.Storage;

/// <summary>While progress cannot be saved, a line across the top of the screen says so, with the file's path, so
/// a player never plays on believing it is kept.</summary>
public static class SaveNotice
{
    public static readonly UiRect Rect = new(12, 8, 820, 30);

    public static void Show(PreferencesStore prefs, Overlay overlay)
    {
        if (prefs.SaveProblem is { } text)
        {
            overlay.Label(Rect, text);
        }
    }
}
