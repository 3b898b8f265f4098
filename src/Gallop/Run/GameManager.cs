using Gallop.Engine.Scenes;

namespace Gallop.Run;

public sealed class GameManager : Component
{
    public static GameManager? instance;
}
