using Gallop.Engine.Scenes;

namespace Gallop.Track;

/// <summary>
/// On a direct child of a pooled track object: once the child is behind the camera its parent is deactivated,
/// which hands it back to its pool. The check is armed on every activation; deactivation ends it, so a reused
/// object never carries more than one.
/// </summary>
public sealed class DestroyObstacle : Component
{
    protected override void OnEnabled()
    {
        CancelCall(nameof(CheckForCameraPosition));
        CallRepeating(nameof(CheckForCameraPosition), 1f, 1f);
    }

    public void CheckForCameraPosition()
    {
        var cam = Scene.MainCamera;
        if (cam is not null && Obj.Position.Z < cam.Obj.Position.Z)
        {
            (Obj.Parent ?? Obj).SetActive(false);
        }
    }
}
