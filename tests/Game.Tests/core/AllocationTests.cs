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
            var registry = LabScenes.CreateRegistry();
            // The intro's steady state: the loader's scissors snipping while the menu's content is being made (held
            // here); its warm-up covers the fade-in, the movie request and the start of the background load.
            if (scene == "intro") registry.SetReadiness("menu", () => 0f);
            using var h = new GameHarness(registry, scene);
            if (scene == "intro") h.Step(120, 1f / 60f);
            h.Step(60, 0.001f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(300, 0.001f);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
