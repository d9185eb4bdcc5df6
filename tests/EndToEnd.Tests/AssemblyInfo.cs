// Each test starts processes that listen on loopback ports and share the build output; one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
