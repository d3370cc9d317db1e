/*
 * Puts a small pile of cards on the start screen and swaps their cover pictures for photos drawn
 * from the cards on the table. Build assembles the pile and keeps the photo materials in an array,
 * and Tick then moves it according to the camera's MoveTime. The photo component works on
 * materials too: Setup makes one disabled camera per pair of place and target, and LateTick waits,
 * enables the cameras for one frame, then hands their textures to the targets. Places and targets
 * are paired by index, so both arrays must be filled, in matching order, before Setup runs.
 */
using System;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Menu
{
    /// <summary>
    /// The stack of polaroids on the start screen (a second start button): three cards fanned in the lower right,
    /// showing photos of the customers. It slides away as the camera leaves the start screen.
    /// </summary>
    public sealed class PolaroidStack : MasterBehaviour
    {
        public BoxCollider collider;
        public Material[] photos = Array.Empty<Material>();
        public Transform slide;
        public Vector3 _restLocal;

        public static PolaroidStack Build(Camera gui, PolaroidPicture[] places)
        {
            _ = places;
            var o = MenuScene.AnchoredGuiObject("PolaroidStack", gui, 2, 0, new Vector2(-0.95f, 0.82f), false);
            var slide = SceneObject.Create("Slide", o.transform);
            slide.layer = SceneKit.GuiLayer;
            // The length of this array sets the number of cards; the positions below need an entry
            // for each angle.
            float[] angles = { -14f, 5f, 18f };
            Vector3[] at = { new Vector3(-0.2f, -0.04f, 0.02f), new Vector3(0.02f, 0.03f, 0.01f), new Vector3(0.22f, -0.02f, 0f) };
            var photos = new Material[angles.Length];
            var frameMesh = Primitives.Quad(0.52f, 0.63f);
            var photoMesh = Primitives.Quad(0.44f, 0.44f);
            var shadowMesh = Primitives.Quad(0.6f, 0.7f);
            // One shadow material and one set of meshes serve all three cards, so changing any of
            // them later changes every card.
            var shadowMaterial = new Material("Unlit") { name = "StackShadow", blendMode = BlendMode.Alpha, cull = CullMode.Off, depthWrite = false, renderQueue = 3000 };
            shadowMaterial.mainTexture = MenuArt.ShadowTexture();
            for (int i = 0; i < angles.Length; i++)
            {
                var card = SceneObject.Create("StackCard" + i, slide.transform);
                card.layer = SceneKit.GuiLayer;
                card.transform.localPosition = at[i];
                card.transform.localRotation = Quat.AngleAxis(angles[i], Vec.Forward);
                var sh = SceneKit.AddMesh("Shadow", shadowMesh, shadowMaterial, new Vector3(0.03f, -0.04f, 0.005f), card.transform);
                sh.sceneObject.layer = SceneKit.GuiLayer;
                // The last argument rises by three per card: frame and photo get 2 and 3, then 5
                // and 6, then 8 and 9, so a photo stays one above its own frame and below the next
                // card's frame.
                MenuScene.AddGuiPart("Frame", frameMesh, MenuArt.C(253, 251, 246), Vector3.Zero, card.transform, false, 2 + 3 * i);
                var photo = MenuScene.AddGuiPart("Photo", photoMesh, Color.white, new Vector3(0f, 0.07f, -0.002f), card.transform, false, 3 + 3 * i);
                photo.sharedMaterial.blendMode = BlendMode.Opaque;
                photo.sharedMaterial.mainTexture = MenuArt.CoverTexture();
                // Keeps the material the photo is drawn with, so setting its mainTexture later
                // replaces the cover without touching the card.
                photos[i] = photo.sharedMaterial;
            }
            var box = o.AddComponent<BoxCollider>();
            box.size = new Vector3(1.0f, 0.85f, 0.4f);
            var stack = o.AddComponent<PolaroidStack>();
            stack.collider = box;
            stack.photos = photos;
            stack.slide = slide.transform;
            return stack;
        }

        /// <summary>
        /// Tick adds its offset to this stored position, not to the current one, so the slide never
        /// accumulates and returns exactly when MoveTime falls back to zero.
        /// </summary>
        public override void Setup() => _restLocal = slide != null ? slide.localPosition : Vector3.Zero;

        public override void Tick()
        {
            var move = MainMenuManager.Instance?.cameraMovement;
            if (slide == null || move == null) return;
            // The slide is complete at MoveTime 0.625. Halfway, at t = 0.5, the offset is 0.2
            // right and 0.4 down; at t = 1 it is 0.4 and 1.6, because the drop grows with the
            // square of t.
            float t = Mathx.Clamp01(move.MoveTime * 1.6f);
            slide.localPosition = _restLocal + new Vector3(0.4f * t, -1.6f * t * t, 0f);
            // The box sits on the root, which does not move with the slide, so it must be switched
            // off or the empty spot would still react. The limit is reached at MoveTime 0.03125.
            if (collider != null) collider.enabled = t < 0.05f;
        }
    }

    /// <summary>
    /// Takes the customers' photos for the polaroid stack: a small camera in front of each of the first table cards
    /// draws the card's photo area (backdrop and character) into a texture once, a few frames after the menu started,
    /// when the characters stand in their first pose.
    /// </summary>
    public sealed class PolaroidPhotos : MasterBehaviour
    {
        public PolaroidPicture[] places = Array.Empty<PolaroidPicture>();
        public Material[] targets = Array.Empty<Material>();
        public int captureAfterFrames = 4;
        public int textureSize = 192;

        private Camera[] _cameras = Array.Empty<Camera>();
        private int _frames;
        private bool _capturing, _done;

        public override void Setup()
        {
            // The shorter array decides, so every camera index is also valid in targets; five
            // places and three targets give three cameras.
            int n = Math.Min(places.Length, targets.Length);
            _cameras = new Camera[n];
            for (int i = 0; i < n; i++)
            {
                var holder = places[i]?.parentTransform;
                // The slot stays null to keep the indexes aligned, and the matching target keeps
                // the texture it has.
                if (holder == null) continue;
                var o = SceneObject.Create("PhotoCamera" + i, holder);
                o.transform.localPosition = new Vector3(0f, MenuScene.PhotoCentreY, -1.5f);
                var cam = o.AddComponent<Camera>();
                cam.orthographic = true;
                cam.orthographicSize = MenuScene.PhotoSize * 0.5f;
                cam.nearClipPlane = 0.5f;
                cam.farClipPlane = 2.5f;
                // Every layer except the GUI layer is drawn.
                cam.cullingMask = ~(1 << SceneKit.GuiLayer);
                cam.backgroundColor = Color.white;
                cam.depth = -10f;
                cam.targetTexture = new RenderTexture(textureSize, textureSize) { name = "Photo" + i };
                cam.enabled = false;
                _cameras[i] = cam;
            }
        }

        /// <summary>
        /// With the default of 4, the first three calls only count, the fourth enables the cameras
        /// and the fifth collects the pictures. A value of 1 or less starts on the first call.
        /// </summary>
        public override void LateTick()
        {
            if (_done) return;
            _frames++;
            if (_capturing)
            {
                // drawn in the frame that just ended: the photos go onto the stack and the cameras rest
                for (int i = 0; i < _cameras.Length; i++)
                {
                    var cam = _cameras[i];
                    if (cam == null) continue;
                    cam.enabled = false;
                    // The texture is handed over without a copy, so it has to outlive the camera's
                    // work for as long as the material shows it.
                    targets[i].mainTexture = cam.targetTexture;
                }
                _capturing = false;
                _done = true;
                return;
            }
            if (_frames < captureAfterFrames) return;
            for (int i = 0; i < _cameras.Length; i++) if (_cameras[i] != null) _cameras[i].enabled = true;
            _capturing = true;
        }
    }
}
