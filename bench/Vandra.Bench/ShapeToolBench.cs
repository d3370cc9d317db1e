using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Game;
using Vandra.Labs;

namespace Vandra.Bench
{
    /// <summary>
    /// The shape tools' worker action over the hair bench's 600 strands: curler, straightener, frizzer, afro tool,
    /// braider (holding its strand, and its search for one) and band, the finger sweeping across the top of the head.
    /// </summary>
    [MemoryDiagnoser]
    public class ShapeToolBench
    {
        private Runtime _runtime;
        private Tool _curler, _straightener, _frizzer, _afro, _braider, _band;
        private int _step;

        [GlobalSetup]
        public void Setup()
        {
            Log.WriteToConsole = false;
            _runtime = new Runtime(Platform.Null(), LabScenes.CreateRegistry());
            _runtime.LoadNow("hair-bench");
            for (int i = 0; i < 5; i++) _runtime.Step(1f / 60f);
            var lab = SceneObject.Find("HairLab").GetComponent<HairLab>();
            lab.autoDemo = false;
            for (int i = 0; i < 5; i++) _runtime.Step(1f / 60f);
            var manager = Vandra.Game.Game.Instance.updateManager;
            manager.WaitForCalculation();
            manager.enabled = false; // the benchmark runs the actions itself
            var hairs = lab.hairs;
            if (hairs.hairCount != 600) throw new System.InvalidOperationException($"expected 600 strands, got {hairs.hairCount}");
            ToolContent.ConfigureCurves(Vandra.Game.Game.Instance.curveManager);
            int reached = StrandsInReach(hairs);
            if (reached < 20) throw new System.InvalidOperationException($"the stroke reaches only {reached} strands");
            var parent = new SceneObject("Tools").transform;
            _curler = Prepare(ToolContent.Curler(parent, null), hairs);
            _straightener = Prepare(ToolContent.Straightener(parent, null), hairs);
            _frizzer = Prepare(ToolContent.Frizzer(parent, null), hairs);
            _afro = Prepare(ToolContent.AfroTool(parent, null), hairs);
            _braider = Prepare(ToolContent.Braider(parent, null), hairs);
            _band = Prepare(ToolContent.Band(parent, null), hairs);
            // The braider takes the strand nearest the start of its stroke and keeps it for the touch.
            var start = Stroke(0);
            Fill(_braider, start, start);
            _braider.ThreadedUpdateDelegate();
        }

        /// <summary>Strands with a control point within 0.2 of some point of the sweep.</summary>
        private static int StrandsInReach(CharacterHairs hairs)
        {
            int n = 0;
            foreach (var h in hairs.hairs)
            {
                bool hit = false;
                for (int k = 0; k < 120 && !hit; k++)
                {
                    var l = h.trans.InverseTransformPoint(Stroke(k));
                    for (int i = 0; i < h.hairPointsCount && !hit; i++) hit = Vector2.Distance(h.p[i], new Vector2(l.X, l.Y)) < 0.2f;
                }
                if (hit) n++;
            }
            System.Console.WriteLine($"// the stroke reaches {n} of {hairs.hairCount} strands");
            return n;
        }

        private static Tool Prepare(Tool t, CharacterHairs hairs)
        {
            t.looseHairs = hairs;
            t.Setup(null);
            return t;
        }

        /// <summary>A point of the sweep across the top of the head, back and forth over 240 steps.</summary>
        private static Vector3 Stroke(int step)
        {
            int k = step % 240;
            float s = k < 120 ? k / 119f : (239 - k) / 119f;
            return new Vector3(-1.1f + 2.2f * s, 2.05f + 0.1f * System.MathF.Sin(6f * s), 0f);
        }

        private static void Fill(Tool t, Vector3 at, Vector3 prev)
        {
            var a = t.toolAction;
            a.touchWorldPos = at;
            a.prevTouchWorldPos = prev;
            a.deltaTime = a.gameDeltaTime = 1f / 60f;
            a.time += 1f / 60f;
            a.gameTime = a.time;
        }

        private void Run(Tool t)
        {
            int k = _step++;
            Fill(t, Stroke(k), Stroke(k > 0 ? k - 1 : 0));
            t.ThreadedUpdateDelegate();
        }

        [Benchmark] public void Curler() => Run(_curler);
        [Benchmark] public void Straightener() => Run(_straightener);
        [Benchmark] public void Frizzer() => Run(_frizzer);
        [Benchmark] public void AfroTool() => Run(_afro);
        [Benchmark] public void BraiderHolding() => Run(_braider);

        /// <summary>The braider's search for the strand under the finger (once per touch).</summary>
        [Benchmark]
        public Hair BraiderFind()
        {
            var at = Stroke(_step++);
            return _braider.ClosestHairToTouch(new Vector3(at.X, at.Y, 0.1f * at.Z - 1f), 0.2f);
        }

        /// <summary>The band over every strand; the finger lifts every 60 steps (the lift included).</summary>
        [Benchmark]
        public void Band()
        {
            Run(_band);
            if (_step % 60 == 0) _band.ActionEnd(null, 0f);
        }

        [GlobalCleanup]
        public void Cleanup() => _runtime.Dispose();
    }
}
