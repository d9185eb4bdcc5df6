// The engine host is a process-wide singleton, so tests that create one must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
