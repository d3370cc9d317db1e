using System.Collections.Generic;
using Vandra.Content.Characters;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>
    /// The sound lab's voice panel: the four bodies' voices by mood and line. B picks the body, E the emotion
    /// type, V says the next line (every spoken reaction, then every photo face), N plays the body's entrance.
    /// In a headless run it speaks by itself; the voice lab plays every line of every body in turn.
    /// </summary>
    public sealed class VoicePanel : Behaviour
    {
        /// <summary>One thing the panel can say: a reaction's line or a photo face's, of one body and mood.</summary>
        private struct Item
        {
            public string label;
            public SAEffect effect;
        }

        public int body, emotion, line;
        /// <summary>The demo (<see cref="DemoStep"/>) says one line after another instead of one every <see cref="demoEvery"/> seconds.</summary>
        public bool sequence;
        public float demoEvery = 3.1f;
        /// <summary>The voice lines' volume, as characters speak them.</summary>
        public float voiceVolume = 0.6f;

        private CharacterVoiceVariations[] _voices;
        private readonly List<Item> _demo = new List<Item>();
        private int _demoIndex;
        private float _next;
        private TimedSoundEffectRunner _entrance;
        private string _lastSaid = "";
        private readonly System.Text.StringBuilder _sb = new System.Text.StringBuilder(256);
        private char[] _label = new char[256];
        private int _labelLength;
        private static readonly string[] EmotionNames = { "A (cheerful)", "B (calm)", "C (excitable)" };
        private string[] _comesIn;
        // When each line of the sequence was said, logged once the lab closes.
        private float[] _saidAt;
        public int LinesSaid { get; private set; }
        public int EntrancesPlayed { get; private set; }

        private static int LinesPerVoice => VoiceDesigns.SpokenReactions.Length + VoiceDesigns.PhotoPoseCount;

        protected override void OnFirstFrame()
        {
            var names = BodyDesigns.Names;
            _voices = new CharacterVoiceVariations[names.Length];
            for (int i = 0; i < names.Length; i++) _voices[i] = CharacterVoices.For(names[i]);
            // The demo's own single-clip descriptors, so that it says every variant once, in order.
            for (int b = 0; b < names.Length; b++)
            {
                var clips = CharacterVoices.Clips(names[b]);
                for (int e = 0; e < VoiceDesigns.Emotions.Length; e++)
                {
                    for (int r = 0; r < VoiceDesigns.SpokenReactions.Length; r++)
                    {
                        var variants = clips.lines[e][r];
                        // The sequence says the first variant of each line; the lab's slow demo goes through all.
                        int n = sequence ? 1 : variants.Length;
                        for (int k = 0; k < n; k++) _demo.Add(new Item { label = variants[k].name, effect = Single(variants[k]) });
                    }
                    for (int p = 0; p < VoiceDesigns.PhotoPoseCount; p++)
                        if (!sequence || p == 0) _demo.Add(new Item { label = clips.photo[e][p].name, effect = Single(clips.photo[e][p]) });
                }
            }
            _comesIn = new string[names.Length];
            for (int b = 0; b < names.Length; b++) _comesIn[b] = "the entrance of " + names[b];
            _saidAt = new float[_demo.Count + names.Length];
            for (int i = 0; i < _saidAt.Length; i++) _saidAt[i] = -1f;
            _next = Time.time + (sequence ? 0.5f : 1.7f);
            UpdateLabel();
        }

        private static SAEffect Single(AudioClip c)
        {
            var e = new SAEffect { name = c.name, Clips = new[] { c }, Priority = 64 };
            e.Prepare();
            return e;
        }

        private CharacterVoice Current
        {
            get
            {
                var v = _voices[body];
                if (v == null || v.voiceSets.Length == 0) return null;
                var set = v.voiceSets[v.EmotionToVoiceIndex((CharacterEmotionType)emotion)];
                return set.voices.Length == 0 ? null : set.voices[0];
            }
        }

        /// <summary>Says the selected line of the selected body and mood through its voice's own descriptor, then moves to the next line.</summary>
        public void SayNext()
        {
            var voice = Current;
            if (voice == null) return;
            SAEffect fx;
            int spoken = VoiceDesigns.SpokenReactions.Length;
            if (line < spoken) fx = voice.LineFor(VoiceDesigns.SpokenReactions[line]);
            else fx = voice.photoPoseVoices.VoiceForFace(line - spoken);
            Say(fx, fx?.name);
            line = (line + 1) % LinesPerVoice;
            UpdateLabel();
        }

        private void Say(SAEffect fx, string label)
        {
            if (fx == null) return;
            AudioManager.PlayEffect(fx, 0f, voiceVolume, -1f);
            _lastSaid = label;
            LinesSaid++;
            UpdateLabel();
        }

        /// <summary>Starts the selected body's entrance sounds (footsteps, hop, sit-down).</summary>
        public void PlayEntrance()
        {
            var voice = Current;
            if (voice == null) return;
            _entrance = new TimedSoundEffectRunner(voice.entrySoundEffects);
            _lastSaid = _comesIn[body];
            EntrancesPlayed++;
            UpdateLabel();
        }

        private void UpdateLabel()
        {
            // Only when something changes, and into buffers made once.
            var sb = _sb.Clear();
            sb.Append("Voices: [B] body ").Append(BodyDesigns.Names[body]).Append("  [E] emotion ").Append(EmotionNames[emotion])
              .Append("  [V] say line ").Append(line + 1).Append('/').Append(LinesPerVoice).Append("  [N] entrance   last: ").Append(_lastSaid);
            if (_label.Length < sb.Length) _label = new char[sb.Length * 2];
            sb.CopyTo(0, _label, 0, sb.Length);
            _labelLength = sb.Length;
        }

        public System.ReadOnlySpan<char> Label => new System.ReadOnlySpan<char>(_label, 0, _labelLength);

        protected override void OnDestroyed()
        {
            if (!sequence || _saidAt == null) return;
            var sb = new System.Text.StringBuilder("voice lab timeline (s):");
            for (int i = 0; i < _saidAt.Length && _saidAt[i] >= 0f; i++)
                sb.Append(' ').Append(i < _demo.Count ? _demo[i].label : _comesIn[i - _demo.Count]).Append('@')
                  .Append(_saidAt[i].ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
            Log.Info(sb.ToString());
        }

        protected override void OnFrame()
        {
            if (Input.GetKeyDown(KeyCode.B)) { body = (body + 1) % BodyDesigns.Names.Length; line = 0; UpdateLabel(); }
            if (Input.GetKeyDown(KeyCode.E)) { emotion = (emotion + 1) % VoiceDesigns.Emotions.Length; line = 0; UpdateLabel(); }
            if (Input.GetKeyDown(KeyCode.V)) SayNext();
            if (Input.GetKeyDown(KeyCode.N)) PlayEntrance();
            if (_entrance != null)
            {
                _entrance.Run();
                if (_entrance.HasFinished) _entrance = null;
            }
        }

        /// <summary>The lab's demo step, called every frame of a headless run: says the next line when it is due.</summary>
        public void DemoStep()
        {
            float now = Time.time;
            if (_voices == null || now < _next) return;
            if (_demoIndex < _demo.Count)
            {
                if (_saidAt[_demoIndex] < 0f) _saidAt[_demoIndex] = now;
                var it = _demo[_demoIndex++];
                Say(it.effect, it.label);
                _next = now + (sequence ? it.effect.Clips[0].length + 0.35f : demoEvery);
                return;
            }
            // Then each body's entrance, one after another.
            int entrance = _demoIndex - _demo.Count;
            if (entrance < BodyDesigns.Names.Length)
            {
                body = entrance;
                if (_saidAt[_demoIndex] < 0f) _saidAt[_demoIndex] = now;
                PlayEntrance();
                _demoIndex++;
                _next = now + 3.2f;
                return;
            }
            _demoIndex = 0; // and round again
        }
    }
}
