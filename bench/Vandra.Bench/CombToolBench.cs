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
    /// The worker step of the hair potion, the beard lotion, the comb, the brush, the beard brush and the towel over
    /// the 600 strands of the hair bench: one action each, with the finger sweeping back and forth across the head.
    /// </summary>
    [MemoryDiagnoser]
    public class CombToolBench
    {
        private Runtime _runtime;
        private CharacterHairs _hairs;
        private Tool _potion, _lotion, _comb, _brush, _beardBrush, _towel;
        private Vector3 _center;
        private float _phase;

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
            manager.enabled = false; // the benchmark runs the tools' worker step itself
            _hairs = lab.hairs;
            if (_hairs.hairCount != 600) throw new InvalidOperationException($"expected 600 strands, got {_hairs.hairCount}");
            _center = _hairs.hairCenter.position;

            var tools = ToolContent.CreateTools(new SceneObject("Tools").transform);
            _potion = Find(tools, ToolType.Grow);
            _lotion = Find(tools, ToolType.BeardGrowingLotion);
            _comb = Find(tools, ToolType.Comb);
            _brush = Find(tools, ToolType.Brush);
            _beardBrush = Find(tools, ToolType.BeardBrush);
            _towel = Find(tools, ToolType.Towel);
        }

        private Tool Find(Tool[] tools, ToolType type)
        {
            foreach (var t in tools)
            {
                if (t.type != type) continue;
                t.looseHairs = _hairs;
                t.Setup(null);
                t.toolAction.touch = new STTouch { FramesDown = 10 };
                return t;
            }
            throw new InvalidOperationException("no tool of type " + type);
        }

        /// <summary>One action: the finger moves 0.03 along a sweep across the head at brow-to-crown height.</summary>
        private void Stroke(Tool tool)
        {
            var a = tool.toolAction;
            Vector3 prev = Sweep(_phase);
            _phase += 0.03f;
            if (_phase >= 6f) _phase -= 6f;
            a.prevTouchWorldPos = prev;
            a.touchWorldPos = Sweep(_phase);
            a.deltaTime = a.gameDeltaTime = 1f / 60f;
            a.time = a.gameTime = a.time + 1f / 60f;
            tool.ThreadedUpdateDelegate();
        }

        /// <summary>
        /// Back and forth across the head (x from −0.6 to 0.6) in three rows: over the crown and fringe, over the
        /// mustache and the top of the beard, and over the chin's beard.
        /// </summary>
        private Vector3 Sweep(float s)
        {
            int row = Math.Min((int)(s / 2f), 2);
            float u = s - 2f * row;
            if (row == 1) u = 2f - u;
            float y = row == 0 ? 0.1f : row == 1 ? -0.3f : -0.55f;
            return _center + new Vector3(-0.6f + 0.6f * u, y, 0f);
        }

        [Benchmark] public void Potion() => Stroke(_potion);
        [Benchmark] public void BeardLotion() => Stroke(_lotion);
        [Benchmark] public void Comb() => Stroke(_comb);
        [Benchmark] public void Brush() => Stroke(_brush);
        [Benchmark] public void BeardBrush() => Stroke(_beardBrush);
        [Benchmark] public void Towel() => Stroke(_towel);

        [GlobalCleanup]
        public void Cleanup() => _runtime.Dispose();
    }
}
