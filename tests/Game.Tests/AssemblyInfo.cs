using Xunit;

// The engine keeps one current runtime and static registries: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
