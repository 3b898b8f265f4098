using System.Numerics;
using Gallop.Engine.Input;
using Gallop.Names;
using Gallop.Player;
using Gallop.Run;
using Gallop.Unplaced;

namespace Gallop.Tests;

/// <summary>The horse in the real run scene, as the game builds it.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class PlayerRunSceneTests
{
    [Fact]
    public void In_the_run_scene_the_first_press_starts_a_ride_that_answers_swipes()
    {
        using var game = GameWorld.Real().Open(SceneNames.GamePlay);
        var world = game.World;
        Assert.Equal(GameState.Start, Game.gameState);
        var player = PlayerScript.instance!;
        Assert.Equal("HorseNew", player.Obj.Name);
        Assert.Same(player.Obj, world.CurrentScene!.Find("HorseNew"));
        Assert.NotNull(player.Obj.GetComponent<SwipeControl>());
        Assert.Null(player.Obj.GetComponent<SwipeDetector>());
        Assert.Equal([-5f, 0f, 5f], GameManager.instance!.lanePositions);

        // Press, drag left and release: the press starts the run and the drag is the first gesture.
        var centre = new Vector2(640f, 300f);
        world.Input.SetPointer(true, centre);
        world.Step();
        Assert.Equal(GameState.Playing, Game.gameState);
        var z0 = player.Obj.Position.Z;
        world.Input.SetPointer(true, centre + new Vector2(-90f, 5f));
        world.Step();
        world.Input.SetPointer(false, centre + new Vector2(-90f, 5f));
        world.Step();
        Assert.Equal(0, player.currentLane);
        game.Steps(27);
        Assert.Equal(-5f, player.Obj.Position.X, 4);
        // 29 frames at 50 units per second, give or take the frame in which the horse first finds the ground.
        Assert.InRange(player.Obj.Position.Z - z0, 50f * 28f / 60f - 0.01f, 50f * 29f / 60f + 0.01f);
        Assert.True(world.Audio.PlaysOf(Gallop.Content.Sounds.Jump.Name) >= 1);

        world.Input.SetKey(Key.Right, true);
        world.Step();
        Assert.Equal(1, player.currentLane);
        Assert.Equal(0, player.previousLane);
    }
}
