// Test programs print through the process-wide console, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
