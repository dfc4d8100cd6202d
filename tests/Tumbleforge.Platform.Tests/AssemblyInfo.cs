// Engine state (scenes, time, event hubs, singletons) is process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
