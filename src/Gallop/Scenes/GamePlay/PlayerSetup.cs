using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Animation;
using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Player;
using Gallop.Run;

namespace Gallop.Scenes;

/// <summary>What the run scene needs to know about the horse it was given.</summary>
/// <param name="Horse">The root "HorseNew": character controller, PlayerScript and the contact handler live here.</param>
/// <param name="HorseModel">The horse's body with its renderer (receives the skin); it carries the clip player and is the
/// player's playerFBX, with the legs, neck, head, tail, saddle and rider below it.</param>
/// <param name="Jockey">The rider, with a renderer.</param>
/// <param name="Hat">The rider's hat, with a renderer.</param>
/// <param name="Clips">The clip player with "Run", "RunMagnet", "Jump", "Flying", "DeathOne", "DeathTwo".</param>
/// <param name="Camera">The main camera object, following the horse.</param>
/// <param name="Swipe">The run's gesture recogniser.</param>
/// <param name="Follow">The camera's follow script.</param>
/// <param name="PowerManager">The power-up flags, on the horse.</param>
/// <param name="AnimationController">Chooses the running clip; on the model. Its galloping sound is the scene's to set.</param>
/// <param name="Dust">"DustParticle" under the hooves; off until the run starts.</param>
/// <param name="Wings">The wings shown during the jet pack (inactive).</param>
/// <param name="MagnetObject">Shown while the magnet is on.</param>
/// <param name="JetPackObject">The rider's jet pack, shown while it is on.</param>
/// <param name="SavePowerObject">The shield bubble, shown while the save power is on.</param>
/// <param name="Materials">The horse's and rider's visible and see-through materials.</param>
/// <param name="Skins">The three horse skins, for horses 1, 2 and 3.</param>
public sealed record PlayerRig(
    SceneObject Horse,
    SceneObject HorseModel,
    SceneObject Jockey,
    SceneObject Hat,
    ClipPlayer Clips,
    PlayerScript Player,
    SceneObject Camera,
    SwipeControl Swipe,
    CameraFollowScript Follow,
    PlayerPowerManager PowerManager,
    PlayerAnimationController AnimationController,
    SceneObject Dust,
    SceneObject Wings,
    SceneObject MagnetObject,
    SceneObject JetPackObject,
    SceneObject SavePowerObject,
    HorseMaterials Materials,
    Texture[] Skins);

/// <summary>Builds the horse, rider and follow camera into the run scene.</summary>
public static class PlayerSetup
{
    /// <summary>Lane x positions used when the scene has not set its own.</summary>
    public static readonly float[] DefaultLanes = [-5f, 0f, 5f];

    /// <summary>Where the camera sits relative to the horse, and the point ahead of the horse it looks at.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 8f, -15f);
    public static readonly Vector3 CameraLookAhead = new(0f, 2f, 12f);

    public static PlayerRig AddTo(Scene scene, GameManager manager) => AddTo(scene, manager, Vector3.Zero);

    /// <summary>Builds everything with the horse standing at <paramref name="start"/> (its hooves' height).</summary>
    public static PlayerRig AddTo(Scene scene, GameManager manager, Vector3 start)
    {
        var skins = HorseSkins.Create();
        var materials = Content.HorseModel.CreateMaterials();

        var horse = scene.Create("HorseNew");
        horse.Position = start;
        var controller = horse.AddComponent<CharacterController>();
        // Covers horse and rider. The step climbs a ramp rising 5.5 over 20 at the fastest forward speed of a
        // frame (the jet pack's 100 units per second times the top time scale 1.4 gives a rise of 0.64).
        controller.Center = new Vector3(0f, 1.7f, 0f);
        controller.Size = new Vector3(1.4f, 3.4f, 3.0f);
        controller.StepOffset = 1.0f;

        var model = Content.HorseModel.Build(scene, horse, materials);
        var look = model.Horse.AddComponent<ModelPartLook>();
        look.lead = model.Horse.GetComponent<MeshRenderer>();
        look.parts.AddRange(model.HorseParts);
        var riderLook = model.Horse.AddComponent<ModelPartLook>();
        riderLook.lead = model.Jockey.GetComponent<MeshRenderer>();
        riderLook.parts.AddRange(model.JockeyParts);
        var animation = model.Horse.AddComponent<PlayerAnimationController>();

        var dust = scene.Create("DustParticle", horse);
        dust.LocalPosition = new Vector3(0f, 0.15f, -0.9f);
        var fx = dust.AddComponent<ParticleEffect>();
        fx.Rate = 45f;
        fx.Lifetime = 0.35f;
        fx.Speed = 2.5f;
        fx.Spread = 0.7f;
        fx.Direction = Vector3.Normalize(new Vector3(0f, 0.7f, -0.4f));
        fx.Gravity = new Vector3(0f, -1.5f, 0f);
        fx.StartSize = 0.55f;
        fx.EndSize = 1.5f;
        fx.StartColor = Color.FromHex(0xC9A77C).WithAlpha(0.7f);
        fx.EndColor = Color.FromHex(0xD9C3A0).WithAlpha(0f);
        dust.SetActive(false);

        var magnet = MagnetObject(scene, horse);
        var shield = ShieldObject(scene, horse);

        var power = horse.AddComponent<PlayerPowerManager>();
        var player = horse.AddComponent<PlayerScript>();
        player.controller = controller;
        player.playerFBX = model.Horse;
        player.DustParticle = dust;
        player.WingsDeactive = model.Wings;
        player.magnetObject = magnet;
        player.jetPackObject = model.JetPack;
        player.savePowerObject = shield;
        var swipe = horse.AddComponent<SwipeControl>();
        PlayerContacts.AddTo(scene, horse);

        var camera = scene.Create("Main Camera");
        camera.Position = start + CameraOffset;
        camera.LookAt(start + CameraLookAhead);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        scene.MainCamera ??= cam;
        var follow = camera.AddComponent<CameraFollowScript>();
        follow.target = horse;

        // The horse brings its own skins and materials; the manager applies them when it is created.
        manager.Horse = model.Horse;
        manager.jockey = model.Jockey;
        manager.hat = model.Hat;
        manager.horseMat = materials.Horse;
        manager.jockeyMat = materials.Jockey;
        manager.invisibleHorseMat = materials.InvisibleHorse;
        manager.horseTexure = skins;
        if (manager.lanePositions.Length == 0)
        {
            manager.lanePositions = [.. DefaultLanes];
        }

        return new PlayerRig(horse, model.Horse, model.Jockey, model.Hat, model.Clips, player, camera, swipe, follow,
            power, animation, dust, model.Wings, magnet, model.JetPack, shield, materials, skins);
    }

    /// <summary>A horseshoe magnet floating over the rider.</summary>
    private static SceneObject MagnetObject(Scene scene, SceneObject horse)
    {
        var obj = scene.Create("Magnet", horse);
        obj.LocalPosition = new Vector3(0f, 4.7f, 0.2f);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = PowerProps.MagnetMesh();
        renderer.SharedMaterial = PowerProps.MagnetMaterial();
        return obj;
    }

    /// <summary>The see-through bubble of the save power.</summary>
    private static SceneObject ShieldObject(Scene scene, SceneObject horse)
    {
        var obj = scene.Create("SavePower", horse);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = PowerProps.ShieldMesh();
        renderer.SharedMaterial = PowerProps.ShieldMaterial();
        return obj;
    }
}
