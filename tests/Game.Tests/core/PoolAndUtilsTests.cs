/*
 * Fixes the rules of the object pool, of the distance, clamping, shuffling and search helpers, and
 * of SafeTransform and Vector3Curve. The pool tests share a Setup that gives an empty scene, a
 * template and a holder, then follow pools through Get and Free by looking at the identity, parent
 * and active flag of the copies. The helper tests run without a harness and compare against
 * numbers worked out by hand. The array extension at the end gives a sorted copy, so that a
 * shuffle can be checked for its elements regardless of order.
 */
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests
{
    public class ObjectPoolTests
    {
        public sealed class Piece : PoolableBehaviour<Piece> { public int created; protected override void OnCreate() => created++; }

        /// <summary>
        /// The harness is handed over undisposed, since its scene must live as long as the pool is
        /// used. Each caller disposes it with a using block.
        /// </summary>
        private static (GameHarness, Piece, Transform) Setup()
        {
            var h = new GameHarness(("s", -1, _ => { }));
            var template = SceneObject.CreateTemplate("piece").AddComponent<Piece>();
            var holder = new SceneObject("pool").transform;
            return (h, template, holder);
        }

        [Fact]
        public void ASizeZeroPoolAlwaysGivesNothing()
        {
            var (h, t, holder) = Setup();
            using (h)
            {
                // The last argument lets a full pool hand out its oldest copy again. At size zero
                // there is no such copy, so the result is null even with it set.
                var pool = new ObjectPool<Piece>(t, 0, holder, true);
                Assert.Null(pool.Get());
            }
        }

        [Fact]
        public void CopiesAreMadeLazilyInactiveUnderThePoolAndReused()
        {
            var (h, t, holder) = Setup();
            using (h)
            {
                var pool = new ObjectPool<Piece>(t, 2, holder, false);
                // Creating the pool makes no copies; each one is made by the Get that needs it.
                Assert.Equal(0, holder.childCount);
                var a = pool.Get();
                Assert.Equal(1, holder.childCount);
                // Get leaves the copy inactive and at its parking position. Placing it and
                // switching it on is up to the caller.
                Assert.False(a.sceneObject.activeSelf);
                Assert.Same(holder, a.transform.parent);
                Assert.Equal(new Vector3(-666, -666, -666), a.transform.position);
                Assert.Same(pool, a.pool);
                var b = pool.Get();
                Assert.Null(pool.Get()); // size + 1 without a free
                // Stands for normal use: the copy is shown and moved out of the holder. Free has
                // to undo both.
                a.sceneObject.SetActive(true);
                a.transform.SetParent(null, true);
                a.Free();
                Assert.False(a.sceneObject.activeSelf);
                Assert.Same(holder, a.transform.parent);
                Assert.Same(a, pool.Get()); // the same copy comes back
                Assert.NotSame(a, b);
                // Still two children after the third successful Get, so that one reused a copy
                // instead of making another.
                Assert.Equal(2, holder.childCount);
            }
        }

        [Fact]
        public void WhenFullTheOldestIsHandedOutStillInUse()
        {
            var (h, t, holder) = Setup();
            using (h)
            {
                var pool = new ObjectPool<Piece>(t, 2, holder, true);
                var first = pool.Get();
                // A frame between the two Gets makes them differ in age, so it is clear which copy
                // is the oldest.
                h.Step();
                var second = pool.Get();
                first.sceneObject.SetActive(true);
                h.Step();
                var third = pool.Get();
                // Both names now refer to one object, so whoever took it first shares it with the
                // new user.
                Assert.Same(first, third);
                Assert.True(third.sceneObject.activeSelf); // nothing is reset
                Assert.NotSame(second, third);
            }
        }

        [Fact]
        public void FreeOfAnObjectFromAnotherPoolIsIgnored()
        {
            var (h, t, holder) = Setup();
            using (h)
            {
                var p1 = new ObjectPool<Piece>(t, 1, holder, false);
                var p2 = new ObjectPool<Piece>(t, 1, holder, false);
                var a = p1.Get();
                var b = p2.Get();
                b.sceneObject.SetActive(true);
                p1.Free(b);
                Assert.True(b.sceneObject.activeSelf);
                Assert.Equal(1, p2.InUse);
                // The pool is still full, so the refused Free did not release a's place by
                // mistake.
                Assert.Null(p1.Get());
                p1.Free(a);
                Assert.Equal(0, p1.InUse);
            }
        }
    }

    public class UtilsTests
    {
        [Theory]
        [InlineData(5, 0, 3)]      // beyond the end: distance to the end point (b is at 2, 0)
        [InlineData(-3, 0, 3)]     // before the start: distance to the start
        [InlineData(1, 2, 2)]      // beside the segment: perpendicular distance
        public void SegmentToPointDistance(float px, float py, float expected)
            => Assert.Equal(expected, Utils.SegmentToPointDistance(new Vector2(0, 0), new Vector2(2, 0), new Vector2(px, py)), 4);

        [Fact]
        public void SegmentOfNoLengthIsItsPoint()
        {
            // The offset is (3, 4), hence 5. Projecting onto the segment would divide by its
            // squared length, which is zero here, so this case needs its own treatment.
            float d = Utils.SegmentToPointDistance(new Vector2(1, 1), new Vector2(1, 1), new Vector2(4, 5));
            Assert.Equal(5f, d, 4);
        }

        /// <summary>
        /// The limits are 0 to 1 and the damping 0.2 in each case. In the second, 0.9 + 0.2 = 1.1
        /// passes the limit by 0.1, and 1 - 0.1 / 0.2 leaves half of the remaining 0.1, giving
        /// 0.95.
        /// </summary>
        [Theory]
        [InlineData(0, 0.5f, 0.5f)]   // inside the limits: value + delta
        [InlineData(0.9f, 0.2f, 0.95f)] // passes the limit by 0.1 of a 0.2 damping: half the move to the limit
        [InlineData(1f, 0.5f, 1f)]    // passes by the damping distance or more: no movement
        public void SoftClamp(float value, float delta, float expected)
            => Assert.Equal(expected, Utils.SoftClamp(value, delta, new Vector2(0, 1), 0.2f), 4);

        [Fact]
        public void ShuffleKeepsTheElementsAndOneElementStays()
        {
            var one = new[] { 7 };
            Utils.ShuffleArray(one);
            Assert.Equal(new[] { 7 }, one);
            // A fixed seed gives the same shuffle on each run, so a failure can be repeated.
            Rand.InitState(3);
            var many = new[] { 1, 2, 3, 4, 5, 6, 7, 8 };
            Utils.ShuffleArray(many);
            // Sorting first makes this a check for lost or doubled elements; the shuffled order
            // itself is left open.
            Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, many.OrderBy());
        }

        [Fact]
        public void FindChildRecursivelyIsBreadthFirstFromTheRootItself()
        {
            var root = SceneObject.CreateTemplate("root");
            var a = SceneObject.Create("a", root.transform);
            var deep = SceneObject.Create("x", a.transform);
            var b = SceneObject.Create("x", root.transform); // shallower "x" after "a" in child order
            Assert.Same(root.transform, Utils.FindChildRecursively(root.transform, "root"));
            // A depth-first search would go down through a and return the deeper "x". Going level
            // by level reaches b first.
            Assert.Same(b.transform, Utils.FindChildRecursively(root.transform, "x"));
            Assert.Null(Utils.FindChildRecursively(root.transform, "nope"));
            _ = deep;
        }

        [Fact]
        public void SafeTransformUsesTheFullMatrices()
        {
            var o = SceneObject.CreateTemplate("o");
            o.transform.localScale = new Vector3(2, 4, 1);
            o.transform.localPosition = new Vector3(1, 1, 1);
            var s = new SafeTransform();
            // Until Update is called the matrix is all zeros, not the identity, so Update must
            // come before any conversion.
            Assert.Equal(default, s.localToWorldMatrix);
            s.Update(o.transform);
            Assert.Equal(new Vector3(1, 1, 1), s.position);
            // The scale is divided out and the position plays no part: (2 / 2, 4 / 4, 0) = (1, 1,
            // 0).
            var d = s.InverseTransformDirection(new Vector3(2, 4, 0));
            Assert.Equal(1f, d.X, 4);
            Assert.Equal(1f, d.Y, 4);
            // Scale first, then position: (1 * 2 + 1, 1 * 4 + 1, 0 * 1 + 1) = (3, 5, 1).
            Assert.Equal(new Vector3(3, 5, 1), s.TransformPoint(new Vector3(1, 1, 0)));
        }

        [Fact]
        public void Vector3CurveDefaultsToZeroAndEvaluatesXy()
        {
            var c = new Vector3Curve();
            // Curves that were not set count as zero instead of throwing.
            Assert.Equal(Vector2.Zero, c.Evaluate(0.5f));
            // Runs from value 0 at time 0 to value 2 at time 1, so it gives 1 halfway; y stays at
            // 1 throughout.
            c.x = Curve.Linear(0, 0, 1, 2);
            c.y = Curve.Linear(0, 1, 1, 1);
            Assert.Equal(new Vector2(1, 1), c.Evaluate(0.5f));
        }
    }

    internal static class ArrayOrder
    {
        /// <summary>
        /// Sorts a clone, so the array passed in keeps its order.
        /// </summary>
        public static int[] OrderBy(this int[] a) { var c = (int[])a.Clone(); System.Array.Sort(c); return c; }
    }
}
