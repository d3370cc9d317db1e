using System;
using System.Collections.Generic;
using System.Numerics;
using System.Threading;
using System.Threading.Tasks;
using Vandra.Engine;
using Vandra.Game;
using Xunit;

namespace Vandra.Game.Tests.Hair
{
    using Hair = Vandra.Game.Hair;

    /// <summary>
    /// Foam and shampoo on strands, in the hair lab (a salon root with the particle manager, loose strands, the
    /// salon's tools) and once in the salon on the customer.
    /// </summary>
    [Collection("runtime")]
    public class AttachedParticleTests
    {
        private static HairAttachedParticlesManager Particles => Vandra.Game.Game.Instance.hairAttachedParticlesManager;

        /// <summary>Long visible head strands in front of the face, in drawing order.</summary>
        private static List<Hair> FrontStrands(LabFixture f)
        {
            var list = new List<Hair>();
            foreach (var h in f.Lab.hairs.hairs)
                if (!h.isBackHair && !h.isBeard && !h.isMustache && !h.isInnerHair && h.length > 0.9f && !h.customLineRenderer.isInvisible) list.Add(h);
            return list;
        }

        /// <summary>Prepares a particle on the main thread between calculations, then runs the frame that attaches and places it.</summary>
        private static HairAttachedParticle Attach(LabFixture f, Hair h, int index, HairAttachedParticleDescriptor d)
        {
            f.Manager.WaitForCalculation();
            int before = h.attachedParticles.Count;
            h.AddParticleAtIndex(index, d.SpriteRectAt(0.5f), d);
            Assert.NotNull(h.particleInfo);
            f.Step();
            f.Manager.WaitForCalculation();
            Assert.Equal(before + 1, h.attachedParticles.Count);
            return h.attachedParticles[before];
        }

        /// <summary>Takes a particle off its strand and frees it at once.</summary>
        private static void Free(HairAttachedParticle p)
        {
            p.objectToFollow?.attachedParticles.Remove(p);
            p.FreeParticle();
        }

        private static void Steps(LabFixture f, int n) { for (int i = 0; i < n; i++) f.Step(); f.Manager.WaitForCalculation(); }

        /// <summary>Runs <paramref name="work"/> inside the next frame's hair calculation, on the update manager's worker.</summary>
        private sealed class WorkerStep : IThreadedTool
        {
            public Action work;
            public int thread;
            public void ThreadedUpdateDelegate() { thread = Environment.CurrentManagedThreadId; work?.Invoke(); }
        }

        private static int RunInCalculation(LabFixture f, Action work)
        {
            f.Manager.WaitForCalculation();
            var step = new WorkerStep { work = work };
            f.Manager.selectedTool = step;
            f.Manager.UpdateActiveTool();
            f.Step();
            f.Manager.WaitForCalculation();
            f.Manager.selectedTool = null;
            return step.thread;
        }

        [Fact]
        public void A_strand_takes_a_fourth_particle_of_a_kind_per_control_point_but_no_fifth_and_one_waiting_at_a_time()
        {
            using var f = new LabFixture();
            var h = FrontStrands(f)[3];
            var foam = f.Lab.bubbles.foam; var shampoo = f.Lab.bubbles.shampoo;
            // Rendered points 4 to 7 belong to control point 1.
            for (int i = 4; i < 8; i++) Attach(f, h, i, foam);
            Assert.All(h.attachedParticles, p => Assert.Equal(1, p.hairPointIndex));
            f.Manager.WaitForCalculation();
            h.AddParticleAtIndex(5, foam.SpriteRectAt(0f), foam);
            Assert.Null(h.particleInfo);                       // four of the kind there already
            h.AddParticleAtIndex(8, foam.SpriteRectAt(0f), foam);
            Assert.NotNull(h.particleInfo);                    // the next control point is free
            Assert.Equal(8, h.particleInfo.hairIndexToAttachTo);
            h.AddParticleAtIndex(6, shampoo.SpriteRectAt(0f), shampoo);
            Assert.Equal(8, h.particleInfo.hairIndexToAttachTo); // one waiting particle at a time
            Steps(f, 1);
            h.AddParticleAtIndex(6, shampoo.SpriteRectAt(0f), shampoo);
            Assert.NotNull(h.particleInfo);                    // another kind is counted apart
            Steps(f, 1);
            Assert.Equal(6, h.attachedParticles.Count);
            Assert.Equal(60f, h.shampooFactor);
            // Indices off the strand and a missing descriptor prepare nothing.
            foreach (int bad in new[] { -1, SharedGameState.numberOfPointsPerHair, 1000 }) { h.AddParticleAtIndex(bad, default, foam); Assert.Null(h.particleInfo); }
            h.AddParticleAtIndex(9, default, null);
            Assert.Null(h.particleInfo);
        }

