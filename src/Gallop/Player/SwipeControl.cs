using System.Globalization;
using System.Numerics;
using Gallop.Engine.Input;
using Gallop.Engine.Scenes;
using Gallop.Run;

namespace Gallop.Player;

/// <summary>
/// The run scene's gesture recogniser. The first press starts the run; a drag of 20 pixels or more, classified
/// by its angle when the pointer is released, becomes one gesture for the player. On the desktop the arrow
/// keys, WASD, the d-pad and the left stick give the same four gestures, and Space, Enter or the pad's A
/// button start the run as the first press does.
/// </summary>
public sealed class SwipeControl : Component
{
    private const float MinSwipeDistance = 20f;
    private const float StickThreshold = InputMap.StickThreshold;

    /// <summary>Pointer position in pixels (y up) at the press that began the gesture.</summary>
    public Vector2 touchStartingPos;

    /// <summary>Pointer position in pixels (y up) at the release.</summary>
    public Vector2 touchEndingPos;

    protected override void OnFrame()
    {
        if (Input.UsePointerPress(nameof(SwipeControl)))
        {
            OnMouseDown1();
        }
        else if (Input.UsePointerRelease(nameof(SwipeControl)))
        {
            OnMouseUp1();
        }
        ReadKeysAndPad();
    }

    /// <summary>Start of a gesture, and in <see cref="GameState.Start"/> the start of the run.</summary>
    public void OnMouseDown1()
    {
        if (Game.gameState == GameState.Start)
        {
            GameManager.instance?.StartGame();
        }
        if (Game.gameState == GameState.Playing)
        {
            touchStartingPos = Input.PointerPosition;
        }
    }

    /// <summary>End of a gesture: classifies it and hands it to the player.</summary>
    public void OnMouseUp1()
    {
        if (Game.gameState != GameState.Playing)
        {
            return;
        }
        touchEndingPos = Input.PointerPosition;
        if (Classify(touchStartingPos, touchEndingPos, out var direction, out var angle))
        {
            Swiped(direction);
        }
        else if (angle >= 0f)
        {
            Log.Error(angle.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Classifies a drag from <paramref name="start"/> to <paramref name="end"/> (pixels, y up). Returns false for a
    /// drag shorter than 20 pixels (<paramref name="angle"/> is then -1) and for a drag down and to the left that
    /// points between 45 and 67.5 degrees below the leftward direction (<paramref name="angle"/> is that angle).
    /// </summary>
    public static bool Classify(Vector2 start, Vector2 end, out SwipeDirection direction, out float angle)
    {
        direction = SwipeDirection.Up;
        angle = -1f;
        var swipe = end - start;
        var length = swipe.Length();
        if (length < MinSwipeDistance)
        {
            return false;
        }
        // Unsigned angle to the leftward direction: 0 straight left, 90 up or down, 180 straight right.
        var cos = Math.Clamp(-swipe.X / length, -1f, 1f);
        angle = MathF.Acos(cos) * (180f / MathF.PI);
        if (end.Y > start.Y)
        {
            direction = angle < 45f ? SwipeDirection.Left : angle < 135f ? SwipeDirection.Up : SwipeDirection.Right;
            return true;
        }
        if (angle < 45f)
        {
            direction = SwipeDirection.Left;
            return true;
        }
        if (angle < 67.5f)
        {
            return false;
        }
        direction = angle < 135f ? SwipeDirection.Down : SwipeDirection.Right;
        return true;
    }

    /// <summary>Hands one gesture to the player; the player decides whether it has an effect.</summary>
    public void Swiped(SwipeDirection swipedDirection)
    {
        var player = PlayerScript.instance;
        switch (swipedDirection)
        {
            case SwipeDirection.Up:
                Log.Debug("Up");
                player?.UpSwiped();
                Log.Debug("swipedcall");
                break;
            case SwipeDirection.Left:
                Log.Debug("Left");
                player?.LeftSwiped();
                break;
            case SwipeDirection.Right:
                Log.Debug("Right");
                player?.RightSwiped();
                break;
            case SwipeDirection.Down:
                Log.Debug("Down");
                player?.DownSwiped();
                break;
        }
    }

    private void ReadKeysAndPad()
    {
        var input = Input;
        const string me = nameof(SwipeControl);
        if (Game.gameState == GameState.Start && input.Use(GameAction.Press, me))
        {
            GameManager.instance?.StartGame();
        }
        if (Game.gameState != GameState.Playing)
        {
            return;
        }
        if (input.Use(GameAction.Left, me))
        {
            Swiped(SwipeDirection.Left);
        }
        if (input.Use(GameAction.Right, me))
        {
            Swiped(SwipeDirection.Right);
        }
        if (input.Use(GameAction.Up, me))
        {
            Swiped(SwipeDirection.Up);
        }
        if (input.Use(GameAction.Down, me))
        {
            Swiped(SwipeDirection.Down);
        }
        if (StickGesture(input.PreviousStick, input.Stick) is { } stick)
        {
            input.NoteTaken(StickNames[(int)stick], me);
            Swiped(stick);
        }
    }

    private static readonly string[] StickNames =
    [
        InputMap.StickName(0, 1), InputMap.StickName(-1, 0), InputMap.StickName(1, 0), InputMap.StickName(0, -1),
    ];

    /// <summary>A gesture when the stick crosses half its travel along one axis (y up); the larger axis wins.</summary>
    internal static SwipeDirection? StickGesture(Vector2 previous, Vector2 current)
    {
        var horizontal = Crossed(previous.X, current.X);
        var vertical = Crossed(previous.Y, current.Y);
        if (horizontal != 0 && (vertical == 0 || MathF.Abs(current.X) >= MathF.Abs(current.Y)))
        {
            return horizontal < 0 ? SwipeDirection.Left : SwipeDirection.Right;
        }
        if (vertical != 0)
        {
            return vertical > 0 ? SwipeDirection.Up : SwipeDirection.Down;
        }
        return null;

        static int Crossed(float before, float now) =>
            now >= StickThreshold && before < StickThreshold ? 1
            : now <= -StickThreshold && before > -StickThreshold ? -1
            : 0;
    }
}
