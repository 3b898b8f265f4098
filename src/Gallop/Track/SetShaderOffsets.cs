using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Run;

namespace Gallop.Track;

/// <summary>Hands the run's curve amount to the shared material of its object's renderer at its first frame;
/// everything drawn with that material then bends the same way.</summary>
public sealed class SetShaderOffsets : Component
{
    public const string Property = "_QOffset";

    protected override void OnFirstFrame()
    {
        var material = GetComponent<MeshRenderer>()?.SharedMaterial;
        var manager = GameManager.instance;
        if (material is not null && manager is not null)
        {
            material.SetVector(Property, manager.platformCurveAmount);
        }
    }
}
