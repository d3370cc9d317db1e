/*
 * Times repeated UpdatePositions calls on one prepared set of worn accessories. Setup steps a
 * headless lab scene, stops its update manager, then swaps whatever the character wears for 20
 * clips attached to strands spread over the hair. The benchmark reuses that set on each call, so
 * Setup must finish first, and Cleanup disposes the runtime.
 */
using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vandra.Content.Accessories;
using Vandra.Engine;
using Vandra.Game;
using Vandra.Labs;

namespace Vandra.Bench
{
    /// <summary>
    /// The accessories' after-frame update on the lab's customer with 20 accessories hanging on strands: each takes
    /// its slot's depth and its strand point's position and direction (CharacterAccessories.UpdatePositions).
    /// </summary>
    [MemoryDiagnoser]
    public class AccessoryBench
    {
        private Runtime _runtime;
        private CharacterAccessories _worn;

        [GlobalSetup]
        public void Setup()
        {
            Log.WriteToConsole = false;
            _runtime = new Runtime(Platform.Null(), LabScenes.CreateRegistry());
            _runtime.LoadNow(AccessoryLabScene.Name);
            for (int i = 0; i < 10; i++) _runtime.Step(1f / 60f);
            var lab = SceneObject.Find("AccessoryLab").GetComponent<AccessoryLab>();
            lab.autoDemo = false;
            for (int i = 0; i < 5; i++) _runtime.Step(1f / 60f);
            var game = Vandra.Game.Game.Instance;
            // Waits for the running calculation before disabling the manager, so none is still in
            // flight while the strands are read below.
            game.updateManager.WaitForCalculation();
            game.updateManager.enabled = false;
            var c = game.characterManager.characterInstance;
            _worn = c.characterAccessories;
            _worn.DestroyExistingAccessories();
            var m = game.accessoryManager;
            var clip = AccessoryContent.Template("StarClip");
            var hairs = c.characterHairs.hairs;
            int placed = 0;
            // The stride spreads candidates over the whole array: 600 strands give a step of 15
            // and 40 candidates for 20 places. Below 40 strands the division gives 0, and Max
            // keeps the loop advancing.
            for (int i = 0; i < hairs.Length && placed < 20; i += Math.Max(1, hairs.Length / 40))
            {
                var h = hairs[i];
                if (h.isShaved || h.isBackHair || h.customLineRenderer == null) continue;
                var a = m.InstantiateAccessory(clip);
                // Point 8 is local to the strand, so it is taken to world space; its depth is then
                // replaced by the accessory plane's.
                var p = h.transform.TransformPoint(h.customLineRenderer.points[8].position);
                a.transform.position = new Vector3(p.X, p.Y, m.accessoryPlaneZ);
                a.AttachToHair(h);
                lock (_worn.syncRoot) { a.layerOrder = c.layeredRenderer.GetLayerOrder(); _worn._accessories.Add(a); }
                placed++;
            }
            // Skipped strands can leave too few placed; failing here prevents timing a smaller
            // load.
            if (placed != 20) throw new InvalidOperationException($"expected 20 accessories on strands, placed {placed}");
            c.layeredRenderer.UpdateLayerOrder();
        }

        [Benchmark(Description = "UpdatePositions, 20 accessories on strands")]
        public void UpdatePositions() => _worn.UpdatePositions();

        [GlobalCleanup]
        public void Cleanup() => _runtime.Dispose();
    }
}
