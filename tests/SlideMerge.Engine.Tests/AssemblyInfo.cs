// Engine tests share the ambient runtime and the log sinks, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
