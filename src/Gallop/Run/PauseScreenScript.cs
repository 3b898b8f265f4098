using System.Numerics;
using Gallop.Engine.Scenes;
using Gallop.Engine.Timing;

namespace Gallop.Run;

/// <summary>
/// The pause panel that flies in from the lower right with an overshoot and leaves with a wind-up: right on
/// resume, left on restart and main menu. Its moves and its own removal count real seconds, because it is shown
/// while the pause holds the game's clock almost still; the restart and main-menu calls it hands to the
/// <see cref="GamePlayGUI"/> run in game time.
/// </summary>
public sealed class PauseScreenScript : Component
{
    public static PauseScreenScript? instance;

    public static readonly Vector3 StartPosition = new(-20f, 0f, 3f);
    public static readonly Vector3 EntryPosition = new(6f, 0f, 2f);
    public static readonly Vector3 RestPosition = new(-20f, 20f, 2f);
    public static readonly Vector3 ResumeExit = new(-14f, 20f, 2f);
    public static readonly Vector3 LeaveExit = new(-26f, 20f, 2f);
    public const float MoveSeconds = 0.8f;
    public const float DestroyDelay = 1f;
    public const float MainMenuDelay = 1f;

    private double destroyAt = -1;

    /// <summary>True once a button has sent the panel on its way out.</summary>
    public bool IsLeaving => destroyAt >= 0;

    protected override void OnFirstFrame()
    {
        instance = this;
        Obj.Position = StartPosition;
    }

    public void BringItForward()
    {
        World.Tweens.DefaultEase = Ease.OutBack;
        Obj.LocalPosition = EntryPosition;
        World.Tweens.MoveToUnscaled(Obj, RestPosition, MoveSeconds);
    }

    public void SendItBack()
    {
        World.Tweens.DefaultEase = Ease.InBack;
        World.Tweens.MoveToUnscaled(Obj, ResumeExit, MoveSeconds);
    }

    public void ResumeButtonClicked()
    {
        SendItBack();
        // Asked of the manager by name; it has no such operation, so the request does nothing.
        GameManager.instance?.CallLater("ShowAllPlayingObjects", 0.5f);
        Game.gameState = GameState.Playing;
        DestroyPauseScreen();
    }

    public void RestartButtonClicked() => Leave(nameof(GamePlayGUI.RestartButtonClicked), 0f);

    public void MainMenuButtonClicked() => Leave(nameof(GamePlayGUI.MainMenuButtonClicked), MainMenuDelay);

    private void Leave(string call, float delay)
    {
        World.Tweens.DefaultEase = Ease.InBack;
        World.Tweens.MoveToUnscaled(Obj, LeaveExit, MoveSeconds);
        // The call belongs to the display, so it outlives the panel.
        GamePlayGUI.instance?.CallLater(call, delay);
        DestroyPauseScreen();
    }

    public void DestroyPauseScreen()
    {
        if (destroyAt < 0)
        {
            destroyAt = Time.UnscaledTime + DestroyDelay;
        }
    }

    protected override void OnFrame()
    {
        if (destroyAt >= 0 && Time.UnscaledTime >= destroyAt - 1e-6)
        {
            Scene.Destroy(Obj);
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
