/*
 * Builds a test scene for the sound bank and runs it. Build generates the sounds, creates the root
 * with its music and audio managers, and lays out a grid with one button per non-song sound, plus
 * two animated buttons; the voices variant leaves out the radio. SoundLabButton plays its own
 * sound, whereas SoundLabRoot hands touches to the animated buttons, because it holds the pressed
 * one until release. Tick keeps the ambience going, brings removed buttons back and, without a
 * real window, runs Demo. OnGui draws labels and a text read-out that BuildReadout refreshes four
 * times a second.
 */
using System.Collections.Generic;
using System.Numerics;
using System.Text;
using Vandra.Engine;
using Vandra.Game;
using Vandra.Content;
using Vandra.Content.Audio;

namespace Vandra.Labs
{
    /// <summary>
    /// The sound lab: the radio on a wall, a button for every sound of the bank, a curve button and a rotation
    /// button, and a read-out of the sources in use. A headless run plays the sounds by itself now and then.
    /// </summary>
    public static class SoundLabScene
    {
        public const string Name = "sound-lab";
        /// <summary>The sound lab without radio and room tone, saying every voice line in turn (for recordings).</summary>
        public const string VoicesName = "voice-lab";

        public static void Build(Scene scene) => Build(scene, false);

        public static void BuildVoices(Scene scene) => Build(scene, true);

