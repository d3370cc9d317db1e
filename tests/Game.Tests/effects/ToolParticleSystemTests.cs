using System;
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.effects
{
    public class ToolParticleSystemTests
    {
        [Fact]
        public void Tinting_keeps_each_systems_own_opacity_and_play_and_stop_reach_the_children()
        {
            using var s = new EffectsScene();
            var template = EffectsScene.Template("Mist", alpha: 0.8f, children: 2);
            var tps = s.Manager.InstantiateToolParticles(template);
            Assert.Equal(3, tps.subSystems.Count);
            Assert.Same(tps.particleSystem, tps.subSystems[0]);
            tps.SetColor(new Color(0.1f, 0.2f, 0.3f, 0.05f));
            float[] alphas = { 0.8f, 0.4f, 0.6f };
            for (int i = 0; i < 3; i++)
            {
                var c = tps.subSystems[i].main.startColor.color;
                Assert.Equal(new Color(0.1f, 0.2f, 0.3f, alphas[i]), c);
            }
            tps.Play();
            Assert.True(tps.isPlaying);
            foreach (var p in tps.subSystems) Assert.True(p.isPlaying);
            tps.SetPosition(new Vector3(1f, 2f, -0.4f));
            Assert.Equal(new Vector3(1f, 2f, -0.4f), tps.GetPosition());
            tps.Stop();
            foreach (var p in tps.subSystems) Assert.False(p.isPlaying);
        }

        [Fact]
        public void After_two_quick_bursts_the_system_waits_ten_frames_after_the_last_one()
        {
            using var s = new EffectsScene();
            var tps = s.Manager.InstantiateToolParticles(EffectsScene.Template("Spark", children: 1));
            int Count() => tps.subSystems[0].particleCount;
            // frame: whether a burst was asked for; the count each system should have after it.
            var script = new (bool emit, int expected)[]
            {
                (true, 1), (true, 2),            // two bursts in quick succession
                (true, 2), (false, 2), (true, 2), // held back (fewer than 10 frames since the last)
            };
            foreach (var (emit, expected) in script)
            {
                if (emit) tps.Emit(1);
                Assert.Equal(expected, Count());
                Assert.Equal(expected, tps.subSystems[1].particleCount); // every system emits
                s.H.Step();
            }
            // The last burst that went out was the second, 4 frames ago: 9 frames after it the system still waits,
            // at 10 it emits again and the count starts over.
            s.H.Step(5);
            tps.Emit(1);
            Assert.Equal(2, Count());
            s.H.Step();
            tps.Emit(1);
            Assert.Equal(3, Count());
            tps.Emit(1);
            Assert.Equal(4, Count());
            tps.Emit(1);
            Assert.Equal(4, Count());
            tps.Emit(0);
            Assert.Equal(4, Count());
        }
    }
}
