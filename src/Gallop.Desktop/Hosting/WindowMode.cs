using Gallop.Engine.Input;
using Gallop.Engine.Services;
using Raylib_cs;

namespace Gallop.Desktop.Hosting;

/// <summary>Keeps the window's full-screen state and the game's wish in step; F11 changes the wish, so the game's
/// setting follows the key.</summary>
internal static class WindowMode
{
    private static readonly KeyboardKey FullScreenKey = Input.RaylibDevices.RaylibKey(InputMap.KeyFor(GameAction.FullScreen));

    public static void Follow(WindowState wanted)
    {
        if (Raylib.IsKeyPressed(FullScreenKey))
        {
            wanted.Toggle();
        }
        if (wanted.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }
}
