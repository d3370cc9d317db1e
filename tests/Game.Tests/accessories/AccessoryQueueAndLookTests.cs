/*
 * Covers two separate parts of the accessory code: the queue that passes requests between threads,
 * and the saved look that puts accessories on a character by template name and captures them back.
 * The queue tests run without a scene and pin that no request is lost or handed out twice when Add
 * overlaps Take. The look tests use the headless salon, or only the registered content.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Threading;
using Vandra.Content.Accessories;
using Vandra.Engine;
using Xunit;
using T = Vandra.Game.BodyCollider.BodyColliderType;

namespace Vandra.Game.Tests.accessories
{
    public class AccessoryQueueTests
    {
        /// <summary>
        /// Makes bare accessories without model or collider; the queue tests need them only as
        /// distinct items.
        /// </summary>
        private static Accessory[] Loose(int n)
        {
            var r = new Accessory[n];
            for (int i = 0; i < n; i++) r[i] = SceneObject.CreateTemplate("a" + i).AddComponent<Accessory>();
            return r;
        }

        [Fact]
        public void ARequestArrivingWhileTheTakenOnesAreWorkedThroughIsKeptForTheNextTake()
        {
            // Mend: copying the queue and clearing it afterwards lost what another thread added in between.
            var a = Loose(3);
            var q = new AccessoryRequestQueue();
            q.Add(a[0]);
            q.Add(a[0]); // twice before a take: once
            // The hook runs inside Take, so this Add lands in the middle of it on every run, with
            // no second thread and no timing involved.
            q.duringTake = () => q.Add(a[1]);
            var first = q.Take();
            Assert.Equal(new[] { a[0] }, first);
            // Without this the next Take would add a[1] once more, and the final Take would not be
            // empty.
            q.duringTake = null;
            q.Add(a[2]);
            Assert.Equal(new[] { a[1], a[2] }, q.Take());
            Assert.Empty(q.Take());
        }

        [Fact]
        public void EveryRequestFromAnotherThreadIsTakenExactlyOnce()
        {
            const int n = 4000;
            var items = Loose(n);
            var q = new AccessoryRequestQueue();
            var seen = new HashSet<Accessory>();
            int dupes = 0;
            var worker = new Thread(() => { for (int i = 0; i < n; i++) q.Add(items[i]); });
            worker.Start();
            // The deadline ends the polling loop if the queue never runs empty, so the asserts can
            // report it.
            var until = DateTime.UtcNow.AddSeconds(20);
            while ((worker.IsAlive || q.Count > 0) && DateTime.UtcNow < until)
                foreach (var x in q.Take()) if (!seen.Add(x)) dupes++;
            worker.Join();
            // A last Take after Join collects what is still queued if the loop stopped at the
            // deadline. No duplicates and n distinct items together mean exactly once.
            foreach (var x in q.Take()) if (!seen.Add(x)) dupes++;
            Assert.Equal(0, dupes);
            Assert.Equal(n, seen.Count);
        }
    }

    public class AccessoryLookTests
    {
        [Fact]
        public void ALooksAccessorySetIsFoundByNameAndAnUnknownNameIsSkippedWithAWarning()
        {
            using var f = new AccessoryFixture();
            var strand = f.Character.characterHairs.hairs[5];
            // transformToFollowID is an index into bodyColliders, so the nose is looked up rather
            // than assumed to sit at a fixed place; 999 below lies outside the array.
            int nose = Array.FindIndex(f.Worn.bodyColliders, b => b.colliderType == T.Nose);
            var set = new SerializedCharacterAccessories
            {
                accessories = new[]
                {
                    new SerializedAccessory { accessoryTemplate = "ClownNose", transformToFollowID = nose, scale = 1.2f },
                    new SerializedAccessory { accessoryTemplate = "NoSuchHat", transformToFollowID = nose },
                    new SerializedAccessory { accessoryTemplate = "StarClip", hairObjectToFollowID = strand.hairId, pointIndex = 9, angle = 15f, positionOffset = new Vector3(0.01f, 0.02f, 0f) },
                    new SerializedAccessory { accessoryTemplate = "PinkBow", transformToFollowID = 999 },
                },
            };
            // Two of the four entries go on. NoSuchHat has no template and 999 names no body part;
            // each is skipped with a warning, and StarClip, which comes after the first bad entry,
            // is still put on.
            set.Set(f.Worn);
            Assert.Equal(2, f.Worn.accessoriesCount);
            var onNose = f.Worn.accessories[0];
            Assert.Equal("ClownNose", onNose.TemplateName);
            Assert.Same(f.Worn.bodyColliders[nose].transform, onNose.transform.parent);
            Assert.Equal(1.2f, onNose.transform.localScale.X, 4);
            var clip = f.Worn.accessories[1];
            // A hair accessory is tied to a strand and a point index on it, where the nose is
            // followed by parenting to its transform.
            Assert.Same(strand, clip.hairObjectToFollow);
            Assert.Equal(9, clip.pointIndex);
            Assert.Equal(15f, clip.angle);
            var w = f.Warnings();
            Assert.Contains(w, x => x.Contains("NoSuchHat"));
            Assert.Contains(w, x => x.Contains("PinkBow") && x.Contains("999"));

            // What is worn captures back to the same names and places.
            var again = new SerializedCharacterAccessories(f.Character);
            Assert.Equal(new[] { "ClownNose", "StarClip" }, Array.ConvertAll(again.accessories, a => a.accessoryTemplate));
            Assert.Equal(nose, again.accessories[0].transformToFollowID);
            Assert.Equal(strand.hairId, again.accessories[1].hairObjectToFollowID);
            Assert.Equal(9, again.accessories[1].pointIndex);

            // Putting a look on replaces what is worn.
            f.Worn.DestroyExistingAccessories();
            Assert.Equal(0, f.Worn.accessoriesCount);
            // The drawing layer must go along with the list entry, or a removed accessory would
            // still count as a top layer.
            Assert.Equal(0, f.Character.layeredRenderer.GetTopLayerCount());
        }

        [Fact]
        public void EveryAccessoryIsRegisteredByNameWithAModelAndTheSevenKindsAreAllThere()
        {
            // Called directly because this test builds no salon that could have registered the
            // templates.
            AccessoryContent.Register();
            var kinds = new HashSet<AccessoryType>();
            foreach (var name in AccessoryModels.Names)
            {
                Assert.True(AccessoryRegistry.Exists(name), name);
                var t = AccessoryRegistry.Find(name);
                Assert.NotNull(t);
                Assert.Equal(name, t.TemplateName);
                Assert.NotNull(t.collider);
                var d = AccessoryModels.Data(name);
                Assert.True(d.body.VertexCount > 100, name);
                Assert.All(new[] { d.Size.X, d.Size.Y }, s => Assert.InRange(s, 0.04f, 1.6f));
                kinds.Add(t.accessoryType);
            }
            Assert.True(AccessoryModels.Names.Count >= 30);
            // The set keeps each kind once, so a count of 7 means that many different kinds occur
            // among the names, however many accessories share one.
            Assert.Equal(7, kinds.Count);
        }
    }
}
