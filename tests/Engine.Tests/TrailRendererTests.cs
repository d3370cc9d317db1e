/*
 * Checks how a trail lays points behind a moving object, drops them by age or when its ring is
 * full, and builds a ribbon mesh from them. Each test creates a harness, makes a camera and a
 * trail, then alternates moving the object with stepping a frame, since points are laid and aged
 * during the step. Point index 0 is the oldest, whereas the mesh runs the other way, from the
 * newest point, with two vertices for each point.
 */
using System;
using System.Numerics;
using Xunit;

namespace Vandra.Engine.Tests
{
    public class TrailRendererTests
    {
        private static TrailRenderer Make(Harness h, float time = 1f, float minDistance = 0.1f)
        {
            // The camera sits at z = −10 and looks along +z, which settles the way a camera-facing
            // ribbon turns and so the axis its width is measured on.
            var cam = new SceneObject("cam") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0f, 0f, -10f);
            cam.AddComponent<Camera>();
            var t = new SceneObject("trail").AddComponent<TrailRenderer>();
            t.time = time;
            t.minVertexDistance = minDistance;
            return t;
        }

        /// <summary>
        /// Where several points survive, the time step is a power of two, so ages add up without
        /// rounding and a point meets the limit exactly. The count is then time / dt, for example 2
        /// / 0.25 = 8.
        /// </summary>
        [Theory]
        [InlineData(1f, 0.25f, 4)]     // ages 0, 0.25, 0.5, 0.75 are kept; 1.0 goes
        [InlineData(0.5f, 0.125f, 4)]
        [InlineData(2f, 0.25f, 8)]
        [InlineData(0.2f, 0.25f, 1)]   // only the point just laid
        public void PointsAreDroppedWhenTheyReachTheTrailsTime(float time, float dt, int kept)
        {
            using var h = new Harness();
            var t = Make(h, time);
            for (int i = 0; i < 20; i++)
            {
                t.transform.position = new Vector3(i, 0f, 0f);
                h.Step(1, dt);
            }
            Assert.Equal(kept, t.positionCount);
            Assert.Equal(new Vector3(19f, 0f, 0f), t.GetPosition(kept - 1));
            // The points lie at x = 0 to 19, one per step, so with 4 kept the oldest is at 20 − 4
            // = 16.
            Assert.Equal(new Vector3(20 - kept, 0f, 0f), t.GetPosition(0));
        }

