using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vandra.Engine;
using Vandra.Game;
using Vandra.Labs;

namespace Vandra.Bench
{
    /// <summary>The 600-strand hair-bench scene, settled and with the update manager stopped, for the tool benchmarks.</summary>
    internal static class ToolBenchScene
    {
        public static (Runtime runtime, HairLab lab) Load()
        {
            Log.WriteToConsole = false;
            var runtime = new Runtime(Platform.Null(), LabScenes.CreateRegistry());
            runtime.LoadNow("hair-bench");
            for (int i = 0; i < 5; i++) runtime.Step(1f / 60f);
            var lab = SceneObject.Find("HairLab").GetComponent<HairLab>();
            lab.autoDemo = false;
            for (int i = 0; i < 5; i++) runtime.Step(1f / 60f);
            var manager = Vandra.Game.Game.Instance.updateManager;
            manager.WaitForCalculation();
            manager.enabled = false; // the benchmark drives the worker's side itself
            if (lab.hairs.hairCount != 600) throw new System.InvalidOperationException($"expected 600 strands, got {lab.hairs.hairCount}");
            lab.hairs.CacheHairTransforms();
            return (runtime, lab);
        }
    }

    /// <summary>
    /// Finding the strand nearest a touch over 600 strands (every rendered point through the strand's cached
    /// transform): with no bound, as the smart choice of head or facial hair asks, and with a small bound.
    /// </summary>
    [MemoryDiagnoser]
    public class ClosestHairBench
    {
        private Runtime _runtime;
        private Hair[] _strands;
        private Vector3 _overHead, _besideHead;

        [GlobalSetup]
        public void Setup()
        {
            (_runtime, var lab) = ToolBenchScene.Load();
            _strands = lab.hairs.hairs;
            float z = lab.hairs.hairCenter != null ? lab.hairs.hairCenter.position.Z : 0f;
            _overHead = new Vector3(0.15f, HairLabScene.HeadCenter.Y + 0.35f, z);
            _besideHead = new Vector3(1.6f, HairLabScene.HeadCenter.Y - 0.9f, z);
        }

        [Benchmark]
        public Hair OverTheHead() => Tool.ClosestHair(_strands, _overHead, float.PositiveInfinity, false);

        [Benchmark]
        public Hair BesideTheHead() => Tool.ClosestHair(_strands, _besideHead, float.PositiveInfinity, false);

        [Benchmark]
        public Hair OverTheHeadWithinBound() => Tool.ClosestHair(_strands, _overHead, 0.05f * 0.05f, false);

        [GlobalCleanup]
        public void Cleanup() => _runtime.Dispose();
    }
}
