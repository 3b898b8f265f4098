using System.Numerics;
using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Run;

namespace Gallop.Track;

/// <summary>Lays the track of the run scene.</summary>
public static class TrackSetup
{
    public static void AddTo(Scene scene, GameManager manager)
    {
        // A long straight floor to run on.
        var floor = scene.Create("Track");
        floor.Position = new Vector3(0, -0.5f, 2000);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(16, 1, 4200);
        var r = floor.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Box("track", new Vector3(16, 1, 4200));
        r.SharedMaterial = new Material("track", Color.FromHex(0x8A6B4A));
        _ = manager;
    }
}
