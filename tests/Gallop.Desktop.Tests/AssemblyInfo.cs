namespace Gallop.Desktop.Tests;

/// <summary>Tests that start a game world share the game's class-wide state (the running player, the game state),
/// so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameWorldCollection
{
    public const string Name = "Game worlds";
}
