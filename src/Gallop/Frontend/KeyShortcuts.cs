using Gallop.Engine.Input;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;

namespace Gallop.Frontend;

/// <summary>More keys for the button on the same object, beside its own shortcut: those of these actions.</summary>
public sealed class KeyShortcuts : Component
{
    public GameAction Actions;

    private UiButton? button;

    protected override void OnCreate() => button = GetComponent<UiButton>();

    protected override void OnFrame()
    {
        if (button is null)
        {
            return;
        }
        if (Actions != GameAction.None && Input.Use(Actions, Obj.Name))
        {
            button.Click();
        }
    }
}
