using System;
using System.Collections;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The intro scene's manager. When it starts it picks the intro movie for the screen and, three frames later, asks
    /// the host to play it; 0.2 s after that it shows the loading animation. The loader calls
    /// <see cref="LoadNextLevel"/> once its fade-in is over (the main menu then loads in the background, its switch
    /// held back) and <see cref="FinishLoadingScene"/> once its scissors have finished and the screen is covered.
    /// The background load starts once the movie was asked for, whether the host played it or not; a fade-in that ends
    /// before the request leaves the load waiting for it rather than never starting it.
    /// </summary>
    public sealed class IntroManager : SingleBehaviour<IntroManager>
    {
        /// <summary>Shown 0.2 s after the movie was asked for (the loader's scissors and backdrop).</summary>
        public SceneObject loadingAnimation;
        /// <summary>The movie has been asked for.</summary>
        public bool waitingForVideo;
        /// <summary>The background load of the next scene, once it started.</summary>
        public SceneLoadOperation loadingOperation;

        /// <summary>The movie's file name chosen for this screen.</summary>
        public string movieName { get; private set; }
        /// <summary>True once the movie request was made (played or not).</summary>
        public bool movieRequested { get; private set; }
        /// <summary>True when the host could not play the movie (it said no, or the call failed).</summary>
        public bool movieFailed { get; private set; }
        /// <summary>True once the loader asked for the next scene (the load may still wait for the movie request).</summary>
        public bool loadRequested { get; private set; }
        /// <summary>Seconds of game time when the switch to the next scene was allowed (-1 before).</summary>
        public float finishedAt { get; private set; } = -1f;

        /// <summary>The movie's file for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
        public static string MovieFor(int width, int height)
        {
            if (width >= 1080 && height >= 1920) return "Vandra_Zuno_1920.mp4";
            if (width >= 800 && height >= 1280) return "Vandra_Zuno_1518.mp4";
            if (width >= 600 && height >= 960) return "Vandra_Zuno_1138.mp4";
            return "Vandra_Zuno_570.mp4";
        }

        protected override void OnFirstFrame()
        {
            // The frame rate set here holds for every scene after the intro.
            Application.targetFrameRate = 60;
            if (loadingAnimation != null) loadingAnimation.SetActive(false);
            waitingForVideo = false;
            movieName = MovieFor(Screen.width, Screen.height);
            StartRoutine(PlayMovie(movieName));
        }

        private IEnumerator PlayMovie(string clipName)
        {
            yield return null;
            yield return null;
            yield return null;
            waitingForVideo = true;
            bool played;
            var host = HostBridge.Host;
            try { played = host.PlayIntroMovie(clipName); }
            catch (Exception e)
            {
                Log.Warning($"The host ({host.Name}) failed to play the intro movie '{clipName}': {e.Message}");
                played = false;
            }
            movieFailed = !played;
            movieRequested = true;
            if (!played) Log.Info($"No intro movie from the host ({host.Name}); the loader goes on.");
            if (loadRequested) StartLoad();
            yield return null;
            yield return new WaitForSeconds(0.2f);
            if (loadingAnimation != null) loadingAnimation.SetActive(true);
        }

        /// <summary>The loader's fade-in is over: record the level, tell the services, and load the next scene in the background.</summary>
        public void LoadNextLevel()
        {
            if (loadRequested) return;
            loadRequested = true;
            int index = SceneManager.GetActiveScene()?.buildIndex ?? 0;
            SharedGameState.loadedLevel = index;
            // The engine compiles its few shaders when the window opens: there are no shader variants to warm up.
            VandraQuesk.Facade.OnApplicationStart();
            if (movieRequested) StartLoad();
        }

        private void StartLoad()
        {
            if (loadingOperation != null) return;
            int next = (SceneManager.GetActiveScene()?.buildIndex ?? 0) + 1;
            loadingOperation = SceneManager.LoadSceneAsync(next);
            loadingOperation.allowSceneActivation = false;
        }

        /// <summary>Lets the loaded scene replace the intro.</summary>
        public void FinishLoadingScene()
        {
            if (loadingOperation == null) return;
            loadingOperation.allowSceneActivation = true;
            finishedAt = Time.time;
            Log.Info($"Intro finished after {finishedAt:F2} s of game time; the next scene takes over.");
        }
    }
}
