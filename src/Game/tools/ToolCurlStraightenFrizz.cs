using System.Numerics;

namespace Vandra.Game
{
    /// <summary>
    /// The shared step of the tools that change a strand's hair type (curler, straightener, frizzer, afro tool,
    /// braider). A strand under the finger first lets its old type fade toward <see cref="hairFactorTarget"/>, then
    /// switches to <see cref="hairTypeTarget"/> (with a pop for pop types) and lets the new type grow to full
    /// strength; a finished strand bounces. Acts on every strand of the character, whatever its location.
    /// </summary>
    public class ToolCurlStraightenFrizz : Tool
    {
        /// <summary>Reach of a strand's control points from the touch, and once the strand is held in this touch.</summary>
        public const float GrabRadius = 0.2f, HeldGrabRadius = 0.4f;
        /// <summary>How fast the old type fades (× <see cref="transitionSpeed"/>) and the new one grows, per second.</summary>
        public const float FadeRate = 0.8f, GrowRate = 0.6f;

        // ---- scene data ----
        /// <summary>The type the tool makes.</summary>
        public HairTypeEnum hairTypeTarget;
        /// <summary>The factor at which the strand's old type gives way.</summary>
        public float hairFactorTarget;
        /// <summary>Speed of the factor's move toward <see cref="hairFactorTarget"/>.</summary>
        public float transitionSpeed = 1f;

        /// <summary>Some strand finished its change in the current action.</summary>
        protected bool _bouncedHair;

        public bool bouncedHair => _bouncedHair;

        /// <summary>A strand popped into the target type (or became it without a pop). Nothing here.</summary>
        public virtual void OnHairPop(Hair hair) { }

        /// <summary>The worker's action: the type step on every strand in reach, and the loop's pitch.</summary>
        public override void Action(ToolAction action)
        {
            _didAffectHair = false;
            _bouncedHair = false;
            float dt = SafeDeltaTime(action.deltaTime);
            var hs = Strands;
            for (int i = 0; i < hs.Length; i++)
                if (DoAction(action.touchWorldPos, hs[i], dt)) _didAffectHair = true;
            // The action loop sounds while the finger is down.
            _triggerActionSound = true;
            UpdatePitch(SafeDeltaTime(action.gameDeltaTime));
        }

        /// <summary>The loop rises while strands change, settles when one finished, and sinks while nothing happens.</summary>
        protected void UpdatePitch(float gameDeltaTime)
        {
            float target, rate;
            if (_didAffectHair) { target = 1.15f; rate = 8f; }
            else if (_bouncedHair) { target = 0.95f; rate = 6f; }
            else { target = 0.7f; rate = 4f; }
            _soundPitch = StrandMath.Lerp(_soundPitch, target, rate * gameDeltaTime);
        }

        public override void ActionEnd(STTouch touch, float deltaTime) => _triggerActionSound = false;

        /// <summary>
        /// The type step on one strand if one of its control points lies within reach of the touch (0.2, or 0.4 once
        /// the strand is held in this touch); returns whether the strand is still changing. Shaved strands are skipped.
        /// </summary>
        public bool DoAction(Vector3 touchWorldPos, Hair hair, float deltaTime)
        {
            if (hair == null || hair.isShaved || hair.p == null) return false;
            Vector3 l = hair.trans.InverseTransformPoint(touchWorldPos);
            var local = new Vector2(l.X, l.Y);
            float r = hair.wasGrabbedLastFrame ? HeldGrabRadius : GrabRadius;
            float r2 = r * r;
            var p = hair.p;
            int n = System.Math.Min(hair.hairPointsCount, p.Length);
            for (int i = 0; i < n; i++)
            {
                if (Vector2.DistanceSquared(p[i], local) > r2) continue;
                hair.wasGrabbedLastFrame = true;
                return UpdateHairFactor(hair, deltaTime);
            }
            return false;
        }

