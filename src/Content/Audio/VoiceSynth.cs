using System;
using System.Collections.Generic;

namespace Vandra.Content.Audio
{
    /// <summary>
    /// The sound of one speaker: pitch, vocal-tract size and the small roughness of a real voice. Pitches of a
    /// line are given in semitones around <see cref="f0"/> and scaled by <see cref="range"/>.
    /// </summary>
    public sealed class VoiceTimbre
    {
        public string name = "";
        /// <summary>Speaking pitch in Hz.</summary>
        public float f0 = 220f;
        /// <summary>Formant frequencies relative to an adult man's (children ≈ 1.2–1.35, women ≈ 1.1–1.18).</summary>
        public float formantScale = 1f;
        /// <summary>Aspiration noise mixed into the voicing, 0..1.</summary>
        public float breath = 0.08f;
        /// <summary>Random pitch change per glottal period (fraction).</summary>
        public float jitter = 0.004f;
        /// <summary>Random loudness change per glottal period (fraction).</summary>
        public float shimmer = 0.03f;
        /// <summary>Speed of speech: durations are divided by it.</summary>
        public float tempo = 1f;
        /// <summary>Scale of the pitch movements.</summary>
        public float range = 1f;
        /// <summary>A slow wobble of the pitch (an older voice), Hz and fraction.</summary>
        public float tremorHz = 5f, tremorDepth;
        /// <summary>Brightness of the source: cut-off of its gentle low-pass in Hz.</summary>
        public float brightness = 4500f;
        /// <summary>Formant bandwidths relative to the usual ones (wider sounds softer and rounder).</summary>
        public float bandwidthScale = 1f;

        /// <summary>A copy with pitch, pace and colour moved for a mood.</summary>
        public VoiceTimbre With(float semitones, float rangeScale, float tempoScale, float breathAdd, float brightnessScale)
        {
            var t = (VoiceTimbre)MemberwiseClone();
            t.f0 = f0 * MathF.Pow(2f, semitones / 12f);
            t.range = range * rangeScale;
            t.tempo = tempo * tempoScale;
            t.breath = Math.Clamp(breath + breathAdd, 0f, 1f);
            t.brightness = brightness * brightnessScale;
            return t;
        }
    }

    /// <summary>
    /// A short line of baby-talk: syllables with pitch contours and loudness, written as text of simple sounds.
    /// Vowels: a e i o u, E (as in "cat"), @ (a neutral "uh"). Consonants: h b d g p t k m n l w y s z f,
    /// x ("sh"), c ("ch"). <c>Syl("wow", 0.3f, 0, 5, 2)</c> is "wow" over 0.3 s rising from the speaking pitch
    /// to 5 semitones above it and falling to 2.
    /// </summary>
    public sealed class VoiceLine
    {
        internal struct Syllable
        {
            public string text;
            public float seconds, p0, pMid, p1, amp;
        }

        internal readonly List<Syllable> syllables = new List<Syllable>();
        /// <summary>Seconds of quiet after the last syllable (the tail of the resonances).</summary>
        public float tail = 0.06f;

        public VoiceLine Syl(string text, float seconds, float p0, float p1, float amp = 1f)
            => Syl(text, seconds, p0, float.NaN, p1, amp);

        /// <summary>A syllable with a pitch that passes <paramref name="pMid"/> at 40 % of its voiced part.</summary>
        public VoiceLine Syl(string text, float seconds, float p0, float pMid, float p1, float amp)
        {
            syllables.Add(new Syllable { text = text, seconds = seconds, p0 = p0, pMid = pMid, p1 = p1, amp = amp });
            return this;
        }

        public VoiceLine Rest(float seconds) => Syl("", seconds, 0f, 0f, 0f);

        /// <summary>A run of quick syllables (a giggle or a chuckle) stepping down in pitch and loudness.</summary>
        public VoiceLine Laugh(string syllable, int count, float startPitch, float step, float seconds, float gap, float amp = 1f)
        {
            for (int i = 0; i < count; i++)
            {
                float p = startPitch - step * i;
                Syl(syllable, seconds, p + 0.8f, p, amp * (1f - 0.12f * i));
                if (gap > 0f && i < count - 1) Rest(gap);
            }
            return this;
        }
    }

