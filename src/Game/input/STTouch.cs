/*
 * Holds the state of one finger and answers questions about it: whether it tapped or slid, and
 * which world point lies under it. The touch sources write position, state and timing before each
 * dispatch; listeners then read them and claim the touch through Used. Gestures compare the press
 * point with the current position, while the world conversions go through the given camera, else
 * the dispatcher's, else the main one. A record may serve another finger after its release, so
 * references must not be kept past it.
 */
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    public enum STTouchState { Press = 0, Hold = 1, Release = 2 }

    /// <summary>The priorities listeners register with; higher runs first.</summary>
    public static class STTouchPriority
    {
        /// <summary>
        /// The dispatcher sorts with CompareTo rather than subtraction, so the extreme values
        /// cannot overflow.
        /// </summary>
        public static int highestPriority = int.MaxValue;
        /// <summary>
        /// A gui listener (18) sees a press before a station (15) or a tool (12) and can claim it
        /// first.
        /// </summary>
        public static int gui = 18;
        public static int station = 15;
        public static int accessory = 14;
        public static int tool = 12;
        public static int character = 10;
        public static int lowestPriority = int.MinValue;
    }

    /// <summary>One tracked finger. Records are pooled by the touch sources and reused.</summary>
    public sealed class STTouch
    {
        public int Index;
        public Vector2 Position;
        /// <summary>
        /// Equals Position on the press frame, so the first movement is zero.
        /// </summary>
        public Vector2 PrevPosition;
        public Vector2 StartPosition;
        public STTouchState State = STTouchState.Release;
        /// <summary>
        /// Press, hold, hold, release reads 0, 1, 2, 2.
        /// </summary>
        public int FramesDown;
        public float StartTime;
        public bool Used;
        public int HolderLayer;
        public object UserData;

        /// <summary>Longest duration of a tap or a slide, seconds.</summary>
        public static float timeForTap = 0.2f;

        private static Camera Cam(Camera c) => c ?? SimplyTouch.Instance?.MainCamera ?? Camera.main;

        public Ray ToRay() => ToRay(null);

        public Ray ToRay(Camera camera)
        {
            var c = Cam(camera);
            return c == null ? new Ray(new Vector3(Position, 0), Vec.Forward) : c.ScreenPointToRay(new Vector3(Position, 0f));
        }

        /// <summary>Density-independent units: pixels divided by (dots per inch / 160); unchanged when the screen reports 0 dpi.</summary>
        public static Vector2 ComputeDIPos(Vector3 pos)
        {
            float dpi = Screen.dpi;
            var p = new Vector2(pos.X, pos.Y);
            return dpi == 0f ? p : p / (dpi / 160f);
        }

        public Vector2 DIPos() => ComputeDIPos(new Vector3(Position, 0f));

        private float DIDistance => Vector2.Distance(ComputeDIPos(new Vector3(StartPosition, 0)), ComputeDIPos(new Vector3(Position, 0)));
        /// <summary>
        /// Measured up to the moment of asking, so it turns false during a long hold and stays so
        /// until the next press.
        /// </summary>
        private bool Quick => Time.time - StartTime < timeForTap;

        /// <summary>
        /// State is not checked, so a finger still down can read as tapped. At 480 dpi a unit is 3
        /// pixels: under 90 pixels is a tap, over 180 a slide, and between them neither.
        /// </summary>
        public bool Tapped => Quick && DIDistance < 30f;
        public bool Slided => Quick && DIDistance > 60f;
        /// <summary>
        /// One axis alone must pass 60: a move of (50, 50) units is Slided (about 70.7) but neither
        /// vertical nor horizontal, while (70, 70) is both.
        /// </summary>
        public bool VerticallySlided => Quick && System.MathF.Abs(ComputeDIPos(new Vector3(StartPosition, 0)).Y - ComputeDIPos(new Vector3(Position, 0)).Y) > 60f;
        public bool HorizontallySlided => Quick && System.MathF.Abs(ComputeDIPos(new Vector3(StartPosition, 0)).X - ComputeDIPos(new Vector3(Position, 0)).X) > 60f;

        public Vector3 ScreenPositionAtZ(float z) => ScreenPositionAtZ(z, null);

        /// <summary>The camera's world point under this touch in the plane of world z = <paramref name="z"/>.</summary>
        public Vector3 ScreenPositionAtZ(float z, Camera camera)
        {
            var c = Cam(camera);
            if (c == null) return new Vector3(Position, 0);
            return Utils.ScreenToWorldAtZ(c, Position, z);
        }

        public Vector3 ScreenPositionAtPosition(Vector3 pos, Camera camera)
        {
            var c = Cam(camera);
            if (c == null) return pos;
            return c.ScreenToWorldPoint(new Vector3(Position.X, Position.Y, Vector3.Distance(c.transform.position, pos)));
        }

        public Vector3 ScreenPositionAtDepth(float depth) => ScreenPositionAtDepth(depth, null);

        public Vector3 ScreenPositionAtDepth(float depth, Camera camera)
        {
            var c = Cam(camera);
            return c == null ? new Vector3(Position, depth) : c.ScreenToWorldPoint(new Vector3(Position.X, Position.Y, depth));
        }

        public Vector3 ScreenPositionAtDepthOnPlane(float depth) => ScreenPositionAtDepthOnPlane(depth, null);

        /// <summary>
        /// Here depth places the plane at (0, 0, depth) in the world; it is not a distance from the
        /// camera.
        /// </summary>
        public Vector3 ScreenPositionAtDepthOnPlane(float depth, Camera camera)
            => OnPlane(new Plane3(Vec.Forward, new Vector3(0, 0, depth)), ToRay(camera));

        public Vector3 ScreenPositionOnPlane(Plane3 plane) => OnPlane(plane, ToRay(null));

        internal static Vector3 OnPlane(Plane3 plane, Ray ray)
        {
            plane.Raycast(ray, out float enter); // the signed distance, also when behind; 0 when parallel
            // A parallel ray therefore gives its own origin, and a plane behind the ray gives a
            // point behind it.
            return ray.GetPoint(enter);
        }

        /// <summary>Starts a record as a fresh press at <paramref name="pos"/>.</summary>
        internal void BeginPress(int index, Vector2 pos)
        {
            // Pooled records still carry the last finger's values, so each field is reset. A new
            // per-touch field needs a reset here and in STMouseProxy.processTouch, which does not
            // call this method.
            Index = index; State = STTouchState.Press; FramesDown = 0; UserData = null; Used = false;
            StartPosition = pos; PrevPosition = pos; Position = pos; StartTime = Time.time; HolderLayer = 0;
        }

        public override string ToString() => "touch " + Index + " " + State + " at " + Position;
    }
}
