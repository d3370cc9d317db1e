using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The shower: while the shower tray holds its head, the water falls straight down from the head and wets and
    /// flattens every strand it reaches, head hair and beard alike, and rinses off their foam and shampoo. The tray
    /// tells the tool every frame whether the head is held and where it is; the tray also reads the tool's curve to
    /// ease the head after the finger. The strand work runs on the hair worker; the character reacts while the water
    /// hits the head.
    /// </summary>
    public class ToolShower : Tool
    {
        /// <summary>A point within this x distance of the head is under the water.</summary>
        public const float WaterHalfWidth = 0.2f;
        /// <summary>Wetness a point under the water adds per second.</summary>
        public const float WetPerSecond = 0.048f;
        /// <summary>How fast the water presses point i down: this × i × length, per second, in world units.</summary>
        public const float FlattenPerSecond = 1.2f;
        /// <summary>Relaxation and touch frames a wetted strand is given.</summary>
        public const int WetFrames = 10;
        /// <summary>The head collider's half-width is widened by this to tell whether the water hits the head.</summary>
        public const float HeadWidthFactor = 1.3f;
        /// <summary>The half-width taken when there is no head collider (loose strands).</summary>
        public const float DefaultHeadHalfWidth = 0.45f;

        // ---- scene data ----
        public SALoop waterHittingHeadLoop;
        public SAEffect showerHandleReleaseSound, showerHandleReleaseBounceSound;
        /// <summary>How fast the shower head may follow the finger, by seconds since the finger took it (units a second).</summary>
        public Curve showerHandleAccelerationCurve;

        // ---- set by the shower tray every frame ----
        public bool showerHandleGrabbed;
        public Vector3 showerHandlePosition;

        // ---- run time ----
        protected SASource _watterHittingHeadSource;
        protected Vector3 _touchWorldPos;
        protected bool _hitingHead;
        protected float _headColliderWidth;

        /// <summary>The water hit the head in the last main-thread step.</summary>
        public bool hitingHead => _hitingHead;
        public float headColliderWidth => _headColliderWidth;
        /// <summary>Strands the last worker action wetted or rinsed (for the labs' counters and tests).</summary>
        public int strandsUnderWater;
        /// <summary>Release bounce sounds played since setup.</summary>
        public int releaseBouncesPlayed;

        public override void Init()
        {
            base.Init();
            // The shower's head is its tray, which follows the finger itself: no second head is drawn at the finger.
            if (handModel != null) { handModel.SetVisible(false); handModel = null; }
            var head = character != null ? character.headCollider : null;
            float half = head != null ? head.bounds.extents.X : DefaultHeadHalfWidth;
            if (!(half > 0f) || !float.IsFinite(half)) half = DefaultHeadHalfWidth;
            _headColliderWidth = HeadWidthFactor * half;
            showerHandleGrabbed = false;
            _hitingHead = false;
            _watterHittingHeadSource = null;
        }

        /// <summary>Worker: while the tray holds the head, the water falls on every strand.</summary>
        public override void Action(ToolAction action)
        {
            if (!showerHandleGrabbed) return;
            _touchWorldPos = action.touchWorldPos;
            Vector3 head = showerHandlePosition;
            float dt = action.deltaTime;
            var strands = Strands;
            int under = 0;
            for (int i = 0; i < strands.Length; i++)
                if (Shower(head, dt, strands[i])) under++;
            strandsUnderWater = under;
            _triggerActionSound = true;
            var hairs = characterHairs;
            if (hairs != null) hairs.hairUpdates = 10;
        }

        /// <summary>
        /// The water from a head at <paramref name="h"/> on one strand: a point is under it when its x is within 0.2
        /// of the head's, or when the head's x lies on the segment that ends at it (so a strand lying across the water
        /// is caught even with no point near it). Points under it get wet and are pressed down, farther out more; a
        /// strand that got water is rinsed. True when some point was under the water. Worker thread.
        /// </summary>
        public bool Shower(Vector3 h, float deltaTime, Hair hair)
        {
            if (hair == null || !Vec.IsFinite(h)) return false;
            // A frame time of 0 (or a broken one) wets and moves nothing; the rinse still happens.
            float dt = deltaTime > 0f && float.IsFinite(deltaTime) ? deltaTime : 0f;
            var p = hair.p;
            var deltaP = hair.deltaP;
            int n = Math.Min(hair.hairPointsCount, Math.Min(p.Length, deltaP.Length));
            if (n < 2) return false;
            var trans = hair.trans;
            // The world's down, in the strand's frame.
            Vector3 down3 = trans.InverseTransformDirection(new Vector3(0f, -1f, 0f));
            Vector2 down = new Vector2(down3.X, down3.Y);
            if (!Vec.IsFinite(down3)) down = Vector2.Zero;

            float a = trans.position.X;
            bool any = false;
            for (int i = 1; i < n; i++)
            {
                float b = trans.TransformPoint(new Vector3(p[i], 0f)).X;
                bool underWater = MathF.Abs(h.X - b) < WaterHalfWidth || (h.X >= MathF.Min(a, b) && h.X <= MathF.Max(a, b));
                if (underWater)
                {
                    any = true;
                    if (!hair.isShaved)
                    {
                        hair.wetFactor += WetPerSecond * dt;
                        p[i] += down * (FlattenPerSecond * i * dt * hair.length);
                        deltaP[i] = new Vector2(0f, -1f);
                        hair.touchDownFrames = WetFrames;
                        hair.goDownTotalFrames = WetFrames;
                    }
                }
                a = b;
            }
            if (!any) return false;
            hair.shampooFactor = -0.1f;
            // The foam and shampoo fall off (recorded here, carried out in the strand's next effect step).
            hair.RemoveAllShampooMovingAwayFrom(Vector3.Zero);
            hair.UpdateColors();
            hair.LimitLength(1f);
            hair.UpdatePositions();
            return true;
        }

        public override void ActionMainThread(ToolAction action)
        {
            if (showerHandleGrabbed)
            {
                var anim = characterAnimation;
                if (MathF.Abs(showerHandlePosition.X - CharacterX()) <= _headColliderWidth)
                {
                    _hitingHead = true;
                    anim?.ToolReactionLoop(ToolType.Shower);
                    if (waterHittingHeadLoop != null && _simplyAudio != null)
                        _watterHittingHeadSource = _simplyAudio.PlayLoop(waterHittingHeadLoop, _watterHittingHeadSource, _touchWorldPos);
                }
                else
                {
                    _hitingHead = false;
                    anim?.ToolReactionLoop(ToolType.None);
                }
            }
            base.ActionMainThread(action);
        }

        public override void ActionEnd(STTouch touch, float deltaTime)
        {
            if (_hitingHead) characterAnimation?.ToolReactionLoop(ToolType.None);
            _hitingHead = false;
            if (showerHandleReleaseSound != null) _simplyAudio?.PlayEffect(showerHandleReleaseSound, _touchWorldPos);
        }

        /// <summary>
        /// The head bounces on its hose as it is let go: the bounce sound plays, at <paramref name="velocityVolume"/>,
        /// once per pick-up (only when the select sound was played since the last release).
        /// </summary>
        public void PlayReleaseSound(float velocityVolume)
        {
            if (!_playedSelectSound) return;
            _playedSelectSound = false;
            releaseBouncesPlayed++;
            // A volume of 0 or less would mean the sound's own volume; a head let go where it rests is near silent.
            float v = float.IsFinite(velocityVolume) ? Math.Clamp(velocityVolume, 0.01f, 1f) : 0.01f;
            AudioManager.PlayEffect(showerHandleReleaseBounceSound, 0.3f, v, -1f);
        }

        /// <summary>Whether the select sound was played since the last release (the bounce sound's mark).</summary>
        public bool releaseBounceArmed => _playedSelectSound;

        private float CharacterX()
        {
            if (character != null) return character.transform.position.X;
            var c = looseHairs?.hairCenter;
            return c != null ? c.position.X : 0f;
        }
    }
}
