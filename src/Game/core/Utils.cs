using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// A snapshot of a transform's matrices and position, taken on the main thread. Worker-thread code
    /// transforms points and directions through it and never touches live transforms.
    /// </summary>
    public sealed class SafeTransform
    {
        public Matrix4x4 localToWorldMatrix { get; set; }
        public Matrix4x4 worldToLocalMatrix { get; set; }
        public Vector3 position { get; set; }

        public SafeTransform()
        {
            localToWorldMatrix = default;
            worldToLocalMatrix = default;
        }

        /// <summary>Main thread only.</summary>
        public void Update(Transform t)
        {
            localToWorldMatrix = t.localToWorldMatrix;
            worldToLocalMatrix = t.worldToLocalMatrix;
            position = t.position;
        }

        public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
        public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
        /// <summary>Uses the full matrix: scale applies too.</summary>
        public Vector3 TransformDirection(Vector3 d) => Vector3.TransformNormal(d, localToWorldMatrix);
        public Vector3 InverseTransformDirection(Vector3 d) => Vector3.TransformNormal(d, worldToLocalMatrix);
    }

    /// <summary>A curve with three channels; only x and y are evaluated.</summary>
    [Serializable]
    public sealed class Vector3Curve
    {
        public Curve x = new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 0f));
        public Curve y = new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 0f));
        public Curve z = new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 0f));

        public Vector2 Evaluate(float t) => new Vector2(x.Evaluate(t), y.Evaluate(t));
    }

    /// <summary>A scene root that owns the scene's tuning curves.</summary>
    public interface ICurveManagerOwner
    {
        AnimationCurveManager curveManager { get; }
    }

    /// <summary>The scene's table of tuning curves, read by tools, hair, stations and clothes.</summary>
    public sealed class AnimationCurveManager : MasterBehaviour
    {
        [Serializable]
        public sealed class CombHairCurve
        {
            public string name;
            public Curve curve;
            public float length = 1f;
        }

        public Curve bandSnapStartCurve, bandSnapEndCurve;
        public Curve braidSnapStartCurve, braidDistanceMoveCurve;
        public Curve braidUVRemap;
        public Curve hairCutOffFallCurve;
        public Curve growAnimateWidthCurve, growAnimateComplexWidthCurve, growAnimateLengthCurve;
        public Curve sprayColorAffectanceCurve;
        public Curve colorInCansTransferenceCurve, colorInCanFadeInAfterTouchMoveCurve;
        public Curve colorIndicatorOnTouchStartCurve, colorIndicatorOnTouchMoveCurve, colorIndicatorOnTouchEndCurve, colorIndicatorMoveAcceleration;
        public Curve hairWidthChangeCurve;
        public Curve accessoryAppearCurve;
        public Curve accessoryGrabCurve, accessoryPlaceCurve, accessoryPlaceScaleCurve, accessoryFallOffCurve;
        public Curve clothPlaceRotationCurve, clothOnCharacterScaleCurve, clothPlacedAnimationCurve;
        public Curve raiseChair, lowerChair, moveChair;
        public Curve lightOffset, hairHighlightOffset;
        public Curve dotStartDrag, dotEndDrag, dotsAppear, dotsGroupAppear, movingDotAppear;
        public Curve enterSalonCameraPan;
        public Curve touchLerpCurve;
        public CombHairCurve[] combHairCurves = Array.Empty<CombHairCurve>();
        public int currentCombHairCurveIndex;

        /// <summary>The current scene root's curve manager (the salon's or the menu's), else null.</summary>
        public static AnimationCurveManager Instance => (Root.root as ICurveManagerOwner)?.curveManager;

        public CombHairCurve currentCombHairCurve
            => combHairCurves != null && currentCombHairCurveIndex >= 0 && currentCombHairCurveIndex < combHairCurves.Length
                ? combHairCurves[currentCombHairCurveIndex] : null;
    }

    /// <summary>A callback with no arguments and no result.</summary>
    public delegate void OnSomethingDelegate();

    public static class Utils
    {
        public static Vector3 XY(Vector3 v) => new Vector3(v.X, v.Y, 0f);

        /// <summary>
        /// The depth, along the camera's forward axis, at which a screen-to-world conversion lands on the plane of
        /// constant world z through <paramref name="z"/>. Our cameras look toward +z from the viewer's side, so
        /// this is z − camera z; a camera turned round to look toward −z gets camera z − z. For a camera looking
        /// straight along z every screen point then lands in the plane; a tilted one meets it on its axis only.
        /// A camera looking across the plane (no z component in its forward axis) gets 0, its own position.
        /// </summary>
        public static float DepthToZPlane(Camera camera, float z)
        {
            if (camera == null) return 0f;
            var t = camera.transform;
            float fz = t.forward.Z;
            if (MathF.Abs(fz) < 1e-4f) return 0f;
            return (z - t.position.Z) / fz;
        }

        /// <summary>The camera's world point under a screen point (pixels) in the plane of constant world z through z.</summary>
        public static Vector3 ScreenToWorldAtZ(Camera camera, Vector2 screen, float z)
            => camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, DepthToZPlane(camera, z)));

        /// <summary>2D distance from p to the segment a–b (x and y only).</summary>
        public static float SegmentToPointDistance(Vector2 a, Vector2 b, Vector2 p)
        {
            Vector2 ab = b - a;
            float len = ab.Length();
            if (len <= 0f) return (p - a).Length(); // a segment of no length is its point
            Vector2 u = ab / len;
            float s = Vector2.Dot(p - a, u);
            if (s < 0f) return (p - a).Length();
            if (s > len) return (b - p).Length();
            return (a + s * u - p).Length();
        }

        public static float SegmentToPointDistance(Vector3 a, Vector3 b, Vector3 p)
            => SegmentToPointDistance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), new Vector2(p.X, p.Y));

        /// <summary>
        /// value + delta kept within minMax, damped the further the wanted position would pass a limit;
        /// the movement stops once it would pass by dampeningDistance or more.
        /// </summary>
        public static float SoftClamp(float value, float delta, Vector2 minMax, float dampeningDistance)
        {
            float wanted = value + delta;
            float c = Mathx.Clamp(wanted, minMax.X, minMax.Y);
            float over = MathF.Abs(c - wanted);
            float f = dampeningDistance > 0f ? Mathx.Clamp01(over / dampeningDistance) : (over > 0f ? 1f : 0f);
            return value + Mathx.Lerp(c - value, 0f, f);
        }

        /// <summary>Breadth-first from the transform itself through its descendants, in child order.</summary>
        public static Transform FindChildRecursively(Transform transform, string name)
        {
            if (transform == null) return null;
            var queue = new Queue<Transform>();
            queue.Enqueue(transform);
            while (queue.Count > 0)
            {
                var t = queue.Dequeue();
                if (t.sceneObject.name == name) return t;
                for (int i = 0; i < t.childCount; i++) queue.Enqueue(t.GetChild(i));
            }
            return null;
        }

        public static SceneObject InstantiateAndParent(SceneObject template, Transform parent)
        {
            var o = SceneObject.Instantiate(template, parent);
            o.transform.localPosition = Vector3.Zero;
            o.transform.localRotation = Quaternion.Identity;
            return o;
        }

        public static T InstantiateAndParent<T>(T template, Transform parent) where T : Component
        {
            var c = SceneObject.Instantiate(template, parent);
            c.transform.localPosition = Vector3.Zero;
            c.transform.localRotation = Quaternion.Identity;
            return c;
        }

        /// <summary>In-place Fisher–Yates shuffle with the engine's random source.</summary>
        public static void ShuffleArray<T>(T[] array)
        {
            if (array == null) return;
            for (int i = array.Length - 1; i >= 1; i--)
            {
                int r = Rand.Range(0, i + 1);
                (array[i], array[r]) = (array[r], array[i]);
            }
        }
    }
}
