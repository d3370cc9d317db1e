using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vandra.Engine;

namespace Vandra.Bench
{
    /// <summary>
    /// Particle systems on a headless runtime, each keeping about 200 particles alive (200 a second, a second of
    /// life): a cone of particles moving under gravity with size, colour and spin over their life, half of them
    /// in world space following an emitter that moves every frame, half with a 4 × 4 sprite sheet. One frame of the
    /// whole runtime: the simulation, the meshes and the (null) drawing.
    /// </summary>
    [MemoryDiagnoser]
    public class EffectsBench
    {
        private Runtime _runtime;
        private ParticleSystem[] _systems;
        private TrailRenderer[] _trails;
        private int _frame;

        [Params(10)]
        public int Systems;

        [Params(0, 10)]
        public int Trails;

        [GlobalSetup]
        public void Setup()
        {
            Log.WriteToConsole = false;
            Rand.InitState(1);
            var registry = new SceneRegistry();
            registry.Add("fx-bench", 0, _ =>
            {
                var cam = new SceneObject("Camera") { tag = "MainCamera" };
                cam.transform.position = new Vector3(0f, 0f, -10f);
                cam.AddComponent<Camera>();
            });
            _runtime = new Runtime(Platform.Null(), registry);
            _runtime.LoadNow("fx-bench");
            _systems = new ParticleSystem[Systems];
            for (int i = 0; i < Systems; i++)
            {
                var ps = new SceneObject("Fx" + i).AddComponent<ParticleSystem>();
                var m = ps.main;
                m.startLifetime = 1f;
                m.startSpeed = new ParticleSystem.MinMaxCurve(0.5f, 2f);
                m.startSize = new ParticleSystem.MinMaxCurve(0.1f, 0.3f);
                m.startColor = new ParticleSystem.MinMaxGradient(Color.white, new Color(1f, 0.6f, 0.8f, 0.8f));
                m.gravityModifier = 0.2f;
                m.maxParticles = 256;
                m.simulationSpace = i % 2 == 0 ? ParticleSystemSimulationSpace.World : ParticleSystemSimulationSpace.Local;
                ps.emission.rateOverTime = 200f;
                ps.sizeOverLifetime.enabled = true;
                ps.colorOverLifetime.enabled = true;
                ps.rotationOverLifetime.enabled = true;
                ps.rotationOverLifetime.z = new ParticleSystem.MinMaxCurve(-2f, 2f);
                if (i % 2 == 1)
                {
                    ps.textureSheetAnimation.enabled = true;
                    ps.textureSheetAnimation.numTilesX = 4;
                    ps.textureSheetAnimation.numTilesY = 4;
                }
                ps.Play();
                _systems[i] = ps;
            }
            _trails = new TrailRenderer[Trails];
            for (int i = 0; i < Trails; i++)
            {
                var t = new SceneObject("Trail" + i).AddComponent<TrailRenderer>();
                t.time = 1f;
                t.minVertexDistance = 0.02f;
                t.startWidth = 0.2f;
                t.endWidth = 0f;
                _trails[i] = t;
            }
            for (int i = 0; i < 180; i++) Frame();
        }

        [Benchmark]
        public void Frame()
        {
            float t = _frame++ / 60f;
            for (int i = 0; i < _systems.Length; i++)
                _systems[i].transform.position = new Vector3(MathF.Cos(t * 2f + i) * 3f, MathF.Sin(t * 3f + i), 0f);
            for (int i = 0; i < _trails.Length; i++)
                _trails[i].transform.position = new Vector3(MathF.Cos(t * 2f + i) * 3f, MathF.Sin(t * 3f + i), 0f);
            _runtime.Step(1f / 60f);
        }

        /// <summary>Living particles across the systems (the bench's own check that it measures what it says).</summary>
        public int LiveParticles()
        {
            int n = 0;
            foreach (var ps in _systems) n += ps.particleCount;
            return n;
        }

        [GlobalCleanup]
        public void Cleanup() => _runtime.Dispose();
    }
}
