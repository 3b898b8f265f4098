using Gallop.Engine.Scenes;
using Gallop.Engine.UI;

namespace Gallop.Frontend;

/// <summary>Says on screen, for a while, that no browser could be opened, with the address to type in instead: a
/// web-page button that seemed to do nothing is worse than one that says why.</summary>
public sealed class NoBrowserNote : Component
{
    public MenuNote? note;
    public UiText? text;

    protected override void OnFirstFrame() => World.WebPages.OpenFailed += Show;

    private void Show(string address)
    {
        if (!IsLive)
        {
            return;
        }
        if (text is not null)
        {
            text.Text = "No web browser could be opened here.\nThe page is at " + address;
        }
        note?.Show();
    }

    protected override void OnDestroyed() => World.WebPages.OpenFailed -= Show;
}
