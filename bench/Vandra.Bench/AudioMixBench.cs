using System;
using BenchmarkDotNet.Attributes;
using Vandra.Engine;

namespace Vandra.Bench
{
    /// <summary>
    /// One device callback's worth of mixing (1024 frames at 48 kHz, 21.3 ms of sound) with 10 effect voices and
    /// 5 loop voices playing, some resampled, some positional, through nested groups. 2 % of a core for 21.3 ms of
    /// sound is 427 µs per callback. The clips are kept as floats or as 16-bit samples.
    /// </summary>
    [MemoryDiagnoser]
    public class AudioMixBench
    {
        private AudioSystem _system;
        private AudioVoice[] _effects;
        private float[] _buffer;
        private const int Frames = 1024;

        /// <summary>The clips kept as 16-bit samples (as the game's sounds are) instead of floats.</summary>
        [Params(false, true)]
        public bool Pcm16;

        [GlobalSetup]
        public void Setup()
        {
            _system = new AudioSystem(new NullAudioOutput());
            var sfx = _system.mixer.AddGroup("Effects");
            var music = _system.mixer.AddGroup("Music");
            var rng = new XorShiftLocal(1);
            AudioClip Noise(string name, float seconds, int channels)
            {
                var d = new float[(int)(seconds * 48000) * channels];
                for (int i = 0; i < d.Length; i++) d[i] = rng.Next() * 0.1f;
                return Pcm16 ? AudioClip.CreatePcm16(name, d, channels, 48000) : AudioClip.Create(name, d, channels, 48000);
            }
            _effects = new AudioVoice[10];
            for (int i = 0; i < 10; i++)
            {
                var v = _system.CreateVoice();
                v.clip = Noise("fx" + i, 0.5f, 1);
                v.outputAudioMixerGroup = sfx;
                v.pitch = 0.8f + 0.05f * i;
                v.panStereo = -0.5f + 0.1f * i;
                v.loop = true; // keeps them sounding for every measured callback
                if (i % 3 == 0) { v.spatialBlend = 1f; v.position = new System.Numerics.Vector3(i, 0, 5); }
                v.Play();
                _effects[i] = v;
            }
            for (int i = 0; i < 5; i++)
            {
                var v = _system.CreateVoice();
                v.clip = Noise("loop" + i, 4f, 2);
                v.outputAudioMixerGroup = music;
                v.loop = true;
                v.volume = 0.5f;
                v.Play();
            }
            _buffer = new float[Frames * 2];
            _system.Render(_buffer, Frames, 2);
        }

        [Benchmark]
        public void MixOneCallback() => _system.Render(_buffer, Frames, 2);

        /// <summary>The same with the main thread changing volumes and pitches between callbacks, as a game does.</summary>
        [Benchmark]
        public void MixWithParameterChanges()
        {
            for (int i = 0; i < _effects.Length; i++) { _effects[i].volume = 0.5f + 0.01f * i; _effects[i].pitch = 0.9f + 0.01f * i; }
            _system.Render(_buffer, Frames, 2);
        }

        private struct XorShiftLocal
        {
            private uint _s;
            public XorShiftLocal(uint s) { _s = s; }
            public float Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return (_s >> 8) / 8388608f - 1f; }
        }
    }
}
