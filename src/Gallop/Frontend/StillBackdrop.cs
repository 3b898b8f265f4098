using Gallop.Engine.Scenes;

namespace Gallop.Frontend;

/// <summary>Tells the host, every frame, that this screen's painted backdrop (its screen layers below 0, over an
/// empty 3D view) does not change, so it may be drawn once and shown again under the live controls.</summary>
public sealed class StillBackdrop : Component
{
    protected override void OnLateFrame() => World.Window.SceneStill = true;

    protected override void OnDestroyed() => World.Window.SceneStill = false;
}
