/*
 * Puts together the run scene, creating the game manager first because the player setup and the
 * track setup both take it as an argument.
 */
using Gallop.Engine.Scenes;
using Gallop.Player;
using Gallop.Run;
using Gallop.Track;

namespace Gallop.Scenes;

/// <summary>The run scene "Game Play".</summary>
public static class GamePlayScene
{
    public static void Build(Scene scene)
    {
        var managerObj = scene.Create("GameManager");
        var manager = managerObj.AddComponent<GameManager>();
        var rig = PlayerSetup.AddTo(scene, manager);
        TrackSetup.AddTo(scene, manager);
        _ = rig;
    }
}