        [Fact]
        public void Removal_at_the_finger_is_recorded_by_the_worker_and_carried_out_in_the_next_effect_step()
        {
            using var f = new LabFixture();
            var strands = FrontStrands(f);
            var h = strands[5];
            var near = Attach(f, h, 12, f.Lab.bubbles.foam);
            var wash = Attach(f, h, 15, f.Lab.bubbles.shampoo);
            Steps(f, 2);
            var comb = Vandra.Game.Game.Instance.toolManager.ToolTypeToTool(ToolType.Comb);
            var a = comb.toolAction;
            a.touch = new STTouch { FramesDown = 10 };
            a.prevTouchWorldPos = a.touchWorldPos = near.position + new Vector3(0.1f, -0.1f, 0.3f); // 0.141 away in x–y; depth does not count
            a.deltaTime = a.gameDeltaTime = 1f / 60f;

            int worker = RunInCalculation(f, comb.ThreadedUpdateDelegate);
            Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
            // After the worker's action: nothing has changed yet, the request waits on the strand.
            Assert.Contains(near, h.attachedParticles);
            Assert.False(near.IsFlyingOff);
            Assert.True(h.PendingParticleRequests >= 1);

            Steps(f, 1); // the effect step
            Assert.DoesNotContain(near, h.attachedParticles);
            Assert.True(near.IsFlyingOff && near._applyGravityOnDestroy);
            Assert.Equal(0, h.PendingParticleRequests);
            Assert.Contains(wash, h.attachedParticles); // further than 0.15 from the finger

            // The mask and the distance bound, case by case.
            var table = new (float dx, int mask, bool goes)[]
            {
                (0.149f, ~0, true), (0.151f, ~0, false), (0f, (int)HairAttachedParticleType.Foam, false), (0f, (int)HairAttachedParticleType.Shampoo, true), (0f, 0, false),
            };
            foreach (var (dx, mask, goes) in table)
            {
                var p = h.attachedParticles.Count > 0 ? h.attachedParticles[0] : Attach(f, h, 15, f.Lab.bubbles.shampoo);
                h.RemoveAttachedParticleAt(p.position + new Vector3(dx, 0f, 0f), mask);
                h.ApplyAttachedParticleRequests();
                Assert.True(goes == p.IsFlyingOff, $"dx {dx}, mask {mask}");
                Assert.Equal(!goes, h.attachedParticles.Contains(p));
            }
        }

        [Fact]
        public void Rinsing_sends_every_particle_off_the_strand_and_a_cut_at_the_root_drops_those_above_it()
        {
            using var f = new LabFixture();
            var strands = FrontStrands(f);
            var rinsed = strands[2];
            var ps = new[] { Attach(f, rinsed, 6, f.Lab.bubbles.shampoo), Attach(f, rinsed, 10, f.Lab.bubbles.foam) };
            // Only a rinsed strand (shampoo factor below 0) lets its particles go.
            RunInCalculation(f, () => rinsed.RemoveAllShampooMovingAwayFrom(Vector3.Zero));
            Assert.Equal(0, rinsed.PendingParticleRequests);
            Vector3 air = ps[0].position + new Vector3(-0.3f, 0f, 0f);
            RunInCalculation(f, () => { rinsed.shampooFactor = -0.1f; rinsed.RemoveAllShampooMovingAwayFrom(air); });
            Assert.Equal(2, rinsed.attachedParticles.Count);
            Steps(f, 1);
            Assert.Empty(rinsed.attachedParticles);
            Assert.All(ps, p => Assert.True(p.IsFlyingOff && !p._applyGravityOnDestroy));
            Assert.True(ps[0]._fallVelocity.X > 0f, "blown away from the air, to the right");

            // A cut at rendered index 0 drops the particles past the root; a cut further out keeps them on the shorter strand.
            var cut = strands[8];
            var root = Attach(f, cut, 0, f.Lab.bubbles.foam);
            var mid = Attach(f, cut, 9, f.Lab.bubbles.foam);
            RunInCalculation(f, () => cut.TryRemoveAccessoriesAboveIndex(5));
            Steps(f, 1);
            Assert.Equal(2, cut.attachedParticles.Count);
            RunInCalculation(f, () => cut.TryRemoveAccessoriesAboveIndex(0));
            Assert.Equal(2, cut.attachedParticles.Count); // recorded, not done on the worker
            Steps(f, 1);
            Assert.Equal(new[] { root }, cut.attachedParticles.ToArray());
            Assert.True(mid.IsFlyingOff && mid._applyGravityOnDestroy);
        }

