/*
 * Steps the real intro scene frame by frame and checks the movie choice, the order of the loader's
 * states, the held menu load and the movie that the game plays itself. IntroFixture puts the intro
 * in front of a marker menu and lets a test set how ready the menu's content is. In the intro, the
 * manager asks the host for a movie and starts the load, while the loader fades in, snips until
 * the load is ready, finishes the cut, fades out and only then allows the menu to activate. A held
 * load counts as ready from a progress of 0.9. Scene lookups return null once the intro is gone,
 * so the stepping loops check the active scene before they touch the loader.
 */
using System;
using System.Collections.Generic;
using Vandra.Content.Intro;
using Vandra.Engine;
using Xunit;
using States = Vandra.Game.IntroLoader.IntroStates;

namespace Vandra.Game.Tests.Intro
{
    /// <summary>A host whose intro movie request fails: it says no, or the call throws.</summary>
    internal sealed class FailingMovieHost : IHost
    {
        private readonly bool _throws;
        public int requests;
        public FailingMovieHost(bool throws) { _throws = throws; }
        public string Name => _throws ? "throwing" : "refusing";
        public bool PlayIntroMovie(string fileName)
        {
            // Counted before the outcome is decided, so a request that throws is counted too.
            requests++;
            if (_throws) throw new InvalidOperationException("no player");
            return false;
        }
        // Everything else as the null host.
        public void ShowSettings(string a, string b, string c, string d, string e, string f) { }
        /// <summary>
        /// The web view and album methods here are empty and send nothing through HostBridge. A
        /// test that expects a failure callback needs NullHost.
        /// </summary>
        public void OpenWebView(string url, string w, string d, bool a, bool b, bool c) { }
        public void ToggleSettings(bool on) { }
        public void ToggleGrownups(bool on) { }
        public void TogglePromo(bool on, string imageUrl) { }
        public void ToggleGuiEnabled(bool enabled) { }
        public string GetRemoteConfigs() => "{}";
        public bool PlayMovieAsView(string path, Color background, float startTime, float aspect, bool isStreamingAsset) => false;
        public void SendDetailsToCrashLytics(string text) { }
        public string GetAppBundleId() => "";
        public string GetAppVersionName() => "";
        /// <summary>
        /// The same number that HostDefaults.VersionCode gives for an empty version name, which is
        /// what GetAppVersionName returns here.
        /// </summary>
        public int GetAppVersionCode() => 1;
        public string GetAppDisplayName() => "";
        public long TotalMemory() => 0;
        public bool HasCamera() => false;
        public string GetInstalledAppsWithPackageNames(string appsJson) => "[]";
        public string GetLanguage() => "en";
        public string GetCountry() => "";
        public string GetTimeZone() => "UTC";
        public string GetAndroidId() => "";
        public string GetOperatingSystem() => "";
        public int GetOSVersion() => 0;
        public string GetArchitecture() => "";
        public string GetBoard() => "";
        public void TrackEvent(string name) { }
        public void TrackEventWithProperties(string name, string propertiesJson) { }
        public void SetDistinctID(string id) { }
        public void RegisterSuperProperties(string propertiesJson) { }
        public void TrackAdjustEvent(string token) { }
        public void TrackAdjustPurchaseEvent(string token, double revenue, string currency) { }
        public void SaveImageToCameraRoll(ArraySegment<byte> png, string albumName) { }
        public void OpenPhotoLibrary() { }
        public void CopyAndScaleImage(string path) { }
        public void GoToSettings() { }
        public void OnApplicationPause(bool paused) { }
    }

    /// <summary>The real intro scene in front of a stand-in menu whose content readiness the test controls.</summary>
    internal sealed class IntroFixture : IDisposable
    {
        public readonly GameHarness H;
        /// <summary>
        /// Read through a closure at each readiness query, so a test can change it in the middle of
        /// a load. An object initializer sets it after the constructor has run, which is still in
        /// time for the same reason.
        /// </summary>
        public float readiness = 1f;
        /// <summary>
        /// Goes up when the menu's builder runs, which separates a menu that is merely loading from
        /// one that was really built.
        /// </summary>
        public int menuBuilds;

