using System;
using System.Numerics;
using System.Threading;

namespace Vandra.Engine
{
    /// <summary>Sees the finished master mix of every block (for example the WAV recorder). Runs on the mixing thread.</summary>
    public interface IAudioTap
    {
        void OnMix(ReadOnlySpan<float> interleaved, int frames, int channels, int sampleRate);
    }

    /// <summary>
    /// The sound engine: a set of voices mixed to interleaved stereo float at the output's rate (48 kHz), through
    /// the mixer's output groups, scaled by the listener volume. The main thread makes and drives voices; the
    /// output pulls blocks through <see cref="Render"/> on its own thread (or on the main thread when it is
    /// pumped by <see cref="Update"/>). Rendering takes no lock and allocates nothing.
    /// </summary>
    public sealed partial class AudioSystem : IAudioRenderer, IDisposable
    {
        public const int DefaultSampleRate = 48000;
        private const int ScratchFrames = 4096;

        private static AudioSystem _detached;

        /// <summary>
        /// The current runtime's sound engine (<see cref="Runtime.Audio"/>): made on first use with no device, until
        /// the app sets one. Without a runtime, one detached engine with no device.
        /// </summary>
        public static AudioSystem Current
        {
            get
            {
                var rt = Runtime.Current;
                if (rt != null) return rt.Audio;
                return Volatile.Read(ref _detached) ?? Interlocked.CompareExchange(ref _detached, new AudioSystem(new NullAudioOutput()), null) ?? _detached;
            }
            set
            {
                var rt = Runtime.Current;
                if (rt != null) rt.Audio = value;
                else Volatile.Write(ref _detached, value);
            }
        }

        /// <summary>True once the current run has an engine (so code can avoid making one just to ask).</summary>
        public static bool HasCurrent => Runtime.Current?.HasAudio ?? Volatile.Read(ref _detached) != null;

        /// <summary>
        /// The voice slots, and the mixer's own per-block scratch of the same size: what the first pass took
        /// (voice, clip, volume) so the second pass mixes that even when the main thread reuses a slot meanwhile.
        /// </summary>
        private sealed class VoiceTable
        {
            public AudioVoice[] voices;
            public int count;
            public int[] order;
            public float[] loudness;
            public AudioVoice[] taken;
            public AudioClip[] takenClips;

            public static VoiceTable Make(int size) => new VoiceTable
            {
                voices = new AudioVoice[size], order = new int[size], loudness = new float[size],
                taken = new AudioVoice[size], takenClips = new AudioClip[size],
            };
        }

        private VoiceTable _table = VoiceTable.Make(64);

        /// <summary>Runs on the mixing thread between taking the voices and mixing them (tests reuse slots here).</summary>
        internal Action betweenMixPasses;
        private readonly System.Collections.Generic.Stack<int> _freeSlots = new System.Collections.Generic.Stack<int>();
        private IAudioTap[] _taps = Array.Empty<IAudioTap>();
        private readonly float[] _mix = new float[ScratchFrames * 2];
        private long _startCounter;
        private int _rendering;

        private float _listenerVolume = 1f;
        public readonly AudioMixer mixer;
        public IAudioOutput Output { get; private set; }
        public int SampleRate { get; private set; }

        /// <summary>Most voices heard at once; beyond it the least important ones play on silently.</summary>
        public int maxAudibleVoices = 32;

        /// <summary>The listener's volume over everything (0..1).</summary>
        public float listenerVolume
        {
            get => _listenerVolume;
            set => _listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        }

        /// <summary>Pauses every voice (they keep their positions) while set.</summary>
        public volatile bool listenerPaused;
        public Vector3 listenerPosition;
        public Quaternion listenerRotation = Quaternion.Identity;

        // Published by the mixing thread for read-outs.
        private int _playingVoices, _audibleVoices;
        private long _blocks, _framesRendered;
        public int PlayingVoices => Volatile.Read(ref _playingVoices);
        public int AudibleVoices => Volatile.Read(ref _audibleVoices);
        public long FramesRendered => Interlocked.Read(ref _framesRendered);
        public long BlocksRendered => Interlocked.Read(ref _blocks);

        public AudioSystem(IAudioOutput output = null)
        {
            mixer = new AudioMixer("Master Mixer");
            SetOutput(output ?? new NullAudioOutput());
        }

