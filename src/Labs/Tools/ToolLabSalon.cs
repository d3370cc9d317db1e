using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;
using Vandra.Content;
using Vandra.Content.Characters;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>
    /// The tool lab (--scene tool-lab): the customer in the salon's view with every tool of
    /// <see cref="ToolContent.CreateTools"/> on a palette of round buttons at the sides. A tap on a button picks the
    /// tool (the palette listens at the GUI priority, so that tap never reaches the tool); then the mouse, as a finger,
    /// drives the tool through the touch dispatcher, the tool manager, the tool and the hair worker, as in the
    /// salon. Until the first click (and always in a headless run) a demo taps each tool's button in turn with a
    /// scripted finger and plays strokes over the hair with it.
    /// </summary>
    public static class ToolLabSalonScene
    {
        public const string Name = "tool-lab";

        public static void Build(Scene scene)
        {
            // A lab: the back key goes to the menu by name.
            var game = SalonRoot.Add(bubbles: false, radio: false, selectedPaint: 1, mainMenuSceneName: "menu");

            // The salon's camera, straight along +z, so a touch converted at the character's depth lands in its plane.
            var cam = SceneKit.AddCamera("Camera", new Vector3(0, 0.9f, -6.4f), new Vector3(0, 0.9f, 0), new Color(0.99f, 0.86f, 0.9f));
            SceneKit.AddSun(new Vector3(45, -25, 0), new Color(1f, 0.97f, 0.92f), 1.1f);
            BuildRoom();

            var spawn = new SceneObject("CharacterSpawn");
            spawn.transform.position = new Vector3(0f, -0.35f, 0f);
            CharacterTemplates.Register();
            string body = SharedGameState.Instance.currentModel ?? BodyDesigns.Anton;
            game.characterManager = new CharacterManager
            {
                defaultCharacterToLoad = Resources.Load<Character>(CharacterTemplates.PathPrefix + body),
                characterSpawnTransform = spawn.transform,
            };

            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var tools = ToolContent.CreateTools(new SceneObject("Tools").transform);
            double toolMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            game.toolManager = new ToolManager { tools = tools };

            var lab = new SceneObject("ToolLab").AddComponent<ToolLabSalon>();
            lab.game = game;
            lab.camera = cam;
            var data = CharacterBodies.Get(body);
            lab.headOffset = data.headCenter;
            lab.headRadii = new Vector2(data.headRadii.X, data.headRadii.Y);
            lab.BuildPalette(tools);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "tool lab: {0} tools ({1} on the palette) made in {2:F0} ms",
                tools.Length, lab.entries.Length, toolMs));
        }

        /// <summary>A bright little salon corner: a striped wall, a round mirror, a rug and the chair.</summary>
        private static void BuildRoom()
        {
            var wallColours = new[] { new Color(1f, 0.93f, 0.72f), new Color(0.99f, 0.83f, 0.86f) };
            for (int i = 0; i < 14; i++)
                SceneKit.AddMesh("Wall stripe", Primitives.Box(new Vector3(1.01f, 9f, 0.1f)), SceneKit.Lit(wallColours[i % 2]), new Vector3(-6.5f + i, 2.5f, 2.2f));
            SceneKit.AddMesh("Skirting", Primitives.Box(new Vector3(14f, 0.35f, 0.12f)), SceneKit.Lit(new Color(0.55f, 0.78f, 0.9f)), new Vector3(0f, -0.8f, 2.12f));
            var frame = SceneKit.AddMesh("Mirror frame", Primitives.Sphere(0.5f, 48, 16), SceneKit.Lit(new Color(0.98f, 0.74f, 0.3f)), new Vector3(0f, 1.55f, 2.12f));
            frame.transform.localScale = new Vector3(3.1f, 3.1f, 0.12f);
            var glass = SceneKit.AddMesh("Mirror", Primitives.Sphere(0.5f, 48, 16), SceneKit.Lit(new Color(0.78f, 0.92f, 0.98f)), new Vector3(0f, 1.55f, 2.05f));
            glass.transform.localScale = new Vector3(2.75f, 2.75f, 0.1f);
            SceneKit.AddMesh("Floor", Primitives.Box(new Vector3(14f, 0.1f, 6f)), SceneKit.Lit(new Color(0.86f, 0.72f, 0.6f)), new Vector3(0, -0.98f, 0.5f));
            var rug = SceneKit.AddMesh("Rug", Primitives.Sphere(0.5f, 48, 12), SceneKit.Lit(new Color(0.55f, 0.82f, 0.62f)), new Vector3(0f, -0.92f, 0.2f));
            rug.transform.localScale = new Vector3(4.2f, 0.04f, 2.2f);
            SceneKit.AddMesh("Chair seat", Primitives.Box(new Vector3(1.1f, 0.25f, 0.9f)), SceneKit.Lit(new Color(0.9f, 0.3f, 0.42f)), new Vector3(0, -0.38f, 0.35f));
            SceneKit.AddMesh("Chair back", Primitives.Box(new Vector3(1.1f, 1.2f, 0.2f)), SceneKit.Lit(new Color(0.9f, 0.3f, 0.42f)), new Vector3(0, 0.1f, 0.75f));
            SceneKit.AddMesh("Chair foot", Primitives.Box(new Vector3(0.22f, 0.55f, 0.22f)), SceneKit.Lit(new Color(0.75f, 0.75f, 0.8f)), new Vector3(0, -0.72f, 0.35f));
            // Soap bubbles drifting up the wall.
            var tints = new[] { new Color(0.75f, 0.88f, 1f, 0.5f), new Color(1f, 0.8f, 0.9f, 0.5f), new Color(0.85f, 1f, 0.85f, 0.5f), new Color(1f, 0.95f, 0.75f, 0.5f) };
            var bubbles = new Material[tints.Length];
            for (int i = 0; i < tints.Length; i++)
            {
                bubbles[i] = SceneKit.Lit(tints[i]);
                bubbles[i].blendMode = BlendMode.Alpha;
                bubbles[i].depthWrite = false;
            }
            var rng = new XorShift(7);
            for (int i = 0; i < 14; i++)
            {
                float r = 0.08f + rng.Range(0, 100) * 0.0012f;
                var b = SceneKit.AddMesh("Bubble", Primitives.Sphere(r, 16, 8), bubbles[i % bubbles.Length], new Vector3(-4.8f + rng.Range(0, 960) * 0.01f, -0.6f + rng.Range(0, 400) * 0.01f, 1.9f));
                b.sceneObject.AddComponent<DriftingBubble>().speed = 0.12f + rng.Range(0, 100) * 0.002f;
            }
        }
    }

    /// <summary>A bubble rising slowly and swaying, wrapping round to the floor.</summary>
    public sealed class DriftingBubble : Behaviour
    {
        public float speed = 0.15f;
        private float _x0, _phase;

        protected override void OnCreate()
        {
            _x0 = transform.position.X;
            _phase = _x0 * 1.7f;
        }

        protected override void OnFrame()
        {
            var p = transform.position;
            p.Y += speed * Time.deltaTime;
            if (p.Y > 4.2f) p.Y = -0.7f;
            p.X = _x0 + 0.12f * MathF.Sin(Time.time * 0.8f + _phase);
            transform.position = p;
        }
    }

    /// <summary>One button of the palette: its tool, label, icon and where it is on the screen.</summary>
    public sealed class ToolLabEntryButton
    {
        public Tool tool;
        public ToolType type;
        public string label = "";
        /// <summary>The counters' name ("cut" for the scissors' type).</summary>
        public string key = "";
        public Transform icon, bead;
        public ToolRig rig;
        /// <summary>Scale that fits the icon's model into the button (at a bead size of 1).</summary>
        public float modelFit = 1f;
        public Vector2 screenCentre;
        public float pressedAt = -10f;
        public ToolStroke[] strokes = Array.Empty<ToolStroke>();
    }

    /// <summary>The tool lab's controller: the palette, the demo, the labels and the counters.</summary>
    public sealed class ToolLabSalon : MasterBehaviour
    {
        public Vandra.Game.Game game;
        public Camera camera;
        /// <summary>The head's centre in the character's frame and its radii (for the demo's strokes).</summary>
        public Vector3 headOffset = new Vector3(0f, 1.6f, 0f);
        public Vector2 headRadii = new Vector2(0.5f, 0.5f);
        public ToolLabEntryButton[] entries = Array.Empty<ToolLabEntryButton>();
        /// <summary>Play the demo (on at the start; a real click turns it off).</summary>
        public bool autoDemo = true;
        /// <summary>The icons sit this far in front of the camera (world units).</summary>
        public const float IconDepth = 2.4f;

        public readonly StrokePlayer player = new StrokePlayer();
        public ScriptedTouchProxy proxy;
        /// <summary>Palette presses so far (each picked a tool).</summary>
        public int palettePresses;
        /// <summary>Palette presses of the scripted finger (the demo's).</summary>
        public int demoSelects;

        private SimplyTouch.OnTouchDelegate _listener;
        private SimplyTouch _listeningTo;
        private float _buttonPx = 80f;
        private int _layoutW = -1, _layoutH = -1;
        private int _demoTool = -1, _demoStroke, _demoStep;
        private float _demoWaitUntil;
        private string _selectedLabel = "";
        private static bool _statsHooked;
        private static ToolLabSalon Current;

        private const string Title = "Tool lab";
        private const string HintPick = "Tap a tool, then drag over the hair!";
        private const string HintDemo = "Watch the demo - or tap a tool to try it yourself";
        private const string HintNoModel = "This tool has nothing to show yet";

        private static readonly Color[] BeadColours =
        {
            new Color(1f, 0.55f, 0.62f), new Color(1f, 0.78f, 0.35f), new Color(0.55f, 0.85f, 0.55f), new Color(0.45f, 0.75f, 1f),
            new Color(0.78f, 0.6f, 1f), new Color(1f, 0.66f, 0.4f), new Color(0.4f, 0.85f, 0.85f), new Color(1f, 0.6f, 0.85f),
        };

        /// <summary>A button per tool type (the first tool of a type: the one the tool manager selects), each with its model.</summary>
        public void BuildPalette(Tool[] tools)
        {
            var list = new List<ToolLabEntryButton>();
            var seen = new HashSet<ToolType>();
            var root = new SceneObject("Palette").transform;
            foreach (var t in tools)
            {
                if (t == null) continue;
                if (!seen.Add(t.type)) { Log.Warning($"tool lab: a second tool of type {t.type} ('{t.sceneObject.name}') has no button: the tool manager selects the first."); continue; }
                var e = new ToolLabEntryButton
                {
                    tool = t, type = t.type, label = FriendlyName(t.type), key = t.type.ToString().ToLowerInvariant(), strokes = ToolStroke.For(t.type),
                };
                var pivot = new SceneObject("Button " + e.label);
                pivot.transform.SetParent(root, false);
                e.icon = pivot.transform;
                var colour = BeadColours[list.Count % BeadColours.Length];
                var bead = SceneKit.AddMesh("Bead", Primitives.Sphere(0.5f, 40, 20), SceneKit.Lit(colour), Vector3.Zero, pivot.transform);
                e.bead = bead.transform;
                string model = ToolModels.ModelForToolType(t.type.ToString());
                var template = model != null ? ToolModels.Create(model) : null;
                if (template != null)
                {
                    var holder = SceneObject.Create("Model", pivot.transform);
                    holder.transform.localPosition = new Vector3(0f, 0f, -0.35f);
                    e.rig = template.Instantiate(holder.transform);
                    var d = template.data ?? ToolModels.Data(model);
                    float size = d != null ? d.Size * template.defaultScale : 0.5f;
                    e.modelFit = 0.78f / MathF.Max(size, 1e-3f);
                    e.rig.transform.localPosition = -e.rig.center * e.rig.defaultScale;
                }
                else
                {
                    // The bare hand: a smiling dot instead of a model.
                    var face = SceneKit.AddMesh("Palm", Primitives.Sphere(0.5f, 24, 12), SceneKit.Lit(new Color(1f, 0.85f, 0.72f)), new Vector3(0f, -0.05f, -0.12f), pivot.transform);
                    face.transform.localScale = new Vector3(0.42f, 0.42f, 0.2f);
                }
                list.Add(e);
            }
            entries = list.ToArray();
        }

        public static string FriendlyName(ToolType t) => t switch
        {
            ToolType.None => "Hands",
            ToolType.Cut => "Scissors",
            ToolType.Trimmer => "Clipper",
            ToolType.Grow => "Hair potion",
            ToolType.Blowdryier => "Blow-dryer",
            ToolType.Paint => "Spray paint",
            ToolType.Band => "Bands",
            ToolType.ShavingFoam => "Shaving foam",
            ToolType.BeardBrush => "Beard brush",
            ToolType.BeardGrowingLotion => "Beard lotion",
            ToolType.Afroer => "Afro pick",
            ToolType.ToolCutBeard => "Beard scissors",
            ToolType.ToolBeardTrimmer => "Beard clipper",
            ToolType.ToolRazorHead => "Head razor",
            ToolType.PhotoBackgroundSelector => "Backdrops",
            ToolType.AccessoriesPlacer => "Accessories",
            ToolType.ClothChanger => "Clothes",
            ToolType.PhotoFaceChanger => "Photo faces",
            _ => t.ToString(),
        };

        public override void Setup()
        {
            Current = this;
            if (!_statsHooked) { _statsHooked = true; Statistics.Register(new StatsSource()); }
        }

        public override void LateSetup()
        {
            _listener ??= OnTouch;
            _listeningTo = SimplyTouch.Instance;
            _listeningTo?.AddTouchDelegate(_listener, STTouchPriority.gui);
            var c = game.characterManager?.characterInstance;
            c?.characterAnimation?.PlayEnter();
            UpdateSelectedLabel();
        }

        public override void Unsetup()
        {
            if (_listeningTo != null && _listener != null) _listeningTo.RemoveTouchDelegate(_listener);
            _listeningTo = null;
            if (ReferenceEquals(Current, this)) Current = null;
        }

        /// <summary>The head's centre in the world now (it moves with the character's animation).</summary>
        public Vector3 HeadWorld
        {
            get
            {
                var c = game.characterManager?.characterInstance;
                if (c == null) return headOffset;
                var hc = c.characterHairs?.hairCenter;
                return hc != null ? hc.position : c.transform.position + headOffset;
            }
        }

        // ---- the palette's touches (GUI priority: ahead of the tool manager) ----

        private void OnTouch(List<STTouch> touches)
        {
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.State != STTouchState.Press || t.Used) continue;
                int hit = ButtonAt(t.Position);
                if (hit < 0) continue;
                t.Used = true; // the palette keeps this finger: the tool never sees it
                palettePresses++;
                if (proxy != null && ReferenceEquals(t, proxy.finger)) demoSelects++;
                else StopDemo();
                Pick(hit);
            }
        }

        /// <summary>The button under a screen point (y up), or −1.</summary>
        public int ButtonAt(Vector2 screen)
        {
            float r = _buttonPx * 0.5f;
            for (int i = 0; i < entries.Length; i++)
                if (Vector2.DistanceSquared(entries[i].screenCentre, screen) <= r * r) return i;
            return -1;
        }

        /// <summary>Selects the button's tool in the tool manager.</summary>
        public void Pick(int index)
        {
            if ((uint)index >= (uint)entries.Length) return;
            var e = entries[index];
            e.pressedAt = Time.time;
            game.toolManager?.SelectTool(e.type);
            UpdateSelectedLabel();
        }

        private void UpdateSelectedLabel()
        {
            var sel = game.toolManager?.selectedTool;
            _selectedLabel = "Tool: Hands";
            for (int i = 0; i < entries.Length; i++)
                if (ReferenceEquals(entries[i].tool, sel)) { _selectedLabel = _labels[i]; break; }
        }

        private string[] _labels = Array.Empty<string>();

        // ---- per frame ----

        public override void Tick()
        {
            if (proxy == null)
            {
                proxy = ScriptedTouchProxy.Install(SimplyTouch.Instance);
                player.proxy = proxy;
            }
            if (_labels.Length != entries.Length)
            {
                _labels = new string[entries.Length];
                for (int i = 0; i < entries.Length; i++) _labels[i] = "Tool: " + entries[i].label;
                UpdateSelectedLabel();
            }
            Layout();
            // A real click ends the demo (the scripted finger is not the mouse).
            if (autoDemo && Input.GetMouseButtonDown(0)) StopDemo();
            if (autoDemo && proxy != null) Demo();
            player.Step(camera, HeadWorld, headRadii);
            AnimateIcons();
        }

        private void StopDemo()
        {
            if (!autoDemo) return;
            autoDemo = false;
            player.Stop();
        }

        /// <summary>The palette's place on screen: columns at both sides, as many rows as fit.</summary>
        private void Layout()
        {
            int w = Screen.width, h = Screen.height;
            if (w == _layoutW && h == _layoutH) return;
            _layoutW = w; _layoutH = h;
            int n = entries.Length;
            if (n == 0) return;
            float top = 70f, bottom = 70f;
            float avail = MathF.Max(100f, h - top - bottom);
            // Two columns a side hold up to 4 × rows buttons; fewer tools use one column a side.
            int perSide = (n + 1) / 2;
            int cols = perSide > 5 ? 2 : 1;
            int rows = (perSide + cols - 1) / cols;
            float step = MathF.Min(avail / rows, 118f);
            _buttonPx = MathF.Min(step * 0.72f, 92f);
            float colStep = step * 1.05f;
            for (int i = 0; i < n; i++)
            {
                bool left = i < perSide;
                int k = left ? i : i - perSide;
                int row = k / cols, col = k % cols;
                float x = left ? 16f + _buttonPx * 0.5f + 20f + col * colStep : w - 16f - _buttonPx * 0.5f - 20f - col * colStep;
                float yDown = top + step * 0.5f + row * step;
                entries[i].screenCentre = new Vector2(x, h - yDown);
            }
        }

        private void AnimateIcons()
        {
            var cam = camera;
            if (cam == null) return;
            float worldPerPixel = 2f * IconDepth * MathF.Tan(cam.fieldOfView * 0.5f * Mathx.Deg2Rad) / MathF.Max(1f, Screen.height);
            float beadWorld = _buttonPx * worldPerPixel;
            float now = Time.time;
            var selected = game.toolManager?.selectedTool;
            for (int i = 0; i < entries.Length; i++)
            {
                var e = entries[i];
                bool on = ReferenceEquals(e.tool, selected);
                float press = MathF.Max(0f, 1f - (now - e.pressedAt) / 0.35f);
                float grow = (on ? 1.12f : 1f) * (1f + 0.18f * MathF.Sin(press * MathF.PI));
                e.icon.position = cam.ScreenToWorldPoint(new Vector3(e.screenCentre.X, e.screenCentre.Y + (on ? 4f * MathF.Sin(now * 4f) : 0f), IconDepth));
                e.icon.rotation = cam.transform.rotation;
                e.icon.localScale = new Vector3(beadWorld * grow);
                e.bead.localScale = new Vector3(1f, 1f, 0.35f);
                if (e.rig != null)
                {
                    var holder = e.rig.transform.parent;
                    // On the camera's line through the button, so the model sits on its bead wherever the button is.
                    holder.position = cam.ScreenToWorldPoint(new Vector3(e.screenCentre.X, e.screenCentre.Y, IconDepth - 0.4f * beadWorld));
                    holder.localScale = new Vector3(e.modelFit);
                    float sway = on ? 28f * MathF.Sin(now * 2.2f) : 12f * MathF.Sin(now * 0.9f + i);
                    holder.localRotation = Quat.Euler(0f, sway, on ? 6f * MathF.Sin(now * 3.1f) : 0f);
                }
            }
        }

        // ---- the demo: tap each tool's button, then stroke the hair with it ----

        private void Demo()
        {
            if (entries.Length == 0) return;
            float now = Time.time;
            if (now < _demoWaitUntil || player.Busy) return;
            switch (_demoStep)
            {
                case 0: // the next tool (the bare hand has nothing to show)
                    _demoTool = (_demoTool + 1) % entries.Length;
                    if (entries[_demoTool].type == ToolType.None && entries.Length > 1) _demoTool = (_demoTool + 1) % entries.Length;
                    player.Tap(entries[_demoTool].screenCentre);
                    _demoStroke = 0;
                    _demoStep = 1;
                    _demoWaitUntil = now + 0.45f;
                    break;
                case 1: // its strokes, one after the other
                    var strokes = entries[_demoTool].strokes;
                    if (_demoStroke < strokes.Length)
                    {
                        player.Play(strokes[_demoStroke++]);
                        _demoWaitUntil = now + 0.2f;
                    }
                    else
                    {
                        _demoStep = 0;
                        _demoWaitUntil = now + 0.5f;
                    }
                    break;
            }
        }

        // ---- labels ----

        protected override void OnGui()
        {
            float w = Screen.width, h = Screen.height;
            var ink = new Color(0.42f, 0.18f, 0.4f);
            // The title ribbon and the selected tool.
            Gui.DrawRect(new Rect(w * 0.5f - 230f, 10f, 460f, 50f), new Color(1f, 1f, 1f, 0.72f));
            Gui.DrawRect(new Rect(w * 0.5f - 230f, 56f, 460f, 4f), new Color(1f, 0.55f, 0.65f, 0.9f));
            Gui.Label(new Rect(w * 0.5f - 220f, 14f, 440f, 24f), Title, 18f, new Color(0.9f, 0.35f, 0.5f), TextAlign.UpperCenter);
            Gui.Label(new Rect(w * 0.5f - 220f, 30f, 440f, 28f), _selectedLabel, 24f, ink, TextAlign.UpperCenter);
            // The hint.
            string hint = autoDemo ? HintDemo : HintPick;
            var sel = game.toolManager?.selectedTool;
            if (!autoDemo && sel != null && sel is ToolEmpty && sel.type != ToolType.None) hint = HintNoModel;
            Gui.DrawRect(new Rect(w * 0.5f - 260f, h - 52f, 520f, 38f), new Color(1f, 1f, 1f, 0.72f));
            Gui.Label(new Rect(w * 0.5f - 250f, h - 46f, 500f, 30f), hint, 22f, ink, TextAlign.UpperCenter);
            // The button labels.
            for (int i = 0; i < entries.Length; i++)
            {
                var e = entries[i];
                float cx = e.screenCentre.X, cy = h - e.screenCentre.Y + _buttonPx * 0.5f + 2f;
                bool on = ReferenceEquals(e.tool, sel);
                Gui.Label(new Rect(cx - 70f, cy, 140f, 20f), e.label, on ? 17f : 15f, on ? new Color(0.85f, 0.2f, 0.45f) : ink, TextAlign.UpperCenter);
            }
        }

        // ---- the statistics line ----

        private sealed class StatsSource : IStatisticsSource
        {
            public void AppendStatistics(StringBuilder sb)
            {
                var lab = Current;
                if (lab == null) return;
                sb.Append(" tool_lab_tools=").Append(lab.entries.Length);
                sb.Append(" tool_lab_palette_presses=").Append(lab.palettePresses);
                sb.Append(" tool_lab_demo_strokes=").Append(lab.player.strokesPlayed);
                var unimplemented = lab.game.toolManager?.GetUnimplementedToolTypes();
                sb.Append(" tool_lab_placeholders=").Append(unimplemented?.Count ?? 0);
                for (int i = 0; i < lab.entries.Length; i++)
                {
                    var e = lab.entries[i];
                    sb.Append(" tool_").Append(e.key).Append("_actions=").Append(e.tool.actionsRun);
                    sb.Append(" tool_").Append(e.key).Append("_touches=").Append(e.tool.touchesEnded);
                    if (e.tool.handModel is ToolHandModel hm) sb.Append(" tool_").Append(e.key).Append("_model_pulses=").Append(hm.pulses);
                }
            }
        }
    }
}
