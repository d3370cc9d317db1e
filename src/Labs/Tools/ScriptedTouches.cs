using System;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>
    /// A touch source for the labs' demos: one scripted finger beside the real source (the mouse or the fingers,
    /// which keep working). The finger is pressed, moved and lifted by the lab and reaches the listeners through
    /// the dispatcher like any other touch, so a scripted stroke takes the same path as a child's finger.
    /// </summary>
    public sealed class ScriptedTouchProxy : SimplyTouch.TouchProxy
    {
        public readonly SimplyTouch st;
        /// <summary>The source it wraps (the dispatcher's own, chosen for the device).</summary>
        public readonly SimplyTouch.TouchProxy inner;
        /// <summary>The scripted finger's record.</summary>
        public readonly STTouch finger = new STTouch { Index = 90 };

        private bool _down;
        private Vector2 _pos;

        /// <summary>Presses of the scripted finger so far.</summary>
        public int presses;

        private ScriptedTouchProxy(SimplyTouch st, SimplyTouch.TouchProxy inner)
        {
            this.st = st;
            this.inner = inner;
        }

        /// <summary>
        /// The dispatcher's scripted source, wrapped around its own once it has started (null before: the dispatcher
        /// picks its source two frames after the scene starts; call again next frame).
        /// </summary>
        public static ScriptedTouchProxy Install(SimplyTouch st)
        {
            if (st == null || !st.started) return null;
            if (st.proxy is ScriptedTouchProxy p) return p;
            var wrapped = new ScriptedTouchProxy(st, st.proxy);
            st.proxy = wrapped;
            return wrapped;
        }

        /// <summary>Puts the finger down (or keeps it down) at a screen point; it is reported from the dispatcher's next update.</summary>
        public void Hold(Vector2 screenPosition)
        {
            _down = true;
            _pos = screenPosition;
        }

        /// <summary>Lifts the finger (reported once, as a release).</summary>
        public void Lift() => _down = false;

        /// <summary>Whether the finger is down as the listeners last saw it.</summary>
        public bool IsDown => finger.State != STTouchState.Release;

        public bool Update()
        {
            bool any = inner != null && inner.Update();
            var f = finger;
            if (_down)
            {
                if (f.State == STTouchState.Release)
                {
                    f.State = STTouchState.Press;
                    f.FramesDown = 0;
                    f.Used = false;
                    f.UserData = null;
                    f.HolderLayer = 0;
                    f.StartPosition = _pos;
                    f.PrevPosition = _pos;
                    f.Position = _pos;
                    f.StartTime = Time.time;
                    presses++;
                }
                else
                {
                    f.State = STTouchState.Hold;
                    f.FramesDown++;
                    f.PrevPosition = f.Position;
                    f.Position = _pos;
                }
                st.SubmitTouch(f);
                return true;
            }
            if (f.State != STTouchState.Release)
            {
                f.State = STTouchState.Release;
                st.SubmitTouch(f);
                return true;
            }
            return any;
        }

        public void ReleaseAllTouches()
        {
            inner?.ReleaseAllTouches();
            finger.State = STTouchState.Release;
            _down = false;
        }
    }

    /// <summary>
    /// A stroke over a head: points in units of the head's radii about its centre (+x right and +y up on screen),
    /// walked at an even pace in <see cref="seconds"/>.
    /// </summary>
    public sealed class ToolStroke
    {
        public readonly string name;
        public readonly Vector2[] points;
        public readonly float seconds;
        private readonly float[] _at; // the fraction of the path's length at each point

        public ToolStroke(string name, float seconds, params Vector2[] points)
        {
            this.name = name;
            this.seconds = MathF.Max(0.05f, seconds);
            this.points = points.Length > 0 ? points : new[] { Vector2.Zero };
            _at = new float[this.points.Length];
            float total = 0f;
            for (int i = 1; i < this.points.Length; i++) { total += Vector2.Distance(this.points[i - 1], this.points[i]); _at[i] = total; }
            for (int i = 1; i < _at.Length; i++) _at[i] = total > 0f ? _at[i] / total : 1f;
        }

        /// <summary>The point at a fraction of the stroke (0 start, 1 end).</summary>
        public Vector2 At(float u)
        {
            if (points.Length == 1 || u <= 0f) return points[0];
            if (u >= 1f) return points[points.Length - 1];
            int i = 1;
            while (i < _at.Length - 1 && _at[i] < u) i++;
            float a = _at[i - 1], b = _at[i];
            float t = b > a ? (u - a) / (b - a) : 1f;
            return Vector2.Lerp(points[i - 1], points[i], t);
        }

        // ---- the strokes the labs play ----

        /// <summary>Sweeps across the hanging hair, for the cutting tools.</summary>
        public static readonly ToolStroke CutAcross = new ToolStroke("cut across", 1.1f,
            new Vector2(-1.9f, -0.2f), new Vector2(-0.6f, -0.45f), new Vector2(0.6f, -0.45f), new Vector2(1.9f, -0.2f));
        public static readonly ToolStroke CutHigh = new ToolStroke("cut high", 1.0f,
            new Vector2(1.9f, 0.35f), new Vector2(0.5f, 0.6f), new Vector2(-0.5f, 0.6f), new Vector2(-1.9f, 0.35f));
        /// <summary>From the top of the head down past the ends, left, middle and right: combing and brushing.</summary>
        public static readonly ToolStroke DownLeft = new ToolStroke("down left", 0.9f, new Vector2(-0.7f, 1.05f), new Vector2(-1.05f, 0.2f), new Vector2(-1.1f, -1.2f));
        public static readonly ToolStroke DownMiddle = new ToolStroke("down middle", 0.8f, new Vector2(0.05f, 1.15f), new Vector2(0.0f, 0.3f));
        public static readonly ToolStroke DownRight = new ToolStroke("down right", 0.9f, new Vector2(0.7f, 1.05f), new Vector2(1.05f, 0.2f), new Vector2(1.1f, -1.2f));
        /// <summary>Slowly along the strands at both sides (curling, straightening, growing).</summary>
        public static readonly ToolStroke SlowLeft = new ToolStroke("slow left", 1.6f, new Vector2(-0.85f, 0.9f), new Vector2(-1.1f, 0.1f), new Vector2(-1.15f, -1.0f));
        public static readonly ToolStroke SlowRight = new ToolStroke("slow right", 1.6f, new Vector2(0.85f, 0.9f), new Vector2(1.1f, 0.1f), new Vector2(1.15f, -1.0f));
        /// <summary>Back and forth over the whole head (painting, washing).</summary>
        public static readonly ToolStroke Scrub = new ToolStroke("scrub", 1.8f,
            new Vector2(-1.1f, 0.9f), new Vector2(1.1f, 0.95f), new Vector2(-1.2f, 0.4f), new Vector2(1.2f, 0.4f), new Vector2(-1.2f, -0.2f), new Vector2(1.2f, -0.2f));
        /// <summary>From the hair outward, pulling (the band).</summary>
        public static readonly ToolStroke PullLeft = new ToolStroke("pull left", 0.9f, new Vector2(-0.9f, 0.3f), new Vector2(-1.9f, 0.1f));
        public static readonly ToolStroke PullRight = new ToolStroke("pull right", 0.9f, new Vector2(0.9f, 0.3f), new Vector2(1.9f, 0.1f));
        /// <summary>Around the chin and jaw (the beard tools).</summary>
        public static readonly ToolStroke Chin = new ToolStroke("chin", 1.4f,
            new Vector2(-0.8f, -0.5f), new Vector2(-0.4f, -1.05f), new Vector2(0.4f, -1.05f), new Vector2(0.8f, -0.5f));
        public static readonly ToolStroke ChinAcross = new ToolStroke("chin across", 1.0f, new Vector2(-1.2f, -0.85f), new Vector2(1.2f, -0.85f));

        private static readonly ToolStroke[] CuttingSet = { CutAcross, CutHigh };
        private static readonly ToolStroke[] CombSet = { DownLeft, DownMiddle, DownRight };
        private static readonly ToolStroke[] SlowSet = { SlowLeft, SlowRight };
        private static readonly ToolStroke[] ScrubSet = { Scrub };
        private static readonly ToolStroke[] PullSet = { PullLeft, PullRight };
        private static readonly ToolStroke[] BeardSet = { Chin, ChinAcross };

        /// <summary>The strokes that show a tool of this type at work.</summary>
        public static ToolStroke[] For(ToolType type) => type switch
        {
            ToolType.Cut or ToolType.Trimmer or ToolType.Razor or ToolType.ToolRazorHead => CuttingSet,
            ToolType.Comb or ToolType.Brush or ToolType.Towel or ToolType.Blowdryier => CombSet,
            ToolType.Grow or ToolType.Curler or ToolType.Straightener or ToolType.Frizzer or ToolType.Afroer or ToolType.Braider => SlowSet,
            ToolType.Band => PullSet,
            ToolType.BeardBrush or ToolType.BeardGrowingLotion or ToolType.ToolCutBeard or ToolType.ToolBeardTrimmer or ToolType.ShavingFoam => BeardSet,
            _ => ScrubSet,
        };
    }

    /// <summary>Plays strokes with the scripted finger over a head that may move (main thread, allocation-free).</summary>
    public sealed class StrokePlayer
    {
        public ScriptedTouchProxy proxy;
        private ToolStroke _stroke;
        private Vector2 _offset;
        private float _start;
        private Vector2 _tap;
        private int _tapFrames;

        /// <summary>Strokes finished so far.</summary>
        public int strokesPlayed;

        public bool Busy => _stroke != null || _tapFrames > 0 || (proxy != null && proxy.IsDown);
        /// <summary>The stroke being played, or none.</summary>
        public ToolStroke Stroke => _stroke;

        /// <summary>Starts a stroke, moved by <paramref name="offset"/> (in head radii).</summary>
        public void Play(ToolStroke stroke, Vector2 offset = default)
        {
            _stroke = stroke;
            _offset = offset;
            _start = Time.time;
        }

        /// <summary>A short tap at a screen point (down for a few frames, then up).</summary>
        public void Tap(Vector2 screenPosition, int frames = 3)
        {
            _tap = screenPosition;
            _tapFrames = Math.Max(1, frames);
        }

        public void Stop()
        {
            _stroke = null;
            _tapFrames = 0;
            proxy?.Lift();
        }

        /// <summary>Moves the finger for this frame: along the stroke over the head at <paramref name="headCenter"/> with <paramref name="headRadii"/>.</summary>
        public void Step(Camera cam, Vector3 headCenter, Vector2 headRadii)
        {
            if (proxy == null) return;
            if (_tapFrames > 0)
            {
                proxy.Hold(_tap);
                if (--_tapFrames == 0) { proxy.Lift(); }
                return;
            }
            if (_stroke == null || cam == null) return;
            float u = (Time.time - _start) / _stroke.seconds;
            if (u >= 1f)
            {
                proxy.Lift();
                _stroke = null;
                strokesPlayed++;
                return;
            }
            Vector2 p = _stroke.At(u) + _offset;
            Vector3 world = headCenter + new Vector3(p.X * headRadii.X, p.Y * headRadii.Y, 0f);
            Vector3 s = cam.WorldToScreenPoint(world);
            proxy.Hold(new Vector2(s.X, s.Y));
        }
    }
}
