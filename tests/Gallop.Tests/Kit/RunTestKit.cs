using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Input;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Names;
using Gallop.Player;
using Gallop.Run;

namespace Gallop.Tests;

/// <summary>A headless game world for the run's tests, with the class-wide state of the game put back first.</summary>
internal sealed class RunWorld : GameWorld
{
    public RunWorld(string? dataDirectory = null, bool verbose = false, GameOptions? options = null)
        : base(Options(dataDirectory, verbose))
    {
        RegisterGame(options);
    }

    public GamePlayScript Run => GameManager.instance?.GamePlayScript ?? throw new InvalidOperationException("no run scene");

    public GameManager Manager => GameManager.instance ?? throw new InvalidOperationException("no run scene");

    /// <summary>Opens the run scene and runs its first frame: the state is Start.</summary>
    public RunWorld OpenRun()
    {
        Assert.True(World.LoadNow(SceneNames.GamePlay));
        KeepClearOfObstacles();
        World.Step();
        return this;
    }

    /// <summary>These tests drive the run controller alone and end runs themselves: the horse must not meet the
    /// obstacles ahead. Called again for the fresh scene a resurrect loads.</summary>
    public void KeepClearOfObstacles()
    {
        var contacts = PlayerScript.instance?.Obj.GetComponent<PlayerCollisionDetector>();
        if (contacts is not null)
        {
            contacts.Enabled = false;
        }
    }

    /// <summary>The first press, as the player's gesture would give it.</summary>
    public void StartRun()
    {
        KeepClearOfObstacles();
        Manager.StartGame();
        World.Step();
    }

    public UiButton Button(SceneObject dialog, string name) =>
        dialog.FindDescendant(name)?.GetComponent<UiButton>() ?? throw new InvalidOperationException("no button " + name);

    /// <summary>A fatal contact: the game is over at once and the failure follows one second later.</summary>
    public void FailRun()
    {
        Manager.GameIsOver();
        Run.CallLater(nameof(GamePlayScript.GameFail), 1f);
        Steps(62);
        Assert.True(Run.GameFailDialogue!.ActiveSelf);
    }

    public int AdRequests(string request) => World.Ads.Requests.Count(r => r == request);
}
