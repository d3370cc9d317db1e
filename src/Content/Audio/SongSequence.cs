using System;
using System.Collections.Generic;
using Vandra.Engine;

namespace Vandra.Content.Audio
{
    /// <summary>
    /// A song as the sequencer plays it: the distinct notes, each rendered once and kept as 16-bit samples with a
    /// scale of their own, placed on a circular timeline,
    /// then an echo, a small room, and a soft limiter with the song's level. A note whose tail runs past the end
    /// sounds on at the start, so the loop joins without a seam. The song is never held as one long buffer:
    /// <see cref="ToClip"/> makes a streamed clip whose voices mix it block by block while it plays.
    /// </summary>
    public sealed class SongSequence
    {
        /// <summary>
        /// Seconds a stream plays ahead of a jump without being heard, to fill its echo and room as they stand
        /// there; what is left of older sound lies far below hearing.
        /// </summary>
        public const float PrerollSeconds = 2.5f;

        public readonly string Name;
        public readonly int Rate;
        /// <summary>Length of the loop in frames.</summary>
        public readonly int Frames;

        /// <summary>The notes' 16-bit samples; a sample of note k is Notes[k][i] * NoteScale[k].</summary>
        internal readonly short[][] Notes;
        internal readonly float[] NoteScale;
        // the notes as they were rendered, kept only for a reference render at full precision
        private readonly float[][] _fullNotes;
        // events in the order they were written (the one-buffer render adds them in that order)
        private readonly int[] _start, _note;
        private readonly float[] _gain, _pan;
        // the same sorted by start, for the streams
        internal readonly int[] SortedStart, SortedNote;
        internal readonly float[] SortedGainL, SortedGainR;

        public readonly float EchoSeconds, EchoFeedback, EchoWet, RoomSize, RoomDamp, RoomWet, Peak;
        internal readonly int EchoFrames;

        // level: the mix is scaled to a peak of 1, softly limited, then scaled to the song's peak
        internal float InputGain = 1f, OutputGain = 1f;
        private bool _measured;

        /// <summary>Writes a song's notes as the composer places them (the same calls a buffer takes).</summary>
        public sealed class Builder
        {
            private readonly string _name;
            private readonly int _frames, _rate;
            private readonly List<short[]> _notes = new List<short[]>();
            private readonly List<float> _scales = new List<float>();
            private readonly List<float[]> _full;
            private readonly List<int> _start = new List<int>(), _note = new List<int>();
            private readonly List<float> _gain = new List<float>(), _pan = new List<float>();

            /// <param name="keepFullPrecision">Also keeps the notes as rendered, for <see cref="RenderOffline"/> at full precision.</param>
            public Builder(string name, int frames, int rate, bool keepFullPrecision = false)
            {
                _name = name ?? ""; _frames = Math.Max(1, frames); _rate = rate;
                if (keepFullPrecision) _full = new List<float[]>();
            }

            /// <summary>
            /// Takes a rendered mono note: it is kept as 16-bit samples (the array is not held on to) and placed by
            /// the number returned. −1 for an empty note.
            /// </summary>
            public int Note(float[] mono)
            {
                if (mono == null || mono.Length == 0) return -1;
                var pcm = new short[mono.Length];
                _scales.Add(Pcm16.Encode(mono, pcm));
                _notes.Add(pcm);
                _full?.Add(mono);
                return _notes.Count - 1;
            }

            /// <summary>Places a note taken by <see cref="Note"/> at a time in seconds with a gain and a pan (−1..1).</summary>
            public void AddAt(int k, double seconds, float gain, float pan = 0f)
            {
                if (k < 0 || k >= _notes.Count) return;
                int at = (int)Math.Round(seconds * _rate) % _frames;
                if (at < 0) at += _frames;
                _start.Add(at); _note.Add(k); _gain.Add(gain); _pan.Add(pan);
            }

            public SongSequence Finish(float echoSeconds, float echoFeedback, float echoWet, float roomSize, float roomDamp, float roomWet, float peak)
                => new SongSequence(_name, _frames, _rate, _notes.ToArray(), _scales.ToArray(), _full?.ToArray(), _start.ToArray(), _note.ToArray(), _gain.ToArray(), _pan.ToArray(),
                    echoSeconds, echoFeedback, echoWet, roomSize, roomDamp, roomWet, peak);
        }

