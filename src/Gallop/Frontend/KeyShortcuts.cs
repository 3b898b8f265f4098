using Gallop.Engine.Input;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;

namespace Gallop.Frontend;

/// <summary>More keys for the button on the same object, beside its own shortcut.</summary>
public sealed class KeyShortcuts : Component
{
    public Key[] Keys = [];

    private UiButton? button;

    protected override void OnCreate() => button = GetComponent<UiButton>();

    protected override void OnFrame()
    {
        if (button is null)
        {
            return;
        }
        foreach (var k in Keys)
        {
            if (Input.KeyPressed(k))
            {
                button.Click();
                return;
            }
        }
    }
}
