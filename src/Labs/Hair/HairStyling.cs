using System;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>
    /// The labs' styling of one character's strands: the hair-lab keys (types, factor, grow, bounce, comb, wet,
    /// shave, cut, reset) fill an action record on the main thread; the update manager's worker runs it over the
    /// strands (<see cref="ThreadedUpdateDelegate"/>). Used by the hair lab and the character lab's look author.
    /// </summary>
    public sealed class HairStyling : IThreadedTool
    {
        /// <summary>The strands styled.</summary>
        public CharacterHairs hairs;
        /// <summary>What the reset key puts back, strand by strand with its index (run on the worker). None: reset does nothing.</summary>
        public Action<int, Hair> resetStrand;
        /// <summary>The shave takes the beard, the mustache and the front head strands left of this world x.</summary>
        public float shaveLeftOfX = -0.2f;
        /// <summary>The wetness the wet key gives.</summary>
        public const float WetFactor = 0.4f;

        /// <summary>The key labels of the styling keys, for the labs' help panels.</summary>
        public static readonly string[] KeyHelp =
        {
            "1 straight  2 wavy  3 curly  4 afro  5 braid",
            "Up / Down  type factor",
            "G grow   B bounce   Space comb",
            "W wet / dry   S shave   C cut   R reset",
        };

        /// <summary>Cuts asked for so far, in every lab (main thread; for the statistics line and tests).</summary>
        public static int CutsRequested;

        private struct StylingAction
        {
            public int setType;          // −1 none, else a HairTypeEnum value
            public float factorDelta;
            public bool grow, bounce, comb, shave, reset, wetOn, wetOff;
            public int cutCount;
            public float cutHeight;
            public Vector3 cutDirection;
            public int cutSeed;
        }
        private StylingAction _action = new StylingAction { setType = -1 };
        private bool _pending;
        private bool _wet;

        /// <summary>Whether the strands are wet (the last wet key).</summary>
        public bool Wet => _wet;
        /// <summary>An action waits for the worker.</summary>
        public bool Pending => _pending;

        /// <summary>
        /// Reads the styling keys (main thread). <paramref name="cutAroundY"/> is the world height the cut key's
        /// random stroke is drawn around (the head's centre); <paramref name="headHeight"/> the head's size.
        /// Returns true when a styling key was used.
        /// </summary>
        public bool ReadKeys(float cutAroundY, float headHeight = 1f)
        {
            bool any = false;
            bool Down(KeyCode k) { bool d = Input.GetKeyDown(k); any |= d; return d; }
            if (Down(KeyCode.Alpha1)) RequestType(HairTypeEnum.Straight);
            if (Down(KeyCode.Alpha2)) RequestType(HairTypeEnum.Wavy);
            if (Down(KeyCode.Alpha3)) RequestType(HairTypeEnum.Curly);
            if (Down(KeyCode.Alpha4)) RequestType(HairTypeEnum.Afro);
            if (Down(KeyCode.Alpha5)) RequestType(HairTypeEnum.Braid);
            if (Input.GetKey(KeyCode.UpArrow)) { any = true; RequestFactor(Time.deltaTime * 0.5f); }
            if (Input.GetKey(KeyCode.DownArrow)) { any = true; RequestFactor(-Time.deltaTime * 0.5f); }
            if (Down(KeyCode.G)) RequestGrow();
            if (Down(KeyCode.B)) RequestBounce();
            if (Down(KeyCode.Space)) RequestComb();
            if (Down(KeyCode.W)) RequestWet(!_wet);
            if (Down(KeyCode.S)) RequestShave();
            if (Down(KeyCode.C)) RequestCut(24, cutAroundY + Rand.Range(-0.75f, 0.15f) * headHeight);
            if (Down(KeyCode.R)) RequestReset();
            return any;
        }

        public void RequestType(HairTypeEnum t) { _action.setType = (int)t; _pending = true; }
        public void RequestFactor(float delta) { _action.factorDelta += delta; _pending = true; }
        public void RequestGrow() { _action.grow = true; _pending = true; }
        public void RequestBounce() { _action.bounce = true; _pending = true; }
        public void RequestComb() { _action.comb = true; _pending = true; }
        public void RequestShave() { _action.shave = true; _pending = true; }
        public void RequestReset() { _action.reset = true; _pending = true; }
        /// <summary>No change, but every strand is relaxed and redrawn for a few frames.</summary>
        public void RequestUpdate() => _pending = true;

        public void RequestWet(bool on)
        {
            _wet = on;
            if (on) _action.wetOn = true; else _action.wetOff = true;
            _pending = true;
        }

        /// <summary>Cut a random set of strands at a world height, with a random sideways stroke.</summary>
        public void RequestCut(int count, float height)
        {
            _action.cutCount = count;
            _action.cutHeight = height;
            _action.cutDirection = new Vector3(Rand.Range(-3f, 3f), 0f, 0f);
            _action.cutSeed = Rand.Range(1, 1 << 20);
            _pending = true;
            CutsRequested++;
        }

        /// <summary>Hands a waiting action to the worker (call during the frame's updates).</summary>
        public void Flush(MultithreadedUpdateManager manager)
        {
            if (_pending) manager?.UpdateActiveTool();
        }

        // ---- the worker side ----

        /// <summary>Runs the requested action over the strands, on the worker. No engine calls.</summary>
        public void ThreadedUpdateDelegate()
        {
            var a = _action;
            _action = default;
            _action.setType = -1;
            _pending = false;
            if (hairs == null) return;
            var hs = hairs.hairs;

            if (a.reset && resetStrand != null) for (int i = 0; i < hs.Length; i++) resetStrand(i, hs[i]);
            if (a.wetOn || a.wetOff)
                for (int i = 0; i < hs.Length; i++) { hs[i].wetFactor = a.wetOn ? WetFactor : 0f; hs[i].UpdateColors(); hs[i].UpdatePositions(); }
            if (a.setType >= 0) SetType((HairTypeEnum)a.setType, hs);
            if (a.factorDelta != 0f)
                for (int i = 0; i < hs.Length; i++)
                {
                    var h = hs[i];
                    if (h.isBeard || h.isMustache || h.isShaved) continue;
                    h.hairTypeFactor = Mathx.Clamp01(h.hairTypeFactor + a.factorDelta);
                    h.UpdateVisualsBasedOnHairTypeFactor(true);
                }
            if (a.shave) Shave(hs, shaveLeftOfX);
            if (a.cutCount > 0) Cut(hs, a);
            if (a.grow)
                for (int i = 0; i < hs.Length; i++)
                {
                    var h = hs[i];
                    if (h.isShaved)
                    {
                        h.shaveFactor += 0.3f;
                        h.length += 0.02f;
                        if (h.shaveFactor >= 1f) { h.isShaved = false; h.length = MathF.Max(h.length - 0.03f, 0.1f); }
                    }
                    else if (h.length < h.maxLength) h.growFrame = 10;
                    h.UpdateColors();
                    h.UpdateShadowDueToLengthChange();
                    h.UpdateVisualsBasedOnHairTypeFactor(false);
                    h.UpdatePositions();
                }
            if (a.comb || a.bounce)
                for (int i = 0; i < hs.Length; i++)
                {
                    var h = hs[i];
                    if (a.comb) { h.deltaLocalTouch = new Vector2(0f, 0.6f); h.goDownTotalFrames = 30 + h.rand.Next(0, 15); }
                    if (a.bounce) h.BounceHair();
                }
            hairs.hairUpdates = 10;
        }

        private static void SetType(HairTypeEnum t, Hair[] hs)
        {
            bool pop = HairTypeManager.HairTypeHasPopTransition(t);
            for (int i = 0; i < hs.Length; i++)
            {
                var h = hs[i];
                if (h.isBeard || h.isMustache || h.isShaved) continue;
                bool wasPop = h.hairTypeData != null && h.hairTypeData.popTransition;
                if (pop)
                {
                    h.targetHairType = t;
                    if (h.hairType == HairTypeEnum.Afro) h.prevHairType = HairTypeEnum.Curly;
                    h.hairType = t;
                    h.hairTypeFactor = HairType.afroFactorToTransitionAt * 1.01f + 0.5f;
                    h.StartPopTransition(true);
                }
                else
                {
                    if (wasPop) h.StartPopTransition(false);
                    h.targetHairType = t;
                    h.hairType = t;
                    h.hairTypeFactor = t == HairTypeEnum.Straight ? 0f : t == HairTypeEnum.Braid ? 0.3f + 0.2f * h.uniqueRandom01 : 0.75f + 0.25f * h.uniqueRandom01;
                    if (t == HairTypeEnum.Braid) h.customLineRenderer.hairTypeVarietyUVOffset = (h.hairId % 8) / 32f;
                }
                h.UpdateVisualsBasedOnHairTypeFactor(true);
            }
        }

        private static void Shave(Hair[] hs, float leftOfX)
        {
            for (int i = 0; i < hs.Length; i++)
            {
                var h = hs[i];
                // The beard, the mustache and the left side of the head.
                bool side = !h.isBackHair && !h.isInnerHair && h.trans.position.X < leftOfX && h.locationType == HairLocationType.HeadHair;
                if (!(h.isBeard || h.isMustache || side) || h.isShaved) continue;
                h.CutOffHairFromIndex(Vector3.Zero, 1);
                h.customLineRenderer.width = h.baseWidth;
                h.length = 0.08f;
                h.isShaved = true;
                h.shaveFactor = 0.25f;
                h.ResetHair();
                h.LimitLength(1f);
                h.UpdateShadowDueToLengthChange();
                h.UpdateVisualsBasedOnHairTypeFactor(false);
                h.UpdatePositions();
            }
        }

        private static void Cut(Hair[] hs, StylingAction a)
        {
            var rng = new XorShift((uint)a.cutSeed);
            int n = SharedGameState.numberOfPointsPerHair;
            for (int c = 0; c < a.cutCount; c++)
            {
                var h = hs[rng.Range(0, hs.Length)];
                if (h.isShaved || h.customLineRenderer.isInvisible || h.length < 0.15f) continue;
                var pts = h.customLineRenderer.points;
                int k = -1;
                for (int i = 1; i < n; i++)
                {
                    float y0 = h.trans.TransformPoint(pts[i - 1].position).Y, y1 = h.trans.TransformPoint(pts[i].position).Y;
                    if ((y0 - a.cutHeight) * (y1 - a.cutHeight) <= 0f) { k = i; break; }
                }
                if (k < 2) k = 2 + rng.Range(0, n - 4);
                float pct = k / (float)(n - 1);
                h.CutOffHairFromIndex(a.cutDirection, k);
                h.length = MathF.Max(h.length * pct, 0.12f);
                h.LimitLength(1f);
                h.UpdateColorDueToCutAtPercentage(pct);
                h.UpdateHairTypeBasedOnCut();
                h.UpdateShadowDueToLengthChange();
                h.UpdateVisualsBasedOnHairTypeFactor(false);
                h.goDownTotalFrames = 8;
                h.BounceHair();
                h.UpdatePositions();
            }
        }
    }
}
