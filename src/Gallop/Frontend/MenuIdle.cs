using Gallop.Engine.Input;
using Gallop.Engine.Records;
using Gallop.Engine.Scenes;
using Gallop.Engine.Services;

namespace Gallop.Frontend;

/// <summary>After half a minute on the menu with no input and no dialog open, asks for the demo: the computer rides a
/// fresh track until any input brings the menu back as it was.</summary>
public sealed class MenuIdle : Component
{
    public float IdleSeconds = 30f;

    private double idle;
    private System.Numerics.Vector2 lastPointer;

    /// <summary>Seconds without input so far.</summary>
    public double Idle => idle;

    protected override void OnFrame()
    {
        var input = Input;
        var moved = input.PointerPosition != lastPointer;
        lastPointer = input.PointerPosition;
        if (moved || Touched(input) || DialogOpen())
        {
            idle = 0;
            return;
        }
        idle += Time.UnscaledDeltaTime;
        if (idle >= IdleSeconds)
        {
            idle = 0;
            World.Shows.Ask(new ShowRequest(ShowKind.Demo));
        }
    }

    private static bool Touched(InputState input)
    {
        if (input.RawPointerPressed || input.RawPointerHeld || input.Stick != input.PreviousStick || !input.WindowFocused)
        {
            return true;
        }
        for (var k = Key.Left; k <= Key.Tab; k++)
        {
            if (input.KeyHeld(k))
            {
                return true;
            }
        }
        for (var b = PadButton.DpadLeft; b <= PadButton.Back; b++)
        {
            if (input.PadHeld(b))
            {
                return true;
            }
        }
        return false;
    }

    private bool DialogOpen()
    {
        if (World.Ads.Card != AdCardKind.None)
        {
            return true;
        }
        foreach (var e in Scene.UiElements)
        {
            if (e.BlocksPointer && e.IsLive && !e.IsDestroyed)
            {
                return true;
            }
        }
        return false;
    }
}