        private SongSequence(string name, int frames, int rate, short[][] notes, float[] scales, float[][] full, int[] start, int[] note, float[] gain, float[] pan,
            float echoSeconds, float echoFeedback, float echoWet, float roomSize, float roomDamp, float roomWet, float peak)
        {
            Name = name; Frames = frames; Rate = rate; Notes = notes; NoteScale = scales; _fullNotes = full;
            _start = start; _note = note; _gain = gain; _pan = pan;
            EchoSeconds = echoSeconds; EchoFeedback = echoFeedback; EchoWet = echoWet;
            RoomSize = roomSize; RoomDamp = roomDamp; RoomWet = roomWet; Peak = peak;
            EchoFrames = Math.Max(1, (int)Math.Round(echoSeconds * rate));

            int e = start.Length;
            var order = new int[e];
            for (int i = 0; i < e; i++) order[i] = i;
            Array.Sort(order, (a, b) => start[a] != start[b] ? start[a].CompareTo(start[b]) : a.CompareTo(b));
            SortedStart = new int[e]; SortedNote = new int[e]; SortedGainL = new float[e]; SortedGainR = new float[e];
            for (int i = 0; i < e; i++)
            {
                int j = order[i];
                SortedStart[i] = start[j]; SortedNote[i] = note[j];
                // the note's scale goes into its gains: the streams mix its 16-bit samples as they are
                SortedGainL[i] = gain[j] * Math.Min(1f, 1f - pan[j]) * scales[note[j]];
                SortedGainR[i] = gain[j] * Math.Min(1f, 1f + pan[j]) * scales[note[j]];
            }
        }

        /// <summary>Number of notes placed.</summary>
        public int EventCount => _start.Length;

        /// <summary>Samples held by the rendered notes, two bytes each (the sequence's memory, nearly all of it).</summary>
        public long NoteSamples
        {
            get { long n = 0; foreach (var a in Notes) n += a.Length; return n; }
        }

        public float Seconds => Frames / (float)Rate;

        /// <summary>
        /// Finds the song's level: plays it once round (after a pre-roll) and takes the peak before the limiter.
        /// Done once, when the song is made; the streams use the result.
        /// </summary>
        public SongSequence Measure()
        {
            if (_measured) return this;
            var s = new SongStream(this) { Raw = true };
            s.SeekTo(0);
            var block = new float[SongStream.Block * 2];
            float p = 0f;
            for (int done = 0; done < Frames; done += SongStream.Block)
            {
                int m = Math.Min(SongStream.Block, Frames - done);
                s.ReadFrames(block, m);
                for (int i = 0; i < 2 * m; i++) p = Math.Max(p, Math.Abs(block[i]));
            }
            SetLevel(p);
            return this;
        }

        private void SetLevel(float p)
        {
            InputGain = p < 1e-9f ? 1f : 1.0f / p;
            float limitedPeak = MathF.Tanh(p * InputGain);
            OutputGain = limitedPeak < 1e-9f ? 1f : Peak / limitedPeak;
            _measured = true;
        }

        /// <summary>
        /// The whole loop in one circular buffer: every note added in the order written, the echo and the room run
        /// twice round the loop (keeping the second round), then the level. The reference a stream is measured by.
        /// A sequence built to keep its notes at full precision renders those, any other its 16-bit notes.
        /// </summary>
        public SoundBuffer RenderOffline()
        {
            var buf = new SoundBuffer(Frames, Rate, circular: true);
            int longest = 0;
            foreach (var a in Notes) longest = Math.Max(longest, a.Length);
            var decoded = _fullNotes == null ? new float[longest] : null;
            for (int i = 0; i < _start.Length; i++)
            {
                int k = _note[i];
                ReadOnlySpan<float> note;
                if (_fullNotes != null) note = _fullNotes[k];
                else
                {
                    var span = decoded.AsSpan(0, Notes[k].Length);
                    Pcm16.Decode(Notes[k], NoteScale[k], span);
                    note = span;
                }
                buf.Add(note, _start[i], _gain[i], _pan[i]);
            }
            if (EchoWet > 0) buf.Echo(EchoSeconds, EchoFeedback, EchoWet);
            if (RoomWet > 0) buf.Room(RoomSize, RoomDamp, RoomWet);
            buf.Normalize(1.0f);
            buf.SoftLimit(1.0f);
            buf.Normalize(Peak);
            return buf;
        }

        /// <summary>
        /// A streamed stereo clip of the song (its level is measured first if it was not yet), with streams ready
        /// for the two voices a cross-fade uses.
        /// </summary>
        public AudioClip ToClip(string name)
        {
            Measure();
            return AudioClip.CreateStream(name, 2, Rate, Frames, () => new SongStream(this), prepared: 2);
        }
    }

    /// <summary>
    /// One voice's player of a <see cref="SongSequence"/>: mixes the notes that sound in each block into a small
    /// buffer, then runs the echo, the room and the limiter sample by sample. Its buffers are made with it; playing
    /// allocates nothing. A jump rebuilds the list of sounding notes and plays a short pre-roll unheard.
    /// </summary>
    public sealed class SongStream : AudioClipStream
    {
        internal const int Block = 256;

