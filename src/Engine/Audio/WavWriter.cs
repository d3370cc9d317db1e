using System;
using System.IO;
using System.Threading;

namespace Vandra.Engine
{
    /// <summary>Writes interleaved float samples to a 16-bit PCM WAV file. Sizes in the header are set on close.</summary>
    public sealed class WavWriter : IDisposable
    {
        private readonly Stream _stream;
        private readonly bool _ownsStream;
        private readonly byte[] _bytes = new byte[8192];
        private long _dataBytes;
        private bool _closed;

        public int SampleRate { get; }
        public int Channels { get; }
        /// <summary>Sample frames written so far.</summary>
        public long FramesWritten => _dataBytes / (2 * Channels);

        public WavWriter(string path, int sampleRate, int channels)
            : this(new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 1 << 16), sampleRate, channels, true) { }

        /// <summary>Writes into a seekable stream (the header is patched at the start on close).</summary>
        public WavWriter(Stream stream, int sampleRate, int channels, bool ownsStream = false)
        {
            if (stream == null || !stream.CanSeek || !stream.CanWrite) throw new ArgumentException("WAV output needs a seekable, writable stream");
            if (channels < 1 || channels > 8 || sampleRate < 1) throw new ArgumentException("bad WAV format");
            _stream = stream; _ownsStream = ownsStream;
            SampleRate = sampleRate; Channels = channels;
            WriteHeader(0);
        }

        /// <summary>Appends samples (interleaved, −1..1; values outside are clipped).</summary>
        public void Write(ReadOnlySpan<float> interleaved)
        {
            if (_closed) return;
            int i = 0;
            while (i < interleaved.Length)
            {
                int n = Math.Min(interleaved.Length - i, _bytes.Length / 2);
                for (int k = 0; k < n; k++)
                {
                    float f = interleaved[i + k];
                    int s = float.IsFinite(f) ? (int)MathF.Round(Math.Clamp(f, -1f, 1f) * 32767f) : 0;
                    _bytes[2 * k] = (byte)s;
                    _bytes[2 * k + 1] = (byte)(s >> 8);
                }
                _stream.Write(_bytes, 0, n * 2);
                _dataBytes += n * 2;
                i += n;
            }
        }

        private void WriteHeader(long dataBytes)
        {
            uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
            Span<byte> h = stackalloc byte[44];
            "RIFF"u8.CopyTo(h);
            BitConverter.TryWriteBytes(h.Slice(4), 36u + data);
            "WAVE"u8.CopyTo(h.Slice(8));
            "fmt "u8.CopyTo(h.Slice(12));
            BitConverter.TryWriteBytes(h.Slice(16), 16u);
            BitConverter.TryWriteBytes(h.Slice(20), (ushort)1);
            BitConverter.TryWriteBytes(h.Slice(22), (ushort)Channels);
            BitConverter.TryWriteBytes(h.Slice(24), (uint)SampleRate);
            BitConverter.TryWriteBytes(h.Slice(28), (uint)(SampleRate * Channels * 2));
            BitConverter.TryWriteBytes(h.Slice(32), (ushort)(Channels * 2));
            BitConverter.TryWriteBytes(h.Slice(34), (ushort)16);
            "data"u8.CopyTo(h.Slice(36));
            BitConverter.TryWriteBytes(h.Slice(40), data);
            _stream.Write(h);
        }

        /// <summary>Writes the sizes so far into the header, so the file is valid even if the program is stopped before <see cref="Close"/>.</summary>
        public void UpdateHeader()
        {
            if (_closed) return;
            long end = _stream.Position;
            _stream.Position = 0;
            WriteHeader(_dataBytes);
            _stream.Position = end;
            _stream.Flush();
        }

        /// <summary>Finishes the header; the writer takes no more samples.</summary>
        public void Close()
        {
            if (_closed) return;
            _closed = true;
            try
            {
                long end = _stream.Position;
                _stream.Position = 0;
                WriteHeader(_dataBytes);
                _stream.Position = end;
                _stream.Flush();
            }
            finally { if (_ownsStream) _stream.Dispose(); }
        }

