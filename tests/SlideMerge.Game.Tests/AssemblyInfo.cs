// The game's scripts keep their state in statics, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
