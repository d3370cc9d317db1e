using Xunit;

// Each test makes its own runtime, and the runtime owns the registries, the clock and the input: test classes
// run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

namespace Vandra.Engine.Tests
{
    /// <summary>Tests of state that outlives a run (the preferences store): they run alone.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class ProcessStateCollection
    {
        public const string Name = "process state";
    }
}
