using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vandra.Content.Effects;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Bench
{
    /// <summary>
    /// The salon's particle effects as they play while the spray can and the scissors work: the particle-effects
    /// manager with its seven pooled effects and the tools' shared systems, on a headless runtime with the salon's
    /// camera. Each frame the spray cloud and the clipper dust follow a finger sweeping over the head, the scissors'
    /// spark bursts every 9 frames, cut pieces puff in two hair kinds, wet strands drip and shampoo bubbles rise;
    /// a trail follows the finger. One frame: the manager's requests, the after-frame step and the whole runtime
    /// frame (the particles' simulation and meshes, the null drawing). <see cref="Effects"/> false runs the same
    /// scene with nothing emitted or playing, the runtime's own cost.
    /// </summary>
    [MemoryDiagnoser]
    public class ParticleEffectsBench
    {
        private Runtime _runtime;
        private ParticleEffectsManager _manager;
        private ToolParticleSystem _spray, _dust, _spark;
        private TrailRenderer _trail;
        private int _frame;

        [Params(false, true)]
        public bool Effects;

        [GlobalSetup]
        public void Setup()
        {
            Log.WriteToConsole = false;
            Application.isPlaying = true;
            Rand.InitState(3);
            var registry = new SceneRegistry();
            registry.Add("fx-bench", 0, _ =>
            {
                var cam = new SceneObject("Camera") { tag = "MainCamera" };
                cam.transform.position = new Vector3(0f, 0.9f, -6.4f);
                cam.transform.LookAt(new Vector3(0f, 0.9f, 0f));
                var c = cam.AddComponent<Camera>();
                c.fieldOfView = 40f;
            });
            _runtime = new Runtime(Platform.Null(), registry);
            _runtime.LoadNow("fx-bench");
            _manager = EffectsContent.AddManager();
            _manager.Setup(_manager.transform);
            _spray = _manager.InstantiateToolParticles(EffectsContent.SprayMist(true));
            _dust = _manager.InstantiateToolParticles(EffectsContent.ClipperDust());
            _spark = _manager.InstantiateToolParticles(EffectsContent.SnipSpark());
            _trail = SceneObject.Instantiate(EffectsContent.Trail("Trail", new Color(1f, 0.5f, 0.75f, 0.85f)).sceneObject).GetComponent<TrailRenderer>();
            _trail.ReserveBuffers();
            if (Effects)
            {
                _spray.Play();
                _dust.Play();
            }
            else _trail.emitting = false;
            for (int i = 0; i < 240; i++) Frame();
        }

        [Benchmark]
        public void Frame()
        {
            int f = _frame++;
            float t = f / 60f;
            var finger = new Vector3(MathF.Sin(t * 1.7f) * 0.8f, 1.2f + MathF.Sin(t * 2.3f) * 0.3f, 0f);
            var onPlane = _manager.WorldPositionToParticlePlane(finger);
            _trail.transform.position = onPlane;
            if (Effects)
            {
                _spray.SetPosition(onPlane);
                _spray.SetColor(Color.HSVToRGB(t * 0.3f % 1f, 0.6f, 1f));
                _dust.SetPosition(onPlane + new Vector3(0.3f, 0f, 0f));
                if (f % 9 == 0) { _spark.SetPosition(onPlane); _spark.Emit(1); }
                var brown = new Color(0.45f, 0.3f, 0.2f, 1f);
                _manager.Emit(EffectType.CurlHairCut, finger, 1 + f % 3, brown, 0.8f);
                if (f % 2 == 0) _manager.Emit(EffectType.StraightHairCut, finger + new Vector3(0.2f, 0f, 0f), 2, brown, 0.8f);
                if (f % 5 == 0) _manager.Emit(EffectType.HairDripping, finger + new Vector3(-0.4f, -0.5f, 0f), 1);
                if (f % 10 == 0) _manager.Emit(EffectType.ShampooBubble, finger + new Vector3(0f, 0.3f, 0f), 1);
                if (f % 60 == 0) _manager.Emit(EffectType.PoofSmoke, new Vector3(1f, 0f, 0f), 3);
            }
            _manager.LateTick();
            _runtime.Step(1f / 60f);
        }

        /// <summary>Particles alive over the manager's systems (the bench's own check of what it measures).</summary>
        public int LiveParticles()
        {
            int n = 0;
            foreach (var fx in _manager.particleFx) foreach (var p in fx.pool) n += p.particleCount;
            foreach (var s in new[] { _spray, _dust, _spark }) foreach (var p in s.subSystems) n += p.particleCount;
            return n;
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            Console.WriteLine($"// particles alive (Effects={Effects}): {LiveParticles()}");
            _runtime.Dispose();
        }
    }
}
