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
    /// The spray can's worker action over the 600 strands of the hair-bench scene, per action: a stroke across
    /// the head, and the finger held still on it. Each invocation is one touch of 30 actions from fresh blend values.
    /// </summary>
    [MemoryDiagnoser]
    public class PaintToolBench
    {
        private const int Frames = 30;

        /// <summary>The content's spray can, able to start a fresh stroke without the touch's sounds and reactions.</summary>
        private sealed class StrokePaint : ToolPaint
        {
            public void RestartStroke()
            {
                if (_colorLerpVals != null) Array.Clear(_colorLerpVals);
                _paintCurrentSize = _paintStartSize;
                _didAffectHair = false;
            }
        }

        private Runtime _runtime;
        private StrokePaint _paint;
        private Vector3 _from, _to, _still;

        [GlobalSetup]
        public void Setup()
        {
            (_runtime, var lab) = ToolBenchScene.Load();
            ToolContent.ConfigureCurves(Vandra.Game.Game.Instance.curveManager);
            ToolPaint content = null;
            foreach (var t in ToolContent.CreateTools(null)) if (t is ToolPaint p) content = p;
            if (content == null) throw new InvalidOperationException("the content has no spray can");
            _paint = ToolContent.Make<StrokePaint>(null, "BenchPaint", ToolType.Paint);
            _paint.paintSizes = content.paintSizes;
            _paint.SetPaintSize(PaintSizeType.Big);
            _paint.looseHairs = lab.hairs;
            _paint.Setup(null);
            _paint.ActionStart(null, 1f / 60f);
            var a = _paint.toolAction;
            a.deltaTime = a.gameDeltaTime = 1f / 60f;
            float z = lab.hairs.hairCenter != null ? lab.hairs.hairCenter.position.Z : 0f;
            var c = HairLabScene.HeadCenter;
            _from = new Vector3(c.X - 0.6f, c.Y + 0.2f, z);
            _to = new Vector3(c.X + 0.6f, c.Y + 0.2f, z);
            _still = new Vector3(c.X + 0.1f, c.Y + 0.3f, z);

            // The stroke must reach the hair, or the figures measure nothing.
            StrokeAcrossTheHead();
            int painted = 0;
            foreach (var h in lab.hairs.hairs) if (h.isPainted) painted++;
            if (painted == 0) throw new InvalidOperationException("the benchmark's stroke painted no strand");
            Console.WriteLine($"// the stroke across the head painted {painted} of {lab.hairs.hairCount} strands");
        }

        [Benchmark(OperationsPerInvoke = Frames)]
        public void StrokeAcrossTheHead()
        {
            _paint.RestartStroke();
            var a = _paint.toolAction;
            for (int f = 0; f < Frames; f++)
            {
                a.prevTouchWorldPos = a.touchWorldPos;
                a.touchWorldPos = Vector3.Lerp(_from, _to, f / (float)(Frames - 1));
                _paint.ThreadedUpdateDelegate();
            }
        }

        [Benchmark(OperationsPerInvoke = Frames)]
        public void HeldStill()
        {
            _paint.RestartStroke();
            var a = _paint.toolAction;
            a.touchWorldPos = a.prevTouchWorldPos = _still;
            for (int f = 0; f < Frames; f++) _paint.ThreadedUpdateDelegate();
        }

        [GlobalCleanup]
        public void Cleanup() => _runtime.Dispose();
    }
}
