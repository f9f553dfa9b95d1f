// The tool sends through the game's own transport, whose settings are statics, so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