    /// <summary>
    /// A small formant synthesiser. A band-limited glottal pulse train (with jitter, shimmer and breath noise)
    /// goes through four resonators in cascade tuned to the vowel's formants; the formants glide from sound to
    /// sound, so syllables run into each other like speech. Plosives are short noise bursts, fricatives filtered
    /// noise, nasals a closed, muffled hum. Everything is mono and deterministic for a given seed.
    /// </summary>
    public static class VoiceSynth
    {
        /// <summary>Rate of the voice clips: wide enough for a voice (its breath reaches 8 kHz), a third of the mixing rate's memory.</summary>
        public const int Rate = 16000;

        /// <summary>Highest and lowest pitch a line may reach, in semitones around the speaking pitch (after the range scale).</summary>
        public const float MaxSemitones = 13f, MinSemitones = -10f;

        private enum Kind { Vowel, Sonorant, Nasal, Plosive, Fricative, Aspirate }

        private struct Phone
        {
            public Kind kind;
            public float f1, f2, f3, f4;
            public bool voiced;
            /// <summary>Burst or frication band (Hz) and its width as a Q.</summary>
            public float noiseHz, noiseQ;
        }

        private static Phone V(float f1, float f2, float f3, float f4) => new Phone { kind = Kind.Vowel, f1 = f1, f2 = f2, f3 = f3, f4 = f4, voiced = true };

        private static bool TryPhone(char c, out Phone p)
        {
            p = default;
            switch (c)
            {
                case 'a': p = V(760, 1250, 2500, 3500); return true;
                case 'e': p = V(500, 1850, 2550, 3500); return true;
                case 'i': p = V(300, 2250, 2950, 3650); return true;
                case 'o': p = V(520, 880, 2450, 3400); return true;
                case 'u': p = V(330, 820, 2300, 3300); return true;
                case 'E': p = V(660, 1700, 2450, 3500); return true;
                case '@': p = V(520, 1450, 2450, 3400); return true;
                case 'm': p = V(280, 1050, 2250, 3300); p.kind = Kind.Nasal; return true;
                case 'n': p = V(280, 1650, 2500, 3400); p.kind = Kind.Nasal; return true;
                case 'l': p = V(360, 1250, 2700, 3500); p.kind = Kind.Sonorant; return true;
                case 'w': p = V(300, 700, 2250, 3300); p.kind = Kind.Sonorant; return true;
                case 'y': p = V(270, 2300, 3050, 3700); p.kind = Kind.Sonorant; return true;
                case 'h': p = new Phone { kind = Kind.Aspirate }; return true;
                case 'b': p = new Phone { kind = Kind.Plosive, voiced = true, noiseHz = 700, noiseQ = 0.8f }; return true;
                case 'd': p = new Phone { kind = Kind.Plosive, voiced = true, noiseHz = 3200, noiseQ = 1.2f }; return true;
                case 'g': p = new Phone { kind = Kind.Plosive, voiced = true, noiseHz = 1900, noiseQ = 2f }; return true;
                case 'p': p = new Phone { kind = Kind.Plosive, noiseHz = 800, noiseQ = 0.8f }; return true;
                case 't': p = new Phone { kind = Kind.Plosive, noiseHz = 3800, noiseQ = 1.2f }; return true;
                case 'k': p = new Phone { kind = Kind.Plosive, noiseHz = 2100, noiseQ = 2f }; return true;
                case 's': p = new Phone { kind = Kind.Fricative, noiseHz = 6000, noiseQ = 1.5f }; return true;
                case 'z': p = new Phone { kind = Kind.Fricative, voiced = true, noiseHz = 5500, noiseQ = 1.5f }; return true;
                case 'x': p = new Phone { kind = Kind.Fricative, noiseHz = 2900, noiseQ = 1.8f }; return true;
                case 'f': p = new Phone { kind = Kind.Fricative, noiseHz = 4500, noiseQ = 0.5f }; return true;
                default: return false;
            }
        }

        /// <summary>One stretch of the line with steady targets; formants, loudness and pitch glide between stretches.</summary>
        private struct Event
        {
            public int start, length;
            public Kind kind;
            public float f1, f2, f3, f4;
            public float voice, noise, aspiration;
            public float noiseHz, noiseQ;
            public float p0, pMid, p1;
            public bool nasal, silent;
            /// <summary>The syllable this stretch belongs to (its start and length), for the syllable's own swell.</summary>
            public int sylStart, sylLength;
        }

