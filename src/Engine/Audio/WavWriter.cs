using System;
using System.IO;
using System.Threading;

namespace Vandra.Engine
{
    /// <summary>
    /// Writes interleaved float samples to a 16-bit PCM WAV file. Sizes in the header are set on close. A write that
    /// fails (a full disk, a lost drive) ends the recording: the file is cut back to the whole frames that reached
    /// it, the header is made to match them, and further samples are ignored; <see cref="Failed"/> tells.
    /// </summary>
    public sealed class WavWriter : IDisposable
    {
        private const int HeaderBytes = 44;
        private readonly Stream _stream;
        private readonly bool _ownsStream;
        private readonly byte[] _bytes = new byte[32768];
        private long _dataBytes;
        private bool _closed;

        public int SampleRate { get; }
        public int Channels { get; }
        /// <summary>Sample frames written so far (after a failure: the frames the file keeps).</summary>
        public long FramesWritten => _dataBytes / (2 * Channels);
        /// <summary>True once a write has failed; the writer takes no more samples.</summary>
        public bool Failed { get; private set; }
        /// <summary>Why writing stopped, once <see cref="Failed"/>.</summary>
        public string FailureReason { get; private set; }
        /// <summary>False when, after a failure, even the header could not be put right (the file may be unreadable).</summary>
        public bool FileConsistent { get; private set; } = true;

        // Unbuffered: this writer batches its own bytes, and after a failure the file's length is what really
        // reached it (a buffer of the stream's own would hold bytes that never will).
        public WavWriter(string path, int sampleRate, int channels)
            : this(new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 0), sampleRate, channels, true) { }

        /// <summary>Writes into a seekable stream (the header is patched at the start on close).</summary>
        public WavWriter(Stream stream, int sampleRate, int channels, bool ownsStream = false)
        {
            if (stream == null || !stream.CanSeek || !stream.CanWrite) throw new ArgumentException("WAV output needs a seekable, writable stream");
            if (channels < 1 || channels > 8 || sampleRate < 1) throw new ArgumentException("bad WAV format");
            _stream = stream; _ownsStream = ownsStream;
            SampleRate = sampleRate; Channels = channels;
            try { WriteHeader(0); }
            catch { if (ownsStream) stream.Dispose(); throw; }
        }

        private static bool IsWriteFailure(Exception e) =>
            e is IOException || e is UnauthorizedAccessException || e is NotSupportedException || e is ObjectDisposedException;

