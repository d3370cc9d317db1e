using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vandra.Engine;
using Vandra.Game;
using Vandra.Labs;

namespace Vandra.Bench
{
    /// <summary>
    /// Foam and shampoo on the 600 strands of the hair bench, 300 bubbles live: the manager's step after the frame's
    /// animation (every bubble placed on its strand and its quad written, the arrays marked for upload), and the
    /// strands' effect step carrying out one worker request each (a finger far from every bubble).
    /// </summary>
    [MemoryDiagnoser]
    public class AttachedParticlesBench
    {
        public const int Bubbles = 300;
        private Runtime _runtime;
        private CharacterHairs _hairs;
        private HairAttachedParticlesManager _particles;
        private float _time;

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
            var um = Vandra.Game.Game.Instance.updateManager;
            um.WaitForCalculation();
            _hairs = lab.hairs;
            _particles = Vandra.Game.Game.Instance.hairAttachedParticlesManager;
            if (_hairs.hairCount != 600) throw new InvalidOperationException($"expected 600 strands, got {_hairs.hairCount}");
            var hs = _hairs.hairs;
            // One bubble on every other strand, foam and shampoo in turn, at a rendered point past the root.
            for (int round = 0; _particles.ActiveCount < Bubbles && round < 20; round++)
            {
                um.WaitForCalculation();
                for (int i = 0; i < hs.Length && _particles.ActiveCount + CountPending() < Bubbles; i += 2)
                {
                    var d = (i & 2) == 0 ? lab.bubbles.foam : lab.bubbles.shampoo;
                    hs[i].AddParticleAtIndex(6 + (i + round) % 12, d.SpriteRectAt((i % 8) / 8f), d);
                }
                _runtime.Step(1f / 60f);
            }
            for (int i = 0; i < 30; i++) _runtime.Step(1f / 60f); // grown in
            um.WaitForCalculation();
            um.enabled = false;
            if (_particles.ActiveCount != Bubbles) throw new InvalidOperationException($"expected {Bubbles} bubbles, got {_particles.ActiveCount}");
            _time = Vandra.Game.Game.time;
        }

        private int CountPending()
        {
            int n = 0;
            foreach (var h in _hairs.hairs) if (h.particleInfo != null) n++;
            return n;
        }

        /// <summary>After the frame's animation: 300 bubbles follow their strands, one bouncing now and then.</summary>
        [Benchmark]
        public void UpdatePositions()
        {
            _time += 1f / 60f;
            Vandra.Game.Game.time = _time;
            var live = _particles.ActiveParticles;
            live[(int)(_time * 60f) % live.Count].Bounce();
            _particles.UpdatePositions();
        }

        /// <summary>Every strand with bubbles carries out a removal request that reaches none of them.</summary>
        [Benchmark]
        public void EffectStepRequests()
        {
            var hs = _hairs.hairs;
            var far = new Vector3(50f, 50f, 0f);
            for (int i = 0; i < hs.Length; i++)
            {
                hs[i].RemoveAttachedParticleAt(far, ~0);
                hs[i].ApplyAttachedParticleRequests();
            }
        }

        [GlobalCleanup]
        public void Cleanup() => _runtime?.Dispose();
    }
}
