/*
 * Pins down the numeric conventions of the maths types: rotation order and handedness, clamping,
 * intersections, random ranges, curves, gradients, splines and byte colours. The tests need no
 * scene and compare against values worked out by hand, mostly within a small tolerance. The random
 * test is the one that touches shared state, since it reseeds the static generator.
 */
using System;
using System.Numerics;
using Xunit;

namespace Vandra.Engine.Tests
{
    public class MathsTests
    {
        /// <summary>
        /// Compares by the length of the difference, so the tolerance covers the whole vector and
        /// not each component.
        /// </summary>
        private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
            => Assert.True((expected - actual).Length() < eps, $"expected {expected}, got {actual}");

        [Fact]
        public void EulerFollowsTheLeftHandedAxesAndZxyOrder()
        {
            Near(Vec.Up, Quat.Rotate(Quat.Euler(0, 0, 90), Vec.Right));
            Near(Vec.Right, Quat.Rotate(Quat.Euler(0, 90, 0), Vec.Forward));
            Near(Vec.Forward, Quat.Rotate(Quat.Euler(90, 0, 0), Vec.Up));
            // z first, then x, then y, about world axes.
            var q = Quat.Euler(30, 40, 50);
            // The innermost call acts first: 50 degrees about z, then 30 about x, then 40 about y.
            // Swapping any two gives another vector.
            var expected = Quat.Rotate(Quat.Euler(0, 40, 0), Quat.Rotate(Quat.Euler(30, 0, 0), Quat.Rotate(Quat.Euler(0, 0, 50), Vec.Right)));
            Near(expected, Quat.Rotate(q, Vec.Right));
        }

        [Theory]
        [InlineData(10, 20, 30)]
        [InlineData(-45, 170, 5)]
        [InlineData(80, -60, 300)]
        [InlineData(0, 0, 0)]
        public void EulerAnglesRoundTrip(float x, float y, float z)
        {
            var q = Quat.Euler(x, y, z);
            var back = Quat.Euler(Quat.ToEuler(q));
            // Compares the rotations and not the angles, because different triples can describe
            // the same turn, such as -45 and 315 degrees.
            Assert.True(Quat.Angle(q, back) < 0.05f);
        }

        [Fact]
        public void LookRotationPointsZAlongForwardAndYTowardUp()
        {
            var f = Vector3.Normalize(new Vector3(1, 0.5f, 2));
            var q = Quat.LookRotation(f, Vec.Up);
            Near(f, Quat.Rotate(q, Vec.Forward));
            var up = Quat.Rotate(q, Vec.Up);
            // The normalised f has a Y of about 0.22, so the best possible up vector still has a Y
            // of about 0.98. The next check makes sure that it is perpendicular to f.
            Assert.True(Vector3.Dot(up, Vec.Up) > 0.8f);
            Assert.True(MathF.Abs(Vector3.Dot(up, f)) < 1e-4f);
            // Degenerate inputs never give NaN.
            var degenerate = Quat.LookRotation(Vec.Up, Vec.Up);
            // One NaN component makes the whole sum NaN, so a single check covers all four.
            Assert.False(float.IsNaN(degenerate.X + degenerate.Y + degenerate.Z + degenerate.W));
        }

        [Fact]
        public void ScalarHelpersKeepTheirClampingRules()
        {
            Assert.Equal(10f, Mathx.Lerp(0, 10, 2f));
            Assert.Equal(20f, Mathx.LerpUnclamped(0, 10, 2f));
            // The short way from 350 to 20 is +30 degrees, and half of that is 15. The result is
            // 365, not wrapped back to 5.
            Assert.Equal(350f + 15f, Mathx.LerpAngle(350, 20, 0.5f), 3);
            Assert.Equal(0.5f, Mathx.Repeat(2.5f, 1f), 5);
            // 1.5 is half a unit past the turning point at 1, so it comes back to 0.5.
            Assert.Equal(0.5f, Mathx.PingPong(1.5f, 1f), 5);
            Assert.Equal(3f, Mathx.MoveTowards(0, 10, 3));
            Assert.Equal(10f, Mathx.MoveTowards(9, 10, 3));
            Assert.True(Mathx.Approximately(1f, 1f + 1e-7f));
            Near(new Vector3(3, 0, 0), Vec.ClampMagnitude(new Vector3(10, 0, 0), 3));
            Near(new Vector3(1, 0, 0), Vec.MoveTowards(Vector3.Zero, new Vector3(5, 0, 0), 1));
            Assert.Equal(90f, Vec.Angle(Vec.Right, Vec.Up), 3);
        }

        [Fact]
        public void RayPlaneAndBoundsIntersections()
        {
            var plane = new Plane3(-Vec.Forward, new Vector3(0, 0, 5));
            var ray = new Ray(Vector3.Zero, Vec.Forward);
            Assert.True(plane.Raycast(ray, out float d));
            Assert.Equal(5f, d, 4);
            // This ray runs parallel to the plane and never meets it.
            Assert.False(plane.Raycast(new Ray(Vector3.Zero, Vec.Right), out _));
            var b = new Bounds(new Vector3(0, 0, 10), new Vector3(2, 2, 2));
            Assert.True(b.IntersectRay(ray, out float hit));
            // The box reaches from z = 9 to z = 11, and the distance is to the face where the ray
            // enters.
            Assert.Equal(9f, hit, 4);
            Assert.False(b.IntersectRay(new Ray(new Vector3(5, 0, 0), Vec.Forward), out _));
            b.Encapsulate(new Vector3(0, 5, 10));
            // Encapsulate changes b in place, so it has to come after the ray checks. The top
            // moves from y = 1 to y = 5.
            Assert.Equal(5f, b.max.Y, 4);
        }