        [Fact]
        public void The_razor_finds_foam_under_the_finger_and_shaves_through_it()
        {
            using var f = new LabFixture();
            var h = FrontStrands(f)[10];
            var razor = (ToolRazor)Vandra.Game.Game.Instance.toolManager.ToolTypeToTool(ToolType.ToolRazorHead);
            razor.applySmartAffectedHair = false;
            razor.affectedHairLocationTypes = HairLocationType.HeadHair;
            razor.ActionStart(new STTouch(), 1f / 60f); // main thread: the razor takes the particle manager
            var p = Attach(f, h, 17, f.Lab.bubbles.foam);
            Steps(f, 2);
            // Within x–y distance² 0.0225, at any depth.
            Assert.True(Particles.PositionWillRemoveParticle(p.position + new Vector3(0.1f, 0.1f, 2f)));
            Assert.False(Particles.PositionWillRemoveParticle(p.position + new Vector3(0.11f, 0.11f, 0f)));

            float length = h.length;
            var a = razor.toolAction;
            a.touch = new STTouch { FramesDown = 10 };
            // A stroke across the strand's tip, over the foam.
            a.prevTouchWorldPos = p.position - new Vector3(0.1f, 0f, 0f);
            a.touchWorldPos = p.position + new Vector3(0.1f, 0f, 0f);
            a.deltaTime = a.gameDeltaTime = 1f / 60f;
            RunInCalculation(f, razor.ThreadedUpdateDelegate);
            Assert.True(razor.playRemoveWithFoamSound);
            Assert.True(h.length < length, "cut through the foam");
            Steps(f, 1);
            Assert.DoesNotContain(p, h.attachedParticles);
            Assert.True(p.IsFlyingOff);
            // Where no foam lies the razor reaches no further than its own edge.
            Assert.False(Particles.PositionWillRemoveParticle(a.touchWorldPos + new Vector3(0.5f, 0f, 0f)));
        }

        [Fact]
        public void Paint_moves_each_corner_a_tenth_toward_the_pale_colour_within_0_2_of_the_spray()
        {
            using var f = new LabFixture();
            var h = FrontStrands(f)[4];
            var p = Attach(f, h, 9, f.Lab.bubbles.shampoo);
            var far = Attach(f, h, 17, f.Lab.bubbles.shampoo);
            Steps(f, 1);
            var colors = Particles._particlesRenderer.colors;
            var red = new Color32(255, 0, 0, 255);
            p.Paint(red);
            // Target lerp(red, white, 0.7) = (255, 178, 178); a tenth of the way from white: 255 + (178 − 255) × 0.1 → 247.
            for (int k = 0; k < 4; k++) Assert.Equal(new Color32(255, 247, 247, 255), colors[p.renderIndexOffset + k]);
            for (int i = 0; i < 60; i++) p.Paint(red);
            var c = colors[p.renderIndexOffset];
            Assert.True(c.g < 190 && c.g >= 178 && c.r == 255, c.ToString());

            // The spray can's worker step records it; the effect step paints what lies within 0.2.
            var paint = (ToolPaint)Vandra.Game.Game.Instance.toolManager.ToolTypeToTool(ToolType.Paint);
            Assert.True(Vector2.Distance(new Vector2(p.position.X, p.position.Y), new Vector2(far.position.X, far.position.Y)) > 0.25f);
            Color32 farBefore = colors[far.renderIndexOffset], before = colors[p.renderIndexOffset];
            Vector3 at = p.position + new Vector3(0.19f, 0f, 0f);
            if (Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(far.position.X, far.position.Y)) < 0.2f) at = p.position - new Vector3(0.19f, 0f, 0f);
            RunInCalculation(f, () => paint.Paint(at, h, 1f / 60f));
            Assert.Equal(before, colors[p.renderIndexOffset]);
            Steps(f, 1);
            Assert.NotEqual(before, colors[p.renderIndexOffset]);
            Assert.Equal(farBefore, colors[far.renderIndexOffset]);
        }

