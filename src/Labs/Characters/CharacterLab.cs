/*
 * Builds a stage with a row of customers and drives them by keyboard or by a looping demo.
 * CharacterLabScene.Build creates the game, the hair and the camera, then instantiates one
 * character per body design and hands the characters and their variation decks to a CharacterLab
 * as two arrays in the same order. Each Tick settles the pointer, reads the keys and then advances
 * the demo, so a key press stops the demo before it can act in that frame. Keys and demo steps go
 * through the same helpers, which apply an action to the whole row and keep the mode flags right.
 */
using System;
using System.Numerics;
using System.Text;
using Vandra.Content;
using Vandra.Content.Characters;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>
    /// The character lab (--scene character-lab): the four customers side by side with their hair, hopping in,
    /// idling with breakups; keys play every reaction, tool loop, station mode and the photo faces on all four,
    /// the arrows lean them as the chair would, V deals the next animation variation; eyes and heads follow the
    /// mouse. Without input (and headless) a demo plays every reaction in turn.
    /// </summary>
    public static class CharacterLabScene
    {
        public const string Name = "character-lab";
        public const float Spacing = 2.35f;

        /// <summary>
        /// Order matters here: the hair types and curves are set up before any character is
        /// instantiated, and the lab's arrays are filled for CharacterLab.Setup, which sizes its
        /// own arrays from them. With an author body given, the authoring scene is built instead
        /// and none of this runs.
        /// </summary>
        public static void Build(Scene scene)
        {
            // --author NAME: the look-authoring mode on one body.
            if (LabOptions.AuthorBody != null) { CharacterAuthorScene.Build(scene, LabOptions.AuthorBody, LabOptions.AuthorDir); return; }
            var game = new SceneObject("Game").AddComponent<Vandra.Game.Game>();
            game.curveManager = SceneKit.AddCurveManager();
            HairContent.ConfigureCurves(game.curveManager);
            game.colorManager = new ColorManager { colorPaints = HairContent.Paints() };
            game.mainMenuSceneName = "menu";
            var htmObj = new SceneObject("HairTypeManager");
            var htm = htmObj.AddComponent<HairTypeManager>();
            htm.hairTypes = HairContent.CreateHairTypes(htmObj.transform);
            htm.hairCutoffTemplate = HairContent.CutoffTemplate();
            game.hairTypeManager = htm;
            Vandra.Content.Audio.SalonAudio.AddTo(game, Vector3.Zero, withRadio: false);

            SceneKit.AddCamera("Camera", new Vector3(0f, 1.2f, -7.6f), new Vector3(0f, 1.05f, 0f), new Color(0.97f, 0.91f, 0.86f), 40f);
            SceneKit.AddSun(new Vector3(32, -24, 0), new Color(1f, 0.97f, 0.92f), 0.95f);
            SceneKit.AddMesh("Floor", Primitives.Box(new Vector3(12f, 0.1f, 4f)), SceneKit.Lit(new Color(0.93f, 0.84f, 0.78f)), new Vector3(0f, -0.62f, 0.6f));

            // Must come before the loop below, which looks up a template by name for each body.
            CharacterTemplates.Register();
            var stage = new SceneObject("Stage");
            var names = BodyDesigns.Names;
            var lab = new SceneObject("CharacterLab").AddComponent<CharacterLab>();
            // The two arrays run in parallel: index i is the same customer in both, and
            // CharacterLab relies on that when it deals looks and variations.
            lab.characters = new Character[names.Length];
            lab.variations = new CharacterVariations[names.Length];
            var stools = new Color[] { new Color(0.95f, 0.55f, 0.6f), new Color(0.55f, 0.78f, 0.95f), new Color(0.62f, 0.85f, 0.55f), new Color(0.98f, 0.8f, 0.42f) };
            for (int i = 0; i < names.Length; i++)
            {
                // Centres the row on x = 0. With four names the offsets are -1.5, -0.5, 0.5 and
                // 1.5, which gives x = -3.525, -1.175, 1.175 and 3.525.
                float x = (i - (names.Length - 1) * 0.5f) * Spacing;
                // The remainder lets the stool colours repeat if there are ever more bodies than
                // colours.
                var stool = SceneKit.AddMesh("Stool" + i, Primitives.Sphere(0.5f, 40, 20), SceneKit.Lit(stools[i % stools.Length]), new Vector3(x, -0.3f, 0.1f));
                stool.transform.localScale = new Vector3(1.05f, 0.5f, 0.95f);
                var v = CharacterTemplates.Variations(names[i]);
                var copy = SceneObject.Instantiate(v.characterTemplate.sceneObject, stage.transform);
                copy.transform.localPosition = new Vector3(x, 0f, 0f);
                var c = copy.GetComponent<Character>();
                // The lab is the touch source, so eyes and heads follow its pointer, which may be
                // the real mouse or the imagined finger.
                c.characterAnimation.touchSource = lab;
                // Setting the variable to 1 removes the starting voice; the label under the
                // character then reads "no voice".
                if (Environment.GetEnvironmentVariable("CHARACTER_LAB_NO_VOICES") == "1") c.voiceVariation = null;
                lab.characters[i] = c;
                lab.variations[i] = v.characterVariations;
            }
            lab.game = game;
            // The manager holds a single instance, so it gets the first character; the rest are
            // reached only through the lab's array.
            game.characterManager = new CharacterManager { characterInstance = lab.characters[0] };
        }
    }

    /// <summary>The lab's controller: keys, the demo, the pointer the faces follow, and the labels.</summary>
    public sealed class CharacterLab : MasterBehaviour, ICharacterTouchSource
    {
        public Character[] characters = Array.Empty<Character>();
        public CharacterVariations[] variations = Array.Empty<CharacterVariations>();
        public Vandra.Game.Game game;
        public bool autoDemo = true;

        private enum Step
        {
            Entrance, Small, Style, Blowdry, FaceSpray, Shower, Towel, HairGrow, BeardLotion, BackToIdle, Big, LeanLeft, LeanRight,
            BeardStart, BeardReaction, BeardEnd, PhotoFaces, PropsStart, PropsReaction, PropsEnd, Select, Breakup, Variation,
        }
        /// <summary>
        /// Lengths are counted in Ticks, not seconds. The order carries meaning: a station's start
        /// comes before its reaction and its end, and PropsStart is the step that closes the photo
        /// faces opened by PhotoFaces.
        /// </summary>
        private static readonly (Step step, int frames, string label)[] Demo =
        {
            (Step.Entrance, 150, "Entrance: hop in and wave"), (Step.Small, 80, "Small expression"), (Step.Style, 70, "Tool reaction"),
            (Step.Blowdry, 80, "Blow-dryer loop (the face turns away)"), (Step.FaceSpray, 80, "Face spray loop"), (Step.Shower, 80, "Shower loop"),
            (Step.Towel, 70, "Towel loop"), (Step.HairGrow, 70, "Hair growing"), (Step.BeardLotion, 70, "Beard growing lotion"), (Step.BackToIdle, 40, "Back to idle"),
            (Step.Big, 100, "Big expression"), (Step.LeanLeft, 50, "Chair lean left"), (Step.LeanRight, 50, "Chair lean right"),
            (Step.BeardStart, 70, "Beard station"), (Step.BeardReaction, 50, "Beard station: it tickles"), (Step.BeardEnd, 40, "Beard station ends"),
            (Step.PhotoFaces, 170, "Photo faces"), (Step.PropsStart, 60, "Accessories station: a pose"), (Step.PropsReaction, 50, "Pose: a wink"),
            (Step.PropsEnd, 40, "Accessories station ends"), (Step.Select, 70, "Picked on the menu"), (Step.Breakup, 80, "Idle breakup"),
            (Step.Variation, 60, "Next animation variation and look"),
        };
        /// <summary>
        /// Ticks in one full round of the demo, summed from the table so that it stays right when a
        /// step is changed; with the present lengths it is 1680.
        /// </summary>
        public static int DemoCycleFrames { get { int n = 0; foreach (var d in Demo) n += d.frames; return n; } }

        private static readonly string[] KeyHelp =
        {
            "1 small  2 big expression  3 tool reaction",
            "4 blow-dry 5 spray 6 shower 7 towel 8 grow 9 beard lotion 0 idle",
            "Left / Right  chair lean    E enter again   C select",
            "B beard station  R beard reaction  P props  W wink",
            "F photo faces  N next face   I idle breakup",
            "V next variation   L next look   A demo on/off",
            "The eyes and heads follow the mouse",
        };
        private const string DemoOff = "Demo: off (A turns it on)";

        /// <summary>
        /// A step of -1 means the demo is not ready. LateSetup moves it to 0, and Tick and OnGui
        /// test for it before they index Demo.
        /// </summary>
        private int _frame, _demoStep = -1, _demoStepFrame;
        public string CurrentStepLabel => _demoStep >= 0 ? Demo[_demoStep].label : "";
        /// <summary>
        /// Modes shared by the whole row. They tell the B, P and F keys which way to toggle, so
        /// change them through SetBeard, SetProps and SetPhoto, which also tell the characters.
        /// </summary>
        private bool _beard, _props, _photo;
        /// <summary>
        /// Position of each character in its own list of looks. It starts at 0, so the first
        /// NextLook goes to entry 1 when there is more than one.
        /// </summary>
        private int[] _look = Array.Empty<int>();
        private string[] _lookLabels = Array.Empty<string>();
        private Vector2 _pointer;
        /// <summary>
        /// The negative X marks that no mouse position has been read yet, so the first reading does
        /// not count as movement.
        /// </summary>
        private Vector2 _lastMouse = new Vector2(-1f, -1f);
        /// <summary>
        /// Set once and not cleared: after the first real movement the mouse keeps the pointer for
        /// good.
        /// </summary>
        private bool _mouseMoved;
        private string[] _variationLabels = Array.Empty<string>();
        /// <summary>
        /// Static so that the statistics source can read them without holding a lab; they keep
        /// counting across labs in one process.
        /// </summary>
        public static int StepsPlayed, VariationsDealt;
        /// <summary>
        /// Keeps a second Setup from registering another source, which would print the same
        /// statistics twice.
        /// </summary>
        private static bool _statsHooked;

        public bool HasTouch => true;
        public Vector2 TouchScreenPosition => _pointer;

        /// <summary>
        /// Needs characters and variations filled in beforehand and of equal length. The label
        /// arrays are built once here and renewed only when a look or variation changes, so OnGui
        /// builds no strings for them.
        /// </summary>
        public override void Setup()
        {
            _variationLabels = new string[characters.Length];
            _look = new int[characters.Length];
            _lookLabels = new string[characters.Length];
            for (int i = 0; i < characters.Length; i++) _lookLabels[i] = LookLabel(characters[i]);
            for (int i = 0; i < characters.Length; i++)
            {
                // The deck is shuffled before NextVariation first draws from it.
                variations[i].ShuffleIndexes();
                _variationLabels[i] = Label(characters[i]);
            }
            if (!_statsHooked) { _statsHooked = true; Statistics.Register(new StatsSource()); }
        }

        private static string LookLabel(Character c) => c.hairVariation != null ? "look: " + c.hairVariation.name : "natural hair";

        /// <summary>Each character puts on the next look its body has (the strands are redrawn at once).</summary>
        private void NextLook()
        {
            for (int i = 0; i < characters.Length; i++)
            {
                // A body without looks keeps its hair and its label.
                var looks = variations[i].hairVariations;
                if (looks == null || looks.Length == 0) continue;
                // Wraps round: with three looks the index runs 1, 2, 0. It advances before the
                // look is loaded, so a look that fails to load is passed over at the next press
                // instead of being tried again.
                _look[i] = (_look[i] + 1) % looks.Length;
                var c = characters[i];
                var look = looks[_look[i]];
                if (!look.Load(c.characterHairs)) continue;
                // The character and its hair system both hold the current look, so both references
                // are changed together.
                c.hairVariation = look;
                c.characterHairs.hairVariation = look;
                var hs = c.characterHairs.hairs;
                // The strands are flagged before RasterizeHair is called, so that this call
                // redraws them with the new look.
                for (int k = 0; k < hs.Length; k++) hs[k].forceRasterisation = true;
                var r = c.characterHairs.hairRenderer;
                r?.RasterizeHair(1f);
                // Skips the mesh update if the renderer has already done one in this frame.
                if (r != null && r._frameUpdated != Time.frameCount) r.UpdateHairMesh();
                _lookLabels[i] = LookLabel(c);
            }
        }

        private static string Label(Character c) => (c.animationVariation?.name ?? "") + " / " + (c.voiceVariation?.name ?? "no voice");

        /// <summary>
        /// Hiding and then showing brings the characters on for the demo's first step, which starts
        /// nothing by itself.
        /// </summary>
        public override void LateSetup()
        {
            foreach (var c in characters) { c.HideCharacter(); c.ShowCharacter(); }
            _demoStep = 0;
            _demoStepFrame = 0;
        }

        /// <summary>
        /// Keys come before the demo so that a press turns it off in the same frame. The photo loop
        /// comes last and must be called each Tick while the mode is on; a mode switched on above
        /// gets its first call at once.
        /// </summary>
        public override void Tick()
        {
            _frame++;
            UpdatePointer();
            bool key = ReadKeys();
            if (key) autoDemo = false;
            if (autoDemo && _demoStep >= 0) RunDemo();
            if (_photo) foreach (var c in characters) c.characterAnimation.PhotoFacesLoop(true);
        }

        private void UpdatePointer()
        {
            Vector3 m = Input.mousePosition;
            var mouse = new Vector2(m.X, m.Y);
            // If the first reading is (640, 360) nothing happens; a later (641, 360) hands the
            // pointer to the mouse.
            if (_lastMouse.X >= 0f && mouse != _lastMouse) _mouseMoved = true;
            _lastMouse = mouse;
            if (_mouseMoved) { _pointer = mouse; return; }
            // Until the mouse moves, an imagined finger wanders over the four of them.
            float t = Time.time;
            // The finger stays between 8% and 92% of the width and between 40% and 84% of the
            // height. The two sines run at different speeds, so it wanders instead of tracing one
            // line.
            _pointer = new Vector2(Screen.width * (0.5f + 0.42f * MathF.Sin(t * 0.5f)), Screen.height * (0.62f + 0.22f * MathF.Sin(t * 1.1f)));
        }

        /// <summary>
        /// Returns true when a key that should stop the demo was used. Several keys can act in one
        /// frame, as the tests are not exclusive.
        /// </summary>
        private bool ReadKeys()
        {
            bool any = false;
            // Notes the press in any as a side effect, so a key read through K stops the demo
            // without further code.
            bool K(KeyCode k) { bool d = Input.GetKeyDown(k); any |= d; return d; }
            // Read outside K and answered with false, because true would make Tick switch the demo
            // straight off again. Switching it on restarts at the first step; other keys of that
            // frame are ignored.
            if (Input.GetKeyDown(KeyCode.A)) { autoDemo = !autoDemo; if (autoDemo) { _demoStep = 0; _demoStepFrame = 0; } return false; }
            if (K(KeyCode.Alpha1)) Expression(CharacterReactionExpression.Small);
            if (K(KeyCode.Alpha2)) Expression(CharacterReactionExpression.Big);
            if (K(KeyCode.Alpha3)) ForAll(a => a.ToolReaction(ToolType.Cut, 1f));
            if (K(KeyCode.Alpha4)) Loop(ToolType.Blowdryier);
            if (K(KeyCode.Alpha5)) Loop(ToolType.Paint);
            if (K(KeyCode.Alpha6)) Loop(ToolType.Shower);
            if (K(KeyCode.Alpha7)) Loop(ToolType.Towel);
            if (K(KeyCode.Alpha8)) Loop(ToolType.Grow);
            if (K(KeyCode.Alpha9)) Loop(ToolType.BeardGrowingLotion);
            if (K(KeyCode.Alpha0)) Loop(ToolType.None);
            // Held keys, not presses: Lean is called again each frame for as long as the arrow is
            // down, as the demo does in its lean steps.
            if (Input.GetKey(KeyCode.LeftArrow)) { any = true; ForAll(a => a.Lean(-1f)); }
            if (Input.GetKey(KeyCode.RightArrow)) { any = true; ForAll(a => a.Lean(1f)); }
            if (K(KeyCode.E)) ForAll(a => a.PlayEnter());
            if (K(KeyCode.C)) ForAll(a => a.PlaySelectionAnimation());
            if (K(KeyCode.B)) SetBeard(!_beard);
            // The reaction belongs to the station, so the station is opened first if needed. W
            // does the same for the props.
            if (K(KeyCode.R)) { if (!_beard) SetBeard(true); Expression(CharacterReactionExpression.Small); }
            if (K(KeyCode.P)) SetProps(!_props);
            if (K(KeyCode.W)) { if (!_props) SetProps(true); Expression(CharacterReactionExpression.Big); }
            if (K(KeyCode.F)) SetPhoto(!_photo);
            // Zeroing the next possible time lifts the wait between faces, so each press changes
            // the face.
            if (K(KeyCode.N)) { if (!_photo) SetPhoto(true); ForAll(a => { a._photofaceNextPossibleTime = 0f; a.PhotoFacesNext(true); }); }
            // Makes the idle timer due instead of playing a breakup directly, so this key tests
            // the idle path; the demo's Breakup step calls the reaction itself.
            if (K(KeyCode.I)) ForAll(a => { a._lastTimeReacted = -100f; a._lastReactionLength = 0f; a._nextIdleBreakup = 0f; });
            if (K(KeyCode.V)) NextVariation();
            if (K(KeyCode.L)) NextLook();
            return any;
        }

        private void ForAll(Action<CharacterAnimationSystem> act) { for (int i = 0; i < characters.Length; i++) act(characters[i].characterAnimation); }

        /// <summary>The lab plays an expression at once: it clears the cool-down a tool would have to wait out.</summary>
        private void Expression(CharacterReactionExpression e)
        {
            for (int i = 0; i < characters.Length; i++)
            {
                var a = characters[i].characterAnimation;
                // Puts the last reactions far in the past, so that waits measured from them have
                // run out.
                a._lastTimeExpressionSmall = a._lastTimeExpressionBig = a._lastTimeReacted = -100f;
                a.ToolReactionExpression(e, 1f, 1.5f);
            }
        }

        /// <summary>
        /// Photo mode ends first, since Tick would otherwise go on calling the photo loop over the
        /// tool loop. ToolType.None is the way back to idle.
        /// </summary>
        private void Loop(ToolType t)
        {
            if (_photo) SetPhoto(false);
            for (int i = 0; i < characters.Length; i++) characters[i].characterAnimation.ToolReactionLoop(t);
        }

        /// <summary>
        /// There is no test for the current state: calling it twice with true starts the station
        /// twice, so the R key looks at _beard first.
        /// </summary>
        private void SetBeard(bool on)
        {
            _beard = on;
            for (int i = 0; i < characters.Length; i++) { var a = characters[i].characterAnimation; if (on) a.BeardStart(); else a.BeardEnd(); }
        }

        private void SetProps(bool on)
        {
            _props = on;
            for (int i = 0; i < characters.Length; i++) { var a = characters[i].characterAnimation; if (on) a.PropsStart(); else a.PropsEnd(); }
        }
        /// <summary>
        /// Switching on only sets the flag, and Tick's loop does the rest; switching off has to
        /// tell the characters.
        /// </summary>
        private void SetPhoto(bool on) { _photo = on; if (!on) ForAll(a => a.PhotoFacesEnd()); }

        private void NextVariation()
        {
            for (int i = 0; i < characters.Length; i++)
            {
                var c = characters[i];
                var v = variations[i].GetNextRandomVariation();
                // A part the dealt variation leaves null keeps its current value, so animation and
                // voice can change separately.
                if (v.animationVariation != null) c.animationVariation = v.animationVariation;
                if (v.voiceVariation != null) c.voiceVariation = v.voiceVariation;
                // Comes after the assignments above so that the reactions are rebuilt from the new
                // variation.
                c.characterAnimation.RefreshReactions();
                // In the salon a refresh waits for the entrance: the lab hops straight back in.
                c.characterAnimation.PlayEnter();
                _variationLabels[i] = Label(c);
            }
            // Counts one deal for the whole row, not one per character.
            VariationsDealt++;
        }

        /// <summary>
        /// A step of 50 frames starts at counter 0, is held through 49 and then gives way to the
        /// next. Leaning is repeated in each of those frames, which is why StartStep has no case
        /// for it.
        /// </summary>
        private void RunDemo()
        {
            if (_demoStepFrame == 0) StartStep(Demo[_demoStep].step);
            var step = Demo[_demoStep].step;
            if (step == Step.LeanLeft) ForAll(a => a.Lean(-1f));
            if (step == Step.LeanRight) ForAll(a => a.Lean(1f));
            _demoStepFrame++;
            if (_demoStepFrame >= Demo[_demoStep].frames)
            {
                _demoStepFrame = 0;
                // After the last step, index 22, the demo begins again at 0.
                _demoStep = (_demoStep + 1) % Demo.Length;
            }
        }

        private void StartStep(Step s)
        {
            StepsPlayed++;
            switch (s)
            {
                // Nothing to start: the first round follows LateSetup's hide and show, later
                // rounds the PlayEnter called in the Variation step just before.
                case Step.Entrance: break;
                case Step.Small: Expression(CharacterReactionExpression.Small); break;
                case Step.Style: ForAll(a => a.ToolReaction(ToolType.Comb, 1f)); break;
                case Step.Blowdry: Loop(ToolType.Blowdryier); break;
                case Step.FaceSpray: Loop(ToolType.Paint); break;
                case Step.Shower: Loop(ToolType.Shower); break;
                case Step.Towel: Loop(ToolType.Towel); break;
                case Step.HairGrow: Loop(ToolType.Grow); break;
                case Step.BeardLotion: Loop(ToolType.BeardGrowingLotion); break;
                case Step.BackToIdle: Loop(ToolType.None); break;
                case Step.Big: Expression(CharacterReactionExpression.Big); break;
                case Step.BeardStart: SetBeard(true); break;
                case Step.BeardReaction: Expression(CharacterReactionExpression.Small); break;
                case Step.BeardEnd: SetBeard(false); break;
                case Step.PhotoFaces: SetPhoto(true); break;
                // Photo mode is left first, or Tick would keep playing photo faces over the pose.
                case Step.PropsStart: SetPhoto(false); SetProps(true); break;
                case Step.PropsReaction: Expression(CharacterReactionExpression.Big); break;
                case Step.PropsEnd: SetProps(false); break;
                case Step.Select: ForAll(a => a.PlaySelectionAnimation()); break;
                case Step.Breakup: ForAll(a => a.ReactOneShot(CharacterReactionType.IdleBreakup, 1f)); break;
                case Step.Variation: NextVariation(); NextLook(); break;
            }
        }

        protected override void OnGui()
        {
            var cam = Camera.main;
            if (cam != null)
                for (int i = 0; i < characters.Length; i++)
                {
                    var c = characters[i];
                    Vector3 sp = cam.WorldToScreenPoint(c.transform.position + new Vector3(0f, -0.72f, 0f));
                    // Screen points count y upwards and the GUI counts it downwards: on a 720
                    // pixel high screen a point at y = 100 is drawn at 620.
                    float y = Screen.height - sp.Y;
                    Gui.Label(new Rect(sp.X - 140f, y, 280f, 30f), c.sceneObject.name, 26f, new Color(0.35f, 0.2f, 0.32f), TextAlign.UpperCenter);
                    Gui.Label(new Rect(sp.X - 140f, y + 28f, 280f, 22f), _variationLabels[i], 15f, new Color(0.45f, 0.32f, 0.4f), TextAlign.UpperCenter);
                    Gui.Label(new Rect(sp.X - 140f, y + 46f, 280f, 22f), _lookLabels[i], 15f, new Color(0.45f, 0.32f, 0.4f), TextAlign.UpperCenter);
                }
            float top = 10f;
            // The height follows the number of help lines: seven lines and two spare rows give 22
            // * 9 + 10 = 208.
            Gui.DrawRect(new Rect(8, 8, 560, 22f * (KeyHelp.Length + 2) + 10), new Color(0.2f, 0.1f, 0.2f, 0.5f));
            Gui.Label(new Rect(16, top, 540, 24), "Character lab", 22f, Color.white); top += 28f;
            for (int i = 0; i < KeyHelp.Length; i++) { Gui.Label(new Rect(16, top, 540, 22), KeyHelp[i], 17f, new Color(1f, 1f, 1f, 0.93f)); top += 21f; }
            if (autoDemo && _demoStep >= 0)
                Gui.Label(new Rect(0, 64, Screen.width - 16, 36), Demo[_demoStep].label, 28f, new Color(0.4f, 0.15f, 0.35f), TextAlign.UpperRight);
            else Gui.Label(new Rect(0, 64, Screen.width - 16, 30), DemoOff, 20f, new Color(0.4f, 0.15f, 0.35f), TextAlign.UpperRight);
        }

        private sealed class StatsSource : IStatisticsSource
        {
            /// <summary>
            /// Each entry opens with a space, which parts it from the text already in the builder.
            /// </summary>
            public void AppendStatistics(StringBuilder sb)
            {
                sb.Append(" character_demo_steps=").Append(StepsPlayed);
                sb.Append(" character_variations_dealt=").Append(VariationsDealt);
            }
        }
    }
}
