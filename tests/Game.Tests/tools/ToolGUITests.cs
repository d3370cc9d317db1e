/*
 * Checks the trays a player presses to pick a tool: which tool gets selected, how the tray looks,
 * moves and sounds, and where the built stations put their trays. TrayScene sets up a small salon
 * root on a platform without a window, lets the test add its trays, and records log messages so
 * that a test can insist on there being no unexpected ones. Tests built from bare trays call
 * Press, OnStationUpdate and OnStationEnd themselves, in the role of the station. Press changes
 * the tool manager's selection at once, while the tray's look follows with OnStationUpdate and its
 * animation or spring with the frames run by Step. The last tests build the salon's own trays and
 * check their place on screen and their shadows.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content;
using Vandra.Content.Audio;
using Vandra.Content.Tools;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.tools
{
    /// <summary>
    /// A salon root with a tool manager (an empty tool per type the tests press, and the braider), a sound player,
    /// and the trays a test builds in <see cref="Build"/>. No camera unless asked: a touch's screen point is its world point.
    /// </summary>
    public sealed class TrayScene : IDisposable
    {
        public readonly Runtime Runtime;
        /// <summary>
        /// Filled by the log callback and read by Problems, both under a lock on the list itself,
        /// so a message logged from another thread cannot disturb the reading.
        /// </summary>
        public readonly List<(LogLevel level, string text)> Messages = new List<(LogLevel, string)>();
        /// <summary>
        /// Looked up anew on each read, so it is of use just while this scene's root is alive.
        /// </summary>
        public Game Game => Game.Instance;
        public ToolManager Tools => Game.toolManager;

        /// <summary>
        /// Registers the scene, loads it and runs two frames, so a test starts with components that
        /// have already been through their first updates. The build callback runs during the load,
        /// as the last step of the scene, when the tool manager is in place for the trays to find.
        /// </summary>
        public TrayScene(Action<Transform> build, bool salonCamera = false, int width = 1280, int height = 720)
        {
            Engine.Log.WriteToConsole = false;
            Application.isPlaying = true;
            var reg = new SceneRegistry();
            reg.Add("trays", -1, _ =>
            {
                var game = new SceneObject("Game").AddComponent<Game>();
                // The curves are set up before the tools are made below, so they are there for
                // whatever reads them while it is being created.
                game.curveManager = SceneKit.AddCurveManager();
                HairContent.ConfigureCurves(game.curveManager);
                ToolContent.ConfigureCurves(game.curveManager);
                game.updateManager = new SceneObject("UpdateManager").AddComponent<MultithreadedUpdateManager>();
                new SceneObject("SimplyAudio").AddComponent<SimplyAudio>();
                // Without this camera a finger's screen point serves directly as a world point,
                // which the shower tests rely on. Tests that cast rays need the camera and ask for
                // it.
                if (salonCamera) SceneKit.AddCamera("Camera", new Vector3(0, 0.9f, -6.4f), new Vector3(0, 0.9f, 0), Color.white);
                var parent = new SceneObject("Tools").transform;
                var tools = new List<Tool> { ToolContent.Make<ToolEmpty>(parent, "None", ToolType.None) };
                // Empty tools are enough here, because what is tested is which type gets selected
                // and not what the tool does to the hair.
                foreach (var t in new[] { ToolType.Cut, ToolType.Comb, ToolType.Shower })
                    tools.Add(ToolContent.Make<ToolEmpty>(parent, "Tool " + t, t));
                tools.Add(ToolContent.Braider(parent, SoundBank.Default));
                tools.Add(ToolContent.Make<ToolPhoto>(parent, "Tool Photo", ToolType.Photo));
                var paint = ToolContent.Make<ToolPaint>(parent, "Tool Paint", ToolType.Paint);
                // The paint tool gets a select sound per size. The can tests give their trays
                // different sounds, so that the two sources can be told apart by clip name.
                paint.paintSizes = new[]
                {
                    new PaintSizeConfig { paintSize = PaintSizeType.Big, canSelectSound = ToolContent.Effect(SoundBank.Default, "canSelectBig") },
                    new PaintSizeConfig { paintSize = PaintSizeType.Small, canSelectSound = ToolContent.Effect(SoundBank.Default, "canSelectSmall") },
                };
                // Big is the size at the start of the can tests; a press on the small can is
                // therefore a real change of size.
                paint.SetPaintSize(PaintSizeType.Big);
                tools.Add(paint);
                game.toolManager = new ToolManager { tools = tools.ToArray() };
                build(new SceneObject("Station").transform);
            });
            Runtime = new Runtime(Platform.Null(width, height), reg);
            // Subscribed before LoadNow, so that messages logged while the scene is being built
            // are recorded too.
            Runtime.MessageLogged += (l, m) => { lock (Messages) Messages.Add((l, m)); };
            Runtime.LoadNow("trays");
            Step(2);
        }

        /// <summary>
        /// At the default of 1/60 s, 60 frames are one second; the frame counts in the tests are
        /// chosen by that.
        /// </summary>
        public void Step(int frames = 1, float dt = 1f / 60f)
        {
            for (int i = 0; i < frames; i++) Runtime.Step(dt);
        }

        /// <summary>
        /// Goes by object name, so the trays of one scene need names that differ.
        /// </summary>
        public T Find<T>(string name) where T : class => SceneObject.Find(name).GetComponent<T>();

        /// <summary>What the bare salon root says about the parts this scene leaves out (no character, paints or camera).</summary>
        private static readonly string[] RootWarnings = { "CharacterManager", "ColorManager", "MusicManager" };

        /// <summary>Warnings and errors, but the root's own about what the scene leaves out.</summary>
        public List<string> Problems()
        {
            // Leaves out a message by the word it starts with, whatever its level: an error
            // beginning with "ColorManager" would be dropped as well. The result is a fresh list,
            // independent of later messages.
            var r = new List<string>();
            lock (Messages)
                foreach (var (l, m) in Messages)
                    if (l >= LogLevel.Warning && !Array.Exists(RootWarnings, w => m.StartsWith(w, StringComparison.Ordinal))) r.Add(l + ": " + m);
            return r;
        }

        /// <summary>The sound clips playing now.</summary>
        public List<string> Playing()
        {
            // Goes through the pool of effect sources as it is at this moment. A sound that has
            // ended is no longer listed, so a test has to look soon after the press.
            var r = new List<string>();
            foreach (var s in SimplyAudio.Instance.effectSrcPool)
                if (s.Source.isPlaying && s.Source.clip != null) r.Add(s.Source.clip.name);
            return r;
        }

        public void Dispose() => Runtime.Dispose();

        /// <summary>A bare tray of the given class: a box collider, and an animation with the named clips (none: no animation).</summary>
        public static T Tray<T>(Transform parent, string name, ToolType tool, params AnimationClip[] clips) where T : ToolGUI, new()
        {
            var o = SceneObject.Create(name, parent);
            var box = o.AddComponent<BoxCollider>();
            var tray = o.AddComponent<T>();
            // The fields are set after AddComponent, so the tray has to cope with having neither
            // tool nor collider at the moment it is created.
            tray.tool = tool;
            tray.collider = box;
            // With no clips the object gets no Animation at all and newToolAnimation stays unset,
            // which is a case of its own in the tests.
            if (clips != null && clips.Length > 0)
            {
                var anim = o.AddComponent<Animation>();
                // Each clip is added under its own name, the name by which the tray looks for
                // "activate", "idleUse" and "deactivate".
                foreach (var c in clips) anim.AddClip(c, c.name);
                tray.newToolAnimation = anim;
            }
            return tray;
        }

        public static AnimationClip Clip(string name, float length, WrapMode wrap)
        {
            // The motion itself does not matter: the height goes from 0 to 1 over the given
            // length, which gives the animation something to play for that time. What counts is
            // the wrap mode.
            var c = new AnimationClip(name) { wrapMode = wrap };
            c.SetCurve("", AnimProperty.LocalPositionY, Curve.Linear(0f, 0f, length, 1f));
            return c;
        }

        /// <summary>
        /// The three positions are equal, so the finger has not moved yet. No dispatcher looks
        /// after this touch: its State stays Press and Used stays unset until the test changes
        /// them.
        /// </summary>
        public static STTouch Finger(Vector2 at) => new STTouch { State = STTouchState.Press, Position = at, StartPosition = at, PrevPosition = at };
    }

    public class ToolGUITests
    {
        [Fact]
        public void A_tray_without_an_animation_or_without_its_clips_selects_its_tool_and_shows_no_animation_without_error()
        {
            // Three degrees of missing animation: no Animation component, one with an unrelated
            // clip, and one that has the idle clip but no "activate" to lead into it.
            using var s = new TrayScene(p =>
            {
                TrayScene.Tray<ToolGUI>(p, "NoAnimation", ToolType.Cut);
                TrayScene.Tray<ToolGUI>(p, "OtherClips", ToolType.Comb, TrayScene.Clip("wave", 0.5f, WrapMode.Loop));
                TrayScene.Tray<ToolGUI>(p, "OnlyIdle", ToolType.Shower, TrayScene.Clip(ToolGUI.IdleUseClip, 0.5f, WrapMode.Loop));
            });
            foreach (var (name, type) in new[] { ("NoAnimation", ToolType.Cut), ("OtherClips", ToolType.Comb), ("OnlyIdle", ToolType.Shower) })
            {
                var tray = s.Find<ToolGUI>(name);
                // Selects the tool within the call; no frame has to pass before the manager is
                // asked.
                tray.Press(TrayScene.Finger(new Vector2(1f, 1f)));
                Assert.Equal(type, s.Tools.selectedToolType);
                // The look is brought up to date here and not in Press, and guiShowsSelected must
                // turn true even where there is nothing to play.
                tray.OnStationUpdate();
                Assert.True(tray.guiShowsSelected, name);
                // 40 frames are about 0.67 s, longer than the 0.5 s clips, so a late hand-over to
                // a missing clip would have shown itself by now.
                s.Step(40);
                // Answers false for a missing component as well as for a missing clip, so a caller
                // need not check for either beforehand.
                Assert.False(tray.PlayAnimationIfExists(tray.newToolAnimation, ToolGUI.ActivateClip, ToolGUI.AnimationPlayMode.CrossFade), name);
                Assert.False(tray.newToolAnimation != null && tray.newToolAnimation.IsPlaying(ToolGUI.ActivateClip), name);
                // Release takes null for the finger, just as Press does.
                tray.Release(null);
                tray.OnStationEnd();
                // The tool is still selected in the manager, so it is the end of the station that
                // takes the selected look away.
                Assert.False(tray.guiShowsSelected, name);
            }
            Assert.Empty(s.Problems());
        }

        [Fact]
        public void A_clamp_forever_activate_hands_over_to_idleUse_once_it_has_run_99_percent_and_a_deactivate_cancels_the_wait()
        {
            // Two trays with the same clips: one is left to run through, the other is interrupted
            // while it still waits.
            using var s = new TrayScene(p =>
            {
                foreach (var n in new[] { "Held", "Cancelled" })
                    TrayScene.Tray<ToolGUI>(p, n, ToolType.Cut,
                        TrayScene.Clip(ToolGUI.ActivateClip, 0.5f, WrapMode.ClampForever),
                        TrayScene.Clip(ToolGUI.IdleUseClip, 1f, WrapMode.Loop),
                        TrayScene.Clip(ToolGUI.DeactivateClip, 0.3f, WrapMode.Once));
            });
            var tray = s.Find<ToolGUI>("Held");
            var anim = tray.newToolAnimation;
            tray.AnimateSelectGUI();
            // A ClampForever clip holds its last frame and does not come to an end, so a queue
            // waiting for that end would hold back the idle clip for good. The tray therefore
            // remembers the clip and watches the time itself.
            Assert.Equal(ToolGUI.IdleUseClip, tray.pendingQueuedAnimation); // the tray waits, not the animation's queue
            // 28 frames are 0.467 s, still short of 99 percent of the clip, 0.99 * 0.5 = 0.495 s.
            s.Step(28); // 0.467 s of 0.5
            Assert.True(anim.IsPlaying(ToolGUI.ActivateClip));
            Assert.False(anim.IsPlaying(ToolGUI.IdleUseClip));
            // Now 31 frames or 0.517 s have passed. As the tray looks before the animation
            // advances, it sees a time one frame old, which the extra frames allow for.
            s.Step(3);  // past 0.495 s (the tray looks before the frame's animation step)
            Assert.Null(tray.pendingQueuedAnimation);
            Assert.True(anim.IsPlaying(ToolGUI.IdleUseClip));
            s.Step(60); // the fade is over and "activate" held its last frame the whole time until then
            // Once the fade is over "activate" must really have stopped; a clamped clip left
            // running would go on playing beneath the idle one.
            Assert.False(anim.IsPlaying(ToolGUI.ActivateClip));
            Assert.True(anim.IsPlaying(ToolGUI.IdleUseClip));

            // unselected before "activate" ran: the waiting idle is dropped and never plays
            var other = s.Find<ToolGUI>("Cancelled");
            other.AnimateSelectGUI();
            // 10 frames are 0.167 s, well before the hand-over at 0.495 s, so the idle clip is
            // still pending.
            s.Step(10);
            other.AnimateUnselectGUI();
            Assert.Null(other.pendingQueuedAnimation);
            // One more second takes the tray past the moment at which the idle clip would have
            // started, had the wait not been cancelled.
            s.Step(60);
            Assert.False(other.newToolAnimation.IsPlaying(ToolGUI.IdleUseClip));
            Assert.False(other.newToolAnimation.IsPlaying(ToolGUI.ActivateClip));
        }

        [Fact]
        public void The_look_follows_the_tool_managers_selection_while_the_station_runs_and_goes_back_when_it_ends()
        {
            using var s = new TrayScene(p =>
            {
                TrayScene.Tray<ToolGUI>(p, "Scissors", ToolType.Cut, TrayScene.Clip(ToolGUI.ActivateClip, 0.3f, WrapMode.ClampForever),
                    TrayScene.Clip(ToolGUI.DeactivateClip, 0.3f, WrapMode.Once));
                TrayScene.Tray<ToolGUI>(p, "Comb", ToolType.Comb, TrayScene.Clip(ToolGUI.ActivateClip, 0.3f, WrapMode.ClampForever),
                    TrayScene.Clip(ToolGUI.DeactivateClip, 0.3f, WrapMode.Once));
            });
            var scissors = s.Find<ToolGUI>("Scissors");
            var comb = s.Find<ToolGUI>("Comb");
            // Takes the place of the station's update. Both trays are updated after every change,
            // since one must light up and the other go dark.
            void Update() { scissors.OnStationUpdate(); comb.OnStationUpdate(); }
            // A press without a finger still selects the tool.
            scissors.Press(null);
            Update();
            Assert.True(scissors.guiShowsSelected);
            Assert.False(comb.guiShowsSelected);
            Assert.True(scissors.newToolAnimation.IsPlaying(ToolGUI.ActivateClip));
            // 5 frames are 0.083 s of the 0.3 s clip, so the change of tool arrives while
            // "activate" is still running and "deactivate" has to replace it.
            s.Step(5);
            s.Tools.SelectTool(ToolType.Comb); // selected elsewhere (a hand-over, the beard station)
            // Neither tray was pressed for this change. They find out by comparing their own tool
            // with the manager's selection, so a switch from elsewhere needs no message to them.
            Update();
            Assert.False(scissors.guiShowsSelected);
            Assert.True(comb.guiShowsSelected);
            Assert.True(scissors.newToolAnimation.IsPlaying(ToolGUI.DeactivateClip));
            // The comb is still the selected tool, yet its tray goes back and plays "deactivate";
            // the scissors' tray has done so already and must accept a second call.
            scissors.OnStationEnd(); comb.OnStationEnd();
            Assert.False(comb.guiShowsSelected);
            Assert.True(comb.newToolAnimation.IsPlaying(ToolGUI.DeactivateClip));
        }

        [Fact]
        public void Braid_trays_set_the_active_braid_only_the_active_one_shows_selected_and_each_plays_its_sizes_select_sound()
        {
            // The trays below get entries of this very array, which is why the active braid can be
            // compared by reference.
            var types = ToolContent.BraidTypes();
            // FindIndex gives -1 for a missing size, and the scene would then fail on the array
            // access, so the content must offer a small and a big braid.
            int small = Array.FindIndex(types, t => t.braidSizeType == BraidSizeType.Small);
            int big = Array.FindIndex(types, t => t.braidSizeType == BraidSizeType.Big);
            using var s = new TrayScene(p =>
            {
                TrayScene.Tray<ToolGUIBraid>(p, "Small", ToolType.Braider).braidType = types[small];
                TrayScene.Tray<ToolGUIBraid>(p, "Big", ToolType.Braider).braidType = types[big];
            });
            var smallTray = s.Find<ToolGUIBraid>("Small");
            var bigTray = s.Find<ToolGUIBraid>("Big");
            var braider = (ToolBraider)s.Tools.ToolTypeToTool(ToolType.Braider);
            // The test set just the braid type; the tray found the braider through the tool
            // manager on its own.
            Assert.Same(braider, bigTray.toolBraid);

            bigTray.Press(TrayScene.Finger(Vector2.One));
            Assert.Same(types[big], braider.activeBraidType);
            Assert.Equal(ToolType.Braider, s.Tools.selectedToolType);
            // Both trays share the type Braider, so the selected type alone would light up both.
            // The active braid type has to decide as well.
            smallTray.OnStationUpdate(); bigTray.OnStationUpdate();
            Assert.True(bigTray.guiShowsSelected);
            Assert.False(smallTray.guiShowsSelected);
            Assert.Contains(braider.bigSelectSound.Clips[0].name, s.Playing());

            // A second of silence, so that the sound found after the next press can only come from
            // that press.
            s.Step(60); // the sounds end
            smallTray.Press(TrayScene.Finger(Vector2.One));
            Assert.Same(types[small], braider.activeBraidType);
            smallTray.OnStationUpdate(); bigTray.OnStationUpdate();
            Assert.True(smallTray.guiShowsSelected);
            Assert.False(bigTray.guiShowsSelected);
            Assert.Contains(braider.smallSelectSound.Clips[0].name, s.Playing());

            bigTray.SetBraidType(); // without pressing: the braid changes, the tool stays selected
            Assert.Same(types[big], braider.activeBraidType);
            // IsSelectedTool answers for the tray and not for the tool: the type passed is the
            // selected one in both calls, and the answers differ by the active braid.
            Assert.False(smallTray.IsSelectedTool(ToolType.Braider));
            Assert.True(bigTray.IsSelectedTool(ToolType.Braider));
        }

        private static ToolGUIShower ShowerAt(TrayScene s) => s.Find<ToolGUIShower>("Shower");

        /// <summary>
        /// Builds one shower tray whose head sits in a holder below the tray. The tray stands at
        /// depth -1, the plane in which the head is later expected to stay. The flat curve gives
        /// the handle the same acceleration at each point of its range.
        /// </summary>
        private static TrayScene ShowerScene() => new TrayScene(p =>
        {
            var tray = TrayScene.Tray<ToolGUIShower>(p, "Shower", ToolType.Shower);
            tray.transform.position = new Vector3(1f, 2.5f, -1f);
            var holder = SceneObject.Create("Handle", tray.transform).transform;
            tray.showerHandleHead = SceneObject.Create("Head", holder).transform;
            tray.showerHandleAccelerationCurve = Curve.Constant(0f, 1f, 30f);
        });

        [Fact]
        public void The_shower_head_hangs_still_on_its_spring_and_a_remembered_press_without_a_finger_selects_the_shower_without_showering()
        {
            using var s = ShowerScene();
            var shower = ShowerAt(s);
            // 330 frames are 5.5 s, just over the 5 s the wire takes to settle. Afterwards
            // updateWire is off, so the later checks start from a head that no longer moves.
            s.Step(330); // the wire settles within its 5 s
            Assert.False(shower.updateWire);
            var rest = shower.transform.position;
            // the spring holds the head below the anchor, where the spring force carries the weight
            float stretch = 9.82f * shower.mass / shower.k;
            Assert.Equal(shower.springFixedPosition.Y - shower.R - stretch, rest.Y, 2);
            // The sideways position is compared to three decimals and the height to two: nothing
            // pulls the head sideways, so it must hang straight below its anchor.
            Assert.Equal(shower.springFixedPosition.X, rest.X, 3);
            Assert.True(shower.isResting);

            // Without a finger there is nothing to follow, so the tool is selected while the water
            // stays off and no touch is held.
            shower.Press(null);
            Assert.Equal(ToolType.Shower, s.Tools.selectedToolType);
            Assert.False(shower.showerEnabled);
            Assert.Null(shower.heldTouch);
            // The frame update deselects the shower when its finger is released. These frames
            // check that a missing finger is not mistaken for a released one.
            s.Step(30);
            Assert.Equal(ToolType.Shower, s.Tools.selectedToolType); // no finger to lift: the shower stays selected
            // Compared exactly, without a tolerance: the press must not set the resting head in
            // motion.
            Assert.Equal(rest, shower.transform.position);
        }

        [Fact]
        public void The_shower_head_follows_the_finger_swings_back_under_its_spring_after_release_and_bounces_louder_the_farther_it_was_pulled()
        {
            // Gathers one volume per pull across three separate scenes, as the last check compares
            // them with one another.
            var volumes = new List<float>();
            foreach (float pull in new[] { 0.4f, 1.2f, 2.4f })
            {
                // A new scene for each pull, disposed at the end of the pass, so that neither the
                // swing nor the bounce count carries over.
                using var s = ShowerScene();
                var shower = ShowerAt(s);
                s.Step(330);
                var rest = shower.transform.position;
                // The finger is put to the right of the resting head and a little below it: a pull
                // of 2.4 means 2.4 across and 0.72 down.
                var finger = TrayScene.Finger(new Vector2(rest.X + pull, rest.Y - 0.3f * pull));
                // Marks the finger as taken, which here is left to the test because no dispatcher
                // or station does it.
                finger.Used = true;
                shower.Press(finger);
                Assert.True(shower.showerEnabled);
                // The State has to be moved on by hand from Press to Hold and later to Release.
                // The shower reads it in its frame update, so a change shows with the next Step.
                finger.State = STTouchState.Hold;
                // The head is drawn after the finger over several frames; 40 frames let it arrive
                // to within two decimals.
                s.Step(40);
                var held = shower.transform.position;
                Assert.Equal(finger.Position.X, held.X, 2); // followed the finger (no camera: the screen point is the world point)
                Assert.Equal(finger.Position.Y, held.Y, 2);
                Assert.Equal(-1f, held.Z, 4);                // in the head's own plane
                Assert.NotEqual(0f, shower.transform.localRotation.Z); // tilted with the hose

                finger.State = STTouchState.Release;
                // Letting go takes two frames: in the first the tool is deselected, and after the
                // second the water is off and the bounce has been made. Checking all of it after
                // one frame would be too early.
                s.Step(1);
                Assert.Equal(ToolType.None, s.Tools.selectedToolType); // letting go deselects the shower
                s.Step(1);
                Assert.False(shower.showerEnabled);
                Assert.Equal(1, shower.releaseBounces);
                // Measured from where the head was held to its initial position, not to the place
                // where it came to rest.
                float dist = Vector3.Distance(held, shower.initialShowerHeadPosition);
                // The volume is half that distance, so a head let go 1.2 units away bounces at
                // 0.6.
                Assert.Equal(0.5f * dist, shower.lastReleaseBounceVolume, 2);
                volumes.Add(shower.lastReleaseBounceVolume);

                // it swings back toward the rest: first it moves toward the anchor's side, then it settles
                float start = Vector3.Distance(shower.transform.position, rest);
                s.Step(20);
                // Either sign will do, as a swinging head may at this moment be past the rest and
                // farther off on the other side. The pull was to the right, so moving back means a
                // negative X velocity.
                Assert.True(shower.velocity.X < 0f || Vector3.Distance(shower.transform.position, rest) < start);
                // 5 more seconds for the swing to die out; the head must return to the same rest
                // as before the pull.
                s.Step(300);
                Assert.Equal(rest.X, shower.transform.position.X, 2);
                Assert.Equal(rest.Y, shower.transform.position.Y, 2);
                Assert.True(shower.isResting);
                Assert.Equal(1, shower.releaseBounces); // it bounced once for the one release
                // The hose is worked out point by point, and a single NaN would spread along it,
                // so the points are checked one by one.
                foreach (var q in shower.linePoints) Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y));
            }
            Assert.True(volumes[0] < volumes[1] && volumes[1] < volumes[2], string.Join(", ", volumes));
        }

        [Fact]
        public void A_shower_head_with_no_mass_stays_still_with_one_warning_and_no_nan()
        {
            using var s = ShowerScene();
            var shower = ShowerAt(s);
            // Set after the scene has run its first frames. A force divided by this mass would
            // give infinity or NaN, which is what must not reach the position.
            shower.mass = 0f;
            var at = shower.transform.position;
            s.Step(20);
            Assert.Equal(at, shower.transform.position);
            // 20 frames and a single message: the warning is given once and not repeated in each
            // frame.
            Assert.Single(s.Problems());
        }

        /// <summary>
        /// Two trays for the one paint tool, which differ by paintSize. As the tool starts out in
        /// Big, the small can's first press changes the size and the big can's does so only after
        /// that.
        /// </summary>
        private static TrayScene CanScene() => new TrayScene(p =>
        {
            // the trays' own sounds differ from the paint tool's select sounds, so each can be told apart
            foreach (var (name, size) in new[] { ("BigCan", PaintSizeType.Big), ("SmallCan", PaintSizeType.Small) })
            {
                var tray = TrayScene.Tray<ToolGUIColouring>(p, name, ToolType.Paint);
                tray.paintSize = size;
                tray.canSelectSound = ToolContent.Effect(SoundBank.Default, "toolSelectGlass");
                tray.canUnselectSound = ToolContent.Effect(SoundBank.Default, "toolSelectWood");
            }
        });

        [Fact]
        public void Both_can_trays_select_the_paint_tool_and_only_the_one_whose_size_is_active_shows_selected()
        {
            using var s = CanScene();
            var big = s.Find<ToolGUIColouring>("BigCan");
            var small = s.Find<ToolGUIColouring>("SmallCan");
            var paint = (ToolPaint)s.Tools.ToolTypeToTool(ToolType.Paint);
            void Update() { big.OnStationUpdate(); small.OnStationUpdate(); }

            // One press does two things: it selects the paint tool and sets its size, and both can
            // be read at once.
            small.Press(TrayScene.Finger(new Vector2(900f, 100f)));
            Assert.Equal(ToolType.Paint, s.Tools.selectedToolType);
            Assert.Equal(PaintSizeType.Small, paint.paintSize);
            Assert.Contains("toolSelectGlass", s.Playing()); // picked while the big can was active
            Update();
            // Both trays have the type Paint, so the look has to depend on the active size too, as
            // it does on the active braid for the braid trays.
            Assert.True(small.guiShowsSelected);
            Assert.False(big.guiShowsSelected);

            // Lets the first press's sounds run out, so that the next check hears the second
            // press.
            s.Step(60);
            big.Press(TrayScene.Finger(new Vector2(300f, 100f)));
            Assert.Equal(ToolType.Paint, s.Tools.selectedToolType);
            Assert.Equal(PaintSizeType.Big, paint.paintSize);
            Update();
            Assert.True(big.guiShowsSelected);
            Assert.False(small.guiShowsSelected);
            // Changing cans plays the unselect sound of the can that is given back, although it
            // was the other tray that was pressed.
            Assert.Contains("toolSelectWood", s.Playing()); // the small can put back

            s.Step(60);
            // The tool and the size are both unchanged, so the press counts as no change and stays
            // silent.
            big.Press(TrayScene.Finger(new Vector2(300f, 100f))); // the active size again: no can sound
            Assert.DoesNotContain("toolSelectGlass", s.Playing());
        }

        [Fact]
        public void Re_pressing_a_remembered_can_tray_without_a_finger_selects_the_paint_tool_in_its_size_without_the_trays_sound()
        {
            using var s = CanScene();
            var small = s.Find<ToolGUIColouring>("SmallCan");
            var paint = (ToolPaint)s.Tools.ToolTypeToTool(ToolType.Paint);
            // Pins down the starting size, without which the change to Small below would prove
            // nothing.
            Assert.Equal(PaintSizeType.Big, paint.paintSize);
            // The null stands for a press repeated by the program and not by a finger. It has the
            // full effect on tool and size.
            small.Press(null);
            Assert.Equal(ToolType.Paint, s.Tools.selectedToolType);
            Assert.Equal(PaintSizeType.Small, paint.paintSize);
            // With a finger the same change of size does play this sound, so it is the missing
            // finger that keeps the tray quiet.
            Assert.DoesNotContain("toolSelectGlass", s.Playing());
        }

        /// <summary>
        /// Each row gives a station and the types of its trays in the order they are built. A type
        /// that appears several times stands for several trays of one tool, such as the four
        /// braids.
        /// </summary>
        [Theory]
        [InlineData(StationType.Cutting, new[] { ToolType.Cut, ToolType.Trimmer, ToolType.ToolRazorHead, ToolType.Comb, ToolType.Grow })]
        [InlineData(StationType.Curling, new[] { ToolType.Curler, ToolType.Straightener, ToolType.Frizzer, ToolType.Afroer, ToolType.Brush })]
        [InlineData(StationType.Beard, new[] { ToolType.BeardGrowingLotion, ToolType.ShavingFoam, ToolType.ToolCutBeard, ToolType.ToolBeardTrimmer, ToolType.Razor, ToolType.BeardBrush })]
        [InlineData(StationType.Bands, new[] { ToolType.Band })]
        [InlineData(StationType.Braiding, new[] { ToolType.Braider, ToolType.Braider, ToolType.Braider, ToolType.Braider })]
        [InlineData(StationType.Colour, new[] { ToolType.Paint, ToolType.Paint, ToolType.Paint })]
        [InlineData(StationType.Shower, new[] { ToolType.Shower, ToolType.Blowdryier })]
        [InlineData(StationType.Photo, new[] { ToolType.PhotoBackgroundSelector, ToolType.PhotoFaceChanger, ToolType.Photo })]
        [InlineData(StationType.HatsGlasses, new[] { ToolType.AccessoriesPlacer, ToolType.AccessoriesPlacer })]
        [InlineData(StationType.Accessories, new[] { ToolType.AccessoriesPlacer, ToolType.AccessoriesPlacer, ToolType.AccessoriesPlacer })]
        [InlineData(StationType.Clothes, new[] { ToolType.AccessoriesPlacer })]
        public void Each_station_gets_its_trays_on_its_counters_in_view_and_a_press_on_a_tray_hits_that_tray(StationType station, ToolType[] expected)
        {
            // Filled in by the build callback, which runs inside the TrayScene constructor, so it
            // is set by the time the constructor returns.
            Vandra.Content.Salon.ToolTrays.StationTrays built = null;
            using var s = new TrayScene(p =>
            {
                // The furniture is built first, because the trays are placed on what it returns.
                var dressing = Vandra.Content.Salon.SalonFurniture.BuildStation(station, p);
                built = Vandra.Content.Salon.ToolTrays.BuildStationTrays(dressing);
            }, salonCamera: true, width: 1280, height: 800);
            var types = Array.ConvertAll(built.trays, t => t.tool);
            Assert.Equal(expected, types);
            var cam = Camera.main;
            foreach (var tray in built.trays)
            {
                Assert.Equal(ToolGUI.layer, tray.collider.sceneObject.layer);
                // Projects the middle of the tray's collider to the screen, the point a player
                // would aim for; the checks below all start from it.
                var c = cam.WorldToScreenPoint(tray.collider.bounds.center);
                // Leaves a margin of 40 pixels on both sides of the 1280. The height splits at
                // 0.45 * 800 = 360, measured from the bottom edge: trays lie below it and the
                // shower head above.
                Assert.InRange(c.X, 40f, 1240f);   // on the screen at 16:10, not at its very edge
                // in the lower part of the picture; the shower head hangs on its hose above the chair, in the upper part
                if (tray is ToolGUIShower) Assert.InRange(c.Y, 800f * 0.45f, 800f);
                else Assert.InRange(c.Y, 0f, 800f * 0.45f);
                var ray = cam.ScreenPointToRay(c);
                // The mask holds just the trays' layer, so furniture in front cannot stop the ray.
                // Another tray can, and in that case the hit belongs to the wrong one and the next
                // check fails.
                Assert.True(Physics.Raycast(ray, out var hit, ToolGUI.RayLength, 1 << ToolGUI.layer));
                Assert.True(tray.HasCollider(hit.collider), tray.name);
                // The tray's own test must agree with the physics ray, as it is the tray that is
                // asked whether a touch concerns it.
                Assert.True(tray.InterestedInTouchRay(ray));
            }
            if (station == StationType.Beard)
            {
                // The beard station has six trays. The lotion and the foam, the first two, stay
                // outside the flap, which leaves the four inside.
                Assert.Same(built.trays[0], built.growLotionToolGUI);
                Assert.Equal(4, built.toolsInFlap.Length);
                Assert.DoesNotContain(built.growLotionToolGUI, built.toolsInFlap);
                Assert.DoesNotContain(built.trays[1], built.toolsInFlap); // the foam: usable with the flap closed
                Assert.Equal(ToolType.ToolCutBeard, built.scissorsToolGUI.tool);
            }
            if (station == StationType.Shower) Assert.Same(built.trays[0], built.shower);
            if (station == StationType.Braiding)
            {
                // Types cannot tell the braid trays apart, so the names are compared, and in
                // order: the trays follow the sequence of BraidTypes.
                var braids = Array.ConvertAll(built.trays, t => ((ToolGUIBraid)t).braidType.name);
                Assert.Equal(Array.ConvertAll(ToolContent.BraidTypes(), b => b.name), braids);
            }
            Assert.Empty(s.Problems());
        }

        [Fact]
        public void A_trays_shadow_follows_its_lifted_tool_halfway_shrinks_and_fades()
        {
            Vandra.Content.Salon.ToolTrays.StationTrays built = null;
            using var s = new TrayScene(p => built = Vandra.Content.Salon.ToolTrays.BuildStationTrays(StationType.Bands, p));
            var tray = built.trays[0];
            var shadow = tray.sceneObject.GetComponentInChildren<ToolGUIShadow>();
            // Position and scale are noted before the tool is moved, since the shadow's changes
            // are measured against them.
            var restPos = shadow.transform.position;
            var restScale = shadow.transform.localScale;
            Assert.Equal(1f, shadow.alpha, 3);
            // The part of the tray that an animation would lift. Moving it by hand tests the
            // shadow without a clip.
            var tool = tray.transform.Find("Tool");
            tool.localPosition += new Vector3(0.2f, 0.3f, 0f); // lifted well past 0.1 and moved aside
            // One frame is enough, so the shadow is worked out from the tool's present place and
            // does not ease toward it.
            s.Step(1);
            Assert.Equal(0.6f, shadow.alpha, 3);
            // The tool moved 0.2 aside and the shadow goes half of that, 0.1. The height stays out
            // of it, although the tool rose by 0.3.
            Assert.Equal(restPos.X + 0.1f, shadow.transform.position.X, 2); // halfway
            Assert.Equal(restPos.Y, shadow.transform.position.Y, 4);       // stays on the holder
            Assert.True(shadow.transform.localScale.X < restScale.X);
            // The shrinking has a floor of 0.7 of the resting size, however high the tool is
            // lifted; the small allowance is for rounding.
            Assert.True(shadow.transform.localScale.X >= 0.7f * restScale.X - 1e-4f);
            // Taking back the same offset must bring back the full shadow, which shows that
            // nothing adds up from frame to frame.
            tool.localPosition -= new Vector3(0.2f, 0.3f, 0f);
            s.Step(1);
            Assert.Equal(1f, shadow.alpha, 3);
            Assert.Equal(restPos.X, shadow.transform.position.X, 3);
        }
    }
}