        /// <summary>Moves the mix to another output (the old one is stopped, not disposed).</summary>
        public void SetOutput(IAudioOutput output)
        {
            Output?.Stop();
            Output = output ?? new NullAudioOutput();
            SampleRate = Output.SampleRate;
            Output.Start(this);
        }

        /// <summary>Per frame, on the main thread: advances snapshot blends and feeds outputs that are pumped or polled.</summary>
        public void Update(float unscaledDeltaTime)
        {
            mixer.Update(unscaledDeltaTime);
            Output?.Update(unscaledDeltaTime);
        }

        public AudioVoice CreateVoice()
        {
            var v = new AudioVoice(this);
            var t = _table;
            int slot;
            if (_freeSlots.Count > 0) slot = _freeSlots.Pop();
            else
            {
                if (t.count == t.voices.Length)
                {
                    int n = t.voices.Length * 2;
                    var bigger = VoiceTable.Make(n);
                    bigger.count = t.count;
                    Array.Copy(t.voices, bigger.voices, t.count);
                    Volatile.Write(ref _table, bigger);
                    t = bigger;
                }
                slot = t.count;
            }
            v.slot = slot;
            Volatile.Write(ref t.voices[slot], v);
            if (slot == t.count) Volatile.Write(ref t.count, slot + 1);
            return v;
        }

        internal void ReleaseVoice(AudioVoice v)
        {
            var t = _table;
            if (v.slot < 0 || v.slot >= t.count || t.voices[v.slot] != v) return;
            Volatile.Write(ref t.voices[v.slot], null);
            _freeSlots.Push(v.slot);
            v.slot = -1;
            v.system = null;
        }

        internal void NoteStarted(AudioVoice v) { v.m_startOrder = ++_startCounter; }

        /// <summary>Number of voices made and not released.</summary>
        public int VoiceCount => _table.count - _freeSlots.Count;

        public void AddTap(IAudioTap tap)
        {
            if (tap == null) return;
            var old = _taps;
            if (Array.IndexOf(old, tap) >= 0) return;
            var n = new IAudioTap[old.Length + 1];
            old.CopyTo(n, 0);
            n[old.Length] = tap;
            Volatile.Write(ref _taps, n);
        }

        public void RemoveTap(IAudioTap tap)
        {
            var old = _taps;
            int i = Array.IndexOf(old, tap);
            if (i < 0) return;
            var n = new IAudioTap[old.Length - 1];
            for (int a = 0, b = 0; a < old.Length; a++) if (a != i) n[b++] = old[a];
            Volatile.Write(ref _taps, n);
        }

        /// <summary>The mixing step. Safe to call from one thread at a time; a second caller gets silence.</summary>
        public void Render(Span<float> buffer, int frames, int channels)
        {
            if (channels < 1) return;
            frames = Math.Min(frames, buffer.Length / channels);
            if (Interlocked.CompareExchange(ref _rendering, 1, 0) != 0) { buffer.Clear(); return; }
            try
            {
                int done = 0;
                while (done < frames)
                {
                    int n = Math.Min(frames - done, ScratchFrames);
                    RenderBlock(n);
                    var outSpan = buffer.Slice(done * channels, n * channels);
                    if (channels == 2) _mix.AsSpan(0, n * 2).CopyTo(outSpan);
                    else
                    {
                        for (int i = 0; i < n; i++)
                        {
                            float m = 0.5f * (_mix[2 * i] + _mix[2 * i + 1]);
                            for (int c = 0; c < channels; c++) outSpan[i * channels + c] = c < 2 ? (channels == 1 ? m : _mix[2 * i + c]) : 0f;
                        }
                    }
                    var taps = Volatile.Read(ref _taps);
                    for (int k = 0; k < taps.Length; k++)
                    {
                        try { taps[k].OnMix(_mix.AsSpan(0, n * 2), n, 2, SampleRate); }
                        catch (Exception) { /* a failing tap must not stop the sound */ }
                    }
                    done += n;
                }
                Interlocked.Add(ref _framesRendered, frames);
                Interlocked.Increment(ref _blocks);
            }
            finally { Volatile.Write(ref _rendering, 0); }
        }

