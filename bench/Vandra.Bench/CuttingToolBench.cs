using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Game;
using Vandra.Labs;

namespace Vandra.Bench
{
    /// <summary>
    /// The cutting tools' worker action over the 600 strands of the hair bench: one action of a finger sweeping
    /// across the whole head (the widest stroke one frame can make). The strands are put back as they were before
    /// every action that changes them, so each measures a full cut; <see cref="RestoreOnly"/> is that put-back alone.
    /// </summary>
    [MemoryDiagnoser]
    public class CuttingToolBench
    {
        private Runtime _runtime;
        private Hair[] _strands;
        private ToolCut _scissors;
        private ToolTrimmer _clipper;
        private ToolRazor _razor;

        // The strands as they were, for the put-back.
        private float[] _length, _typeFactor, _wet, _shaveFactor, _width;
        private HairTypeEnum[] _type;
        private bool[] _shaved, _invisible;
        private Vector2[] _points;

        private Vector3 _from, _to, _onStrand;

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
            hairs.CacheHairTransforms();
            _strands = hairs.hairs;

            var tools = ToolContent.CreateTools(null);
            _scissors = Take<ToolCut>(tools, ToolType.Cut, hairs);
            _clipper = Take<ToolTrimmer>(tools, ToolType.Trimmer, hairs);
            _razor = Take<ToolRazor>(tools, ToolType.ToolRazorHead, hairs);

            // Across the head at eye height, in the plane of the head; the razor and the snip land on a strand.
            float z = hairs.hairCenter.position.Z;
            _from = new Vector3(-0.8f, 1.1f, z);
            _to = new Vector3(0.8f, 1.1f, z);
            var mid = _strands[_strands.Length / 2];
            _onStrand = mid.trans.TransformPoint(mid.customLineRenderer.points[6].position);
            _onStrand.Z = z;

            int n = _strands.Length;
            _length = new float[n]; _typeFactor = new float[n]; _wet = new float[n]; _shaveFactor = new float[n]; _width = new float[n];
            _type = new HairTypeEnum[n]; _shaved = new bool[n]; _invisible = new bool[n];
            _points = new Vector2[n * 4];
            for (int i = 0; i < n; i++)
            {
                var h = _strands[i];
                _length[i] = h.length; _typeFactor[i] = h.hairTypeFactor; _wet[i] = h.wetFactor; _shaveFactor[i] = h.shaveFactor;
                _width[i] = h.customLineRenderer.width; _type[i] = h.hairType; _shaved[i] = h.isShaved;
                _invisible[i] = h.customLineRenderer.isInvisible;
                for (int k = 0; k < 4; k++) _points[4 * i + k] = h.p[k];
            }

            // Each measured action must do the work it names.
            Require(ScissorsSnip, "the snip", 1);
            Require(ScissorsSweep, "the scissors' sweep", 50);
            Require(ClipperSweep, "the clipper's sweep", 50);
            Require(RazorStroke, "the razor", 1);
            Restore();
        }

        private void Require(System.Action action, string name, int least)
        {
            action();
            int changed = 0;
            for (int i = 0; i < _strands.Length; i++) if (_strands[i].length != _length[i]) changed++;
            System.Console.WriteLine($"// {name} changes {changed} strands; pieces under the per-action limit: {ToolCut.cutoffs}");
            if (changed < least) throw new System.InvalidOperationException($"{name} changed {changed} strands, expected at least {least}");
        }

        private static T Take<T>(Tool[] tools, ToolType type, CharacterHairs hairs) where T : Tool
        {
            foreach (var t in tools)
            {
                if (t.type != type || t is not T tool) continue;
                tool.looseHairs = hairs;
                tool.Setup(null);
                tool.Select();
                return tool;
            }
            throw new System.InvalidOperationException("no tool of type " + type);
        }

        private void Fill(Tool tool, Vector3 from, Vector3 to)
        {
            var a = tool.toolAction;
            a.prevTouchWorldPos = from;
            a.touchWorldPos = to;
            a.deltaTime = 1f / 60f;
            a.gameDeltaTime = 1f / 60f;
            a.time = 1f;
        }

        /// <summary>Puts every strand back as it was and frees the pieces the last action prepared.</summary>
        [Benchmark]
        public void RestoreOnly() => Restore();

        private void Restore()
        {
            var hs = _strands;
            for (int i = 0; i < hs.Length; i++)
            {
                var h = hs[i];
                h.length = _length[i]; h.hairTypeFactor = _typeFactor[i]; h.wetFactor = _wet[i]; h.shaveFactor = _shaveFactor[i];
                h.customLineRenderer.width = _width[i]; h.hairType = _type[i]; h.isShaved = _shaved[i];
                h.customLineRenderer.isInvisible = _invisible[i];
                h.wasGrabbedLastFrame = false;
                for (int k = 0; k < 4; k++) h.p[k] = _points[4 * i + k];
                var piece = h._hairCutOffInfo;
                if (piece != null) { h._hairCutOffInfo = null; piece.Release(); }
            }
        }

        /// <summary>The scissors' first action of a touch: a snip where the finger lands.</summary>
        [Benchmark]
        public void ScissorsSnip()
        {
            Restore();
            _scissors.ActionStart(null, 1f / 60f);
            Fill(_scissors, _onStrand, _onStrand);
            _scissors.ThreadedUpdateDelegate();
        }

        /// <summary>A later scissors action: every strand the sweep crosses is cut (15 pieces fall).</summary>
        [Benchmark]
        public void ScissorsSweep()
        {
            Restore();
            Fill(_scissors, _from, _to);
            _scissors.ThreadedUpdateDelegate();
        }

        /// <summary>The scissors' sweep over strands it has already cut: the crossing tests alone.</summary>
        [Benchmark]
        public void ScissorsSweepNothingLeft()
        {
            Fill(_scissors, _to, _to + new Vector3(0f, 0.001f, 0f));
            _scissors.ThreadedUpdateDelegate();
        }

        /// <summary>The clipper's sweep: cuts across its path, and shaves the strands whose roots it passes.</summary>
        [Benchmark]
        public void ClipperSweep()
        {
            Restore();
            Fill(_clipper, _from, _to);
            _clipper.ThreadedUpdateDelegate();
        }

        /// <summary>The razor's action at a strand: the strands within reach of the finger are shortened or shaved.</summary>
        [Benchmark]
        public void RazorStroke()
        {
            Restore();
            Fill(_razor, _onStrand - new Vector3(0.05f, 0f, 0f), _onStrand);
            _razor.ThreadedUpdateDelegate();
        }

        [GlobalCleanup]
        public void Cleanup() => _runtime.Dispose();
    }
}
