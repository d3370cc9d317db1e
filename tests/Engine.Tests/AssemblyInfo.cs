using Xunit;

// Each test makes its own runtime, and the runtime owns the registries, the clock and the input: test classes
// run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
