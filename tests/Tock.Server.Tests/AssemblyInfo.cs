// The game's state is process-wide: two logs recorded at once (the tests record theirs with the game itself) would play into each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
