using System.Numerics;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;

namespace Gallop.Frontend;

/// <summary>Moves a screen element slowly to the right and brings it back in from the left edge.</summary>
public sealed class Drift : Component
{
    public float Speed = 10f;

    private UiElement? element;

    protected override void OnCreate() => element = GetComponent<UiElement>();

    protected override void OnFrame()
    {
        if (element is null)
        {
            return;
        }
        var o = element.Offset;
        o.X += Speed * Time.UnscaledDeltaTime;
        // Anchored at the top centre: wrap a little beyond either edge of the widest window.
        if (o.X > 1200f)
        {
            o.X = -1200f;
        }
        element.Offset = new Vector2(o.X, o.Y);
    }
}