        private readonly SongSequence _seq;
        private readonly float[] _dryL = new float[Block], _dryR = new float[Block];
        private readonly float[] _discard = new float[Block * 2];
        private readonly int[] _active, _activeStart; // event index and its start (negative: begun in the last round)
        private int _activeCount, _nextEvent, _pos;
        private readonly Echo _echo;
        private readonly Room _room;
        private readonly int _preroll;

        /// <summary>Gives the mix before the limiter and the level (to measure it).</summary>
        internal bool Raw;

        public SongStream(SongSequence seq)
        {
            _seq = seq;
            _active = new int[Math.Max(1, seq.SortedStart.Length)];
            _activeStart = new int[_active.Length];
            _echo = seq.EchoWet > 0 ? new Echo(seq.EchoFrames, seq.EchoFeedback, seq.EchoWet, seq.Rate) : null;
            _room = seq.RoomWet > 0 ? new Room(seq.RoomSize, seq.RoomDamp, seq.RoomWet, seq.Rate) : null;
            _preroll = Math.Min(seq.Frames, (int)(SongSequence.PrerollSeconds * seq.Rate));
        }

        protected override void Seek(int frame) => SeekTo(frame);

        protected override void Read(Span<float> interleaved, int frames) => ReadFrames(interleaved, frames);

        internal void SeekTo(int frame)
        {
            int n = _seq.Frames;
            int p = ((frame - _preroll) % n + n) % n;
            _echo?.Reset();
            _room?.Reset();
            // the notes sounding at p: begun before it in this round, or in the last round with a tail past the end
            var start = _seq.SortedStart; var notes = _seq.Notes; var noteOf = _seq.SortedNote;
            _activeCount = 0;
            _nextEvent = start.Length;
            for (int e = 0; e < start.Length; e++)
            {
                int s = start[e], len = notes[noteOf[e]].Length;
                if (s >= p && _nextEvent == start.Length) _nextEvent = e;
                if (s < p && s + len > p) Activate(e, s);
                else if (s + len - n > p) Activate(e, s - n);
            }
            _pos = p;
            for (int left = _preroll; left > 0;)
            {
                int m = Math.Min(left, Block);
                ReadFrames(_discard, m);
                left -= m;
            }
        }

        private void Activate(int e, int s)
        {
            _active[_activeCount] = e; _activeStart[_activeCount] = s; _activeCount++;
        }

        internal void ReadFrames(Span<float> dest, int frames)
        {
            int n = _seq.Frames, o = 0;
            while (frames > 0)
            {
                int m = Math.Min(Math.Min(frames, Block), n - _pos);
                MixNotes(m);
                Effects(dest.Slice(o * 2, m * 2), m);
                o += m; frames -= m; _pos += m;
                if (_pos >= n)
                {
                    _pos = 0; _nextEvent = 0;
                    for (int a = 0; a < _activeCount; a++) _activeStart[a] -= n;
                }
            }
        }

        private void MixNotes(int m)
        {
            var dl = _dryL; var dr = _dryR;
            Array.Clear(dl, 0, m); Array.Clear(dr, 0, m);
            var start = _seq.SortedStart;
            int end = _pos + m;
            while (_nextEvent < start.Length && start[_nextEvent] < end) { Activate(_nextEvent, start[_nextEvent]); _nextEvent++; }
            var notes = _seq.Notes; var noteOf = _seq.SortedNote; var gls = _seq.SortedGainL; var grs = _seq.SortedGainR;
            for (int a = 0; a < _activeCount;)
            {
                int e = _active[a], s = _activeStart[a];
                short[] note = notes[noteOf[e]];
                float gl = gls[e], gr = grs[e];
                int from = Math.Max(_pos, s), to = Math.Min(end, s + note.Length);
                for (int k = from; k < to; k++)
                {
                    float x = note[k - s];
                    dl[k - _pos] += x * gl;
                    dr[k - _pos] += x * gr;
                }
                if (s + note.Length <= end)
                {
                    _activeCount--;
                    _active[a] = _active[_activeCount]; _activeStart[a] = _activeStart[_activeCount];
                }
                else a++;
            }
        }

        private void Effects(Span<float> dest, int m)
        {
            var dl = _dryL; var dr = _dryR;
            if (_echo != null) _echo.Process(dl, dr, m);
            if (_room != null) _room.Process(dl, dr, m);
            if (Raw)
            {
                for (int i = 0; i < m; i++) { dest[2 * i] = dl[i]; dest[2 * i + 1] = dr[i]; }
                return;
            }
            float gin = _seq.InputGain, gout = _seq.OutputGain;
            for (int i = 0; i < m; i++)
            {
                dest[2 * i] = MathF.Tanh(dl[i] * gin) * gout;
                dest[2 * i + 1] = MathF.Tanh(dr[i] * gin) * gout;
            }
        }

