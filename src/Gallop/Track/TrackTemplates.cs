using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;

namespace Gallop.Track;

/// <summary>
/// The track's templates. Origins sit on the ground at the near end of each object (the end the horse meets
/// first), so a slot's position is where its obstacle begins. Heights the player's moves depend on:
/// trains and roofs 5.5 (a jump rises about 5.1, so trains are climbed by the slanted train, not jumped);
/// fatal and side triggers stop below the roof, so a horse running on the roofs touches none of them;
/// the small barricade is 2 high; the large barricade's trigger starts 1.2 above the ground.
/// </summary>
public static class TrackTemplates
{
    /// <summary>Top of the fatal and side triggers of trains: below the roof (5.5) the horse runs on.</summary>
    public const float TriggerTop = 5.3f;

    /// <summary>Lowest point of the large barricade's trigger: a running horse reaches it, a rolling one ducks under.</summary>
    public const float LargeBarigadeClearance = 1.2f;

    public static Template Platform { get; } = new("Platform", BuildPlatform);
    // The obstacles draw the mesh of their row in the obstacle table.
    public static Template RedTrain { get; } = new("Red Train", s => BuildTrain(s, "Red Train", ObstacleKinds.RedTrain));
    public static Template GreenTrain { get; } = new("Green Train", s => BuildTrain(s, "Green Train", ObstacleKinds.GreenTrain));
    public static Template SlantTrain { get; } = new("Slant Train", BuildSlantTrain);
    public static Template SmallBarigade { get; } = new("Small Barigade", BuildSmallBarigade);
    public static Template LargeBarigade { get; } = new("Large Barigade", BuildLargeBarigade);
    public static Template Coin { get; } = new("Coin", BuildCoin);
    public static Template MagnetPower => Gallop.Track.PowerUps.Magnet.Template;
    public static Template JetPackPower => Gallop.Track.PowerUps.JetPack.Template;
    public static Template SavePower => Gallop.Track.PowerUps.SavePower.Template;

    /// <summary>The pick-ups of the power-up table, in its order.</summary>
    public static IReadOnlyList<Template> PowerUps { get; } = [.. Gallop.Track.PowerUps.All.Select(static p => p.Template)];

    private static SceneObject BuildPlatform(Scene scene)
    {
        var root = scene.Create("Platform");
        AddLook(root, TrackArt.Platform, Lit);
        // The scene's track material takes the run's bend from here too; everything drawn with it bends alike.
        root.AddComponent<SetShaderOffsets>();
        PlatformScenery.AddTo(scene, root);
        // The ground of all three lanes, its top at y = 0.
        var ground = root.AddComponent<BoxCollider>();
        ground.Center = new Vector3(0f, -0.5f, TrackArt.PlatformLength / 2f);
        ground.Size = new Vector3(18f, 1f, TrackArt.PlatformLength);
        scene.Create(PlatformManager.SpawnPointName, root).LocalPosition = new Vector3(0f, 0f, TrackArt.PlatformLength);
        // The passed marker sits at the far end: a platform moves only once all of it is behind the camera.
        var marker = scene.Create("Passed Marker", root);
        marker.LocalPosition = new Vector3(0f, 0f, TrackArt.PlatformLength);
        marker.AddComponent<DestroyPointOnPlatform>();
        return root;
    }

    private static SceneObject BuildTrain(Scene scene, string name, ObstacleKind kind)
    {
        var root = scene.Create(name);
        AddLook(root, kind.Mesh, Lit);
        AddCues(root, kind);
        var body = root.AddComponent<BoxCollider>();
        body.Center = new Vector3(0f, TrackArt.TrainHeight / 2f, TrackArt.TrainLength / 2f);
        body.Size = new Vector3(TrackArt.TrainWidth, TrackArt.TrainHeight, TrackArt.TrainLength);
        AddTrigger(scene, root, Tags.Train, Tags.Train, new Vector3(0f, TriggerTop / 2f, 0.5f), new Vector3(TrackArt.TrainWidth, TriggerTop, 1f));
        AddSides(scene, root, 1.25f, TrackArt.TrainLength - 0.25f, TriggerTop - 0.3f);
        AddCleanUp(root, TrackArt.TrainLength + 1f);
        return root;
    }

    private static SceneObject BuildSlantTrain(Scene scene)
    {
        var root = scene.Create("Slant Train");
        AddLook(root, ObstacleKinds.SlantTrain.Mesh, Lit);
        AddCues(root, ObstacleKinds.SlantTrain);
        // The slope tops out a few units before the far end: the horse's middle is on the flat deck by the time its
        // front meets the next car, so it reaches that car's roof clear of its front trigger.
        var ramp = root.AddComponent<BoxCollider>();
        ramp.Shape = SurfaceShape.RampAlongZ;
        ramp.Center = new Vector3(0f, TrackArt.TrainHeight / 2f, TrackArt.SlopeLength / 2f);
        ramp.Size = new Vector3(TrackArt.TrainWidth, TrackArt.TrainHeight, TrackArt.SlopeLength);
        var deck = root.AddComponent<BoxCollider>();
        deck.Center = new Vector3(0f, TrackArt.TrainHeight / 2f, (TrackArt.SlopeLength + TrackArt.TrainLength) / 2f);
        deck.Size = new Vector3(TrackArt.TrainWidth, TrackArt.TrainHeight, TrackArt.TrainLength - TrackArt.SlopeLength);
        // Low sides only: the near end is flat enough to ride onto, and a horse on a neighbouring roof may cross over
        // the high end.
        AddSides(scene, root, 4.25f, TrackArt.TrainLength - 0.25f, 2.5f);
        AddCleanUp(root, TrackArt.TrainLength + 1f);
        return root;
    }

