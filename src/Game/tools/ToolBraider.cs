using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>The size of a braid look: which select sound and braiding loop it has.</summary>
    public enum BraidSizeType { Small = 0, Big = 1 }

    /// <summary>
    /// The braider: the strand under the finger follows it and twists round its inner points while its old type
    /// fades, then pops into a braid whose look is picked among the variants of the braid chosen in the tray. A braid
    /// started by a touch goes on by itself after the finger lifts until its factor reaches 1.
    /// </summary>
    /// <remarks>
    /// Threads: <see cref="Action(Tool.ToolAction)"/> and the braids left running after a lift
    /// (<see cref="ThreadedPendingUpdate"/>) run inside the hair worker's calculation, never beside it. The worker
    /// reports in <see cref="_braidsLeft"/> whether any strand still braids; the main-thread <see cref="Tick"/> only
    /// leaves the tool manager's pending list once a calculation said none is left, and keeps the braiding loop
    /// sounding.
    /// </remarks>
    public class ToolBraider : ToolCurlStraightenFrizz
    {
        /// <summary>One braid look of the tray (scene data).</summary>
        [Serializable]
        public sealed class BraidTypeConfig
        {
            /// <summary>A name for the labs and the tray.</summary>
            public string name = "";
            /// <summary>Texture offset (u) of the first variant of this look in the braid row.</summary>
            public float braidTypeUvOffset;
            /// <summary>Number of variants, side by side from <see cref="braidTypeUvOffset"/>.</summary>
            public int braidTypeVariations = 1;
            public BraidSizeType braidSizeType;
        }

        /// <summary>Width of one braid variant's column in the atlas.</summary>
        public const float VariantColumnWidth = 0.03125f;
        /// <summary>Frames of resting touch over which the twist runs (and the width wobble grows).</summary>
        public const float TwistFrames = 30f;

        // ---- scene data ----
        /// <summary>The braid chosen in the tray.</summary>
        public BraidTypeConfig activeBraidType;
        /// <summary>Played by the braid tray for a small or a big braid.</summary>
        public SAEffect smallSelectSound, bigSelectSound;
        public SAEffect braidStartSound;
        public SALoop braidSmallLoopSound, braidBigLoopSound;

        // ---- run time ----
        protected SASource _braidSmallLoopSource, _braidBigLoopSource;
        protected ToolManager _toolManager;
        /// <summary>The strand braided in this touch (written on the worker, cleared at the touch's end).</summary>
        protected Hair _closestHair;
        protected Curve _distanceMoveCurve, _snapStartCurve;
        /// <summary>Braids go on after a lift (main thread writes it; the worker reads it).</summary>
        protected volatile bool _pendingBraids;
        protected float _braidSoundTimer;
        protected float _braidLoopSoundTime = 0.2f;
        protected float _touchPosX;
        /// <summary>A calculation ran the pending braids since they were asked for, and whether any strand still braids.</summary>
        private volatile bool _pendingStepRan, _braidsLeft;
        /// <summary>Where the finger braided each strand (by its place in the strand list), for the braids after a lift.</summary>
        private Vector3[] _braidTouchWorldPos = Array.Empty<Vector3>();
        private int _closestIndex = -1;

        public Hair closestHair => _closestHair;
        public bool pendingBraids => _pendingBraids;
        public float braidSoundTimer => _braidSoundTimer;

        public override void Init()
        {
            base.Init();
            transitionSpeed = 2f;
            hairFactorTarget = 2f * HairType.afroFactorToTransitionAt;
            _pendingBraids = false;
            _pendingStepRan = false;
            _braidsLeft = false;
            _braidSmallLoopSource = null;
            _braidBigLoopSource = null;
            var curves = AnimationCurveManager.Instance;
            _distanceMoveCurve = curves?.braidDistanceMoveCurve;
            _snapStartCurve = curves?.braidSnapStartCurve;
            if (curves != null && (_distanceMoveCurve == null || _snapStartCurve == null))
                Log.Warning("ToolBraider: the braid curves are missing; strands follow the finger without twisting.");
            _toolManager = ToolManager.Instance;
            EnsureTouchPositions();
        }

        public override void Prepare() => EnsureTouchPositions();

        public override void ActionStart(STTouch touch, float deltaTime)
        {
            _closestHair = null;
            _closestIndex = -1;
            EnsureTouchPositions();
            AudioManager.PlayEffect(braidStartSound, Pan(touch), -1f, -1f);
        }

        /// <summary>The worker's action: find the strand once per touch, then braid it.</summary>
        public override void Action(ToolAction action)
        {
            _triggerActionSound = true;
            var touch = action.touch;
            if (touch != null) _touchPosX = touch.Position.X;
            Vector3 t = action.touchWorldPos;
            float dt = SafeDeltaTime(action.deltaTime);
            var hs = Strands;
            if (_closestHair == null)
            {
                // The closest-strand rule measures the strand's depth squashed to a tenth against the touch's depth
                // pushed one unit back; a touch at the depth 0.1 × z − 1 makes that the squashed depth between the
                // strand and the touch's own plane, so strands in front of or behind z = 0 are found alike.
                _closestHair = ClosestHairToTouch(new Vector3(t.X, t.Y, 0.1f * t.Z - 1f), 0.2f);
                _closestIndex = _closestHair != null ? Array.IndexOf(hs, _closestHair) : -1;
                if (_closestHair != null) StoreDistances(_closestHair, t);
            }
            var h = _closestHair;
            if (h == null) return;
            if (touch != null) h.touchDownFrames = touch.FramesDown;
            if (_closestIndex >= 0 && _closestIndex < _braidTouchWorldPos.Length) _braidTouchWorldPos[_closestIndex] = t;
            // Whether the strand was a braid before this step: the step that makes it one still counts as braiding.
            bool wasBraid = h.hairType == HairTypeEnum.Braid;
            Braid(Local(h, t), Local(h, action.prevTouchWorldPos), h, dt, action.time);
            if (wasBraid) return;
            h.braidHair = true;
            _braidSoundTimer = _braidLoopSoundTime;
            var anim = characterAnimation;
            if (anim != null && anim.CanPlayExpression(action.time)) TriggerCharacterReactionExpression(0.3f, 0.1f);
        }

        /// <summary>distances[i] = the planar distance from p[i] to the touch in the strand's frame, i ≥ 1.</summary>
        private static void StoreDistances(Hair h, Vector3 touchWorldPos)
        {
            var p = h.p;
            var d = h.distances;
            if (p == null || d == null) return;
            Vector2 l = Local(h, touchWorldPos);
            int n = Math.Min(h.hairPointsCount, Math.Min(p.Length, d.Length));
            for (int i = 1; i < n; i++) d[i] = Vector2.Distance(p[i], l);
        }

        private static Vector2 Local(Hair h, Vector3 world)
        {
            Vector3 l = h.trans.InverseTransformPoint(world);
            return new Vector2(l.X, l.Y);
        }

        /// <summary>
        /// One braiding step: the strand follows the finger (points near the touch a little more), twists round its
        /// inner points while the touch has rested fewer than 30 frames and the strand is no braid yet, keeps its
        /// length, and moves one type step toward the braid. <paramref name="time"/> is not used.
        /// </summary>
        public void Braid(Vector2 touchLocalPos, Vector2 prevTouchLocalPos, Hair hair, float deltaTime, float time)
        {
            _ = time;
            var p = hair.p;
            if (p == null) return;
            float dt = SafeDeltaTime(deltaTime);
            int n = Math.Min(hair.hairPointsCount, p.Length);
            Vector2 v = touchLocalPos - prevTouchLocalPos;
            if (!StrandMath.IsFinite(v)) v = Vector2.Zero;
            float c = hair.touchDownFrames / TwistFrames;
            float s = _snapStartCurve != null ? _snapStartCurve.Evaluate(c) : 0f;
            if (!float.IsFinite(s)) s = 0f;

            // Which side of the head the strand hangs on decides the twist's turn.
            var hairs = characterHairs;
            Vector3 centre = hairs?.hairCenterTrans != null ? hairs.hairCenterTrans.position : Vector3.Zero;
            Vector3 p1 = n > 1 ? hair.trans.TransformPoint(new Vector3(p[1], 0f)) : hair.trans.position;
            float side = centre.X - p1.X < 0f ? -1f : 1f;

            var dist = hair.distances;
            for (int i = n - 1; i >= 1; i--)
            {
                float k = _distanceMoveCurve != null && dist != null && i < dist.Length ? _distanceMoveCurve.Evaluate(dist[i]) : 0f;
                if (!float.IsFinite(k)) k = 0f;
                p[i] += v + 0.5f * v * k;
            }
            // One twisting pass per step (the touch's frame count does not change within a step).
            if (c < 1f && hair.hairType != HairTypeEnum.Braid)
            {
                float f = s * dt;
                for (int i = n - 1; i >= 1; i--)
                {
                    if (i > 1)
                    {
                        Vector2 g = p[i - 1] - p[i - 2];
                        Vector2 nrm = new Vector2(side * g.Y, -side * g.X) * hair.uniqueRandom01;
                        p[i] += (p[i - 1] + nrm - p[i]) * f;
                    }
                    else p[1] += (p[0] - p[1]) * f;
                }
            }
            if (hair.hairType != HairTypeEnum.Braid) hair.UpdateAnimatedWidth(2f * c);
            else if (hair.hairTypeFactor == 1f) hair.braidHair = false;

            hair.LimitLength(1f);
            if (StrandMath.Sanitize(p, hair.length) && hair.lerpedP != null) Array.Copy(p, hair.lerpedP, Math.Min(p.Length, hair.lerpedP.Length));
            hair.UpdatePositions();
            UpdateHairFactor(hair, dt);
        }

        /// <summary>The braid look: a random variant of the chosen braid.</summary>
        public override void OnHairPop(Hair hair)
        {
            var line = hair.customLineRenderer;
            if (line == null) return;
            var cfg = activeBraidType;
            int variants = cfg != null ? Math.Max(1, cfg.braidTypeVariations) : 1;
            float offset = cfg != null ? cfg.braidTypeUvOffset : 0f;
            int pick = Math.Clamp((int)(_perFrameRandom01 * variants), 0, variants - 1);
            line.hairTypeVarietyUVOffset = pick * VariantColumnWidth + offset;
        }

        public override void ActionEnd(STTouch touch, float deltaTime)
        {
            _triggerActionSound = false;
            if (_closestHair != null && _closestHair.braidHair)
            {
                _pendingStepRan = false;
                _pendingBraids = true;
                _toolManager ??= ToolManager.Instance;
                _toolManager?.RequestPendingUpdates(this);
            }
            _closestHair = null;
            _closestIndex = -1;
        }

        /// <summary>
        /// The braids left running after a lift, one step in each calculation: every strand but the one a touch holds
        /// that still has <c>braidHair</c> counts one more resting frame and braids on in place.
        /// </summary>
        public override void ThreadedPendingUpdate(float gameDeltaTime)
        {
            if (!_pendingBraids) return;
            float dt = SafeDeltaTime(gameDeltaTime);
            var hs = Strands;
            var held = _closestHair;
            var at = _braidTouchWorldPos;
            bool left = false;
            for (int i = 0; i < hs.Length; i++)
            {
                var h = hs[i];
                if (!h.braidHair) continue;
                if (ReferenceEquals(h, held)) { left = true; continue; }
                h.touchDownFrames += 1;
                Vector2 l = i < at.Length ? Local(h, at[i]) : Vector2.Zero;
                Braid(l, l, h, dt, 0f);
                if (h.braidHair) left = true;
            }
            _braidsLeft = left;
            _pendingStepRan = true;
        }

        /// <summary>Main thread, every frame while selected or pending: leave the pending list when done; the loop sound.</summary>
        public override void Tick()
        {
            if (_pendingBraids && _pendingStepRan && !_braidsLeft)
            {
                _pendingBraids = false;
                _pendingStepRan = false;
                (_toolManager ?? ToolManager.Instance)?.FinishPendingUpdates(this);
            }
            if (_braidSoundTimer > 0f)
            {
                float pan = AudioManager.GetPan(_touchPosX);
                if (!float.IsFinite(pan)) pan = 0f;
                if (activeBraidType != null && activeBraidType.braidSizeType == BraidSizeType.Big)
                    _braidBigLoopSource = AudioManager.PlayLoop(braidBigLoopSound, _braidBigLoopSource, pan, 1f, 1f);
                else
                    _braidSmallLoopSource = AudioManager.PlayLoop(braidSmallLoopSound, _braidSmallLoopSource, pan, 1f, 1f);
                _braidSoundTimer -= Time.deltaTime;
            }
        }

        /// <summary>One remembered touch point per strand; made on the main thread when the strand count changes.</summary>
        private void EnsureTouchPositions()
        {
            int n = Strands.Length;
            if (_braidTouchWorldPos.Length != n) _braidTouchWorldPos = new Vector3[n];
        }
    }
}