        [Fact]
        public void A_bounce_follows_its_curve_and_a_second_bounce_restarts_it()
        {
            using var f = new LabFixture();
            var h = FrontStrands(f)[6];
            var d = f.Lab.bubbles.foam;
            var p = Attach(f, h, 10, d);
            // Born at full zero size (no flash of the full quad on its first frame), then grown to its own size.
            Assert.Equal(p._scale * d.createAnimationCurve.Evaluate(0f).X, p.scale.X, 5);
            Steps(f, (int)(d.createAnimationDuration * 60f) + 3);
            Assert.Equal(p._scale, p.scale.X, 4);

            RunInCalculation(f, () => h.BounceAttachedParticlesAt(10)); // the foam tool's touch on a particle
            Assert.True(float.IsPositiveInfinity(p._bounceAnimationStartTime));
            Steps(f, 1);
            float start = p._bounceAnimationStartTime;
            Assert.Equal(Vandra.Game.Game.time, start);
            Steps(f, 4);
            float t = Vandra.Game.Game.time - start;
            Vector2 c = d.bounceAnimationCurve.Evaluate(t);
            Assert.Equal(p._scale * c.X, p.scale.X, 4);
            Assert.Equal(p._scale * c.Y, p.scale.Y, 4);
            Assert.NotEqual(p.scale.X, p.scale.Y);
            p.Bounce();
            Assert.Equal(Vandra.Game.Game.time, p._bounceAnimationStartTime);
            Assert.True(p._bounceAnimationStartTime > start);
            Steps(f, (int)(d.bounceAnimationDuration * 60f) + 3);
            Assert.True(float.IsPositiveInfinity(p._bounceAnimationStartTime));
            Assert.Equal(p._scale, p.scale.X, 4);
        }

