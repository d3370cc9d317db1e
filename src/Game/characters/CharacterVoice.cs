using System;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>A voice line for one reaction type.</summary>
    [Serializable]
    public sealed class CharacterAudioEvent
    {
        public CharacterReactionType reactionType;
        public SAEffect audio;
    }

    /// <summary>The line of one photo face; <see cref="poseIndex"/> counts from 1.</summary>
    [Serializable]
    public sealed class PhotoPoseVoice
    {
        public SAEffect voice;
        public int poseIndex;
    }

    /// <summary>The lines of a character's photo faces.</summary>
    public sealed class CharacterPhotoPoseVoices
    {
        public PhotoPoseVoice[] voices = Array.Empty<PhotoPoseVoice>();

        /// <summary>The line of photo face <paramref name="faceIndex"/> (from 0): the first pose voice whose pose index is faceIndex + 1, or null.</summary>
        public SAEffect VoiceForFace(int faceIndex)
        {
            var v = voices;
            if (v == null) return null;
            for (int i = 0; i < v.Length; i++)
                if (v[i] != null && v[i].poseIndex == faceIndex + 1) return v[i].voice;
            return null;
        }
    }

    public enum TimedSoundEffectType
    {
        Footstep = 0,
        Sit = 1,
        Jump = 2,
        Land = 3,
    }

    /// <summary>One sound of the entrance at a time in seconds.</summary>
    [Serializable]
    public sealed class TimedSoundEffect
    {
        public float triggerTime;
        public TimedSoundEffectType soundEffectType;

        public TimedSoundEffect Clone() => new TimedSoundEffect { triggerTime = triggerTime, soundEffectType = soundEffectType };
    }

    /// <summary>
    /// The footsteps, jump, landing and sit-down of a character's salon entrance. The curves give pan and volume
    /// over the entrance, read at the running time divided by the last trigger time.
    /// </summary>
    public sealed class CharacterTimedSoundEffects
    {
        public float startDelay = 1f;
        public Curve stereoPan = new Curve();
        public Curve volume = Curve.Linear(0f, 1f, 1f, 1f);
        public TimedSoundEffect[] soundEffects = Array.Empty<TimedSoundEffect>();
    }

    /// <summary>
    /// A character's voice: lines for reaction types, lines for the photo faces and the entrance sounds. One
    /// voice belongs to an emotion type; a body has several, grouped in <see cref="CharacterVoiceVariations"/>.
    /// </summary>
    public sealed class CharacterVoice
    {
        /// <summary>A name for logs and read-outs.</summary>
        public string name = "";
        public CharacterEmotionType characterEmotionType;
        public CharacterAudioEvent[] audioEvents = Array.Empty<CharacterAudioEvent>();
        public CharacterPhotoPoseVoices photoPoseVoices;
        public CharacterTimedSoundEffects entrySoundEffects;

        /// <summary>The audio of the first event of that reaction type, or null.</summary>
        public SAEffect LineFor(CharacterReactionType reaction)
        {
            var e = audioEvents;
            if (e == null) return null;
            for (int i = 0; i < e.Length; i++)
                if (e[i] != null && e[i].reactionType == reaction) return e[i].audio;
            return null;
        }

        public override string ToString() => name;
    }

    /// <summary>
    /// The voices of one emotion type, handed out from a shuffle bag that is not reshuffled: after a full pass
    /// the same order comes again.
    /// </summary>
    [Serializable]
    public sealed class CharacterVoiceSet
    {
        public CharacterEmotionType emotionType;
        public CharacterVoice[] voices = Array.Empty<CharacterVoice>();
        private int[] _shuffledVoiceIndexes;
        private int _currentVoiceShuffleIndex;

        /// <summary>
        /// Makes and shuffles a new permutation of the voice indexes when there are voices and the permutation
        /// is missing or has another length; an existing one of the right length is kept as it is.
        /// </summary>
        public void ShuffleVoiceIndexes()
        {
            int n = voices?.Length ?? 0;
            if (n == 0) return;
            if (_shuffledVoiceIndexes != null && _shuffledVoiceIndexes.Length == n) return;
            var p = new int[n];
            for (int i = 0; i < n; i++) p[i] = i;
            Utils.ShuffleArray(p);
            _shuffledVoiceIndexes = p;
        }

        /// <summary>The voice under the cursor of the permutation, then the cursor moves on (wrapping). Null when the set has no voices.</summary>
        public CharacterVoice GetNextRandomVoice()
        {
            int n = voices?.Length ?? 0;
            if (n == 0) return null;
            if (_shuffledVoiceIndexes == null || _shuffledVoiceIndexes.Length != n) ShuffleVoiceIndexes();
            int cursor = _currentVoiceShuffleIndex % n;
            var voice = voices[_shuffledVoiceIndexes[cursor]];
            _currentVoiceShuffleIndex = (cursor + 1) % n;
            return voice;
        }

        /// <summary>The permutation in use (null before the first shuffle); for read-outs and tests.</summary>
        public int[] ShuffledVoiceIndexes => _shuffledVoiceIndexes == null ? null : (int[])_shuffledVoiceIndexes.Clone();
    }

    /// <summary>A body's voices, in sets by emotion type.</summary>
    [Serializable]
    public sealed class CharacterVoiceVariations
    {
        public CharacterVoiceSet[] voiceSets = Array.Empty<CharacterVoiceSet>();

        /// <summary>Index of the first set of that emotion type; 0 when there is none.</summary>
        public int EmotionToVoiceIndex(CharacterEmotionType type)
        {
            var sets = voiceSets;
            if (sets == null) return 0;
            for (int i = 0; i < sets.Length; i++)
                if (sets[i] != null && sets[i].emotionType == type) return i;
            return 0;
        }

        /// <summary>Every set makes its permutation (each keeps one it already has of the right length).</summary>
        public void ShuffleVoiceIndexes()
        {
            var sets = voiceSets;
            if (sets == null) return;
            for (int i = 0; i < sets.Length; i++) sets[i]?.ShuffleVoiceIndexes();
        }

        /// <summary>The next voice of the set for that emotion type (the first set when none matches); null without sets or voices.</summary>
        public CharacterVoice GetNextRandomVoice(CharacterEmotionType type)
        {
            var sets = voiceSets;
            if (sets == null || sets.Length == 0) return null;
            return sets[EmotionToVoiceIndex(type)]?.GetNextRandomVoice();
        }
    }
}