        /// <summary>Appends samples (interleaved, −1..1; values outside are clipped). Does nothing once failed or closed.</summary>
        public void Write(ReadOnlySpan<float> interleaved)
        {
            if (_closed || Failed) return;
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
                try { _stream.Write(_bytes, 0, n * 2); }
                catch (Exception e) when (IsWriteFailure(e)) { Fail(e); return; }
                _dataBytes += n * 2;
                i += n;
            }
        }

        /// <summary>
        /// Ends writing after a failure: keeps the whole frames that reached the stream (part of the failed write
        /// may have), cuts off a torn frame, and writes the header for exactly that much data.
        /// </summary>
        private void Fail(Exception e)
        {
            Failed = true;
            FailureReason = e.Message;
            try
            {
                int frameBytes = 2 * Channels;
                long onStream = Math.Max(0L, _stream.Length - HeaderBytes);
                long kept = onStream / frameBytes * frameBytes;
                if (kept != onStream) _stream.SetLength(HeaderBytes + kept);
                _dataBytes = kept;
                _stream.Position = 0;
                WriteHeader(_dataBytes);
                _stream.Position = HeaderBytes + kept;
                _stream.Flush();
            }
            catch (Exception again) when (IsWriteFailure(again)) { FileConsistent = false; }
        }

        private void WriteHeader(long dataBytes)
        {
            uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
            Span<byte> h = stackalloc byte[HeaderBytes];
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
            if (_closed || Failed) return;
            try
            {
                long end = _stream.Position;
                _stream.Position = 0;
                WriteHeader(_dataBytes);
                _stream.Position = end;
                _stream.Flush();
            }
            catch (Exception e) when (IsWriteFailure(e)) { Fail(e); }
        }

        /// <summary>Finishes the header; the writer takes no more samples.</summary>
        public void Close()
        {
            if (_closed) return;
            UpdateHeader(); // after a failure the header was already set to what the file keeps
            _closed = true;
            if (_ownsStream)
            {
                try { _stream.Dispose(); }
                catch (Exception e) when (IsWriteFailure(e)) { if (!Failed) { Failed = true; FailureReason = e.Message; } }
            }
        }

        public void Dispose() => Close();
    }

    /// <summary>
    /// A tap that records the master mix to a WAV file. The mixing thread only copies into a ring buffer; a
    /// small writer thread of the recorder drains it to disk, so recording never blocks the sound. When writing
    /// fails (a full disk) the recording stops with a warning, the file keeps what was written, and play goes on.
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
        private volatile bool _failed;

        public string Path { get; }
        public long DroppedSamples => Interlocked.Read(ref _dropped);
        public long FramesWritten => _writer.FramesWritten;
        /// <summary>True once writing failed and the recording stopped.</summary>
        public bool Failed => _failed;

        /// <summary>Starts recording the mix of <paramref name="system"/> into <paramref name="path"/>.</summary>
        public AudioRecorder(AudioSystem system, string path, float bufferSeconds = 10f)
            : this(system, new WavWriter(path, system.SampleRate, 2), path, bufferSeconds) { }

        /// <summary>Starts recording into <paramref name="writer"/> (stereo at the system's rate); <paramref name="name"/> names it in messages.</summary>
        public AudioRecorder(AudioSystem system, WavWriter writer, string name, float bufferSeconds = 10f)
        {
            if (writer == null || writer.Channels != 2 || writer.SampleRate != system.SampleRate)
                throw new ArgumentException("the recorder needs a stereo writer at the mix's rate");
            Path = name;
            _writer = writer;
            _ring = new float[Math.Max(4096, (int)(system.SampleRate * 2 * bufferSeconds))];
            _thread = new Thread(WriterLoop) { IsBackground = true, Name = "audio recorder" };
            _thread.Start();
            _system = system;
            system.AddTap(this);
        }

        public void OnMix(ReadOnlySpan<float> interleaved, int frames, int channels, int sampleRate)
        {
            if (_failed) return;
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
            try
            {
                while (!_stop && !_failed)
                {
                    _wake.WaitOne(20);
                    Drain();
                    // keep the header current about twice a second: a stopped program still leaves a valid file
                    long now = Environment.TickCount64;
                    if (_dirtyHeader && now - lastHeader > 500)
                    {
                        lock (_drainLock) { _writer.UpdateHeader(); _dirtyHeader = false; CheckFailed(); }
                        lastHeader = now;
                    }
                }
            }
            catch (Exception e)
            {
                // nothing may escape this thread: it would end the program
                lock (_drainLock) { if (!_failed) { _failed = true; AudioLog.Warn("audio recording " + Path + ": stopped (" + e.Message + ")"); } }
            }
        }

        /// <summary>Under the drain lock: notices a failed writer once, stops the recording and says so.</summary>
        private bool CheckFailed()
        {
            if (_failed) return true;
            if (!_writer.Failed) return false;
            _failed = true;
            string seconds = (_writer.FramesWritten / (double)_writer.SampleRate).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
            AudioLog.Warn("audio recording " + Path + ": writing failed (" + _writer.FailureReason + "); recording stopped, "
                          + (_writer.FileConsistent ? "the file keeps the first " + seconds + " s" : "the file may be unreadable"));
            return true;
        }

        private void Drain()
        {
            lock (_drainLock)
            {
                while (!CheckFailed())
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
                    _writer.Write(_chunk.AsSpan(0, n));
                    _dirtyHeader = true;
                }
            }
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
            lock (_drainLock) { _writer.Close(); CheckFailed(); }
            if (DroppedSamples > 0) AudioLog.Warn("audio recording " + Path + ": " + DroppedSamples + " samples dropped (writer too slow)");
        }
    }
}
