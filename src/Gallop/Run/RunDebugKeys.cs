using Gallop.Engine.Input;
using Gallop.Engine.Scenes;

namespace Gallop.Run;

/// <summary>
/// Developer keys of the run, live only with --verbose. F9 ends the run as a fatal contact does: the game is
/// over at once and the failure follows one second later.
/// </summary>
public sealed class RunDebugKeys : Component
{
    public const float FailDelay = 1f;

    private bool live;

    protected override void OnCreate() => live = GameOptions.For(World).Verbose;

    protected override void OnFrame()
    {
        if (!live || Game.gameState != GameState.Playing || !Input.Use(GameAction.FailRun, nameof(RunDebugKeys)))
        {
            return;
        }
        var manager = GameManager.instance;
        if (manager is null)
        {
            return;
        }
        Log.Debug("debug key: run ended");
        manager.GameIsOver();
        CallLater(nameof(Fail), FailDelay);
    }

    private void Fail() => GameManager.instance?.GamePlayScript?.GameFail();
}
