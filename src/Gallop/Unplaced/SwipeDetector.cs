using System.Numerics;
using Gallop.Engine.Input;
using Gallop.Engine.Scenes;
using Gallop.Player;

namespace Gallop.Unplaced;

/// <summary>
/// A simpler recogniser on the player's own object: reads the first touch and, when it ends, compares its
/// vertical and horizontal travel with two thresholds. A diagonal past both gives two gestures, vertical first.
/// It does not look at the state of the run.
/// </summary>
public sealed class SwipeDetector : Component
{
    /// <summary>Vertical travel in pixels that must be exceeded for an up or down gesture.</summary>
    public float minSwipeDistY;

    /// <summary>Horizontal travel in pixels that must be exceeded for a left or right gesture.</summary>
    public float minSwipeDistX;

    /// <summary>Skips the horizontal test of the next evaluated gesture; cleared after every evaluation.</summary>
    public bool upSwipeCheck;

    public Vector2 startPos;

    protected override void OnFrame()
    {
        if (Input.TouchCount == 0)
        {
            return;
        }
        var touch = Input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                startPos = touch.Position;
                return;
            case TouchPhase.Ended:
                Input.NoteTaken(InputState.TouchEvent, nameof(SwipeDetector));
                Evaluate(touch.Position);
                return;
            default:
                return;
        }
    }

    private void Evaluate(Vector2 end)
    {
        var player = GetComponent<PlayerScript>();
        var dy = end.Y - startPos.Y;
        if (MathF.Abs(dy) > minSwipeDistY)
        {
            if (dy > 0f)
            {
                player?.UpSwiped();
            }
            else if (dy < 0f)
            {
                player?.DownSwiped();
            }
        }
        var dx = end.X - startPos.X;
        if (MathF.Abs(dx) > minSwipeDistX && !upSwipeCheck)
        {
            if (dx > 0f)
            {
                player?.RightSwiped();
            }
            else if (dx < 0f)
            {
                player?.LeftSwiped();
            }
        }
        upSwipeCheck = false;
    }
}