        [Fact]
        public void Flying_off_falls_or_glides_and_then_the_particle_goes_back_to_the_pool_with_its_corners_parked()
        {
            using var f = new LabFixture();
            var strands = FrontStrands(f);
            var d = f.Lab.bubbles.foam;
            Steps(f, 1);

            // A short last movement: a small random push upward, then gravity.
            var a = Attach(f, strands[1], 9, d);
            Steps(f, 2);
            a._deltaMovement = new Vector3(0.1f, 0f, 0f);
            strands[1].RemoveAttachedParticleAt(a.position, ~0);
            strands[1].ApplyAttachedParticleRequests();
            Particles.UpdatePositions();
            Vector3 v = a._fallVelocity;
            Assert.True(MathF.Abs(v.X) <= 1f && v.Y >= 0.1f - 1e-4f && v.Y <= 0.2f * 2f + 1e-4f && v.Z == 0f, v.ToString());
            Assert.True(MathF.Abs(v.X / v.Y) <= 2.5f + 1e-3f);

            // A long one is carried on, scaled by 1 to 3 and tilted up.
            var b = Attach(f, strands[2], 9, d);
            Steps(f, 1);
            b._deltaMovement = new Vector3(1f, 0f, 0f);
            b.Remove();
            Particles.UpdatePositions();
            Assert.True(b._fallVelocity.X >= 1f && b._fallVelocity.X <= 3f && b._fallVelocity.Y >= 0.2f && b._fallVelocity.Y <= 0.5f, b._fallVelocity.ToString());

            // Pushed away from a point: the push is kept through the first flying frame and the particle glides.
            var c = Attach(f, strands[3], 9, d);
            Steps(f, 1);
            c.RemoveMovingAwayFrom(c.position + new Vector3(0f, -0.2f, 0f));
            Vector3 push = c._fallVelocity;
            Assert.True(push.Y > 0f && MathF.Abs(push.X) < 1e-4f);
            float dt0 = Vandra.Game.Game.deltaTime;
            Particles.UpdatePositions();
            // The first flying update re-rolls nothing: the push only loses one frame's drag.
            Assert.Equal(push * (1f - MathF.Min(7f * dt0, 1f)), c._fallVelocity);
            // The zero vector (and a point on the particle itself) make it fall instead, with no NaN.
            var e = Attach(f, strands[4], 9, d);
            var g = Attach(f, strands[5], 9, d);
            Steps(f, 1);
            e.RemoveMovingAwayFrom(Vector3.Zero);
            g.RemoveMovingAwayFrom(g.position);
            Assert.True(e._applyGravityOnDestroy && g._applyGravityOnDestroy);
            Assert.True(Vec.IsFinite(g._fallVelocity));

            // A particle sent off on its first frame takes no jump from where its pooled quad was last.
            var fresh = Attach(f, strands[6], 3, d);
            Assert.Equal(Vector3.Zero, fresh._deltaMovement);

            float ya = a.position.Y;
            Steps(f, 10);
            Assert.True(a._fallVelocity.Y < v.Y, "gravity");
            Assert.True(c._fallVelocity.Length() < push.Length(), "drag");
            Assert.True(a.position.Y != ya);

            // Finished: back in the pool, corners parked on one finite point, the mesh hidden when none is left.
            Steps(f, (int)((0.5f + d.destroyAnimationDuration) * 60f) + 5);
            foreach (var p in new[] { a, b, c, e, g })
            {
                Assert.True(p.IsFinished);
                Assert.Contains(p, Particles._particlesPool);
                for (int k = 0; k < 4; k++) Assert.Equal(HairAttachedParticle.outOfScreenPos, Particles._particlesRenderer.vertices[p.renderIndexOffset + k]);
            }
            Assert.DoesNotContain(a, Particles.ActiveParticles);
            Assert.True(Particles._particlesRenderer.enabled); // the fresh one still sits on its strand
            fresh.objectToFollow.RemoveAttachedParticleAt(fresh.position, ~0);
            Steps(f, 2 + (int)((0.5f + d.destroyAnimationDuration) * 60f) + 5);
            Assert.Equal(0, Particles.ActiveCount);
            Assert.False(Particles._particlesRenderer.enabled);
            foreach (var q in Particles._particlesRenderer.vertices) Assert.True(Vec.IsFinite(q));

            // A frame time of 0 moves nothing and gives no NaN.
            var z = Attach(f, strands[7], 9, d);
            Steps(f, 1);
            z.Remove();
            float dt = Vandra.Game.Game.deltaTime;
            Vandra.Game.Game.deltaTime = 0f;
            Vector3 at = z.position;
            Particles.UpdatePositions();
            Particles.UpdatePositions();
            Assert.Equal(at, z.position);
            Vandra.Game.Game.deltaTime = dt;
        }

        [Fact]
        public void Beyond_475_live_particles_the_oldest_glide_off_and_the_501st_request_gets_none_with_the_mesh_still_drawn()
        {
            using var f = new LabFixture();
            var d = f.Lab.bubbles.foam;
            var hs = f.Lab.hairs.hairs;
            var first = new List<HairAttachedParticle>();
            // Fill until more than 475 live: each frame every strand takes one at the next rendered point.
            for (int round = 0; Particles.ActiveCount <= HairAttachedParticlesManager.maxActiveParticles && round < 12; round++)
            {
                f.Manager.WaitForCalculation();
                foreach (var h in hs) h.AddParticleAtIndex(4 + round, d.SpriteRectAt(0.3f), d);
                f.Step();
                f.Manager.WaitForCalculation();
                if (first.Count == 0) first.AddRange(Particles.ActiveParticles);
            }
            Assert.True(Particles.ActiveCount > HairAttachedParticlesManager.maxActiveParticles);
            var oldest = Particles.ActiveParticles[0];
            var strand = oldest.objectToFollow;
            _ = Particles.GetAttachedParticle();
            Assert.True(oldest.IsFlyingOff && !oldest._applyGravityOnDestroy);
            Assert.DoesNotContain(oldest, strand.attachedParticles);

            // Take every particle there is: the pool is empty and 500 exist.
            while (Particles.totalParticles < HairAttachedParticlesManager.maxParticles || Particles._particlesPool.Count > 0)
                Assert.NotNull(Particles.GetAttachedParticle());
            Assert.Null(Particles.GetAttachedParticle());
            Assert.True(Particles._particlesRenderer.enabled);
            Assert.Equal(HairAttachedParticlesManager.maxParticles, Particles.totalParticles);
            // A prepared particle that finds none is dropped without harm.
            var h0 = hs[0];
            h0.particleInfo = null;
            int count = h0.attachedParticles.Count;
            h0.AddParticleAtIndex(2, d.SpriteRectAt(0f), d);
            h0.AttachPreparedParticle();
            Assert.Null(h0.particleInfo);
            Assert.Equal(count, h0.attachedParticles.Count);
        }

