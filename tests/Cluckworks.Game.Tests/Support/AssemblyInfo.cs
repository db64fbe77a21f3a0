// The game's managers are process-wide singletons: tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
