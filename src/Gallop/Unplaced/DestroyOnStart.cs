using Gallop.Engine.Scenes;

namespace Gallop.Unplaced;

/// <summary>Removes its object as soon as it is created (editor-only helpers in a scene).</summary>
public sealed class DestroyOnStart : Component
{
    protected override void OnCreate() => Scene.Destroy(Obj);
}
