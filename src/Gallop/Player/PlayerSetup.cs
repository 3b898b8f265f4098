using Gallop.Engine.Animation;
using Gallop.Engine.Scenes;
using Gallop.Run;

namespace Gallop.Player;

/// <summary>What the run scene needs to know about the horse it was given.</summary>
/// <param name="Horse">The root "HorseNew": character controller, PlayerScript and the contact handler live here.</param>
/// <param name="HorseModel">The horse's body with its renderer (receives the skin).</param>
/// <param name="Jockey">The rider, with a renderer.</param>
/// <param name="Hat">The rider's hat, with a renderer.</param>
/// <param name="Clips">The clip player with "Run", "RunMagnet", "Jump", "Flying", "DeathOne", "DeathTwo".</param>
/// <param name="Camera">The main camera object, following the horse.</param>
public sealed record PlayerRig(
    SceneObject Horse,
    SceneObject HorseModel,
    SceneObject Jockey,
    SceneObject Hat,
    ClipPlayer Clips,
    PlayerScript Player,
    SceneObject Camera);

/// <summary>Builds the horse, rider and follow camera into the run scene.</summary>
public static class PlayerSetup
{
    public static PlayerRig AddTo(Scene scene, GameManager manager)
    {
        var horse = scene.Create("HorseNew");
        var model = scene.Create("Horse", horse);
        var jockey = scene.Create("Jockey", horse);
        var hat = scene.Create("Hat", jockey);
        var clips = model.AddComponent<ClipPlayer>();
        var player = horse.AddComponent<PlayerScript>();
        var camera = scene.Create("Main Camera");
        camera.AddComponent<Gallop.Engine.Rendering.Camera>();
        _ = manager;
        return new PlayerRig(horse, model, jockey, hat, clips, player, camera);
    }
}
