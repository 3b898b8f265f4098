using Gallop.Engine.Scenes;

namespace Gallop.Scenes;

public static class HorseSelectionScene
{
    public static void Build(Scene scene)
    {
        var camera = scene.Create("Main Camera");
        camera.AddComponent<Gallop.Engine.Rendering.Camera>();
    }
}
