// The engine keeps one running host per process, so test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
