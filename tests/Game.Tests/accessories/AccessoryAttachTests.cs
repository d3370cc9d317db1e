/*
 * Checks which body part or hair strand a dropped accessory ends up on, and when it comes loose
 * and falls. The first test builds bare colliders and calls the ordering method directly. The
 * others create an AccessoryFixture, spawn accessories at positions taken from the character, and
 * place them either with a full press, hold and release or straight through f.Worn. Results are
 * read from several places that must agree: the accessory's own state, the worn list and, for
 * hair, the strand's list. Transforms are checked after f.Step() where following or detaching is
 * involved.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Accessories;
using Vandra.Engine;
using Xunit;
using T = Vandra.Game.BodyCollider.BodyColliderType;

namespace Vandra.Game.Tests.accessories
{
    /// <summary>Where a dropped accessory goes: the order of body parts per kind, strands or body parts, and what falls.</summary>
    public class AccessoryAttachTests
    {
        /// <summary>Runs an action on another thread and waits for it.</summary>
        internal static void OnWorker(Action a)
        {
            // An exception inside the action does not reach the caller; unhandled on this thread
            // it would end the test process, so assertions belong after the call.
            var t = new System.Threading.Thread(() => a());
            t.Start();
            // Joining also makes the worker's writes visible here, so callers can read the results
            // without a lock.
            t.Join();
        }

        private static BodyCollider Part(T type, string name)
        {
            var o = SceneObject.CreateTemplate(name);
            var b = o.AddComponent<BodyCollider>();
            b.colliderType = type;
            return b;
        }

        [Fact]
        public void ThePrioritizedListPutsPreferredPartsFirstThenTheRestWithTheHairMarkerWhereTheStrandsCome()
        {
            var m = SceneObject.CreateTemplate("m").AddComponent<AccessoryManager>();
            // The marker is not in the parts array below, so wherever it appears in a result the
            // method took it from this field.
            m.hairCollider = Part(T.Hair, "hair marker");
            m.attachingPriorities = new[]
            {
                new AccessoryTypeAttachingPriority { accessoryType = AccessoryType.Glasses, higherToLowerPriority = new[] { T.Eye, T.Nose } },
                new AccessoryTypeAttachingPriority { accessoryType = AccessoryType.HeadDecoration, higherToLowerPriority = new[] { T.Hair, T.Head } },
            };
            // The eyes are separated by the nose on purpose: one priority entry has to collect
            // both of them, in input order.
            var head = Part(T.Head, "head"); var eyeL = Part(T.Eye, "eyeL"); var nose = Part(T.Nose, "nose"); var eyeR = Part(T.Eye, "eyeR"); var neck = Part(T.Neck, "neck");
            var parts = new[] { head, eyeL, nose, eyeR, neck };

            var glasses = new List<BodyCollider>(m.CharacterCollidersToPrioritizedList(parts, AccessoryType.Glasses));
            // Eye yields eyeL and eyeR, Nose yields nose, then head and neck follow in input
            // order. Hair is not in the glasses entry, so the marker comes last.
            Assert.Equal(new[] { eyeL, eyeR, nose, head, neck, m.hairCollider }, glasses);
            var clip = new List<BodyCollider>(m.CharacterCollidersToPrioritizedList(parts, AccessoryType.HeadDecoration));
            // Here Hair is listed first, so the marker leads and is not appended a second time.
            Assert.Equal(new[] { m.hairCollider, head, eyeL, nose, eyeR, neck }, clip);
            // A kind without an entry gets nothing at all: not even the strands.
            Assert.Empty(m.CharacterCollidersToPrioritizedList(parts, AccessoryType.Hat));
        }

        [Theory]
        [InlineData("RoundGlasses", T.Nose, T.Face)]        // glasses dropped on the nose go to the face
        [InlineData("Sunglasses", T.Eye, T.Face)]
        [InlineData("PearlNecklace", T.Neck, T.Neck)]
        [InlineData("ClownNose", T.Nose, T.Nose)]
        [InlineData("TopHat", T.Head, T.Head)]
        public void DroppedOverAPartItSticksToThePartItsKindPrefers(string name, T over, T expected)
        {
            using var f = new AccessoryFixture();
            var at = f.Part(over);
            var a = f.Spawn(name, new Vector2(at.X, at.Y));
            Assert.True(f.PressHoldRelease(a));
            Assert.Null(a.hairObjectToFollow);
            // The parent is the expected part's transform, even when the drop was over another
            // part, as with glasses released over the nose.
            Assert.Same(f.PartCollider(expected).collider.transform, a.transform.parent);
            Assert.Contains(a, f.Worn.accessories);
            Assert.NotNull(a.layerOrder);
            Assert.Empty(f.Warnings());
        }

        [Fact]
        public void AClipDroppedOverTheHairSticksToTheNearestStrandAndFollowsItAsItMoves()
        {
            using var f = new AccessoryFixture();
            var hair = f.Character.characterHairs;
            // The side of the head where strands hang (the front strands nearest to a point left of the face).
            var head = hair.hairCenter.position;
            var a = f.Spawn("StarClip", new Vector2(head.X - 0.45f, head.Y + 0.25f));
            Assert.True(f.PressHoldRelease(a));
            var strand = a.hairObjectToFollow;
            Assert.NotNull(strand);
            Assert.Contains(a, strand.accessories);
            // Points 0 and 1 of the strand are not accepted as attachment points.
            Assert.True(a.pointIndex >= 2);

            // Move the strand: after the frame the clip is where its point is now, at its slot's depth.
            f.Game.updateManager.WaitForCalculation();
            var before = a.transform.position;
            f.Character.transform.position += new Vector3(0.3f, -0.2f, 0f);
            // Two rounds of step and wait follow the move, and the points are read only after the
            // last wait, when no calculation is pending.
            f.Step();
            f.Game.updateManager.WaitForCalculation();
            f.Step();
            f.Game.updateManager.WaitForCalculation();
            var pts = strand.customLineRenderer.points;
            // The point and the offset are both in the strand's local space, so they are added
            // before the transform. Only X and Y are compared with it; Z comes from the layer
            // slot.
            var expected = strand.transform.TransformPoint(pts[a.pointIndex].position + a.positionOffset);
            Assert.Equal(expected.X, a.transform.position.X, 3);
            Assert.Equal(expected.Y, a.transform.position.Y, 3);
            Assert.Equal(a.layerOrder.renderZOffset + a._individualExtraZOffset, a.transform.position.Z, 4);
            // Guards against a pass where nothing moved: the character shifted by about 0.36, well
            // above 0.1.
            Assert.True(Vector3.Distance(before, a.transform.position) > 0.1f);
        }

        [Fact]
        public void AKindWithoutAnAttachingPriorityFallsInsteadOfLandingOnAStrand()
        {
            // Mend: without an entry the strands were still tried, so a clip stuck to the hair by accident of order.
            using var f = new AccessoryFixture(m =>
                m.attachingPriorities = Array.FindAll(m.attachingPriorities, p => p.accessoryType != AccessoryType.HeadDecoration));
            // The same spot makes a clip stick to a strand when its kind has an entry, so the
            // missing entry alone decides the outcome here.
            var head = f.Character.characterHairs.hairCenter.position;
            var a = f.Spawn("StarClip", new Vector2(head.X - 0.45f, head.Y + 0.25f));
            Assert.False(f.PressHoldRelease(a));
            Assert.True(a.falling);
            Assert.Null(a.hairObjectToFollow);
            Assert.Equal(0, f.Worn.accessoriesCount);
            Assert.Contains(f.Warnings(), w => w.Contains("HeadDecoration") && w.Contains("no attaching priority"));
            f.LetFall();
            Assert.False(a.sceneObject.activeSelf);
        }

        [Fact]
        public void TheFiftyFirstAccessoryPushesTheOldestOff()
        {
            using var f = new AccessoryFixture();
            var nose = f.Part(T.Nose);
            var first = f.Spawn("ClownNose", new Vector2(nose.X, nose.Y));
            Assert.True(f.Worn.TryPlaceAccessory(first));
            // Starts at 1 because the first accessory is already worn; 49 more bring the count to
            // 50.
            for (int i = 1; i < CharacterAccessories.maxAccessories; i++)
                Assert.True(f.Worn.TryPlaceAccessory(f.Spawn("ClownNose", new Vector2(nose.X, nose.Y))));
            Assert.Equal(50, f.Worn.accessoriesCount);
            Assert.False(first.falling);
            Assert.True(f.Worn.TryPlaceAccessory(f.Spawn("ClownNose", new Vector2(nose.X, nose.Y))));
            Assert.Equal(50, f.Worn.accessoriesCount);
            Assert.True(first.falling);
            Assert.DoesNotContain(first, f.Worn.accessories);
            // The accessory pushed off must give its layer back too, or this would be 51.
            Assert.Equal(50, f.Character.layeredRenderer.GetTopLayerCount());
        }

        [Fact]
        public void CuttingAStrandBelowAnAccessorysPointDropsItAndCuttingAboveLeavesIt()
        {
            using var f = new AccessoryFixture();
            var head = f.Character.characterHairs.hairCenter.position;
            var a = f.Spawn("FlowerClip", new Vector2(head.X - 0.45f, head.Y + 0.25f));
            Assert.True(f.PressHoldRelease(a));
            var strand = a.hairObjectToFollow;
            // Kept in a local so that both cuts are measured from the point where the clip was
            // attached.
            int k = a.pointIndex;
            // On the worker, as the scissors do: above its point it stays.
            OnWorker(() => strand.TryRemoveAccessoriesAboveIndex(k));
            Assert.True(a.placed);
            Assert.Contains(a, f.Worn.accessories);
            // An accessory is dropped only when its point index is greater than the argument: for
            // a clip at point 4, passing 4 keeps it and passing 3 removes it.
            OnWorker(() => strand.TryRemoveAccessoriesAboveIndex(k - 1));
            // These flags, lists and the layer are already updated when the worker returns, before
            // any step; only the change of parent is checked after one.
            Assert.False(a.placed);
            Assert.True(a.falling);
            Assert.DoesNotContain(a, strand.accessories);
            Assert.Equal(0, f.Worn.accessoriesCount);
            Assert.Null(a.layerOrder);
            // The main thread detaches it and runs the fall.
            f.Step();
            Assert.NotSame(strand.transform, a.transform.parent);
            Assert.True(f.Manager.IsFalling(a));
            f.LetFall();
            Assert.False(f.Manager.IsFalling(a));
        }
    }
}
