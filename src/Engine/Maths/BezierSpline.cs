/*
 * Evaluates position, velocity and direction along joined cubic curves held in one control point
 * array. The instance queries first call Locate, which turns the chain's t into a start index and
 * a local t, then pass four consecutive points to the static Point or FirstDerivative. Those
 * statics keep no state and also serve a lone curve.
 */
using System;
using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>
    /// A chain of cubic Bézier curves sharing end points: 3·n + 1 control points for n curves.
    /// t runs 0–1 over the whole chain, each curve taking an equal share.
    /// </summary>
    [Serializable]
    public sealed class BezierSpline
    {
        public Vector3[] points;

        public BezierSpline() { points = new[] { Vector3.Zero, Vec.Right, Vec.Right * 2f, Vec.Right * 3f }; }
        public BezierSpline(Vector3[] points)
        {
            if (points == null || points.Length < 4 || (points.Length - 1) % 3 != 0)
                throw new ArgumentException("A spline needs 3·n + 1 control points (n ≥ 1).", nameof(points));
            // The array is kept, not copied, so later edits by the caller reshape the spline.
            this.points = points;
        }

        public int CurveCount => (points.Length - 1) / 3;

        private int Locate(ref float t)
        {
            int count = CurveCount;
            // Without this early return, t = 1 would select a curve past the last. With two
            // curves, t = 0.75 becomes 1.5 below: index 3, local t 0.5.
            if (t >= 1f) { t = 1f; return (count - 1) * 3; }
            if (t <= 0f) { t = 0f; return 0; }
            t *= count;
            int i = (int)t;
            t -= i;
            return i * 3;
        }

        /// <summary>Local point at t.</summary>
        public Vector3 GetPoint(float t)
        {
            int i = Locate(ref t);
            return Point(points[i], points[i + 1], points[i + 2], points[i + 3], t);
        }

        /// <summary>Derivative with respect to the whole chain's t.</summary>
        public Vector3 GetVelocity(float t)
        {
            int i = Locate(ref t);
            // Local t advances CurveCount times as fast as the chain's, hence the factor.
            return FirstDerivative(points[i], points[i + 1], points[i + 2], points[i + 3], t) * CurveCount;
        }

        public Vector3 GetDirection(float t) => Vec.Normalized(GetVelocity(t));

        public static Vector3 Point(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
        {
            t = Mathx.Clamp01(t);
            float u = 1f - t;
            return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
        }

        public static Vector3 FirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
        {
            t = Mathx.Clamp01(t);
            float u = 1f - t;
            return 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
        }
    }
}
