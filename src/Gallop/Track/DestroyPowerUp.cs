using Gallop.Engine.Scenes;

namespace Gallop.Track;

/// <summary>On a direct child of a power-up: a missed power-up is destroyed once it is behind the camera, and the
/// spawner is free again.</summary>
public sealed class DestroyPowerUp : Component
{
    protected override void OnFirstFrame() => CallRepeating(nameof(CheckForCameraPosition), 1f, 1f);

    public void CheckForCameraPosition()
    {
        var cam = Scene.MainCamera;
        if (cam is null || !(Obj.Position.Z < cam.Obj.Position.Z))
        {
            return;
        }
        var generator = PowerUpGenerator.instance;
        if (generator is not null)
        {
            generator.isPowerOnScreen = false;
        }
        Scene.Destroy(Obj.Parent ?? Obj);
    }
}
