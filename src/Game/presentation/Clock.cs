using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The wall clock: its hands show the time of <see cref="GameClock"/>. The seconds and minutes hands tick over to
    /// each new value along their curves; the hours hand moves smoothly. The hands turn about their local x axis.
    /// </summary>
    public sealed class Clock : Behaviour
    {
        public Curve secondsCurve, minutesCurve;
        public Transform hoursTrans, minutesTrans, secondsTrans;

        public const float hoursToDegrees = 30f, minutesToDegrees = 6f, secondsToDegrees = 6f;

        public float _secondsAnimStart, _minutesAnimStart;
        public Quaternion _secondsFrom = Quaternion.Identity, _secondsTo = Quaternion.Identity;
        public Quaternion _minutesFrom = Quaternion.Identity, _minutesTo = Quaternion.Identity;
        public int _secondsAmount = -1, _minutesAmount = -1;

        protected override void OnFrame() => Show(GameClock.Now);

        /// <summary>Moves the hands to <paramref name="now"/>.</summary>
        public void Show(DateTime now)
        {
            float t = Time.time;
            if (secondsTrans != null)
            {
                if (now.Second != _secondsAmount)
                {
                    _secondsAnimStart = t;
                    _secondsFrom = secondsTrans.localRotation;
                    _secondsTo = HandRotation(SecondsAngle(now));
                    _secondsAmount = now.Second;
                }
                secondsTrans.localRotation = Step(_secondsFrom, _secondsTo, secondsCurve, t - _secondsAnimStart);
            }
            if (minutesTrans != null)
            {
                if (now.Minute != _minutesAmount)
                {
                    _minutesAnimStart = t;
                    _minutesFrom = minutesTrans.localRotation;
                    _minutesTo = HandRotation(MinutesAngle(now));
                    _minutesAmount = now.Minute;
                }
                minutesTrans.localRotation = Step(_minutesFrom, _minutesTo, minutesCurve, t - _minutesAnimStart);
            }
            if (hoursTrans != null) hoursTrans.localRotation = HandRotation(HoursAngle(now));
        }

        /// <summary>Degrees about x of the seconds hand (negative: clockwise as the clock faces).</summary>
        public static float SecondsAngle(DateTime now) => -now.Second * secondsToDegrees;
        public static float MinutesAngle(DateTime now) => -now.Minute * minutesToDegrees;
        /// <summary>The hours hand with the fraction of the hour: −(hours of the day) × 30.</summary>
        public static float HoursAngle(DateTime now) => -(float)now.TimeOfDay.TotalHours * hoursToDegrees;

        public static Quaternion HandRotation(float degrees) => Quat.Euler(degrees, 0f, 0f);

        /// <summary>The hand between its last and new place by the curve (at the end when there is no curve).</summary>
        private static Quaternion Step(Quaternion from, Quaternion to, Curve curve, float elapsed)
        {
            float k = curve != null && curve.length > 0 ? curve.Evaluate(elapsed) : 1f;
            return Quaternion.Normalize(Quaternion.Slerp(from, to, k));
        }
    }

    /// <summary>Keeps an object at a share of the main camera's x (1: it moves with the camera, as the sky does).</summary>
    public sealed class FollowCameraX : Behaviour
    {
        /// <summary>How much of the camera's movement the object takes.</summary>
        public float factor = 1f;
        /// <summary>The object's x when the camera is at x = 0.</summary>
        public float offset;

        protected override void OnAfterFrame()
        {
            var cam = Camera.main;
            if (cam == null) return;
            var p = transform.position;
            p.X = offset + cam.transform.position.X * factor;
            transform.position = p;
        }
    }
}