        private void RenderBlock(int frames)
        {
            var mix = _mix;
            Array.Clear(mix, 0, frames * 2);
            var t = Volatile.Read(ref _table);
            int count = Math.Min(Volatile.Read(ref t.count), t.voices.Length);
            var voices = t.voices;
            var order = t.order;
            var loud = t.loudness;
            var taken = t.taken;
            var takenClips = t.takenClips;
            bool paused = listenerPaused;
            float listener = _listenerVolume;
            Vector3 lPos = listenerPosition;
            Quaternion lRot = listenerRotation;
            Quaternion lInv = Quaternion.Inverse(lRot.LengthSquared() < 1e-6f ? Quaternion.Identity : Quaternion.Normalize(lRot));

            // Pass 1: take requests, and take the voices that play with their clips. The main thread may release
            // a voice and hand its slot to a new one at any time; the passes below only use what was taken here.
            int playing = 0;
            for (int i = 0; i < count; i++)
            {
                var v = Volatile.Read(ref voices[i]);
                if (v == null) continue;
                v.MixerApplyMailbox();
                var clip = v.m_clip;
                if (v.m_playing && clip != null && !paused)
                {
                    taken[playing] = v;
                    takenClips[playing] = clip;
                    loud[playing] = v.m_volume;
                    order[playing] = playing;
                    playing++;
                }
                else if (paused || !v.m_playing) v.MixerPublish();
            }

            betweenMixPasses?.Invoke();

            // Too many: the least important (highest priority number, then quietest) play on silently.
            int audible = playing;
            if (playing > maxAudibleVoices && maxAudibleVoices >= 0)
            {
                for (int a = 1; a < playing; a++)
                {
                    int key = order[a]; int b = a - 1;
                    while (b >= 0 && Worse(taken[order[b]], loud[order[b]], taken[key], loud[key])) { order[b + 1] = order[b]; b--; }
                    order[b + 1] = key;
                }
                audible = maxAudibleVoices;
            }

            for (int k = 0; k < playing; k++)
            {
                int e = order[k];
                var v = taken[e];
                var clip = takenClips[e];
                float gl = 0f, gr = 0f;
                if (k < audible && !v.mute)
                {
                    var grp = v.outputAudioMixerGroup;
                    float vol = v.m_volume * listener * (grp == null ? mixer.master.effectiveGain : grp.effectiveGain);
                    float pan = v.m_pan;
                    float blend = v.m_spatialBlend;
                    if (blend > 0f)
                    {
                        Vector3 d = v.position - lPos;
                        float dist = d.Length();
                        float att = Attenuation(v, dist);
                        float spatialPan = dist > 1e-4f ? Math.Clamp(Vector3.Transform(d, lInv).X / dist, -1f, 1f) : 0f;
                        vol *= 1f + (att - 1f) * blend;
                        pan += (spatialPan - pan) * blend;
                    }
                    gl = vol * Math.Min(1f, 1f - pan);
                    gr = vol * Math.Min(1f, 1f + pan);
                }
                MixVoice(v, clip, mix, frames, gl, gr);
                v.MixerPublish();
            }
            // drop the references, so released voices and their clips are not kept alive by the scratch
            Array.Clear(taken, 0, playing);
            Array.Clear(takenClips, 0, playing);

            // Keep the sum inside the 16-bit range: a gentle knee above 0.9, a hard stop at 1.
            for (int i = 0, n = frames * 2; i < n; i++)
            {
                float s = mix[i];
                float a = Math.Abs(s);
                if (a > 0.9f)
                {
                    float over = a - 0.9f;
                    a = 0.9f + 0.1f * (over / (over + 0.1f));
                    s = s < 0 ? -a : a;
                }
                mix[i] = s;
            }

            Volatile.Write(ref _playingVoices, playing);
            Volatile.Write(ref _audibleVoices, Math.Min(playing, audible));
        }

        private static bool Worse(AudioVoice a, float loudA, AudioVoice b, float loudB)
        {
            if (a.priority != b.priority) return a.priority > b.priority;
            return loudA < loudB;
        }

        internal static float Attenuation(AudioVoice v, float dist)
        {
            float min = v.m_minDistance, max = Math.Max(v.m_maxDistance, min);
            switch (v.rolloffMode)
            {
                case AudioRolloffMode.Linear:
                    if (dist <= min) return 1f;
                    if (dist >= max) return 0f;
                    return 1f - (dist - min) / (max - min);
                case AudioRolloffMode.Custom:
                {
                    var table = v.customRolloff;
                    if (table == null || table.Length == 0) goto case AudioRolloffMode.Linear;
                    if (table.Length == 1) return table[0];
                    float x = Math.Clamp(dist / max, 0f, 1f) * (table.Length - 1);
                    int i = Math.Min((int)x, table.Length - 2);
                    return table[i] + (table[i + 1] - table[i]) * (x - i);
                }
                default:
                    if (dist <= min) return 1f;
                    return min / Math.Min(dist, max);
            }
        }

