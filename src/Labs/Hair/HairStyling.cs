using System;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>
    /// The labs' styling of one character's strands. The tool keys (G grow, Space comb, C cut) use the scene's real
    /// tools through <see cref="LabToolDriver"/>: the tool is selected and a scripted stroke is played over the head
    /// through the touch dispatcher. The presets that are no tool's action (types, factor, bounce, wet, shave, reset)
    /// fill an action record on the main thread, which the update manager's worker runs over the strands inside
    /// its calculation (through the tool manager's pending list, <see cref="HairPresetTool"/>). Used by the hair lab
    /// and the character lab's look author.
    /// </summary>
    public sealed class HairStyling
    {
        /// <summary>The strands styled.</summary>
        public CharacterHairs hairs;
        /// <summary>What the reset key puts back, strand by strand with its index (run on the worker). None: reset does nothing.</summary>
        public Action<int, Hair> resetStrand;
        /// <summary>The shave takes the beard, the mustache and the front head strands left of this world x.</summary>
        public float shaveLeftOfX = -0.2f;
        /// <summary>The wetness the wet key gives.</summary>
        public const float WetFactor = 0.4f;
        /// <summary>Plays the tool keys' strokes with the scene's tools.</summary>
        public readonly LabToolDriver tools = new LabToolDriver();

        /// <summary>The key labels of the styling keys, for the labs' help panels.</summary>
        public static readonly string[] KeyHelp =
        {
            "1 straight  2 wavy  3 curly  4 afro  5 braid",
            "Up / Down  type factor",
            "G grow   B bounce   Space comb (the tools)",
            "W wet / dry   S shave   C cut   R reset",
        };

        /// <summary>The tools the keys use.</summary>
        public static readonly ToolType[] KeyTools = { ToolType.Grow, ToolType.Comb, ToolType.Cut };

        /// <summary>Cut strokes started so far, in every lab (main thread; for the statistics line and tests).</summary>
        public static int CutsRequested;

        private struct StylingAction
        {
            public int setType;          // −1 none, else a HairTypeEnum value
            public float factorDelta;
            public bool bounce, shave, reset, wetOn, wetOff;
        }
        private StylingAction _action = new StylingAction { setType = -1 };
        private bool _pending;
        private bool _wet;
        private int _growSide;
        private HairPresetTool _presets;
        private ToolManager _toolManager;

        /// <summary>Whether the strands are wet (the last wet key).</summary>
        public bool Wet => _wet;
        /// <summary>A preset waits for the worker.</summary>
        public bool Pending => _pending;

        /// <summary>
        /// Connects the styling to the scene's tool manager: the tool keys use its tools (a warning names the missing
        /// ones once), and the presets run in the hair worker's calculation through its pending list.
        /// </summary>
        public void Attach(ToolManager toolManager, string owner)
        {
            _toolManager = toolManager;
            tools.Setup(toolManager, owner, "the G, Space and C keys and the demo's strokes", KeyTools);
            if (_presets == null)
            {
                _presets = new SceneObject("HairPresets").AddComponent<HairPresetTool>();
                _presets.styling = this;
            }
        }

        /// <summary>
        /// Reads the styling keys (main thread). <paramref name="cutAroundY"/> is kept for the callers: the cut key's
        /// stroke is drawn at a random height about the head's centre. Returns true when a styling key was used.
        /// </summary>
        public bool ReadKeys(float cutAroundY, float headHeight = 1f)
        {
            _ = cutAroundY; _ = headHeight;
            bool any = false;
            bool Down(KeyCode k) { bool d = Input.GetKeyDown(k); any |= d; return d; }
            if (Down(KeyCode.Alpha1)) RequestType(HairTypeEnum.Straight);
            if (Down(KeyCode.Alpha2)) RequestType(HairTypeEnum.Wavy);
            if (Down(KeyCode.Alpha3)) RequestType(HairTypeEnum.Curly);
            if (Down(KeyCode.Alpha4)) RequestType(HairTypeEnum.Afro);
            if (Down(KeyCode.Alpha5)) RequestType(HairTypeEnum.Braid);
            if (Input.GetKey(KeyCode.UpArrow)) { any = true; RequestFactor(Time.deltaTime * 0.5f); }
            if (Input.GetKey(KeyCode.DownArrow)) { any = true; RequestFactor(-Time.deltaTime * 0.5f); }
            if (Down(KeyCode.G)) Grow();
            if (Down(KeyCode.B)) RequestBounce();
            if (Down(KeyCode.Space)) Comb();
            if (Down(KeyCode.W)) RequestWet(!_wet);
            if (Down(KeyCode.S)) RequestShave();
            if (Down(KeyCode.C)) Cut(Rand.Range(-0.6f, 0.5f));
            if (Down(KeyCode.R)) RequestReset();
            return any;
        }

        // ---- the tool keys: the real tools with a scripted stroke ----

        /// <summary>A scissors stroke across the hair, <paramref name="height"/> head radii above the usual line.</summary>
        public bool Cut(float height)
        {
            bool ok = tools.Use(ToolType.Cut, ToolStroke.CutAcross, new Vector2(0f, height));
            if (ok) CutsRequested++;
            return ok;
        }

        /// <summary>The grow potion slowly along one side of the hair (the other side next time).</summary>
        public bool Grow() => tools.Use(ToolType.Grow, (_growSide++ & 1) == 0 ? ToolStroke.SlowLeft : ToolStroke.SlowRight);

        /// <summary>The comb down the left, the middle and the right.</summary>
        public bool Comb()
        {
            bool ok = tools.Use(ToolType.Comb, ToolStroke.DownLeft);
            ok &= tools.Use(ToolType.Comb, ToolStroke.DownMiddle);
            ok &= tools.Use(ToolType.Comb, ToolStroke.DownRight);
            return ok;
        }

        // ---- the presets ----

        public void RequestType(HairTypeEnum t) { _action.setType = (int)t; _pending = true; }
        public void RequestFactor(float delta) { _action.factorDelta += delta; _pending = true; }
        public void RequestBounce() { _action.bounce = true; _pending = true; }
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

        /// <summary>
        /// This frame's step (call during the frame's updates): the tool strokes' finger, and a waiting preset handed to
        /// the worker's next calculation.
        /// </summary>
        public void Flush(Camera cam, Vector3 headCenter, Vector2 headRadii)
        {
            tools.Step(cam, headCenter, headRadii);
            if (_pending && _presets != null) _toolManager?.RequestPendingUpdates(_presets);
        }

        // ---- the worker side ----

        /// <summary>Runs the waiting presets over the strands, on the worker. No engine calls.</summary>
        public void RunPending()
        {
            if (!_pending) return;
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
            if (a.bounce)
                for (int i = 0; i < hs.Length; i++) hs[i].BounceHair();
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
    }

    /// <summary>
    /// Runs a lab's waiting presets inside the hair worker's calculation: the styling puts it on the tool manager's
    /// pending list when a preset waits, the calculation runs it, and its next tick takes it off the list again.
    /// Not one of the scene's tools (never selected).
    /// </summary>
    public sealed class HairPresetTool : Tool
    {
        public HairStyling styling;

        public override void ThreadedPendingUpdate(float gameDeltaTime) => styling?.RunPending();

        public override void Tick()
        {
            if (styling == null || !styling.Pending) ToolManager.Instance?.FinishPendingUpdates(this);
        }
    }
}
