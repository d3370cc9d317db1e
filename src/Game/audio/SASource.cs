using System.Collections;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>One pooled player of <see cref="SimplyAudio"/>, owning one audio source on its own object.</summary>
    public sealed class SASource : Behaviour
    {
        public AudioSource Source;
        public Transform Trans;
        public bool PlayingLoop;
        public float FirstLoopTime;
        public float LastLoopTime;
        public float LoopBaseVolume = 1f;
        public bool KeepPlaying;
        public bool DontOverride;
        public bool ContinueFromLastPosition;
        public SALoop CurrentLoop;
        private bool started;
        public int PlayID = -1;
        private float _lastEndingPosition;
        public float VolumeMultiplier = 1f;

        /// <summary>Makes the audio source the first time (once).</summary>
        public void SetUp()
        {
            if (started) return;
            started = true;
            Trans = transform;
            Source = sceneObject.GetComponent<AudioSource>() ?? sceneObject.AddComponent<AudioSource>();
            _ = Source.voice; // the mixer voice is made now, with the pool, not at the first play
        }

        protected override void OnFirstFrame() => SetUp();

        /// <summary>Where the source was last silenced or released, seconds.</summary>
        public float LastEndingPosition { get => _lastEndingPosition; internal set => _lastEndingPosition = value; }

        public void Play()
        {
            SetUp();
            StopAllRoutines();
            var clip = Source.clip;
            float pos = 0f;
            if (ContinueFromLastPosition && clip != null && clip.length > 0f) pos = _lastEndingPosition % clip.length;
            Source.time = pos;
            Source.Play();
        }

        /// <summary>Silences the source and remembers where it was; playback goes on silently until the clip ends.</summary>
        public void Stop()
        {
            SetUp();
            StopAllRoutines();
            Source.volume = 0f;
            _lastEndingPosition = Source.time;
        }

        public void FadeOut(float duration)
        {
            SetUp();
            StopAllRoutines();
            StartRoutine(FadeRoutine(duration));
        }

        private IEnumerator FadeRoutine(float duration)
        {
            float start = Source.volume, t = 0f;
            while (t < duration)
            {
                t += Time.deltaTime;
                Source.volume = System.Math.Max(0f, (1f - t / duration) * start);
                if (t >= duration) break;
                yield return null;
            }
            Source.volume = 0f;
        }

        public void PlayDelayed(float delay)
        {
            SetUp();
            StopAllRoutines();
            StartRoutine(DelayedPlay(delay));
        }

        private IEnumerator DelayedPlay(float delay)
        {
            yield return new WaitForSeconds(delay);
            Play();
        }

        /// <summary>No clip, or the position is at or past the clip's end, or at or below 0 (not started, or ended).</summary>
        public bool IsDone()
        {
            if (Source == null) return true;
            var clip = Source.clip;
            if (clip == null) return true;
            int pos = Source.timeSamples;
            return pos >= clip.samples || pos <= 0;
        }
    }
}
