// Test classes run in parallel, except those of the ProcessWideState collection, which run one after another.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
