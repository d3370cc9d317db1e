/*
 * Runs the effects lab until its particle meshes have grown to their working size, then requires
 * 1200 further frames to allocate nothing on this thread and to end with no callback exceptions.
 */
using System;
using Vandra.Engine;
using Vandra.Labs;
using Xunit;

namespace Vandra.Game.Tests
{
    public class FxLabTests
    {
        [Fact]
        public void TheEffectsLabPlaysByItselfAndAllocatesNothingPerFrame()
        {
            using var h = new GameHarness(LabScenes.CreateRegistry(), FxLabScene.Name);
            h.Step(240); // warm-up: the meshes grow to what the systems need, JIT
            var lab = SceneObject.Find("FxLab").GetComponent<FxLab>();
            // An idle lab would allocate nothing either, so the effects must first be shown to be
            // busy.
            Assert.True(lab.foam.particleCount > 10 && lab.mist.particleCount > 20);
            Assert.True(lab.pen.positionCount > 5);
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(1200);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(0, h.Runtime.CallbackExceptions);
        }
    }
}
