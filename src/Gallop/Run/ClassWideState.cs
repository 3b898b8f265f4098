using Gallop.Engine.Scenes;
using Gallop.Frontend;
using Gallop.Player;
using Gallop.Track;

namespace Gallop.Run;

/// <summary>
/// Every class-wide value the game keeps: the component instances the run's parts find each other by, and the
/// run state and counters of <see cref="Game"/>. A new world starts from <see cref="Reset"/>; a scene load drops
/// the instances that died with the scene before it (<see cref="ForgetUnloaded"/>). A new class-wide field
/// belongs in all three lists (and in <see cref="Restore"/>).
/// </summary>
public static class ClassWideState
{
    /// <summary>Back to the start of the application: no instances, no run, counters at zero.</summary>
    public static void Reset()
    {
        GameManager.instance = null;
        SoundFxManager.instance = null;
        PlayerScript.instance = null;
        PlayerPowerManager.instance = null;
        PlayerAnimationController.instance = null;
        UpperCoinsScript.instance = null;
        PowerUpGenerator.instance = null;
        ObjectPoolingManager.instance = null;
        BlockManager.instance = null;
        PlatformManager.instance = null;
        GamePlayGUI.instance = null;
        PauseScreenScript.instance = null;
        GameOverPopupScript.instance = null;

        Game.gameState = GameState.None;
        Game.bestScoreVorle = 0;
        Game.boostPowerCount = 0;
        Game.MegnetPowerCount = 0;
    }

    /// <summary>Called as a scene is built: instances whose component was destroyed with the old scene are
    /// dropped; those kept across the load stay, and so do the run state and counters.</summary>
    public static void ForgetUnloaded()
    {
        GameManager.instance = Live(GameManager.instance);
        SoundFxManager.instance = Live(SoundFxManager.instance);
        PlayerScript.instance = Live(PlayerScript.instance);
        PlayerPowerManager.instance = Live(PlayerPowerManager.instance);
        PlayerAnimationController.instance = Live(PlayerAnimationController.instance);
        UpperCoinsScript.instance = Live(UpperCoinsScript.instance);
        PowerUpGenerator.instance = Live(PowerUpGenerator.instance);
        ObjectPoolingManager.instance = Live(ObjectPoolingManager.instance);
        BlockManager.instance = Live(BlockManager.instance);
        PlatformManager.instance = Live(PlatformManager.instance);
        GamePlayGUI.instance = Live(GamePlayGUI.instance);
        PauseScreenScript.instance = Live(PauseScreenScript.instance);
        GameOverPopupScript.instance = Live(GameOverPopupScript.instance);
    }

    /// <summary>Every class-wide value as it stands, to be put back with <see cref="Restore"/>: a second world (a
    /// replay shown over a paused game) runs with state of its own, and the first world gets its own back.</summary>
    public static object Capture() => new object[]
    {
        GameManager.instance!, SoundFxManager.instance!, PlayerScript.instance!, PlayerPowerManager.instance!,
        PlayerAnimationController.instance!, UpperCoinsScript.instance!, PowerUpGenerator.instance!,
        ObjectPoolingManager.instance!, BlockManager.instance!, PlatformManager.instance!, GamePlayGUI.instance!,
        PauseScreenScript.instance!, GameOverPopupScript.instance!,
        Game.gameState, Game.bestScoreVorle, Game.boostPowerCount, Game.MegnetPowerCount,
    };

    public static void Restore(object captured)
    {
        var v = (object?[])captured;
        var i = 0;
        GameManager.instance = (GameManager?)v[i++];
        SoundFxManager.instance = (SoundFxManager?)v[i++];
        PlayerScript.instance = (PlayerScript?)v[i++];
        PlayerPowerManager.instance = (PlayerPowerManager?)v[i++];
        PlayerAnimationController.instance = (PlayerAnimationController?)v[i++];
        UpperCoinsScript.instance = (UpperCoinsScript?)v[i++];
        PowerUpGenerator.instance = (PowerUpGenerator?)v[i++];
        ObjectPoolingManager.instance = (ObjectPoolingManager?)v[i++];
        BlockManager.instance = (BlockManager?)v[i++];
        PlatformManager.instance = (PlatformManager?)v[i++];
        GamePlayGUI.instance = (GamePlayGUI?)v[i++];
        PauseScreenScript.instance = (PauseScreenScript?)v[i++];
        GameOverPopupScript.instance = (GameOverPopupScript?)v[i++];
        Game.gameState = (GameState)v[i++]!;
        Game.bestScoreVorle = (int)v[i++]!;
        Game.boostPowerCount = (int)v[i++]!;
        Game.MegnetPowerCount = (int)v[i++]!;
    }

    private static T? Live<T>(T? component)
        where T : Component => component is null || component.IsDestroyed ? null : component;
}