        /// <summary>
        /// Both scenes share this path. With voicesOnly there is no radio, the voice panel gets its
        /// sequence flag and the root skips ambience and sound demo, but the button grid is still
        /// built.
        /// </summary>
        public static void Build(Scene scene, bool voicesOnly)
        {
            var bank = SoundBank.Default;
            var took = bank.GenerateAll();
            Log.Info("sound bank ready in " + took.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms");

            var root = new SceneObject("SoundLab").AddComponent<SoundLabRoot>();
            root.musicManager = new MusicManager { radioMusic = SalonSounds.SalonSongs(bank), Volume = 0.35f, CrossfadeTime = 1.5f };
            root.audioManager = new AudioManager();

            var cam = Vandra.Content.SceneKit.AddCamera("Camera", new Vector3(0, 0, -10), Vector3.Zero, new Color(0.93f, 0.88f, 0.84f));
            cam.sceneObject.AddComponent<AudioListener>();
            Vandra.Content.SceneKit.AddSun(new Vector3(40, -25, 0), Color.white, 1.1f);
            new SceneObject("Touch").AddComponent<SimplyTouch>().MainCamera = cam;
            var player = new SceneObject("SimplyAudio").AddComponent<SimplyAudio>();
            _ = player;

            var hubObject = new SceneObject("AudioHub");
            var hub = hubObject.AddComponent<AudioHub>();
            SalonSounds.Fill(hub, bank);
            root.audioManager.audioHub = hub;

            // the wall
            Vandra.Content.SceneKit.AddMesh("Wall", Primitives.Box(new Vector3(16f, 9f, 0.2f)), Vandra.Content.SceneKit.Lit(new Color(0.95f, 0.85f, 0.78f)), new Vector3(0, 0, 0.6f));

            // The radio stays null in the voices scene, so code that uses it has to check first,
            // as Demo does.
            if (!voicesOnly) root.radio = RadioModel.Build(bank, new Vector3(-4.2f, 1.3f, 0f));

            // the voices of the four bodies
            var voiceTook = Vandra.Content.Characters.CharacterVoices.GenerateAll();
            Log.Info("voices ready in " + voiceTook.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms ("
                     + (Vandra.Content.Characters.CharacterVoices.ClipBytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB)");
            root.voicesOnly = voicesOnly;
            root.voicePanel = new SceneObject("Voices").AddComponent<VoicePanel>();
            root.voicePanel.sequence = voicesOnly;

            // a button for every sound of the bank
            var names = new List<string>();
            // Songs of the two named lists get no button. TrueForAll is true for an empty list, so
            // a missing song list filters nothing out.
            foreach (var n in bank.Names) if (bank.Songs("salon").TrueForAll(s => s.Name != n) && bank.Songs("startScreen").TrueForAll(s => s.Name != n)) names.Add(n);
            // Ordinal order gives the same grid whatever the culture or the order in which the
            // bank lists its names.
            names.Sort(System.StringComparer.Ordinal);
            // Five columns of buttons, more when the bank grows, so that every row stays on the screen.
            int cols = System.Math.Max(5, (names.Count + 8) / 9);
            // Pitch and button width shrink together, so the grid stays 5 * 1.3 = 6.5 units wide.
            // With 6 columns the pitch is about 1.08 and a button is 1.0 wide.
            float cw = 1.3f * 5f / cols, bw = 1.2f * 5f / cols;
            for (int i = 0; i < names.Count; i++)
            {
                int c = i % cols, r = i / cols;
                // The left edge is fixed at -0.4 - 0.65 = -1.05 and half a pitch leads to the
                // first centre, which is -0.4 with 5 columns. Rows go down by 0.8 from 2.5, so a
                // ninth row sits at -3.9.
                var pos = new Vector3(-0.4f - 0.65f + cw * 0.5f + c * cw, 2.5f - r * 0.8f, 0f);
                var o = new SceneObject("Sound " + names[i]);
                o.transform.position = pos;
                var mr = o.AddComponent<MeshRenderer>();
                mr.mesh = Primitives.Box(new Vector3(bw, 0.62f, 0.2f));
                // The kind decides both the colour and which sound field is filled. The other
                // field stays null, and SoundLabButton checks isLoop before touching either.
                bool loop = bank.IsLoop(names[i]);
                mr.sharedMaterial = Vandra.Content.SceneKit.Lit(loop ? new Color(0.55f, 0.75f, 0.95f) : new Color(0.98f, 0.75f, 0.55f));
                o.AddComponent<BoxCollider>().size = new Vector3(bw, 0.62f, 0.2f);
                var b = o.AddComponent<STColliderButton>();
                b.Priority = STTouchPriority.gui;
                var lab = o.AddComponent<SoundLabButton>();
                lab.label = names[i];
                lab.isLoop = loop;
                if (loop) lab.loop = SalonSounds.Loop(bank, names[i], 1f, 0.05f, 0.2f);
                else lab.effect = SalonSounds.Effect(bank, names[i], 1f);
                root.soundButtons.Add(lab);
            }

            // a curve button and a rotation button
            root.curveButton = BuildCurveButton(bank, new Vector3(-5.2f, -2.2f, 0f), false) as UiAnimationCurveButton;
            root.rotationButton = BuildCurveButton(bank, new Vector3(-3.0f, -2.2f, 0f), true) as UiAnimationCurveRotationButton;
        }

        /// <summary>
        /// Makes either button from the same parts: the object carries the collider and a child
        /// mesh is given as buttonTransform. The rotation kind also gets a loop sound, a stop sound
        /// and its rotation curve; the other gets the curve for its removal on a press.
        /// </summary>
        private static UiButton BuildCurveButton(SoundBank bank, Vector3 at, bool rotation)
        {
            var o = new SceneObject(rotation ? "RotationButton" : "CurveButton");
            o.transform.position = at;
            var gfx = Vandra.Content.SceneKit.AddMesh("Graphics", rotation ? Primitives.Box(new Vector3(1.1f, 1.1f, 0.2f)) : Primitives.Sphere(0.6f, 32, 16),
                Vandra.Content.SceneKit.Lit(rotation ? new Color(0.5f, 0.85f, 0.5f) : new Color(0.95f, 0.6f, 0.8f)), Vector3.Zero, o.transform);
            var coll = o.AddComponent<SphereCollider>();
            coll.radius = 0.65f;
            if (rotation)
            {
                var b = o.AddComponent<UiAnimationCurveRotationButton>();
                b.ccCollider = coll; b.buttonTransform = gfx.transform;
                b.inSound = SalonSounds.Effect(bank, "buttonIn", 0.7f); b.outSound = SalonSounds.Effect(bank, "buttonOut", 0.7f);
                b.pressSound = SalonSounds.Effect(bank, "buttonPress", 0.7f); b.appearSound = SalonSounds.Effect(bank, "buttonAppear", 0.7f);
                b.rotationLoopSound = SalonSounds.Loop(bank, "rotationLoop", 0.8f, 0.05f, 0.1f);
                b.rotationLoopStopSound = SalonSounds.Effect(bank, "rotationLoopStop");
                b.rotationCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
                return b;
            }
            var cb = o.AddComponent<UiAnimationCurveButton>();
            cb.ccCollider = coll; cb.buttonTransform = gfx.transform;
            cb.inSound = SalonSounds.Effect(bank, "buttonIn", 0.7f); cb.outSound = SalonSounds.Effect(bank, "buttonOut", 0.7f);
            cb.pressSound = SalonSounds.Effect(bank, "buttonPress", 0.7f); cb.appearSound = SalonSounds.Effect(bank, "buttonAppear", 0.7f);
            cb.removeByPressCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
            return cb;
        }
    }

    /// <summary>A lab button: plays its effect on a press, or keeps its loop alive while held.</summary>
    public sealed class SoundLabButton : Behaviour
    {
        public string label;
        public bool isLoop;
        public SAEffect effect;
        public SALoop loop;
        private SASource _loopSource;
        private STColliderButton _button;
        /// <summary>
        /// Starts well in the past so that the label, lit for 0.3 s after this time, is not lit
        /// when the scene opens.
        /// </summary>
        public float lastPlayed = -10f;

        /// <summary>
        /// The press handler passes the touch's x on, so an effect is panned to where it was
        /// tapped.
        /// </summary>
        protected override void OnFirstFrame()
        {
            _button = GetComponent<STColliderButton>();
            _button.Enable();
            _button.OnSTColliderButtonPress += (b, t) => Trigger(t.Position.X);
        }

        /// <summary>
        /// For a loop button this only stamps the time that lights the label; its sound comes from
        /// OnFrame while the button is down or a hold is running.
        /// </summary>
        public void Trigger(float screenX)
        {
            lastPlayed = Time.time;
            if (!isLoop) AudioManager.PlayEffect(effect, AudioManager.GetPan(screenX), -1f, -1f);
        }

        /// <summary>Keeps the loop sounding for <paramref name="seconds"/> (the headless demo uses it).</summary>
        public void HoldFor(float seconds) { lastPlayed = Time.time; _holdUntil = Time.time + seconds; }
        /// <summary>
        /// Game time until which OnFrame treats the button as held; -1 lies in the past, so no hold
        /// is active at the start.
        /// </summary>
        private float _holdUntil = -1f;

        protected override void OnFrame()
        {
            if (!isLoop) return;
            // The loop is requested again each frame while held, and the returned source goes into
            // the next call so that one voice continues. When the hold ends the calls simply stop.
            if ((_button != null && _button.IsDown) || Time.time < _holdUntil)
                _loopSource = AudioManager.PlayLoop(loop, _loopSource, 0f);
        }
    }

    /// <summary>
    /// The lab's root: it owns the music and the audio sub-components like the salon does, routes touches to the
    /// curve buttons, shows the read-out, and in a headless run plays the sounds by itself.
    /// </summary>
    public sealed class SoundLabRoot : RootBehaviour<SoundLabRoot>, ISalonAudioOwner
    {
        public MusicManager musicManager;
        public AudioManager audioManager;
        public Radio radio;
        public readonly List<SoundLabButton> soundButtons = new List<SoundLabButton>();
        public UiAnimationCurveButton curveButton;
        public UiAnimationCurveRotationButton rotationButton;
        public VoicePanel voicePanel;
        /// <summary>Only the voices: no room tone, and the demo says the voice lines in turn.</summary>
        public bool voicesOnly;
        /// <summary>Play sounds by itself (on in a headless run).</summary>
        public bool autoDemo;
        public float demoEffectEvery = 1.6f, demoRadioEvery = 9f;

        /// <summary>
        /// The interface asks for properties while the managers are public fields, so these
        /// explicit members forward to them. changingScene is constantly false here.
        /// </summary>
        MusicManager ISalonAudioOwner.musicManager => musicManager;
        AudioManager ISalonAudioOwner.audioManager => audioManager;
        bool ISalonAudioOwner.changingScene => false;

        /// <summary>
        /// _buttonsBackAt is the time at which removed buttons return, with -1 for none pending.
        /// </summary>
        private float _nextEffect, _nextRadio, _buttonsBackAt = -1f;
        private int _demoIndex;
        private UiButton _held;
        private SimplyTouch.OnTouchDelegate _listener;
        private readonly StringBuilder _sb = new StringBuilder(1024);
        private char[] _readout = new char[512];
        private int _readoutLength;
        private float _readoutAt;

        /// <summary>
        /// Sets up both managers and decides on the demo, overwriting any earlier value of
        /// autoDemo: it is on only when a runtime exists and its window is not a real one. The
        /// first effect is due after 1 s, the first radio change after a full interval.
        /// </summary>
        public override void Init()
        {
            InitSubComponent(ref audioManager);
            InitSubComponent(ref musicManager);
            Application.targetFrameRate = 60; // as in the salon
            autoDemo = Runtime.Current != null && !Runtime.Current.Platform.Window.IsRealWindow;
            _nextEffect = Time.time + 1f;
            _nextRadio = Time.time + demoRadioEvery;
        }

        public override void LateSetup()
        {
            _listener = OnTouch;
            SimplyTouch.Instance?.AddTouchDelegate(_listener, STTouchPriority.gui);
            curveButton?.Appear();
            rotationButton?.Appear();
        }

        /// <summary>
        /// The ambience is requested again on every tick, except in the voices scene. Buttons come
        /// back only if they are inactive, so one that stayed visible does not repeat its
        /// appearance.
        /// </summary>
        public override void Tick()
        {
            if (!voicesOnly) audioManager.audioHub?.PlaySalonAmbience();
            if (_buttonsBackAt > 0f && Time.time >= _buttonsBackAt)
            {
                _buttonsBackAt = -1f;
                if (curveButton != null && !curveButton.sceneObject.activeSelf) curveButton.Appear();
                if (rotationButton != null && !rotationButton.sceneObject.activeSelf) rotationButton.Appear();
            }
            if (autoDemo) Demo();
        }

        private void Demo()
        {
            voicePanel?.DemoStep();
            if (voicesOnly) return;
            float now = Time.time;
            if (now >= _nextEffect && soundButtons.Count > 0)
            {
                // The next time counts from now, not from the time that was due, so a long frame
                // delays the demo instead of causing a burst of sounds.
                _nextEffect = now + demoEffectEvery;
                var b = soundButtons[_demoIndex++ % soundButtons.Count];
                // The index has already been raised here, so the first effect uses 1 % 3 = 1 and
                // sounds from 0.5 of the width, followed by 0.7 and 0.3. A loop is held for 1.2 s,
                // which ends before the next sound at 1.6 s.
                if (b.isLoop) b.HoldFor(1.2f); else b.Trigger(Screen.width * (0.3f + 0.4f * ((_demoIndex % 3) / 2f)));
            }
            if (now >= _nextRadio && radio != null)
            {
                _nextRadio = now + demoRadioEvery;
                radio.SwitchTrack(Screen.width * 0.25f);
            }
        }

        /// <summary>
        /// Follows one button at a time. While _held is set, new presses are not looked at, and
        /// only that button's own touch is read until it is released.
        /// </summary>
        private void OnTouch(List<STTouch> touches)
        {
            if (_held != null)
            {
                var t = _held.touch;
                // A button that no longer has its touch is dropped without a release call,
                // otherwise _held would block later presses.
                if (t == null) { _held = null; return; }
                if (t.State == STTouchState.Release)
                {
                    // Whether the finger is still on the button at release picks between a real
                    // press and a cancelled one. Both start the 1.2 s wait after which Tick brings
                    // back a removed button.
                    if (_held.InterestedInTouch(t, false, null)) _held.Release(false); else _held.ReleaseOutside(false);
                    _held = null;
                    _buttonsBackAt = Time.time + 1.2f;
                }
                else _held.UpdateOnButton(_held.InterestedInTouch(t, false, null));
                return;
            }
            var press = SimplyTouch.FilterTouch(touches, STTouchState.Press, false);
            if (press == null) return;
            UiButton hit = null;
            // The curve button is tried first and the other only if it did not match, so a press
            // reaches one button at most. Inactive buttons are passed over until Tick makes them
            // appear again.
            if (curveButton != null && curveButton.sceneObject.activeSelf && curveButton.InterestedInTouch(press, true, null)) hit = curveButton;
            else if (rotationButton != null && rotationButton.sceneObject.activeSelf && rotationButton.InterestedInTouch(press, true, null)) hit = rotationButton;
            if (hit == null) return;
            // Marked only once a button has matched; a press that hits neither leaves with its
            // flag unchanged.
            press.Used = true;
            hit.Press(false, true);
            hit.TakeTouch(press);
            _held = hit;
        }

        protected override void OnGui()
        {
            var rt = Runtime.Current;
            // Without a real window nothing is drawn and the read-out is not built either.
            if (rt == null || !rt.Platform.Window.IsRealWindow) return;
            var cam = Camera.main;
            if (cam != null)
                for (int i = 0; i < soundButtons.Count; i++)
                {
                    var b = soundButtons[i];
                    var p = cam.WorldToScreenPoint(b.transform.position);
                    // Projected points count y from the bottom and Gui from the top, hence the
                    // flip. The 120 by 20 label is then centred by shifting it 60 left and about
                    // half its height up.
                    float y = Screen.height - p.Y;
                    bool lit = Time.time - b.lastPlayed < 0.3f;
                    Gui.Label(new Rect(p.X - 60, y - 9, 120, 20), b.label, 13f, lit ? Color.white : new Color(0.2f, 0.1f, 0.1f), TextAlign.UpperCenter);
                }
            // The text is rebuilt every 0.25 s but drawn each frame from the character buffer, so
            // its numbers may be that much behind.
            if (Time.time >= _readoutAt) { _readoutAt = Time.time + 0.25f; BuildReadout(); }
            Gui.DrawRect(new Rect(Screen.width - 430, Screen.height - 250, 420, 240), new Color(0, 0, 0, 0.55f));
            Gui.Label(new Rect(Screen.width - 420, Screen.height - 244, 410, 230), new System.ReadOnlySpan<char>(_readout, 0, _readoutLength), 14f, Color.white);
            Gui.Label(new Rect(10, 8, 800, 40), "Sound lab - tap the radio to change songs; buttons play the bank", 22f, new Color(0.25f, 0.1f, 0.1f));
            if (voicePanel != null) Gui.Label(new Rect(10, Screen.height - 34, Screen.width - 450, 28), voicePanel.Label, 17f, new Color(0.2f, 0.1f, 0.3f));
        }

        /// <summary>Appends a number in a standard format without making a string.</summary>
        private static StringBuilder AppendNumber(StringBuilder sb, float value, string format)
        {
            // The digits go into 32 characters on the stack. TryFormat returns false when a number
            // does not fit, and a question mark is written instead.
            System.Span<char> tmp = stackalloc char[32];
            return value.TryFormat(tmp, out int written, format, System.Globalization.CultureInfo.InvariantCulture)
                ? sb.Append(tmp.Slice(0, written)) : sb.Append('?');
        }

        /// <summary>Fills the read-out's characters; nothing is allocated once the buffers have grown.</summary>
        private void BuildReadout()
        {
            var sb = _sb;
            sb.Clear();
            var mm = musicManager;
            sb.Append("radio: ");
            // The silent track is handled first because the other branch uses the current track as
            // an index into Songs.
            if (mm.IsSilentTrack()) sb.Append("silent");
            else
            {
                sb.Append(mm.Songs[mm.GetCurrentTrack()].clip?.name).Append(' ');
                AppendNumber(sb, mm.GetBPM(), "F0").Append(" bpm  t=");
                AppendNumber(sb, mm.source.time, "F1").Append(" s  vol=");
                AppendNumber(sb, mm.CurrentSourceVolume, "F2");
            }
            sb.Append('\n');
            var sa = SimplyAudio.Instance;
            if (sa != null)
            {
                foreach (var s in sa.effectSrcPool)
                    if (!s.IsDone()) AppendNumber(sb.Append("effect #").Append(s.PlayID).Append(' ').Append(s.Source.clip?.name).Append(" vol "), s.Source.volume, "F2").Append('\n');
                var loops = sa.LoopSources;
                for (int i = 0; i < loops.Count; i++)
                    if (loops[i] is var s && s.PlayingLoop) AppendNumber(sb.Append("loop   ").Append(s.Source.clip?.name).Append(" vol "), s.Source.volume, "F2").Append('\n');
            }
            var sys = AudioSystem.Current;
            sb.Append("voices playing ").Append(sys.PlayingVoices).Append(" / heard ").Append(sys.AudibleVoices)
              .Append("  device ").Append(sys.Output.IsRealDevice ? "yes" : "none");
            // Grows to twice the need, so 600 characters give a buffer of 1200 and small changes
            // in length do not force another one. Characters beyond _readoutLength are left from
            // earlier texts and must not be drawn.
            if (_readout.Length < sb.Length) _readout = new char[sb.Length * 2];
            sb.CopyTo(0, _readout, 0, sb.Length);
            _readoutLength = sb.Length;
        }

        protected override void OnAppPause(bool paused) => musicManager?.OnPause(paused);

        /// <summary>
        /// Shuts down the music, then the hub. The null checks let it run even when a manager or
        /// the hub was not set.
        /// </summary>
        public override void Unsetup()
        {
            musicManager?.Unsetup();
            audioManager?.audioHub?.Unsetup();
        }
    }
}
