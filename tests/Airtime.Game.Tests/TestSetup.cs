// The game keeps cross-scene flags in statics for the life of a launch; tests that start launches run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
