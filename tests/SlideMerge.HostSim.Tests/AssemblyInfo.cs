// The host runs the game's scripts, which keep their state in statics, so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