        /// <summary>Renders a line into a new mono buffer at <see cref="Rate"/>, normalised to <paramref name="peak"/>.</summary>
        public static float[] Render(VoiceLine line, VoiceTimbre v, uint seed, float peak = 0.8f)
        {
            var events = Plan(line, v);
            int total = 0;
            foreach (var e in events) total = Math.Max(total, e.start + e.length);
            total += (int)(line.tail * Rate);
            var o = new float[Math.Max(1, total)];
            Synthesise(events, v, seed, o);
            float max = 0f;
            for (int i = 0; i < o.Length; i++) max = Math.Max(max, Math.Abs(o[i]));
            if (max > 1e-6f)
            {
                float g = peak / max;
                for (int i = 0; i < o.Length; i++) o[i] *= g;
            }
            // Click-free ends.
            int a = Math.Min(o.Length, Rate / 500), b = Math.Min(o.Length, Rate / 100);
            for (int i = 0; i < a; i++) o[i] *= i / (float)a;
            for (int i = 0; i < b; i++) o[o.Length - 1 - i] *= i / (float)b;
            return o;
        }

        private static List<Event> Plan(VoiceLine line, VoiceTimbre v)
        {
            var events = new List<Event>(line.syllables.Count * 3);
            int at = 0;
            float tempo = Math.Max(0.2f, v.tempo);
            foreach (var s in line.syllables)
            {
                int len = (int)(s.seconds / tempo * Rate);
                if (string.IsNullOrEmpty(s.text))
                {
                    events.Add(new Event { start = at, length = len, silent = true, kind = Kind.Vowel, p0 = s.p0, p1 = s.p0, pMid = float.NaN });
                    at += len;
                    continue;
                }
                // The consonants take fixed short times; the vowels share what is left.
                var phones = new List<Phone>(s.text.Length);
                foreach (char ch in s.text)
                {
                    if (ch == 'c') { TryPhone('t', out var t); phones.Add(t); TryPhone('x', out var x); phones.Add(x); continue; }
                    if (TryPhone(ch, out var p)) phones.Add(p);
                }
                if (phones.Count == 0) { at += len; continue; }
                bool anyVowel = phones.Exists(p => p.kind == Kind.Vowel);
                int fixedLen = 0, vowels = 0;
                var lens = new int[phones.Count];
                for (int i = 0; i < phones.Count; i++)
                {
                    var p = phones[i];
                    int l = p.kind switch
                    {
                        Kind.Plosive => (int)(0.045f / tempo * Rate),
                        Kind.Fricative => (int)(0.085f / tempo * Rate),
                        Kind.Aspirate => (int)(0.05f / tempo * Rate),
                        Kind.Sonorant or Kind.Nasal => anyVowel ? (int)(0.055f / tempo * Rate) : 0,
                        _ => 0,
                    };
                    if (l == 0) vowels++;
                    lens[i] = l; fixedLen += l;
                }
                // In a quick syllable (a giggle) the consonants shrink so the vowel keeps most of it.
                if (vowels > 0 && fixedLen > len * 0.45f)
                {
                    float k = len * 0.45f / fixedLen;
                    fixedLen = 0;
                    for (int i = 0; i < lens.Length; i++) if (lens[i] > 0) { lens[i] = Math.Max(1, (int)(lens[i] * k)); fixedLen += lens[i]; }
                }
                int rest = Math.Max(vowels * Rate / 40, len - fixedLen);
                for (int i = 0; i < phones.Count; i++) if (lens[i] == 0) lens[i] = rest / Math.Max(1, vowels);
                // The pitch contour spans the voiced part of the syllable.
                int voicedTotal = 0;
                for (int i = 0; i < phones.Count; i++) if (phones[i].voiced || phones[i].kind == Kind.Vowel) voicedTotal += lens[i];
                int voicedSoFar = 0;
                Phone next = default;
                int sylStart = at, sylLength = 0;
                for (int i = 0; i < lens.Length; i++) sylLength += lens[i];
                for (int i = 0; i < phones.Count; i++)
                {
                    var p = phones[i];
                    // A consonant takes the formants of the vowel next to it.
                    var shape = p;
                    if (p.kind is Kind.Plosive or Kind.Fricative or Kind.Aspirate)
                    {
                        next = default; bool found = false;
                        for (int j = i + 1; j < phones.Count && !found; j++) if (phones[j].f1 > 0) { next = phones[j]; found = true; }
                        for (int j = i - 1; j >= 0 && !found; j--) if (phones[j].f1 > 0) { next = phones[j]; found = true; }
                        if (!found) TryPhone('@', out next);
                        shape.f1 = next.f1; shape.f2 = next.f2; shape.f3 = next.f3; shape.f4 = next.f4;
                    }
                    float u0 = voicedTotal > 0 ? voicedSoFar / (float)voicedTotal : 0f;
                    bool isVoiced = p.voiced || p.kind == Kind.Vowel;
                    if (isVoiced) voicedSoFar += lens[i];
                    float u1 = voicedTotal > 0 ? voicedSoFar / (float)voicedTotal : 1f;
                    var e = new Event
                    {
                        start = at, length = lens[i], kind = p.kind, sylStart = sylStart, sylLength = sylLength,
                        f1 = shape.f1, f2 = shape.f2, f3 = shape.f3, f4 = shape.f4,
                        noiseHz = p.noiseHz, noiseQ = p.noiseQ,
                        nasal = p.kind == Kind.Nasal,
                        p0 = Contour(s, u0), p1 = Contour(s, u1), pMid = float.NaN,
                    };
                    switch (p.kind)
                    {
                        case Kind.Vowel: e.voice = s.amp; break;
                        case Kind.Sonorant: e.voice = s.amp * 0.75f; break;
                        case Kind.Nasal: e.voice = s.amp * (anyVowel ? 0.6f : 0.9f); break;
                        case Kind.Aspirate: e.aspiration = s.amp * 0.3f; break;
                        case Kind.Plosive: e.noise = s.amp * 0.9f; e.voice = p.voiced ? s.amp * 0.2f : 0f; e.aspiration = p.voiced ? 0f : s.amp * 0.35f; break;
                        case Kind.Fricative: e.noise = s.amp * 0.45f; e.voice = p.voiced ? s.amp * 0.35f : 0f; break;
                    }
                    events.Add(e);
                    at += lens[i];
                }
            }
            return events;
        }