        [Fact]
        public void Particles_share_one_depth_slot_until_another_item_takes_the_next_and_a_freed_slot_is_never_joined_again()
        {
            using var f = new LabFixture();
            var strands = FrontStrands(f);
            var d = f.Lab.bubbles.foam;
            var layers = Particles.LayeredRenderer;
            var a = Attach(f, strands[1], 9, d);
            var b = Attach(f, strands[2], 9, d);
            Assert.Same(a.layerOrder, b.layerOrder);
            Assert.Equal(2, a.layerOrder.subLayerItems);
            Assert.Equal(1, layers.GetTopLayerCount());
            Assert.Equal(a.layerOrder.renderZOffset, a.position.Z, 4);
            Assert.Equal(layers._zOffsetFromCharacter, a.layerOrder.renderZOffset, 5); // the first slot (no character: z 0)

            // An accessory takes the next slot: the next particle gets a slot of its own in front of it.
            var accessory = layers.GetLayerOrder();
            var c = Attach(f, strands[3], 9, d);
            Assert.NotSame(a.layerOrder, c.layerOrder);
            Assert.Equal(2, c.layerOrder.order);
            Assert.Equal(layers._zOffsetFromCharacter + 2 * layers._zOffset, c.position.Z, 4);

            // Freeing one of two members keeps the slot; freeing the last gives it back.
            var slotA = a.layerOrder;
            Free(a);
            Assert.Contains(slotA, layers._renderedObjects);
            Assert.Equal(1, slotA.subLayerItems);
            Free(b);
            Assert.DoesNotContain(slotA, layers._renderedObjects);
            Assert.Null(b.layerOrder);

            // The accessory goes, then c and its slot; a new accessory gets a slot (the freed one handed out
            // again), at index 0 after the update.
            layers.FreeLayerOrder(accessory);
            Free(c);
            var accessory2 = layers.GetLayerOrder();
            layers.UpdateLayerOrder();
            // The next particle must not join a freed slot (nor the accessory's, which may be the same object again).
            var e = Attach(f, strands[4], 9, d);
            Assert.NotSame(accessory2, e.layerOrder);
            Assert.Contains(e.layerOrder, layers._renderedObjects);
            Assert.Equal(1, e.layerOrder.order);

            // A particle on a back strand sits 0.179 behind its slot.
            Hair back = Array.Find(f.Lab.hairs.hairs, h => h.isBackHair && !h.customLineRenderer.isInvisible);
            var bp = Attach(f, back, 12, d);
            Steps(f, 1);
            Assert.Equal(bp.layerOrder.renderZOffset - CharacterLayeredRenderer.DefaultBackHairAccessoriesPlaneZOffset, bp.position.Z, 3);
        }

