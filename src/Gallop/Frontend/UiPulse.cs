using Gallop.Engine.Scenes;
using Gallop.Engine.UI;

namespace Gallop.Frontend;

/// <summary>Makes a text breathe (size and brightness) to draw the eye, in real time so a pause does not freeze it.</summary>
public sealed class UiPulse : Component
{
    public float Amount = 0.08f;
    public float Speed = 2.2f;

    private UiText? text;
    private float baseSize;

    protected override void OnCreate()
    {
        text = GetComponent<UiText>();
        baseSize = text?.FontSize ?? 0f;
    }

    protected override void OnFrame()
    {
        if (text is null)
        {
            return;
        }
        var k = MathF.Sin((float)Time.UnscaledTime * Speed * MathF.PI);
        text.FontSize = baseSize * (1f + Amount * k);
        text.Color = text.Color with { A = 0.85f + 0.15f * k };
    }
}
