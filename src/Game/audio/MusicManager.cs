using System;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>A song of a list and its tempo.</summary>
    [Serializable]
    public sealed class RadioMusic
    {
        public AudioClip clip;
        public float bpm = 120f;
    }

    /// <summary>What the radio and the salon's sounds need from the scene root that owns them (the salon, or a lab scene).</summary>
    public interface ISalonAudioOwner
    {
        MusicManager musicManager { get; }
        AudioManager audioManager { get; }
        bool changingScene { get; }
    }

    /// <summary>
    /// The salon's radio music: a list of songs played one at a time with a silent slot after the last; songs
    /// cross-fade, each resumes where it was left, and the track and positions last for the whole app run.
    /// </summary>
    public class MusicManager : SubComponent
    {
        /// <summary>The radio songs by edition; when it holds this edition's list, that list replaces <see cref="radioMusic"/>.</summary>
        public AppContentSelector radioMusicListSelector;
        public RadioMusic[] radioMusic = Array.Empty<RadioMusic>();
        private RadioMusic[] _radioMusic = Array.Empty<RadioMusic>();
        /// <summary>Not read by the game.</summary>
        public float Pan;
        /// <summary>Full music volume; a cross-fade ends here.</summary>
        public float Volume = 0.8f;
        /// <summary>Seconds of a cross-fade and of the fade-out into silence.</summary>
        public float CrossfadeTime = 1.5f;
        public AudioSource source;
        public bool musicEnabled;
        public AudioSource fadeFrom;
        public float fadeStartTime = float.NegativeInfinity;
        public float fadeOutDuration = -1f;
        public float fadeOutSourceStartVolume, fadeOutFadeFromStartVolume;
        /// <summary>0..N−1 a song, N the silent slot; kept for the whole app run.</summary>
        public static int currentTrack;
        /// <summary>Per song, the sample position it was last left at; kept for the whole app run.</summary>
        public static int[] currentTrackPosition;

        public const string MusicEnabledKey = "music_enabled";

        /// <summary>Forgets the process-wide track and positions (tests; a fresh app run).</summary>
        public static void ResetProcessState() { currentTrack = 0; currentTrackPosition = null; }

        public override void Init()
        {
            if (radioMusicListSelector?.content<MusicListContent>() is MusicListContent list && list.music != null && list.music.Length > 0) radioMusic = list.music;
            _radioMusic = radioMusic ?? Array.Empty<RadioMusic>();
        }

        public override void Setup()
        {
            // The root sets up while its scene is still being made, often before the camera: the sources then
            // go onto the camera on first use.
            EnsureSources(false);
            musicEnabled = CheckMusicEnabled();
            if (currentTrackPosition == null || currentTrackPosition.Length != _radioMusic.Length)
            {
                currentTrackPosition = new int[_radioMusic.Length];
                if (_radioMusic.Length > 0 && _radioMusic[0].clip != null)
                {
                    int n = _radioMusic[0].clip.samples;
                    currentTrackPosition[0] = Rand.Range((int)MathF.Round(0.2f * n), (int)MathF.Round(0.8f * n));
                }
            }
        }

        private bool _sourcesMade;

        /// <summary>
        /// Adds the two music sources to the main camera's object once there is a camera. With
        /// <paramref name="orOnRoot"/> a scene without a camera gets them on the root's object instead.
        /// </summary>
        private void EnsureSources(bool orOnRoot)
        {
            if (_sourcesMade) return;
            var cam = Camera.main;
            SceneObject host;
            if (cam != null) host = cam.sceneObject;
            else if (orOnRoot && master != null)
            {
                Log.Warning("MusicManager: no main camera in the scene; the music sources go on " + master.sceneObject.name);
                host = master.sceneObject;
            }
            else return;
            _sourcesMade = true;
            source = host.AddComponent<AudioSource>();
            fadeFrom = host.AddComponent<AudioSource>();
            source.volume = Volume; source.loop = true;
            fadeFrom.volume = Volume; fadeFrom.loop = true;
        }

        /// <summary>Music is on when the preference is missing or holds a non-zero integer.</summary>
        public static bool CheckMusicEnabled() => !Prefs.HasKey(MusicEnabledKey) || Prefs.GetInt(MusicEnabledKey, 1) != 0;

        public int GetTrackCount() => _radioMusic.Length;
        public int GetCurrentTrack() => currentTrack;
        public bool IsSilentTrack() => currentTrack >= _radioMusic.Length;
        public bool IsMusicPlaying() => musicEnabled && source != null && source.isPlaying;
        public bool DoingFadeOut() => !float.IsNegativeInfinity(fadeStartTime) && fadeOutDuration > 0f;
        public bool DoingCrossfade() => !float.IsNegativeInfinity(fadeStartTime) && fadeOutDuration < 0f;

        public void NextTrack()
        {
            EnsureSources(true);
            int n = _radioMusic.Length;
            if (currentTrack < n && source != null) StorePosition(currentTrack);
            currentTrack++;
            if (currentTrack == n) { StartFadeOut(CrossfadeTime); return; }
            if (currentTrack >= n + 1) currentTrack = 0;
            if (n == 0) return;
            PlayClip(_radioMusic[currentTrack], currentTrackPosition[currentTrack]);
        }

        private void StorePosition(int track)
        {
            if (currentTrackPosition == null || currentTrackPosition.Length != _radioMusic.Length) currentTrackPosition = new int[_radioMusic.Length];
            if (track >= 0 && track < currentTrackPosition.Length) currentTrackPosition[track] = source.timeSamples;
        }

        public void PlayCurrentTrack()
        {
            EnsureSources(true);
            if (currentTrack < _radioMusic.Length) PlayClip(_radioMusic[currentTrack], currentTrackPosition[currentTrack]);
        }

        public void PlayClip(RadioMusic selectedMusic, int playFromSamplePosition)
        {
            EnsureSources(true);
            if (!musicEnabled || source == null || selectedMusic == null) return;
            if (source.clip == selectedMusic.clip)
            {
                if (!source.isPlaying) source.Play();
                return;
            }
            if (source.clip != null) StartCrossfade();
            source.clip = selectedMusic.clip;
            source.timeSamples = playFromSamplePosition;
            source.Play();
        }

        public void StartFadeOut(float fadeOutDuration)
        {
            if (fadeOutDuration <= 0f) return;
            this.fadeOutDuration = fadeOutDuration;
            fadeStartTime = Time.time;
            fadeOutSourceStartVolume = source != null ? source.volume : 0f;
            fadeOutFadeFromStartVolume = fadeFrom != null ? fadeFrom.volume : 0f;
        }

        public void StartCrossfade()
        {
            if (DoingFadeOut())
            {
                // a fade-out runs: the new clip goes straight onto the fading source and stops with it
                return;
            }
            SwapSources();
            fadeStartTime = Time.time;
            source.volume = 0f;
        }

        public void SwapSources() { (source, fadeFrom) = (fadeFrom, source); }

        public override void LateSetup() => EnsureSources(true);

        public override void Tick()
        {
            EnsureSources(true);
            if (!musicEnabled) return;
            if (!FadeOut()) CrossFade();
        }

        /// <summary>The fade-out step; false when no fade-out runs.</summary>
        public bool FadeOut()
        {
            if (!DoingFadeOut()) return false;
            float t = (Time.time - fadeStartTime) / fadeOutDuration;
            if (t > 0.99f)
            {
                source?.Stop(); fadeFrom?.Stop();
                fadeStartTime = float.NegativeInfinity;
                fadeOutDuration = -1f;
            }
            else
            {
                if (fadeFrom != null) fadeFrom.volume = Mathx.Lerp(fadeOutFadeFromStartVolume, 0f, t);
                if (source != null) source.volume = Mathx.Lerp(fadeOutSourceStartVolume, 0f, t);
            }
            return true;
        }

        /// <summary>The cross-fade step; false when no cross-fade runs.</summary>
        public bool CrossFade()
        {
            if (!DoingCrossfade()) return false;
            float t = CrossfadeTime > 0f ? (Time.time - fadeStartTime) / CrossfadeTime : 1f;
            if (t > 0.99f)
            {
                fadeFrom?.Stop();
                if (source != null) source.volume = Volume;
                fadeStartTime = float.NegativeInfinity;
            }
            else
            {
                if (fadeFrom != null) fadeFrom.volume = Mathx.Lerp(Volume, 0f, t);
                if (source != null) source.volume = Mathx.Lerp(0f, Volume, t);
            }
            return true;
        }

        public void RememberCurrentTrackPosition()
        {
            if (currentTrack < _radioMusic.Length && source != null) StorePosition(currentTrack);
        }

        public void Stop()
        {
            fadeStartTime = float.NegativeInfinity;
            fadeOutDuration = -1f;
            source?.Stop(); fadeFrom?.Stop();
        }

        public void OnPause(bool pauseStatus)
        {
            if (pauseStatus) return;
            bool now = CheckMusicEnabled();
            if (musicEnabled && !now) Stop();
            musicEnabled = now;
        }

        public void Unsetup()
        {
            if (source != null) SceneObject.Destroy(source);
            source = null;
        }

        /// <summary>Phase 0..1 within the current beat; 0 on the silent slot.</summary>
        public float GetBeat()
        {
            if (IsSilentTrack() || source == null) return 0f;
            float bpm = _radioMusic[currentTrack].bpm;
            if (bpm <= 0f) return 0f;
            float period = 60f / bpm;
            return (source.time % period) / period;
        }

        public float GetBPM() => IsSilentTrack() ? 0f : _radioMusic[currentTrack].bpm;

        public float CurrentSourceVolume
        {
            get => source == null ? 0f : source.volume;
            set { if (source == null || DoingCrossfade()) return; source.volume = value; }
        }

        public float CurrentSourcePan
        {
            get => source == null ? 0f : source.panStereo;
            set { if (source != null) source.panStereo = value; }
        }

        /// <summary>The song list in use.</summary>
        public RadioMusic[] Songs => _radioMusic;
    }
}