        /// <summary>The syllable's pitch (semitones) at u in 0..1 of its voiced part.</summary>
        private static float Contour(VoiceLine.Syllable s, float u)
        {
            if (float.IsNaN(s.pMid)) return s.p0 + (s.p1 - s.p0) * u;
            const float m = 0.4f;
            return u < m ? s.p0 + (s.pMid - s.p0) * (u / m) : s.pMid + (s.p1 - s.pMid) * ((u - m) / (1f - m));
        }

        /// <summary>A resonator of the cascade, unity gain at 0 Hz.</summary>
        private struct Resonator
        {
            private float _a, _b, _c, _y1, _y2;
            public void Set(float f, float bw)
            {
                f = Math.Min(f, Rate * 0.45f);
                float r = MathF.Exp(-MathF.PI * bw / Rate);
                _c = -r * r;
                _b = 2f * r * MathF.Cos(2f * MathF.PI * f / Rate);
                _a = 1f - _b - _c;
            }
            public float Process(float x)
            {
                float y = _a * x + _b * _y1 + _c * _y2;
                _y2 = _y1; _y1 = y;
                return y;
            }
        }

        private static void Synthesise(List<Event> events, VoiceTimbre v, uint seed, float[] o)
        {
            var rng = new SynthRng(seed);
            float fs = v.formantScale, bws = v.bandwidthScale;
            float rangeScale = v.range;
            var r1 = new Resonator(); var r2 = new Resonator(); var r3 = new Resonator(); var r4 = new Resonator();
            var nasalLp = new OnePole(); nasalLp.SetLowpass(420f, Rate);
            var tilt = new OnePole(); tilt.SetLowpass(v.brightness, Rate);
            var noiseBand = new Biquad();
            var hp = new OnePole(); hp.SetLowpass(60f, Rate); // takes the DC and rumble away
            // Smoothed targets.
            var first = events.Count > 0 ? events[0] : default;
            float f1 = first.f1 > 0 ? first.f1 : 500, f2 = first.f2 > 0 ? first.f2 : 1500, f3 = first.f3 > 0 ? first.f3 : 2500, f4 = first.f4 > 0 ? first.f4 : 3500;
            float voice = 0f, noise = 0f, asp = 0f, nasal = 0f, pitch = first.p0;
            double phase = 0;
            float periodGain = 1f, periodPitch = 1f;
            float kForm = 1f - MathF.Exp(-1f / (0.022f * Rate));
            float kFast = 1f - MathF.Exp(-1f / (0.006f * Rate));
            float kPitch = 1f - MathF.Exp(-1f / (0.03f * Rate));
            int ei = 0;
            float noiseHz = -1f, noiseQ = 0f;
            for (int i = 0; i < o.Length; i++)
            {
                while (ei < events.Count - 1 && i >= events[ei].start + events[ei].length) ei++;
                var e = ei < events.Count ? events[ei] : default;
                bool inside = ei < events.Count && i >= e.start && i < e.start + e.length;
                float u = inside && e.length > 0 ? (i - e.start) / (float)e.length : 1f;
                float tv = inside && !e.silent ? e.voice : 0f, tn = inside && !e.silent ? e.noise : 0f, ta = inside && !e.silent ? e.aspiration : 0f;
                // A plosive is a burst at the start of its stretch, then a short gap before the vowel.
                if (inside && e.kind == Kind.Plosive)
                {
                    float burst = u < 0.35f ? 1f : 0f;
                    tn *= burst; ta *= u > 0.3f ? 1f : 0f; tv *= u > 0.5f ? 1f : 0.15f;
                }
                if (e.f1 > 0 && !e.silent)
                {
                    f1 += (e.f1 * fs - f1) * kForm; f2 += (e.f2 * fs - f2) * kForm;
                    f3 += (e.f3 * fs - f3) * kForm; f4 += (e.f4 * fs - f4) * kForm;
                }
                if (inside && !e.silent && e.sylLength > 0)
                {
                    // Each syllable swells in and dies away a little, so "mm-mm" is two hums, not one.
                    float ts = (i - e.sylStart) / (float)Rate, te = (e.sylStart + e.sylLength - i) / (float)Rate;
                    float env = Math.Min(1f, Math.Min(ts / 0.02f, te / 0.045f));
                    env = 0.25f + 0.75f * env;
                    tv *= env; ta *= env;
                }
                voice += (tv - voice) * kFast; noise += (tn - noise) * kFast; asp += (ta - asp) * kFast;
                nasal += ((inside && e.nasal ? 1f : 0f) - nasal) * kFast;
                if (!e.silent)
                {
                    float target = e.p0 + (e.p1 - e.p0) * u;
                    pitch += (target - pitch) * kPitch;
                }
                if ((i & 31) == 0)
                {
                    r1.Set(f1, 80f * bws); r2.Set(f2, 100f * bws); r3.Set(f3, 150f * bws); r4.Set(f4, 220f * bws);
                    if (inside && e.noiseHz > 0 && (e.noiseHz != noiseHz || e.noiseQ != noiseQ))
                    {
                        noiseHz = e.noiseHz; noiseQ = e.noiseQ;
                        noiseBand.SetBandpass(Math.Min(noiseHz * MathF.Sqrt(fs), Rate * 0.42f), noiseQ, Rate);
                    }
                }
                float t = i / (float)Rate;
                float semis = Math.Clamp(pitch * rangeScale, MinSemitones, MaxSemitones);
                float f0 = v.f0 * MathF.Pow(2f, semis / 12f) * periodPitch
                           * (1f + v.tremorDepth * MathF.Sin(2f * MathF.PI * v.tremorHz * t));
                double dt = f0 / Rate;
                phase += dt;
                if (phase >= 1.0)
                {
                    phase -= 1.0;
                    periodPitch = 1f + v.jitter * rng.NextSigned();
                    periodGain = 1f + v.shimmer * rng.NextSigned();
                }
                // The glottal pulse: a falling band-limited saw (the sharp closure), softened.
                float src = -Osc.Saw(phase, dt) * periodGain;
                src = tilt.Lowpass(src);
                float white = rng.NextSigned();
                // Breath rides on the open part of each period.
                float open = phase < 0.6 ? 1f : 0.35f;
                float excitation = src * voice + white * (voice * v.breath * open + asp);
                float y = r4.Process(r3.Process(r2.Process(r1.Process(excitation))));
                if (nasal > 0.001f) y = y * (1f - nasal) + nasalLp.Lowpass(y) * nasal * 1.6f;
                else nasalLp.Lowpass(y);
                float fric = noise > 0.0005f ? noiseBand.Process(white) * noise * 1.2f : 0f;
                float s = y + fric;
                o[i] = s - hp.Lowpass(s);
            }
        }
    }
}