        /// <summary>The light ping-pong echo of <see cref="SoundBuffer.Echo"/>, one sample after another.</summary>
        private sealed class Echo
        {
            private const float Spread = 0.3f;
            private readonly float[] _bl, _br;
            private readonly float _feedback, _wet;
            private readonly int _rate;
            private int _w;
            private OnePole _lp, _lp2;

            public Echo(int frames, float feedback, float wet, int rate)
            {
                _bl = new float[frames]; _br = new float[frames];
                _feedback = feedback; _wet = wet; _rate = rate;
                Reset();
            }

            public void Reset()
            {
                Array.Clear(_bl); Array.Clear(_br); _w = 0;
                _lp = new OnePole(); _lp.SetLowpass(3500f, _rate);
                _lp2 = new OnePole(); _lp2.SetLowpass(3500f, _rate);
            }

            public void Process(float[] l, float[] r, int m)
            {
                var bl = _bl; var br = _br; int d = bl.Length, w = _w;
                float fb = _feedback, wet = _wet;
                OnePole lp = _lp, lp2 = _lp2;
                for (int i = 0; i < m; i++)
                {
                    float el = bl[w], er = br[w];
                    float inL = l[i], inR = r[i];
                    bl[w] = lp.Lowpass(inL * (1 - Spread) + inR * Spread + er * fb);
                    br[w] = lp2.Lowpass(inR * (1 - Spread) + inL * Spread + el * fb);
                    if (++w == d) w = 0;
                    l[i] = inL + el * wet; r[i] = inR + er * wet;
                }
                _w = w; _lp = lp; _lp2 = lp2;
            }
        }

        /// <summary>The small room of <see cref="SoundBuffer.Room"/> (four combs and two all-passes per side), one sample after another.</summary>
        private sealed class Room
        {
            private static readonly int[] Combs = { 1116, 1188, 1277, 1356 };
            private static readonly int[] Alls = { 556, 441 };
            private readonly float[][] _comb = new float[8][], _all = new float[4][];
            private readonly int[] _ci = new int[8], _ai = new int[4];
            private readonly float[] _cf = new float[8];
            private readonly float _damp, _wet;
            private readonly float[] _acc = new float[Block];

            public Room(float size, float damp, float wet, int rate)
            {
                _damp = damp; _wet = wet;
                float scale = rate / 44100f * size;
                for (int side = 0; side < 2; side++)
                {
                    int spreadN = side * 23;
                    for (int c = 0; c < 4; c++) _comb[side * 4 + c] = new float[Math.Max(1, (int)((Combs[c] + spreadN) * scale))];
                    for (int a = 0; a < 2; a++) _all[side * 2 + a] = new float[Math.Max(1, (int)((Alls[a] + spreadN) * scale))];
                }
            }

            public void Reset()
            {
                foreach (var b in _comb) Array.Clear(b);
                foreach (var b in _all) Array.Clear(b);
                Array.Clear(_ci); Array.Clear(_ai); Array.Clear(_cf);
            }

            public void Process(float[] l, float[] r, int m)
            {
                Side(l, m, 0);
                Side(r, m, 1);
            }

            // Each comb and all-pass runs over the whole block in turn: the sums come out in the same order as
            // sample by sample, so the result is the same to the last bit, only faster.
            private void Side(float[] x, int m, int side)
            {
                float damp = _damp, wet = _wet, keep = 1 - damp;
                var acc = _acc;
                Array.Clear(acc, 0, m);
                for (int c = side * 4; c < side * 4 + 4; c++)
                {
                    var cb = _comb[c];
                    int ci = _ci[c], len = cb.Length;
                    float cf = _cf[c];
                    for (int i = 0; i < m; i++)
                    {
                        float y = cb[ci];
                        cf = y * keep + cf * damp;
                        cb[ci] = x[i] * 0.25f + cf * 0.78f;
                        if (++ci == len) ci = 0;
                        acc[i] += y;
                    }
                    _ci[c] = ci; _cf[c] = cf;
                }
                for (int a = side * 2; a < side * 2 + 2; a++)
                {
                    var ab = _all[a];
                    int ai = _ai[a], len = ab.Length;
                    for (int i = 0; i < m; i++)
                    {
                        float bufout = ab[ai];
                        float v = acc[i];
                        ab[ai] = v + bufout * 0.5f;
                        acc[i] = bufout - v;
                        if (++ai == len) ai = 0;
                    }
                    _ai[a] = ai;
                }
                for (int i = 0; i < m; i++) x[i] += acc[i] * wet;
            }
        }
    }
}