        private void MixVoice(AudioVoice v, AudioClip clip, float[] mix, int frames, float gl, float gr)
        {
            int n = clip.samples;
            double step = v.m_pitch * (double)clip.frequency / SampleRate;
            double pos = v.m_frames;
            bool loop = v.loop;

            float sl, sr;
            if (v.m_hasGain) { sl = v.m_gainL; sr = v.m_gainR; }
            else if (pos < 0.5) { sl = gl; sr = gr; }
            else { sl = 0f; sr = 0f; } // starting mid-clip: fade in over the block instead of clicking
            float dl = (gl - sl) / frames, dr = (gr - sr) / frames;
            v.m_gainL = gl; v.m_gainR = gr; v.m_hasGain = true;

            if (step <= 0.0) return; // pitch 0 holds the cursor
            bool silent = sl == 0f && sr == 0f && gl == 0f && gr == 0f;
            if (v.m_stream != null) { MixStream(v, mix, frames, step, silent, sl, sr, dl, dr); return; }

            if (silent)
            {
                pos += step * frames;
                if (pos >= n)
                {
                    if (loop) pos %= n;
                    else { v.m_playing = false; pos = 0; }
                }
                v.m_frames = pos;
                return;
            }

            bool ended;
            var pcm = clip.RawPcm;
            if (pcm != null)
            {
                // 16-bit samples: widened to floats a window at a time, their scale goes into the gains; a block
                // that needs more frames than a window holds (a clip of a high rate at a high pitch) reads them one by one
                float k = clip.RawPcmScale;
                if (!MixPcm16(pcm, clip.channels, n, loop, step, ref pos, mix, frames, sl * k, sr * k, dl * k, dr * k, out ended))
                    ended = MixMemory(pcm, clip.channels, n, loop, step, ref pos, mix, frames, sl * k, sr * k, dl * k, dr * k);
            }
            else ended = MixMemory(clip.RawData, clip.channels, n, loop, step, ref pos, mix, frames, sl, sr, dl, dr);
            if (ended) { v.m_playing = false; pos = 0; }
            v.m_frames = pos;
        }

        /// <summary>
        /// Resamples a clip in memory into the block (linear interpolation) with gains that ramp from (sl, sr) by
        /// (dl, dr) per frame. Made once per sample type; returns true when a clip that does not loop ran out.
        /// </summary>
        private static bool MixMemory<T>(T[] data, int ch, int n, bool loop, double step, ref double position, float[] mix, int frames,
            float sl, float sr, float dl, float dr) where T : unmanaged, INumberBase<T>
        {
            double pos = position;
            for (int i = 0; i < frames; i++)
            {
                int idx = (int)pos;
                float frac = (float)(pos - idx);
                int nxt = idx + 1;
                if (nxt >= n) nxt = loop ? 0 : idx;
                float a, b;
                if (ch == 1)
                {
                    float s0 = float.CreateTruncating(data[idx]);
                    a = s0 + (float.CreateTruncating(data[nxt]) - s0) * frac;
                    b = a;
                }
                else
                {
                    int i0 = idx * 2, i1 = nxt * 2;
                    float l0 = float.CreateTruncating(data[i0]), r0 = float.CreateTruncating(data[i0 + 1]);
                    a = l0 + (float.CreateTruncating(data[i1]) - l0) * frac;
                    b = r0 + (float.CreateTruncating(data[i1 + 1]) - r0) * frac;
                }
                mix[2 * i] += a * sl;
                mix[2 * i + 1] += b * sr;
                sl += dl; sr += dr;
                pos += step;
                if (pos >= n)
                {
                    if (loop) { pos -= n; if (pos >= n) pos %= n; }
                    else { position = pos; return true; }
                }
            }
            position = pos;
            return false;
        }

        public void Dispose()
        {
            Output?.Stop();
            Output?.Dispose();
            Interlocked.CompareExchange(ref _detached, null, this);
            Runtime.Current?.ForgetAudio(this);
        }
    }
}
