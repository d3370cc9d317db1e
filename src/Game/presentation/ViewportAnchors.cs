using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>Shared checks of the viewport anchors.</summary>
    internal static class AnchorPoints
    {
        /// <summary>The viewport coordinate (0, 0.5 or 1) of an anchor index 0, 1 or 2; a bad index warns once and is clamped.</summary>
        public static float Viewport(int index, ref bool warned, Component owner, string axis)
        {
            if (index < 0 || index > 2)
            {
                if (!warned) Log.Warning($"{owner}: {axis} must be 0, 1 or 2, not {index}; using {Math.Clamp(index, 0, 2)}.");
                warned = true;
                index = Math.Clamp(index, 0, 2);
            }
            return index * 0.5f;
        }
    }

    /// <summary>
    /// Pins a GUI object to a corner, edge or the centre of a camera's view: its x and y become the anchor point's
    /// at the object's own depth plus <see cref="Anchor"/>. It lays itself out when created and again whenever the
    /// screen changes size.
    /// </summary>
    public class ViewportAnchor : Behaviour
    {
        /// <summary>Offset from the anchor point in world units.</summary>
        public Vector2 Anchor;
        public Camera ViewportCamera;
        /// <summary>Snap the position to whole screen pixels.</summary>
        public bool PixelCorrect;
        /// <summary>0 left, 1 centre, 2 right.</summary>
        public int XAnchor = 1;
        /// <summary>0 bottom, 1 middle, 2 top.</summary>
        public int YAnchor = 1;
        public bool Locked;

        private int _laidOut = int.MinValue;
        private bool _warnedCamera, _warnedX, _warnedY;

        protected override void OnCreate()
        {
            Locked = false;
            CorrectPosition();
        }

        protected override void OnFrame()
        {
            if (Screen.changeCount != _laidOut) CorrectPosition();
        }

        private bool HasCamera()
        {
            if (ViewportCamera != null) return true;
            if (!_warnedCamera) Log.Warning($"{this}: no viewport camera; the object stays where it is.");
            _warnedCamera = true;
            return false;
        }

        private Vector3 AnchorPoint(float depth)
            => ViewportCamera.ViewportToWorldPoint(new Vector3(
                AnchorPoints.Viewport(XAnchor, ref _warnedX, this, nameof(XAnchor)),
                AnchorPoints.Viewport(YAnchor, ref _warnedY, this, nameof(YAnchor)), depth));

        public void CorrectPosition()
        {
            _laidOut = Screen.changeCount;
            if (!HasCamera()) return;
            float z = transform.position.Z;
            Vector3 p = AnchorPoint(z);
            var position = new Vector3(p.X + Anchor.X, p.Y + Anchor.Y, z);
            if (PixelCorrect)
            {
                Vector3 s = ViewportCamera.WorldToScreenPoint(position);
                s.X = MathF.Floor(s.X);
                s.Y = MathF.Floor(s.Y);
                position = ViewportCamera.ScreenToWorldPoint(s);
            }
            transform.position = position;
        }

        /// <summary>Authoring: stores the object's current offset from its anchor point (at depth 0).</summary>
        public void UpdateAnchor()
        {
            if (!HasCamera()) return;
            Vector3 p = AnchorPoint(0f);
            Vector3 own = transform.position;
            Anchor = new Vector2(own.X - p.X, own.Y - p.Y);
        }
    }

    /// <summary>
    /// Pins an object to a corner, edge or the centre of a camera's view at depth <see cref="dist"/>, keeping its own
    /// z. With <see cref="useInsetPush"/> the anchor point moves down by the screen's top safe-area inset, so the
    /// object stays clear of a notch. Without a camera it takes the scene root's GUI camera. It lays itself out
    /// before its first frame and again whenever the screen's size or safe area changes.
    /// </summary>
    public class ViewportAnchor3D : Behaviour
    {
        public Vector2 Anchor;
        public float ZOffset;
        public Camera ViewportCamera;
        /// <summary>0 left, 1 centre, 2 right.</summary>
        public int XAnchor = 1;
        /// <summary>0 bottom, 1 middle, 2 top.</summary>
        public int YAnchor = 1;
        /// <summary>Depth in front of the camera at which the anchor point is taken.</summary>
        public float dist = 10f;
        public bool useInsetPush;

        private int _laidOut = int.MinValue;
        private bool _warnedCamera, _warnedX, _warnedY;

        protected override void OnFirstFrame()
        {
            if (ViewportCamera == null) ViewportCamera = CameraManager.Current?.guiCamera;
            CorrectPosition();
        }

        protected override void OnFrame()
        {
            if (Screen.changeCount != _laidOut) CorrectPosition();
        }

        private bool HasCamera()
        {
            if (ViewportCamera != null) return true;
            if (!_warnedCamera) Log.Warning($"{this}: no viewport camera and no GUI camera in the scene; the object stays where it is.");
            _warnedCamera = true;
            return false;
        }

        /// <summary>The top safe-area inset as a fraction of the view's height (0 when pushing is off or nothing is covered).</summary>
        public float InsetPush()
        {
            var insets = Screen.safeAreaInsets;
            if (!useInsetPush || !insets.Any || !Application.isPlaying || ViewportCamera == null) return 0f;
            Vector3 v = ViewportCamera.ScreenToViewportPoint(new Vector3(insets.left, Screen.height - insets.top, dist));
            return 1f - v.Y;
        }

        private Vector3 AnchorPoint(float depth, float push)
            => ViewportCamera.ViewportToWorldPoint(new Vector3(
                AnchorPoints.Viewport(XAnchor, ref _warnedX, this, nameof(XAnchor)),
                AnchorPoints.Viewport(YAnchor, ref _warnedY, this, nameof(YAnchor)) - push, depth));

        public void CorrectPosition()
        {
            _laidOut = Screen.changeCount;
            if (!HasCamera()) return;
            Vector3 p = AnchorPoint(dist, InsetPush());
            transform.position = new Vector3(p.X + Anchor.X, p.Y + Anchor.Y, transform.position.Z);
        }

        /// <summary>Authoring: stores the depth and the object's current offset from its anchor point.</summary>
        public void UpdateAnchor()
        {
            if (!HasCamera()) return;
            Vector3 own = transform.position;
            dist = ZOffset + (own.Z - ViewportCamera.transform.position.Z);
            Vector3 p = AnchorPoint(dist, 0f);
            Anchor = new Vector2(own.X - p.X, own.Y - p.Y);
        }
    }

    /// <summary>
    /// Blends an object between its own placement and <see cref="maxAspectTransform"/>, the placement authored for
    /// the widest screens, by the root's normalized width multiplier. The target object is removed once its placement
    /// is read; the blend is made again whenever the screen changes size.
    /// </summary>
    public class ScreenAspectTransformAnchor : MasterBehaviour
    {
        public Transform maxAspectTransform;

        private bool _placed;
        private Vector3 _ownPosition, _maxPosition, _ownScale, _maxScale;
        private Quaternion _ownRotation, _maxRotation;
        private int _laidOut = int.MinValue;

        public override void Init()
        {
            if (!Application.isPlaying) return;
            if (maxAspectTransform == null)
            {
                Log.Warning($"{this}: no placement for the widest screens; the object keeps its own.");
                return;
            }
            var t = transform;
            maxAspectTransform.SetParent(t.parent, true);
            // Under the same parent, blending the local placements is blending the world ones, and it holds when the
            // parent moves later.
            _ownPosition = t.localPosition; _ownRotation = t.localRotation; _ownScale = t.localScale;
            _maxPosition = maxAspectTransform.localPosition; _maxRotation = maxAspectTransform.localRotation; _maxScale = maxAspectTransform.localScale;
            SceneObject.Destroy(maxAspectTransform.sceneObject);
            maxAspectTransform = null;
            _placed = true;
            Blend();
        }

        public override void Tick()
        {
            if (_placed && Screen.changeCount != _laidOut) Blend();
        }

        private void Blend()
        {
            _laidOut = Screen.changeCount;
            float t = ScreenAspectManager.Current?.GetTotalViewportWidthNormalized() ?? 0f;
            var tr = transform;
            tr.localPosition = Vec.Lerp(_ownPosition, _maxPosition, t);
            tr.localRotation = Quaternion.Lerp(_ownRotation, _maxRotation, Mathx.Clamp01(t));
            tr.localScale = Vec.Lerp(_ownScale, _maxScale, t);
        }
    }
}
