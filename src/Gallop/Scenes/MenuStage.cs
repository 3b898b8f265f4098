using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Frontend;
using Gallop.Progression;

namespace Gallop.Scenes;

/// <summary>The main menu's backdrop: a sunny meadow in 3D with the selected horse and its rider galloping on the
/// track to the right of the menu, seen from the side. The sky is the camera's; sun and clouds are screen art.</summary>
internal static class MenuStage
{
    private static readonly Color Sky = Color.FromHex(0x8CCBF2);

    public static void Build(Scene scene)
    {
        var cameraObj = scene.Create("Main Camera");
        cameraObj.Position = new Vector3(0f, 3.2f, -16f);
        cameraObj.LookAt(new Vector3(0f, 3.0f, 0f));
        var camera = cameraObj.AddComponent<Camera>();
        camera.Background = Sky;
        camera.FieldOfView = 45f;
        // A narrow window sees as much of the track's width as a 16:9 one, so the horse beside the buttons stays whole.
        var width = cameraObj.AddComponent<KeepWidth>();
        width.camera = camera;
        width.fieldOfView = camera.FieldOfView;
        scene.Lighting.FogColor = Sky;
        scene.Lighting.FogStart = 90f;
        scene.Lighting.FogEnd = 320f;

        Block(scene, "Meadow", new Vector3(0f, -0.5f, 60f), new Vector3(400f, 1f, 160f), Color.FromHex(0x3E9440));
        Block(scene, "Track", new Vector3(0f, 0.02f, 0f), new Vector3(400f, 0.05f, 3.2f), Color.FromHex(0xB98A5A));
        Block(scene, "TrackEdge", new Vector3(0f, 0.03f, -1.75f), new Vector3(400f, 0.06f, 0.3f), Color.FromHex(0xF2EEE4));
        Block(scene, "TrackEdge", new Vector3(0f, 0.03f, 1.75f), new Vector3(400f, 0.06f, 0.3f), Color.FromHex(0xF2EEE4));
        Block(scene, "Rail", new Vector3(0f, 1.1f, 3.4f), new Vector3(400f, 0.18f, 0.18f), Color.White);
        // One mesh and one material for every post: they draw together.
        var postMesh = Meshes.Box("Post", new Vector3(0.22f, 1.2f, 0.22f));
        var postMaterial = new Material("Post", Color.White);
        for (var x = -40; x <= 40; x += 4)
        {
            var post = scene.Create("Post");
            post.Position = new Vector3(x, 0.6f, 3.4f);
            var r = post.AddComponent<MeshRenderer>();
            r.Mesh = postMesh;
            r.SharedMaterial = postMaterial;
        }
        var hillMesh = Meshes.Sphere("hill", 1f, 10, 18);
        Hill(scene, hillMesh, new Vector3(-70f, -22f, 150f), 55f, Color.FromHex(0x4E9E4A));
        Hill(scene, hillMesh, new Vector3(60f, -30f, 170f), 70f, Color.FromHex(0x478F44));
        Hill(scene, hillMesh, new Vector3(-10f, -40f, 200f), 75f, Color.FromHex(0x56A851));

        // Right of the menu's buttons, facing right, legs at full stretch.
        var horse = scene.Create("MenuHorse");
        horse.Position = new Vector3(-6.6f, 0f, 0f);
        horse.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var materials = HorseModel.CreateMaterials();
        // Only the selected horse's skin is made: the menu is the first screen, and its build races the window.
        materials.Horse.MainTexture = scene.World.Prefs.ReadInt(PrefKeys.SelectedHorse, 1) switch
        {
            2 => HorseSkins.BlackWithBlaze(),
            3 => HorseSkins.DappledGrey(),
            _ => HorseSkins.Chestnut(),
        };
        var model = HorseModel.Build(scene, horse, materials);
        horse.AddComponent<MenuGallop>().Clips = model.Clips;
    }

    private static void Block(Scene scene, string name, Vector3 at, Vector3 size, Color color)
    {
        var o = scene.Create(name);
        o.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Box(name, size);
        r.SharedMaterial = new Material(name, color);
    }

    private static void Hill(Scene scene, Mesh mesh, Vector3 at, float radius, Color color)
    {
        var o = scene.Create("Hill");
        o.Position = at;
        o.LocalScale = new Vector3(1.6f, 0.6f, 1f) * radius;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material("hill", color);
    }
}