        public void Dispose() => Close();
    }

    /// <summary>
    /// A tap that records the master mix to a WAV file. The mixing thread only copies into a ring buffer; a
    /// small writer thread of the recorder drains it to disk, so recording never blocks the sound.
    /// </summary>
    public sealed class AudioRecorder : IAudioTap, IDisposable
    {
        private readonly WavWriter _writer;
        private readonly float[] _ring;
        private long _written, _read; // in samples; single producer (mixer), single consumer (writer thread)
        private long _dropped;
        private readonly Thread _thread;
        private volatile bool _stop;
        private readonly AutoResetEvent _wake = new AutoResetEvent(false);
        private readonly float[] _chunk = new float[16384];
        private readonly object _drainLock = new object();
        private AudioSystem _system;
        private bool _dirtyHeader;

        public string Path { get; }
        public long DroppedSamples => Interlocked.Read(ref _dropped);
        public long FramesWritten => _writer.FramesWritten;
        /// <summary>Why writing stopped (a full disk, a lost drive); null while all went well.</summary>
        public string Failure { get; private set; }

        /// <summary>Starts recording the mix of <paramref name="system"/> into <paramref name="path"/>.</summary>
        public AudioRecorder(AudioSystem system, string path, float bufferSeconds = 10f)
        {
            Path = path;
            _writer = new WavWriter(path, system.SampleRate, 2);
            _ring = new float[Math.Max(4096, (int)(system.SampleRate * 2 * bufferSeconds))];
            _thread = new Thread(WriterLoop) { IsBackground = true, Name = "audio recorder" };
            _thread.Start();
            _system = system;
            system.AddTap(this);
        }

        public void OnMix(ReadOnlySpan<float> interleaved, int frames, int channels, int sampleRate)
        {
            long w = _written, r = Volatile.Read(ref _read);
            int free = _ring.Length - (int)(w - r);
            int n = Math.Min(interleaved.Length, free);
            if (n < interleaved.Length) Interlocked.Add(ref _dropped, interleaved.Length - n);
            int start = (int)(w % _ring.Length);
            int first = Math.Min(n, _ring.Length - start);
            interleaved.Slice(0, first).CopyTo(_ring.AsSpan(start));
            if (n > first) interleaved.Slice(first, n - first).CopyTo(_ring.AsSpan(0));
            Volatile.Write(ref _written, w + n);
            if (w + n - r > _ring.Length / 4) _wake.Set();
        }

        private void WriterLoop()
        {
            long lastHeader = 0;
            while (!_stop)
            {
                _wake.WaitOne(20);
                Drain();
                // keep the header current about twice a second: a stopped program still leaves a valid file
                long now = Environment.TickCount64;
                if (_dirtyHeader && now - lastHeader > 500) { lock (_drainLock) { if (Failure == null) UpdateHeaderOrFail(); _dirtyHeader = false; } lastHeader = now; }
            }
        }

        private void Drain()
        {
            lock (_drainLock)
            {
                while (true)
                {
                    long r = _read, w = Volatile.Read(ref _written);
                    int avail = (int)(w - r);
                    if (avail <= 0) return;
                    int n = Math.Min(avail, _chunk.Length);
                    int start = (int)(r % _ring.Length);
                    int first = Math.Min(n, _ring.Length - start);
                    _ring.AsSpan(start, first).CopyTo(_chunk);
                    if (n > first) _ring.AsSpan(0, n - first).CopyTo(_chunk.AsSpan(first));
                    Volatile.Write(ref _read, r + n);
                    if (Failure != null) continue; // the file is given up: the mix is only taken off the ring
                    try { _writer.Write(_chunk.AsSpan(0, n)); }
                    catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { Failure = e.Message; }
                    _dirtyHeader = true;
                }
            }
        }

        private void UpdateHeaderOrFail()
        {
            try { _writer.UpdateHeader(); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { Failure = e.Message; }
        }

        /// <summary>Stops recording, writes what is buffered and closes the file.</summary>
        public void Dispose()
        {
            if (_system == null) return;
            _system.RemoveTap(this);
            _system = null;
            _stop = true;
            _wake.Set();
            _thread.Join();
            Drain();
            try { _writer.Close(); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { Failure ??= e.Message; }
            if (DroppedSamples > 0) AudioLog.Warn("audio recording " + Path + ": " + DroppedSamples + " samples dropped (writer too slow)");
        }
    }
}
