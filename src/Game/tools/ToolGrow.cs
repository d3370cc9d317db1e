using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The hair potion and the beard lotion: strands under the finger grow longer (shaved ones regrow as stubble
    /// first), strands at their longest bounce. The strand work runs on the hair worker; the main-thread step keeps
    /// the character in its growing animation. The beard lotion (<see cref="ToolType.BeardGrowingLotion"/>) keeps the
    /// character in its beard pose instead of idling and asks for no expression at the end of a touch.
    /// </summary>
    public class ToolGrow : Tool
    {
        /// <summary>Result of <see cref="Grow"/>.</summary>
        public const int OutOfReach = 0, Grew = 1, Bounced = 2;

        private Curve _growAnimateLengthCurve;
        private float _growAnimateLengthDuration;
        private Curve _growAnimateWidthCurve;
        private float _growAnimateWidthDuration;
        private Curve _growAnimateComplexWidthCurve;
        private float _growAnimateComplexWidthDuration;
        private bool _didGrow;
        private int _soundFramesLeft;
        private float _time;
        private float _actionStartTime;
        private float _lastActionEndTime;

        public bool didGrow => _didGrow;
        public int soundFramesLeft => _soundFramesLeft;
        public Curve growAnimateLengthCurve => _growAnimateLengthCurve;
        public float growAnimateLengthDuration => _growAnimateLengthDuration;
        /// <summary>The width curves of growth, taken with the length curve; the tool itself does not use them.</summary>
        public Curve growAnimateWidthCurve => _growAnimateWidthCurve;
        public float growAnimateWidthDuration => _growAnimateWidthDuration;
        public Curve growAnimateComplexWidthCurve => _growAnimateComplexWidthCurve;
        public float growAnimateComplexWidthDuration => _growAnimateComplexWidthDuration;

        public override void Init()
        {
            base.Init();
            var curves = AnimationCurveManager.Instance;
            if (curves == null) return;
            SetGrowCurves(curves.growAnimateLengthCurve, curves.growAnimateWidthCurve, curves.growAnimateComplexWidthCurve);
        }

        /// <summary>Takes the growth curves and the time of each one's last key as its duration.</summary>
        public void SetGrowCurves(Curve length, Curve width, Curve complexWidth)
        {
            _growAnimateLengthCurve = length;
            _growAnimateLengthDuration = length?.LastKeyTime ?? 0f;
            _growAnimateWidthCurve = width;
            _growAnimateWidthDuration = width?.LastKeyTime ?? 0f;
            _growAnimateComplexWidthCurve = complexWidth;
            _growAnimateComplexWidthDuration = complexWidth?.LastKeyTime ?? 0f;
        }

        public override void ActionStart(STTouch touch, float deltaTime) => _actionStartTime = Time.time;

        public override void Action(ToolAction action)
        {
            _time = action.time;
            bool grew = false, bounced = false;
            var strands = Strands;
            for (int i = 0; i < strands.Length; i++)
            {
                var h = strands[i];
                if (!Affects(h)) continue;
                int r = Grow(action.touchWorldPos, h, action.deltaTime);
                if (r == Grew) grew = true;
                else if (r == Bounced) bounced = true;
            }

            // The growing sound goes on for 19 actions after the last growth.
            if (grew)
            {
                _triggerActionSound = true;
                _soundFramesLeft = 19;
            }
            else if (_soundFramesLeft > 0)
            {
                _triggerActionSound = true;
                _soundFramesLeft--;
            }
            else
            {
                _triggerActionSound = false;
            }
            _didGrow = grew || bounced;
            // Mid-touch no strand's growth curve restarts because of the last touch's end.
            _lastActionEndTime = _time + 1000f;
            var hairs = characterHairs;
            if (hairs != null) hairs.hairUpdates = 10;
        }

        /// <summary>Grows one strand under the finger: <see cref="OutOfReach"/>, <see cref="Grew"/> or <see cref="Bounced"/>. Worker thread.</summary>
        public int Grow(Vector3 touchWorldPos, Hair hair, float deltaTime)
        {
            var p = hair.p;
            int n = Math.Min(hair.hairPointsCount, p.Length);
            Vector3 l3 = hair.trans.InverseTransformPoint(touchWorldPos);
            Vector2 l = new Vector2(l3.X, l3.Y);
            float radius = hair.isMustache ? 0.03f : 0.12f;
            if (hair.wasGrabbedLastFrame) radius *= 4f;
            bool reached = false;
            for (int i = 0; i < n; i++)
            {
                // Points further out are favoured.
                if (Vector2.Distance(p[i], l) - 0.02f * i < radius) { reached = true; break; }
            }
            if (!reached)
            {
                hair.hairGrowStartAnimationTime = -1f;
                return OutOfReach;
            }
            hair.wasGrabbedLastFrame = true;

            var line = hair.customLineRenderer;
            if (line != null)
            {
                if (line.isInvisible) hair.SetNaturalHair();
                line.isInvisible = false;
            }

            if (hair.isShaved)
            {
                // Stubble first; once the shave factor is full the strand grows as hair again, a little shorter.
                hair.shaveFactor += 0.08f;
                hair.length += 0.007f;
                if (hair.shaveFactor >= 1f)
                {
                    hair.isShaved = false;
                    hair.length -= 0.03f;
                }
                hair.growFrame = 10;
                hair.UpdateColors();
                hair.EnsureMinimumLength();
                hair.UpdateShadowDueToLengthChange();
                hair.UpdateVisualsBasedOnHairTypeFactor(false);
                hair.UpdatePositions();
                hair.UpdateHair();
                return Grew;
            }

            if (hair.length < hair.maxLength)
            {
                if (hair.hairGrowStartAnimationTime < 0f || _time > _lastActionEndTime) hair.hairGrowStartAnimationTime = _time;
                float e = _time - hair.hairGrowStartAnimationTime;
                float b = _growAnimateLengthCurve != null && e <= _growAnimateLengthDuration ? _growAnimateLengthCurve.Evaluate(e) : 1f;
                if (!float.IsFinite(b)) b = 1f;
                hair.length += (b + hair.uniqueRandom01) * 0.85f * deltaTime;
                hair.UpdateColorDuetoGrow();
                hair.UpdateHairWidthBasedOnLength(false);
                hair.UpdateShadowDueToLengthChange();
                hair.EnsureMinimumLength();
                hair.UpdatePositions();
                hair.growFrame = 0;
                return Grew;
            }

            hair.hairGrowStartAnimationTime = -1f;
            hair.EnsureMinimumLength();
            hair.BounceHair();
            return Bounced;
        }

        /// <summary>Bounces the strand as one at its longest does.</summary>
        public void CanNotGrow(Vector3 touchWorldPos, Hair hair, float deltaTime) => hair.BounceHair();

        public override void ActionMainThread(ToolAction action)
        {
            base.ActionMainThread(action);
            var anim = characterAnimation;
            if (anim == null) return;
            if (_didGrow) anim.ToolReactionLoop(type);
            else if (type == ToolType.BeardGrowingLotion) anim.BeardLoop();
            else anim.ToolReactionLoop(ToolType.None);
        }

        public override void ActionEnd(STTouch touch, float deltaTime)
        {
            _triggerActionSound = false;
            float now = Time.time;
            _lastActionEndTime = now;
            var anim = characterAnimation;
            if (type == ToolType.BeardGrowingLotion) anim?.BeardLoop();
            else anim?.ToolReactionLoop(ToolType.None);
            _didGrow = false;
            if (type != ToolType.BeardGrowingLotion && now > _actionStartTime + 0.2f) TriggerCharacterReactionExpression(0.2f, 0f);
        }

        public override void Deselect()
        {
            base.Deselect();
            _soundFramesLeft = 0;
        }
    }
}
