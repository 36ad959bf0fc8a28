// The game's state is process-wide: a log recorded while the server replays another would play into it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
