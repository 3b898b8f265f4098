using Gallop.Engine.Animation;
using Gallop.Engine.Scenes;

namespace Gallop.Frontend;

/// <summary>Keeps the menu's horse galloping on the spot.</summary>
public sealed class MenuGallop : Component
{
    public ClipPlayer? Clips;

    protected override void OnFrame()
    {
        if (Clips is not null && !Clips.IsPlaying("Run"))
        {
            Clips.Play("Run");
        }
    }
}
