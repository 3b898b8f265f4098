using Gallop.Engine.Scenes;

namespace Gallop.Track;

/// <summary>A platform's "passed" marker: once a second, a marker strictly behind the camera sends its platform to
/// the front of the chain.</summary>
public sealed class DestroyPointOnPlatform : Component
{
    protected override void OnFirstFrame() => CallRepeating(nameof(CheckForCameraPosition), 1f, 1f);

    public void CheckForCameraPosition()
    {
        var cam = Scene.MainCamera;
        if (cam is not null && Obj.Position.Z < cam.Obj.Position.Z)
        {
            PlatformManager.instance!.RePosition(Obj.Parent!);
        }
    }
}
