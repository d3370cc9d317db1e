/*
 * Plays the menu's song on a source it makes itself, and supplies the tempo and beat phase that
 * the menu's Radio animates to. Setup picks the clip and LateSetup puts it on the source, so they
 * must run in that order. Tick then does what takes time: the delayed first start, the volume fade
 * and the final stop. PlaySong and StopSong set up a fade through StartFade and leave Tick to
 * carry it out. The static _timeInClip carries the song position from one visit to the next.
 */
using System;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The start-screen song of the main menu: full volume 1.2 s after the menu appears when coming from the intro,
    /// a 1 s fade-in from where it stopped when coming back from the salon; it resumes across visits.
    /// </summary>
    public class MainMenuAudioManager : SubComponent
    {
        public AudioClip startScreenSong;
        /// <summary>The start-screen songs by edition; when it holds this edition's list, that list replaces <see cref="startScreenSongs"/>.</summary>
        public AppContentSelector startScreenSongSelector;
        public RadioMusic[] startScreenSongs = Array.Empty<RadioMusic>();
        public AudioMixerGroup mixer;
        public AudioMixerSnapshot startScreenSnapshot, characterSelectSnapshot;
        public SAEffect titleAppearSound;
        public float _songBPM = 115f;
        public AudioSource _songSource;
        public float _songMaxVolume = 0.9f;
        public float _volumeOnStartFade, _targetVolume, _fadeTime, _timeCalledFade, _timeEntered;
        /// <summary>
        /// Seconds counted by frame time from the position at the last PlaySong. It does not wrap
        /// when the song loops, and it runs on while the song is stopped.
        /// </summary>
        public float _smoothSongTime;
        public float _waitForPlayStartTime = 1.2f;
        public bool _musicEnabled, _stopSong, _fade;
        public bool _cameFromIntro = true;
        /// <summary>Where the song stopped last time; kept for the whole app run.</summary>
        public static float _timeInClip;

        /// <summary>The scene build index this menu runs at (set by the menu; default 1).</summary>
        public int menuBuildIndex = 1;

        public override void Setup()
        {
            _timeEntered = Time.time;
            if (startScreenSongSelector?.content<MusicListContent>() is MusicListContent songs && songs.music != null && songs.music.Length > 0) startScreenSongs = songs.music;
            // Only the first entry is used. With an empty list or a null first entry, the clip and
            // tempo already in the fields stay.
            if (startScreenSongs != null && startScreenSongs.Length > 0 && startScreenSongs[0] != null)
            {
                startScreenSong = startScreenSongs[0].clip;
                _songBPM = startScreenSongs[0].bpm;
            }
        }

        public override void LateSetup()
        {
            _musicEnabled = MusicManager.CheckMusicEnabled();
            // With the default menuBuildIndex of 1, only a previous level of 0 or lower counts as
            // the intro, so the index must be set before this runs.
            _cameFromIntro = SharedGameState.previousLoadedLevel < menuBuildIndex;
            var o = new SceneObject("MusicSource");
            _songSource = o.AddComponent<AudioSource>();
            _songSource.clip = startScreenSong;
            _songSource.loop = true;
            _songSource.spatialBlend = 0f;
            _songSource.outputAudioMixerGroup = mixer;
            // Coming back from the salon starts at 0 because PlaySong(1f) fades up from the
            // source's present volume.
            _songSource.volume = _cameFromIntro ? _songMaxVolume : 0f;
            if (_cameFromIntro) AudioManager.PlayEffect(titleAppearSound, 0f, -1f, -1f);
            else if (_musicEnabled) PlaySong(1f);
        }

        public override void Tick()
        {
            float now = Time.time;
            // While music is off the flag stays set, so the delayed start is still pending if
            // music is enabled later.
            if (_musicEnabled && _cameFromIntro && now >= _timeEntered + _waitForPlayStartTime)
            {
                PlaySong(0f);
                _cameFromIntro = false;
            }
            if (_fade && _songSource != null)
            {
                float t = _fadeTime > 0f ? (now - _timeCalledFade) / _fadeTime : 1f;
                float v = Mathx.Clamp01(Mathx.Lerp(_volumeOnStartFade, _targetVolume, t)); // t past the end holds the target
                _songSource.volume = v;
                if (Mathx.Approximately(v, _targetVolume)) _fade = false;
            }
            // StopSong set the target to 0, so this waits for the fade to get there; the position
            // is saved before the source stops.
            if (_stopSong && _songSource != null && Mathx.Approximately(_songSource.volume, _targetVolume))
            {
                _timeInClip = _songSource.time;
                _songSource.Stop();
                _stopSong = false;
            }
            _smoothSongTime += Time.deltaTime;
        }

        public void PlaySong(float fadeInTime)
        {
            if (_songSource == null) return;
            _targetVolume = _songMaxVolume;
            StartFade(fadeInTime);
            if (!_songSource.isPlaying)
            {
                var clip = _songSource.clip;
                // Keeps the resume point out of the last 3 seconds: for a 100 s clip the span is
                // 97, so 98.5 resumes at 1.5. A clip of 3 s or less starts at 0.
                float span = clip == null ? 0f : clip.length - 3f;
                _songSource.time = span > 0f ? _timeInClip % span : 0f;
                _songSource.Play();
            }
            // A zero-length fade leaves _fade off, so Tick would not raise the volume; it is set
            // here.
            if (fadeInTime <= 0f) { _songSource.volume = _songMaxVolume; _fade = false; }
            _stopSong = false;
            _smoothSongTime = _songSource.time;
        }

        public void StopSong(float fadeOutTime)
        {
            // The source is not stopped here, even for a zero fade: the volume drops to 0 and the
            // next Tick stops it.
            if (_songSource == null || !_songSource.isPlaying) return;
            _targetVolume = 0f;
            StartFade(fadeOutTime);
            _stopSong = true;
            if (fadeOutTime <= 0f) _songSource.volume = 0f;
        }

        private void StartFade(float duration)
        {
            // Starting from the present volume lets a new fade interrupt a running one without a
            // jump.
            _volumeOnStartFade = _songSource.volume;
            _timeCalledFade = Time.time;
            _fadeTime = duration;
            _fade = duration > 0f;
        }

        public void SetTargetVolume(float targetVolume)
        {
            // only the target changes: the fade keeps its start time, start volume and duration
            _targetVolume = Math.Min(targetVolume, _songMaxVolume);
            // Halfway through a fade from 0, a new target of 0.4 gives 0.2 on the next Tick; once
            // the fade's time is over, the volume goes straight to the target.
            _fade = true;
        }

        public void OnPause(bool pauseState)
        {
            // Acts only on resume, when the preference is read again and the song follows a
            // change.
            if (pauseState || _songSource == null) return;
            bool now = MusicManager.CheckMusicEnabled();
            if (now == _musicEnabled) return;
            _musicEnabled = now;
            if (now) PlaySong(0.1f); else StopSong(0.1f);
        }

        public float GetBPM() => _songBPM;

        public float GetBeat(float beatScale)
        {
            // At 120 BPM and a scale of 1 the period is 0.5 s, so a song time of 1.3 s gives a
            // phase of 0.6.
            float period = 60f / _songBPM * beatScale;
            return period <= 0f ? 0f : (_smoothSongTime % period) / period;
        }

        public bool GetMusicEnabled() => _musicEnabled;
        public int GetTrack() => _targetVolume == 0f ? 1 : 0;
        public float SongVolume => _songSource == null ? 0f : _songSource.volume;
        public bool SongPlaying => _songSource != null && _songSource.isPlaying;
    }
}
