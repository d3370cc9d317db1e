using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The elastic band: the finger catches a strand near one of its segments and pulls it, the pull easing in and
    /// moving to points further out as the finger moves away; stretched past 90 % of its length at the tip, the
    /// band lets go and the strand snaps back for up to a second. Lifting the finger leaves strands where they are.
    /// The band keeps its per-strand state in the strand: distances[0] is −1 while the band holds the strand.
    /// </summary>
    public class ToolBand : Tool
    {
        /// <summary>The value of distances[0] while the band holds a strand.</summary>
        public const float Held = -1f;
        /// <summary>How near a segment the touch must come to catch the strand.</summary>
        public const float CatchDistance = 0.1f;
        /// <summary>How long a strand snaps back after the band let go of it, seconds.</summary>
        public const float SnapBackTime = 1f;
        /// <summary>Least time between two snap sounds.</summary>
        public float actionSoundPenaltyTime = 0.15f;

        protected Curve _snapStartCurve, _snapEndCurve;

        public override void Init()
        {
            base.Init();
            _oneShotSoundPenaltyTime = actionSoundPenaltyTime;
            var curves = AnimationCurveManager.Instance;
            _snapStartCurve = curves?.bandSnapStartCurve;
            _snapEndCurve = curves?.bandSnapEndCurve;
            if (curves != null && (_snapStartCurve == null || _snapEndCurve == null))
                Log.Warning("ToolBand: the band curves are missing; the band pulls at full strength and strands jump back.");
        }

        /// <summary>The worker's action: the band on every strand.</summary>
        public override void Action(ToolAction action)
        {
            var hs = Strands;
            for (int i = 0; i < hs.Length; i++) Band(action.touchWorldPos, hs[i], action.deltaTime, action.time);
        }

        /// <summary>One band step on one strand (free: maybe caught or snapping back; held: pulled, maybe let go).</summary>
        public void Band(Vector3 touchWorldPos, Hair hair, float deltaTime, float time)
        {
            var p = hair.p;
            var d = hair.distances;
            var original = hair.hairBandOriginalLocalPos;
            var modified = hair.hairBandModifiedLocalPos;
            if (p == null || d == null || original == null || modified == null) return;
            int n = Math.Min(hair.hairPointsCount, Math.Min(p.Length, Math.Min(d.Length, Math.Min(original.Length, modified.Length))));
            if (n < 2) return;
            float dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;
            Vector3 l3 = hair.trans.InverseTransformPoint(touchWorldPos);
            var l = new Vector2(l3.X, l3.Y);

            if (d[0] != Held)
            {
                int found = -1;
                float best = CatchDistance;
                for (int i = 1; i < n; i++)
                {
                    float sd = Utils.SegmentToPointDistance(p[i - 1], p[i], l);
                    if (sd < best) { best = sd; found = i; }
                }
                if (found >= 0)
                {
                    hair.hairBandStartAnimationTime = time;
                    d[0] = Held;
                    hair.hairBandClosestIndex = -1;
                    Array.Copy(p, original, n);
                    return;
                }
                // Snap back, only for a strand the band let go of (its index is at the tip then; 0 on a strand never
                // caught, whose stored shapes are empty).
                float elapsed = time - hair.hairBandStartAnimationTime;
                if (hair.hairBandClosestIndex >= 1 && elapsed >= 0f && elapsed < SnapBackTime)
                {
                    float k = _snapEndCurve != null ? _snapEndCurve.Evaluate(elapsed) : 1f;
                    if (!float.IsFinite(k)) k = 1f;
                    for (int j = 1; j < n; j++) p[j] = SlerpUnclamped(modified[j], original[j], k);
                    hair.UpdatePositions();
                }
                return;
            }

            // Held: the further the finger from the root, the further out the pulled point.
            float dist = Vector2.Distance(p[0], l);
            float len = hair.length;
            float reach = len > StrandMath.Epsilon && float.IsFinite(dist) ? StrandMath.Clamp01(dist / len) : 1f;
            int a = (int)StrandMath.Lerp(1f, n - 1, reach);
            a = Math.Clamp(a, 1, n - 1);
            if (hair.hairBandClosestIndex >= 1 && a != hair.hairBandClosestIndex) hair.hairBandStartAnimationTime = time;
            hair.hairBandClosestIndex = a;
            float pull = 40f * (_snapStartCurve != null ? _snapStartCurve.Evaluate(time - hair.hairBandStartAnimationTime) : 1f);
            if (!float.IsFinite(pull)) pull = 0f;
            Vector2 v = (l - p[a]) * dt * pull;
            if (StrandMath.IsFinite(v))
                for (int i = a; i < n; i++) p[i] += v / i;
            if (a == n - 1 && dist > 0.9f * len)
            {
                // Stretched too far: the band lets go and the strand snaps back from here.
                d[0] = 0f;
                hair.hairBandStartAnimationTime = time;
                Array.Copy(p, modified, n);
                _triggerActionSound = true;
            }
            hair.LimitLength(1f);
            if (StrandMath.Sanitize(p, len) && hair.lerpedP != null) Array.Copy(p, hair.lerpedP, Math.Min(p.Length, hair.lerpedP.Length));
            hair.UpdatePositions();
        }

        /// <summary>The finger lifted: every strand is free and none snaps back.</summary>
        public override void ActionEnd(STTouch touch, float deltaTime)
        {
            var hs = Strands;
            for (int i = 0; i < hs.Length; i++)
            {
                var h = hs[i];
                if (h.distances != null && h.distances.Length > 0) h.distances[0] = 0f;
                h.hairBandStartAnimationTime = float.NegativeInfinity;
            }
            _triggerActionSound = false;
        }

        /// <summary>
        /// Interpolates direction by angle and length linearly, t not clamped (a t past 1 overshoots, so the
        /// strand springs). Vectors of no length interpolate linearly.
        /// </summary>
        public static Vector2 SlerpUnclamped(Vector2 a, Vector2 b, float t)
        {
            float la = a.Length(), lb = b.Length();
            if (la < 1e-6f || lb < 1e-6f) return a + (b - a) * t;
            float angle = MathF.Atan2(a.X * b.Y - a.Y * b.X, a.X * b.X + a.Y * b.Y) * t;
            Vector2 na = a / la;
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            Vector2 dir = new Vector2(na.X * cos - na.Y * sin, na.X * sin + na.Y * cos);
            return dir * (la + (lb - la) * t);
        }
    }
}