        public IntroFixture(IHost host = null)
        {
            var reg = new SceneRegistry();
            reg.Add("intro", 0, IntroScene.Build);
            reg.Add("menu", 1, _ => { menuBuilds++; new SceneObject("MenuMarker"); });
            reg.SetReadiness("menu", () => readiness);
            H = new GameHarness(reg, "intro");
            // Set after the harness is made, because a fresh harness comes up with the null host.
            // That is early enough: the intro makes its movie request some frames later.
            if (host != null) HostBridge.Host = host;
        }

        public IntroManager Manager => IntroManager.Instance;
        /// <summary>
        /// Looked up anew on each read, and null when the object cannot be found, as after the
        /// change to the menu.
        /// </summary>
        public IntroLoader Loader => SceneObject.Find("IntroLoader")?.GetComponent<IntroLoader>();
        public string Active => H.Runtime.ActiveScene?.name;

        /// <summary>Steps frames (at most <paramref name="limit"/>) until the loader reaches the state; returns the frames stepped.</summary>
        public int StepUntil(States state, int limit = 600, float dt = 1f / 60f)
        {
            int n = 0;
            // The active scene is tested first, since Loader would be null once the menu has taken
            // over. Reaching the limit (600 frames, ten seconds at the default step) ends the loop
            // without failing, so callers must check the state themselves.
            while (Active == "intro" && Loader.state != state && n < limit) { H.Step(1, dt); n++; }
            return n;
        }

        public void Dispose() => H.Dispose();
    }

    public class IntroTests
    {
        /// <summary>
        /// Both sides must reach a limit: 1080 x 1920, 800 x 1280 or 600 x 960, or the smallest
        /// movie is used. The rows sit on a limit and one pixel below it. Width and height are not
        /// swapped for landscape: 1280 x 720 is wide enough, but its height of 720 is below 960.
        /// </summary>
        [Theory]
        [InlineData(1080, 1920, "Vandra_Zuno_1920.mp4")]
        [InlineData(1079, 1920, "Vandra_Zuno_1518.mp4")]
        [InlineData(800, 1280, "Vandra_Zuno_1518.mp4")]
        [InlineData(800, 1279, "Vandra_Zuno_1138.mp4")]
        [InlineData(600, 960, "Vandra_Zuno_1138.mp4")]
        [InlineData(600, 959, "Vandra_Zuno_570.mp4")]
        [InlineData(1280, 720, "Vandra_Zuno_570.mp4")]
        public void TheMovieIsChosenByScreenSize(int w, int h, string movie) => Assert.Equal(movie, IntroManager.MovieFor(w, h));

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void AFailedMovieRequestStillLoadsTheMenuThroughEveryStateInOrder(bool hostThrows)
        {
            var host = new FailingMovieHost(hostThrows);
            using var f = new IntroFixture(host);
            // Starts with the state before the first step, otherwise the fade-in could be missed.
            var seen = new List<States> { f.Loader.state };
            // Kept in a local because movieFailed is read after the menu has replaced the intro.
            var manager = f.Manager;
            var loading = manager.loadingAnimation;
            bool loadingShown = false;
            for (int i = 0; i < 600 && f.Active == "intro"; i++)
            {
                f.H.Step();
                // The step may have switched scenes, and reading the loader's state below would
                // then fail on null.
                if (f.Active != "intro") break;
                // Only changes are recorded, so the list is the path through the states however
                // many frames each one lasts.
                if (seen[^1] != f.Loader.state) seen.Add(f.Loader.state);
                loadingShown |= loading.activeSelf;
            }
            // The request is made once: a refusal or an exception is not followed by another try.
            Assert.Equal(1, host.requests);
            Assert.True(manager.movieFailed);
            Assert.Equal(new[] { States.FadeIn, States.LoadingScene, States.ScissorEnd, States.FadeOut, States.FinishLoadingScene }, seen);
            Assert.True(loadingShown, "the loading animation never showed");
            Assert.Equal("menu", f.Active);
            Assert.Equal(1, f.menuBuilds);
            // With the throwing host this shows that its exception was handled inside the intro
            // and did not escape from a frame callback.
            Assert.Equal(0, f.H.Runtime.CallbackExceptions);
        }

