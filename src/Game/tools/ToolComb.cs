using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The comb: a strand is held while the finger moves toward it (or keeps moving with it once held), and its
    /// points are pushed by the finger's movement in the strand's own plane. Afro strands are pushed by their own
    /// rule and drag their neighbours along. Strand work runs on the hair worker.
    /// </summary>
    public class ToolComb : Tool
    {
        /// <summary>The comb curve in use (phase of the movement → how much the outer points follow in y).</summary>
        public AnimationCurveManager.CombHairCurve combHairCurve;

        private Vector3 _touchWorldPos, _prevTouchWorldPos;
        private Vector2 _prevTouchDir;
        private int _neighborHairsToProcess;
        private int _framesToGoDown = 5;
        private int _extraFramesGoDownBasedOnTouch;

        /// <summary>Afro neighbours marked by the last action and not yet pushed.</summary>
        public int neighborHairsToProcess => _neighborHairsToProcess;
        public int extraFramesGoDownBasedOnTouch => _extraFramesGoDownBasedOnTouch;
        public Vector2 prevTouchDir => _prevTouchDir;

        public override void Init()
        {
            base.Init();
            TakeCombCurve();
        }

        public override void ActionStart(STTouch touch, float deltaTime)
        {
            _prevTouchDir = Vector2.Zero;
            // The curve is picked on the main thread; the worker only reads the record.
            TakeCombCurve();
        }

        private void TakeCombCurve()
        {
            var curves = AnimationCurveManager.Instance;
            if (curves != null) combHairCurve = curves.currentCombHairCurve;
        }

        public override void Action(ToolAction action)
        {
            Vector3 t = action.touchWorldPos, tp = action.prevTouchWorldPos;
            float dt = action.deltaTime;
            _touchWorldPos = t;
            _prevTouchWorldPos = tp;

            // The direction points back along the finger's path; a finger that did not move has none.
            Vector2 dir = StrandPush.PlanarDirection(tp - t);
            Vector2 smoothed = Vector2.Lerp(_prevTouchDir, dir, MathF.Min(3f * dt, 1f));

            _neighborHairsToProcess = 0;
            _framesToGoDown = 5;
            float speed = StrandPush.PlanarSpeed(t, tp, dt);
            _extraFramesGoDownBasedOnTouch = (int)Mathx.Lerp(0f, 10f, Mathx.Clamp01(speed / 5f));

            var strands = Strands;
            bool anyHeld = false;
            for (int i = 0; i < strands.Length; i++)
            {
                var h = strands[i];
                if (Affects(h) && CombHack(t, tp, smoothed, h, dt)) anyHeld = true;
                // Foam and shampoo under the finger: recorded here, they fall in the strand's next effect step.
                h.RemoveAttachedParticleAt(t, StrandPush.AllAttachedParticleKinds);
            }

            if (anyHeld)
            {
                _pendingToApplySmartHair = false;
                _didAffectHair = true;
                StrandPush.PushNeighbours(strands, ref _neighborHairsToProcess, t, tp);
            }

            if (!_triggerActionSound && _didAffectHair && speed > 0.5f)
            {
                _triggerActionSound = true;
                _didAffectHair = false;
                _soundPitch = Mathx.Lerp(1f, 4f, Mathx.Clamp01(speed / 10f));
            }

            var hairs = characterHairs;
            if (hairs != null) hairs.hairUpdates = 10;
            _prevTouchDir = dir;
        }

        /// <summary>Whether the comb holds the strand this action; a held strand is pushed. Worker thread.</summary>
        public bool CombHack(Vector3 touchWorldPos, Vector3 prevTouchWorldPos, Vector2 touchDir, Hair hair, float deltaTime)
        {
            if (hair.isShaved) return false;
            var p = hair.p;
            var distances = hair.distances;
            int n = Math.Min(hair.hairPointsCount, Math.Min(p.Length, distances.Length));
            if (n < 2) return false;

            Vector3 dl = hair.trans.InverseTransformDirection(new Vector3(touchDir.X, touchDir.Y, 0f));
            Vector2 d = new Vector2(dl.X, dl.Y);
            Vector3 l3 = hair.trans.InverseTransformPoint(touchWorldPos);
            Vector3 lp3 = hair.trans.InverseTransformPoint(prevTouchWorldPos);
            Vector2 l = new Vector2(l3.X, l3.Y);
            Vector2 mp = l - new Vector2(lp3.X, lp3.Y);

            bool wasHeld = hair.wasGrabbedLastFrame;
            float threshold = -1f;
            for (int i = 1; i < n; i++)
            {
                Vector2 to = l - p[i];
                float dist = to.Length();
                distances[i] = MathF.Min(dist, 0.75f);
                float dot = Vector2.Dot(d, to + 0.05f * d);
                if (dot > 0f && wasHeld) { threshold = 0.8f; break; }
                if (dist < 0.3f && dot < 0f && wasHeld) { threshold = 1f; break; }
                if (dist < 0.36f && dot > 0f && StrandPush.AngleBelow120(d, to)) { threshold = 0.75f; break; }
            }

            if (threshold < 0f)
            {
                hair.wasGrabbedLastFrame = false;
                if (hair.goDownFramesLeft > 0)
                {
                    float nearest = float.PositiveInfinity;
                    for (int i = 1; i < n; i++) nearest = MathF.Min(nearest, distances[i]);
                    if (nearest > 0.3f) hair.UpdateHair();
                }
                return false;
            }

            hair.wasGrabbedLastFrame = true;
            hair.deltaLocalTouch = mp * (threshold - distances[1]) * 0.1f;
            float mf = StrandPush.MovementFactor(hair, combHairCurve, mp, deltaTime);

            bool afro = hair.hairType == HairTypeEnum.Afro;
            if (afro) BrushAfro(hair, mp, mf, threshold, new Vector3(l, l3.Z));
            else BrushStraight(hair, mp, mf, threshold);

            if (hair.length > 0.2f)
                StrandPush.SetGoDownFrames(hair, _framesToGoDown + (afro ? 0 : _extraFramesGoDownBasedOnTouch));
            return true;
        }

        /// <summary>Pushes a straight (or wavy, curly) strand's points by the finger's movement.</summary>
        public void BrushStraight(Hair hair, Vector2 mp, float movementFactor, float threshold)
            => StrandPush.BrushStraight(hair, mp, movementFactor, threshold);

        /// <summary>Pushes an afro strand's points (outer ones much more) and marks the neighbours it drags.</summary>
        public void BrushAfro(Hair hair, Vector2 mp, float movementFactor, float threshold, Vector3 localTouchPos)
            => StrandPush.BrushAfro(hair, mp, movementFactor, threshold, localTouchPos, _touchWorldPos, _prevTouchWorldPos, ref _neighborHairsToProcess);

        /// <summary>The touch positions the next <see cref="BrushAfro"/> marks its neighbours with (tests and labs).</summary>
        public void SetTouch(Vector3 touchWorldPos, Vector3 prevTouchWorldPos)
        {
            _touchWorldPos = touchWorldPos;
            _prevTouchWorldPos = prevTouchWorldPos;
        }
    }

    /// <summary>
    /// The pushes the comb and the brush share: straight and afro strands, afro neighbours, the comb-curve phase
    /// and the fall-back frames. Worker thread; every division by a distance or a time is guarded, so a finger
    /// that does not move, a frame time of 0 or two points on top of each other never put NaN into a strand.
    /// </summary>
    internal static class StrandPush
    {
        /// <summary>Foam and shampoo: every kind of particle attached to a strand.</summary>
        public const int AllAttachedParticleKinds = 1 | 2;

        /// <summary>Below this a distance has no usable direction.</summary>
        public const float Epsilon = 1e-6f;

        /// <summary>The x, y of v normalized (as a 3-vector); zero when v is too short to have a direction.</summary>
        public static Vector2 PlanarDirection(Vector3 v)
        {
            float len = v.Length();
            if (!(len > Epsilon)) return Vector2.Zero;
            return new Vector2(v.X / len, v.Y / len);
        }

        /// <summary>The finger's speed in x, y; 0 when no time passed (nothing moves in no time).</summary>
        public static float PlanarSpeed(Vector3 t, Vector3 tp, float dt)
        {
            if (!(dt > Epsilon)) return 0f;
            float dx = t.X - tp.X, dy = t.Y - tp.Y;
            float s = MathF.Sqrt(dx * dx + dy * dy) / dt;
            return float.IsFinite(s) ? s : 0f;
        }

        /// <summary>The angle between a and b is below 120°; a vector with no length counts as 0°.</summary>
        public static bool AngleBelow120(Vector2 a, Vector2 b)
        {
            float denom = a.Length() * b.Length();
            if (!(denom > 1e-15f)) return true;
            return Vector2.Dot(a, b) / denom > -0.5f;
        }

        /// <summary>
        /// Advances the strand's comb phase by the finger's movement and returns the curve at the new phase. A curve
        /// record of length 0 does not advance the phase; without a curve the factor is 1.
        /// </summary>
        public static float MovementFactor(Hair hair, AnimationCurveManager.CombHairCurve c, Vector2 mp, float dt)
        {
            if (c == null || c.curve == null) return 1f;
            if (c.length > Epsilon && dt > 0f)
            {
                float phase = hair.hairMovementTime + mp.LengthSquared() * dt * 40f / c.length;
                if (phase > 1f) phase %= 1f;
                if (float.IsFinite(phase)) hair.hairMovementTime = phase;
            }
            float mf = c.curve.Evaluate(hair.hairMovementTime);
            return float.IsFinite(mf) ? mf : 1f;
        }

        /// <summary>Fall-back frames g plus the strand's own random share of up to half of them.</summary>
        public static void SetGoDownFrames(Hair hair, int g)
        {
            int half = g / 2;
            hair.goDownTotalFrames = g + (half > 0 ? hair.rand.Next(0, half) : 0);
        }

        public static void BrushStraight(Hair hair, Vector2 mp, float mf, float threshold)
        {
            var p = hair.p;
            var deltaP = hair.deltaP;
            var distances = hair.distances;
            int n = Math.Min(hair.hairPointsCount, Math.Min(p.Length, Math.Min(deltaP.Length, distances.Length)));
            for (int k = 1; k < n; k++)
            {
                mp.Y *= mf;
                Vector2 v = mp * 2f * (threshold - distances[k]);
                Vector2 seg = p[k] - p[k - 1];
                float len = seg.Length();
                if (len > Epsilon)
                {
                    Vector2 nd = seg / len;
                    deltaP[k] = new Vector2(Vector2.Dot(v, new Vector2(-nd.Y, nd.X)), Vector2.Dot(v, nd));
                }
                else
                {
                    // Two points on top of each other give no direction to record the push along.
                    deltaP[k] = Vector2.Zero;
                }
                p[k] += v;
            }
            hair.LimitLength(1f);
            hair.UpdatePositions();
        }

        public static void BrushAfro(Hair hair, Vector2 mp, float mf, float threshold, Vector3 localTouchPos,
            Vector3 touchWorldPos, Vector3 prevTouchWorldPos, ref int neighboursMarked)
        {
            var p = hair.p;
            var distances = hair.distances;
            int n = Math.Min(hair.hairPointsCount, Math.Min(p.Length, distances.Length));
            float m = mp.Length();
            if (threshold > Epsilon)
            {
                float w = 0.1f;
                for (int k = 1; k < n; k++)
                {
                    mp.Y *= mf;
                    p[k] += mp * 3f * 0.07f * (w + (threshold - 0.1f * distances[k]) / threshold * 0.3f);
                    w = k * k * 0.5f + Mathx.Clamp01(w + 0.5f);
                }
            }

            if (hair.length > 0.1f * hair.maxLength)
            {
                Vector2 push = PlanarDirection(touchWorldPos - prevTouchWorldPos) * m;
                int budget = 30;
                bool firstRight = localTouchPos.X >= 0f;
                for (int side = 0; side < 2; side++)
                {
                    bool right = side == 0 ? firstRight : !firstRight;
                    Hair current = hair;
                    while (budget > 0)
                    {
                        var info = right ? current.rightHairInfo : current.leftHairInfo;
                        var next = info?.h;
                        if (next == null) { budget--; continue; }
                        Vector3 a = current.trans.TransformPoint(ThirdPoint(current));
                        Vector3 b = next.trans.TransformPoint(ThirdPoint(next));
                        float dx = a.X - b.X, dy = a.Y - b.Y;
                        if (dx * dx + dy * dy > 0.2f * 0.2f) break; // the row has a gap: this side ends
                        budget--;
                        neighboursMarked++;
                        current = next;
                        current.pushDirec = push;
                        current.pulling = side == 1;
                        current.neighbourHairUpdate = true;
                    }
                }
            }
            hair.LimitLength(1.01f);
            hair.UpdatePositions();
        }

        private static Vector3 ThirdPoint(Hair h)
        {
            var p = h.p;
            int n = Math.Min(h.hairPointsCount, p.Length);
            if (n <= 0) return Vector3.Zero;
            var q = p[Math.Min(2, n - 1)];
            return new Vector3(q.X, q.Y, 0f);
        }

        /// <summary>Pushes the afro neighbours marked in this action (and unmarks them).</summary>
        public static void PushNeighbours(Hair[] strands, ref int neighboursMarked, Vector3 t, Vector3 tp)
        {
            for (int i = 0; i < strands.Length && neighboursMarked > 0; i++)
            {
                var h = strands[i];
                if (!h.neighbourHairUpdate) continue;
                h.neighbourHairUpdate = false;
                neighboursMarked--;
                if (h.wasGrabbedLastFrame || h.isShaved || h.hairType != HairTypeEnum.Afro || !(h.length > 0.1f * h.maxLength)) continue;
                Vector2 f = h.pushDirec * (h.pulling ? 0.7f : 0.4f);
                Vector3 lt = h.trans.InverseTransformPoint(t) - h.trans.InverseTransformPoint(tp);
                Vector2 r = f + 0.2f * new Vector2(lt.X, lt.Y);
                if (!StrandMath.IsFinite(r)) continue;
                var p = h.p;
                int n = Math.Min(h.hairPointsCount, p.Length);
                float u = 0.1f;
                for (int k = 1; k < n; k++)
                {
                    p[k] += new Vector2(0.5f * r.X, 0.8f * r.Y) * 3f * 0.15f * u;
                    u = Mathx.Clamp01(u + 0.5f);
                }
                h.LimitLength(1f);
                h.UpdatePositions();
            }
        }
    }
}
