/*
 * Exercises the particle system through its public calls: emission and bursts, lifetime, pooling,
 * parent and child control, start shapes, the generated mesh, and memory use. Nearly all tests
 * create a Harness, get a quiet system from Make, switch on just what they study, and then either
 * emit by hand or call Play. Time moves only through the harness's Step, given a frame count and a
 * frame length, after which the particles are read back with GetParticles or from the mesh. Frame
 * lengths are mostly binary fractions, so sums of time are exact and a count due at a frame's edge
 * does not depend on rounding.
 */
using System;
using System.Numerics;
using Xunit;

namespace Vandra.Engine.Tests
{
    public class ParticleSystemTests
    {
        /// <summary>A stopped, empty system with long-lived, motionless particles and no shape, for counting.</summary>
        private static ParticleSystem Make(string name = "ps", Transform parent = null)
        {
            var o = parent == null ? new SceneObject(name) : SceneObject.Create(name, parent);
            var ps = o.AddComponent<ParticleSystem>();
            // Stopping and clearing first leaves each test to decide when the clock starts. With
            // rate 0, speed 0 and no shape, particles come only from what a test asks for, and
            // they start at rest at the system's origin. The lifetime and duration of 100 s
            // outlast the tests that keep them.
            ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
            ps.main.startLifetime = 100f;
            ps.main.startSpeed = 0f;
            ps.main.duration = 100f;
            ps.shape.enabled = false;
            ps.emission.rateOverTime = 0f;
            return ps;
        }

        private static void Steps(Harness h, params float[] dts)
        {
            // Each value is one frame of that length, so the frames of a run may be uneven.
            foreach (var dt in dts) h.Step(1, dt);
        }

        /// <summary>
        /// The expected count is the rate times the elapsed time, rounded down. The fraction left
        /// by a frame must be carried over: at rate 3 a frame of 0.25 s is worth 0.75 of a
        /// particle, and dropping that each time would emit nothing at all. The first row adds up
        /// to exactly 1 s, and the third reaches only 0.875.
        /// </summary>
        [Theory]
        [InlineData(10f, new[] { 0.125f, 0.25f, 0.0625f, 0.25f, 0.25f, 0.0625f }, 10)]
        [InlineData(3f, new[] { 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f }, 4)]     // 4.5 so far: the fifth waits
        [InlineData(0.5f, new[] { 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f }, 0)]
        [InlineData(40f, new[] { 0.0078125f, 0.015625f, 0.25f, 0.03125f }, 12)]  // 12.1875 over 0.3046875 s
        public void RateOverTimeEmitsTheWholeCountOverUnevenFrames(float rate, float[] dts, int expected)
        {
            using var h = new Harness();
            var ps = Make();
            ps.emission.rateOverTime = rate;
            ps.Play();
            Steps(h, dts);
            Assert.Equal(expected, ps.particleCount);
        }

        [Fact]
        public void ParticlesOfOneFrameLeaveAtTheirOwnMomentsInIt()
        {
            using var h = new Harness();
            var ps = Make();
            ps.emission.rateOverTime = 16f;
            ps.main.startLifetime = 10f;
            ps.Play();
            h.Step(1, 0.25f); // crossings at 1/16, 2/16, 3/16, 4/16 s
            var buf = new ParticleSystem.Particle[8];
            Assert.Equal(4, ps.GetParticles(buf));
            // Particle i is born at (i + 1) / 16 s and has aged (3 - i) / 16 s by the end of the
            // frame. The first has 9.8125 s left and the last, born at the very end, a full 10.
            // This also fixes the order in the buffer, oldest first.
            for (int i = 0; i < 4; i++) Assert.Equal(10f - (4 - i - 1) / 16f, buf[i].remainingLifetime, 4);
        }

