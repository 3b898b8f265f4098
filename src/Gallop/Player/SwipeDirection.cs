namespace Gallop.Player;

/// <summary>The four gestures of the run.</summary>
public enum SwipeDirection
{
    Up = 0,
    Left = 1,
    Right = 2,
    Down = 3,
}
