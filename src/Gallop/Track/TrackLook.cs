using Gallop.Content;
using Gallop.Engine.Scenes;
using Gallop.Run;

namespace Gallop.Track;

/// <summary>Hands the run's curve amount to the scene's track materials at the scene's first frame, so everything
/// on the track bends the same way.</summary>
public sealed class TrackLook : Component
{
    protected override void OnFirstFrame()
    {
        var manager = GameManager.instance;
        if (manager is not null)
        {
            TrackMaterials.Of(Scene).ApplyCurve(manager.platformCurveAmount);
        }
    }
}