        [Fact]
        public void On_the_salon_customer_the_particles_follow_the_strand_in_front_of_her_depth_slots()
        {
            using var fx = new tools.ToolFixture();
            var game = Vandra.Game.Game.Instance;
            var ch = fx.Character;
            Assert.Same(game.hairAttachedParticlesManager, ch._hairAttachedParticlesManager);
            Assert.NotNull(game.hairAttachedParticlesManager.particleMaterial);
            var h = Array.Find(ch.characterHairs.hairs, s => !s.isBackHair && !s.isInnerHair && s.length > 0.3f && !s.customLineRenderer.isInvisible);
            var d = Vandra.Content.Effects.Bubbles.ShampooDescriptor(null);
            fx.Settle();
            h.AddParticleAtIndex(10, d.SpriteRectAt(0.2f), d);
            fx.Step();
            fx.Settle();
            var p = Assert.Single(h.attachedParticles);
            Vector3 point = h.transform.TransformPoint(h.customLineRenderer.points[10].position);
            Assert.Equal(point.X, p.position.X, 4);
            Assert.Equal(point.Y, p.position.Y, 4);
            var layers = ch.layeredRenderer;
            Assert.Same(p.layerOrder, layers._renderedObjects[p.layerOrder.order]);
            Assert.Equal(ch.transform.position.Z + layers._zOffsetFromCharacter + layers._zOffset * p.layerOrder.order, p.position.Z, 3);
            Assert.True(p.position.Z < point.Z, "drawn in front of the strand");
            // The head moves: the particle follows its strand.
            ch.transform.position += new Vector3(0.3f, 0f, 0f);
            fx.Step();
            fx.Settle();
            point = h.transform.TransformPoint(h.customLineRenderer.points[10].position);
            Assert.Equal(point.X, p.position.X, 3);
            Assert.Empty(fx.Faults());
        }

        [Fact]
        public void Adding_and_removing_bubbles_every_frame_allocates_nothing_once_warm()
        {
            using var f = new LabFixture();
            var strands = FrontStrands(f);
            var foam = f.Lab.bubbles.foam; var shampoo = f.Lab.bubbles.shampoo;
            // One strand carries the most it can, four of each kind at each control point, in the room its list has.
            var full = strands[0];
            int capacity = full.attachedParticles.Capacity;
            foreach (var d in new[] { foam, shampoo })
                for (int i = 0; i < SharedGameState.numberOfPointsPerHair; i++)
                    for (int k = 0; k < 4; k++) { full.AddParticleAtIndex(i, d.SpriteRectAt(0f), d); full.AttachPreparedParticle(); }
            Assert.Equal(5 * 4 * 2, full.attachedParticles.Count);
            Assert.Equal(capacity, full.attachedParticles.Capacity);
            full.shampooFactor = -0.1f;
            full.RemoveAllShampooMovingAwayFrom(Vector3.Zero);
            full.ApplyAttachedParticleRequests();
            Assert.Empty(full.attachedParticles);

            long workerBytes = 0;
            int frame = 0;
            var step = new WorkerStep();
            // On the worker: a finger sweeping over the strands removes and paints what it meets, and bounces.
            step.work = () =>
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                var s = strands[(frame * 7) % strands.Count];
                Vector3 at = s.attachedParticles.Count > 0 ? s.attachedParticles[0].position : Vector3.Zero;
                for (int i = 0; i < strands.Count; i++)
                {
                    strands[i].RemoveAttachedParticleAt(at, ~0);
                    strands[i].PaintAttachedParticlesAt(at + new Vector3(0.3f, 0f, 0f), new Color32(40, 200, 90, 255));
                    strands[i].BounceAttachedParticlesAt(12);
                    strands[i].AddParticleAtIndex(4 + (frame + i) % 14, foam.SpriteRectAt(0.1f), (i & 1) == 0 ? foam : shampoo);
                }
                workerBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            };
            void Frame()
            {
                f.Manager.WaitForCalculation();
                f.Manager.selectedTool = step;
                f.Manager.UpdateActiveTool();
                f.Step();
                frame++;
            }
            for (int i = 0; i < 600; i++) Frame();
            f.Manager.WaitForCalculation();
            Assert.True(Particles.ActiveCount > 150, $"{Particles.ActiveCount} live");
            Assert.Equal(HairAttachedParticlesManager.maxParticles, Particles.totalParticles);
            workerBytes = 0;
            long main0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) Frame();
            long main1 = GC.GetAllocatedBytesForCurrentThread();
            f.Manager.WaitForCalculation();
            Assert.Equal(0, main1 - main0);
            Assert.Equal(0, workerBytes);
            Assert.Empty(f.Faults());
        }
    }
}
