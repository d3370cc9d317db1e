using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Game.Tests.tools;
using Xunit;

namespace Vandra.Game.Tests.effects
{
    /// <summary>The salon's effects through its root, its tools and its strands (headless, fingers scripted).</summary>
    public class SalonEffectsTests
    {
        private static ParticleEffectsManager Effects => Game.Instance.particleEffectsManager;

        private static int Alive(ParticleFx fx) => fx.pool.Sum(p => p.particleCount);

        private static Vector3 HeadPoint(ToolFixture f, float x, float y)
        {
            var centre = f.Character.characterHairs.hairCenter;
            return (centre != null ? centre.position : f.Character.transform.position + new Vector3(0f, 1.2f, 0f)) + new Vector3(x, y, 0f);
        }

        [Fact]
        public void The_salon_root_sets_the_manager_up_with_every_effect_and_gives_each_tool_its_templates_systems()
        {
            using var f = new ToolFixture(arrive: false);
            var m = Effects;
            Assert.NotNull(m);
            Assert.Same(m, ParticleEffectsManager.Current);
            Assert.True(m.isSetup);
            Assert.Equal(7, m.particleFx.Length);
            for (int i = 0; i < 7; i++)
            {
                Assert.Equal((EffectType)i, m.particleFx[i].effectType);
                Assert.NotEmpty(m.particleFx[i].pool);
                Assert.All(m.particleFx[i].pool, p => Assert.Equal(ParticleSystemSimulationSpace.World, p.main.simulationSpace));
            }
            var tools = f.Tools.tools;
            Tool Of(ToolType t) => tools.First(x => x.type == t);
            // The scissors of the head and of the beard name one spark template: one shared system.
            var cut = Of(ToolType.Cut);
            var beardCut = Of(ToolType.ToolCutBeard);
            Assert.NotNull(cut.actionParticleSystemTemplate);
            Assert.Same(cut.actionParticleSystemTemplate, beardCut.actionParticleSystemTemplate);
            var spark = m.InstantiateToolParticles(cut.actionParticleSystemTemplate);
            Assert.Same(spark, m.InstantiateToolParticles(beardCut.actionParticleSystemTemplate));
            Assert.Equal(4, spark.subSystems.Count); // a flash and three sparks: one burst of the base tool shows four
            // Stroking tools draw a trail; the clipper has its dust loop; the placeholder tool of no type has nothing.
            foreach (var t in new[] { ToolType.Cut, ToolType.Comb, ToolType.Brush, ToolType.Towel, ToolType.Grow, ToolType.Curler, ToolType.Braider })
                Assert.NotNull(Of(t).toolTrail);
            Assert.NotNull(Of(ToolType.Trimmer).actionLoopParticleSystemTemplate);
            var none = Of(ToolType.None);
            Assert.Null(none.toolTrail);
            Assert.Null(none.actionLoopParticleSystemTemplate);
            // The spray can has a cloud per size, each from its own template.
            var paint = (ToolPaint)Of(ToolType.Paint);
            Assert.Equal(2, paint.paintSizes.Length);
            Assert.All(paint.paintSizes, s => Assert.Same(m.InstantiateToolParticles(s.particleSystemTemplate), s.particleSystem));
            Assert.NotSame(paint.paintSizes[0].particleSystem, paint.paintSizes[1].particleSystem);
            Assert.Empty(f.Faults());
        }

        [Fact]
        public void The_loop_particles_follow_the_finger_on_the_particle_plane_and_the_burst_goes_with_each_action_sound()
        {
            var loop = EffectsScene.Template("ProbeLoop");
            loop.GetComponent<ParticleSystem>().main.loop = true;
            var burst = EffectsScene.Template("ProbeBurst", children: 2);
            var actionClip = AudioClip.Create("probe action", new float[2205], 1, 22050); // 0.1 s
            using var f = new ToolFixture(configure: p =>
            {
                p.actionLoopParticleSystemTemplate = loop;
                p.actionParticleSystemTemplate = burst;
                p.toolActionSound = new SAEffect { name = "probe action", Clips = new[] { actionClip } };
                p.askSound = true;
            });
            f.Probe.PenaltyTime = 0.3f;
            var loopSystem = Effects.InstantiateToolParticles(loop);
            var burstSystem = Effects.InstantiateToolParticles(burst);
            f.Tools.SelectTool(ToolFixture.ProbeType);
            var cam = SimplyTouch.Instance.MainCamera;

            var a = f.ScreenOf(HeadPoint(f, -0.5f, 0.2f));
            var b = f.ScreenOf(HeadPoint(f, 0.5f, 0.3f));
            f.Down(0, a.X, a.Y);
            f.Step();
            Assert.True(loopSystem.isPlaying);
            int sounds = 0;
            SASource last = null;
            for (int i = 1; i <= 90; i++)
            {
                var p = Vector2.Lerp(a, b, Math.Min(1f, i / 60f));
                f.Move(0, p.X, p.Y);
                f.Step();
                f.Settle();
                var src = f.Probe.SoundSource;
                if (src != null && last == null) sounds++;
                last = src;
            }
            // Held still at b for 30 frames: the loop sits on the particle plane under the finger.
            var at = loopSystem.GetPosition();
            Assert.Equal(ParticleEffectsManager.ParticlePlaneZ, at.Z, 3);
            var onScreen = cam.WorldToScreenPoint(at);
            Assert.InRange(Vector2.Distance(new Vector2(onScreen.X, onScreen.Y), b), 0f, 1f);
            // Every action sound came with one burst, each system of the burst emitting one particle there.
            Assert.InRange(sounds, 3, 6);
            foreach (var sys in burstSystem.subSystems) Assert.Equal(sounds, sys.particleCount);
            var ps = new ParticleSystem.Particle[16];
            int n = burstSystem.particleSystem.GetParticles(ps);
            for (int i = 0; i < n; i++) Assert.Equal(ParticleEffectsManager.ParticlePlaneZ, ps[i].position.Z, 3);

            f.Up(0);
            f.Step();
            Assert.False(loopSystem.isPlaying);
            Assert.Empty(f.Faults());
        }

