// The game keeps class-wide state (the run state, manager instances): the tests that build a game world share it and
// run one at a time, in the collection below, after the others; tests that build no world run in parallel.

namespace Gallop.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassWideStateCollection
{
    public const string Name = "Class-wide game state";
}
