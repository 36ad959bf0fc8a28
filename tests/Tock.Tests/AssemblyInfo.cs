// The game's hub and its single instances are process-wide, as in the shipped game: tests that
// start games must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
