// The game keeps static singletons (registries, the audio manager, the player's squad): tests that
// build worlds must run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
