using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Game;
using Vandra.Labs;

namespace Vandra.Bench
{
    /// <summary>
    /// The shower's, the shaving foam's and the blow dryer's worker actions over the 600 strands of the hair-bench
    /// scene, per action, with the finger moving across the head: the shower with its head held over the hair, the
    /// foam stroke (the prepared bubbles taken after each action, as the main thread's effect step does), the dryer.
    /// </summary>
    [MemoryDiagnoser]
    public class WaterToolBench
    {
        private const int Frames = 30;

        private Runtime _runtime;
        private HairLab _lab;
        private ToolShower _shower;
        private ToolShavingFoam _foam;
        private ToolBlowdryier _dryer;
        private Vector3 _from, _to;

        [GlobalSetup]
        public void Setup()
        {
            (_runtime, _lab) = ToolBenchScene.Load();
            ToolContent.ConfigureCurves(Vandra.Game.Game.Instance.curveManager);
            foreach (var t in ToolContent.CreateTools(null))
            {
                if (t is ToolShower s) _shower = s;
                else if (t is ToolShavingFoam f) _foam = f;
                else if (t is ToolBlowdryier d) _dryer = d;
            }
            if (_shower == null || _foam == null || _dryer == null) throw new InvalidOperationException("the content lacks a water tool");
            float z = _lab.hairs.hairCenter != null ? _lab.hairs.hairCenter.position.Z : 0f;
            var c = HairLabScene.HeadCenter;
            _from = new Vector3(c.X - 0.6f, c.Y + 0.2f, z);
            _to = new Vector3(c.X + 0.6f, c.Y + 0.2f, z);
            foreach (Tool t in new Tool[] { _shower, _foam, _dryer })
            {
                t.looseHairs = _lab.hairs;
                t.Setup(null);
                t.ActionStart(null, 1f / 60f);
                var a = t.toolAction;
                a.deltaTime = a.gameDeltaTime = 1f / 60f;
                a.touchWorldPos = a.prevTouchWorldPos = _from;
            }
            _shower.showerHandleGrabbed = true;

            // Each stroke must reach the hair, or the figures measure nothing.
            Shower();
            if (_shower.strandsUnderWater == 0) throw new InvalidOperationException("the shower reached no strand");
            int foamed = 0;
            for (int f = 0; f < Frames; f++) { _foam.perFrameRandom01 = f / (float)Frames; foamed += FoamOnce(f); }
            if (foamed == 0) throw new InvalidOperationException("the foam stroke put foam on no strand");
            Console.WriteLine($"// the shower reached {_shower.strandsUnderWater} strands at the end of its stroke; the foam stroke {foamed} strands");
        }

        [Benchmark(OperationsPerInvoke = Frames)]
        public void Shower()
        {
            var a = _shower.toolAction;
            for (int f = 0; f < Frames; f++)
            {
                var at = Vector3.Lerp(_from, _to, f / (float)(Frames - 1));
                a.prevTouchWorldPos = a.touchWorldPos;
                a.touchWorldPos = at;
                _shower.showerHandlePosition = at + new Vector3(0f, 1.5f, -1f);
                _shower.ThreadedUpdateDelegate();
            }
        }

        [Benchmark(OperationsPerInvoke = Frames)]
        public void ShavingFoam()
        {
            for (int f = 0; f < Frames; f++) FoamOnce(f);
        }

        private int FoamOnce(int f)
        {
            var a = _foam.toolAction;
            a.prevTouchWorldPos = a.touchWorldPos;
            a.touchWorldPos = Vector3.Lerp(_from, _to, f / (float)(Frames - 1));
            _foam.ThreadedUpdateDelegate();
            // What the main thread's effect step does with the prepared bubbles (no live particles in the benchmark).
            var hs = _lab.hairs.hairs;
            int n = 0;
            for (int i = 0; i < hs.Length; i++) if (hs[i].particleInfo != null) { hs[i].particleInfo = null; n++; }
            return n;
        }

        [Benchmark(OperationsPerInvoke = Frames)]
        public void BlowDryer()
        {
            var a = _dryer.toolAction;
            for (int f = 0; f < Frames; f++)
            {
                a.prevTouchWorldPos = a.touchWorldPos;
                a.touchWorldPos = Vector3.Lerp(_from, _to, f / (float)(Frames - 1));
                _dryer.perFrameRandom01 = (f * 7 % Frames) / (float)Frames;
                _dryer.ThreadedUpdateDelegate();
            }
        }

        [GlobalCleanup]
        public void Cleanup() => _runtime.Dispose();
    }
}
