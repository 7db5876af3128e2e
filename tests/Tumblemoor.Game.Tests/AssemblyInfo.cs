// Game classes keep class-level state (singleton instances, level events), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