        [Fact]
        public void AFadeInThatEndsBeforeTheMovieRequestStillStartsTheLoadOnceTheRequestIsMade()
        {
            using var f = new IntroFixture();
            // Long frames: the 0.4 s fade-in is over in two frames, before the request three frames in.
            f.H.Step(2, 0.3f);
            Assert.Equal(States.LoadingScene, f.Loader.state);
            // The loader has asked for the load, but the manager only remembers the wish: there is
            // no operation until the movie request has been made. Two more frames bring the count
            // to four, past the third frame where that request falls.
            Assert.True(f.Manager.loadRequested);
            Assert.False(f.Manager.movieRequested);
            Assert.Null(f.Manager.loadingOperation);
            f.H.Step(2, 0.3f);
            Assert.True(f.Manager.movieRequested);
            Assert.NotNull(f.Manager.loadingOperation);
            for (int i = 0; i < 100 && f.Active == "intro"; i++) f.H.Step(1, 0.05f);
            Assert.Equal("menu", f.Active);
        }

        [Fact]
        public void TheMenuLoadIsHeldUntilItsContentIsMadeAndTheScissorsHaveFinished()
        {
            using var f = new IntroFixture { readiness = 0f };
            f.StepUntil(States.LoadingScene);
            // Content not made: the load stays below ready and the scissors keep snipping, for as long as it takes.
            f.H.Step(300);
            // The operation already exists after these five seconds; it is the readiness of 0 that
            // keeps its progress down.
            var op = f.Manager.loadingOperation;
            Assert.NotNull(op);
            Assert.True(op.progress < 0.9f, $"progress {op.progress} while the content is not made");
            Assert.Equal(States.LoadingScene, f.Loader.state);
            var scissors = f.Loader.scissorAnimation;
            Assert.True(scissors.IsPlaying(IntroLoader.ScissorsLoopClip));
            // Starting the load does not run the menu's builder.
            Assert.Equal(0, f.menuBuilds);

            // Half-made content must hold the load just as unmade content does.
            f.readiness = 0.5f;
            f.H.Step(30);
            Assert.True(op.progress < 0.9f);
            Assert.Equal(States.LoadingScene, f.Loader.state);

            // Made: ready, and the scissors finish their cut from where the loop was, at double speed.
            f.readiness = 1f;
            float loopPhase = -1f;
            for (int i = 0; i < 10 && f.Loader.state == States.LoadingScene; i++)
            {
                // normalizedTime keeps counting through the loops, so the remainder is the place
                // within the current one: 3.25 gives 0.25. It is read before the step, which
                // leaves the last phase seen before the state changes.
                loopPhase = scissors[IntroLoader.ScissorsLoopClip].normalizedTime % 1f;
                f.H.Step();
            }
            Assert.Equal(States.ScissorEnd, f.Loader.state);
            Assert.True(op.progress >= 0.9f);
            var end = scissors[IntroLoader.ScissorsEndClip];
            Assert.Equal(2f, end.speed);
            Assert.False(scissors.IsPlaying(IntroLoader.ScissorsLoopClip));
            // The end clip takes over at the loop's phase, not at zero. It may already have run
            // one frame at double speed, which is 2 * (1/60) seconds as a share of the snip's
            // length; 0.02 is slack.
            Assert.InRange(end.normalizedTime, loopPhase, loopPhase + 2f * (1f / 60f) / IntroScene.SnipLength + 0.02f);

            // Loaded and ready, yet the intro stays until the scissors are done and the screen is covered.
            int frames = 0;
            while (f.Loader.state != States.FinishLoadingScene && frames < 200)
            {
                // Checked before each step, so the frame on which activation is granted ends the
                // loop and is not tested here.
                Assert.Equal("intro", f.Active);
                Assert.False(op.allowSceneActivation);
                f.H.Step();
                frames++;
            }
            Assert.True(op.allowSceneActivation);
            // The white quad covers the screen when the menu takes over (the menu opens white).
            var quad = f.Loader.fadeQuadRenderer.sharedMaterial.color;
            Assert.Equal(1f, quad.a, 3);
            // Allowing activation does not switch scenes by itself; that takes further steps. The
            // quad is read before them, while the loader can still be found.
            f.H.Step(2);
            Assert.Equal("menu", f.Active);
        }

        [Fact]
        public void ALoadThatIsAlreadyCompleteCountsAsReady()
        {
            // No scene after the intro: the load is done at once (progress 1, not 0.9) and the loader still finishes.
            var reg = new SceneRegistry();
            reg.Add("intro", 0, IntroScene.Build);
            using var h = new GameHarness(reg, "intro");
            var loader = SceneObject.Find("IntroLoader").GetComponent<IntroLoader>();
            for (int i = 0; i < 300 && loader.state != States.FinishLoadingScene; i++) h.Step();
            // A finished load reports 1, so the loader has to accept progress at or above 0.9.
            // Waiting for exactly 0.9 would keep this intro up for good.
            Assert.Equal(1f, IntroManager.Instance.loadingOperation.progress);
            Assert.Equal(States.FinishLoadingScene, loader.state);
        }

