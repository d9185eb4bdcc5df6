// The engine host and the shell services are process-wide, so tests that create one must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