        [Fact]
        public void AMovingEmitterSpreadsOneFramesParticlesAlongItsPath()
        {
            using var h = new Harness();
            var ps = Make();
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.emission.rateOverTime = 16f;
            ps.Play();
            h.Step(1, 0.25f);
            // The first frame is worth exactly four particles, so no fraction is carried into the
            // second. Clearing leaves just the second frame's particles to be counted, with the
            // system still playing.
            ps.Clear();
            ps.transform.position = new Vector3(4f, 0f, 0f);
            h.Step(1, 0.25f);
            var buf = new ParticleSystem.Particle[8];
            Assert.Equal(4, ps.GetParticles(buf));
            // The emitter went from x = 0 to x = 4 within the frame, and the particles are born at
            // quarters of it, so they lie at 1, 2, 3 and 4. Using only the final position would
            // put all four at 4.
            for (int i = 0; i < 4; i++) Assert.Equal(i + 1f, buf[i].position.X, 4);
        }

        [Fact]
        public void ParticlesDieWhenTheirLifetimeIsUsedUp()
        {
            using var h = new Harness();
            var ps = Make();
            foreach (var life in new[] { 0.25f, 0.5f, 1f })
                ps.Emit(new ParticleSystem.EmitParams { startLifetime = life }, 2);
            var alive = new int[9];
            // The count is read before the step, so entry i is the state at i * 0.125 s. A
            // particle is gone as soon as its age reaches its lifetime: the pair with 0.25 s is
            // still there in entry 1 and missing from entry 2.
            for (int i = 0; i < 9; i++) { alive[i] = ps.particleCount; h.Step(1, 0.125f); }
            Assert.Equal(new[] { 6, 6, 4, 4, 2, 2, 2, 2, 0 }, alive);
            Assert.Equal(0, ps.particleCount);
        }

        [Fact]
        public void GravityPullsDownInTheWorldWhateverTheSystemsRotation()
        {
            using var h = new Harness();
            var world = Make("world");
            world.main.simulationSpace = ParticleSystemSimulationSpace.World;
            var local = Make("local");
            local.transform.rotation = Quat.Euler(0f, 0f, 90f);
            foreach (var ps in new[] { world, local }) { ps.main.gravityModifier = 0.5f; ps.Emit(1); }
            // Four steps make one second, in which the particles fall ½ · 4.905 · 1² = 2.4525. The
            // result must match the exact parabola, so the position update has to account for the
            // speed changing within a step. Adding only the new speed times the step would give
            // about 3.07, and the old speed about 1.84.
            h.Step(4, 0.25f);
            var buf = new ParticleSystem.Particle[1];
            world.GetParticles(buf);
            Assert.Equal(-0.5f * 9.81f * 0.5f, buf[0].position.Y, 4);
            Assert.Equal(-9.81f * 0.5f, buf[0].velocity.Y, 4);
            // Seen from the world the locally simulated particle fell the same way.
            local.GetParticles(buf);
            // The local system is turned by 90 degrees, so its stored positions are in turned
            // axes. Converting to world space allows the same comparison as above.
            var w = local.transform.TransformPoint(buf[0].position);
            Assert.Equal(-0.5f * 9.81f * 0.5f, w.Y, 1e-4f);
            Assert.Equal(0f, w.X, 1e-4f);
        }

        [Fact]
        public void LocalParticlesFollowTheirSystemAndWorldParticlesStayBehind()
        {
            using var h = new Harness();
            var world = Make("world");
            world.main.simulationSpace = ParticleSystemSimulationSpace.World;
            var local = Make("local");
            world.Emit(1); local.Emit(1);
            h.Step();
            world.transform.position = local.transform.position = new Vector3(3f, 2f, 0f);
            // The mesh is rebuilt by a step, so the move needs another one before the bounds show
            // it.
            h.Step();
            Assert.Equal(Vector3.Zero, world.mesh.bounds.center);
            // The mesh holds world positions in both simulation spaces. A lone particle's quad is
            // centred on it, so the centre of the bounds gives the particle's place.
            Assert.Equal(new Vector3(3f, 2f, 0f), local.mesh.bounds.center);
        }