        [Fact]
        public void RandomRangesFollowTheEngineRules()
        {
            Rand.InitState(7);
            for (int i = 0; i < 5000; i++)
            {
                int k = Rand.Range(0, 3);
                // The integer range leaves out its upper end, while the float range below may
                // return both ends.
                Assert.InRange(k, 0, 2);
                float f = Rand.Range(-1f, 1f);
                Assert.InRange(f, -1f, 1f);
                Assert.InRange(Rand.value, 0f, 1f);
            }
            // An empty integer range returns its lower end instead of throwing.
            Assert.Equal(5, Rand.Range(5, 5));
            Rand.InitState(7);
            float a = Rand.value;
            Rand.InitState(7);
            Assert.Equal(a, Rand.value);
        }
    }

    public class CurveTests
    {
        [Fact]
        public void HermiteBetweenKeysAndClampOutside()
        {
            var c = Curve.Linear(0, 0, 2, 4);
            Assert.Equal(2f, c.Evaluate(1f), 4);
            Assert.Equal(0f, c.Evaluate(-5f), 4);
            Assert.Equal(4f, c.Evaluate(9f), 4);
            Assert.Equal(2f, c.LastKeyTime);
            // Flat tangents give the smooth-step shape.
            var e = Curve.EaseInOut(0, 0, 1, 1);
            Assert.Equal(0.5f, e.Evaluate(0.5f), 4);
            // The smooth step is 3t² - 2t³, so at 0.25 it gives 0.1875 - 0.03125.
            Assert.Equal(0.15625f, e.Evaluate(0.25f), 4);
            // Tangents are scaled by the key interval.
            // Out-tangent 1 over an interval of 2: at the middle, h10(0.5) · 2 · 1 = 0.125 · 2.
            var t = new Curve(new CurveKey(0, 0, 0, 1), new CurveKey(2, 0, 0, 0));
            Assert.Equal(0.25f, t.Evaluate(1f), 4);
        }

        [Fact]
        public void WrapModesLoopAndPingPong()
        {
            var c = Curve.Linear(0, 0, 1, 1);
            c.postWrapMode = WrapMode.Loop;
            Assert.Equal(0.25f, c.Evaluate(2.25f), 4);
            c.postWrapMode = WrapMode.PingPong;
            // 1.25 is a quarter past the last key and runs back to 0.75.
            Assert.Equal(0.75f, c.Evaluate(1.25f), 4);
            c.preWrapMode = WrapMode.Loop;
            // Looping before the first key counts back from the end, so -0.25 reads the curve at
            // 0.75.
            Assert.Equal(0.75f, c.Evaluate(-0.25f), 4);
            Assert.Equal(0f, new Curve().Evaluate(3f));
            // A single key gives its value at times before it too, and the empty curve above gives
            // 0.
            Assert.Equal(7f, new Curve(new CurveKey(1, 7)).Evaluate(-3f));
        }

        [Fact]
        public void GradientBlendsAndHolds()
        {
            var g = Gradient.TwoColor(new Color(0, 0, 0, 0), new Color(1, 1, 1, 1));
            var mid = g.Evaluate(0.5f);
            Assert.Equal(0.5f, mid.r, 4);
            Assert.Equal(0.5f, mid.a, 4);
            Assert.Equal(1f, g.Evaluate(3f).g, 4);
            g.mode = GradientMode.Fixed;
            // Fixed mode does not blend. Between the two keys it returns the later key's colour.
            Assert.Equal(1f, g.Evaluate(0.5f).r, 4);
        }

        [Fact]
        public void BezierPointAndVelocity()
        {
            // Seven points make two cubic pieces that share the point at x = 3. Five points cannot
            // be divided that way, so the constructor rejects them below.
            var s = new BezierSpline(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0),
                                             new Vector3(4, 0, 0), new Vector3(5, 0, 0), new Vector3(6, 0, 0) });
            Assert.Equal(2, s.CurveCount);
            Assert.Equal(3f, s.GetPoint(0.5f).X, 4);
            Assert.Equal(6f, s.GetPoint(1f).X, 4);
            Assert.Equal(6f, s.GetVelocity(0.25f).X, 3); // 3 per curve, 2 curves
            Assert.Throws<ArgumentException>(() => new BezierSpline(new Vector3[5]));
        }

        [Fact]
        public void Color32LerpTruncatesTowardZero()
        {
            var a = new Color32(0, 0, 0, 0);
            var b = new Color32(255, 10, 3, 255);
            var m = Color32.Lerp(a, b, 0.5f);
            // The exact values are 127.5, 5 and 1.5, and the fractions are dropped. Rounding would
            // give 128 and 2.
            Assert.Equal(127, m.r);
            Assert.Equal(5, m.g);
            Assert.Equal(1, m.b);
        }
    }
}