        /// <summary>
        /// Moves the strand one step toward the target type; returns whether it is still changing. A finished strand
        /// bounces and sets <see cref="_bouncedHair"/>.
        /// </summary>
        public bool UpdateHairFactor(Hair hair, float deltaTime)
        {
            float dt = SafeDeltaTime(deltaTime);
            var target = hairTypeTarget;
            float popAt = HairType.afroFactorToTransitionAt;
            bool targetPops = HairTypeManager.HairTypeHasPopTransition(target);
            if (!float.IsFinite(hair.hairTypeFactor)) hair.hairTypeFactor = 0f;

            // A pop type grows out of waves: a straight strand first becomes faintly wavy.
            if (targetPops && hair.hairType == HairTypeEnum.Straight)
            {
                hair.hairType = HairTypeEnum.Wavy;
                hair.hairTypeFactor = 0.01f;
            }

            bool changing;
            if (hair.hairType != target && hair.hairTypeFactor > 0f)
            {
                // The old type fades toward the factor at which it gives way.
                hair.hairTypeFactor = MoveTowards(hair.hairTypeFactor, hairFactorTarget, dt * FadeRate * transitionSpeed);
                hair.targetHairType = target;
                if (targetPops)
                {
                    if (hair.hairTypeFactor == hairFactorTarget)
                    {
                        hair.hairTypeFactor = popAt * 1.01f;
                        hair.hairType = target;
                        hair.StartPopTransition(true);
                        OnHairPop(hair);
                    }
                }
                else if (HairTypeManager.HairTypeHasPopTransition(hair.hairType) && hair.hairTypeFactor < popAt)
                {
                    hair.hairType = target;
                    hair.StartPopTransition(false);
                }
                else if (hairFactorTarget > 0f && hair.hairTypeFactor == hairFactorTarget)
                {
                    // A target without a pop gives way at a factor above 0 as well; otherwise the strand would stay
                    // at that factor in its old type for good (and a braid would never finish).
                    hair.hairType = target;
                    OnHairPop(hair);
                }
                changing = true;
            }
            else
            {
                bool switched = hair.hairType != target;
                hair.hairType = target;
                // Without a pop the strand becomes the target here; the braider still picks its look.
                if (switched && !targetPops) OnHairPop(hair);
                if (target == HairTypeEnum.Straight)
                {
                    hair.hairTypeFactor = 0f;
                    changing = false;
                }
                else
                {
                    hair.hairTypeFactor += dt * GrowRate;
                    if (hair.hairTypeFactor > 1f)
                    {
                        hair.hairTypeFactor = 1f;
                        changing = false;
                    }
                    else changing = true;
                }
            }

            hair.UpdateVisualsBasedOnHairTypeFactor(changing);
            if (!changing)
            {
                hair.BounceHair();
                _bouncedHair = true;
            }
            return changing;
        }

        /// <summary>A frame time the steps can use: a missing, negative or endless time moves nothing.</summary>
        protected static float SafeDeltaTime(float deltaTime) => float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;

        private static float MoveTowards(float current, float target, float maxDelta)
        {
            float d = target - current;
            if (System.MathF.Abs(d) <= maxDelta) return target;
            return current + System.MathF.Sign(d) * maxDelta;
        }
    }

    /// <summary>The curler: its target (curly) comes from the scene.</summary>
    public class ToolCurl : ToolCurlStraightenFrizz { }

    /// <summary>The straightener: its target (straight) comes from the scene.</summary>
    public class ToolStraighten : ToolCurlStraightenFrizz { }

    /// <summary>The frizzer: its target (wavy) comes from the scene.</summary>
    public class ToolFrizz : ToolCurlStraightenFrizz { }

    /// <summary>The afro tool: the old type gives way at the pop threshold, and the strand pops into an afro.</summary>
    public class ToolAfro : ToolCurlStraightenFrizz
    {
        /// <summary>Least time between two of the pick's one-shot sounds while it works.</summary>
        public float actionSoundPenaltyTime = 0.2f;

        public override void Init()
        {
            base.Init();
            hairFactorTarget = HairType.afroFactorToTransitionAt;
            _oneShotSoundPenaltyTime = actionSoundPenaltyTime;
        }
    }
}
