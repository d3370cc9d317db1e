/*
 * Assembles the photo station in code: three trays (backdrop switch, face button, camera button)
 * made of primitive shapes with clips and colliders, and the surroundings those trays act on.
 * BuildTrays comes first; Dress then searches the station for the finished trays, creates the
 * capture camera, the backdrop planes, the polaroid and the flash, and hands them over. The camera
 * button's clips set the three values of PhotoButtonRig, whose setters squash the button, fade the
 * flash and fly the polaroid. Layers decide which camera sees which backdrop. The watermark and
 * the backdrop meshes are computed at first use and then shared by later callers.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Audio;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Salon
{
    /// <summary>
    /// Drives the camera button's moving parts from the values its clips animate: the button pressed in
    /// (<see cref="press"/>), the flash over the screen (<see cref="flash"/>) and the big polaroid
    /// (<see cref="polaroid"/>: 0 below the screen, 1 shown in the middle, 2 flown away up and to the right).
    /// </summary>
    public sealed class PhotoButtonRig : Behaviour
    {
        /// <summary>
        /// The button is set when the tray is built, the polaroid and the flash material only by
        /// Dress, and those two stay unset when there is no GUI camera. Each setter therefore
        /// checks its target for null.
        /// </summary>
        public Transform button, polaroidRoot;
        public Material flashMaterial;
        public Vector3 polaroidHidden = new Vector3(0.15f, -1.9f, 3f), polaroidShown = new Vector3(0f, 0.05f, 3f), polaroidAway = new Vector3(1.9f, 1.5f, 3f);
        /// <summary>
        /// −1 lies outside the values keyed in the clips, so the first value set, even 0, counts as
        /// a change and is applied.
        /// </summary>
        private float _press = -1f, _flash = -1f, _polaroid = -1f;

        public float press
        {
            get => _press;
            set
            {
                if (value == _press) return;
                _press = value;
                // Squashes more in height than in width: at 1 the scale is (0.88, 0.8, 0.88).
                if (button != null) button.localScale = new Vector3(1f - 0.12f * value, 1f - 0.2f * value, 1f - 0.12f * value);
            }
        }

        public float flash
        {
            get => _flash;
            set
            {
                if (value == _flash) return;
                _flash = value;
                // Values outside 0 to 1 are clamped first, and the alpha tops out at 0.85, so the
                // scene still shows faintly through the flash.
                if (flashMaterial != null) flashMaterial.color = new Color(1f, 1f, 1f, Mathx.Clamp01(value) * 0.85f);
            }
        }

        public float polaroid
        {
            get => _polaroid;
            set
            {
                if (value == _polaroid) return;
                _polaroid = value;
                // The value is stored before this test, so a root assigned later moves only at the
                // next change. That is why Dress has to hide the polaroid itself.
                if (polaroidRoot == null) return;
                bool visible = value > 0.001f && value < 1.999f;
                if (polaroidRoot.sceneObject.activeSelf != visible) polaroidRoot.sceneObject.SetActive(visible);
                if (value <= 1f)
                {
                    polaroidRoot.localPosition = Vector3.Lerp(polaroidHidden, polaroidShown, value);
                    polaroidRoot.localRotation = Quat.Euler(0f, 0f, (1f - value) * -18f + 3f * value);
                }
                else
                {
                    // Leaving starts from the place and the 3° that the first half ends on, so
                    // nothing jumps at 1. The capture clip's overshoot to 1.04 falls in here: u =
                    // 0.04 puts the card at (0.076, 0.108, 3), turned 2°, before it settles back.
                    float u = value - 1f;
                    polaroidRoot.localPosition = Vector3.Lerp(polaroidShown, polaroidAway, u);
                    polaroidRoot.localRotation = Quat.Euler(0f, 0f, 3f - 25f * u);
                }
            }
        }
    }

    /// <summary>
    /// The photo station's content: the backdrop switch (a calendar beside a backdrop machine), the face button and
    /// the camera button on its counters; the capture camera looking at the customer, the backdrop behind it (a
    /// frame on the paper that the salon sees and a larger one only the capture camera sees), the big polaroid and
    /// the flash in front of the GUI camera, the watermark logo and the backdrops.
    /// </summary>
    public static class PhotoStationContent
    {
        /// <summary>
        /// Drawn by the capture camera and masked out of the main camera in Dress.
        /// </summary>
        public const string BackdropLayerName = "PhotoBackdrop";
        /// <summary>The layer of the frame on the paper: the salon sees it, the picture sees the larger backdrop instead.</summary>
        public const string FrameLayerName = "PhotoFrame";
        /// <summary>Seconds of the camera button's clips, and when in "Capture" its events fire.</summary>
        public const float CaptureSeconds = 1.25f, PutAwaySeconds = 0.5f, CaptureEventTime = 0.12f, TriggerEventTime = 0.2f;
        /// <summary>Where the capture camera stands and looks, in the station's frame.</summary>
        public static readonly Vector3 CaptureCameraPosition = new Vector3(0f, 1.3f, -4.3f), CaptureCameraTarget = new Vector3(0f, 1.1f, 0f);
        public const float CaptureFieldOfView = 36f;
        /// <summary>The backdrop frame on the station's paper (centre and size).</summary>
        public static readonly Vector3 FrameCentre = new Vector3(0f, 1.55f, 1.7f);
        public static readonly Vector2 FrameSize = new Vector2(3.3f, 3.9f);

        // ---- the trays ----

        /// <summary>The backdrop switch, the face button and the camera button, left to right (the trays' counters place them).</summary>
        public static void BuildTrays(List<ToolGUI> trays, Transform root, SoundBank bank)
        {
            _ = bank;
            // The slot index runs left to right and is also the order in the list. Dress finds the
            // switch and the camera button by component, so they have to stand under the station
            // before it runs.
            trays.Add(BuildBackdropSwitch(root, new Vector3(ToolTrays.SlotX(0, 3), 0f, 0f)));
            trays.Add(BuildFaceButton(root, new Vector3(ToolTrays.SlotX(1, 3), 0f, 0f)));
            trays.Add(BuildCameraButton(root, new Vector3(ToolTrays.SlotX(2, 3), 0f, 0f)));
        }

        private static Material Lit(Color c, string name) => new Material("Lit") { name = name, color = c };
        /// <summary>
        /// Culling is off, so flat pieces such as discs and backdrops show from both sides.
        /// </summary>
        private static Material Unlit(Color c, string name) => new Material("Unlit") { name = name, color = c, cull = CullMode.Off };

        private static readonly Color Plum = new Color(0.45f, 0.22f, 0.42f), Cream = new Color(0.99f, 0.95f, 0.88f), Coral = new Color(0.96f, 0.45f, 0.42f),
            Mint = new Color(0.55f, 0.86f, 0.76f), Sun = new Color(1f, 0.84f, 0.35f), Ink = new Color(0.18f, 0.16f, 0.2f), Sky = new Color(0.55f, 0.75f, 0.95f);

        private static MeshRenderer Part(string name, Mesh mesh, Material m, Vector3 at, Transform parent, Vector3? scale = null, Quaternion? rot = null)
        {
            var r = SceneKit.AddMesh(name, mesh, m, at, parent);
            if (scale.HasValue) r.transform.localScale = scale.Value;
            if (rot.HasValue) r.transform.localRotation = rot.Value;
            return r;
        }

        private static ToolGUIPhotoBackgroundSelector BuildBackdropSwitch(Transform parent, Vector3 at)
        {
            var o = SceneObject.Create("Tray backdrops", parent);
            o.transform.localPosition = at;
            // the calendar: a plum stand with a ring binding and a page that flips
            var cal = SceneObject.Create("Calendar", o.transform);
            cal.transform.localPosition = new Vector3(-0.17f, 0f, 0f);
            // The Animation sits on Calendar and its clips move CalendarBody below it, so scaling
            // leaves the calendar's place on the tray alone. Clips find their targets by object
            // name: renaming CalendarBody or Page here means changing the paths given to ScaleClip
            // and used in PageFlip.
            var calBody = SceneObject.Create("CalendarBody", cal.transform).transform;
            var box = Primitives.Box(Vector3.One);
            Part("Stand", box, Lit(Plum, "Calendar stand"), new Vector3(0f, 0.03f, 0.04f), calBody, new Vector3(0.3f, 0.06f, 0.16f));
            Part("Back", box, Lit(Plum, "Calendar back"), new Vector3(0f, 0.2f, 0.06f), calBody, new Vector3(0.28f, 0.32f, 0.02f), Quat.Euler(-12f, 0f, 0f));
            Part("Header", box, Lit(Coral, "Calendar header"), new Vector3(0f, 0.33f, 0.025f), calBody, new Vector3(0.27f, 0.07f, 0.03f), Quat.Euler(-12f, 0f, 0f));
            var page = SceneObject.Create("Page", calBody).transform;
            // The page's origin is near its upper edge, with the sheet and the day hanging 0.15
            // below, so turning it about x swings it over the binding like a leaf.
            page.localPosition = new Vector3(0f, 0.36f, 0.02f);
            page.localRotation = Quat.Euler(-12f, 0f, 0f);
            Part("Sheet", box, Lit(Cream, "Calendar page"), new Vector3(0f, -0.15f, -0.005f), page, new Vector3(0.25f, 0.26f, 0.006f));
            Part("Day", Primitives.Disc(0.06f, 24), Unlit(Coral, "Calendar day"), new Vector3(0f, -0.15f, -0.012f), page);
            for (int i = 0; i < 2; i++)
                Part("Ring" + i, Primitives.Sphere(0.5f, 10, 6), Lit(Sun, "Calendar ring"), new Vector3(-0.07f + i * 0.14f, 0.365f, 0f), calBody, new Vector3(0.03f));
            var calAnim = cal.AddComponent<Animation>();
            // The first touch clip leaves the body at 1.12, which is where the second one and
            // PageFlip begin; change the three together.
            calAnim.AddClip(ScaleClip(ToolGUIPhotoBackgroundSelector.animationOnTouchIn, "CalendarBody", 1f, 1.12f, 0.15f), ToolGUIPhotoBackgroundSelector.animationOnTouchIn);
            calAnim.AddClip(ScaleClip(ToolGUIPhotoBackgroundSelector.animationOnTouchOut, "CalendarBody", 1.12f, 1f, 0.15f), ToolGUIPhotoBackgroundSelector.animationOnTouchOut);
            calAnim.AddClip(PageFlip(), ToolGUIPhotoBackgroundSelector.animationChangeBackground);

            // the backdrop machine: a box with a window showing the backdrop and a roller on top
            var mach = SceneObject.Create("Machine", o.transform);
            mach.transform.localPosition = new Vector3(0.2f, 0f, 0.02f);
            var machBody = SceneObject.Create("MachineBody", mach.transform).transform;
            Part("Case", box, Lit(Mint, "Machine case"), new Vector3(0f, 0.2f, 0.03f), machBody, new Vector3(0.3f, 0.4f, 0.14f));
            // MachineShake turns this part through the path MachineBody/Roller, so its name must
            // stay in step with that clip.
            Part("Roller", Primitives.Sphere(0.5f, 16, 8), Lit(Sun, "Machine roller"), new Vector3(0f, 0.42f, 0.02f), machBody, new Vector3(0.32f, 0.07f, 0.07f));
            Part("Window", box, Unlit(Ink, "Machine window"), new Vector3(0f, 0.22f, -0.045f), machBody, new Vector3(0.23f, 0.27f, 0.01f));
            Part("Knob", Primitives.Sphere(0.5f, 12, 6), Lit(Coral, "Machine knob"), new Vector3(0.1f, 0.05f, -0.05f), machBody, new Vector3(0.05f));
            var machAnim = mach.AddComponent<Animation>();
            // Registered under the same name as the calendar's page flip, each in its own
            // Animation, so one clip name serves both movements.
            machAnim.AddClip(MachineShake(), ToolGUIPhotoBackgroundSelector.animationChangeBackground);
            // the machine's window shows the current backdrop: its own pool of frames
            var windowPool = SceneObject.Create("Window backdrops", machBody).AddComponent<BackgroundMeshPool>();
            // Just in front of the window box at z −0.045; the viewer is on the −z side. The frame
            // measures 0.21 × 0.25 on a window of 0.23 × 0.27, which leaves a dark border of 0.01
            // all round. Layer −1 leaves the frame's layer as it is.
            windowPool.transform.localPosition = new Vector3(0f, 0.22f, -0.052f);
            windowPool.backgroundMeshInfo = BackdropFrame(windowPool.transform, new Vector2(0.21f, 0.25f), false, -1);

            var collider = o.AddComponent<BoxCollider>();
            collider.center = new Vector3(0f, 0.22f, 0f);
            collider.size = new Vector3(0.72f, 0.5f, 0.3f);
            var tray = o.AddComponent<ToolGUIPhotoBackgroundSelector>();
            tray.tool = ToolType.PhotoBackgroundSelector;
            tray.collider = collider;
            tray.canBeRememberedAsSelectedToolGUI = false;
            tray._backgroundCalendar = calAnim;
            tray._backgroundMachine = machAnim;
            // Only the window's pool is known here; the tray's other pool and the renderer for the
            // picture's backdrop are filled in by Dress.
            tray.backgroundGUI = windowPool;
            tray._backgrounds = Backdrops();
            return tray;
        }

        private static ToolGUIPhotoFaceChanger BuildFaceButton(Transform parent, Vector3 at)
        {
            var o = SceneObject.Create("Tray faces", parent);
            o.transform.localPosition = at;
            var pivot = SceneObject.Create("Tool", o.transform).transform;
            pivot.localPosition = new Vector3(0f, ToolTrays.RestHeight + 0.12f, 0f);
            Part("Holder", ToolTrays.HolderMesh, Lit(new Color(1f, 0.92f, 0.7f), "Face holder"), Vector3.Zero, o.transform);
            // a round smiling face with its tongue out, leaning back on its holder
            var face = SceneObject.Create("Face", pivot).transform;
            face.localRotation = Quat.Euler(-20f, 0f, 0f);
            Part("Disc", Primitives.Sphere(0.5f, 24, 12), Lit(Sun, "Face"), Vector3.Zero, face, new Vector3(0.3f, 0.3f, 0.12f));
            foreach (float s in new[] { -1f, 1f })
                Part("Eye", Primitives.Sphere(0.5f, 10, 6), Lit(Ink, "Face eye"), new Vector3(s * 0.055f, 0.04f, -0.055f), face, new Vector3(0.04f, 0.055f, 0.02f));
            Part("Mouth", Primitives.Sphere(0.5f, 12, 6), Lit(Ink, "Face mouth"), new Vector3(0f, -0.05f, -0.055f), face, new Vector3(0.14f, 0.05f, 0.02f));
            Part("Tongue", Primitives.Sphere(0.5f, 10, 6), Lit(Coral, "Face tongue"), new Vector3(0.02f, -0.075f, -0.062f), face, new Vector3(0.05f, 0.05f, 0.02f));
            var collider = o.AddComponent<BoxCollider>();
            collider.center = ToolTrays.ColliderCenter;
            collider.size = ToolTrays.ColliderSize;
            var anim = o.AddComponent<Animation>();
            anim.AddClip(ToolTrays.Clips.Activate, ToolGUI.ActivateClip);
            anim.AddClip(ToolTrays.Clips.Deactivate, ToolGUI.DeactivateClip);
            var tray = o.AddComponent<ToolGUIPhotoFaceChanger>();
            tray.tool = ToolType.PhotoFaceChanger;
            tray.collider = collider;
            tray.newToolAnimation = anim;
            tray.canBeRememberedAsSelectedToolGUI = false;
            return tray;
        }

        private static ToolGUIPhoto BuildCameraButton(Transform parent, Vector3 at)
        {
            var o = SceneObject.Create("Tray camera", parent);
            o.transform.localPosition = at;
            Part("Holder", ToolTrays.HolderMesh, Lit(new Color(0.8f, 0.88f, 0.98f), "Camera holder"), Vector3.Zero, o.transform);
            var button = SceneObject.Create("Button", o.transform).transform;
            // The rig squashes this transform and the camera model hangs 0.16 above it, so at full
            // press, height scale 0.8, the model's centre sinks to 0.128 while the holder outside
            // it keeps its shape.
            button.localPosition = new Vector3(0f, 0.05f, 0f);
            var cam = SceneObject.Create("Camera model", button).transform;
            cam.localPosition = new Vector3(0f, 0.16f, 0f);
            cam.localRotation = Quat.Euler(-15f, 0f, 0f);
            var box = Primitives.Box(Vector3.One);
            Part("Body", box, Lit(Coral, "Camera body"), Vector3.Zero, cam, new Vector3(0.36f, 0.24f, 0.16f));
            Part("Top", box, Lit(Cream, "Camera top"), new Vector3(-0.07f, 0.14f, 0.01f), cam, new Vector3(0.12f, 0.05f, 0.1f));
            Part("ShutterKey", Primitives.Sphere(0.5f, 12, 6), Lit(Sun, "Camera key"), new Vector3(0.11f, 0.13f, 0f), cam, new Vector3(0.06f, 0.04f, 0.06f));
            Part("LensRing", Primitives.Sphere(0.5f, 24, 12), Lit(Cream, "Camera lens ring"), new Vector3(0f, -0.01f, -0.08f), cam, new Vector3(0.17f, 0.17f, 0.06f));
            Part("Lens", Primitives.Sphere(0.5f, 24, 12), Lit(Ink, "Camera lens"), new Vector3(0f, -0.01f, -0.1f), cam, new Vector3(0.12f, 0.12f, 0.05f));
            Part("Shine", Primitives.Disc(0.02f, 10), Unlit(Color.white, "Camera shine"), new Vector3(0.025f, 0.02f, -0.128f), cam);
            Part("Flash", box, Unlit(new Color(1f, 1f, 0.9f), "Camera flash"), new Vector3(0.11f, 0.065f, -0.082f), cam, new Vector3(0.07f, 0.04f, 0.005f));
            var collider = o.AddComponent<BoxCollider>();
            collider.center = new Vector3(0f, 0.22f, 0f);
            collider.size = new Vector3(0.56f, 0.5f, 0.4f);
            // The rig has to be on the same object as the Animation, because RigClip binds its
            // curves with an empty path.
            var rig = o.AddComponent<PhotoButtonRig>();
            rig.button = button;
            var anim = o.AddComponent<Animation>();
            anim.AddClip(RigClip(ToolGUIPhoto.OnTouchInState, WrapMode.ClampForever, 0.12f, Key(nameof(PhotoButtonRig.press), 0f, 0f, 0.12f, 1f)), ToolGUIPhoto.OnTouchInState);
            anim.AddClip(RigClip(ToolGUIPhoto.OnTouchOutState, WrapMode.ClampForever, 0.15f, Key(nameof(PhotoButtonRig.press), 0f, 1f, 0.15f, 0f)), ToolGUIPhoto.OnTouchOutState);
            // The flash peaks at 0.05 s and is gone at 0.4 s, which covers both events at 0.12 and
            // 0.2 s, and the polaroid starts to move only at 0.3 s. It overshoots to 1.04 at 1.05
            // s and rests at 1 when the clip ends. Shift one of these times and the others have to
            // be checked.
            anim.AddClip(RigClip(ToolGUIPhoto.CaptureState, WrapMode.ClampForever, CaptureSeconds,
                Key(nameof(PhotoButtonRig.press), 0f, 1f, 0.2f, 0f),
                Key(nameof(PhotoButtonRig.flash), 0f, 0f, 0.05f, 1f, 0.4f, 0f),
                Key(nameof(PhotoButtonRig.polaroid), 0f, 0f, 0.3f, 0f, 1.05f, 1.04f, CaptureSeconds, 1f)), ToolGUIPhoto.CaptureState);
            // Takes over at polaroid 1, where the capture clip stops, and flies it on to 2, where
            // the rig switches the card off. Press is held at 0 so the button stays up.
            anim.AddClip(RigClip(ToolGUIPhoto.PutAwayState, WrapMode.ClampForever, PutAwaySeconds,
                Key(nameof(PhotoButtonRig.polaroid), 0f, 1f, PutAwaySeconds, 2f), Key(nameof(PhotoButtonRig.press), 0f, 0f, PutAwaySeconds, 0f)), ToolGUIPhoto.PutAwayState);
            var tray = o.AddComponent<ToolGUIPhoto>();
            tray.tool = ToolType.Photo;
            tray.collider = collider;
            tray.canBeRememberedAsSelectedToolGUI = false;
            tray._animator = anim;
            tray.captureEventTime = CaptureEventTime;
            tray.triggerCameraEventTime = TriggerEventTime;
            tray.readyForPutAwayEventTime = CaptureSeconds;
            tray._watermarkTexture = Watermark();
            return tray;
        }

        /// <summary>
        /// Pairs a member name with alternating times and values: 0, 0, 0.12, 1 means 0 at the
        /// start and 1 at 0.12 s.
        /// </summary>
        private static (string member, float[] tv) Key(string member, params float[] tv) => (member, tv);

        private static AnimationClip RigClip(string name, WrapMode wrap, float length, params (string member, float[] tv)[] curves)
        {
            var c = new AnimationClip(name) { wrapMode = wrap };
            // The curves are bound by name to the rig's properties, so the setters do the moving.
            // The clip receives nothing but its curves and wrap mode, so the last key has to stand
            // at the intended end, as the one at CaptureSeconds does.
            foreach (var (member, tv) in curves) c.SetCurve("", typeof(PhotoButtonRig), member, Curve.Smooth(tv));
            _ = length;
            return c;
        }

        private static AnimationClip ScaleClip(string name, string path, float from, float to, float seconds)
        {
            var c = new AnimationClip(name) { wrapMode = WrapMode.ClampForever };
            var s = Curve.Smooth(0f, from, seconds, to);
            c.SetCurve(path, AnimProperty.LocalScaleX, s);
            c.SetCurve(path, AnimProperty.LocalScaleY, s);
            c.SetCurve(path, AnimProperty.LocalScaleZ, s);
            return c;
        }

        private static AnimationClip PageFlip()
        {
            var c = new AnimationClip(ToolGUIPhotoBackgroundSelector.animationChangeBackground) { wrapMode = WrapMode.Once };
            // The page keeps turning one way: −12° to −190°, the same angle as 170°, then on to
            // 150° at 0.26 s and down to −12° again, 178 + 20 + 162 = 360° in all. The short step
            // from 0.25 to 0.26 s changes the numbers over while the page is on the far side.
            c.SetCurve("CalendarBody/Page", AnimProperty.LocalEulerX, Curve.Smooth(0f, -12f, 0.25f, -190f, 0.26f, 150f, 0.5f, -12f));
            var s = Curve.Smooth(0f, 1.12f, 0.25f, 1.05f, 0.5f, 1f);
            c.SetCurve("CalendarBody", AnimProperty.LocalScaleX, s);
            c.SetCurve("CalendarBody", AnimProperty.LocalScaleY, s);
            c.SetCurve("CalendarBody", AnimProperty.LocalScaleZ, s);
            return c;
        }

        private static AnimationClip MachineShake()
        {
            var c = new AnimationClip(ToolGUIPhotoBackgroundSelector.animationChangeBackground) { wrapMode = WrapMode.Once };
            // The swings die away, 4, −4, 3, −2, 0 degrees, and the machine ends in its resting
            // pose; the roller's 720° is two full turns.
            c.SetCurve("MachineBody", AnimProperty.LocalEulerZ, Curve.Smooth(0f, 0f, 0.1f, 4f, 0.2f, -4f, 0.3f, 3f, 0.4f, -2f, 0.55f, 0f));
            c.SetCurve("MachineBody", AnimProperty.LocalScaleY, Curve.Smooth(0f, 1f, 0.12f, 0.92f, 0.3f, 1.06f, 0.55f, 1f));
            c.SetCurve("MachineBody/Roller", AnimProperty.LocalEulerX, Curve.Linear(0f, 0f, 0.55f, 720f));
            return c;
        }

        /// <summary>
        /// A backdrop frame template under <paramref name="parent"/>: a quad of the given size that rolls down from its
        /// top edge as it enters ("frameEnter") and slides down and shrinks as it leaves ("frameLeave").
        /// </summary>
        private static BackgroundMeshInfo BackdropFrame(Transform parent, Vector2 size, bool lit, int layer)
        {
            var o = SceneObject.Create("Backdrop frame", parent);
            var roll = SceneObject.Create("Roll", o.transform).transform;
            // The roll sits on the top edge and the picture hangs half its height below, so
            // scaling the roll in y unrolls the picture from the top. For a height of 3.9 the roll
            // is at 1.95 and the picture 1.95 under it, centred on the frame.
            roll.localPosition = new Vector3(0f, size.Y * 0.5f, 0f);
            var m = lit ? new Material("Lit") { name = "Backdrop", color = Color.white, cull = CullMode.Off } : Unlit(Color.white, "Backdrop");
            // The picture starts without a mesh; its renderer goes into the frame's info below, to
            // be given a backdrop. Backdrops are one unit square, so this scale is the picture's
            // size.
            var r = Part("Picture", null, m, new Vector3(0f, -size.Y * 0.5f, 0f), roll, new Vector3(size.X, size.Y, 1f));
            // The layer is set on each of the three objects separately; a negative one leaves them
            // as created.
            if (layer >= 0) { o.layer = layer; roll.sceneObject.layer = layer; r.sceneObject.layer = layer; }
            var anim = o.AddComponent<Animation>();
            var enter = new AnimationClip(BackgroundMeshInfo.FrameEnter) { wrapMode = WrapMode.ClampForever };
            enter.SetCurve("Roll", AnimProperty.LocalScaleY, Curve.Smooth(0f, 0.02f, 0.4f, 1.04f, 0.55f, 1f));
            // An entering frame is held 0.004 nearer the viewer than a leaving one, which stays at
            // 0, so the new backdrop covers the old while both are shown.
            enter.SetCurve("Roll", AnimProperty.LocalPositionZ, Curve.Constant(0f, 0.55f, -0.004f));
            var leave = new AnimationClip(BackgroundMeshInfo.FrameLeave) { wrapMode = WrapMode.Once };
            // Leaving rolls the picture back up to its top edge in 0.4 s; only the height scale
            // and the depth are animated.
            leave.SetCurve("Roll", AnimProperty.LocalScaleY, Curve.Smooth(0f, 1f, 0.4f, 0.02f));
            leave.SetCurve("Roll", AnimProperty.LocalPositionZ, Curve.Constant(0f, 0.4f, 0f));
            anim.AddClip(enter, BackgroundMeshInfo.FrameEnter);
            anim.AddClip(leave, BackgroundMeshInfo.FrameLeave);
            var info = o.AddComponent<BackgroundMeshInfo>();
            info.backgroundMeshFilter = r;
            info.animation = anim;
            return info;
        }

        // ---- the scene around the station ----

        /// <summary>
        /// Gives the photo station what lies outside its trays: the capture camera, the backdrop behind the customer,
        /// the one only the capture camera sees, the big polaroid and the flash in front of <paramref name="gui"/>.
        /// </summary>
        public static void Dress(Station station, Camera main, Camera gui)
        {
            // Without a station there is nothing to attach to. A missing tray or GUI camera
            // further down skips only the parts that need it, because the capture camera and the
            // backdrops are built before the later returns.
            if (station == null) { Log.Warning("PhotoStationContent: no photo station to dress."); return; }
            var photo = station.sceneObject.GetComponentInChildren<ToolGUIPhoto>(true);
            var selector = station.sceneObject.GetComponentInChildren<ToolGUIPhotoBackgroundSelector>(true);
            int backdropLayer = LayerMask.DefineLayer(BackdropLayerName);
            int frameLayer = LayerMask.DefineLayer(FrameLayerName);
            var root = station.transform;

            // the capture camera: drawn only when a picture is taken; it sees the world but not the GUI or the trays
            var camObject = SceneObject.Create("Capture camera", root);
            camObject.transform.localPosition = CaptureCameraPosition;
            camObject.transform.LookAt(root.TransformPoint(CaptureCameraTarget));
            var capture = camObject.AddComponent<Camera>();
            capture.renderEveryFrame = false;
            capture.fieldOfView = CaptureFieldOfView;
            capture.nearClipPlane = 0.1f;
            capture.farClipPlane = 40f;
            capture.backgroundColor = new Color(0.85f, 0.9f, 0.97f);
            int trayLayer = LayerMask.DefineLayer(ToolGUI.LayerName);
            // Everything except the GUI, the trays and the frame on the paper. Negative layers
            // must be tested for because C# uses only the low five bits of the shift count: 1 <<
            // −1 would knock out layer 31.
            capture.cullingMask = ~((1 << SceneKit.GuiLayer) | (trayLayer >= 0 ? 1 << trayLayer : 0) | (frameLayer >= 0 ? 1 << frameLayer : 0));
            // The other half of the split: the main camera loses the photo backdrop, while the
            // capture camera keeps it because its mask does not exclude that layer.
            if (main != null && backdropLayer >= 0) main.cullingMask &= ~(1 << backdropLayer);

            if (selector != null)
            {
                // the frame on the station's paper, seen by the salon and the picture
                var poolObject = SceneObject.Create("Backdrop frames", root);
                // This frame is on the layer the capture camera leaves out. It stands at z 1.68,
                // 0.01 in front of the picture's own backdrop at 1.69.
                poolObject.transform.localPosition = FrameCentre + new Vector3(0f, 0f, -0.02f);
                var pool = poolObject.AddComponent<BackgroundMeshPool>();
                pool.backgroundMeshInfo = BackdropFrame(poolObject.transform, FrameSize, false, frameLayer);
                selector.background = pool;
                // behind it, larger than the capture camera's view, the backdrop only the picture shows
                var behind = Part("Backdrop on photo", null, Unlit(Color.white, "Backdrop on photo"), FrameCentre + new Vector3(0f, -0.2f, -0.01f), root, new Vector3(5.6f, 5.6f, 1f));
                if (backdropLayer >= 0) behind.sceneObject.layer = backdropLayer;
                selector._backgroundOnPhotoMesh = behind;
            }

            if (photo == null) { Log.Warning("PhotoStationContent: the photo station has no camera button."); return; }
            photo._captureCamera = capture;
            if (gui == null) { Log.Warning("PhotoStationContent: no GUI camera; the big polaroid is not shown."); return; }
            // the big polaroid in front of the GUI camera: a white card with the picture and a caption strip
            var polaroid = SceneObject.Create("Big polaroid", gui.transform);
            polaroid.layer = SceneKit.GuiLayer;
            // The card runs from −0.72 to 0.58 in height and the picture from −0.46 to 0.5, which
            // leaves 0.08 above, 0.06 at the sides and 0.26 below as the caption strip.
            var card = SceneKit.AddGuiMesh("Card", Primitives.Quad(1.08f, 1.3f), new Color(0.99f, 0.98f, 0.95f, 1f), new Vector3(0f, -0.07f, 0f), polaroid.transform, 500);
            var shade = SceneKit.AddGuiMesh("Shadow", Primitives.Quad(1.12f, 1.34f), new Color(0.2f, 0.1f, 0.15f, 0.3f), new Vector3(0.035f, -0.11f, 0.01f), polaroid.transform, 499);
            _ = card; _ = shade;
            var photoMaterial = new Material("Unlit") { name = "Big polaroid photo", color = Color.white, cull = CullMode.Off, depthWrite = false, renderQueue = 3501 };
            var picture = SceneKit.AddMesh("Picture", Primitives.Quad(0.96f, 0.96f), photoMaterial, new Vector3(0f, 0.02f, -0.005f), polaroid.transform);
            picture.sceneObject.layer = SceneKit.GuiLayer;
            // Stays hidden until the rig's polaroid value passes 0.001; from then on the rig
            // switches it on and off.
            polaroid.SetActive(false);
            // Starts with alpha 0 and ignores depth. Its queue number 3600 is above the photo's
            // 3501, so the flash is drawn over the polaroid.
            var flashMaterial = new Material("Unlit") { name = "Flash", color = new Color(1f, 1f, 1f, 0f), blendMode = BlendMode.Alpha, cull = CullMode.Off, depthTest = false, depthWrite = false, renderQueue = 3600 };
            var flash = SceneKit.AddMesh("Flash", Primitives.Quad(12f, 3f), flashMaterial, new Vector3(0f, 0f, 1f), gui.transform);
            flash.sceneObject.layer = SceneKit.GuiLayer;
            var rig = photo.sceneObject.GetComponent<PhotoButtonRig>();
            // From here on the clips reach the polaroid and the flash; without these two the rig's
            // setters only store their values.
            if (rig != null) { rig.polaroidRoot = polaroid.transform; rig.flashMaterial = flashMaterial; }
            photo._photoMaterial = photoMaterial;
            photo._previewCamera = gui;
        }

        // ---- the watermark ----

        private static readonly Lazy<Texture2D> _watermark = new Lazy<Texture2D>(MakeWatermark);

        /// <summary>The logo stamped into every picture: the game's name on a soft white badge, 236 × 132 pixels.</summary>
        public static Texture2D Watermark() => _watermark.Value;

        private static Texture2D MakeWatermark()
        {
            const int w = 236, h = 132;
            var logo = Vandra.Content.Intro.IntroArt.Logo();
            var px = new Color32[w * h];
            const float r = 26f, pad = 10f;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // the badge: a rounded rectangle, white, a little see-through, with a soft edge
                    float dx = MathF.Max(MathF.Abs(x + 0.5f - w * 0.5f) - (w * 0.5f - r), 0f);
                    // dx and dy measure how far the pixel's centre lies beyond the straight part
                    // of the badge, which reaches 92 pixels across and 40 down from the middle;
                    // nearer in they are 0.
                    float dy = MathF.Max(MathF.Abs(y + 0.5f - h * 0.5f) - (h * 0.5f - r), 0f);
                    // The signed distance to the rounded edge, in pixels. The middle of the left
                    // edge gives 25.5 − 26 = −0.5 and the full 0.72; the corner pixel gives
                    // √(25.5² + 25.5²) − 26, about 10, and nothing. The fade is one pixel wide.
                    float d = MathF.Sqrt(dx * dx + dy * dy) - r;
                    float badge = Mathx.Clamp01(0.5f - d) * 0.72f;
                    // the logo, box-sampled from the big one into the badge's inner rectangle
                    float u0 = (x - pad) / (w - 2 * pad), u1 = (x + 1 - pad) / (w - 2 * pad);
                    float v0 = (y - pad) / (h - 2 * pad), v1 = (y + 1 - pad) / (h - 2 * pad);
                    Vector4 lc = Vector4.Zero;
                    if (u1 > 0f && u0 < 1f && v1 > 0f && v0 < 1f) lc = Box(logo, u0, v0, u1, v1);
                    float la = lc.W;
                    // Lays the logo over the badge. With logo alpha 0.5 on the full badge, a = 0.5
                    // + 0.72 × 0.5 = 0.86. The colour is divided by a so that it is stored
                    // unmultiplied; where a is 0, white avoids a division by zero.
                    float a = la + badge * (1f - la);
                    Vector3 c = a > 0f ? (new Vector3(lc.X, lc.Y, lc.Z) * la + Vector3.One * badge * (1f - la)) / a : Vector3.One;
                    px[y * w + x] = new Color32((byte)(c.X * 255f), (byte)(c.Y * 255f), (byte)(c.Z * 255f), (byte)(Mathx.Clamp01(a) * 255f));
                }
            return new Texture2D(w, h, px) { name = "Watermark", keepAcrossLoads = true };
        }

        /// <summary>The average of the texture over a uv rectangle (premultiplied colour, alpha in w).</summary>
        private static Vector4 Box(Texture2D t, float u0, float v0, float u1, float v1)
        {
            // At least one texel is covered in each direction: x0 stops at width − 1, so x0 + 1
            // still fits as a lower bound. On a width of 1000, u from 0.1 to 0.1046 covers columns
            // 100 to 104.
            int x0 = Math.Clamp((int)(u0 * t.width), 0, t.width - 1), x1 = Math.Clamp((int)MathF.Ceiling(u1 * t.width), x0 + 1, t.width);
            int y0 = Math.Clamp((int)(v0 * t.height), 0, t.height - 1), y1 = Math.Clamp((int)MathF.Ceiling(v1 * t.height), y0 + 1, t.height);
            Vector4 sum = Vector4.Zero;
            var p = t.Pixels;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var c = p[y * t.width + x];
                    float a = c.a / 255f;
                    sum += new Vector4(c.r / 255f * a, c.g / 255f * a, c.b / 255f * a, a);
                }
            sum /= (x1 - x0) * (y1 - y0);
            // Colours were summed weighted by alpha, so clear texels do not tint the average.
            // Dividing by the mean alpha gives back plain colour, which the caller multiplies
            // itself: one opaque red and one clear texel give (1, 0, 0, 0.5).
            return sum.W > 0f ? new Vector4(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W) : Vector4.Zero;
        }

        // ---- the backdrops ----

        private static readonly Lazy<Mesh[]> _backdrops = new Lazy<Mesh[]>(MakeBackdrops);

        /// <summary>The photo backdrops (one unit square each, coloured by vertex): sky, sunset stripes, polka dots, starry night, candy hearts.</summary>
        public static Mesh[] Backdrops() => _backdrops.Value;

        /// <summary>
        /// Collects one backdrop in the square from −0.5 to 0.5. Depth does the work of sorting:
        /// finished layers move _z towards the viewer, so what is added later lies in front.
        /// </summary>
        private sealed class Builder
        {
            public readonly List<Vector3> v = new List<Vector3>();
            public readonly List<Color32> c = new List<Color32>();
            public readonly List<Vector2> uv = new List<Vector2>();
            public readonly List<int> t = new List<int>();
            /// <summary>
            /// Depth of the next piece, falling from 0. Quad leaves it alone, while Gradient takes
            /// off 0.002 and Shape 0.0005.
            /// </summary>
            private float _z;

            public void Gradient(Color bottom, Color top, int bands = 8)
            {
                for (int i = 0; i < bands; i++)
                {
                    float y0 = -0.5f + i / (float)bands, y1 = -0.5f + (i + 1) / (float)bands;
                    // Neighbouring bands compute the same colour at the edge they share, so no
                    // seam shows. With 8 bands the first spans −0.5 to −0.375.
                    Quad(-0.5f, y0, 0.5f, y1, Color.Lerp(bottom, top, i / (float)bands), Color.Lerp(bottom, top, (i + 1) / (float)bands));
                }
                _z -= 0.002f;
            }

            public void Quad(float x0, float y0, float x1, float y1, Color bottom, Color top)
            {
                int b = v.Count;
                v.Add(new Vector3(x0, y0, _z)); v.Add(new Vector3(x1, y0, _z)); v.Add(new Vector3(x1, y1, _z)); v.Add(new Vector3(x0, y1, _z));
                c.Add(bottom); c.Add(bottom); c.Add(top); c.Add(top);
                uv.Add(new Vector2(x0 + 0.5f, y0 + 0.5f)); uv.Add(new Vector2(x1 + 0.5f, y0 + 0.5f)); uv.Add(new Vector2(x1 + 0.5f, y1 + 0.5f)); uv.Add(new Vector2(x0 + 0.5f, y1 + 0.5f));
                // The corners are stored lower left, lower right, upper right, upper left. Taking
                // them as 0, 3, 2 and 0, 2, 1 turns (b − a) × (c − a) towards −z, the viewer's
                // side.
                t.Add(b); t.Add(b + 3); t.Add(b + 2); t.Add(b); t.Add(b + 2); t.Add(b + 1);
            }

            /// <summary>A star (points &gt; 2), a disc (points 0) or a heart (points −1), clipped to the square by the frame.</summary>
            public void Shape(float x, float y, float r, Color col, int points = 0, float turn = 0f)
            {
                int center = v.Count;
                v.Add(new Vector3(x, y, _z)); c.Add(col); uv.Add(new Vector2(x + 0.5f, y + 0.5f));
                // A star alternates between tips and notches, so 5 points need 10 rim steps; discs
                // and hearts get 28. The loop below adds the first rim point again at the end, so
                // the fan needs no wrap-around.
                int n = points > 2 ? points * 2 : 28;
                for (int i = 0; i <= n; i++)
                {
                    float a = turn + i * 2f * MathF.PI / n;
                    float rr = points > 2 ? (i % 2 == 0 ? r : r * 0.45f) : r;
                    float px = MathF.Sin(a) * rr, py = MathF.Cos(a) * rr;
                    if (points == -1)
                    {
                        // a heart: the classic curve, scaled into r
                        float s = i * 2f * MathF.PI / n;
                        // At s = 0 the notch lies 0.3 r above the middle, at s = π the tip lies
                        // 1.02 r below it, and the half width is 0.96 r. The turn argument has no
                        // effect on a heart.
                        px = r * 0.06f * 16f * MathF.Pow(MathF.Sin(s), 3);
                        py = r * 0.06f * (13f * MathF.Cos(s) - 5f * MathF.Cos(2 * s) - 2f * MathF.Cos(3 * s) - MathF.Cos(4 * s));
                    }
                    // Rim points outside the square are pulled to its border: at x 0.48 with r
                    // 0.1, 0.58 becomes 0.5, so the shape ends flat there.
                    v.Add(new Vector3(Math.Clamp(x + px, -0.5f, 0.5f), Math.Clamp(y + py, -0.5f, 0.5f), _z));
                    c.Add(col); uv.Add(new Vector2(x + px + 0.5f, y + py + 0.5f));
                }
                for (int i = 0; i < n; i++) { t.Add(center); t.Add(center + 1 + i); t.Add(center + 2 + i); }
                _z -= 0.0005f;
            }

            public Mesh Done(string name)
            {
                var m = new Mesh { name = name };
                m.vertices = v.ToArray();
                m.colors32 = c.ToArray();
                m.uv = uv.ToArray();
                var normals = new Vector3[v.Count];
                Array.Fill(normals, -Vec.Forward);
                m.normals = normals;
                m.triangles = t.ToArray();
                m.RecalculateBounds();
                return m;
            }
        }

        private static Mesh[] MakeBackdrops()
        {
            var list = new List<Mesh>();
            // The fixed seed gives the same stars and hearts on each run. Numbers are drawn in
            // sequence, 4 per star and then 3 per heart, so changing the star count also moves the
            // hearts.
            var rng = new Random(20141);
            float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

            // a summer sky with clouds
            var sky = new Builder();
            sky.Gradient(new Color(0.75f, 0.9f, 1f), new Color(0.3f, 0.6f, 0.95f));
            foreach (var (x, y, s) in new[] { (-0.3f, 0.28f, 1f), (0.25f, 0.05f, 0.8f), (-0.1f, -0.25f, 0.9f), (0.32f, 0.36f, 0.6f) })
            {
                // Each cloud is four overlapping white discs sized by s; with s = 1 at x −0.3 it
                // spans −0.37 to −0.065.
                sky.Shape(x, y, 0.07f * s, Color.white); sky.Shape(x + 0.08f * s, y + 0.03f * s, 0.09f * s, Color.white);
                sky.Shape(x + 0.17f * s, y, 0.065f * s, Color.white); sky.Shape(x + 0.08f * s, y - 0.03f * s, 0.07f * s, Color.white);
            }
            sky.Shape(-0.36f, -0.38f, 0.1f, new Color(1f, 0.86f, 0.3f));
            list.Add(sky.Done("Backdrop sky"));

            // sunset stripes
            var stripes = new Builder();
            var bands = new[] { new Color(0.98f, 0.55f, 0.35f), new Color(1f, 0.72f, 0.4f), new Color(1f, 0.86f, 0.5f), new Color(0.98f, 0.6f, 0.62f), new Color(0.78f, 0.5f, 0.75f), new Color(0.5f, 0.42f, 0.75f) };
            for (int i = 0; i < bands.Length; i++)
            {
                float y0 = -0.5f + i / (float)bands.Length, y1 = -0.5f + (i + 1) / (float)bands.Length;
                stripes.Quad(-0.5f, y0, 0.5f, y1, bands[i], bands[i]);
            }
            // Quad does not move the depth but Gradient does, so this call is what brings the sun
            // 0.002 in front of the stripes.
            stripes.Gradient(new Color(1f, 1f, 1f, 0f), new Color(1f, 1f, 1f, 0f), 1);
            stripes.Shape(0f, -0.12f, 0.2f, new Color(1f, 0.95f, 0.6f));
            list.Add(stripes.Done("Backdrop stripes"));

            // polka dots on pink
            var dots = new Builder();
            dots.Gradient(new Color(1f, 0.7f, 0.8f), new Color(1f, 0.8f, 0.88f), 1);
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 7; col++)
                {
                    // Odd rows shift by 0.075, half the spacing, which staggers the dots; rows 0,
                    // 3 and 6 are pure white.
                    float x = -0.45f + col * 0.15f + (row % 2) * 0.075f, y = -0.45f + row * 0.15f;
                    dots.Shape(x, y, 0.035f, row % 3 == 0 ? Color.white : new Color(1f, 0.95f, 0.97f));
                }
            list.Add(dots.Done("Backdrop dots"));

            // a starry night with a moon
            var night = new Builder();
            night.Gradient(new Color(0.25f, 0.18f, 0.45f), new Color(0.05f, 0.07f, 0.22f));
            for (int i = 0; i < 26; i++) night.Shape(R(-0.48f, 0.48f), R(-0.45f, 0.48f), R(0.012f, 0.035f), new Color(1f, 0.93f, 0.55f), 5, R(0f, 1f));
            night.Shape(0.28f, 0.3f, 0.11f, new Color(1f, 0.97f, 0.85f));
            // A disc close to the sky's colour, offset by 0.05 and 0.04, covers part of the moon
            // and leaves a crescent. It has to come after the moon to lie in front of it.
            night.Shape(0.33f, 0.34f, 0.1f, new Color(0.07f, 0.08f, 0.24f));
            list.Add(night.Done("Backdrop night"));

            // candy hearts on mint
            var hearts = new Builder();
            hearts.Gradient(new Color(0.7f, 0.95f, 0.86f), new Color(0.86f, 1f, 0.93f));
            var hc = new[] { new Color(0.95f, 0.4f, 0.55f), new Color(1f, 0.6f, 0.4f), new Color(0.75f, 0.5f, 0.95f), new Color(1f, 0.8f, 0.3f) };
            for (int i = 0; i < 14; i++) hearts.Shape(R(-0.42f, 0.42f), R(-0.42f, 0.42f), R(0.05f, 0.09f), hc[i % hc.Length], -1);
            list.Add(hearts.Done("Backdrop hearts"));
            // The order of the list is the order in which the switch's tray receives the
            // backdrops.
            return list.ToArray();
        }
    }
}
