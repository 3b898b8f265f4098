using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;

namespace Gallop.Track;

/// <summary>
/// The moving parts every platform carries, so they come round again with it: signal arms, a hanging sign and a
/// crossing barrier that swing, a windmill and a weather vane that turn, and a flock of birds that crosses high
/// over the track now and then, always from the same side. Their posts and towers are in the platform's mesh.
/// </summary>
public static class PlatformScenery
{
    /// <summary>The moving parts of one platform, children of its root.</summary>
    public static void AddTo(Scene scene, SceneObject platform)
    {
        var materials = TrackMaterials.Of(scene);
        // Signal arms: a blade beside the lamp head that drops and rises again.
        Swing(scene, platform, "Signal Arm", SceneryArt.SignalRight + new Vector3(0.2f, 0f, 0f), new Vector3(2.2f, 0.35f, 0.12f),
            Quaternion.Identity, angle: 90f, distance: 0.6f, speed: 1.2f);
        Swing(scene, platform, "Signal Arm", SceneryArt.SignalLeft + new Vector3(-0.2f, 0f, 0f), new Vector3(2.2f, 0.35f, 0.12f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), angle: 90f, distance: 0.6f, speed: 1.2f);
        // A sign hanging from its bracket, swaying along the track.
        Swing(scene, platform, "Hanging Sign", SceneryArt.SignBracket + new Vector3(0f, -0.6f, 0.8f), new Vector3(1.6f, 1.1f, 0.1f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), angle: 0f, distance: 0.3f, speed: 0.8f);
        // The crossing barrier lifts and lowers over the side road.
        Swing(scene, platform, "Crossing Barrier", SceneryArt.BarrierPost + new Vector3(0.3f, 1.2f, 0f), new Vector3(7f, 0.3f, 0.25f),
            Quaternion.Identity, angle: 90f, distance: 1.1f, speed: 1.5f);
        // Birds cross high over the track again and again, always from the same side.
        var birds = scene.Create("Birds", platform);
        birds.LocalPosition = new Vector3(0f, 19f, 64f);
        var birdLook = Look(birds, SceneryArt.Birds, materials.Glow);
        birdLook.Obj.AddComponent<SetShaderOffsets>();
        var flight = birds.AddComponent<TranslationScript>();
        flight.translate = true;
        flight.angle = 0f;
        flight.distance = 45f;
        flight.speed = 60f;
        flight.startFromBeginning = true;

        // A windmill: four blades on one hub that spins about its axis.
        Windmill(scene, platform, SceneryArt.Windmill, -1.8f);
        // The weather vane: an arrow and its tail on one hub that turns about the pole (the hub's z is up).
        var vane = scene.Create("Weather Vane", platform);
        vane.LocalPosition = SceneryArt.VanePole;
        vane.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var turn = vane.AddComponent<RotationScript>();
        turn.rotate = true;
        turn.speed = 1.5f;
        for (var i = 0; i < 2; i++)
        {
            var part = scene.Create(i == 0 ? "Vane Arrow" : "Vane Tail", vane);
            part.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI);
            part.LocalScale = i == 0 ? new Vector3(1.8f, 0.3f, 0.06f) : new Vector3(1.1f, 0.7f, 0.06f);
            Look(part, SceneryArt.Board, materials.Lit);
        }
    }

    /// <summary>Four blades on one hub; the hub spins about its own axis, which points along the track.</summary>
    private static void Windmill(Scene scene, SceneObject platform, Vector3 hub, float speed)
    {
        var rotor = scene.Create("Windmill", platform);
        rotor.LocalPosition = hub;
        var spin = rotor.AddComponent<RotationScript>();
        spin.rotate = true;
        spin.speed = speed;
        for (var i = 0; i < 4; i++)
        {
            var blade = scene.Create("Windmill Blade", rotor);
            blade.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 2f + 0.4f);
            blade.LocalScale = new Vector3(9f, 1.5f, 0.2f);
            Look(blade, SceneryArt.Board, TrackMaterials.Of(scene).Lit);
        }
    }

    private static void Swing(Scene scene, SceneObject platform, string name, Vector3 at, Vector3 size, Quaternion rotation,
        float angle, float distance, float speed)
    {
        var o = scene.Create(name, platform);
        o.LocalPosition = at;
        o.LocalRotation = rotation;
        o.LocalScale = size;
        Look(o, SceneryArt.Board, TrackMaterials.Of(scene).Lit);
        var swing = o.AddComponent<TranslationScript>();
        swing.translate = true;
        swing.angle = angle;
        swing.distance = distance;
        swing.speed = speed;
    }

    private static MeshRenderer Look(SceneObject obj, Mesh mesh, Material material)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }
}
