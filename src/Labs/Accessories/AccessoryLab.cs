/*
 * Builds a test scene in which accessories are taken off two shelves and dropped on a customer, by
 * mouse or by a scripted demo. AccessoryLabScene.Build makes the managers and the room, then hands
 * game, camera and templates to AccessoryLab, whose Setup sizes its per-slot arrays from those
 * templates. TwoFingerScript wraps the touch source, so the demo's fingers pass through the same
 * OnTouch and Take path as real ones. On each Tick the lab handles the keys, advances the Demo
 * state machine and lets Count settle where the last watched accessory went. The counters reach
 * the statistics through the static Current.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;
using Vandra.Content;
using Vandra.Content.Accessories;
using Vandra.Content.Characters;
using Vandra.Content.Clothes;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>
    /// The accessory lab (--scene accessory-lab): the customer between two shelves holding every accessory. Take one
    /// off a shelf with the mouse and let it go over the head, the face or the neck: it sticks to a strand or a body
    /// part; a quick flick throws it off the screen; Ctrl-drag on one that is on scales and turns it. The comb is in
    /// the hand (C toggles it), so combing the hair shows the accessories following their strands. R takes
    /// everything off. Until the first click (and always headless) a demo plays: take, place on strands and on the
    /// body, comb, pinch and turn, throw.
    /// </summary>
    public static class AccessoryLabScene
    {
        public const string Name = "accessory-lab";

        public static void Build(Scene scene)
        {
            var game = SalonRoot.Add(effects: false, bubbles: false, radio: false, selectedPaint: 1, mainMenuSceneName: "menu");
            // The curves are set on the root's curve manager before any accessory model or manager
            // is made below.
            AccessoryContent.ConfigureCurves(game.curveManager);

            var cam = SceneKit.AddCamera("Camera", new Vector3(0, 0.9f, -6.4f), new Vector3(0, 0.9f, 0), new Color(0.93f, 0.9f, 1f));
            SceneKit.AddSun(new Vector3(45, -25, 0), new Color(1f, 0.97f, 0.92f), 1.1f);
            BuildRoom();

            var spawn = new SceneObject("CharacterSpawn");
            spawn.transform.position = new Vector3(0f, -0.35f, 0f);
            // Registration comes before the load below, which looks the customer up under
            // PathPrefix plus the body name.
            CharacterTemplates.Register();
            // ACCESSORY_LAB_BODY picks the customer (Anton, Mira, Bruno or Ilka).
            string body = BodyFromEnvironment() ?? SharedGameState.Instance.currentModel ?? BodyDesigns.Anton;
            // The body falls through three sources: the environment variable, then the shared
            // state's current model, then Anton.
            game.characterManager = new CharacterManager
            {
                defaultCharacterToLoad = Resources.Load<Character>(CharacterTemplates.PathPrefix + body),
                characterSpawnTransform = spawn.transform,
            };
            game.toolManager = new ToolManager { tools = ToolContent.CreateTools(new SceneObject("Tools").transform) };
            // Only the model generation is timed. The count logged with it is the whole template
            // list, so it also includes the clothes added below.
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            AccessoryModels.GenerateAll();
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            game.accessoryManager = AccessoryContent.CreateManager();
            game.clothManager = ClothContent.CreateManager();

            var lab = new SceneObject("AccessoryLab").AddComponent<AccessoryLab>();
            lab.game = game;
            lab.camera = cam;
            // Every accessory, and one cloth of each kind to dress the customer in.
            var all = new List<Accessory>(AccessoryContent.AllTemplates());
            // A template's index in this list is also its shelf slot, so the clothes, added last,
            // lie in the last slots.
            foreach (var n in LabClothes) all.Add(ClothContent.Template(n));
            lab.templates = all.ToArray();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "accessory lab: {0} accessories made in {1:F0} ms", lab.templates.Length, ms));
        }

        /// <summary>
        /// Matches the variable against the known body names without regard to case and returns the
        /// listed spelling, so "mira" gives "Mira". Unset, empty or unknown gives null, which lets
        /// Build's ?? chain go on to its next choice.
        /// </summary>
        private static string BodyFromEnvironment()
        {
            var v = Environment.GetEnvironmentVariable("ACCESSORY_LAB_BODY");
            if (string.IsNullOrEmpty(v)) return null;
            foreach (var n in BodyDesigns.Names) if (string.Equals(n, v, StringComparison.OrdinalIgnoreCase)) return n;
            Log.Warning($"ACCESSORY_LAB_BODY: there is no body named '{v}'; the lab shows the default one.");
            return null;
        }

        /// <summary>The clothes on the lab's shelves: one of each kind.</summary>
        public static readonly string[] LabClothes = { "SweaterSailor", "JacketDenim", "DressPinkDots", "TshirtStars" };

        private static void BuildRoom()
        {
            var wall = new[] { new Color(0.86f, 0.93f, 1f), new Color(0.98f, 0.9f, 0.96f) };
            // The stripes stand 1 apart from x = -6.5 to 6.5 but are 1.01 wide, so neighbours
            // overlap slightly and leave no gap.
            for (int i = 0; i < 14; i++)
                SceneKit.AddMesh("Wall stripe", Primitives.Box(new Vector3(1.01f, 9f, 0.1f)), SceneKit.Lit(wall[i % 2]), new Vector3(-6.5f + i, 2.5f, 2.2f));
            SceneKit.AddMesh("Floor", Primitives.Box(new Vector3(14f, 0.1f, 6f)), SceneKit.Lit(new Color(0.82f, 0.72f, 0.62f)), new Vector3(0, -0.98f, 0.5f));
            SceneKit.AddMesh("Chair seat", Primitives.Box(new Vector3(1.1f, 0.25f, 0.9f)), SceneKit.Lit(new Color(0.45f, 0.55f, 0.9f)), new Vector3(0, -0.38f, 0.35f));
            SceneKit.AddMesh("Chair back", Primitives.Box(new Vector3(1.1f, 1.2f, 0.2f)), SceneKit.Lit(new Color(0.45f, 0.55f, 0.9f)), new Vector3(0, 0.1f, 0.75f));
            var wood = SceneKit.Lit(new Color(0.86f, 0.66f, 0.46f));
            // Once for the left shelf and once for the right. The centre, 2.55, is the middle of
            // the two slot columns that Setup puts at 2.2 and 2.9, so a change here needs the same
            // change there.
            for (int side = -1; side <= 1; side += 2)
            {
                SceneKit.AddMesh("Shelf back", Primitives.Box(new Vector3(1.55f, 4.1f, 0.08f)), SceneKit.Lit(new Color(1f, 0.97f, 0.88f)), new Vector3(side * 2.55f, 0.95f, 1.6f));
                // The boards share Setup's row spacing of 0.43. Slot row 0, at y = 2.71, lies
                // between the boards at 2.42 and 2.85; ten boards leave nine such rows, so with
                // two columns a side holds 18 slots before they run below the lowest board.
                for (int k = 0; k < 10; k++)
                    SceneKit.AddMesh("Shelf board", Primitives.Box(new Vector3(1.6f, 0.05f, 0.5f)), wood, new Vector3(side * 2.55f, -1.02f + k * 0.43f, 1.35f));
            }
        }
    }

    /// <summary>A touch source with two scripted fingers beside the real one (the mouse), for the lab's demo.</summary>
    public sealed class TwoFingerScript : SimplyTouch.TouchProxy
    {
        public readonly SimplyTouch st;
        /// <summary>
        /// The touch source that was in place before this one. It may be null, and then only the
        /// scripted fingers report.
        /// </summary>
        public readonly SimplyTouch.TouchProxy inner;
        public readonly STTouch a = new STTouch { Index = 91 }, b = new STTouch { Index = 92 };
        /// <summary>
        /// What the script wants of each finger. The State in a and b is what was last reported;
        /// Update brings the two together, so a Hold or Lift call shows only at the next Update.
        /// </summary>
        private bool _downA, _downB;
        private Vector2 _posA, _posB;

        private TwoFingerScript(SimplyTouch st, SimplyTouch.TouchProxy inner) { this.st = st; this.inner = inner; }

        /// <summary>
        /// Gives null until the touch system has started, so the caller has to try again later. If
        /// a script is already the proxy it is returned as it is, which keeps one from wrapping
        /// another and reporting the real touches through two layers.
        /// </summary>
        public static TwoFingerScript Install(SimplyTouch st)
        {
            if (st == null || !st.started) return null;
            if (st.proxy is TwoFingerScript p) return p;
            var w = new TwoFingerScript(st, st.proxy);
            st.proxy = w;
            return w;
        }

        /// <summary>
        /// Called again with a new point, this drags the finger; it does not press anew unless the
        /// finger was reported as released in between.
        /// </summary>
        public void HoldA(Vector2 p) { _downA = true; _posA = p; }
        public void HoldB(Vector2 p) { _downB = true; _posB = p; }
        public void LiftA() => _downA = false;
        public void LiftB() => _downB = false;
        /// <summary>
        /// True only when both fingers are asked to be up and their release has been reported. Just
        /// after LiftA it is still false, until the next Update.
        /// </summary>
        public bool Idle => a.State == STTouchState.Release && b.State == STTouchState.Release && !_downA && !_downB;

        /// <summary>
        /// The real touches go first, then both scripted fingers. The |= operator does not
        /// short-circuit, so a finger is stepped even when an earlier source already reported
        /// something; with || its press or release would be skipped.
        /// </summary>
        public bool Update()
        {
            bool any = inner != null && inner.Update();
            any |= Step(a, _downA, _posA);
            any |= Step(b, _downB, _posB);
            return any;
        }

        /// <summary>
        /// Turns the wanted up or down into one touch report per update. Held for three updates and
        /// then lifted, a finger reports Press, Hold, Hold, Release, and after that nothing. A lift
        /// and a new hold between two updates go unseen and continue as Hold.
        /// </summary>
        private bool Step(STTouch f, bool down, Vector2 pos)
        {
            if (down)
            {
                if (f.State == STTouchState.Release)
                {
                    // The same touch object serves each press, so the marks left by the previous
                    // one (Used, UserData, HolderLayer) are cleared; a stale Used would make
                    // OnTouch pass over the new press.
                    f.State = STTouchState.Press; f.FramesDown = 0; f.Used = false; f.UserData = null; f.HolderLayer = 0;
                    f.StartPosition = pos; f.PrevPosition = pos; f.Position = pos; f.StartTime = Time.time;
                }
                else { f.State = STTouchState.Hold; f.FramesDown++; f.PrevPosition = f.Position; f.Position = pos; }
                st.SubmitTouch(f);
                return true;
            }
            // Release doubles as the resting state: a finger already in it has had its release
            // submitted, so there is nothing to report.
            if (f.State == STTouchState.Release) return false;
            f.State = STTouchState.Release;
            st.SubmitTouch(f);
            return true;
        }

        /// <summary>
        /// Sets the scripted fingers straight to rest. As their states already read Release, the
        /// next Update submits nothing for them.
        /// </summary>
        public void ReleaseAllTouches()
        {
            inner?.ReleaseAllTouches();
            a.State = b.State = STTouchState.Release;
            _downA = _downB = false;
        }
    }

    /// <summary>The lab's controller: the shelves, the keys, the demo and the counters.</summary>
    public sealed class AccessoryLab : MasterBehaviour
    {
        public Vandra.Game.Game game;
        public Camera camera;
        /// <summary>
        /// The index here is the slot number. onShelf, slotWorld, slotFit and the status texts run
        /// parallel to it, and null entries are allowed.
        /// </summary>
        public Accessory[] templates = Array.Empty<Accessory>();
        /// <summary>The copy lying on each shelf slot (null while it is being taken).</summary>
        public Accessory[] onShelf = Array.Empty<Accessory>();
        /// <summary>
        /// The point where the middle of a slot's copy lies, which is also the centre of its
        /// clickable box in SlotAt.
        /// </summary>
        public Vector3[] slotWorld = Array.Empty<Vector3>();
        /// <summary>
        /// The scale, at most 1, that makes a template fit its slot. It applies only while the copy
        /// is on the shelf.
        /// </summary>
        public float[] slotFit = Array.Empty<float>();
        public bool autoDemo = true;
        public TwoFingerScript fingers;

        // counters
        public int taken, placedOnHair, placedOnBody, thrown, pickedUp, pinches, combStrokes, dressed;

        /// <summary>
        /// The delegate and the SimplyTouch it was added to are both kept, so Unsetup removes that
        /// same listener from that same instance even if Instance has changed since.
        /// </summary>
        private SimplyTouch.OnTouchDelegate _listener;
        private SimplyTouch _listeningTo;
        /// <summary>
        /// Static, because the statistics source is registered once and not once per lab; it finds
        /// the lab to report through Current.
        /// </summary>
        private static bool _statsHooked;
        private static AccessoryLab Current;
        private AccessoryManager Manager => game.accessoryManager;
        private Character Customer => game.characterManager?.characterInstance;
        /// <summary>
        /// The cursor starts at -1, so the first choice lands on 0. Arriving at 0 also raises
        /// _demoRound, which is therefore 1 during the first pass over the shelves.
        /// </summary>
        private int _demoStep, _demoItem = -1, _demoRound, _demoCursor = -1;
        private float _stepStart;
        /// <summary>
        /// Screen points, not world points: the start and end of the current glide, and where the
        /// second finger goes down.
        /// </summary>
        private Vector2 _from, _to, _fromB;
        private float _stepSeconds;
        /// <summary>
        /// The demo's state. 0 chooses, 10 to 13 carry and place, 20 to 22 pinch, 30 and 31 comb,
        /// 40 to 42 throw. Phases 12 and 13 are shared endings that other branches jump into.
        /// </summary>
        private int _phase;
        /// <summary>
        /// The accessory whose fate Count is waiting for. It is cleared once that is settled, so
        /// one drop is counted once.
        /// </summary>
        private Accessory _watch;
        private bool _combOn = true;
        private string _status = "";

        private const float ShelfDepth = 1.1f;
        /// <summary>
        /// These texts are built once in Setup, so a change of status or count only picks a ready
        /// string.
        /// </summary>
        private string[] _dressed = Array.Empty<string>();
        private string[] _onHair = Array.Empty<string>(), _onBody = Array.Empty<string>(), _falls = Array.Empty<string>(), _counts = Array.Empty<string>();
        private int[] _demoOrder = Array.Empty<int>();

        /// <summary>The shelf indexes taking one of each kind in turn, so the demo shows strands and body parts early.</summary>
        private static int[] RoundRobinByKind(Accessory[] ts)
        {
            // Lists 0 to 6 hold the accessory types, with values outside that range clamped into
            // it. Null templates go into no list, so the resulting order can be shorter than the
            // shelf.
            var byKind = new List<int>[8];
            for (int k = 0; k < byKind.Length; k++) byKind[k] = new List<int>();
            // Clothes that are dressed (not stuck on) count as a kind of their own (7).
            for (int i = 0; i < ts.Length; i++) if (ts[i] != null) byKind[ts[i] is ClothAccessory ? 7 : Math.Clamp((int)ts[i].accessoryType, 0, 6)].Add(i);
            var order = new List<int>(ts.Length);
            var kinds = new[] { (int)AccessoryType.HeadDecoration, 7, (int)AccessoryType.Glasses, (int)AccessoryType.Hat,
                (int)AccessoryType.Necklace, (int)AccessoryType.Earring, (int)AccessoryType.Other, (int)AccessoryType.Clothing };
            // Each round takes the next one of each kind that still has one. With head decorations
            // A and B, one dressed cloth C and one hat H, the order is A, C, H, B. The second
            // condition ends the loop when null templates keep order.Count from reaching the full
            // length.
            for (int round = 0; order.Count < ts.Length && round < ts.Length; round++)
                foreach (var k in kinds) if (round < byKind[k].Count) order.Add(byKind[k][round]);
            return order.ToArray();
        }

        /// <summary>
        /// Needs templates to be filled in already: the arrays and the shelf layout are sized from
        /// it once and do not follow a later change.
        /// </summary>
        public override void Setup()
        {
            Current = this;
            if (!_statsHooked) { _statsHooked = true; Statistics.Register(new StatsSource()); }
            int n = templates.Length;
            onShelf = new Accessory[n];
            slotWorld = new Vector3[n];
            slotFit = new float[n];
            _onHair = new string[n]; _onBody = new string[n]; _falls = new string[n]; _dressed = new string[n];
            for (int i = 0; i < n; i++)
            {
                string nm = templates[i] != null ? templates[i].sceneObject.name : "?";
                _onHair[i] = nm + " sticks to a strand"; _dressed[i] = "dressed in " + nm; _onBody[i] = nm + " sticks to the body"; _falls[i] = nm + " falls off";
            }
            _counts = new string[CharacterAccessories.maxAccessories + 2];
            for (int i = 0; i < _counts.Length; i++) _counts[i] = i + " on";
            _demoOrder = RoundRobinByKind(templates);
            // Rounds up, so the left shelf gets the odd one: 7 templates give 4 on the left and 3
            // on the right.
            int perSide = (n + 1) / 2;
            int cols = 2, rows = (perSide + cols - 1) / cols;
            for (int i = 0; i < n; i++)
            {
                bool left = i < perSide;
                int k = left ? i : i - perSide;
                // Slots fill row by row from the top, and the columns run outward from the
                // customer. On the left shelf k = 5 gives row 2, column 1, so x = -2.9 and y =
                // 1.97, and the slot's centre lies 0.12 lower, at 1.85.
                int row = k / cols, col = k % cols;
                float x = (left ? -1f : 1f) * (2.2f + col * 0.7f);
                float y = 2.83f - row * 0.43f;
                slotWorld[i] = new Vector3(x, y - 0.12f, ShelfDepth);
                var t = templates[i];
                var size = t != null && t.collider != null ? t.collider.size : Vector3.One * 0.3f;
                // The tighter of width and height decides, and small things are not enlarged. A
                // 1.2 by 0.6 collider gives 0.5 and 0.6, so 0.5. The floor of 0.01 keeps a flat
                // collider from dividing by zero, and the 0.3 cube used when there is no collider
                // comes out at 1.
                slotFit[i] = MathF.Min(1f, MathF.Min(0.6f / MathF.Max(size.X, 0.01f), 0.36f / MathF.Max(size.Y, 0.01f)));
            }
        }

        public override void LateSetup()
        {
            _listener ??= OnTouch;
            _listeningTo = SimplyTouch.Instance;
            _listeningTo?.AddTouchDelegate(_listener, STTouchPriority.gui);
            // Two copies of each ready beforehand: taking and throwing them then makes no new objects.
            for (int i = 0; i < templates.Length; i++) Manager?.Prewarm(templates[i], 3);
            // Hanging garments for the clothes on the shelves, in the hand and flying on.
            game.clothManager?.Prewarm(8);
            for (int i = 0; i < templates.Length; i++) Restock(i);
            // The selected tool has to agree with _combOn, which starts true; otherwise the first
            // C press would appear to do nothing.
            game.toolManager?.SelectTool(ToolType.Comb);
            Customer?.characterAnimation?.PlayEnter();
        }

        public override void Unsetup()
        {
            if (_listeningTo != null && _listener != null) _listeningTo.RemoveTouchDelegate(_listener);
            _listeningTo = null;
            // Cleared only if it is still this lab, so one that has set itself up in the meantime
            // stays the reported one.
            if (ReferenceEquals(Current, this)) Current = null;
        }

        /// <summary>
        /// Fills a slot only if it is empty, so a repeated call makes no second copy. A null
        /// template leaves its slot empty.
        /// </summary>
        private void Restock(int i)
        {
            if (Manager == null || templates[i] == null || onShelf[i] != null) return;
            var c = Manager.InstantiateAccessory(templates[i]);
            if (c == null) return;
            c.insideBox = true;
            var b = c.collider != null ? c.collider.center : Vector3.Zero;
            c.transform.localScale = new Vector3(slotFit[i]);
            // The collider's centre may lie away from the accessory's origin, so the scaled offset
            // is taken off to bring that centre onto the slot point. With a centre 0.2 up and a
            // fit of 0.5, the origin goes 0.1 below it. This holds because the rotation is
            // identity.
            c.transform.position = slotWorld[i] - b * slotFit[i];
            c.transform.rotation = Quaternion.Identity;
            onShelf[i] = c;
        }

        /// <summary>The shelf slot under a screen point, or −1.</summary>
        public int SlotAt(Vector2 screen)
        {
            if (camera == null) return -1;
            for (int i = 0; i < slotWorld.Length; i++)
            {
                var s = camera.WorldToScreenPoint(slotWorld[i]);
                // A second point, half a slot to the side and up, is projected too, so the
                // clickable box follows the camera's perspective. The boxes are 0.66 by 0.4 in the
                // world, less than the slot spacing of 0.7 by 0.43, so neighbours do not overlap.
                var e = camera.WorldToScreenPoint(slotWorld[i] + new Vector3(0.33f, 0.2f, 0f));
                if (MathF.Abs(screen.X - s.X) <= MathF.Abs(e.X - s.X) && MathF.Abs(screen.Y - s.Y) <= MathF.Abs(e.Y - s.Y)) return i;
            }
            return -1;
        }

        public Vector2 SlotScreen(int i) { var s = camera.WorldToScreenPoint(slotWorld[i]); return new Vector2(s.X, s.Y); }

        private void OnTouch(List<STTouch> touches)
        {
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.State != STTouchState.Press || t.Used) continue;
                int slot = SlotAt(t.Position);
                if (slot < 0) continue;
                // The press is claimed even if Take then refuses it, for instance while another
                // accessory is being dragged.
                t.Used = true;
                // Only a real finger ends the demo. The scripted ones are known by reference,
                // since their presses arrive through this same listener.
                if (fingers == null || (!ReferenceEquals(t, fingers.a) && !ReferenceEquals(t, fingers.b))) StopDemo();
                Take(slot, t);
            }
        }

        /// <summary>Hands the shelf copy of a slot to a finger and puts the next copy there.</summary>
        public void Take(int slot, STTouch t)
        {
            var c = onShelf[slot];
            if (c == null || Manager == null || Manager.IsDraggingAccessory()) return;
            // The slot is emptied before Restock is called below, because Restock leaves a filled
            // slot alone.
            onShelf[slot] = null;
            c.insideBox = false;
            c.startinScale = Vector3.One;
            Manager.StartPlacing(c, t);
            taken++;
            _watch = c;
            Restock(slot);
        }

        private bool _rehearsed;

        /// <summary>
        /// Once, before anything is shown: puts one accessory of every kind on and takes it off again many times out
        /// of sight, so the runtime has settled its code for placing, following and falling before the first child's
        /// drop (a first drop otherwise pays for that while the game runs).
        /// </summary>
        private void Rehearse()
        {
            // Tick calls this only once the customer is set up and the manager exists, so neither
            // is checked here. The counters stay untouched, because no copy passes through Take or
            // becomes _watch.
            _rehearsed = true;
            var worn = Customer.characterAccessories;
            var head = Customer.characterHairs.hairCenter.position;
            for (int round = 0; round < 40; round++)
                for (int i = 0; i < templates.Length; i++)
                {
                    var a = Manager.InstantiateAccessory(templates[i]);
                    if (a == null) continue;
                    // TargetFor gives points at the depth of the head and body parts. The shift
                    // moves the head's depth onto the accessory plane, and a part in front of the
                    // head stays as far in front of it.
                    a.transform.position = TargetFor(templates[i]) + new Vector3(0f, 0f, Manager.accessoryPlaneZ - head.Z);
                    // A placement can be refused; the copy then goes straight to the fall and is
                    // freed like the others, so no round leaves one behind.
                    if (worn.TryPlaceAccessory(a))
                    {
                        worn.UpdatePositions();
                        worn.RemoveAccessory(a);
                    }
                    a.deltaVelocity = a.deltaMovement = Vector3.Zero;
                    Manager.AnimateFall(a, 0f);
                    Manager.FreeAccessory(a);
                }
            Manager.Update();
        }

        private int _dressIndex = -1;

        /// <summary>D: dresses the customer in the next cloth of all the clothes, straight away.</summary>
        private void DressNext()
        {
            var names = ClothContent.Designs;
            if (Customer == null || names.Length == 0) return;
            // Starts from -1 and wraps: with three designs, D gives 0, 1, 2, 0. The index moves on
            // even when a cloth cannot be set, so the next press tries a different one.
            _dressIndex = (_dressIndex + 1) % names.Length;
            var c = ClothContent.Template(names[_dressIndex].name);
            if (c != null && c.Set(Customer)) Customer.characterClothes.DropClothOnCharacter();
        }

        private void StopDemo()
        {
            // Tick and OnTouch can both see the same click; the early return keeps the second call
            // from releasing the touches again.
            if (!autoDemo) return;
            autoDemo = false;
            fingers?.ReleaseAllTouches();
        }

        public override void Tick()
        {
            // Retried each tick while it is null, since Install gives nothing until the touch
            // system has started.
            if (fingers == null) fingers = TwoFingerScript.Install(SimplyTouch.Instance);
            // A click anywhere ends the demo, not only one on a shelf.
            if (autoDemo && Input.GetMouseButtonDown(0)) StopDemo();
            if (Input.GetKeyDown(KeyCode.C))
            {
                _combOn = !_combOn;
                game.toolManager?.SelectTool(_combOn ? ToolType.Comb : ToolType.None);
            }
            if (Input.GetKeyDown(KeyCode.R)) { Customer?.characterAccessories?.DestroyExistingAccessories(); Customer?.characterClothes?.Undress(); }
            if (Input.GetKeyDown(KeyCode.D)) DressNext();
            // Waits for the first tick on which the customer is ready. It stands before the Demo
            // call, so the demo does not start ahead of the rehearsal.
            if (!_rehearsed && Customer != null && Customer.IsSetUp && Manager != null)
            {
                Rehearse();
                // ACCESSORY_LAB_CLOTH dresses the customer at the start (a cloth's name; the demo then stays off).
                var wear = Environment.GetEnvironmentVariable("ACCESSORY_LAB_CLOTH");
                if (!string.IsNullOrEmpty(wear))
                {
                    // An unknown name, or one that is not a dressed cloth, fails the type test and
                    // leaves the demo running.
                    if (ClothContent.Template(wear) is ClothAccessory c) { c.Set(Customer); autoDemo = false; }
                }
            }
            if (autoDemo && fingers != null && Customer != null && Customer.IsSetUp) Demo();
            Count();
        }


        /// <summary>Keeps the counters: where the last dropped one went.</summary>
        private void Count()
        {
            var w = _watch;
            if (w == null || Manager == null || Manager.IsDraggingAccessory()) return;
            // Returning with _watch still set means "not settled yet, look again next tick". The
            // paths that clear it are the settled ones.
            if (ReferenceEquals(Manager.DraggedAccessory, w)) return;
            // Gives -1 for a template that is not on the shelves. The counters still go up then,
            // but the status text stays as it was.
            int i = Array.IndexOf(templates, w.accessoryTemplate);
            if (w is ClothAccessory cloth && !w.falling)
            {
                // A cloth flies on and is freed; the customer then wears its template.
                if (cloth.animatingAttachmentToBody) return;
                if (ReferenceEquals(Customer?.characterClothes?.GetCloth(), w.accessoryTemplate)) { dressed++; if (i >= 0) _status = _dressed[i]; }
                _watch = null;
                return;
            }
            if (w.placed)
            {
                // A placed accessory with a strand to follow sits on the hair; without one it sits
                // on a body part.
                if (w.hairObjectToFollow != null) placedOnHair++; else placedOnBody++;
                if (i >= 0) _status = w.hairObjectToFollow != null ? _onHair[i] : _onBody[i];
            }
            else if (w.falling) { thrown++; if (i >= 0) _status = _falls[i]; }
            // Also reached when the accessory is neither placed nor falling; it is then dropped
            // from watch without being counted.
            _watch = null;
        }

        // ---- the demo ----

        private Vector2 Screen(Vector3 world) { var s = camera.WorldToScreenPoint(world); return new Vector2(s.X, s.Y); }

        /// <summary>
        /// Finds the nth matching part, counting from 0. The decrement stands last in the
        /// &amp;&amp; chain, so only parts of the right type with a collider use it up: nth = 1
        /// skips the first eye and gives the second. Too few matches give the fallback.
        /// </summary>
        private Vector3 PartWorld(BodyCollider.BodyColliderType type, Vector3 fallback, int nth = 0)
        {
            var parts = Customer?.characterAccessories?.bodyColliders;
            if (parts != null)
                for (int i = 0; i < parts.Length; i++)
                    if (parts[i] != null && parts[i].colliderType == type && parts[i].collider != null && nth-- == 0) return parts[i].collider.bounds.center;
            return fallback;
        }

        /// <summary>Where the demo lets each kind go (world, in the character's plane).</summary>
        private Vector3 TargetFor(Accessory template)
        {
            var head = Customer.characterHairs?.hairCenter != null ? Customer.characterHairs.hairCenter.position : Customer.transform.position + new Vector3(0, 1.6f, 0);
            switch (template.accessoryType)
            {
                case AccessoryType.Hat: return head + new Vector3(0f, 0.42f, 0f);
                // The midpoint between the two eyes. With no eye colliders both calls fall back to
                // the head, and so does the midpoint.
                case AccessoryType.Glasses: return (PartWorld(BodyCollider.BodyColliderType.Eye, head) + PartWorld(BodyCollider.BodyColliderType.Eye, head, 1)) * 0.5f;
                case AccessoryType.Necklace: return PartWorld(BodyCollider.BodyColliderType.Neck, head - new Vector3(0, 0.7f, 0)) + new Vector3(0, -0.05f, 0);
                case AccessoryType.Clothing: return PartWorld(BodyCollider.BodyColliderType.Neck, head - new Vector3(0, 0.7f, 0)) + new Vector3(0, -0.12f, 0);
                // Odd and even rounds choose different ears, so a later pass over the shelves does
                // not hang each earring on the same side.
                case AccessoryType.Earring: return PartWorld(BodyCollider.BodyColliderType.Ear, head + new Vector3(0.5f, 0, 0), _demoRound % 2) + new Vector3(0, -0.06f, 0);
                case AccessoryType.Other: return PartWorld(BodyCollider.BodyColliderType.Mouth, head - new Vector3(0, 0.3f, 0));
                // Hair accessories change sides with the round. The demo's first pass is round 1,
                // so they go to +0.38 first.
                default: return head + new Vector3((_demoRound % 2 == 0 ? -1f : 1f) * 0.38f, 0.3f, 0f);
            }
        }

        /// <summary>
        /// Starts a timed step. Equal from and to points make it a plain wait with the finger held
        /// still.
        /// </summary>
        private void Go(Vector2 from, Vector2 to, float seconds) { _from = from; _to = to; _stepSeconds = seconds; _stepStart = Time.time; }

        /// <summary>
        /// A step without duration counts as finished, which also avoids dividing by zero.
        /// </summary>
        private float Progress => _stepSeconds <= 0f ? 1f : Mathx.Clamp01((Time.time - _stepStart) / _stepSeconds);

        private void Demo()
        {
            if (camera == null || Manager == null) return;
            // Read once, before the switch. A step started by Go further down is therefore first
            // judged on the next tick, not with this old value.
            float u = Progress;
            switch (_phase)
            {
                case 0: // choose what comes next
                    // The last release has to be reported before a new press, or the finger would
                    // go on as a Hold and take nothing.
                    if (!fingers.Idle) { fingers.LiftA(); fingers.LiftB(); return; }
                    _demoStep++;
                    // The order of the tests decides when several match. Steps 1 to 5 are place,
                    // place, throw, comb, pinch; step 10 would be a throw by the rule of seven but
                    // is a pinch when something is on, and step 20 is a comb stroke only when
                    // nothing is.
                    if (_demoStep % 5 == 0 && PlacedCount() > 0) { _phase = 20; return; }   // pinch and turn one that is on
                    if (_demoStep % 4 == 0) { _phase = 30; return; }                      // comb
                    _demoCursor = (_demoCursor + 1) % _demoOrder.Length;
                    _demoItem = _demoOrder[_demoCursor];
                    if (_demoCursor == 0) _demoRound++;
                    // A thrown accessory uses up its turn in the shelf order, so the next step
                    // goes on to the one after it.
                    _phase = _demoStep % 7 == 3 ? 40 : 10;                                // every seventh: a throw
                    return;

                case 10: // take from the shelf
                {
                    var at = SlotScreen(_demoItem);
                    fingers.HoldA(at);
                    var target = TargetFor(templates[_demoItem]);
                    // The copy rides half a unit above the finger after its glide out of the shelf.
                    Go(at, Screen(target - new Vector3(0f, AccessoryDraggingOffset, 0f)), 0.9f);
                    _phase = 11;
                    return;
                }
                case 11: // carry it over
                    fingers.HoldA(Vector2.Lerp(_from, _to, Mathx.SmoothStep(0f, 1f, u)));
                    // The finger rests for 0.35 seconds before letting go, so the copy is dropped
                    // and not flicked away as in phase 42.
                    if (u >= 1f) { Go(_to, _to, 0.35f); _phase = 12; }
                    return;
                case 12: // hold still, then let go
                    fingers.HoldA(_to);
                    if (u >= 1f) { fingers.LiftA(); Go(_to, _to, 0.5f); _phase = 13; }
                    return;
                case 13:
                    if (u >= 1f) _phase = 0;
                    return;

                case 20: // pick one up that is on and pinch it with two fingers, turning
                {
                    var list = Customer.characterAccessories.accessories;
                    // Different steps pick different accessories: with three on, step 5 takes
                    // index 1, step 10 index 2 and step 15 index 0. Phase 0 comes here only when
                    // at least one is on, which keeps the modulo from dividing by zero.
                    var a = list[(_demoStep / 5) % list.Count];
                    var p = Screen(a.collider != null ? a.collider.bounds.center : a.transform.position);
                    fingers.HoldA(p);
                    _from = p;
                    _watch = a;
                    // The first finger holds alone for a quarter of a second before phase 21 puts
                    // the second one down.
                    _stepStart = Time.time; _stepSeconds = 0.25f;
                    _phase = 21;
                    pickedUp++;
                    return;
                }
                case 21:
                    fingers.HoldA(_from);
                    // The offset of (-70, -40) is about 80 pixels long at about 0.52 radians, the
                    // radius and angle phase 22 starts from, so the second finger does not jump.
                    // Change them together.
                    if (u >= 1f) { _fromB = _from + new Vector2(-70f, -40f); fingers.HoldB(_fromB); Go(_from, _from, 1.1f); _phase = 22; pinches++; }
                    return;
                case 22: // spread and turn the second finger about the first
                {
                    // Over the step the distance between the fingers grows from 80 to 104 pixels,
                    // a scaling of 1.3, while the second finger turns 0.14 radians, about 8
                    // degrees.
                    float ang = 0.14f * u, r = 80f * (1f + 0.3f * u);
                    var d = new Vector2(-MathF.Cos(0.52f + ang), -MathF.Sin(0.52f + ang)) * r;
                    fingers.HoldA(_from);
                    fingers.HoldB(_from + d);
                    // Only the second finger lifts here. Phase 12 then keeps the first one still
                    // at _to and lets go as after a normal carry.
                    if (u >= 1f) { fingers.LiftB(); Go(_from, _from, 0.35f); _phase = 12; _to = _from; }
                    return;
                }

                case 30: // comb down one side of the hair
                {
                    var head = Customer.characterHairs.hairCenter.position;
                    // The sides alternate between comb steps: step 4 gives +1, step 8 gives -1.
                    float side = (_demoStep / 4) % 2 == 0 ? -1f : 1f;
                    var a0 = Screen(head + new Vector3(side * 0.62f, 0.2f, 0f));
                    var a1 = Screen(head + new Vector3(side * 0.9f, -0.7f, 0f));
                    fingers.HoldA(a0);
                    Go(a0, a1, 1.0f);
                    combStrokes++;
                    _phase = 31;
                    return;
                }
                case 31:
                    fingers.HoldA(Vector2.Lerp(_from, _to, u));
                    if (u >= 1f) { fingers.LiftA(); Go(_to, _to, 0.3f); _phase = 13; }
                    return;

                case 40: // take one and flick it away
                {
                    var at = SlotScreen(_demoItem);
                    fingers.HoldA(at);
                    Go(at, Screen(Customer.characterHairs.hairCenter.position), 0.6f);
                    _phase = 41;
                    return;
                }
                case 41:
                    fingers.HoldA(Vector2.Lerp(_from, _to, u));
                    // Flicks toward the nearer side of the screen: 420 pixels in 0.12 seconds,
                    // about 3500 pixels a second across.
                    if (u >= 1f) { Go(_to, _to + new Vector2(_to.X > ScreenCentreX ? 420f : -420f, 160f), 0.12f); _phase = 42; }
                    return;
                case 42:
                    fingers.HoldA(Vector2.Lerp(_from, _to, u));
                    // Lifts at the very end of the flick, with no rest in between, so the finger's
                    // speed is still there when the accessory is let go.
                    if (u >= 1f) { fingers.LiftA(); Go(_to, _to, 0.9f); _phase = 13; }
                    return;
            }
        }

        /// <summary>
        /// The full name is needed because this class has its own method called Screen, which hides
        /// the engine type.
        /// </summary>
        private static float ScreenCentreX => Vandra.Engine.Screen.width * 0.5f;
        /// <summary>
        /// How far above the finger a dragged copy rides, or 0.5 when none is being dragged. Phase
        /// 10 subtracts it, so that the copy and not the finger ends at the target.
        /// </summary>
        private float AccessoryDraggingOffset => Manager?._draggedAccessory?.verticalTouchOffsetFromBox ?? 0.5f;

        private int PlacedCount() => Customer?.characterAccessories?.accessoriesCount ?? 0;

        // ---- labels ----

        private string _hintFree = "";
        /// <summary>
        /// The comb state the hint text was built for. RefreshLabels rebuilds the text only when
        /// this differs from _combOn or the text is still empty, not on each GUI call.
        /// </summary>
        private bool _labelComb;
        private const string HintDemo = "Watch the demo - or take something off a shelf";

        private void RefreshLabels()
        {
            if (_hintFree.Length == 0 || _labelComb != _combOn)
            {
                _labelComb = _combOn;
                _hintFree = "Drag onto the head, face, neck or body  -  Ctrl-drag: scale and turn  -  flick: throw  -  C comb " + (_combOn ? "on" : "off") + "  -  D next cloth  -  R take all off";
            }
        }

        protected override void OnGui()
        {
            RefreshLabels();
            float w = Vandra.Engine.Screen.width, h = Vandra.Engine.Screen.height;
            var ink = new Color(0.3f, 0.2f, 0.45f);
            Gui.DrawRect(new Rect(w * 0.5f - 250f, 10f, 500f, 52f), new Color(1f, 1f, 1f, 0.75f));
            Gui.Label(new Rect(w * 0.5f - 240f, 14f, 480f, 24f), "Accessory lab", 18f, new Color(0.55f, 0.3f, 0.85f), TextAlign.UpperCenter);
            // The table ends at maxAccessories + 1; a higher count shows the last entry instead of
            // reading past it.
            int on = Math.Clamp(PlacedCount(), 0, _counts.Length - 1);
            if (_counts.Length > 0) Gui.Label(new Rect(w * 0.5f - 240f, 34f, 110f, 24f), _counts[on], 18f, ink, TextAlign.UpperLeft);
            Gui.Label(new Rect(w * 0.5f - 120f, 34f, 360f, 24f), _status, 18f, ink, TextAlign.UpperLeft);
            Gui.DrawRect(new Rect(w * 0.5f - 330f, h - 50f, 660f, 36f), new Color(1f, 1f, 1f, 0.75f));
            Gui.Label(new Rect(w * 0.5f - 320f, h - 44f, 640f, 28f), autoDemo ? HintDemo : _hintFree, 17f, ink, TextAlign.UpperCenter);
        }

        private sealed class StatsSource : IStatisticsSource
        {
            public void AppendStatistics(StringBuilder sb)
            {
                // Looked up at each call, so the one registered source follows whichever lab is
                // current and adds nothing when there is none.
                var lab = Current;
                if (lab == null) return;
                sb.Append(" accessory_lab_accessories=").Append(lab.templates.Length);
                sb.Append(" accessory_taken=").Append(lab.taken);
                sb.Append(" accessory_on_strands=").Append(lab.placedOnHair);
                sb.Append(" accessory_on_body=").Append(lab.placedOnBody);
                sb.Append(" accessory_thrown=").Append(lab.thrown);
                sb.Append(" accessory_picked_up=").Append(lab.pickedUp);
                sb.Append(" accessory_pinches=").Append(lab.pinches);
                sb.Append(" accessory_comb_strokes=").Append(lab.combStrokes);
                // This one is the number on the customer now and can go down; the counters around
                // it are running totals for this lab.
                sb.Append(" accessory_worn=").Append(lab.PlacedCount());
                sb.Append(" cloth_dressed=").Append(lab.dressed);
            }
        }
    }
}
