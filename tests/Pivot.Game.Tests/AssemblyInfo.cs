// Game components keep process-wide singletons and a loaded tuning table, so tests of this
// assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
