// The game's class-wide state (its components' instances, the run state) is one per process: the tests that run the
// game (a session, or the game registered on a world) take turns in the collection below; the rest run in parallel.

namespace Gallop.Desktop.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string Name = "The game's class-wide state";
}
