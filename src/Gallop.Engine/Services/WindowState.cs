namespace Gallop.Engine.Services;

/// <summary>
/// What the game wants of the window: full screen or not. The host follows <see cref="Fullscreen"/> each frame
/// and sets it when the player switches by the window's own key, so the game's setting and the window agree.
/// </summary>
public sealed class WindowState
{
    private bool fullscreen;

    public bool Fullscreen
    {
        get => fullscreen;
        set
        {
            if (fullscreen == value)
            {
                return;
            }
            fullscreen = value;
            Changed?.Invoke();
        }
    }

    /// <summary>Raised on the main thread when <see cref="Fullscreen"/> changes.</summary>
    public event Action? Changed;
}