    private static SceneObject BuildSmallBarigade(Scene scene)
    {
        var root = scene.Create("Small Barigade");
        root.Tag = Tags.SmallBarigade;
        AddLook(root, ObstacleKinds.SmallBarigade.Mesh, Lit);
        AddCues(root, ObstacleKinds.SmallBarigade);
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 1f, 0.3f);
        box.Size = new Vector3(3.4f, 2f, 0.6f);
        AddCleanUp(root, 1f);
        return root;
    }

    private static SceneObject BuildLargeBarigade(Scene scene)
    {
        var root = scene.Create("Large Barigade");
        root.Tag = Tags.LargeBarigade;
        AddLook(root, ObstacleKinds.LargeBarigade.Mesh, Lit);
        AddCues(root, ObstacleKinds.LargeBarigade);
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        const float top = 6f;
        box.Center = new Vector3(0f, (LargeBarigadeClearance + top) / 2f, 0.3f);
        box.Size = new Vector3(3.4f, top - LargeBarigadeClearance, 0.6f);
        AddCleanUp(root, 1f);
        return root;
    }

    private static SceneObject BuildCoin(Scene scene)
    {
        var root = scene.Create("Coin");
        root.Tag = Tags.Coin;
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 1.2f, 0f);
        box.Size = new Vector3(1.6f, 2.4f, 1.6f);
        var visual = scene.Create("coinRenderer", root);
        visual.LocalPosition = new Vector3(0f, 1.2f, 0f);
        AddLook(visual, TrackArt.Coin, Lit);
        root.AddComponent<CoinScript>().coinRenderer = visual;
        AddCleanUp(root, 1f);
        return root;
    }

    /// <summary>A power-up's pick-up: a glowing, spinning mesh in a trigger, cleaned up behind the camera.</summary>
    internal static SceneObject BuildPowerUp(Scene scene, string name, string tag, Mesh mesh)
    {
        var root = scene.Create(name);
        root.Tag = tag;
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 1.7f, 0f);
        box.Size = new Vector3(2.6f, 3.4f, 2.6f);
        var visual = scene.Create("Visual", root);
        visual.LocalPosition = new Vector3(0f, 1.8f, 0f);
        AddLook(visual, mesh, Glow);
        visual.AddComponent<PickupSpin>();
        scene.Create("Clean Up", root).AddComponent<DestroyPowerUp>();
        return root;
    }

    private static void AddLook(SceneObject obj, Mesh mesh, Func<TrackMaterials, Material> material)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material(TrackMaterials.Of(obj.Scene));
    }

    /// <summary>The kind's lane marker ahead of its near end and, for a kind that has one, its warning sign.</summary>
    private static void AddCues(SceneObject root, ObstacleKind kind)
    {
        var materials = TrackMaterials.Of(root.Scene);
        var marker = root.Scene.Create(CueArt.LaneMarkerName, root);
        var look = marker.AddComponent<MeshRenderer>();
        look.Mesh = CueArt.LaneMarker;
        look.SharedMaterial = materials.Cue(kind.Cue);
        if (kind.Warning is { } sign)
        {
            var warning = root.Scene.Create(CueArt.WarningName, root);
            var r = warning.AddComponent<MeshRenderer>();
            r.Mesh = sign;
            r.SharedMaterial = materials.Warning;
        }
    }

    private static Material Lit(TrackMaterials m) => m.Lit;

    private static Material Glow(TrackMaterials m) => m.Glow;

    private static void AddTrigger(Scene scene, SceneObject root, string name, string tag, Vector3 center, Vector3 size)
    {
        var o = scene.Create(name, root);
        o.Tag = tag;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = center;
        box.Size = size;
    }

    /// <summary>Triggers along both long sides, just inside the body: a horse changing lane into the obstacle is sent
    /// back as soon as it would overlap the car, and one that has cleared it by the time it passes is left alone.</summary>
    private static void AddSides(Scene scene, SceneObject root, float z0, float z1, float top)
    {
        const float thickness = 0.3f;
        const float x = TrackArt.TrainWidth / 2f - thickness / 2f;
        for (var sign = -1f; sign <= 1f; sign += 2f)
        {
            AddTrigger(scene, root, Tags.SideCollider, Tags.SideCollider,
                new Vector3(x * sign, top / 2f, (z0 + z1) / 2f), new Vector3(thickness, top, z1 - z0));
        }
    }

    /// <summary>The behind-camera clean-up on a direct child, at the object's far end.</summary>
    private static void AddCleanUp(SceneObject root, float z)
    {
        var o = root.Scene.Create("Clean Up", root);
        o.LocalPosition = new Vector3(0f, 0f, z);
        o.AddComponent<DestroyObstacle>();
    }
}
