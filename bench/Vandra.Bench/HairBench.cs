using BenchmarkDotNet.Attributes;
using Vandra.Content;
using Vandra.Engine;
using Vandra.Labs;
using Vandra.Game;

namespace Vandra.Bench
{
    /// <summary>
    /// The hair pipeline for 600 strands: the worker's calculation (relaxation of every strand and rasterizing)
    /// and the main thread's hand-off of the changed arrays to the engine mesh.
    /// </summary>
    [MemoryDiagnoser]
    public class HairBench
    {
        private Runtime _runtime;
        private CharacterHairs _hairs;
        private HairRenderer _renderer;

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
            manager.enabled = false; // the benchmark drives the calculation itself
            _hairs = lab.hairs;
            _renderer = _hairs.hairRenderer;
            if (_hairs.hairCount != 600) throw new System.InvalidOperationException($"expected 600 strands, got {_hairs.hairCount}");
            CharacterHairs.hairRasterizationDeltaTime = 0.4f;
        }

        /// <summary>Every strand relaxes one step and is re-meshed.</summary>
        [Benchmark]
        public void WorkerCalculation()
        {
            var hs = _hairs.hairs;
            for (int i = 0; i < hs.Length; i++)
                if (hs[i].goDownFramesLeft <= 1) { hs[i].deltaLocalTouch = new System.Numerics.Vector2(0f, 0.3f); hs[i].goDownTotalFrames = 600; }
            _hairs.hairUpdates = 10;
            _hairs.HairUpdate();
        }

        /// <summary>Vertices, colours and both uv sets changed: all four arrays are handed to the engine mesh.</summary>
        [Benchmark]
        public void HandOffUpload()
        {
            _renderer.SetDirtyVertices();
            _renderer.SetDirtyColors();
            _renderer.SetDirtyUvs();
            _renderer._frameUpdated = -1;
            var m = _renderer.doubleBufferedMesh;
            m.verticesUpdateFrame = m.colourUpdateFrame = m.uvsUpdateFrame = -2;
            _renderer.UpdateHairMesh();
        }

        [GlobalCleanup]
        public void Cleanup() => _runtime.Dispose();
    }
}
