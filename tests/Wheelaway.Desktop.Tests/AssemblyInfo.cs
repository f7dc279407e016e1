// The world is process-wide (its singletons are statics), so tests that touch it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
