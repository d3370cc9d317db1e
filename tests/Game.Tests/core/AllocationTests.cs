using System;
using Vandra.Content;
using Vandra.Labs;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests
{
    public class AllocationTests
    {
        [Fact]
        public void AThousandTickingBehavioursAllocateNothingPerFrame()
        {
            using var h = new GameHarness(LabScenes.CreateRegistry(), "tick-bench");
            h.Step(120); // warm-up: first frames, LateSetup, JIT
            Assert.Equal(TickBench.Behaviours, Root.MasterBehaviours.Count);
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(600);
            long after = GC.GetAllocatedBytesForCurrentThread();
            Assert.Equal(0, after - before);
        }

        [Theory]
        [InlineData("intro")]
        [InlineData("menu")]
        [InlineData("salon")]
        public void TheTestViewsAllocateNothingPerFrame(string scene)
        {
            using var h = new GameHarness(LabScenes.CreateRegistry(), scene);
            h.Step(60, 0.001f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(300, 0.001f);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
