using System;
using System.Collections.Generic;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>What the character is looping now.</summary>
    public enum CharacterLoopType
    {
        Idle = 0, FaceSpray = 1, Blowdry = 2, Shower = 3, ReactionExpressionSmall = 4, ReactionExpressionBig = 5,
        BeardIdle = 6, Photofaces = 7, BeardGrowingLotion = 8, Grow = 9, Towel = 10, Props = 11,
    }

    public enum CharacterReactionExpression { Small = 0, Big = 1 }

    /// <summary>A tag each distorter carries; no behaviour depends on it.</summary>
    public enum AnimationGroup { kAnimationGroupAlways = 0, kAnimationGroupBlowDry = 1 }

    /// <summary>
    /// A clip filed under a reaction type. A body's list of these is made by sorting its clips by their names
    /// (<see cref="SortClip"/>): the names tell the type, so clips are never referenced one by one.
    /// </summary>
    [Serializable]
    public sealed class CharacterAnimationEvent
    {
        public CharacterReactionType reactionType;
        public AnimationClip animationClip;

        private static CharacterReactionType[] _reactionTypes;
        private static string[] _reactionTypeNames;

        /// <summary>Every reaction type value in ascending order (made once).</summary>
        public static CharacterReactionType[] ReactionTypes
        {
            get
            {
                if (_reactionTypes == null)
                {
                    var values = (CharacterReactionType[])Enum.GetValues(typeof(CharacterReactionType));
                    Array.Sort(values);
                    var names = new string[values.Length];
                    for (int i = 0; i < values.Length; i++) names[i] = values[i].ToString();
                    _reactionTypeNames = names;
                    _reactionTypes = values;
                }
                return _reactionTypes;
            }
        }

        public CharacterAnimationEvent() { }

        /// <summary>Files the clip under the type its name tells; a name that tells none is logged and filed as None.</summary>
        public CharacterAnimationEvent(AnimationClip clip)
        {
            animationClip = clip;
            reactionType = clip == null ? CharacterReactionType.None : SortClip(clip.name);
            if (reactionType == CharacterReactionType.None)
                Log.Warning((clip?.name ?? "(no clip)") + " is set to reaction type None.");
        }

        /// <summary>The reaction type a clip name sorts to (None when no type matches).</summary>
        public static CharacterReactionType SortClip(string clipName)
        {
            if (string.IsNullOrEmpty(clipName)) return CharacterReactionType.None;
            var types = ReactionTypes;
            var names = _reactionTypeNames;
            string raw = clipName.ToLowerInvariant();
            for (int i = 0; i < types.Length; i++)
                if (Matches(raw, names[i])) return types[i];
            return CharacterReactionType.None;
        }

        private static string StripPrefix(string s)
        {
            if (s.StartsWith("girl", StringComparison.Ordinal)) return s.Length > 6 ? s.Substring(6) : "";
            if (s.StartsWith("boy", StringComparison.Ordinal)) return s.Length > 5 ? s.Substring(5) : "";
            return s;
        }

        private static readonly string[] SharedWords = { "small", "big", "start", "idle", "end", "beard", "clipping", "clothes", "props", "pose" };
        private static readonly string[] Endings = { "start", "idle", "loop", "end" };

        /// <summary>Whether the lower-case clip name <paramref name="name"/> sorts to the type named <paramref name="typeName"/>.</summary>
        private static bool Matches(string name, string typeName)
        {
            string s1 = name;
            string s2 = typeName.ToLowerInvariant();
            if (!s1.Contains("reaction")) s1 = StripPrefix(s1);
            bool p1 = s1.Contains("props_pose"), p2 = s2.Contains("propspose");

            int head = Math.Min(s1.Length, 4);
            if (!p1 && !p2 && typeName.Length >= head && string.Compare(s1, 0, typeName, 0, head, StringComparison.OrdinalIgnoreCase) == 0)
            {
                if (s1.Contains("loop") != s2.Contains("loop")) return false;
                if (s1.Contains("chair_move") && ((s1.EndsWith("_l") && !s2.EndsWith("left")) || (s2.EndsWith("left") && !s1.EndsWith("_l")))) return false;
                if (s1.StartsWith("beard") && s2.StartsWith("beard") && s1.Contains("clipping"))
                    foreach (var e in Endings)
                        if (s1.EndsWith(e) != s2.EndsWith(e)) return false;
                if (s1.Contains("growing") && s2.Contains("clipping")) return false;
                if (s1.Contains("clipping") && s2.Contains("growing")) return false;
                return true;
            }
            if (s1.Contains("reaction") && s2.Contains("reaction"))
            {
                int count = 0;
                foreach (var w in SharedWords) if (s1.Contains(w) && s2.Contains(w)) count++;
                if (count >= 2) return !s1.Contains("growing");
                string rest = StripPrefix(s1).Replace("reaction", "").Replace("_", "");
                return s2.Replace("_", "").Contains(rest);
            }
            if (p1 && p2)
            {
                if ((s1.Contains("start") && s2.Contains("start")) || (s1.Contains("end") && s2.Contains("end"))) return true;
                return s1.Contains("loop") && s2.Contains("loop");
            }
            if (s1.Contains("idle_") && s2.Contains("idleloop")) return true;
            if (s1.Contains("_select_") && s2.Contains("select")) return true;
            return s1.Contains(s2);
        }

        /// <summary>Sorts a body's clips into events, in order (clips that sort to None are kept as None and logged).</summary>
        public static List<CharacterAnimationEvent> SortClips(IEnumerable<AnimationClip> clips)
        {
            var list = new List<CharacterAnimationEvent>();
            if (clips == null) return list;
            foreach (var c in clips) if (c != null) list.Add(new CharacterAnimationEvent(c));
            return list;
        }
    }

    /// <summary>A start, a loop and an end clip (any may be missing).</summary>
    public sealed class AnimationLoopWithStartEnd
    {
        public AnimationClip startAnimation, loopAnimation, endAnimation;
    }

    /// <summary>Takes the place of one reaction type's clips.</summary>
    [Serializable]
    public sealed class CharacterAnimationReplacer
    {
        public CharacterReactionType reactionToReplace;
        public List<AnimationClip> animationClip = new List<AnimationClip>();
    }

    /// <summary>An animation variation: clip replacements and the emotion type that picks the voice set.</summary>
    public sealed class CharacterAnimationVariation
    {
        public string name = "";
        public CharacterEmotionType characterEmotionType;
        public CharacterAnimationReplacer[] animationReplacers = Array.Empty<CharacterAnimationReplacer>();

        public override string ToString() => name;
    }

    /// <summary>One photo face: the clip into the next face, the clip that holds this one, and its voice line.</summary>
    [Serializable]
    public sealed class CharacterPhotoFaceItem
    {
        public AnimationClip transitionToNext;
        public AnimationClip idle;
        public SAEffect voice;
    }

    /// <summary>The photo faces in order, with the cursors of the sequence.</summary>
    [Serializable]
    public sealed class CharacterPhotoFaces
    {
        public CharacterPhotoFaceItem[] photoFaces = Array.Empty<CharacterPhotoFaceItem>();
        public int _currentPhotoFaceIdle;
        public int _currentPhotoFaceTransition = -1;
        public SAEffect _currentPhotoFaceVoice;

        public int Count => photoFaces?.Length ?? 0;

        /// <summary>The transition of the face under the transition cursor (the last face's at first); the cursor moves on.</summary>
        public AnimationClip GetNextTransition()
        {
            int n = Count;
            if (n == 0) return null;
            if (_currentPhotoFaceTransition < 0) _currentPhotoFaceTransition = n - 1;
            var clip = photoFaces[_currentPhotoFaceTransition]?.transitionToNext;
            _currentPhotoFaceTransition = (_currentPhotoFaceTransition + 1) % n;
            return clip;
        }

        /// <summary>The idle of the face under the idle cursor (from 0), remembering its voice; the cursor moves on.</summary>
        public AnimationClip GetNextIdle()
        {
            int n = Count;
            if (n == 0) return null;
            var face = photoFaces[_currentPhotoFaceIdle % n];
            _currentPhotoFaceVoice = face?.voice;
            _currentPhotoFaceIdle = (_currentPhotoFaceIdle + 1) % n;
            return face?.idle;
        }
    }
}