        [Fact]
        public void Cutting_releases_the_puff_of_the_cut_hair_type_in_the_hair_colour_and_wet_strands_drip()
        {
            using var f = new ToolFixture();
            var m = Effects;
            var strands = f.Character.characterHairs.hairs;
            var kinds = new HashSet<EffectType>(strands.Select(h => h.effectType));
            f.Tools.SelectTool(ToolType.Cut);
            for (int row = 0; row < 3; row++)
            {
                var a = f.ScreenOf(HeadPoint(f, -0.9f, 0.1f - 0.25f * row));
                var b = f.ScreenOf(HeadPoint(f, 0.9f, 0.1f - 0.25f * row));
                f.Down(0, a.X, a.Y);
                f.Step();
                for (int i = 1; i <= 30; i++)
                {
                    var p = Vector2.Lerp(a, b, i / 30f);
                    f.Move(0, p.X, p.Y);
                    f.Step();
                }
                f.Up(0);
                f.Step();
            }
            f.Steps(5);
            int cutPuffs = 0;
            foreach (var t in new[] { EffectType.AfroHairCut, EffectType.StraightHairCut, EffectType.CurlHairCut, EffectType.WavyHairCut })
            {
                int alive = Alive(m.Effect(t));
                if (!kinds.Contains(t)) Assert.Equal(0, alive); // only the hair types on the head puff
                cutPuffs += alive;
            }
            Assert.True(cutPuffs > 0, "no puff from the cut-off pieces");
            Assert.True(HairCutoff.Started > 0);
            // The puff takes the colour of the cut hair (the colour of a vertex of its piece), never the template's white.
            var ps = new ParticleSystem.Particle[256];
            foreach (var t in kinds)
            {
                var entry = m.Effect(t).pool[0];
                int n = entry.GetParticles(ps);
                for (int i = 0; i < n; i++) Assert.NotEqual(Color.white, ps[i].startColor);
            }

            // Wet strands now and then let a drop go from near their tips; dry ones never do.
            var drips = m.Effect(EffectType.HairDripping);
            f.Steps(120);
            Assert.Equal(0, Alive(drips));
            foreach (var h in strands) h.wetFactor = 0.6f;
            f.Steps(60);
            Assert.True(Alive(drips) > 0);
            Assert.Empty(f.Faults());
        }

        [Fact]
        public void Strokes_with_the_scissors_and_the_spray_can_allocate_nothing_once_each_effect_has_played()
        {
            using var f = new ToolFixture();
            // The finger is written straight into the input frame (the fixture's own stepping keeps lists of fingers).
            void Finger(Vector2 at, TouchPhase phase)
            {
                f.In.touches[0] = new Touch { fingerId = 0, position = at, phase = phase };
                f.In.touchCount = 1;
                f.H.Step();
            }
            void Stroke(ToolType type)
            {
                f.Tools.SelectTool(type);
                var a = f.ScreenOf(HeadPoint(f, -0.8f, 0.15f));
                var b = f.ScreenOf(HeadPoint(f, 0.8f, -0.1f));
                Finger(a, TouchPhase.Began);
                for (int i = 1; i <= 40; i++) Finger(Vector2.Lerp(a, b, i / 40f), TouchPhase.Moved);
                Finger(b, TouchPhase.Ended);
                f.In.touchCount = 0;
                f.H.Step(20);
            }
            foreach (var h in f.Character.characterHairs.hairs) h.wetFactor = 0.6f; // drops too
            // Two rounds before measuring: the sounds' shuffle bags and the random draws differ with what ran before in
            // the process, so one round may leave a variation's first use to the measured strokes.
            for (int round = 0; round < 2; round++)
            {
                Stroke(ToolType.Cut);
                Stroke(ToolType.Paint);
                Stroke(ToolType.Trimmer);
            }
            f.Settle();
            AllocationTrace.Clear(); AllocationTrace.FromFrame = 0; AllocationTrace.Enabled = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Stroke(ToolType.Cut);
            Stroke(ToolType.Paint);
            Stroke(ToolType.Trimmer);
            f.Settle();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            AllocationTrace.Enabled = false;
            // On a failure the message names the frame callbacks that allocated.
            Assert.True(made == 0, made + " bytes; " + AllocationTrace.Report());
            Assert.True(Alive(Effects.Effect(EffectType.HairDripping)) > 0);
            Assert.Empty(f.Faults());
        }
    }
}
