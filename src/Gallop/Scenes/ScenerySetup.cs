using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Track;

namespace Gallop.Scenes;

/// <summary>
/// Places the living scenery: on every platform (so it comes round again with the platform) signal arms, a
/// hanging sign, a crossing barrier, a windmill, a weather vane and a flock of birds; around the view, clouds
/// with balloons drifting on the wind and a train passing on a far line.
/// </summary>
public static class ScenerySetup
{
    private const float FarLineX = 62f;

    /// <summary>The moving parts of one platform, children of its root.</summary>
    public static void AddToPlatform(Scene scene, SceneObject platform)
    {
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
        var birdLook = Look(birds, SceneryArt.Birds, TrackArt.Glow);
        birdLook.Obj.AddComponent<SetShaderOffsets>();
        var flight = birds.AddComponent<TranslationScript>();
        flight.translate = true;
        flight.angle = 0f;
        flight.distance = 45f;
        flight.speed = 60f;
        flight.startFromBeginning = true;

        // A windmill: four blades on one hub, each spinning about the hub's axis.
        Windmill(scene, platform, SceneryArt.Windmill, -1.8f);
        // The weather vane's arrow and tail, turning about the pole (the arrow's z is up).
        var vaneAt = SceneryArt.VanePole;
        var up = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        for (var i = 0; i < 2; i++)
        {
            var part = scene.Create("Weather Vane", platform);
            part.LocalPosition = vaneAt;
            part.LocalRotation = up * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI);
            part.LocalScale = i == 0 ? new Vector3(1.8f, 0.3f, 0.06f) : new Vector3(1.1f, 0.7f, 0.06f);
            Look(part, SceneryArt.Board, TrackArt.Lit);
            var spin = part.AddComponent<RotationScript>();
            spin.rotate = true;
            spin.speed = 1.5f;
        }
    }

    /// <summary>Far scenery that stays around the view: drifting clouds with balloons, and a passing train.</summary>
    public static void AddSky(Scene scene)
    {
        var rig = scene.Create("Far Scenery");
        rig.AddComponent<FollowCameraZ>();
        Vector3[] clouds = [new(-160, 92, 260), new(-40, 104, 320), new(70, 86, 210), new(190, 98, 300), new(-230, 80, 180), new(260, 90, 230)];
        for (var i = 0; i < clouds.Length; i++)
        {
            var cloud = scene.Create("Cloud", rig);
            cloud.LocalPosition = clouds[i];
            cloud.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.9f);
            cloud.LocalScale = new Vector3(1f + (i % 3) * 0.25f);
            Look(cloud, SceneryArt.SkyPiece, SceneryArt.Sky);
            var drift = cloud.AddComponent<SimpleTranslation>();
            drift.direction = new Vector3(1f, 0f, 0.05f);
            drift.speed = 3f + (i % 3);
            var wrap = cloud.AddComponent<DriftWrap>();
            wrap.min = new Vector3(-320f, 0f, 150f);
            wrap.max = new Vector3(320f, 0f, 340f);
        }

        // Four cars on a far line beyond the houses to the right, seen between them, running the other way; the
        // horse overtakes them and they come round again at the far end. They bend with the track.
        var train = scene.Create("Distant Train", rig);
        train.LocalPosition = new Vector3(FarLineX, 0f, 380f);
        var drive = train.AddComponent<SimpleTranslation>();
        drive.direction = new Vector3(0f, 0f, -1f);
        drive.speed = 18f;
        var loop = train.AddComponent<DriftWrap>();
        loop.min = new Vector3(0f, 0f, -80f);
        loop.max = new Vector3(0f, 0f, 420f);
        for (var i = 0; i < 4; i++)
        {
            var car = scene.Create("Train Car", train);
            car.LocalPosition = new Vector3(0f, 2.6f, i * 18.8f);
            car.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
            car.LocalScale = new Vector3(18f, 4.4f, 3.4f);
            Look(car, SceneryArt.Board, SceneryArt.FarTrain);
            car.AddComponent<SetShaderOffsets>();
        }
    }

    private static void Windmill(Scene scene, SceneObject platform, Vector3 hub, float speed)
    {
        for (var i = 0; i < 4; i++)
        {
            var blade = scene.Create("Windmill Blade", platform);
            blade.LocalPosition = hub;
            blade.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 2f + 0.4f);
            blade.LocalScale = new Vector3(9f, 1.5f, 0.2f);
            Look(blade, SceneryArt.Board, TrackArt.Lit);
            var spin = blade.AddComponent<RotationScript>();
            spin.rotate = true;
            spin.speed = speed;
        }
    }

    private static void Swing(Scene scene, SceneObject platform, string name, Vector3 at, Vector3 size, Quaternion rotation,
        float angle, float distance, float speed)
    {
        var o = scene.Create(name, platform);
        o.LocalPosition = at;
        o.LocalRotation = rotation;
        o.LocalScale = size;
        Look(o, SceneryArt.Board, TrackArt.Lit);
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
