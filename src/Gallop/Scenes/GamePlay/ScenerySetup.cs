using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Track;

namespace Gallop.Scenes;

/// <summary>
/// The far scenery of the run scene, around the view: clouds with balloons drifting on the wind and a train passing
/// on a far line. (Each platform brings its own moving parts: <see cref="PlatformScenery"/>.)
/// </summary>
public static class ScenerySetup
{
    private const float FarLineX = 62f;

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
        // Its own material, tinted: it draws with the boards and takes the scene's bend.
        var farTrain = new Material("Far Train", SceneryArt.FarTrainColor);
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
            Look(car, SceneryArt.Board, farTrain);
            car.AddComponent<SetShaderOffsets>();
        }
    }

    private static MeshRenderer Look(SceneObject obj, Mesh mesh, Material material)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }
}
