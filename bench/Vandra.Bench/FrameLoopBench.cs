/*
 * Measures a single 1/60 s step of a runtime on the null platform. Setup loads the tick-bench
 * scene and runs ten steps first, so the measured calls continue a scene already in motion, and
 * Cleanup disposes that runtime.
 */
using BenchmarkDotNet.Attributes;
using Vandra.Content;
using Vandra.Labs;
using Vandra.Engine;

namespace Vandra.Bench
{
    /// <summary>One frame of 1,000 registered behaviours with two sub-components each, headless.</summary>
    [MemoryDiagnoser]
    public class FrameLoopBench
    {
        private Runtime _runtime;

        [GlobalSetup]
        public void Setup()
        {
            Log.WriteToConsole = false;
            var registry = LabScenes.CreateRegistry();
            _runtime = new Runtime(Platform.Null(), registry);
            _runtime.LoadNow("tick-bench");
            for (int i = 0; i < 10; i++) _runtime.Step(1f / 60f);
        }

        [Benchmark]
        public void Frame() => _runtime.Step(1f / 60f);

        [GlobalCleanup]
        public void Cleanup() => _runtime.Dispose();
    }
}
