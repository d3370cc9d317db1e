using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The scissors. The first action of a touch snips every strand with a rendered point within 0.1 of where the
    /// finger landed; every later action cuts the strands whose segments the finger's path crosses, at the rendered
    /// point nearest the finger. <see cref="Cut"/> is the shared cutting step: the clipper uses it away from the
    /// scalp and the razor through foam.
    /// </summary>
    public class ToolCut : Tool
    {
        /// <summary>The falling-piece counter every user of <see cref="Cut"/> shares, one per run.</summary>
        private sealed class CutoffCounter
        {
            public int cutoffs;
            public int maxCutoffs = 15;
            public int pieceFailures;
        }

        private static readonly RuntimeLocal<CutoffCounter> _counter = new RuntimeLocal<CutoffCounter>(() => new CutoffCounter());

        /// <summary>Falling pieces made in the current action, shared by every user of <see cref="Cut"/>.</summary>
        public static int cutoffs { get => _counter.Value.cutoffs; set => _counter.Value.cutoffs = value; }

        /// <summary>Most falling pieces one action makes; strands cut beyond it are still shortened.</summary>
        public static int _maxCutoffs { get => _counter.Value.maxCutoffs; set => _counter.Value.maxCutoffs = value; }

        /// <summary>Pieces whose making threw (the cut itself still happened). For the labs and tests.</summary>
        public static int pieceFailures => _counter.Value.pieceFailures;

        /// <summary>Every kind of particle that sits on a strand (foam 1, shampoo 2).</summary>
        public const int AllAttachedParticleKinds = ~0;

        /// <summary>A strand is never cut below this (beard and mustache strands: <see cref="MinBeardLength"/>).</summary>
        public const float MinLength = 0.1f, MinBeardLength = 0.03f;

        /// <summary>How near the landing finger a rendered point must be for the first snip of a touch.</summary>
        public const float SnipRadius = 0.1f;

        /// <summary>The nearest-point bound of a cut across the finger's path (wide: the crossing already chose the strand).</summary>
        public const float CrossingCutRadius = 5.1f;

        protected bool _didIgnoreIntersection;
        protected int _cutoffCountTillReaction;
        protected int _cutoffsNeededForReaction;
        /// <summary>The shared state's piece limit, read on the main thread for the worker.</summary>
        protected int _numberOfCutoffs = 15;

        public bool didIgnoreIntersection => _didIgnoreIntersection;
        public int cutoffCountTillReaction => _cutoffCountTillReaction;
        public int cutoffsNeededForReaction => _cutoffsNeededForReaction;

        /// <summary>The shared state's pieces per action (main thread).</summary>
        internal static int SharedCutoffLimit() => SharedGameState.Instance.numberOfCutoffs;

        /// <summary>Makes this run's counter now, on the main thread, so the worker never creates it.</summary>
        internal static void PrepareRun() => _ = _counter.Value;

        public override void Init()
        {
            base.Init();
            PrepareRun();
            _numberOfCutoffs = SharedCutoffLimit();
        }

        public override void Select()
        {
            base.Select();
            _numberOfCutoffs = SharedCutoffLimit();
            _maxCutoffs = _numberOfCutoffs;
            _oneShotSoundPenaltyTime = 0.15f;
        }

        public override void Deselect()
        {
            base.Deselect();
            _didIgnoreIntersection = false;
        }

        public override void ActionStart(STTouch touch, float deltaTime)
        {
            _numberOfCutoffs = SharedCutoffLimit();
            _cutoffCountTillReaction = 0;
            _cutoffsNeededForReaction = Rand.Range(1, 4);
            _didIgnoreIntersection = false;
        }

        public override void Action(ToolAction action)
        {
            var counter = _counter.Value;
            counter.cutoffs = 0;
            counter.maxCutoffs = _numberOfCutoffs;
            Vector3 t = action.touchWorldPos, tp = action.prevTouchWorldPos;
            bool snip = !_didIgnoreIntersection;
            bool any = false;
            var strands = Strands;
            for (int i = 0; i < strands.Length; i++)
            {
                var h = strands[i];
                if (!Affects(h)) continue;
                if (Cut(t, tp, action.deltaTime, h, snip)) any = true;
            }
            if (any)
            {
                _pendingToApplySmartHair = false;
                _triggerActionSound = true;
                _didAffectHair = true;
                _cutoffCountTillReaction += counter.cutoffs;
                var anim = characterAnimation;
                if (anim != null && anim.CanPlayExpression(action.time) && _cutoffCountTillReaction > _cutoffsNeededForReaction)
                {
                    TriggerCharacterReactionExpression(1f, _cutoffCountTillReaction * 0.1f);
                    _cutoffCountTillReaction = 0;
                }
            }
            _didIgnoreIntersection = true;
        }

        // ---- the cutting step ----

        /// <summary>
        /// Cuts one strand by the finger's move from <paramref name="prevTouchWorldPos"/> to
        /// <paramref name="touchWorldPos"/> (world space): where the path crosses the strand, or with
        /// <paramref name="ignoreIntersection"/> wherever a rendered point lies within <see cref="SnipRadius"/> of the
        /// finger. True if the strand was cut. Worker side: reads the strand's frame only through its snapshot.
        /// </summary>
        public static bool Cut(Vector3 touchWorldPos, Vector3 prevTouchWorldPos, float deltaTime, Hair hair, bool ignoreIntersection)
        {
            float minLength = hair.isBeard || hair.isMustache ? MinBeardLength : MinLength;
            if (hair.isShaved || !(hair.length > minLength)) return false;
            var line = hair.customLineRenderer;
            var pts = line?.points;
            int lineLength = hair.lengthOfLineRenderer;
            if (pts == null || lineLength <= 0) return false;
            int n = Math.Min(lineLength, pts.Length);
            if (n < 2) return false;

            Matrix4x4 toLocal = hair.trans.worldToLocalMatrix;
            Vector2 t = ToLocal2(touchWorldPos, toLocal);

            if (!ignoreIntersection)
            {
                Vector2 tp = ToLocal2(prevTouchWorldPos, toLocal);
                var p = hair.p;
                int count = Math.Min(hair.hairPointsCount, p.Length);
                bool crossed = false;
                for (int k = 1; k < count; k++)
                {
                    if (SegmentsIntersect(p[k - 1], p[k], tp, t)) { crossed = true; break; }
                }
                if (!crossed) return false;
            }

            // The rendered point nearest the finger, within the bound; equal distances keep the earlier point.
            float bound = ignoreIntersection ? SnipRadius : CrossingCutRadius;
            float bestSq = bound * bound;
            int index = -1;
            float newLength = 0f;
            float step = hair.length / lineLength;
            for (int j = 0; j < n; j++)
            {
                Vector3 q = pts[j].position;
                float dx = q.X - t.X, dy = q.Y - t.Y;
                float dSq = dx * dx + dy * dy;
                if (dSq < bestSq)
                {
                    bestSq = dSq;
                    index = j;
                    newLength = (j + 1) * step;
                }
            }
            if (index < 0 || index >= n - 1) return false;

            if (hair.hairType == HairTypeEnum.Curly && newLength <= hair.hairTypeFactor) hair.hairTypeFactor = newLength;

            hair.length = newLength;
            if (newLength < minLength)
            {
                hair.length = minLength;
                hair.TryRemoveAccessoriesAboveIndex(0);
            }
            else
            {
                hair.TryRemoveAccessoriesAboveIndex(index);
            }

            var counter = _counter.Value;
            if (counter.cutoffs < counter.maxCutoffs)
            {
                try
                {
                    hair.CutOffHairFromIndex(PieceVelocity(touchWorldPos, prevTouchWorldPos, deltaTime), index);
                }
                catch (Exception)
                {
                    // The strand is cut either way; a piece that could not be made simply does not fall.
                    counter.pieceFailures++;
                }
                counter.cutoffs++;
            }

            if (hair.wetFactor < 0.01f) hair.UpdateColorDueToCutAtPercentage(Math.Max(index, 2) / (float)(n - 1));

            hair.UpdateHairTypeBasedOnCut();
            hair.UpdateColors();
            hair.LimitLength(1f);
            hair.UpdateShadowDueToLengthChange();
            hair.UpdateVisualsBasedOnHairTypeFactor(false);
            hair.UpdatePositions();
            hair.wasGrabbedLastFrame = true;
            return true;
        }

        /// <summary>
        /// The world velocity a cut piece flies off with: the finger's move over the frame time. A frame time of 0
        /// (or one that gives no finite speed) moves nothing.
        /// </summary>
        public static Vector3 PieceVelocity(Vector3 touchWorldPos, Vector3 prevTouchWorldPos, float deltaTime)
        {
            if (!(deltaTime > 0f)) return Vector3.Zero;
            Vector3 v = (touchWorldPos - prevTouchWorldPos) / deltaTime;
            return Vec.IsFinite(v) ? v : Vector3.Zero;
        }

        /// <summary>The x and y of a world point in a strand's frame.</summary>
        internal static Vector2 ToLocal2(Vector3 world, in Matrix4x4 toLocal)
        {
            return new Vector2(
                world.X * toLocal.M11 + world.Y * toLocal.M21 + world.Z * toLocal.M31 + toLocal.M41,
                world.X * toLocal.M12 + world.Y * toLocal.M22 + world.Z * toLocal.M32 + toLocal.M42);
        }

        // ---- segment crossing ----

        /// <summary>The 2D cross product of (pk − pi) and (pj − pi): which side of the line pi–pj the point pk lies on.</summary>
        public static float Direction(Vector2 pi, Vector2 pj, Vector2 pk)
            => (pk.X - pi.X) * (pj.Y - pi.Y) - (pk.Y - pi.Y) * (pj.X - pi.X);

        /// <summary>
        /// Whether the segments p1–p2 and p3–p4 properly cross: each has its ends strictly on opposite sides of the
        /// other. Touching or collinear segments do not cross.
        /// </summary>
        public static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
        {
            float d1 = Direction(p3, p4, p1);
            float d2 = Direction(p3, p4, p2);
            float d3 = Direction(p1, p2, p3);
            float d4 = Direction(p1, p2, p4);
            return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f))
                && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
        }
    }
}
