using Gallop.Engine.Scenes;

namespace Gallop.Run;

/// <summary>The run controller: distance, speed stages, coins, pause, failure and resurrect.</summary>
public sealed class GamePlayScript : Component
{
    public void OnGameStart()
    {
    }
}
