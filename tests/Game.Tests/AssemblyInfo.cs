using Xunit;

// Each test makes its own runtime, and the runtime owns the scene registries, the clock and the input, so test
// classes run in parallel. Tests of state that outlives a run (the shared game state, the radio's track
// positions, preferences) are in the "process state" collection, which runs alone.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

namespace Vandra.Game.Tests
{
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class ProcessState
    {
        public const string Name = "process state";
    }
}
