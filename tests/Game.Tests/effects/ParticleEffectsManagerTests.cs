/*
 * Exercises ParticleEffectsManager without a display: its effect pools, the systems shared by
 * tools, the loose systems, the projection onto the particle plane and the queue for requests from
 * other threads. EffectsScene builds a run with an optional camera, sets the manager up and
 * collects warnings; its static helpers make small, predictable templates. Tests on the scene's
 * thread see a request take effect at once, while requests made on another thread show up after
 * LateTick. The last two tests measure managed allocation on the calling thread, so they warm up
 * first.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Threading;
using Vandra.Content.Effects;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.effects
{
    /// <summary>
    /// A headless scene with the salon's camera (6.4 in front of the character's plane, looking along +z) and a
    /// particle-effects manager set up on it, as the salon root does.
    /// </summary>
    internal sealed class EffectsScene : IDisposable
    {
        public readonly GameHarness H;
        public readonly ParticleEffectsManager Manager;
        public readonly Camera Camera;
        /// <summary>
        /// Filled under a lock, since a message may be logged from a thread other than the test's.
        /// </summary>
        public readonly List<string> Warnings = new List<string>();

        /// <summary>
        /// Without a list the real content from EffectsContent is used; with camera set to false
        /// the Camera field stays null, and Screen must not be called.
        /// </summary>
        public EffectsScene(ParticleFx[] effects = null, bool camera = true)
        {
            H = new GameHarness(("fx", -1, _ => { }));
            // Subscribed before Setup runs, so that warnings about a bad effect list are caught
            // too.
            H.Runtime.MessageLogged += (level, message) => { if (level == LogLevel.Warning) lock (Warnings) Warnings.Add(message); };
            if (camera)
            {
                // Made before the manager's Setup, and tagged as the main camera; without this
                // object the manager's mainCamera is null.
                var cam = new SceneObject("Camera") { tag = "MainCamera" };
                cam.transform.position = new Vector3(0f, 0.9f, -6.4f);
                cam.transform.LookAt(new Vector3(0f, 0.9f, 0f));
                Camera = cam.AddComponent<Camera>();
                Camera.fieldOfView = 40f;
                Camera.nearClipPlane = 0.1f;
                Camera.farClipPlane = 100f;
            }
            var root = new SceneObject("Root");
            Manager = root.AddComponent<ParticleEffectsManager>();
            // The list has to be in place before Setup, which prepares a pool for each usable
            // entry.
            Manager.particleFx = effects ?? EffectsContent.CreateEffects();
            Manager.Setup(root.transform);
        }

        /// <summary>A one-system template: world space, emits only when told, long-lived particles.</summary>
        public static SceneObject Template(string name, float alpha = 1f, int children = 0)
        {
            var o = SceneObject.CreateTemplate(name);
            Configure(o.AddComponent<ParticleSystem>(), alpha);
            // Gives each child its own alpha below the root's: with two children and alpha 1 they
            // get 2/4 = 0.5 and 3/4 = 0.75.
            for (int i = 0; i < children; i++)
                Configure(SceneObject.Create(name + "Child" + i, o.transform).AddComponent<ParticleSystem>(), alpha * (i + 2) / (children + 2f));
            return o;
        }

        private static void Configure(ParticleSystem ps, float alpha)
        {
            // Settings chosen so that results can be counted exactly: zero speed and world space
            // leave a particle where it was emitted, and ten seconds of life outlast the few
            // frames these tests step.
            var m = ps.main;
            m.playOnAwake = false;
            m.loop = false;
            m.simulationSpace = ParticleSystemSimulationSpace.World;
            m.startLifetime = 10f;
            m.startSpeed = 0f;
            m.startSize = new ParticleSystem.MinMaxCurve(0.2f, 0.3f);
            m.startColor = new Color(1f, 1f, 1f, alpha);
            // This ceiling shows in the queue test, where more requests may arrive than one system
            // can hold.
            m.maxParticles = 32;
            // No steady emission, so particles come from explicit Emit calls or from the burst of
            // two at the start of a play.
            ps.emission.rateOverTime = 0f;
            ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 2) });
            ps.shape.enabled = false;
        }

        public static ParticleFx[] Effects(int poolAmount)
        {
            // The slot number equals the numeric value of the effect type, and a test that spoils
            // one slot through a cast relies on that order.
            var fx = new ParticleFx[7];
            for (int i = 0; i < fx.Length; i++)
                fx[i] = new ParticleFx { effectType = (EffectType)i, template = Template("Fx" + i), poolAmount = poolAmount };
            return fx;
        }

        public Vector3 Screen(Vector3 world) => Camera.WorldToScreenPoint(world);

        public void Dispose() => H.Dispose();
    }

    public class ParticleEffectsManagerTests
    {
        /// <summary>Runs <paramref name="work"/> on a thread of its own (as a tool's worker step runs) and waits for it.</summary>
        private static void OnOtherThread(Action work)
        {
            // Carries a failure, including a failed assertion, back to the test thread; left
            // unhandled on the worker it would end the process. It is read after Join, when the
            // worker has finished.
            Exception fault = null;
            var t = new Thread(() => { try { work(); } catch (Exception e) { fault = e; } });
            t.Start();
            t.Join();
            if (fault != null) throw new Exception("on the other thread", fault);
        }

        [Fact]
        public void Playing_an_effect_more_often_than_its_pool_takes_the_entries_in_turn_so_the_oldest_is_reused()
        {
            using var s = new EffectsScene(EffectsScene.Effects(poolAmount: 3));
            var fx = s.Manager.Effect(EffectType.PoofSmoke);
            Assert.Equal(3, fx.pool.Length);
            var used = new List<ParticleSystem>();
            for (int k = 0; k < 7; k++)
            {
                var at = new Vector3(k, 0f, 0f);
                s.Manager.ParticleFx(EffectType.PoofSmoke, at);
                // After a play, index points at the entry that was just used.
                var entry = fx.pool[fx.index];
                Assert.Equal(at, entry.transform.position);
                Assert.True(entry.isPlaying);
                used.Add(entry);
            }
            // Three different entries, then the same three again in the same order: the fourth play reuses the first.
            Assert.Equal(3, new HashSet<ParticleSystem>(used).Count);
            // With three entries, play 3 must match play 0, play 4 play 1, and so on up to play 6
            // matching play 3.
            for (int k = 3; k < used.Count; k++) Assert.Same(used[k - 3], used[k]);
            // The harness was not stepped, so all seven plays still belong to the same frame.
            Assert.Equal(7, fx.TimesCalledThisFrame());
            fx.StopPool();
            Assert.All(fx.pool, p => Assert.False(p.isPlaying));
            // Resets the rotation as well as the counter, so both read 0 afterwards.
            fx.ResetTimesCalled();
            Assert.Equal(0, fx.TimesCalledThisFrame());
            Assert.Equal(0, fx.index);
        }

        [Fact]
        public void Emitting_uses_the_first_entry_which_moves_to_each_point_and_leaves_the_earlier_particles_where_they_were()
        {
            using var s = new EffectsScene(EffectsScene.Effects(poolAmount: 2));
            var fx = s.Manager.Effect(EffectType.StraightHairCut);
            var first = fx.pool[0];
            s.Manager.Emit(EffectType.StraightHairCut, new Vector3(-1f, 0f, 0f), 2);
            s.Manager.Emit(EffectType.StraightHairCut, new Vector3(1f, 0.5f, 0f), 3);
            // Unlike ParticleFx, Emit does not rotate through the pool: 2 + 3 particles are all in
            // entry 0 and entry 1 stays empty.
            Assert.Equal(5, first.particleCount);
            Assert.Equal(0, fx.pool[1].particleCount);
            Assert.Equal(new Vector3(1f, 0.5f, 0f), first.transform.position);
            // Larger than the five particles alive, so GetParticles has room for them all; only
            // the first n entries are meaningful.
            var ps = new ParticleSystem.Particle[8];
            int n = first.GetParticles(ps);
            int atFirstPoint = 0;
            // The two from the first call must still be at the first point although the system
            // itself has moved, which world-space simulation makes possible.
            for (int i = 0; i < n; i++) if (Vector3.Distance(ps[i].position, new Vector3(-1f, 0f, 0f)) < 1e-4f) atFirstPoint++;
            Assert.Equal(2, atFirstPoint);

            // A pool index past the pool is clamped to the last entry; none below 0 or no count emits nothing.
            fx.Emit(new Vector3(2f, 0f, 0f), 1, 99);
            // Index 99 in a pool of two ends up at entry 1, which receives its first particle.
            Assert.Equal(1, fx.pool[1].particleCount);
            fx.Emit(new Vector3(2f, 0f, 0f), 1, -4);
            // Index -4 ends up at entry 0, raising its count from 5 to 6; the request for zero
            // particles below leaves it there.
            Assert.Equal(6, first.particleCount);
            s.Manager.Emit(EffectType.StraightHairCut, Vector3.Zero, 0);
            Assert.Equal(6, first.particleCount);
        }

        [Fact]
        public void A_coloured_emission_takes_the_colour_and_keeps_the_templates_start_size()
        {
            using var s = new EffectsScene(EffectsScene.Effects(poolAmount: 1));
            var first = s.Manager.Effect(EffectType.CurlHairCut).pool[0];
            var puff = new Color(0.4f, 0.2f, 0.1f, 0.7f);
            // The size 5 lies far outside the template's range of 0.2 to 0.3, so using it would be
            // noticed.
            s.Manager.Emit(EffectType.CurlHairCut, Vector3.Zero, 4, puff, 5f);
            // Exactly as long as the number emitted, so the loop below never meets an unfilled
            // element.
            var ps = new ParticleSystem.Particle[4];
            Assert.Equal(4, first.GetParticles(ps));
            foreach (var p in ps)
            {
                Assert.Equal(puff, p.startColor);
                Assert.InRange(p.startSize, 0.2f, 0.3f); // the size asked for is not used
            }
            // The recorded original size is the upper end of the template's range.
            Assert.Equal(0.3f, s.Manager.Effect(EffectType.CurlHairCut).originalStartSize);
        }

        [Fact]
        public void Bad_effect_lists_warn_and_play_nothing()
        {
            // Starts from a sound list and spoils one slot per kind of mistake, so each warning
            // can be traced to its cause.
            var fx = EffectsScene.Effects(1);
            fx[(int)EffectType.ShampooBubble] = null;                                                      // an empty slot
            fx[(int)EffectType.AfroHairCut].template = null;                                               // no template
            fx[(int)EffectType.WavyHairCut].template = SceneObject.CreateTemplate("NoSystem");              // no particle system
            fx[(int)EffectType.CurlHairCut].poolAmount = 0;                                                 // no copies asked for
            Array.Resize(ref fx, 6);                                                                        // PoofSmoke missing
            using var s = new EffectsScene(fx);
            s.Manager.Emit(EffectType.ShampooBubble, Vector3.Zero, 1);
            s.Manager.Emit(EffectType.AfroHairCut, Vector3.Zero, 1, Color.red, 1f);
            s.Manager.ParticleFx(EffectType.WavyHairCut, Vector3.Zero);
            s.Manager.Emit(EffectType.PoofSmoke, Vector3.Zero, 3);
            // A type below the enumeration's range has no slot at all and must be turned away like
            // the missing last one.
            s.Manager.Emit((EffectType)(-1), Vector3.Zero, 3);
            // An amount of 0 gives a warning and a pool of one entry, so the effect can still
            // play.
            Assert.Single(s.Manager.Effect(EffectType.CurlHairCut).pool);
            Assert.Contains(s.Warnings, w => w.Contains("slot 1 is empty"));
            Assert.Contains(s.Warnings, w => w.Contains("AfroHairCut: no template"));
            Assert.Contains(s.Warnings, w => w.Contains("'NoSystem' has no particle system"));
            Assert.Contains(s.Warnings, w => w.Contains("pool amount 0"));
            Assert.Contains(s.Warnings, w => w.Contains("no effect"));
            // Stepping after the bad requests shows that nothing broken was left behind to throw
            // in a frame callback.
            s.H.Step(2);
            Assert.Equal(0, s.H.Runtime.CallbackExceptions);
        }

        /// <summary>
        /// Public and static because xUnit reads it by name for the theory. The points lie on both
        /// sides of the particle plane and on it, so the projection has to move some towards the
        /// camera, some away and one not at all.
        /// </summary>
        public static IEnumerable<object[]> PlanePoints => new[]
        {
            new object[] { new Vector3(0f, 0.9f, 0f) },      // the middle of the character's plane
            new object[] { new Vector3(1.3f, 2f, 0f) },      // a corner of the head
            new object[] { new Vector3(-2f, -1f, 1.5f) },    // behind the character
            new object[] { new Vector3(0.5f, 1.2f, -2f) },   // in front of the plane, nearer the camera
            new object[] { new Vector3(-0.3f, 0.4f, -0.4f) } // on the plane already
        };

        [Theory]
        [MemberData(nameof(PlanePoints))]
        public void A_world_point_goes_to_the_particle_plane_along_the_camera_ray_keeping_its_screen_spot(Vector3 world)
        {
            using var s = new EffectsScene();
            var p = s.Manager.WorldPositionToParticlePlane(world);
            Assert.Equal(ParticleEffectsManager.ParticlePlaneZ, p.Z, 4);
            // Sliding along the camera ray changes depth but not the place on screen, so X and Y
            // are compared and the depth is left out.
            var a = s.Screen(world);
            var b = s.Screen(p);
            Assert.InRange(a.X - b.X, -0.05f, 0.05f);
            Assert.InRange(a.Y - b.Y, -0.05f, 0.05f);
        }

        [Fact]
        public void Without_a_camera_or_a_ray_that_meets_the_plane_the_point_stays_as_it_is()
        {
            using (var s = new EffectsScene(camera: false))
            {
                // With no camera there is no ray to follow, so the point comes back unchanged.
                Assert.Null(s.Manager.mainCamera);
                Assert.Equal(new Vector3(1f, 2f, 3f), s.Manager.WorldPositionToParticlePlane(new Vector3(1f, 2f, 3f)));
            }
            using (var s = new EffectsScene())
            {
                // A plane that holds the camera's ray through the middle of the screen: the ray never enters it.
                s.Manager.particlesPlane = new Plane3(Vec.Right, Vector3.Zero);
                // The camera sits at X = 0 and Y = 0.9 looking along +z, so the ray to this point
                // stays at X = 0, inside the plane, and has no single crossing.
                var w = new Vector3(0f, 0.9f, 0f);
                Assert.Equal(w, s.Manager.WorldPositionToParticlePlane(w));
                // A plane behind the camera: the ray from the camera never meets it.
                s.Manager.particlesPlane = new Plane3(Vec.Forward, new Vector3(0f, 0f, -10f));
                // The camera is at Z = -6.4 and the ray runs towards +z, so it would have to go
                // backwards to reach Z = -10.
                var behind = new Vector3(0.2f, 1f, 0f);
                var p = s.Manager.WorldPositionToParticlePlane(behind);
                // Checked first because a division by a vanishing or negative distance could give
                // a value that is not finite; the point must also be exactly the input.
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
                Assert.Equal(behind, p);
            }
        }

        [Fact]
        public void Tools_naming_the_same_template_share_one_system_and_an_absent_template_gives_none()
        {
            using var s = new EffectsScene();
            var spark = EffectsScene.Template("Spark");
            var dust = EffectsScene.Template("Dust");
            // An absent template is an ordinary case and gives null rather than an exception.
            Assert.Null(s.Manager.InstantiateToolParticles(null));
            var a = s.Manager.InstantiateToolParticles(spark);
            var b = s.Manager.InstantiateToolParticles(spark);
            var c = s.Manager.InstantiateToolParticles(dust);
            Assert.NotNull(a);
            Assert.Same(a, b);
            Assert.NotSame(a, c);
            Assert.Same(spark, a.originalTemplate);
            // Three successful requests but two different templates, so two systems: sharing goes
            // by the template object.
            Assert.Equal(2, s.Manager.toolParticlesCount);
            Assert.Same(s.Manager.transform, a.instance.transform.parent);
            // Stopping it for one tool stops it for the other.
            a.Play();
            // Both variables refer to one system, so tools that share a template also share its
            // playing state.
            Assert.True(b.isPlaying);
            b.Stop();
            Assert.False(a.isPlaying);
            // A template without a particle system at its root gives none, with a warning.
            Assert.Null(s.Manager.InstantiateToolParticles(SceneObject.CreateTemplate("Empty")));
            Assert.Contains(s.Warnings, w => w.Contains("'Empty' has no particle system"));
            // The failed request must not leave an entry in the list.
            Assert.Equal(2, s.Manager.toolParticlesCount);
        }

        [Fact]
        public void A_loose_system_is_parked_out_of_view_under_the_manager_and_everything_goes_at_unsetup()
        {
            using var s = new EffectsScene();
            // Instantiate makes a loose system, counted apart from the shared tool systems; it
            // waits at the parked position until its user moves it.
            var loose = s.Manager.Instantiate(EffectsScene.Template("Air"));
            Assert.NotNull(loose);
            Assert.Equal(ParticleEffectsManager.ParkedPosition, loose.transform.position);
            Assert.Same(s.Manager.transform, loose.transform.parent);
            Assert.Equal(1, s.Manager.looseSystemsCount);
            Assert.Null(s.Manager.Instantiate(null));
            s.Manager.InstantiateToolParticles(EffectsScene.Template("Mist"));

            // Drops the loose and the shared systems together, and later requests for a system
            // give null.
            s.Manager.Unsetup();
            Assert.False(s.Manager.isSetup);
            Assert.Equal(0, s.Manager.looseSystemsCount);
            Assert.Equal(0, s.Manager.toolParticlesCount);
            Assert.Null(s.Manager.InstantiateToolParticles(EffectsScene.Template("Late")));
            s.Manager.Emit(EffectType.PoofSmoke, Vector3.Zero, 3); // nothing left to emit from: no fault
            // The after-frame step may still be called once the manager has been taken down, and
            // must cope with having nothing to do.
            s.Manager.LateTick();
        }

        [Fact]
        public void Requests_from_another_thread_wait_for_the_after_frame_step_and_systems_are_not_made_there()
        {
            using var s = new EffectsScene(EffectsScene.Effects(poolAmount: 2));
            var spark = EffectsScene.Template("Spark");
            // Made on the test thread beforehand, because a worker may look up an existing system
            // but cannot have a new one made.
            var shared = s.Manager.InstantiateToolParticles(spark);
            var poof = s.Manager.Effect(EffectType.PoofSmoke);
            ToolParticleSystem madeOnWorker = null;
            ParticleSystem looseOnWorker = null;
            // Seven of these calls are queued: three on the manager (two Emit and one ParticleFx)
            // and four on the shared system (position, colour, Emit and Play). The two requests
            // for new systems are not queued; they return null and are reported later.
            OnOtherThread(() =>
            {
                s.Manager.Emit(EffectType.PoofSmoke, new Vector3(0.5f, 0f, 0f), 3);
                s.Manager.Emit(EffectType.PoofSmoke, new Vector3(0.5f, 0f, 0f), 2, Color.red, 1f);
                s.Manager.ParticleFx(EffectType.PoofSmoke, new Vector3(2f, 0f, 0f));
                shared.SetPosition(new Vector3(0f, 3f, 0f));
                shared.SetColor(Color.blue);
                shared.Emit(1);
                shared.Play();
                madeOnWorker = s.Manager.InstantiateToolParticles(EffectsScene.Template("New"));
                looseOnWorker = s.Manager.Instantiate(EffectsScene.Template("Loose"));
                Assert.Same(shared, s.Manager.InstantiateToolParticles(spark)); // finding an existing one is fine
            });

            // Nothing happened yet: the pools, the shared system and the lists are as they were.
            Assert.Equal(7, s.Manager.pendingRequests);
            Assert.Equal(0, poof.pool[0].particleCount);
            Assert.False(shared.isPlaying);
            // Reads the system's real position, not the one waiting in the queue.
            Assert.Equal(Vector3.Zero, shared.GetPosition());
            Assert.Null(madeOnWorker);
            Assert.Null(looseOnWorker);
            Assert.Equal(1, s.Manager.toolParticlesCount);
            Assert.Equal(0, s.Manager.looseSystemsCount);

            s.Manager.LateTick();
            Assert.Equal(0, s.Manager.pendingRequests);
            // Both emissions land in the first entry, 3 + 2 = 5.
            Assert.Equal(5, poof.pool[0].particleCount);
            // ParticleFx moves the index on before it plays, so the first play after set-up uses
            // entry 1 and not entry 0.
            Assert.True(poof.pool[1].isPlaying);
            Assert.Equal(new Vector3(2f, 0f, 0f), poof.pool[1].transform.position);
            Assert.Equal(new Vector3(0f, 3f, 0f), shared.GetPosition());
            Assert.Equal(Color.blue, shared.particleSystem.main.startColor.color);
            // Just the one particle from Emit(1); the burst that belongs to Play has not been
            // added when this is read.
            Assert.Equal(1, shared.particleSystem.particleCount);
            Assert.True(shared.isPlaying);
            // The two refused systems are reported together, in one warning logged with a count.
            Assert.Contains(s.Warnings, w => w.Contains("2 particle systems were asked for from another thread"));
        }

        [Fact]
        public void Requests_beyond_the_queue_are_dropped_and_reported()
        {
            using var s = new EffectsScene(EffectsScene.Effects(poolAmount: 1));
            OnOtherThread(() =>
            {
                // Five more than the queue holds, each asking for one particle, so dropped
                // requests and particles can be counted one for one.
                for (int i = 0; i < ParticleEffectsManager.MaxDeferredRequests + 5; i++) s.Manager.Emit(EffectType.HairDripping, Vector3.Zero, 1);
            });
            // The queue stops at its limit instead of growing while the worker outruns the
            // after-frame step.
            Assert.Equal(ParticleEffectsManager.MaxDeferredRequests, s.Manager.pendingRequests);
            s.Manager.LateTick();
            // The template allows 32 particles, so the smaller of that and the queue's length is
            // what can be alive.
            Assert.Equal(Math.Min(32, ParticleEffectsManager.MaxDeferredRequests), s.Manager.Effect(EffectType.HairDripping).pool[0].particleCount);
            Assert.Contains(s.Warnings, w => w.Contains("5 effect requests"));
        }

        [Fact]
        public void The_first_plays_after_set_up_allocate_nothing_either()
        {
            // The process's own first run through the emission code (type set-up) is not the scene's.
            using (var warm = new EffectsScene())
            {
                warm.Manager.Emit(EffectType.PoofSmoke, Vector3.Zero, 1, Color.red, 1f);
                warm.H.Step(2);
            }
            // A new scene after the warm-up, so its pools and shared systems have not played when
            // the measurement begins.
            using var s = new EffectsScene();
            var spray = s.Manager.InstantiateToolParticles(Vandra.Content.Effects.EffectsContent.SprayMist(true));
            var spark = s.Manager.InstantiateToolParticles(Vandra.Content.Effects.EffectsContent.SnipSpark());
            s.H.Step(3);
            // Taken after set-up and three frames, so their allocations are left out. The counter
            // covers the calling thread alone, which keeps other tests' threads from disturbing
            // it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            spray.Play();
            for (int f = 0; f < 60; f++)
            {
                // Asks all seven effects for particles in each of the 60 frames, so any buffer
                // that grows on first use would show.
                for (int t = 0; t < 7; t++) s.Manager.Emit((EffectType)t, new Vector3(t * 0.2f, 1f, -0.4f), 3, Color.red, 1f);
                spray.SetPosition(new Vector3(f * 0.01f, 1f, -0.4f));
                spark.Emit(1);
                s.H.Step();
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Guards against an empty success: zero bytes would prove little if the spray had
            // emitted nothing.
            Assert.True(spray.particleSystem.particleCount > 20);
        }

        [Fact]
        public void Steady_plays_of_every_effect_allocate_nothing()
        {
            using var s = new EffectsScene();
            // One frame of mixed use: for each effect a plain emission on the particle plane, a
            // coloured one at the raw point and a pooled play, followed by the after-frame step
            // and a harness step.
            void Round(int frame)
            {
                for (int t = 0; t < 7; t++)
                {
                    var at = new Vector3((t - 3) * 0.3f, 0.9f + 0.1f * (frame % 5), 0f);
                    // The count runs through 1, 2 and 3 with the frame number, and the height
                    // above repeats every five frames, so the load varies in a fixed pattern.
                    s.Manager.Emit((EffectType)t, s.Manager.WorldPositionToParticlePlane(at), 1 + frame % 3);
                    s.Manager.Emit((EffectType)t, at, 2, new Color(0.5f, 0.3f, 0.2f, 1f), 0.5f);
                    s.Manager.ParticleFx((EffectType)t, at);
                }
                s.Manager.LateTick();
                s.H.Step();
            }
            for (int f = 0; f < 240; f++) Round(f); // every pool and every mesh at its steady size
            // The measured rounds repeat the frame numbers of the warm-up, so they ask for the
            // same points and counts again.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 240; f++) Round(f);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Counted after the measurement to show that the effects were really producing
            // particles while nothing was allocated.
            int alive = 0;
            foreach (var fx in s.Manager.particleFx) foreach (var p in fx.pool) alive += p.particleCount;
            Assert.True(alive > 50, $"{alive} particles alive");
        }
    }
}
