/*
 * Tests the salon music, the radio that switches it and the start screen song, in small scenes
 * made of short test clips. MusicScene creates camera, root and radio in a chosen order and steps
 * four frames, so the managers are running when a test begins; MusicRoot holds and initialises
 * them. Track positions and the menu song's time are static and outlive a scene: some tests build
 * two scenes in a row to check resuming, and the MusicTests constructor resets this state before
 * each test.
 */
using System;
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.audio
{
    /// <summary>
    /// A root with nothing but the audio managers. It also answers as the ISalonAudioOwner and
    /// reports that no scene change is going on.
    /// </summary>
    public sealed class MusicRoot : RootBehaviour<MusicRoot>, ISalonAudioOwner
    {
        public MusicManager music;
        public AudioManager audio;
        public MainMenuAudioManager menu;
        MusicManager ISalonAudioOwner.musicManager => music;
        AudioManager ISalonAudioOwner.audioManager => audio;
        bool ISalonAudioOwner.changingScene => false;
        /// <summary>
        /// MusicScene assigns the managers after AddComponent has returned, so they are picked up
        /// here only because Init runs later than that. Fields left null are skipped, which lets
        /// one class serve both the salon and the start screen.
        /// </summary>
        public override void Init()
        {
            if (audio != null) InitSubComponent(ref audio);
            if (music != null) InitSubComponent(ref music);
            if (menu != null) InitSubComponent(ref menu);
        }
    }

    internal sealed class MusicScene : IDisposable
    {
        public readonly GameHarness H;
        public MusicRoot Root;
        public Radio Radio;
        /// <summary>
        /// Each effect has one clip with its own name, which is how LastEffect tells them apart.
        /// </summary>
        public static readonly SAEffect On = Fx("on"), Off = Fx("off"), Tuning = Fx("tuning");

        private static SAEffect Fx(string n) => new SAEffect { Clips = new[] { AudioScene.Clip(n, 0.5f) } };

        /// <summary>
        /// The songs differ in name, tempo and length, so a test can tell from any of these which
        /// one is on. They are shared by all scenes, so a position remembered in one scene fits the
        /// same clip in the next.
        /// </summary>
        public static RadioMusic[] Songs = { Song("s0", 120, 4f), Song("s1", 100, 5f), Song("s2", 90, 6f) };
        private static RadioMusic Song(string n, float bpm, float seconds) => new RadioMusic { clip = AudioScene.Clip(n, seconds), bpm = bpm };

        /// <param name="radioCameraDx">camera x minus radio x</param>
        /// <param name="needleCurve">when given, the radio gets a station needle moved by this curve</param>
        /// <param name="camera">"first": the camera is made before the root; "after": after it (as in the salon); "none"</param>
        public MusicScene(bool withRadio = true, float radioCameraDx = 0f, bool menu = false, Curve needleCurve = null, string camera = "first")
        {
            H = new GameHarness(("music", -1, _ =>
            {
                void MakeCamera()
                {
                    var cam = new SceneObject("Camera") { tag = "MainCamera" };
                    // Only the camera is shifted; the radio stays at x = 0, so radioCameraDx is
                    // the sideways distance that the volume and pan tests measure.
                    cam.transform.position = new Vector3(radioCameraDx, 0, -10);
                    cam.AddComponent<Camera>().fieldOfView = 40f;
                }
                if (camera == "first") MakeCamera();
                new SceneObject("Touch").AddComponent<SimplyTouch>();
                new SceneObject("SimplyAudio").AddComponent<SimplyAudio>();
                Root = new SceneObject("Root").AddComponent<MusicRoot>();
                // The start screen gets its own manager and one song, the salon gets music and
                // effects; music stays null in a menu scene, so M must not be used there.
                if (menu) Root.menu = new MainMenuAudioManager { startScreenSongs = new[] { Song("menu", 115, 10f) } };
                else { Root.music = new MusicManager { radioMusic = Songs, Volume = 0.8f, CrossfadeTime = 0.5f }; Root.audio = new AudioManager(); }
                if (camera == "after") MakeCamera();
                if (withRadio && !menu)
                {
                    var r = new SceneObject("Radio");
                    var coll = r.AddComponent<BoxCollider>();
                    coll.size = new Vector3(2, 2, 1);
                    Radio = r.AddComponent<Radio>();
                    Radio._touchCollider = coll;
                    Radio.radioOnSound = On; Radio.radioOffSound = Off; Radio.radioTuningSound = Tuning;
                    // Without a curve the radio has neither rail nor needle, and most tests run
                    // that way.
                    if (needleCurve != null)
                    {
                        var rail = SceneObject.Create("Rail", r.transform);
                        var railCollider = rail.AddComponent<BoxCollider>();
                        railCollider.size = new Vector3(1f, 0.05f, 0.02f);
                        Radio._trackRailCollider = railCollider;
                        var needle = SceneObject.Create("Needle", r.transform).AddComponent<MeshRenderer>();
                        needle.sharedMaterial = new Material("Lit");
                        Radio._trackIndicatorRenderer = needle;
                        Radio.trackIndicatorCurve = needleCurve;
                    }
                }
            }));
            // A few frames let the managers initialise and the first song start before a test
            // looks at them.
            H.Step(4);
        }

        public MusicManager M => Root.music;

        /// <summary>A tap on the screen centre (the radio sits there when the camera is straight in front).</summary>
        public void Tap(float holdSeconds = 0.05f)
        {
            var input = H.Input.Scripted;
            input.mousePosition = new Vector2(640, 360);
            input.mouseButtons[0] = true;
            // Seconds become frames at 60 per second, at least one: 0.05 s gives 3 frames, 0.1 s
            // gives 6 and 0.3 s gives 18. The extra step after the button goes up lets the release
            // be seen.
            int frames = Math.Max(1, (int)Math.Round(holdSeconds * 60));
            H.Step(frames);
            input.mouseButtons[0] = false;
            H.Step();
        }

        /// <summary>
        /// Reads the pool slot that the pool index points at, which holds the effect played last;
        /// null if that source has no clip.
        /// </summary>
        public string LastEffect()
        {
            var pool = SimplyAudio.Instance.effectSrcPool;
            return pool[SimplyAudio.Instance.effectSrcPoolI].Source.clip?.name;
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// xUnit does not run tests of one collection in parallel with each other. That matters here,
    /// since prefs and the remembered track positions belong to the whole process.
    /// </summary>
    [Collection(ProcessState.Name)]
    public class MusicTests
    {
        /// <summary>
        /// xUnit makes a new instance for each test, so this runs before every one. The memory
        /// store keeps the tests away from real saved settings.
        /// </summary>
        public MusicTests()
        {
            Prefs.UseStore(new MemoryPrefsStore());
            Prefs.DeleteAll();
            MusicManager.ResetProcessState();
            MainMenuAudioManager._timeInClip = 0f;
        }

        [Fact]
        public void Taps_step_through_the_songs_and_a_silent_slot_with_the_radio_sounds()
        {
            using var s = new MusicScene();
            Assert.Equal(0, s.M.GetCurrentTrack());
            Assert.True(s.M.IsMusicPlaying());
            Assert.Equal("s0", s.M.source.clip.name);

            s.Tap();
            Assert.Equal(1, s.M.GetCurrentTrack());
            Assert.Equal("tuning", s.LastEffect());
            Assert.True(s.M.DoingCrossfade());
            // 40 frames are about 0.67 s, longer than the scene's CrossfadeTime of 0.5 s, so the
            // fade must be over and the old source stopped.
            s.H.Step(40);
            Assert.False(s.M.DoingCrossfade());
            Assert.Equal("s1", s.M.source.clip.name);
            Assert.False(s.M.fadeFrom.isPlaying);

            s.Tap();
            Assert.Equal(2, s.M.GetCurrentTrack());
            s.H.Step(40);
            s.Tap();
            // The silent slot follows the last of the three songs, so the cycle has four stops: 0,
            // 1, 2, silence. Tempo and beat read 0 there, and the music fades out instead of
            // crossing into another clip.
            Assert.True(s.M.IsSilentTrack());
            Assert.Equal(0f, s.M.GetBPM());
            Assert.Equal(0f, s.M.GetBeat());
            Assert.Equal("off", s.LastEffect());
            Assert.True(s.M.DoingFadeOut());
            Assert.Equal(0.5f, s.M.fadeOutDuration);
            s.H.Step(40);
            Assert.False(s.M.source.isPlaying);
            Assert.False(s.M.fadeFrom.isPlaying);

            s.Tap();
            Assert.Equal(0, s.M.GetCurrentTrack());
            // Leaving the silent slot wraps round to song 0 and sounds like switching the radio
            // on, where a step between two songs plays the tuning sound.
            Assert.Equal("on", s.LastEffect());
            Assert.Equal("s0", s.M.source.clip.name);
            Assert.Equal(120f, s.M.GetBPM());
        }

        [Fact]
        public void A_press_released_after_0_3_s_does_not_switch()
        {
            using var s = new MusicScene();
            s.Tap(0.3f);
            Assert.Equal(0, s.M.GetCurrentTrack());
            s.Tap(0.1f);
            Assert.Equal(1, s.M.GetCurrentTrack());
        }

        [Fact]
        public void The_first_visit_starts_the_first_song_between_20_and_80_percent_and_later_visits_resume()
        {
            int n = MusicScene.Songs[0].clip.samples;
            for (int k = 0; k < 5; k++)
            {
                // Each round must count as a first visit, and each has its own seed, so five
                // different random starts are checked against the range.
                MusicManager.ResetProcessState();
                Rand.InitState(100 + k);
                using var s = new MusicScene(withRadio: false);
                // The range is in samples and its upper end is exclusive: a clip of 192000 samples
                // must start between 38400 and 153599.
                Assert.InRange(MusicManager.currentTrackPosition[0], (int)MathF.Round(0.2f * n), (int)MathF.Round(0.8f * n) - 1);
            }

            int left;
            using (var s = new MusicScene())
            {
                s.Tap();                 // to song 1
                s.H.Step(90);            // 1.5 s into it
                left = s.M.source.timeSamples;
                s.M.StartFadeOut(1f);    // the home button
                // The position is stored in the same frame in which the fade-out begins, so it
                // must equal the one read just before.
                s.M.RememberCurrentTrackPosition();
                Assert.Equal(left, MusicManager.currentTrackPosition[1]);
            }
            using (var s = new MusicScene())
            {
                Assert.Equal(1, s.M.GetCurrentTrack());
                Assert.Equal("s1", s.M.source.clip.name);
                // At 48000 samples per second the allowance is 4800 samples, or 0.1 s. The four
                // frames stepped by the new scene take about 0.067 s, some 3200 samples. Nothing
                // is reset between the two scenes, as the carried-over state is what is tested.
                Assert.InRange(s.M.source.timeSamples, left, left + 48000 / 10); // resumed where it was left
            }
        }

        /// <summary>
        /// At 10 units the volume is three quarters of the centred 0.35, and at 25 it is 0. Pan
        /// takes the sign of the offset and grows faster than the distance: 2.5 times as far gives
        /// 6.25 times the pan.
        /// </summary>
        [Theory]
        [InlineData(10f, 0.2625f, 0.125f)]
        [InlineData(-10f, 0.2625f, -0.125f)]
        [InlineData(0f, 0.35f, 0f)]
        [InlineData(25f, 0f, 0.78125f)]
        public void The_radio_sets_music_volume_and_pan_by_the_cameras_distance(float dx, float volume, float pan)
        {
            using var s = new MusicScene(radioCameraDx: dx);
            s.H.Step(40); // past the first cross-fade-free frames
            Assert.Equal(volume, s.M.CurrentSourceVolume, 4);
            Assert.Equal(pan, s.M.CurrentSourcePan, 4);
        }

        [Fact]
        public void Music_switched_off_while_in_the_background_stops_on_return()
        {
            using var s = new MusicScene(withRadio: false);
            s.M.PlayCurrentTrack();
            Assert.True(s.M.IsMusicPlaying());
            Prefs.SetInt(MusicManager.MusicEnabledKey, 0);
            s.H.Runtime.SetPaused(true);
            Assert.True(s.M.IsMusicPlaying()); // pausing alone changes nothing
            // The manager is told directly that the game went away and came back. The changed
            // setting takes effect through these calls; the preference alone left the song
            // playing.
            s.Root.music.OnPause(true);
            s.Root.music.OnPause(false);
            Assert.False(s.M.IsMusicPlaying());
            Assert.False(s.M.musicEnabled);
            s.M.NextTrack(); // the radio still steps, but plays nothing
            Assert.Equal(1, s.M.GetCurrentTrack());
            Assert.False(s.M.source.isPlaying);
        }

        [Fact]
        public void The_beat_is_the_phase_within_the_current_songs_beat()
        {
            using var s = new MusicScene(withRadio: false);
            s.M.PlayCurrentTrack();
            s.M.source.time = 1.25f; // 120 bpm: half a second per beat
            // 1.25 s at half a second per beat is 2.5 beats, so the phase within the beat is 0.5.
            Assert.Equal(0.5f, s.M.GetBeat(), 2);
        }

        [Theory]
        [InlineData("first")]
        [InlineData("after")]
        public void The_music_sources_live_on_the_main_camera_even_when_the_camera_is_made_after_the_root(string camera)
        {
            using var s = new MusicScene(camera: camera);
            var cam = Camera.main.sceneObject;
            Assert.Same(cam, s.M.source.sceneObject);
            Assert.Same(cam, s.M.fadeFrom.sceneObject);
            // A cross-fade plays two clips at once, so source and fadeFrom must be two components
            // on the same camera.
            Assert.NotSame(s.M.source, s.M.fadeFrom);
            Assert.True(s.M.IsMusicPlaying());
            // With the camera made after the root, the sources must still not end up on the root,
            // which is the fallback when there is no camera.
            Assert.Empty(s.Root.sceneObject.GetComponents<AudioSource>());
        }

        [Fact]
        public void Without_a_camera_the_music_sources_go_on_the_root_with_a_warning()
        {
            // The counter belongs to the process and may already be above zero, so only its growth
            // is compared.
            int warnings = Log.WarningCount;
            using var s = new MusicScene(withRadio: false, camera: "none");
            Assert.Same(s.Root.sceneObject, s.M.source.sceneObject);
            Assert.True(Log.WarningCount > warnings);
            s.M.PlayCurrentTrack();
            Assert.True(s.M.IsMusicPlaying());
        }

        [Fact]
        public void In_the_salon_the_music_plays_from_the_main_camera()
        {
            SharedGameState.ResetForTests();
            using var h = new GameHarness(Vandra.Content.GameScenes.CreateRegistry(), "salon");
            h.Step(3);
            var music = Game.Instance.musicManager;
            Assert.Same(Camera.main.sceneObject, music.source.sceneObject);
            Assert.Same(Camera.main.sceneObject, music.fadeFrom.sceneObject);
            Assert.True(music.IsMusicPlaying());
        }

        /// <summary>
        /// The frame times include ones that do not divide the fade evenly: at 0.0171 s a
        /// one-second fade takes about 58.5 frames, so its last step overshoots and the volume must
        /// still land exactly on the target.
        /// </summary>
        [Theory]
        [InlineData(1f / 60f)]
        [InlineData(0.0171f)]
        [InlineData(0.0237f)]
        public void The_start_screen_fade_ends_on_its_target_whatever_the_frame_time(float dt)
        {
            SharedGameState.loadedLevel = 2; SharedGameState.loadedLevel = 1; // back from the salon: a 1 s fade-in
            using var s = new MusicScene(menu: true);
            var m = s.Root.menu;
            s.H.Step((int)(1.3f / dt), dt);
            Assert.Equal(0.9f, m.SongVolume, 4);
            Assert.False(m._fade);
            m.SetTargetVolume(0.5f); // the fade's time has run out: the new target holds at once
            s.H.Step(2, dt);
            Assert.Equal(0.5f, m.SongVolume, 4);
            Assert.False(m._fade);
            m.SetTargetVolume(2f); // never above the song's full volume
            s.H.Step(2, dt);
            Assert.Equal(0.9f, m.SongVolume, 4);
        }

        [Fact]
        public void The_needles_glow_stays_between_where_it_was_and_its_target_when_the_needle_swings()
        {
            // the needle backs off before it moves, then swings past its end and back; the glow must stay between
            // where it was and its target
            var curve = Curve.Smooth(0f, 0f, 0.1f, -0.4f, 0.3f, 1.4f, 0.4f, 0.9f, 0.5f, 1f);
            using var s = new MusicScene(needleCurve: curve);
            s.H.Step(40);
            var material = s.Radio._trackIndicatorRenderer.material;
            int id = Shader.PropertyToID("_Intensity");
            Assert.Equal(2f, material.GetFloat(id), 4);

            void Move(Action step, float from, float to)
            {
                // The start value is set by hand because the glow already rests at 2 while a song
                // plays; a move from 2 to 2 would prove little.
                material.SetFloat(id, from);
                step();
                float lo = Math.Min(from, to), hi = Math.Max(from, to);
                // 40 frames of 0.0171 s are about 0.68 s, longer than the 0.5 s curve, so the
                // whole swing is checked frame by frame before the end value is.
                for (int f = 0; f < 40; f++)
                {
                    s.H.Step(1, 0.0171f);
                    Assert.InRange(material.GetFloat(id), lo - 1e-4f, hi + 1e-4f);
                }
                Assert.Equal(to, material.GetFloat(id), 4);
            }
            Move(() => s.Radio.SwitchTrack(640), 1f, 2f);                             // to song 1
            // Both switches happen without a frame between them, so the second starts before the
            // needle has moved for the first; the glow must still head for the silent slot's 0.5.
            Move(() => { s.Radio.SwitchTrack(640); s.Radio.SwitchTrack(640); }, 1f, 0.5f); // song 2, then silence
        }

        [Fact]
        public void The_start_screen_song_comes_in_full_1_2_s_after_the_intro_and_fades_in_from_the_salon()
        {
            SharedGameState.loadedLevel = 0; SharedGameState.loadedLevel = 1; // from the intro
            using (var s = new MusicScene(menu: true))
            {
                var m = s.Root.menu;
                Assert.False(m.SongPlaying);
                s.H.Step(60); // about 1.1 s since the menu appeared
                Assert.False(m.SongPlaying);
                // With the four frames of the constructor this makes 74 frames, about 1.23 s, just
                // past the 1.2 s delay. The volume is full at once, since only a return from the
                // salon fades in.
                s.H.Step(10);
                Assert.True(m.SongPlaying);
                Assert.Equal(0.9f, m.SongVolume, 3);
                Assert.Equal(115f, m.GetBPM());
                s.H.Step(120);
                m.StopSong(1f);   // a character walks into the salon
                s.H.Step(70);
                Assert.False(m.SongPlaying);
                // Some 2 s of playing plus the 1 s fade put the stored position just above 3 s;
                // the 10 s clip has not wrapped round.
                Assert.InRange(MainMenuAudioManager._timeInClip, 3f, 4.5f);
            }
            // Copied before the next scene is built, because that scene's song writes to the same
            // static field.
            float stoppedAt = MainMenuAudioManager._timeInClip;
            SharedGameState.loadedLevel = 2; SharedGameState.loadedLevel = 1; // back from the salon
            using (var s = new MusicScene(menu: true))
            {
                var m = s.Root.menu;
                Assert.True(m.SongPlaying);
                Assert.InRange(m._songSource.time, stoppedAt, stoppedAt + 0.2f);
                s.H.Step(30);
                // 34 frames with the constructor's four are 0.57 s of the one-second fade, so an
                // even rise to 0.9 stands near 0.51.
                Assert.InRange(m.SongVolume, 0.35f, 0.55f); // half way through a one-second fade-in
                s.H.Step(40);
                Assert.Equal(0.9f, m.SongVolume, 2);

                Prefs.SetInt(MusicManager.MusicEnabledKey, 0);
                // Coming back from a pause makes the manager read the setting again, so the same
                // call stops the song here and starts it again below.
                m.OnPause(false);
                s.H.Step(10);
                Assert.False(m.SongPlaying);
                Prefs.SetInt(MusicManager.MusicEnabledKey, 1);
                m.OnPause(false);
                s.H.Step(3);
                Assert.True(m.SongPlaying);
                s.H.Step(6);
                Assert.Equal(0.9f, m.SongVolume, 2); // back within 0.1 s
            }
        }
    }
}
