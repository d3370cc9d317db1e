using Xunit;

// The engine keeps one current runtime and static facades (time, input, registries): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
