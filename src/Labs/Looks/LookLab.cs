/*
 * Shows the shipped looks on the customers' bodies, and produces look files from the styling
 * recipes. Each static scene class builds the objects and fills the fields of one behaviour, whose
 * Setup then relies on them. LookLab dresses the bodies in Setup, changes looks in Tick, moves
 * heads and hair in LateTick and writes the labels in OnGui; its arrays share one index per body.
 * LookAuthor does its work in Setup: it styles and captures every body, writes the files and quits
 * with an exit code.
 */
using System;
using System.IO;
using System.Numerics;
using Vandra.Content;
using Vandra.Content.Characters;
using Vandra.Content.Looks;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>
    /// The look lab (--scene look-lab): the four customers side by side wearing the shipped looks, each changing to
    /// its next look every few seconds (Space: all at once; 1–4: one body). Headless it plays by itself.
    /// </summary>
    public static class LookLabScene
    {
        public const string Name = "look-lab";

        public static void Build(Scene scene)
        {
            // Called for the game objects it sets up; the result is needed only by the look
            // author's scene, which takes the paints from it.
            var game = LookStage.AddGameRoot();
            _ = game;
            SceneKit.AddCamera("Camera", new Vector3(0f, 1.45f, -7.1f), new Vector3(0f, 1.25f, 0f), new Color(0.96f, 0.91f, 0.88f), 40f);
            SceneKit.AddSun(new Vector3(30, -25, 0), new Color(1f, 0.97f, 0.92f), 0.95f);
            var stage = new SceneObject("Bodies");
            var names = new string[CharacterBodies.Names.Count];
            for (int i = 0; i < names.Length; i++) names[i] = CharacterBodies.Names[i];
            var lab = new SceneObject("LookLab").AddComponent<LookLab>();
            // Set after AddComponent, so Init must not depend on the bodies; Setup sizes every
            // per-body array from this one.
            lab.bodies = LookStage.PlaceBodies(stage.transform, names);
        }
    }

    /// <summary>
    /// Index i means the same body in all the arrays, so they must keep the same length; Setup
    /// allocates them together. Init has to run before Setup, which reads the starting look.
    /// </summary>
    public sealed class LookLab : MasterBehaviour
    {
        /// <summary>
        /// Counted from a body's latest change, so a key press also restarts its wait.
        /// </summary>
        public const float CycleSeconds = 4f;
        /// <summary>How much later than its left neighbour each body changes its look.</summary>
        public const float Stagger = 0.6f;

        public BodyInstance[] bodies = Array.Empty<BodyInstance>();
        public StagedBody[] staged = Array.Empty<StagedBody>();
        public SerializedCharacter[][] looks = Array.Empty<SerializedCharacter[]>();
        /// <summary>
        /// Index into looks[i] of the look last chosen; stays 0 for a body without looks.
        /// </summary>
        public int[] current = Array.Empty<int>();
        private string[][] _labels = Array.Empty<string[]>();
        /// <summary>
        /// Due times on the Time.time clock. They are zero until the first Tick fills them, before
        /// it compares any.
        /// </summary>
        private float[] _nextChange = Array.Empty<float>();
        /// <summary>
        /// The head's local position as found in Setup. The sway is added to this, not to the
        /// current position, so the offsets do not pile up.
        /// </summary>
        private Vector3[] _headRest = Array.Empty<Vector3>();
        /// <summary>Look changes so far (for tests).</summary>
        public int Changes { get; private set; }

        private const string Help = "Space: next look for everyone   1-4: next look for one   A: cycling on/off";
        private bool _cycling = true;
        private bool _started;
        private int _startLook;

        public override void Init()
        {
            // LOOK_LAB_LOOK=1..3 shows that look on every body and holds it (for looking at one look at a time).
            if (int.TryParse(Environment.GetEnvironmentVariable("LOOK_LAB_LOOK"), out int k) && k >= 1) { _startLook = k - 1; _cycling = false; }
        }

        public override void Setup()
        {
            int n = bodies.Length;
            staged = new StagedBody[n];
            looks = new SerializedCharacter[n][];
            current = new int[n];
            _labels = new string[n][];
            _nextChange = new float[n];
            _headRest = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                var b = bodies[i];
                looks[i] = LookLibrary.LooksFor(b.data.name);
                if (looks[i].Length == 0) Log.Warning($"The look lab found no looks for {b.data.name}; it keeps its natural hair.");
                // The guard is needed because Math.Clamp throws when its maximum is below its
                // minimum, as with no looks (0 to -1). A start look beyond the end becomes the
                // last: LOOK_LAB_LOOK=3 gives index 2, which is lowered to 1 on a body with two
                // looks.
                current[i] = looks[i].Length > 0 ? Math.Clamp(_startLook, 0, looks[i].Length - 1) : 0;
                staged[i] = LookStage.SetupHair(b, looks[i].Length > 0 ? looks[i][current[i]] : null);
                // Every look is worn once now: its first wearing in a run reports what it lacks (a log line), which
                // belongs to the load, not to a frame of play.
                if (looks[i].Length > 1)
                {
                    for (int k = 0; k < looks[i].Length; k++) if (k != current[i]) LookStage.PutOn(staged[i], looks[i][k]);
                    // The loop leaves some other look on the body, so the chosen one is put back
                    // to match current[i].
                    LookStage.PutOn(staged[i], looks[i][current[i]]);
                }
                // At least one entry, so a body without looks has room for the "natural hair"
                // label that OnGui reads at index 0.
                _labels[i] = new string[Math.Max(looks[i].Length, 1)];
                for (int k = 0; k < looks[i].Length; k++)
                {
                    string style = looks[i][k].name;
                    // Only the part up to the first underscore is dropped: "body_long_wavy" as the
                    // second of three looks reads "long_wavy  (2/3)". A name without an underscore
                    // is shown whole.
                    int us = style.IndexOf('_');
                    _labels[i][k] = (us >= 0 ? style.Substring(us + 1) : style) + $"  ({k + 1}/{looks[i].Length})";
                }
                if (looks[i].Length == 0) _labels[i][0] = "natural hair";
                _headRest[i] = b.headTranslation.localPosition;
            }
        }

        public override void Tick()
        {
            float t = Time.time;
            if (!_started)
            {
                // The cycle counts from the first frame, not from the start of the process.
                _started = true;
                // With these constants, four bodies first change 4.0, 4.6, 5.2 and 5.8 seconds
                // after the first Tick.
                for (int i = 0; i < _nextChange.Length; i++) _nextChange[i] = t + CycleSeconds + i * Stagger;
            }
            if (Input.GetKeyDown(KeyCode.A)) _cycling = !_cycling;
            bool all = Input.GetKeyDown(KeyCode.Space);
            for (int i = 0; i < staged.Length; i++)
            {
                staged[i].hairs.Update();
                // Relies on the digit keys having consecutive KeyCode values; the bound keeps a
                // fifth body from reaching past key 4.
                bool one = i < 4 && Input.GetKeyDown(KeyCode.Alpha1 + i);
                if (all || one || (_cycling && t >= _nextChange[i]))
                {
                    Next(i);
                    // Restarted from now for key presses too, so Space gives every body the same
                    // due time from then on.
                    _nextChange[i] = t + CycleSeconds;
                }
            }
        }

        /// <summary>
        /// Steps to the next look and wraps: with three looks 0, 1, 2, 0. A single look is put on
        /// again. The index moves on even when PutOn returns false; only the Changes count depends
        /// on its result.
        /// </summary>
        private void Next(int i)
        {
            var ls = looks[i];
            if (ls.Length == 0) return;
            current[i] = (current[i] + 1) % ls.Length;
            if (LookStage.PutOn(staged[i], ls[current[i]])) Changes++;
        }

        public override void LateTick()
        {
            float t = Time.time;
            for (int i = 0; i < staged.Length; i++)
            {
                var b = bodies[i];
                // A gentle sway of the head, so the hair is seen to follow it.
                float ph = t * 1.1f + i * 1.7f;
                // Sideways one sway takes about 5.7 seconds (2π / 1.1); the height runs at twice
                // that rate, so the head traces a flat figure of eight. The 1.7 phase step per
                // body keeps neighbours from swaying in unison.
                b.headTranslation.localPosition = _headRest[i] + new Vector3(MathF.Sin(ph) * 0.035f, MathF.Sin(ph * 2f) * 0.012f, 0f);
                // The order matters: the head is moved first, the hair then follows it, and the
                // mesh is updated last, so that it shows this frame's position.
                LookStage.FollowHead(staged[i]);
                LookStage.UpdateHairMesh(staged[i]);
            }
        }

        protected override void OnGui()
        {
            var cam = Camera.main;
            if (cam == null) return;
            for (int i = 0; i < staged.Length; i++)
            {
                var b = bodies[i];
                Vector3 sp = cam.WorldToScreenPoint(b.transform.position + new Vector3(0f, -0.45f, 0f));
                // Screen points count y from the bottom and the Gui from the top: at height 1080,
                // a point at 200 is drawn at 880. The 130 subtracted from x is half the label's
                // width, which centres it under the body.
                float y = Screen.height - sp.Y;
                Gui.Label(new Rect(sp.X - 130f, y, 260f, 30f), b.data.name, 26f, new Color(0.3f, 0.2f, 0.3f), TextAlign.UpperCenter);
                Gui.Label(new Rect(sp.X - 130f, y + 28f, 260f, 24f), _labels[i][Math.Min(current[i], _labels[i].Length - 1)], 18f, new Color(0.42f, 0.3f, 0.42f), TextAlign.UpperCenter);
            }
            Gui.Label(new Rect(12f, 10f, 900f, 24f), Help, 18f, new Color(0.3f, 0.25f, 0.3f));
        }
    }

    /// <summary>
    /// The look author (--scene look-author): styles every body's hair with each recipe of <see cref="LookStyles"/>,
    /// captures it and writes the look files (to LOOK_AUTHOR_DIR, default src/Content/Looks), then quits.
    /// </summary>
    public static class LookAuthorScene
    {
        public const string Name = "look-author";

        public static void Build(Scene scene)
        {
            var game = LookStage.AddGameRoot();
            var stage = new SceneObject("Bodies");
            var names = new string[CharacterBodies.Names.Count];
            for (int i = 0; i < names.Length; i++) names[i] = CharacterBodies.Names[i];
            var author = new SceneObject("LookAuthor").AddComponent<LookAuthor>();
            author.bodies = LookStage.PlaceBodies(stage.transform, names);
            author.paints = game.colorManager.colorPaints;
            // An unset and an empty variable both give the default, which is relative to the
            // current folder and so fits a run from the repository root.
            author.folder = Environment.GetEnvironmentVariable("LOOK_AUTHOR_DIR") is { Length: > 0 } d ? d : Path.Combine("src", "Content", "Looks");
        }
    }

    /// <summary>
    /// Needs bodies, paints and folder filled in before Setup, which runs the whole job in one go.
    /// </summary>
    public sealed class LookAuthor : MasterBehaviour
    {
        public BodyInstance[] bodies = Array.Empty<BodyInstance>();
        public ColorManager.ColorPaint[] paints = Array.Empty<ColorManager.ColorPaint>();
        public string folder = "";
        /// <summary>Write the files and quit (off: only capture, for tests).</summary>
        public bool writeFiles = true;
        /// <summary>
        /// Filled in Setup even when writeFiles is off, which is how a test can read the result.
        /// </summary>
        public SerializedCharacter[] captured = Array.Empty<SerializedCharacter>();
        public StagedBody[] staged = Array.Empty<StagedBody>();

        public override void Setup()
        {
            staged = new StagedBody[bodies.Length];
            // A null look puts no shipped look on the body before the recipes style it.
            for (int i = 0; i < bodies.Length; i++) staged[i] = LookStage.SetupHair(bodies[i], null);
            captured = CaptureAll(staged, paints);
            // Returns before any Quit, so a capture-only run leaves the application going.
            if (!writeFiles) return;
            // A missing folder is reported, not created, and the run ends with exit code 1 and no
            // file written.
            if (!Directory.Exists(folder))
            {
                Log.Warning($"The look author's folder '{folder}' does not exist (run it from the repository root, or set LOOK_AUTHOR_DIR).");
                Application.Quit(1);
                return;
            }
            int written = 0;
            foreach (var look in captured)
                if (LookFile.Write(Path.Combine(folder, look.name + ".json"), look)) written++;
            Log.Info($"The look author wrote {written} looks to '{Path.GetFullPath(folder)}'.");
            // Exit code 0 needs every captured look written; 11 of 12 gives 1, and the 11 files
            // stay.
            Application.Quit(written == captured.Length ? 0 : 1);
        }

        /// <summary>Styles each body with each of its recipes and captures the result.</summary>
        public static SerializedCharacter[] CaptureAll(StagedBody[] staged, ColorManager.ColorPaint[] paints)
        {
            var list = new System.Collections.Generic.List<SerializedCharacter>();
            foreach (var s in staged)
                foreach (var style in LookStyles.For(s.Name))
                {
                    // The recipes restyle the same strands one after another, so each result must
                    // be captured before the next Apply. The list runs body by body, in recipe
                    // order.
                    LookStyles.Apply(s, style, paints);
                    // The clothes come from the recipe when it lists any, else from the
                    // LookStyles.Clothes entry under the style's name, else an empty array. The
                    // name set here also becomes the file name in Setup, so two styles sharing a
                    // name would write to the same file.
                    var look = new SerializedCharacter(s.hairs)
                    {
                        name = style.name,
                        body = s.Name,
                        polaroidColorTop = style.polaroidTop,
                        polaroidColorBottom = style.polaroidBottom,
                        cloth = style.clothes != null && style.clothes.Length > 0 ? style.clothes
                            : LookStyles.Clothes.TryGetValue(style.name, out var c) ? c : System.Array.Empty<string>(),
                    };
                    list.Add(look);
                }
            return list.ToArray();
        }
    }
}
