using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The brush: holds every strand with a point near the finger (a wider reach once held) and pushes it by the
    /// finger's movement; a finger at the tip of a long strand drags the whole strand. Strand work runs on the
    /// hair worker.
    /// </summary>
    public class ToolBrush : Tool
    {
        /// <summary>The comb curve in use for the movement phase (none: the outer points follow fully).</summary>
        public AnimationCurveManager.CombHairCurve combHairCurve;

        private int _neighborHairsToProcess;
        private Vector3 _touchWorldPos, _prevTouchWorldPos;
        private int _framesToGoDown = 5;
        private int _extraFramesGoDownBasedOnTouch;
        private Vector3 _deltaWorldTouch;
        private float _deltaTouchMagnitude;
        private int _touchDownFrames;
        private float _gameTime;

        public int neighborHairsToProcess => _neighborHairsToProcess;
        public int extraFramesGoDownBasedOnTouch => _extraFramesGoDownBasedOnTouch;

        public override void Init()
        {
            base.Init();
            TakeCombCurve();
        }

        public override void ActionStart(STTouch touch, float deltaTime) => TakeCombCurve();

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
            _gameTime = action.gameTime;
            _deltaWorldTouch = t - tp;
            _deltaTouchMagnitude = _deltaWorldTouch.Length();
            _neighborHairsToProcess = 0;
            _framesToGoDown = 5;
            float worldSpeed = dt > StrandPush.Epsilon ? _deltaTouchMagnitude / dt : 0f;
            if (!float.IsFinite(worldSpeed)) worldSpeed = 0f;
            _extraFramesGoDownBasedOnTouch = (int)Mathx.Lerp(0f, 20f, Mathx.Clamp01(worldSpeed / 5f));
            _touchDownFrames = action.touch != null ? action.touch.FramesDown : 0;

            var strands = Strands;
            bool anyHeld = false;
            for (int i = 0; i < strands.Length; i++)
            {
                var h = strands[i];
                if (Affects(h) && Brush(t, tp, h, dt)) anyHeld = true;
                // Foam and shampoo under the finger: recorded here, they fall in the strand's next effect step.
                h.RemoveAttachedParticleAt(t, StrandPush.AllAttachedParticleKinds);
            }

            if (anyHeld)
            {
                _pendingToApplySmartHair = false;
                StrandPush.PushNeighbours(strands, ref _neighborHairsToProcess, t, tp);
            }

            float speed = StrandPush.PlanarSpeed(t, tp, dt);
            if (!_triggerActionSound && anyHeld && speed > 0.2f)
            {
                _soundPitch = Mathx.Lerp(1f, 2f, Mathx.Clamp01(speed / 10f));
                _triggerActionSound = true;
            }

            var hairs = characterHairs;
            if (hairs != null) hairs.hairUpdates = 10;
        }

        /// <summary>Whether the brush holds the strand this action; a held strand is pushed. Worker thread.</summary>
        public bool Brush(Vector3 touchWorldPos, Vector3 prevTouchWorldPos, Hair hair, float deltaTime)
        {
            if (hair.isShaved) return false;
            var p = hair.p;
            var distances = hair.distances;
            int n = Math.Min(hair.hairPointsCount, Math.Min(p.Length, distances.Length));
            if (n < 2) return false;

            bool wasHeld = hair.wasGrabbedLastFrame;
            float r = wasHeld ? 0.5f : 0.12f;
            if (hair.length > 1f) r *= hair.length;

            Vector3 l3 = hair.trans.InverseTransformPoint(touchWorldPos);
            Vector3 lp3 = hair.trans.InverseTransformPoint(prevTouchWorldPos);
            Vector2 l = new Vector2(l3.X, l3.Y);
            Vector2 mp = l - new Vector2(lp3.X, lp3.Y);

            // A beard strand's root point never holds the brush.
            int winner = -1;
            float best = r;
            for (int i = hair.isBeard ? 1 : 0; i < n; i++)
            {
                float dist = Vector2.Distance(p[i], l);
                distances[i] = MathF.Min(dist, r);
                float score = dist - 0.018f * i;
                if (score < best) { best = dist; winner = i; }
            }

            if (winner < 0)
            {
                hair.wasGrabbedLastFrame = false;
                if (hair.goDownFramesLeft > 0) hair.UpdateHair();
                return false;
            }

            bool afro = hair.hairType == HairTypeEnum.Afro;
            ApplyTipRule(hair, afro ? 1 : winner, r, n);

            if (!wasHeld) hair.grabbedTime = _gameTime;
            hair.wasGrabbedLastFrame = true;
            hair.deltaLocalTouch = mp;
            hair.touchDownFrames = _touchDownFrames;
            float mf = StrandPush.MovementFactor(hair, combHairCurve, mp, deltaTime);

            if (afro) BrushAfro(hair, mp, mf, r, new Vector3(l, l3.Z));
            else BrushStraight(hair, mp, mf, r);

            if (hair.length > 0.2f)
                StrandPush.SetGoDownFrames(hair, _framesToGoDown + (afro ? 0 : _extraFramesGoDownBasedOnTouch));
            return true;
        }

        /// <summary>
        /// A finger at the tip of a strand longer than 0.15 takes the whole strand: every point but the tip gets a
        /// reach that grows toward the tip, so the inner points follow too.
        /// </summary>
        internal static void ApplyTipRule(Hair hair, int j, float r, int n)
        {
            if (j != n - 1 || j <= 0 || !(hair.length > 0.15f)) return;
            var distances = hair.distances;
            for (int k = 0; k <= n - 2; k++) distances[k] = r - 0.1f * k * r;
        }

        public void BrushStraight(Hair hair, Vector2 mp, float movementFactor, float threshold)
            => StrandPush.BrushStraight(hair, mp, movementFactor, threshold);

        public void BrushAfro(Hair hair, Vector2 mp, float movementFactor, float threshold, Vector3 localTouchPos)
            => StrandPush.BrushAfro(hair, mp, movementFactor, threshold, localTouchPos, _touchWorldPos, _prevTouchWorldPos, ref _neighborHairsToProcess);
    }

    /// <summary>The beard brush: the brush on facial hair (scene data picks the strands).</summary>
    public class ToolBeardBrush : ToolBrush { }
}
