using Gallop.Engine.Scenes;

namespace Gallop.Frontend;

/// <summary>Quits the application on the frame the back key goes down.</summary>
public sealed class AndroidScript : Component
{
    protected override void OnFrame()
    {
        if (Input.BackPressed)
        {
            World.Quit();
        }
    }
}