        /// <summary>
        /// Distance is measured from the last point laid, not from the last frame. With a minimum
        /// of 0.5 and steps of 0.2, the positions 0.2 and 0.4 are too near to 0 and 0.6 is the next
        /// point. The second case shows that a move of exactly the minimum is enough.
        /// </summary>
        [Theory]
        [InlineData(0.5f, 0.2f, new[] { 0f, 0.6f, 1.2f, 1.8f })]
        [InlineData(0.5f, 0.5f, new[] { 0f, 0.5f, 1f, 1.5f, 2f })]
        [InlineData(0.05f, 0.2f, new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1.2f, 1.4f, 1.6f, 1.8f, 2f })]
        public void APointIsAddedOnlyOnceTheObjectMovedTheMinimumDistance(float minDistance, float step, float[] expected)
        {
            using var h = new Harness();
            var t = Make(h, 100f, minDistance);
            // The small excess in the bound lets the step at 2 run even when the repeated
            // additions land slightly above it.
            for (float x = 0f; x <= 2.0001f; x += step)
            {
                // Rounding to three decimals removes the error built up in x, so it cannot decide
                // whether a point is laid.
                t.transform.position = new Vector3(MathF.Round(x * 1000f) / 1000f, 0f, 0f);
                h.Step();
            }
            var got = new float[t.positionCount];
            for (int i = 0; i < got.Length; i++) got[i] = t.GetPosition(i).X;
            Assert.Equal(expected, got, new Tolerance(1e-4f));
        }

        [Fact]
        public void WidthAndColourFollowTheAgeOfEachPoint()
        {
            using var h = new Harness();
            var t = Make(h, 1f);
            t.startWidth = 1f;
            t.endWidth = 0f;
            t.startColor = new Color(1f, 1f, 1f, 1f);
            t.endColor = new Color(1f, 0f, 0f, 0f);
            for (int i = 0; i < 3; i++)
            {
                t.transform.position = new Vector3(0f, i, 0f);
                h.Step(1, 0.25f);
            }
            // Head first: the newest point is at the object (age 0), then ages 0.25 and 0.5.
            Assert.Equal(3, t.drawnPointCount);
            var v = t.mesh.vertices;
            var c = t.mesh.colors32;
            // Width falls linearly from 1 to 0 over a lifetime of 1, so ages 0, 0.25 and 0.5 give
            // these values.
            float[] widths = { 1f, 0.75f, 0.5f };
            for (int k = 0; k < 3; k++)
            {
                Assert.Equal(widths[k], Vector3.Distance(v[2 * k], v[2 * k + 1]), 4);
                // The midpoint of each vertex pair is the trail point itself; k = 0 is the newest,
                // at y = 2.
                Assert.Equal(new Vector3(0f, 2 - k, 0f), (v[2 * k] + v[2 * k + 1]) * 0.5f);
                // A vertical ribbon seen along +z lies in the xy plane: its sides are along x.
                Assert.Equal(0f, v[2 * k].Z, 5);
                Assert.Equal(0f, v[2 * k].Y - (2 - k), 5);
            }
            Assert.Equal(new Color32(255, 255, 255, 255), c[0]);
            // Green, blue and alpha fade from 1 to 0 while red stays: 0.75 × 255 = 191.25 becomes
            // 191, and below 0.5 × 255 = 127.5 becomes 128.
            Assert.Equal(new Color32(255, 191, 191, 191), c[2]);
            Assert.Equal(new Color32(255, 128, 128, 128), c[4]);
            // Past the last point the ribbon has no area.
            Assert.Equal(v[5], v[6]);
            Assert.Equal(v[6], v[7]);
        }

        [Fact]
        public void WithEmittingOffTheRibbonDetachesAndAgesAway()
        {
            using var h = new Harness();
            var t = Make(h, 1f);
            for (int i = 0; i < 4; i++) { t.transform.position = new Vector3(i, 0f, 0f); h.Step(1, 0.125f); }
            Assert.Equal(4, t.positionCount);
            t.emitting = false;
            t.transform.position = new Vector3(10f, 0f, 0f);
            h.Step(1, 0.125f);
            Assert.Equal(4, t.positionCount);                 // nothing added for the move
            Assert.Equal(4, t.drawnPointCount);               // and the head is not drawn
            // The last point is at x = 3 and the object at 10, so a ribbon still tied to the
            // object would stretch the bounds to 10.
            Assert.True(t.mesh.bounds.max.X < 4f);
            // The newest point was 0.125 old after the previous step; seven more bring it to
            // exactly 1, the trail's time, and it goes too.
            h.Step(7, 0.125f);
            Assert.Equal(0, t.positionCount);
            Assert.False(t.GetDrawData(out _, out _));
            t.emitting = true;
            h.Step();
            // Emission resumes with a single point where the object is now, with no link to the
            // old ribbon.
            Assert.Equal(1, t.positionCount);
            Assert.Equal(new Vector3(10f, 0f, 0f), t.GetPosition(0));
        }

        [Fact]
        public void ClearStartsTheRibbonAfreshWhereTheObjectIs()
        {
            using var h = new Harness();
            var t = Make(h, 5f);
            for (int i = 0; i < 5; i++) { t.transform.position = new Vector3(i, 0f, 0f); h.Step(); }
            t.Clear();
            t.transform.position = new Vector3(-3f, 1f, 0f);
            h.Step();
            Assert.Equal(1, t.positionCount);
            Assert.Equal(new Vector3(-3f, 1f, 0f), t.GetPosition(0));
            // One point lying at the object spans no length, so there is nothing to draw.
            Assert.False(t.GetDrawData(out _, out _));
        }

        [Fact]
        public void AFullRingOverwritesTheOldestPoint()
        {
            using var h = new Harness();
            var t = Make(h, 100f);
            t.maxPoints = 4;
            for (int i = 0; i < 7; i++) { t.transform.position = new Vector3(i, 0f, 0f); h.Step(); }
            // Seven points go into four slots, so x = 0, 1 and 2 are overwritten. Index 0 must
            // still mean the oldest point kept, wherever the ring stores it.
            Assert.Equal(4, t.positionCount);
            Assert.Equal(new Vector3(3f, 0f, 0f), t.GetPosition(0));
            Assert.Equal(new Vector3(6f, 0f, 0f), t.GetPosition(3));
        }

        [Fact]
        public void ATransformZRibbonFacesTheObjectsForwardWhateverTheCamera()
        {
            using var h = new Harness();
            var t = Make(h, 5f);
            t.alignment = LineAlignment.TransformZ;
            t.transform.rotation = Quat.Euler(90f, 0f, 0f);   // forward is now down: the ribbon lies in the xz plane
            // No start or end width is set, so the expected width of 2 rests on both defaulting to
            // 1.
            t.widthMultiplier = 2f;
            for (int i = 0; i < 3; i++) { t.transform.position = new Vector3(i, 0f, 0f); h.Step(); }
            var v = t.mesh.vertices;
            for (int k = 0; k < 3; k++)
            {
                // A ribbon turned to the camera would spread along y here; zero height with the
                // full width along z shows that the object's forward decides.
                Assert.Equal(0f, v[2 * k].Y, 4);
                Assert.Equal(2f, MathF.Abs(v[2 * k].Z - v[2 * k + 1].Z), 4);
            }
        }

        /// <summary>
        /// Compares floats within an inclusive margin for the array assertion. The hash is constant
        /// because values that count as equal must share one, and nearby floats would otherwise
        /// hash differently.
        /// </summary>
        private sealed class Tolerance : System.Collections.Generic.IEqualityComparer<float>
        {
            private readonly float _e;
            public Tolerance(float e) { _e = e; }
            public bool Equals(float a, float b) => MathF.Abs(a - b) <= _e;
            public int GetHashCode(float f) => 0;
        }
    }
}
