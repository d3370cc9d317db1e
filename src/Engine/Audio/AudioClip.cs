using System;

namespace Vandra.Engine
{
    /// <summary>
    /// A sound held in memory as float PCM, interleaved by channel. A clip's samples are fixed once it is made,
    /// so the mixing thread reads them without any locking. Make a new clip to change the sound.
    /// </summary>
    public sealed class AudioClip
    {
        private readonly float[] _data;

        /// <summary>Name given when the clip was made (the sound bank's name for it).</summary>
        public string name { get; }
        public int channels { get; }
        /// <summary>Sample frames per second.</summary>
        public int frequency { get; }
        /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
        public int samples { get; }
        /// <summary>Length in seconds.</summary>
        public float length => samples / (float)frequency;

        private AudioClip(string name, float[] data, int channels, int frequency)
        {
            this.name = name ?? "";
            _data = data;
            this.channels = channels;
            this.frequency = frequency;
            samples = data.Length / channels;
        }

        /// <summary>
        /// Makes a clip from interleaved samples. The array is taken over, not copied: the caller must not
        /// change it afterwards. Returns null (with a warning) for a bad channel count, rate or length.
        /// </summary>
        public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
        {
            if (interleaved == null || channels < 1 || channels > 2 || frequency < 1000 || frequency > 384000
                || interleaved.Length < channels || interleaved.Length % channels != 0)
            {
                AudioLog.Warn("AudioClip '" + name + "': bad data (channels " + channels + ", rate " + frequency
                              + ", " + (interleaved == null ? 0 : interleaved.Length) + " samples); skipped");
                return null;
            }
            for (int i = 0; i < interleaved.Length; i++)
                if (!float.IsFinite(interleaved[i])) interleaved[i] = 0f;
            return new AudioClip(name, interleaved, channels, frequency);
        }

        /// <summary>Makes a clip from a copy of the given samples.</summary>
        public static AudioClip CreateCopy(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
            => Create(name, interleaved.ToArray(), channels, frequency);

        /// <summary>The samples, read-only, interleaved by channel.</summary>
        public ReadOnlySpan<float> Data => _data;

        /// <summary>Copies samples starting at a frame offset into <paramref name="destination"/>.</summary>
        public int GetData(Span<float> destination, int frameOffset)
        {
            if (frameOffset < 0 || frameOffset >= samples) return 0;
            int start = frameOffset * channels;
            int n = Math.Min(destination.Length, _data.Length - start);
            _data.AsSpan(start, n).CopyTo(destination);
            return n;
        }

        internal float[] RawData => _data;

        public override string ToString() => name + " (" + channels + " ch, " + frequency + " Hz, " + length.ToString("0.00") + " s)";
    }
}
