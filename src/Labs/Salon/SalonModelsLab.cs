/*
 * Builds a demo scene in which a row of salon stations is generated, timed, placed and then toured
 * by a gliding camera and chair. Build fills a SalonLab component with the row, camera and sounds,
 * then reads two environment variables that can fix the station or choose the far view. From there
 * OnFrame drives the scene: keys and the tour timer call Move, which changes the target index, and
 * the position _x eases towards that slot. Chair pose, rolling sound and sway follow from how far
 * _x moved in the frame. The row must be set before the first frame, because StartAt reads its
 * slots.
 */
using System;
using System.Globalization;
using System.Numerics;
using Vandra.Content;
using Vandra.Content.Audio;
using Vandra.Content.Salon;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>
    /// The salon lab (--scene salon-models): the whole row of dressed stations with the chair, seen through the
    /// salon camera. The camera and the chair glide from station to station by themselves (arrow keys move one
    /// station), the chair lowers at the shower, the beard flap opens and the clothes sway; each station plays its
    /// intro when reached and the swipe when left. Keys play the station sounds. SALON_LAB_STATION=1..11 starts at
    /// a station and stays there; SALON_LAB_VIEW=wide looks at the whole row from far away.
    /// </summary>
    public static class SalonModelsLabScene
    {
        public const string Name = "salon-models";

        public static void Build(Scene scene)
        {
            // The counter is cumulative, so the difference also holds garbage that was already
            // collected: it measures what the generation allocated, not what it keeps. Passing
            // true asks for a precise count.
            long alloc0 = GC.GetTotalAllocatedBytes(true);
            var gen = SalonLayout.GenerateAll();
            long genAlloc = GC.GetTotalAllocatedBytes(true) - alloc0;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var bank = SoundBank.Default;
            int clips = 0;
            foreach (var s in SalonStationSounds.All()) clips += bank.GetClips(s).Length;
            var soundTime = sw.Elapsed;

            var cam = SceneKit.AddCamera("Camera", new Vector3(0, 0.9f, -6.4f), new Vector3(0, 0.9f, 0), new Color(0.96f, 0.9f, 0.8f));
            cam.sceneObject.AddComponent<AudioListener>();
            SceneKit.AddSun(new Vector3(45, -25, 0), new Color(1f, 0.97f, 0.92f), 1.1f);
            new SceneObject("SimplyAudio").AddComponent<SimplyAudio>();

            sw.Restart();
            // The geometry was generated above, so the restarted stopwatch reports placing the row
            // separately from generating it.
            var row = SalonLayout.Build(null);
            var place = sw.Elapsed;

            var lab = new SceneObject("SalonLab").AddComponent<SalonLab>();
            lab.row = row;
            lab.cam = cam.transform;
            int n = row.slots.Length;
            lab.names = new string[n];
            // Both arrays run parallel to row.slots; OnFrame and OnGui index them with a slot
            // number, so lengths and order must match.
            lab.intros = new SAEffect[n];
            for (int i = 0; i < n; i++)
            {
                lab.names[i] = (i + 1).ToString(CultureInfo.InvariantCulture) + " / " + n + "   " + row.slots[i].type;
                lab.intros[i] = SalonSounds.Effect(bank, SalonStationSounds.Intro(row.slots[i].type), 0.9f);
            }
            lab.trayIn = SalonSounds.Effect(bank, SalonStationSounds.TrayIn, 0.9f, 0.95f, 1.05f);
            lab.trayOut = SalonSounds.Effect(bank, SalonStationSounds.TrayOut, 0.9f, 0.95f, 1.05f);
            lab.flapOpen = SalonSounds.Effect(bank, SalonStationSounds.FlapOpen, 0.9f);
            lab.flapClose = SalonSounds.Effect(bank, SalonStationSounds.FlapClose, 0.9f);
            lab.swipe = SalonSounds.Effect(bank, SalonStationSounds.Swipe, 0.8f, 0.95f, 1.05f);
            lab.dotTap = SalonSounds.Effect(bank, SalonStationSounds.DotTap, 0.8f, 0.95f, 1.1f);
            lab.chairLowered = SalonSounds.Effect(bank, SalonStationSounds.ChairLowered, 0.9f);
            lab.chairRaised = SalonSounds.Effect(bank, SalonStationSounds.ChairRaised, 0.9f);
            lab.chairRolling = SalonSounds.Loop(bank, SalonStationSounds.ChairRolling, 0.9f, 0.1f, 0.25f);

            var d0 = SalonFurniture.Data(SalonLayout.Order[0]);
            // The totals start with the chair, then add each station in the layout order and both
            // row ends, so the info line covers the whole set. Bytes are divided by 1048576 for
            // MB.
            int verts = ChairModel.Data().VertexCount, tris = ChairModel.Data().TriangleCount;
            long bytes = ChairModel.Data().Bytes;
            foreach (var t in SalonLayout.Order) { var d = SalonFurniture.Data(t); verts += d.VertexCount; tris += d.TriangleCount; bytes += d.Bytes; }
            foreach (bool e in new[] { true, false }) { var d = SalonFurniture.EndData(e); verts += d.VertexCount; tris += d.TriangleCount; bytes += d.Bytes; }
            lab.info = string.Format(CultureInfo.InvariantCulture,
                "11 stations, 2 ends and the chair generated in {0:F0} ms ({1:N0} vertices, {2:N0} triangles, {3:F1} MB), placed in {4:F0} ms; {5} station sound clips in {6:F0} ms",
                gen.TotalMilliseconds, verts, tris, bytes / 1048576.0, place.TotalMilliseconds, clips, soundTime.TotalMilliseconds);
            lab.keys = "Left/Right: station   T/Y: tray in/out   F: flap   S: swipe   D: dot   I: intro   L/R: chair lower/raise   Space: pause";
            Log.Info(lab.info);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "  the generation allocated {0:F1} MB", genAlloc / 1048576.0));
            foreach (var t in SalonLayout.Order)
            {
                var d = SalonFurniture.Data(t);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "  {0}: {1} pieces, {2:N0} vertices, {3:F0} ms", t, d.pieces.Length, d.VertexCount, d.buildSeconds * 1000));
            }
            Log.Info(string.Format(CultureInfo.InvariantCulture, "  chair: {0} pieces, {1:N0} vertices, {2:F0} ms", ChairModel.Data().pieces.Length, ChairModel.Data().VertexCount, ChairModel.Data().buildSeconds * 1000));
            _ = d0;

            // The variable counts from 1 and the slots from 0, so "3" gives StartAt(2). A missing,
            // unreadable or out-of-range value is ignored and the tour starts at slot 0.
            if (int.TryParse(Environment.GetEnvironmentVariable("SALON_LAB_STATION"), out int st) && st >= 1 && st <= n)
            {
                lab.StartAt(st - 1);
                lab.autoPan = false;
            }
            if (Environment.GetEnvironmentVariable("SALON_LAB_VIEW") == "wide")
            {
                lab.wide = true;
                lab.autoPan = false;
            }
        }
    }

    /// <summary>Glides the camera and chair along the row and plays the stations' sounds.</summary>
    public sealed class SalonLab : Behaviour
    {
        public SalonRow row;
        public Transform cam;
        public string[] names = Array.Empty<string>();
        public SAEffect[] intros = Array.Empty<SAEffect>();
        public SAEffect trayIn, trayOut, flapOpen, flapClose, swipe, dotTap, chairLowered, chairRaised;
        public SALoop chairRolling;
        public string info = "", keys = "";
        /// <summary>
        /// Clearing autoPan stops the tour and the delayed tray sound but leaves the keys working;
        /// wide makes OnFrame return before it reads any key.
        /// </summary>
        public bool autoPan = true, wide;
        /// <summary>Seconds resting at a station before moving on, in the automatic tour.</summary>
        public float restSeconds = 2.6f;

        /// <summary>
        /// _target is the slot being travelled to and _current the last one reached, -1 before the
        /// first arrival. They differ while gliding, and that difference triggers the arrival step
        /// in OnFrame.
        /// </summary>
        private int _target, _current = -1;
        private float _x, _restSince, _flap, _flapTarget, _lower, _vel, _lastX;
        private bool _paused, _wideSet;
        private SASource _rolling;
        private int _direction = 1;

        /// <summary>
        /// Puts _x straight on the slot so that no glide is needed. _current is left alone, so the
        /// next OnFrame still sees an arrival and plays the intro.
        /// </summary>
        public void StartAt(int index)
        {
            _target = Math.Clamp(index, 0, row.slots.Length - 1);
            _x = row.slots[_target].x;
            _lastX = _x;
        }

        protected override void OnFirstFrame()
        {
            // Covers the case where StartAt was not called before the first frame. If it was
            // called for a slot at x = 0, the repeat changes nothing because _target is the same.
            if (_current < 0 && _x == 0f) StartAt(_target);
        }

        protected override void OnFrame()
        {
            if (row == null || row.slots.Length == 0) return;
            float t = Time.time, dt = Time.deltaTime;
            // The far view is a still picture: the camera is placed once, over the middle between
            // the first and last slot, and each later frame returns here without keys, sounds or
            // chair motion. The far plane is moved out because the camera stands 88 units back.
            if (wide)
            {
                if (!_wideSet)
                {
                    _wideSet = true;
                    float mid = (row.slots[0].x + row.slots[^1].x) * 0.5f;
                    var camera = cam.sceneObject.GetComponent<Camera>();
                    if (camera != null) camera.farClipPlane = 300f;
                    cam.position = new Vector3(mid, 8f, -88f);
                    cam.LookAt(new Vector3(mid, 1.2f, 0f));
                }
                return;
            }
            if (Input.GetKeyDown(KeyCode.Space)) _paused = !_paused;
            if (Input.GetKeyDown(KeyCode.LeftArrow)) Move(+1);
            if (Input.GetKeyDown(KeyCode.RightArrow)) Move(-1);
            if (Input.GetKeyDown(KeyCode.T)) Play(trayIn);
            if (Input.GetKeyDown(KeyCode.Y)) Play(trayOut);
            if (Input.GetKeyDown(KeyCode.S)) Play(swipe);
            if (Input.GetKeyDown(KeyCode.D)) Play(dotTap);
            if (Input.GetKeyDown(KeyCode.I) && _current >= 0) Play(intros[_current]);
            if (Input.GetKeyDown(KeyCode.L)) Play(chairLowered);
            if (Input.GetKeyDown(KeyCode.R)) Play(chairRaised);
            if (Input.GetKeyDown(KeyCode.F)) { _flapTarget = _flapTarget > 0.5f ? 0f : 1f; Play(_flapTarget > 0.5f ? flapOpen : flapClose); }

            // Read after the keys, so an arrow press starts the glide in this same frame, while a
            // tour move further down starts it in the next.
            float goal = row.slots[_target].x;
            float old = _x;
            // Each frame covers the fraction dt * 3 of the remaining gap, about 5% at 60 frames
            // per second. Such a glide only creeps up on its goal, so the last 0.002 is snapped.
            _x = Mathx.Lerp(_x, goal, dt * 3f);
            if (MathF.Abs(_x - goal) < 0.002f) _x = goal;
            bool resting = MathF.Abs(_x - goal) < 0.05f;
            // Runs once per arrival, since _current then equals _target. Turning back to _current
            // before reaching another slot is therefore no arrival: no intro plays and _restSince
            // keeps its old time.
            if (resting && _current != _target)
            {
                _current = _target;
                _restSince = t;
                Play(intros[_current]);
                var type = row.slots[_current].type;
                if (type == StationType.Beard) { _flapTarget = 1f; Play(flapOpen); }
                if (type == StationType.Shower) Play(chairLowered);
                // A tray slides in shortly after arriving (in the tour only).
                _trayDue = autoPan ? t + 0.9f : -1f;
            }
            // A _trayDue of -1 means nothing is pending. It is cleared before playing so the sound
            // comes once, 0.9 s into the 2.6 s rest.
            if (_trayDue > 0f && t >= _trayDue) { _trayDue = -1f; Play(trayIn); }
            if (autoPan && !_paused && resting && t - _restSince > restSeconds) Move(_direction);

            // Camera and chair travel together; the chair bounces a little and rolls with a sound.
            var c = cam.position;
            cam.position = new Vector3(_x, c.Y, c.Z);
            // The distance moved over dt is the speed in units per second; it is divided by 10,
            // capped at 2 and smoothed. A steady 5 units per second tends to 0.5. The floor under
            // dt prevents a division by zero.
            _vel = Mathx.Lerp(_vel, MathF.Min(MathF.Abs(old - _x) / MathF.Max(dt, 1e-4f) / 10f, 2f), dt * 8f);
            var chair = row.chair;
            if (chair != null)
            {
                chair.transform.position = new Vector3(_x, SalonLayout.FloorY, 0f);
                // Needs resting as well as the slot type, because _current still names the shower
                // while the chair is leaving it; without it the chair would travel lowered.
                bool shower = _current >= 0 && row.slots[_current].type == StationType.Shower && resting;
                _lower = Mathx.Lerp(_lower, shower ? 1f : 0f, dt * 3f);
                // The sine adds at most 0.2 * 0.2 = 0.04 to the lowering and fades out with the
                // speed, so a standing chair is still.
                chair.SetLowered(_lower + 0.2f * MathF.Min(_vel, 1f) * MathF.Sin(t * 9f) * 0.2f);
                // Uses the signed, unsmoothed speed, so the seat turns the other way when the
                // travel reverses: moving at +5 units per second gives +6.
                chair.SetSeatTurn(-12f * (old - _x) / MathF.Max(dt, 1e-4f) / 10f);
                // The pedal pumps between 0 and 1 only while the chair is on its way up or down,
                // judged by _lower lying between 0.05 and 0.95.
                chair.SetPedal(_lower > 0.05f && _lower < 0.95f ? 0.5f + 0.5f * MathF.Sin(t * 12f) : 0f);
            }
            // The level reaches 1 at a _vel of 1/6, so even slow travel is heard fully. The
            // returned source is handed back in the next call so that the same loop carries on.
            float m = Math.Clamp(_vel * 6f, 0f, 1f);
            if (m > 0.01f) _rolling = AudioManager.PlayLoop(chairRolling, _rolling, 0f, m, 1f + 0.4f * Math.Clamp(_vel, 0f, 1f));

            // The beard flap follows its target with a little bounce; the clothes sway.
            _flap = Mathx.Lerp(_flap, _flapTarget, dt * 5f);
            foreach (var s in row.slots)
            {
                if (s.dressing == null) continue;
                if (s.type == StationType.Beard) s.dressing.SetFlap(_flap);
                if (s.type == StationType.Clothes) s.dressing.Sway(t, 4f + 6f * Math.Clamp(_vel, 0f, 1f));
            }
            _lastX = _x;
        }

        private float _trayDue = -1f;

        /// <summary>
        /// Leaves the current station for the one delta slots away, playing the leaving sounds
        /// first. The camera does not move here; OnFrame glides to the new _target.
        /// </summary>
        private void Move(int delta)
        {
            int next = _target + delta;
            if (next < 0 || next >= row.slots.Length)
            {
                // The tour turns round at the ends.
                _direction = -_direction;
                // With 11 slots, a step of +1 from index 10 would give 11, so it becomes 9. Arrow
                // keys pass through here too and also flip the tour's direction. In a row of one
                // slot the clamp returns the same index and the method ends below.
                next = Math.Clamp(_target - delta, 0, row.slots.Length - 1);
            }
            if (next == _target) return;
            // The leaving sounds depend on _current, the station last reached, not on _target,
            // which may already be one that was never reached.
            if (_current >= 0 && row.slots[_current].type == StationType.Shower) Play(chairRaised);
            if (_current >= 0 && row.slots[_current].type == StationType.Beard) { _flapTarget = 0f; Play(flapClose); }
            if (_current >= 0) Play(trayOut);
            _target = next;
            Play(swipe);
            Play(dotTap);
        }

        private static void Play(SAEffect e)
        {
            if (e != null) AudioManager.PlayEffect(e, 0f, -1f, -1f);
        }

        protected override void OnGui()
        {
            var ink = new Color(0.32f, 0.2f, 0.26f);
            Gui.DrawRect(new Rect(0f, 0f, Screen.width, 40f), new Color(1f, 0.97f, 0.92f, 0.55f));
            // The title keeps the last reached station during a glide and falls back to the target
            // before the first arrival.
            int i = _current >= 0 ? _current : _target;
            if (!wide && i >= 0 && i < names.Length) Gui.Label(new Rect(0f, 2f, Screen.width, 30f), names[i], 24f, new Color(0.85f, 0.25f, 0.4f), TextAlign.UpperCenter);
            Gui.Label(new Rect(12f, 26f, Screen.width - 24f, 14f), info, 11f, ink);
            Gui.Label(new Rect(12f, Screen.height - 22f, Screen.width - 24f, 18f), keys, 13f, ink);
        }
    }
}
