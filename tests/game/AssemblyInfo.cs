// The game keeps class-level state (singletons, game constants), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
