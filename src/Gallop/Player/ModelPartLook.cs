using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;

namespace Gallop.Player;

/// <summary>
/// Gives the parts of a model (legs, head, tail, the rider's arms) the look of its lead renderer: the same drawn
/// material and the same visibility. Whatever changes the lead (the skin, a see-through power, hiding) reaches the
/// whole model without knowing its parts.
/// </summary>
public sealed class ModelPartLook : Component
{
    public MeshRenderer? lead;
    public List<MeshRenderer> parts = [];

    protected override void OnFirstFrame() => Apply();

    protected override void OnLateFrame() => Apply();

    private void Apply()
    {
        if (lead is null)
        {
            return;
        }
        var material = lead.DrawnMaterial;
        var visible = lead.Visible && lead.Enabled;
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (part.DrawnMaterial != material)
            {
                part.SharedMaterial = material;
            }
            part.Visible = visible;
        }
    }
}
