using System;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>The older tool selection values.</summary>
    public enum ActiveTool
    {
        kNoTool = 0, kComb = 1, kCurl = 2, kStraighten = 3, kColor = 4, kShower = 5, kCut = 6, kBlowDry = 7,
        kGrow = 8, kFrizz = 9, kShave = 10, kShampoo = 11, kCamera = 12, kTowel = 13, kRazor = 14, kBrush = 15,
    }

    /// <summary>
    /// Process-wide state that outlives scene loads: the level bookkeeping, the hair model's constants, the
    /// active paint gradient and the character to load.
    /// </summary>
    public sealed class SharedGameState
    {
        public static SharedGameState instance;

        private static int _loadedLevel;
        public static int previousLoadedLevel = -1;

        /// <summary>Rendered points per hair strand; the basis of the hair mesh layout.</summary>
        public static int numberOfPointsPerHair = 18;

        public static float deviceAspectMultiplier = 1f;
        public static float deviceAspectNormalized = 1f;
        public static bool hasAndroidAdrenoProblems;

        private ActiveTool _activeTool = ActiveTool.kComb;

        /// <summary>Raised with the previous tool after the active tool changed.</summary>
        public event Action<ActiveTool> changedActiveTool;

        /// <summary>The colour painting uses.</summary>
        public Gradient activeColorGradient = new Gradient();

        /// <summary>The most cut-off pieces one scissors action may request.</summary>
        public int numberOfCutoffs = 15;

        /// <summary>The character model to load, under "Characters/".</summary>
        public string currentModel = "Anton";
        public string currentCharacterName = "Anton";

        public SharedGameState()
        {
            instance ??= this;
        }

        /// <summary>The single instance, made with the defaults on first use (which also sets the frame rate to 60).</summary>
        public static SharedGameState Instance
        {
            get
            {
                if (instance == null)
                {
                    new SharedGameState();
                    Application.targetFrameRate = 60;
                    // The anti-aliasing level and the graphics-chip workaround come from the device filters (the
                    // window's multisampling is fixed when it opens, so the level is kept for the record).
                    var filters = ZunoLockFilterManager.Ensure();
                    if (filters != null)
                    {
                        antialiasing = filters.finalAntialiasing;
                        hasAdrenoProblems = filters.hasAdrenoProblems;
                    }
                }
                return instance;
            }
        }

        /// <summary>The anti-aliasing level the device filters chose.</summary>
        public static int antialiasing;
        /// <summary>The graphics chip needs the workarounds of its family (the device filters' answer).</summary>
        public static bool hasAdrenoProblems;

        /// <summary>The build index of the scene entered last. Setting a new value moves the old one to <see cref="previousLoadedLevel"/>.</summary>
        public static int loadedLevel
        {
            get => _loadedLevel;
            set
            {
                if (value == _loadedLevel) return;
                previousLoadedLevel = _loadedLevel;
                _loadedLevel = value;
            }
        }

        public ActiveTool activeTool
        {
            get => _activeTool;
            set
            {
                ActiveTool previous = _activeTool;
                _activeTool = value;
                changedActiveTool?.Invoke(previous);
            }
        }

        public void setCharacterName(string name)
        {
            currentModel = name;
            currentCharacterName = name;
        }

        /// <summary>Forgets the process-wide state (tests only).</summary>
        internal static void ResetForTests()
        {
            instance = null;
            _loadedLevel = 0;
            previousLoadedLevel = -1;
            numberOfPointsPerHair = 18;
            deviceAspectMultiplier = 1f;
            deviceAspectNormalized = 1f;
            hasAndroidAdrenoProblems = false;
        }
    }
}
