using System;
using System.Numerics;
using System.Text;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content
{
    /// <summary>
    /// One scripted finger for the salon's demo, beside the dispatcher's own source (which keeps working). It is
    /// pressed, moved and lifted by the demo and reaches the listeners through the dispatcher like a child's finger.
    /// </summary>
    public sealed class DemoFinger : SimplyTouch.TouchProxy
    {
        public readonly SimplyTouch st;
        public readonly SimplyTouch.TouchProxy inner;
        public readonly STTouch finger = new STTouch { Index = 91 };
        private bool _down;
        private Vector2 _pos;

        private DemoFinger(SimplyTouch st, SimplyTouch.TouchProxy inner) { this.st = st; this.inner = inner; }

        /// <summary>Wraps the dispatcher's source once it has started; null before (try again next frame).</summary>
        public static DemoFinger Install(SimplyTouch st)
        {
            if (st == null || !st.started) return null;
            if (st.proxy is DemoFinger p) return p;
            var f = new DemoFinger(st, st.proxy);
            st.proxy = f;
            return f;
        }

        public void Hold(Vector2 screen) { _down = true; _pos = screen; }
        public void Lift() => _down = false;
        public bool IsDown => finger.State != STTouchState.Release;

        public bool Update()
        {
            bool any = inner != null && inner.Update();
            var f = finger;
            if (_down)
            {
                if (f.State == STTouchState.Release)
                {
                    f.State = STTouchState.Press; f.FramesDown = 0; f.Used = false; f.UserData = null; f.HolderLayer = 0;
                    f.StartPosition = f.PrevPosition = f.Position = _pos;
                    f.StartTime = Time.time;
                }
                else
                {
                    f.State = STTouchState.Hold; f.FramesDown++;
                    f.PrevPosition = f.Position; f.Position = _pos;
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
    /// The salon's demo for headless runs: after the entrance it goes to each station in turn, alternating a drag of
    /// the lower screen and a tap on the next dot, and at each uses a tool: a tray pressed and drawn up onto the hair
    /// (the hand-over to the tool), then strokes over the head; stations without trays get strokes of the bare hand.
    /// At the photo station it changes the backdrop, asks for a new face and takes a picture, which it puts away.
    /// At the hats-and-glasses and accessories stations it dresses up instead: copies taken out of the boxes are put
    /// on the eyes, the neck and a strand, and one is flicked off the screen; at the clothes station two garments are
    /// let go over the body and fly on.
    /// After the last station it swipes back along the row. Everything goes through the touch dispatcher.
    /// </summary>
    public sealed class SalonDemo : MasterBehaviour
    {
        private enum Phase { WaitStation, Settle, TrayDown, RiseToHair, Stroke, Lift, Move, MoveWait, PhotoTap, PhotoShown, PhotoAway, Done, DressWait, DressRise, DressAim, DressLift }

        /// <summary>Where a copy taken out of a box goes: on the eyes, the neck, a strand at the side of the head, or above the head (to be flicked away).</summary>
        private enum DressTarget { Eyes, Neck, Strand, Head, Body }

        /// <summary>One dress-up move: from the station's box at <c>box</c> (left to right) to the target, let go gently or flicked away.</summary>
        private struct DressMove
        {
            public int box;
            public DressTarget target;
            public bool flick;
            public DressMove(int box, DressTarget target, bool flick) { this.box = box; this.target = target; this.flick = flick; }
        }

        // The hats and glasses station: glasses on the eyes, then a hat flicked off the screen. The accessories station:
        // a clip on a strand, a necklace on the neck, a crown flicked away.
        private static readonly DressMove[] HatsGlassesMoves = { new DressMove(1, DressTarget.Eyes, false), new DressMove(0, DressTarget.Head, true) };
        private static readonly DressMove[] AccessoriesMoves =
        {
            new DressMove(0, DressTarget.Strand, false), new DressMove(1, DressTarget.Neck, false), new DressMove(2, DressTarget.Head, true),
        };

        // The clothes station: a garment out of the box, let go over the body (it flies on), then the next one too.
        private static readonly DressMove[] ClothesMoves = { new DressMove(0, DressTarget.Body, false), new DressMove(0, DressTarget.Body, false) };

        private DressMove[] _dressMoves;
        private int _dressStep;
        private ToolGUIAccessoryPlacer _box;
        private Accessory _carried;
        public int dressTaken, dressOnStrands, dressOnBody, dressThrown, clothesPutOn;

        private DemoFinger _finger;
        private Phase _phase = Phase.WaitStation;
        private float _phaseStart;
        private int _target = 0, _strokes, _direction = 1;
        private Vector2 _from, _to;
        private ToolGUI _tray;
        private int _moveKind;

        public int stationsReached, traysPressed, handOvers, strokesPlayed, drags, dotTaps, swipes, photosTaken;
        private int _photoStep;
        /// <summary>Bytes allocated (the whole process) and frames run from the camera tap until the picture was put away.</summary>
        public long photoAllocatedBytes;
        public int photoFrames;
        private long _photoAllocStart = -1;
        private int _photoFrameStart;
        private static bool _statsHooked;
        private static SalonDemo _current;

        public override void Setup()
        {
            _current = this;
            if (!_statsHooked) { _statsHooked = true; Statistics.Register(new StatsSource()); }
        }

        public override void Unsetup() { if (_current == this) _current = null; }

        private static Game.Game G => Game.Game.Instance;
        private float Now => Time.time;
        private void Go(Phase p) { _phase = p; _phaseStart = Now; }
        private float InPhase => Now - _phaseStart;

        public override void Tick()
        {
            if (_finger == null) { _finger = DemoFinger.Install(SimplyTouch.Instance); if (_finger == null) return; }
            var g = G;
            var sm = g?.stationManager;
            if (sm == null || !sm.enteredSalon || sm.exitingSalon || sm.stations.Length == 0) return;
            var drag = sm.stationDragging;
            switch (_phase)
            {
                case Phase.WaitStation:
                    if (sm.station != null && sm.station.arrayIndex == _target && sm.station.stationStarted) { stationsReached++; Go(Phase.Settle); }
                    else if (InPhase > 6f) Go(Phase.Move); // something held it up: ask again
                    break;
                case Phase.Settle:
                    if (InPhase < 0.5f) break;
                    if (sm.station is PhotoStation atPhoto && atPhoto.photoGUI != null && photosTaken == 0)
                    {
                        // at the photo station: a new backdrop, a new face, then a picture (and it is put away)
                        _photoStep = 0;
                        Go(Phase.PhotoTap);
                        break;
                    }
                    _dressMoves = sm.station.type == StationType.HatsGlasses ? HatsGlassesMoves : sm.station.type == StationType.Accessories ? AccessoriesMoves
                        : sm.station.type == StationType.Clothes ? ClothesMoves : null;
                    if (_dressMoves != null) { _dressStep = 0; Go(Phase.DressWait); break; }
                    _tray = PickTray(sm.station);
                    _strokes = 0;
                    if (_tray != null)
                    {
                        _from = TrayScreen(_tray);
                        _finger.Hold(_from);
                        traysPressed++;
                        Go(Phase.TrayDown);
                    }
                    else Go(Phase.RiseToHair);
                    break;
                case Phase.TrayDown:
                    _finger.Hold(_from);
                    if (InPhase > 0.1f) { _to = HeadScreen(new Vector2(-1.6f, -0.3f)); Go(Phase.RiseToHair); }
                    break;
                case Phase.RiseToHair:
                    if (_tray == null) { Go(Phase.Stroke); break; }
                    {
                        float u = Mathx.Clamp01(InPhase / 0.35f);
                        // Straight up first (no drag), then over to the hair.
                        Vector2 up = new Vector2(_from.X, _to.Y);
                        _finger.Hold(u < 0.5f ? Vector2.Lerp(_from, up, u * 2f) : Vector2.Lerp(up, _to, (u - 0.5f) * 2f));
                        if (sm._touch == null && g.toolManager.HasTouch() && u > 0.4f) { handOvers++; _tray = null; Go(Phase.Stroke); }
                        else if (u >= 1f) { _tray = null; Go(Phase.Stroke); }
                    }
                    break;
                case Phase.Stroke:
                    {
                        float u = InPhase / 1.1f;
                        float side = _strokes % 2 == 0 ? 1f : -1f;
                        float y = _strokes == 0 ? -0.3f : (_strokes == 1 ? 0.4f : -0.8f);
                        Vector2 p = new Vector2(side * Mathx.Lerp(-1.6f, 1.6f, u), y + 0.25f * MathF.Sin(u * MathF.PI));
                        _finger.Hold(HeadScreen(p));
                        if (u >= 1f) { _finger.Lift(); strokesPlayed++; _strokes++; Go(Phase.Lift); }
                    }
                    break;
                case Phase.Lift:
                    _finger.Lift();
                    if (InPhase < 0.15f) break;
                    if (_strokes < 3) Go(Phase.Stroke);
                    else Go(Phase.Move);
                    break;
                case Phase.PhotoTap:
                    {
                        var ps = (PhotoStation)sm.station;
                        ToolGUI target = _photoStep == 0 ? FindTray<ToolGUIPhotoBackgroundSelector>(ps) : _photoStep == 1 ? FindTray<ToolGUIPhotoFaceChanger>(ps) : ps.photoGUI;
                        if (target == null) { _photoStep++; if (_photoStep > 2) Go(Phase.Move); break; }
                        if (InPhase < 0.12f) _finger.Hold(TrayScreen(target));
                        else _finger.Lift();
                        if (InPhase < 0.6f) break;
                        traysPressed++;
                        if (_photoStep == 1) { _photoAllocStart = GC.GetTotalAllocatedBytes(true); _photoFrameStart = Time.frameCount; }
                        if (_photoStep++ < 2) { Go(Phase.PhotoTap); break; }
                        Go(Phase.PhotoShown);
                    }
                    break;
                case Phase.PhotoShown:
                    {
                        var gui = ((PhotoStation)sm.station).photoGUI;
                        if (gui.canPutPhotoAway && InPhase > 1.5f) { photosTaken++; _finger.Hold(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f)); Go(Phase.PhotoAway); }
                        else if (!gui.presentingPhoto && InPhase > 3f) Go(Phase.Move); // the picture never came
                    }
                    break;
                case Phase.PhotoAway:
                    if (InPhase > 0.08f) _finger.Lift();
                    if (!((PhotoStation)sm.station).photoGUI.presentingPhoto || InPhase > 3f)
                    {
                        if (_photoAllocStart >= 0)
                        {
                            photoAllocatedBytes = GC.GetTotalAllocatedBytes(true) - _photoAllocStart;
                            photoFrames = Time.frameCount - _photoFrameStart;
                            _photoAllocStart = -1;
                        }
                        Go(Phase.Move);
                    }
                    break;
                case Phase.DressWait:
                    {
                        // The next move's box, once its copy has come out: press it.
                        _finger.Lift();
                        if (_finger.IsDown || InPhase < 0.3f) break;
                        if (_dressStep >= _dressMoves.Length) { Go(Phase.Move); break; }
                        _box = DressBox(sm.station, _dressMoves[_dressStep].box);
                        if (_box == null) { _dressStep++; break; }
                        if (!_box.accessoryOut) { if (InPhase > 4f) _dressStep++; break; }
                        _from = BoxScreen(_box);
                        _finger.Hold(_from);
                        Go(Phase.DressRise);
                    }
                    break;
                case Phase.DressRise:
                    {
                        // Straight up first, so the row does not slide; the copy glides to the finger.
                        _carried = _box.draggedAccessory;
                        if (_carried == null && InPhase > 0.1f) { _dressStep++; Go(Phase.DressWait); break; }
                        _to = DressAimStart(_dressMoves[_dressStep].target);
                        float u = Mathx.Clamp01(InPhase / 0.25f);
                        _finger.Hold(new Vector2(_from.X, Mathx.Lerp(_from.Y, _to.Y, u)));
                        if (u >= 1f && _carried != null) { dressTaken++; _from = new Vector2(_from.X, _to.Y); Go(Phase.DressAim); }
                    }
                    break;
                case Phase.DressAim:
                    {
                        // Steer the finger so that the copy (which rides above it) comes over the target; hold still; let go.
                        var move = _dressMoves[_dressStep];
                        if (_carried == null || !_carried.IsAlive || !ReferenceEquals(G.accessoryManager.DraggedAccessory, _carried)) { _dressStep++; Go(Phase.DressWait); break; }
                        if (InPhase < 0.75f) _from += (DressTargetScreen(move.target) - CopyScreen(_carried)) * 0.25f;
                        if (InPhase < 1f) { _finger.Hold(_from); break; }
                        if (move.flick) _finger.Hold(_from + new Vector2(140f, 30f));
                        Go(Phase.DressLift);
                    }
                    break;
                case Phase.DressLift:
                    _finger.Lift();
                    if (InPhase < 0.1f) break;
                    if (_carried != null)
                    {
                        if (_carried is ClothAccessory cloth && cloth.animatingAttachmentToBody) clothesPutOn++;
                        else if (_carried.falling && _dressMoves[_dressStep].flick) dressThrown++;
                        else if (_carried.placed && _carried.hairObjectToFollow != null) dressOnStrands++;
                        else if (_carried.placed) dressOnBody++;
                    }
                    _carried = null;
                    _dressStep++;
                    Go(Phase.DressWait);
                    break;
                case Phase.Move:
                    _finger.Lift();
                    if (_finger.IsDown || drag.IsMovingTowardsTargetStation()) break;
                    int n = sm.stations.Length;
                    if (_target + _direction < 0 || _target + _direction >= n) _direction = -_direction;
                    if (_direction < 0 && _target == 0) _direction = 1;
                    _target += _direction;
                    _moveKind = _direction < 0 ? 2 : (_moveKind == 0 ? 1 : 0);
                    if (_moveKind == 1)
                    {
                        var dots = g.guiManager?.dots;
                        _from = dots != null ? dots.DotScreenPosition(_target) : Vector2.Zero;
                        dotTaps++;
                    }
                    else
                    {
                        // A slow drag (kind 0) or, back along the row, a quick swipe (kind 2), on the lower screen beside the trays.
                        float w = Screen.width, h = Screen.height;
                        float dir = (_target < sm.station.arrayIndex ? 1f : -1f) * MathF.Sign(PixelToWorld(drag));
                        _from = new Vector2(dir > 0 ? 0.62f * w : 0.92f * w, 0.2f * h);
                        _to = _from + new Vector2(dir * 0.3f * w, 0f);
                        if (_moveKind == 0) drags++; else swipes++;
                    }
                    _finger.Hold(_from);
                    Go(Phase.MoveWait);
                    break;
                case Phase.MoveWait:
                    if (_moveKind == 1)
                    {
                        _finger.Hold(_from);
                        if (InPhase > 0.06f) { _finger.Lift(); Go(Phase.WaitStation); }
                        break;
                    }
                    {
                        float len = _moveKind == 0 ? 0.6f : 0.12f;
                        float u = Mathx.Clamp01(InPhase / len);
                        _finger.Hold(Vector2.Lerp(_from, _to, u));
                        if (u >= 1f) { _finger.Lift(); Go(Phase.WaitStation); }
                    }
                    break;
            }
        }

        private static float PixelToWorld(StationDragging d) => d._deltaTouchScreenToWorld.X == 0f ? 1f : d._deltaTouchScreenToWorld.X;

        /// <summary>The station's trays in turn: the one after the last used, or the first that can be pressed.</summary>
        private ToolGUI PickTray(Station s)
        {
            var trays = s?.toolGUIs;
            if (trays == null || trays.Length == 0) return null;
            if (s is BeardStation beard && beard.flapClosed) return beard.growLotionToolGUI ?? trays[0];
            return trays[(stationsReached / 2) % trays.Length];
        }

        private static T FindTray<T>(Station s) where T : ToolGUI
        {
            var trays = s.toolGUIs;
            for (int i = 0; i < trays.Length; i++) if (trays[i] is T t) return t;
            return null;
        }

        /// <summary>The station's <paramref name="index"/>-th accessory box (left to right), or none.</summary>
        private static ToolGUIAccessoryPlacer DressBox(Station s, int index)
        {
            var trays = s?.toolGUIs;
            if (trays == null) return null;
            int n = 0;
            for (int i = 0; i < trays.Length; i++)
                if (trays[i] is ToolGUIAccessoryPlacer box && n++ == index) return box;
            return null;
        }

        private static Vector2 BoxScreen(ToolGUIAccessoryPlacer box) => TrayScreen(box);

        private static Vector2 CopyScreen(Accessory a)
        {
            var cam = G?.cameraManager?.mainCamera;
            if (cam == null) return Vector2.Zero;
            var c = a.collider != null ? a.collider.bounds.center : a.transform.position;
            var p = cam.WorldToScreenPoint(c);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>The world point a dress-up move aims at.</summary>
        private static Vector3 DressTargetWorld(DressTarget target)
        {
            var c = G?.characterManager?.characterInstance;
            if (c == null) return Vector3.Zero;
            var hc = c.characterHairs?.hairCenter;
            Vector3 head = hc != null ? hc.position : c.transform.position + new Vector3(0f, 1.4f, 0f);
            switch (target)
            {
                case DressTarget.Strand: return head + new Vector3(-0.45f, 0.25f, 0f);
                case DressTarget.Head: return head + new Vector3(0f, 0.55f, 0f);
            }
            var want = target == DressTarget.Eyes ? BodyCollider.BodyColliderType.Eye
                : target == DressTarget.Body ? BodyCollider.BodyColliderType.Body : BodyCollider.BodyColliderType.Neck;
            var parts = c.characterAccessories?.bodyColliders;
            if (parts != null)
                for (int i = 0; i < parts.Length; i++)
                    if (parts[i] != null && parts[i].colliderType == want && parts[i].collider != null) return parts[i].collider.bounds.center;
            return head;
        }

        private static Vector2 DressTargetScreen(DressTarget target)
        {
            var cam = G?.cameraManager?.mainCamera;
            if (cam == null) return Vector2.Zero;
            var p = cam.WorldToScreenPoint(DressTargetWorld(target));
            return new Vector2(p.X, p.Y);
        }

        /// <summary>Where the finger first rises to: half a unit below the target (the copy glides to above the finger).</summary>
        private static Vector2 DressAimStart(DressTarget target)
        {
            var cam = G?.cameraManager?.mainCamera;
            if (cam == null) return Vector2.Zero;
            var p = cam.WorldToScreenPoint(DressTargetWorld(target) - new Vector3(0f, 0.5f, 0f));
            return new Vector2(p.X, p.Y);
        }

        private static Vector2 TrayScreen(ToolGUI tray)
        {
            var cam = G?.cameraManager?.mainCamera;
            if (cam == null || tray.collider == null) return Vector2.Zero;
            var p = cam.WorldToScreenPoint(tray.collider.bounds.center);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>A point over the customer's head, in head radii about its centre.</summary>
        private static Vector2 HeadScreen(Vector2 offset)
        {
            var g = G;
            var cam = g?.cameraManager?.mainCamera;
            var c = g?.characterManager?.characterInstance;
            if (cam == null || c == null) return new Vector2(Screen.width * 0.5f, Screen.height * 0.6f);
            var hc = c.characterHairs?.hairCenter;
            Vector3 head = hc != null ? hc.position : c.transform.position + new Vector3(0f, 1.4f, 0f);
            var p = cam.WorldToScreenPoint(head + new Vector3(offset.X * 0.5f, offset.Y * 0.55f, 0f));
            return new Vector2(p.X, p.Y);
        }

        private sealed class StatsSource : IStatisticsSource
        {
            public void AppendStatistics(StringBuilder sb)
            {
                var d = _current;
                var sm = G?.stationManager;
                if (d == null || sm == null) return;
                int visited = 0;
                for (int i = 0; i < sm.stations.Length; i++) if (sm.stations[i] != null && sm.stations[i]._stationVisited) visited++;
                sb.Append(" salon_stations=").Append(sm.stations.Length);
                sb.Append(" salon_stations_visited=").Append(visited);
                sb.Append(" salon_demo_arrivals=").Append(d.stationsReached);
                sb.Append(" salon_demo_trays=").Append(d.traysPressed);
                sb.Append(" salon_demo_handovers=").Append(d.handOvers);
                sb.Append(" salon_demo_strokes=").Append(d.strokesPlayed);
                sb.Append(" salon_demo_drags=").Append(d.drags);
                sb.Append(" salon_demo_dot_taps=").Append(d.dotTaps);
                sb.Append(" salon_demo_swipes=").Append(d.swipes);
                sb.Append(" salon_demo_photos=").Append(d.photosTaken);
                sb.Append(" salon_demo_photo_frames=").Append(d.photoFrames);
                sb.Append(" salon_demo_photo_alloc_bytes=").Append(d.photoAllocatedBytes);
                sb.Append(" salon_demo_dress_taken=").Append(d.dressTaken);
                sb.Append(" salon_demo_dress_on_strands=").Append(d.dressOnStrands);
                sb.Append(" salon_demo_dress_on_body=").Append(d.dressOnBody);
                sb.Append(" salon_demo_dress_thrown=").Append(d.dressThrown);
                sb.Append(" salon_demo_clothes_put_on=").Append(d.clothesPutOn);
                int actions = 0;
                var tools = G?.toolManager?.tools;
                if (tools != null) for (int i = 0; i < tools.Length; i++) if (tools[i] != null) actions += tools[i].actionsRun;
                sb.Append(" salon_tool_actions=").Append(actions);
            }
        }
    }
}