        [Fact]
        public void EmitParamsReplaceOnlyTheValuesThatWereSet()
        {
            using var h = new Harness();
            var ps = Make();
            ps.main.startColor = new Color(0.2f, 0.4f, 0.6f, 0.8f);
            ps.main.startSize = 0.3f;
            ps.main.startLifetime = 2f;
            ps.main.startSpeed = 1f;
            ps.shape.enabled = true;
            ps.shape.shapeType = ParticleSystemShapeType.Box;
            // A box of no size always yields its own centre, which makes the start position
            // exactly the shape's offset of (0, 5, 0) with no random part.
            ps.shape.scale = Vector3.Zero;
            ps.shape.position = new Vector3(0f, 5f, 0f);
            ps.Emit(new ParticleSystem.EmitParams { position = new Vector3(1f, 2f, 3f), velocity = new Vector3(0f, 1f, 0f), startColor = Color.red, startSize = 0.7f, startLifetime = 4f }, 1);
            var sizeOnly = new ParticleSystem.EmitParams { startSize = 0.9f };
            ps.Emit(sizeOnly, 1);
            // The second emission leaves position unset and gets it from the shape. This one sets
            // a position and also asks for the shape to be applied.
            ps.Emit(new ParticleSystem.EmitParams { position = new Vector3(1f, 0f, 0f), applyShapeToPosition = true }, 1);
            var buf = new ParticleSystem.Particle[3];
            Assert.Equal(3, ps.GetParticles(buf));
            Assert.Equal(new Vector3(1f, 2f, 3f), buf[0].position);          // the shape's offset is not added
            Assert.Equal(new Vector3(0f, 1f, 0f), buf[0].velocity);
            Assert.Equal(Color.red, buf[0].startColor);
            Assert.Equal(0.7f, buf[0].startSize);
            Assert.Equal(4f, buf[0].startLifetime);
            Assert.Equal(new Vector3(0f, 5f, 0f), buf[1].position);          // the system's own values
            Assert.Equal(new Vector3(0f, 0f, 1f), buf[1].velocity);
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), buf[1].startColor);
            Assert.Equal(0.9f, buf[1].startSize);
            Assert.Equal(2f, buf[1].startLifetime);
            Assert.Equal(new Vector3(1f, 0f, 0f), buf[2].position);          // the box has no size and no offset under a direction transform
        }

        [Fact]
        public void AFullPoolSkipsNewParticlesAndKeepsTheOldOnes()
        {
            using var h = new Harness();
            var ps = Make();
            ps.main.maxParticles = 5;
            // The x position serves as a label, so the last check can tell which particles
            // survived.
            for (int i = 0; i < 4; i++) ps.Emit(new ParticleSystem.EmitParams { position = new Vector3(i, 0f, 0f) }, 1);
            ps.Emit(new ParticleSystem.EmitParams { position = new Vector3(9f, 0f, 0f) }, 3);
            Assert.Equal(5, ps.particleCount);
            // Three were asked for with one place free, so one is added and two are counted as
            // skipped.
            Assert.Equal(2, ps.skippedEmissions);
            ps.emission.rateOverTime = 8f;
            ps.Play();
            h.Step(2, 0.25f);
            Assert.Equal(5, ps.particleCount);
            // Half a second at rate 8 is worth four more. The pool is still full, so all four are
            // skipped and added to the earlier two.
            Assert.Equal(6, ps.skippedEmissions);
            var buf = new ParticleSystem.Particle[5];
            ps.GetParticles(buf);
            Assert.Equal(new[] { 0f, 1f, 2f, 3f, 9f }, Array.ConvertAll(buf, p => p.position.X));
        }

        [Fact]
        public void ChildrenPlayStopAndClearWithTheirParentButDoNotEmitWithIt()
        {
            using var h = new Harness();
            var parent = Make("parent");
            var child = Make("child", parent.transform);
            var grandchild = Make("grandchild", child.transform);
            foreach (var ps in new[] { parent, child, grandchild }) ps.emission.rateOverTime = 4f;

            parent.Play(false);
            Assert.True(parent.isPlaying);
            Assert.False(child.isPlaying);
            // Returns the parent to a stopped, empty state, so the next Play starts it together
            // with the others.
            parent.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);

            parent.Play();
            Assert.True(child.isPlaying && grandchild.isPlaying);
            h.Step(2, 0.25f);
            // Two frames of 0.25 s at rate 4 give two particles in each system.
            Assert.Equal(new[] { 2, 2, 2 }, new[] { parent.particleCount, child.particleCount, grandchild.particleCount });

            parent.Emit(3);
            Assert.Equal(new[] { 5, 2, 2 }, new[] { parent.particleCount, child.particleCount, grandchild.particleCount });

            parent.Clear();
            Assert.Equal(new[] { 0, 0, 0 }, new[] { parent.particleCount, child.particleCount, grandchild.particleCount });
            // Clear takes the particles of the whole tree but leaves the systems playing.
            Assert.True(grandchild.isPlaying);

            parent.Stop();
            Assert.False(parent.isPlaying || child.isPlaying || grandchild.isPlaying);
            // Stop alone would leave living particles behind. This is false because everything was
            // cleared just before.
            Assert.False(parent.IsPlayingOrAlive());
        }

        [Fact]
        public void StopLetsTheParticlesPlayOutClearRemovesThemAndBothCanBeHad()
        {
            using var h = new Harness();
            var ps = Make();
            ps.main.startLifetime = 1f;
            ps.emission.rateOverTime = 8f;
            ps.Play();
            // Rate 8 gives one particle per frame of 0.125 s, and the newest has age 0 when the
            // fourth frame ends.
            h.Step(4, 0.125f);
            Assert.Equal(4, ps.particleCount);

            ps.Stop();                                     // no more emission, the living go on
            // isPlaying turns false at once, even though particles are still alive.
            // IsPlayingOrAlive is the call that takes them into account.
            Assert.False(ps.isPlaying);
            h.Step(2, 0.125f);
            Assert.Equal(4, ps.particleCount);
            Assert.True(ps.IsPlayingOrAlive(false));
            // With the two frames before, a full second has passed since the stop, so even the
            // youngest particle has reached its lifetime of 1 s.
            h.Step(6, 0.125f);
            Assert.Equal(0, ps.particleCount);
            Assert.True(ps.isStopped);

            ps.Play();
            h.Step(4, 0.125f);
            // The count goes to zero but the clock runs on, so the next two frames add one
            // particle each.
            ps.Clear();                                    // the living go, emission goes on
            Assert.Equal(0, ps.particleCount);
            Assert.True(ps.isPlaying);
            h.Step(2, 0.125f);
            Assert.Equal(2, ps.particleCount);

            ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            Assert.Equal(0, ps.particleCount);
            // Further frames show that emission ended too, and not just that the particles were
            // removed.
            h.Step(4, 0.125f);
            Assert.Equal(0, ps.particleCount);
        }

        [Theory]
        [InlineData(false, 13)]
        [InlineData(true, 26)]
        public void ACycleEndsOrLoopsAfterItsDuration(bool loop, int emitted)
        {
            using var h = new Harness();
            var ps = Make();
            ps.main.duration = 1f;
            ps.main.loop = loop;
            ps.emission.rateOverTime = 10f;
            // Two seconds are run below with a cycle of one. A single cycle gives 3 + 10 = 13
            // particles, and looping fires the burst again for 26.
            ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 3) });
            ps.Play();
            h.Step(8, 0.25f);
            Assert.Equal(emitted, ps.particleCount);   // the burst and ten a second, once or every second
            // The particles live for 100 s, so the finished system still counts as playing
            // although it no longer emits.
            Assert.True(ps.isPlaying);
            Assert.Equal(!loop, !ps.isEmitting);
            // A finished cycle plays until its last particle is gone; a looping one goes on.
            ps.Clear();
            // The step is needed because the end of playing is noticed during an update, once no
            // particle is left.
            h.Step(1, 0.25f);
            Assert.Equal(loop, ps.isPlaying);
        }

        [Fact]
        public void ADurationOfNothingLoopsEveryTwentiethOfASecond()
        {
            using var h = new Harness();
            var ps = Make();
            ps.main.duration = 0f;
            ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 2) });
            ps.Play();
            h.Step(1, 0.25f);   // cycles start at 0, 0.05, 0.1, 0.15 and 0.2 s
            // Five starts of two particles each. The cycle due at 0.25 s, the very end of the
            // frame, is left to the next frame, otherwise there would be 12.
            Assert.Equal(10, ps.particleCount);
        }

        [Fact]
        public void BurstsFireAtTheirTimesAndRepeatWithTheirInterval()
        {
            using var h = new Harness();
            var ps = Make();
            ps.main.duration = 2f;
            // The second burst starts at 0.5 s and fires three times, 0.25 s apart. Its lower and
            // upper counts are both 2, so no chance is involved.
            ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 5), new ParticleSystem.Burst(0.5f, 2, 2, 3, 0.25f) });
            ps.Play();
            var counts = new int[6];
            for (int i = 0; i < 6; i++) { h.Step(1, 0.25f); counts[i] = ps.particleCount; }
            // 0–0.25: 5; 0.5, 0.75, 1.0: 2 each; then nothing.
            Assert.Equal(new[] { 5, 5, 7, 9, 11, 11 }, counts);
        }

        /// <summary>
        /// Each age is the middle of a quarter of the one-second life, well away from a change of
        /// frame: 0.375 · 4 = 1.5, which is frame 1. Frames count from the top row down while v
        /// grows upwards, so the first row has v0 = 0.5.
        /// </summary>
        [Theory]
        [InlineData(0.125f, 0f, 0.5f)]   // frame 0: the top-left tile
        [InlineData(0.375f, 0.5f, 0.5f)] // frame 1: top-right
        [InlineData(0.625f, 0f, 0f)]     // frame 2: bottom-left
        [InlineData(0.875f, 0.5f, 0f)]   // frame 3: bottom-right
        public void TheSpriteSheetPlaysItsFramesOverTheLife(float age, float u0, float v0)
        {
            using var h = new Harness();
            var ps = Make();
            ps.main.startLifetime = 1f;
            var sheet = ps.textureSheetAnimation;
            sheet.enabled = true;
            sheet.numTilesX = 2; sheet.numTilesY = 2;
            ps.Emit(1);
            // Four equal frames bring the particle to exactly the given age.
            h.Step(4, age / 4f);
            var uv = ps.mesh.uv;
            // The corners of a quad run bottom-left, top-left, top-right, bottom-right.
            Assert.Equal(new Vector2(u0, v0), uv[0]);
            Assert.Equal(new Vector2(u0, v0 + 0.5f), uv[1]);
            Assert.Equal(new Vector2(u0 + 0.5f, v0 + 0.5f), uv[2]);
            Assert.Equal(new Vector2(u0 + 0.5f, v0), uv[3]);
        }

        [Fact]
        public void ARandomStartFrameGivesEachParticleATileOfItsOwnForItsWholeLife()
        {
            using var h = new Harness();
            // The fixed seed makes the draws repeatable, so whether 64 particles cover all eight
            // tiles does not vary between runs.
            Rand.InitState(7);
            var ps = Make();
            ps.main.startLifetime = 1f;
            var sheet = ps.textureSheetAnimation;
            sheet.enabled = true;
            sheet.numTilesX = 4; sheet.numTilesY = 2;
            // Holds the sheet still over the life, so the tile depends only on the random start
            // frame.
            sheet.frameOverTime = 0f;
            sheet.startFrame = new ParticleSystem.MinMaxCurve(0f, 8f);
            ps.Emit(64);
            h.Step(1, 0.125f);
            // Cloned so that the comparison at the end is against the earlier values, even if the
            // mesh rewrites its array in place.
            var first = (Vector2[])ps.mesh.uv.Clone();
            var seen = new bool[8];
            for (int i = 0; i < 64; i++)
            {
                Vector2 a = first[i * 4];
                // Turns the quad's first corner back into a tile. The top row starts at v = 0.5,
                // which rounds to 1 after doubling and so becomes row 0.
                int col = (int)MathF.Round(a.X * 4f), row = 1 - (int)MathF.Round(a.Y * 2f);
                seen[row * 4 + col] = true;
            }
            Assert.All(seen, Assert.True);
            // The age is now 0.625 s, still within the life of 1 s, so the same particles are
            // compared.
            h.Step(1, 0.5f);
            for (int i = 0; i < 64 * 4; i++) Assert.Equal(first[i], ps.mesh.uv[i]);
        }

        [Fact]
        public void SizeAndColourOverLifetimeShapeTheQuads()
        {
            using var h = new Harness();
            var ps = Make();
            ps.main.startLifetime = 1f;
            ps.main.startSize = 2f;
            ps.main.startColor = new Color(1f, 0.5f, 0f, 1f);
            ps.sizeOverLifetime.enabled = true;          // 1 → 0 over the life
            ps.colorOverLifetime.enabled = true;         // alpha 1 → 0 over the life
            ps.Emit(1);
            h.Step(1, 0.25f);
            var v = ps.mesh.vertices;
            // At a quarter of the life the size is 2 · 0.75. Corners 0 and 2 lie opposite each
            // other, so their difference gives both width and height.
            Assert.Equal(1.5f, v[2].X - v[0].X, 4);
            Assert.Equal(1.5f, v[2].Y - v[0].Y, 4);
            // Channels are rounded to the nearest byte: 0.5 · 255 = 127.5 becomes 128, and the
            // alpha of 0.75 · 255 = 191.25 becomes 191.
            Assert.Equal(new Color32(255, 128, 0, 191), ps.mesh.colors32[0]);
            h.Step(2, 0.25f);
            Assert.Equal(0.5f, ps.mesh.vertices[2].X - ps.mesh.vertices[0].X, 4);
            // At age 0.75 s the alpha is 0.25 · 255 = 63.75, which rounds up to 64.
            Assert.Equal(64, ps.mesh.colors32[3].a);
        }

        [Fact]
        public void TheMeshMarksOnlyWhatChangedAndDrawsNothingWhenEmpty()
        {
            using var h = new Harness();
            var ps = Make();
            ps.main.startLifetime = 0.5f;
            ps.main.startSpeed = 1f;
            ps.Emit(3);
            h.Step(1, 0.125f);
            var mesh = ps.mesh;
            Assert.True(ps.GetDrawData(out _, out _));
            // Forgets the changes made by the first build, so the flags read below come from the
            // next step alone.
            mesh.ClearChanged();
            h.Step(1, 0.125f);
            Assert.Equal(MeshArrays.Positions, mesh.Changed);   // moving, same colours, same uv, same triangles
            Assert.False(mesh.LayoutChanged);
            h.Step(4, 0.125f);
            Assert.Equal(0, ps.particleCount);
            Assert.False(ps.GetDrawData(out _, out _));
            // The vertex array keeps its length when the particles die. The unused corners are all
            // moved to one point, so leftover quads have no area.
            Assert.All(mesh.vertices, p => Assert.Equal(Vector3.Zero, p));
        }

        [Fact]
        public void ASeededRunRepeatsItself()
        {
            ParticleSystem.Particle[] Run()
            {
                using var h = new Harness();
                // The seed has to be set before anything draws from the shared generator, or the
                // two runs would start from different states.
                Rand.InitState(1234);
                var ps = Make();
                ps.main.startSpeed = new ParticleSystem.MinMaxCurve(1f, 3f);
                ps.main.startSize = new ParticleSystem.MinMaxCurve(0.1f, 0.4f);
                ps.main.startColor = new ParticleSystem.MinMaxGradient(Color.red, Color.blue);
                ps.shape.enabled = true;
                ps.shape.shapeType = ParticleSystemShapeType.Sphere;
                ps.emission.rateOverTime = 50f;
                ps.Play();
                h.Step(30, 1f / 60f);
                var buf = new ParticleSystem.Particle[64];
                // GetParticles fills the buffer and returns the count, and only then is the array
                // cut to that length, keeping the filled part.
                Array.Resize(ref buf, ps.GetParticles(buf));
                return buf;
            }
            var a = Run();
            var b = Run();
            // Half a second at rate 50. The lifetime of 100 s means that none has died.
            Assert.Equal(25, a.Length);
            Assert.Equal(a, b);
            // Guards against a pass without meaning: if every particle were the same, two runs
            // would match whatever the seed did.
            Assert.NotEqual(a[0].position, a[1].position);
        }

        [Theory]
        [InlineData(ParticleSystemShapeType.Cone)]
        [InlineData(ParticleSystemShapeType.Sphere)]
        [InlineData(ParticleSystemShapeType.Hemisphere)]
        [InlineData(ParticleSystemShapeType.Box)]
        [InlineData(ParticleSystemShapeType.Circle)]
        public void ShapesStartParticlesInsideThemFlyingTheirWay(ParticleSystemShapeType type)
        {
            using var h = new Harness();
            var ps = Make();
            ps.main.startSpeed = 1f;
            var s = ps.shape;
            // One set of values serves all the shapes. The box takes its scale as full edge
            // lengths, so the limits below are half of it: 0.5, 1 and 0.25.
            s.enabled = true; s.shapeType = type; s.radius = 0.5f; s.angle = 30f; s.scale = new Vector3(1f, 2f, 0.5f);
            ps.Emit(200);
            var buf = new ParticleSystem.Particle[200];
            // Read without a step, so these are the positions and velocities at birth.
            ps.GetParticles(buf);
            float cos30 = MathF.Cos(30f * MathF.PI / 180f);
            foreach (var p in buf)
            {
                Assert.Equal(1f, p.velocity.Length(), 3);
                switch (type)
                {
                    case ParticleSystemShapeType.Cone:
                        Assert.True(p.position.Z == 0f && new Vector2(p.position.X, p.position.Y).Length() <= 0.5001f);
                        // The speed is 1, so the Z of the velocity is the cosine of its angle to
                        // the axis. At least cos 30° means within 30 degrees of it.
                        Assert.True(p.velocity.Z >= cos30 - 1e-4f);
                        break;
                    case ParticleSystemShapeType.Sphere:
                    case ParticleSystemShapeType.Hemisphere:
                        Assert.True(p.position.Length() <= 0.5001f);
                        // A dot product that is not negative means the particle flies away from
                        // the centre. The small allowance is for rounding.
                        Assert.True(Vector3.Dot(p.position, p.velocity) >= -1e-5f);
                        if (type == ParticleSystemShapeType.Hemisphere) Assert.True(p.velocity.Z >= 0f);
                        break;
                    case ParticleSystemShapeType.Box:
                        Assert.True(MathF.Abs(p.position.X) <= 0.5f && MathF.Abs(p.position.Y) <= 1f && MathF.Abs(p.position.Z) <= 0.25f);
                        Assert.Equal(Vec.Forward, p.velocity);
                        break;
                    default:
                        // The circle is flat, so neither the position nor the velocity has any Z.
                        Assert.True(p.position.Z == 0f && p.velocity.Z == 0f && p.position.Length() <= 0.5001f);
                        break;
                }
            }
        }

        [Fact]
        public void PlayOnAwakeStartsASystemWhenItIsCreatedAndACopyHasItsOwnModules()
        {
            using var h = new Harness();
            var template = SceneObject.CreateTemplate("fx");
            var tps = template.AddComponent<ParticleSystem>();
            tps.emission.rateOverTime = 5f;
            // Has to be set before Instantiate, because the copy acts on it while it is being
            // created.
            tps.main.playOnAwake = false;
            var copy = SceneObject.Instantiate(template).GetComponent<ParticleSystem>();
            Assert.False(copy.isPlaying);
            copy.emission.rateOverTime = 50f;
            copy.main.startSize = 3f;
            // The copy was changed to 50 and 3 above. The template keeps 5 and 1, which shows that
            // the two do not share their module objects.
            Assert.Equal(5f, tps.emission.rateOverTime.constant);
            Assert.Equal(1f, tps.main.startSize.constant);

            tps.main.playOnAwake = true;
            var playing = SceneObject.Instantiate(template).GetComponent<ParticleSystem>();
            Assert.True(playing.isPlaying);
            Assert.NotNull(playing.sharedMaterial);
            h.Step(1, 0.25f);
            // The new copy takes its rate from the template: 5 · 0.25 = 1.25, so one particle. The
            // first copy was never started and stays empty in spite of its rate of 50.
            Assert.Equal(1, playing.particleCount);
            Assert.Equal(0, copy.particleCount);
        }

        [Fact]
        public void ManyFramesOfSystemsAndTrailsAllocateNothing()
        {
            using var h = new Harness();
            var camObj = new SceneObject("cam") { tag = "MainCamera" };
            camObj.transform.position = new Vector3(0f, 0f, -10f);
            camObj.AddComponent<Camera>();
            var a = Make("a");
            a.main.startLifetime = new ParticleSystem.MinMaxCurve(0.5f, 1.5f);
            a.main.startSpeed = 2f;
            a.main.gravityModifier = 0.3f;
            a.main.simulationSpace = ParticleSystemSimulationSpace.World;
            a.shape.enabled = true;
            a.emission.rateOverTime = 120f;
            a.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 20) });
            a.main.duration = 1f;
            a.sizeOverLifetime.enabled = true;
            a.colorOverLifetime.enabled = true;
            a.rotationOverLifetime.enabled = true;
            a.rotationOverLifetime.z = new ParticleSystem.MinMaxCurve(-2f, 2f);
            a.textureSheetAnimation.enabled = true;
            a.textureSheetAnimation.numTilesX = 4;
            a.textureSheetAnimation.numTilesY = 4;
            var child = Make("child", a.transform);
            child.main.startLifetime = 0.5f;
            child.emission.rateOverTime = 60f;
            // The limit bounds the storage the system needs, even when bursts and manual emissions
            // come on top of the steady rate.
            a.main.maxParticles = 400;
            a.Play();
            var trail = new SceneObject("trail").AddComponent<TrailRenderer>();
            trail.time = 0.5f;
            trail.startWidth = 0.2f; trail.endWidth = 0f;
            // Shared by both calls of Run, so the measured part carries on the path and the stop
            // and play rhythm without a jump.
            int frame = 0;
            void Run(int n)
            {
                for (int i = 0; i < n; i++, frame++)
                {
                    float t = frame / 60f;
                    a.transform.position = trail.transform.position = new Vector3(MathF.Cos(t * 3f) * 2f, MathF.Sin(t * 2f), 0f);
                    if (frame % 30 == 0) a.Emit(new ParticleSystem.EmitParams { startColor = Color.red, startSize = 0.5f }, 5);
                    // Stops at frame 100 of every 200 and plays again at 150, so dying out and
                    // restarting are part of what is measured.
                    if (frame % 200 == 100) { a.Stop(); } else if (frame % 200 == 150) a.Play();
                    h.Step(1, 1f / 60f);
                }
            }
            // Warms up first, so that buffers can grow and code can be compiled before counting
            // begins. The 240 frames already include one stop and one restart.
            Run(240);
            // Counts bytes allocated by this thread alone, so other tests running at the same time
            // do not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(1200);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Makes sure that there was real work, since a system without particles would pass the
            // check above too easily.
            Assert.True(a.particleCount > 0 || child.particleCount > 0);
        }
    }
}
