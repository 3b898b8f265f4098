// The game keeps class-wide state (the run state, manager instances); its tests must never share it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