        [Fact]
        public void AReadinessCheckThatFailsDoesNotHoldTheLoadForEver()
        {
            var reg = new SceneRegistry();
            reg.Add("a", 0, _ => { });
            reg.Add("b", 1, _ => new SceneObject("B"));
            reg.SetReadiness("b", () => throw new InvalidOperationException("broken"));
            // SetReadiness reports false for a scene name that was never added.
            Assert.False(reg.SetReadiness("nowhere", () => 1f));
            using var h = new GameHarness(reg, "a");
            var op = SceneManager.LoadSceneAsync(1);
            // Withheld so that "ready" and "done" can be told apart in the checks below.
            op.allowSceneActivation = false;
            h.Step(5);
            // A check that throws is taken as ready, since a broken one could otherwise keep the
            // load waiting without end.
            Assert.True(op.progress >= 0.9f);
            op.allowSceneActivation = true;
            // Once activation is allowed, one step both completes the operation and makes the new
            // scene active.
            h.Step();
            Assert.True(op.isDone);
            Assert.Equal("b", h.Runtime.ActiveScene.name);
        }
    }

    public class IntroMovieTests
    {
        /// <summary>
        /// The scene can stay bare because IntroMovie.Play makes the object that the tests look up.
        /// </summary>
        private static GameHarness Empty() => new GameHarness(("empty", 0, _ => { }));

        [Theory]
        [InlineData("click")]
        [InlineData("enter")]
        [InlineData("escape")]
        public void AClickEnterOrEscapeSkipsTheMovieAndItsEndIsHeardOnce(string how)
        {
            using var h = Empty();
            int ended = 0;
            var movie = IntroMovie.Play(() => ended++);
            // Half a second of play first, which shows that the movie does not end by itself right
            // away.
            h.Step(30);
            Assert.False(movie.ended);
            Assert.NotNull(SceneObject.Find("IntroMovie"));
            switch (how)
            {
                // Scripted input stays as it is set, so the button is released after one step to
                // make this a single click.
                case "click": h.Input.Scripted.mouseButtons[0] = true; h.Step(); h.Input.Scripted.mouseButtons[0] = false; break;
                case "enter": h.Tap(KeyCode.Return); break;
                default: h.Tap(KeyCode.Escape); break;
            }
            Assert.True(movie.ended);
            Assert.True(movie.skipped);
            Assert.Equal(1, ended);
            // The extra frames would expose a second call to the callback, and they give the
            // movie's object time to go away.
            h.Step(3);
            Assert.Equal(1, ended);
            Assert.Null(SceneObject.Find("IntroMovie"));
        }

        [Fact]
        public void UnskippedTheMoviePlaysOnRealTimeToItsEndEvenWithTheClockHeld()
        {
            using var h = Empty();
            int ended = 0;
            // With the time scale at 0, scaled time stands still. A movie that ran on it would
            // never end, and the loop would stop at its limit of 1000 frames with no end heard.
            Time.timeScale = 0f;
            var movie = IntroMovie.Play(() => ended++);
            int frames = 0;
            while (!movie.ended && frames < 1000) { h.Step(); frames++; }
            Assert.Equal(1, ended);
            Assert.False(movie.skipped);
            // At 60 frames a second the movie takes Length * 60 frames; two frames either way
            // allow for the start and for rounding.
            Assert.InRange(frames, (int)(IntroMovie.Length * 60) - 2, (int)(IntroMovie.Length * 60) + 2);
        }

        [Fact]
        public void TheMovieSurvivesASceneLoadWhilePlaying()
        {
            var reg = new SceneRegistry();
            reg.Add("a", 0, _ => { });
            reg.Add("b", 1, _ => { });
            using var h = new GameHarness(reg, "a");
            var movie = IntroMovie.Play(null);
            h.Step(5);
            // A plain load replaces scene "a", in which the movie was started, so the movie's
            // object must not depend on that scene's life.
            SceneManager.LoadScene(1);
            h.Step(5);
            Assert.False(movie.ended);
            Assert.NotNull(SceneObject.Find("IntroMovie"));
        }
    }
}
