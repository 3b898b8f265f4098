using Gallop.Engine.Scenes;

namespace Gallop.Player;

public sealed class PlayerScript : Component
{
    public static PlayerScript? instance;
}
