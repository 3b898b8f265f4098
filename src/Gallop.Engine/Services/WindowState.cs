namespace Gallop.Engine.Services;

/// <summary>
/// What the game wants of the window: full screen or not. The host follows <see cref="Fullscreen"/> each frame.
/// The window's own full-screen key goes through <see cref="Toggle"/>, so the game can keep its setting in step;
/// a plain set (the command line, the game's own setting) says nothing.
/// </summary>
public sealed class WindowState
{
    public bool Fullscreen { get; set; }

    /// <summary>Set by the game, each frame, while its 3D scene, the scene's 3D texts and its screen backdrop (the
    /// screen layers below 0) show exactly what they showed the frame before (a paused run, a screen over a painted
    /// backdrop): the host may draw them once and show that picture again, under the live screen controls. The frame
    /// that clears it is drawn live.</summary>
    public bool SceneStill { get; set; }

    /// <summary>Raised on the main thread when the player switched with the window's key.</summary>
    public event Action? Toggled;

    public void Toggle()
    {
        Fullscreen = !Fullscreen;
        Toggled?.Invoke();
    }
}
