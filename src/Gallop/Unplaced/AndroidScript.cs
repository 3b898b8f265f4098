using Gallop.Engine.Input;
using Gallop.Engine.Scenes;

namespace Gallop.Unplaced;

/// <summary>Quits the application on the frame the back key goes down.</summary>
public sealed class AndroidScript : Component
{
    protected override void OnFrame()
    {
        if (Input.Use(GameAction.Back, nameof(AndroidScript)))
        {
            World.Quit();
        }
    }
}
