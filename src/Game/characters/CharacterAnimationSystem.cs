/*
 * Drives a character's clips, voice lines, chair lean and finger-following bones from game events.
 * Initialize finds the animation player, builds the distorters and calls RefreshReactions, which
 * sorts the clips into the map that the cached lists and triples are taken from; it must run
 * before the event methods, because several of them use the triples unchecked. Reactions, tool
 * loops, station modes and photo faces start clips through four thin play wrappers and record
 * their state in currentLoopType and in time stamps. PostAnimationTick reads that state later: it
 * tracks the entrance, inserts idle breakups, closes expressions, and lays lean and distortion
 * over the animated pose.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>Where a character's eyes and head look: a finger (the tool's touch in the salon, the carousel's on the menu).</summary>
    public interface ICharacterTouchSource
    {
        /// <summary>
        /// TouchScreenPosition is read only on ticks where this is true. The change from true to
        /// false starts the period of 1 to 2 seconds in which the face still looks at the last
        /// touched point.
        /// </summary>
        bool HasTouch { get; }
        /// <summary>The first touch's screen position (pixels, origin bottom-left).</summary>
        Vector2 TouchScreenPosition { get; }
    }

    /// <summary>
    /// Turns game events into clips on the character's animation player: an idle with breakups, one-shot
    /// reactions, small and big expressions with a cool-down, tool loops, the entrance, station modes (beard,
    /// props, photo faces), the chair lean on an additive layer, and the distorters that make eyes, face and head
    /// follow the finger. Clips are found by reaction type: the body's clips are sorted by their names, and an
    /// animation variation may replace the clips of any type.
    /// </summary>
    [Serializable]
    public sealed class CharacterAnimationSystem
    {
        // ---- scene data ----
        public bool debugAnimationNames;
        /// <summary>
        /// Each of these may be null: a bone without a transform gets no distorter, and without a
        /// root the lean moves no root. The ears serve as the counter transform of the head's
        /// position distorter.
        /// </summary>
        public Transform root, leftEye, rightEye, ears, face, headTranslation;
        /// <summary>
        /// Several entries of one type form a list to draw from at random. Order matters for start,
        /// loop and end clips and for the chair lean, because those take just the first entry of
        /// their type.
        /// </summary>
        public List<CharacterAnimationEvent> animationEvents = new List<CharacterAnimationEvent>();
        public CharacterPhotoFaces photoFaces = new CharacterPhotoFaces();
        /// <summary>
        /// Rest positions are recorded by index in Initialize, so this array must keep its order
        /// afterwards; otherwise a tongue bone would be put back to the position of another.
        /// </summary>
        public Transform[] toungeTransforms = Array.Empty<Transform>();

        /// <summary>
        /// The finger the face follows: in the salon the tool manager's touch (it sets itself here at its setup); on the
        /// menu the carousel's (UNWIRED until the menu exists: the owner of the scene sets it); none: no finger.
        /// </summary>
        [NonSerialized] public ICharacterTouchSource touchSource;

        // ---- run time ----
        public Dictionary<CharacterReactionType, List<AnimationClip>> reactions = new Dictionary<CharacterReactionType, List<AnimationClip>>();
        /// <summary>
        /// Holds one effect per reaction type; when the voice lists a type twice, the first entry
        /// is kept.
        /// </summary>
        public Dictionary<CharacterReactionType, SAEffect> voiceReactions = new Dictionary<CharacterReactionType, SAEffect>();
        public List<DistortAnimationPosition> _positionAnimationDistorters = new List<DistortAnimationPosition>();
        public List<DistortAnimationRotation> _rotationAnimationDistorters = new List<DistortAnimationRotation>();
        public List<AnimationClip> _idleLoops, _idleBreakups, _blowdryAnimationLoops, _towelAnimationLoops, _enterAnimations,
            _beardReactions, _propsReactions, _characterSelectReactions;
        /// <summary>
        /// The triples are null until RefreshReactions has run, and again after TakeOwnRunTimeMaps.
        /// The clips inside a triple may be null at any time, and the play wrappers then skip them.
        /// </summary>
        public AnimationLoopWithStartEnd _facesprayAnimation, _reactionSmall, _reactionBig, _beardStationAnimation, _propsStationAnimation,
            _showerAnimation, _beardGrowingAnimation, _growAnimation;
        /// <summary>
        /// True only while both lean states exist. UpdateLean uses both without a null check and
        /// relies on this flag.
        /// </summary>
        public bool _leanHasReferences;
        public AnimationState _leanLeft, _leanRight;
        public CharacterLoopType currentLoopType = CharacterLoopType.Idle;
        /// <summary>
        /// Starts true, so tool loops, expressions and station modes are refused in the salon until
        /// a tick has found the entrance over. Outside the salon those guards ignore it, and the
        /// first tick clears it.
        /// </summary>
        public bool _isEntering = true;
        public Character _character;
        public Animation _animation;
        public float _timeOfEntering;
        public float _enterAnimationLength;
        public bool _isSalon;
        public bool _hadTouch;
        public Vector3 _lookAtTouch;
        public float _lastTouchTime;
        public float _keepLookAtTouchTime;
        public Vector3[] _initialToungePositions = Array.Empty<Vector3>();
        public float _dragInToungeTime;
        public TimedSoundEffectRunner salonEntrySoundEffectsRunner;
        public float _nextIdleBreakup;
        /// <summary>
        /// Signed, from -1 to 1: negative leans left and positive leans right. The amount chases
        /// the target while the target itself falls back to zero.
        /// </summary>
        public float _leanAmount, _leanTargetAmount;
        public float _leanTargetReachSpeed = 6f;
        public float _leanAnnihilationSpeed = 8f;
        public float _lastTimeExpressionSmall, _lastTimeExpressionBig;
        public float _lastExpressionLength;
        public float _expressionIdleLength = 1.5f;
        public bool _inBeardMode, _hasBeardReferences, _hasBeardReactionReference;
        public bool _inPropsMode, _hasPropsReferences, _hasPropsReactionReference;
        public bool _inPhotoFacesMode, _hasPhotofacesReferences;
        public float _photofaceTimeEnded;
        /// <summary>
        /// Seconds since the last face switch. It advances only in PhotoFacesLoop, and decides both
        /// when a transition gives way to its idle and when the next face is due.
        /// </summary>
        public float _photofaceTime;
        public float _photofaceSwitchTime;
        public float _photofaceNextPossibleTime;
        public AnimationClip _nextPhotofaceIdleClip;
        public float _nextPhotofaceIdleStartTime;
        /// <summary>
        /// The shared cool-down clock. One-shots, expressions and cloth reactions stamp it, and so
        /// does leaving a station mode or the photo faces, so a chance-based reaction cannot follow
        /// any of these within the penalty time.
        /// </summary>
        public float _lastTimeReacted;
        public float _lastReactionLength;
        public float _reactionPenaltyTime = 4f;
        public float _voiceVolume = 0.6f;

        public bool isEntering => _isEntering;

        /// <summary>
        /// Shared by every lookup that finds no clips, so nothing may be added to it: one added
        /// clip would turn up under all missing types.
        /// </summary>
        private static readonly List<AnimationClip> NoClips = new List<AnimationClip>();

        private static float Now => Time.time;

        // ---- set-up ----

        public void Initialize(Character character)
        {
            // Decided once, here: the Game instance must already exist when a salon character is
            // initialized, or the character behaves as on the menu, with no entrance, no chair
            // lean and no voice on one-shots.
            _isSalon = Game.Instance != null;
            _character = character;
            var body = character?.characterObject;
            _animation = body?.GetComponent<Animation>() ?? body?.GetComponentInChildren<Animation>();
            if (_animation == null) Log.Warning($"Character {character?.name}: the body has no animation player; nothing is animated.");
            // In edit mode the set-up ends here, so no distorters, clip map or triples are built.
            if (!Application.isPlaying) return;
            _animation?.BindAll(queuedCopies: 1);
            if (_isSalon && CharacterManager.IsDebugLoadingCharacter) debugAnimationNames = true;

            // The offset and clamp distances are written for scale 1 and multiplied by the
            // character's X scale. At scale 2 the eye offset of 0.02 becomes 0.04, while the
            // response and return factors stay as they are.
            float a = character != null ? character.transform.localScale.X : 1f;
            _positionAnimationDistorters.Clear();
            _rotationAnimationDistorters.Clear();
            AddPosition(leftEye, null, 0.4f, 0.02f * a, 0.8f, AnimationGroup.kAnimationGroupAlways, 0.02f * a);
            AddPosition(rightEye, null, 0.4f, 0.02f * a, 0.8f, AnimationGroup.kAnimationGroupAlways, 0.02f * a);
            AddPosition(face, null, 0.1f, 0.02f * a, 0.95f, AnimationGroup.kAnimationGroupBlowDry, 0.035f * a);
            AddPosition(headTranslation, ears, 0.2f, 0.03f * a, 0.95f, AnimationGroup.kAnimationGroupBlowDry, 0.05f * a);
            if (headTranslation != null)
                _rotationAnimationDistorters.Add(new DistortAnimationRotation(headTranslation, 0.1f, 0.03f * a, 0.95f, AnimationGroup.kAnimationGroupBlowDry));

            // Comes after the player lookup and the distorters, because it fetches the lean states
            // from the player and ends by resetting every distorter's offset.
            RefreshReactions();

            var tongue = toungeTransforms ?? Array.Empty<Transform>();
            // Taken while the bones are still as set up, before this class plays a one-shot or
            // loop on them in the salon. A null bone leaves a zero entry, which does no harm
            // because the restore skips null bones too.
            _initialToungePositions = new Vector3[tongue.Length];
            for (int i = 0; i < tongue.Length; i++) if (tongue[i] != null) _initialToungePositions[i] = tongue[i].localPosition;
        }

        private void AddPosition(Transform t, Transform counter, float resp, float offset, float ret, AnimationGroup g, float clamp)
        {
            if (t == null) return;
            _positionAnimationDistorters.Add(new DistortAnimationPosition(t, counter, resp, offset, ret, g, clamp));
        }

        /// <summary>Builds the clip and voice maps from the body's clips, the animation variation and the voice.</summary>
        public void RefreshReactions()
        {
            var voice = _character?.voiceVariation;
            // The salon tick runs this only during the entrance; a refresh replaces the runner, so
            // the new voice's entry sounds are used.
            if (_isSalon) salonEntrySoundEffectsRunner = new TimedSoundEffectRunner(voice?.entrySoundEffects);

            voiceReactions.Clear();
            if (voice?.audioEvents != null)
                foreach (var e in voice.audioEvents)
                    if (e != null && !voiceReactions.ContainsKey(e.reactionType)) voiceReactions[e.reactionType] = e.audio;

            // The clip lists are kept and refilled, so a refresh (every new look on the character select) allocates nothing.
            reactions.Clear();
            // Both maps are unserialized and are set to null by TakeOwnRunTimeMaps, so they are
            // created here on first need.
            _baseLists ??= new Dictionary<CharacterReactionType, List<AnimationClip>>();
            _replacedLists ??= new Dictionary<CharacterReactionType, List<AnimationClip>>();
            // The lists are emptied but stay in the map. A list handed out earlier by ClipsOf
            // therefore changes its contents at the next refresh; a caller that needs it longer
            // must copy it.
            foreach (var l in _baseLists.Values) l.Clear();
            if (animationEvents != null)
                foreach (var e in animationEvents)
                {
                    if (e == null || e.animationClip == null) continue;
                    if (!reactions.TryGetValue(e.reactionType, out var list))
                    {
                        // Reuses the list kept from an earlier refresh, which was emptied above,
                        // and makes a new one only for a type met for the first time.
                        if (!_baseLists.TryGetValue(e.reactionType, out list)) _baseLists[e.reactionType] = list = new List<AnimationClip>();
                        reactions[e.reactionType] = list;
                    }
                    list.Add(e.animationClip);
                }
            var variation = _character?.animationVariation;
            if (variation?.animationReplacers != null)
                foreach (var r in variation.animationReplacers)
                {
                    // A replacement counts only for a type the body has at least one clip for. A
                    // variation with towel loops, for example, changes nothing on a body that has
                    // none.
                    if (r == null || !reactions.ContainsKey(r.reactionToReplace)) continue;
                    if (!_replacedLists.TryGetValue(r.reactionToReplace, out var clips)) _replacedLists[r.reactionToReplace] = clips = new List<AnimationClip>();
                    // Clearing here makes the last replacer win when two name the same type. A
                    // replacer with no usable clips leaves an empty list, and the type then plays
                    // nothing.
                    clips.Clear();
                    if (r.animationClip != null) foreach (var c in r.animationClip) if (c != null) clips.Add(c);
                    // Only the map entry is redirected. The body's own list stays untouched in
                    // _baseLists, so a later refresh without this variation brings those clips
                    // back.
                    reactions[r.reactionToReplace] = clips;
                }

            // These fields point at the lists in the map, or at the shared empty list, so they
            // must be fetched again after the map is rebuilt. They are not null from here on,
            // which lets later code read Count directly.
            _characterSelectReactions = Clips(CharacterReactionType.CharacterSelect);
            _idleLoops = Clips(CharacterReactionType.IdleLoop);
            _blowdryAnimationLoops = Clips(CharacterReactionType.BlowdryLoop);
            _towelAnimationLoops = Clips(CharacterReactionType.TowelLoop);
            _idleBreakups = Clips(CharacterReactionType.IdleBreakup);
            _beardReactions = Clips(CharacterReactionType.ReactionBeardClipping);
            _propsReactions = Clips(CharacterReactionType.PropsPoseReaction);
            _enterAnimations = Clips(CharacterReactionType.Enter);
            // None as the end type yields a null end clip: the tool loops have no closing clip and
            // simply fade to whatever is played next.
            Triple(ref _facesprayAnimation, CharacterReactionType.FacesprayStart, CharacterReactionType.FacesprayLoop, CharacterReactionType.None);
            Triple(ref _reactionSmall, CharacterReactionType.ReactionSmallStart, CharacterReactionType.ReactionSmallIdle, CharacterReactionType.ReactionSmallEnd);
            Triple(ref _reactionBig, CharacterReactionType.ReactionBigStart, CharacterReactionType.ReactionBigIdle, CharacterReactionType.ReactionBigEnd);
            Triple(ref _beardStationAnimation, CharacterReactionType.BeardClippingStart, CharacterReactionType.BeardClippingLoop, CharacterReactionType.BeardClippingEnd);
            Triple(ref _propsStationAnimation, CharacterReactionType.PropsPoseStart, CharacterReactionType.PropsPoseLoop, CharacterReactionType.PropsPoseEnd);
            Triple(ref _showerAnimation, CharacterReactionType.ShowerStart, CharacterReactionType.ShowerLoop, CharacterReactionType.None);
            Triple(ref _beardGrowingAnimation, CharacterReactionType.BeardGrowingStart, CharacterReactionType.BeardGrowingLoop, CharacterReactionType.None);
            Triple(ref _growAnimation, CharacterReactionType.HairGrowingStart, CharacterReactionType.HairGrowingLoop, CharacterReactionType.None);

            // Only the start clip decides whether a station mode is available. A missing loop or
            // end clip does not disable the mode; that step is just skipped.
            _hasBeardReferences = _beardStationAnimation.startAnimation != null;
            _hasBeardReactionReference = _beardReactions.Count > 0;
            _hasPropsReferences = _propsStationAnimation.startAnimation != null;
            _hasPropsReactionReference = _propsReactions.Count > 0;
            _hasPhotofacesReferences = photoFaces != null && photoFaces.Count > 0;

            // Voices are matched by position: face 0 takes the voice for face 0, and so on.
            // Reordering the faces therefore changes which line is heard with which face.
            if (_hasPhotofacesReferences && voice?.photoPoseVoices != null)
                for (int i = 0; i < photoFaces.photoFaces.Length; i++)
                    if (photoFaces.photoFaces[i] != null) photoFaces.photoFaces[i].voice = voice.photoPoseVoices.VoiceForFace(i);

            // Reset first, so that a body with a clip for only one side, or with a clip missing
            // from the player, ends up with no lean at all.
            _leanHasReferences = false;
            _leanLeft = _leanRight = null;
            var left = Clips(CharacterReactionType.ChairMoveLeft);
            var right = Clips(CharacterReactionType.ChairMoveRight);
            if (left.Count > 0 && right.Count > 0 && _animation != null)
            {
                _leanLeft = LeanState(left[0]);
                _leanRight = LeanState(right[0]);
                _leanHasReferences = _leanLeft != null && _leanRight != null;
            }

            if (_enterAnimations.Count > 0)
            {
                _enterAnimationLength = _enterAnimations[Rand.Range(0, _enterAnimations.Count)].length;
                // Infinity means the entrance has not begun. Since now is below infinity, the tick
                // counts the character as entering until PlayEnter stores a real time; with a
                // start at 12 and a length of 3, the entrance is over at 15.
                if (_isSalon) _timeOfEntering = float.PositiveInfinity;
                else
                {
                    _timeOfEntering = Now;
                    PlayIdleImmediately(Rand.value);
                }
            }

            _hadTouch = false;
            // Places the last touch further back than the hold time, so a refresh never leaves the
            // face following an old point. With a hold of 1 second the touch seems 1.5 seconds
            // old, and 1.5 is not below 1.
            _lastTouchTime = Now - 1.5f * _keepLookAtTouchTime;
            foreach (var d in _positionAnimationDistorters) d.ResetOffset();
            foreach (var d in _rotationAnimationDistorters) d.ResetOffset();
        }

        private List<AnimationClip> Clips(CharacterReactionType t) => reactions.TryGetValue(t, out var l) ? l : NoClips;

        /// <summary>
        /// Returns the first clip of the type, or null for None and for a type without clips.
        /// </summary>
        private AnimationClip First(CharacterReactionType t)
        {
            if (t == CharacterReactionType.None) return null;
            var l = Clips(t);
            return l.Count > 0 ? l[0] : null;
        }

        /// <summary>Fills the start, loop and end clips of a triple (made once, then refilled).</summary>
        private void Triple(ref AnimationLoopWithStartEnd triple, CharacterReactionType start, CharacterReactionType loop, CharacterReactionType end)
        {
            triple ??= new AnimationLoopWithStartEnd();
            triple.startAnimation = First(start);
            triple.loopAnimation = First(loop);
            triple.endAnimation = First(end);
        }

        // The lists behind `reactions`: one per reaction type from the body's clips, one per replaced type.
        [NonSerialized] private Dictionary<CharacterReactionType, List<AnimationClip>> _baseLists, _replacedLists;

        /// <summary>
        /// A copied character's system gets maps, lists and triples of its own (a copy would otherwise share them with its
        /// original, and a refresh of one would refill the other's).
        /// </summary>
        public void TakeOwnRunTimeMaps()
        {
            // RefreshReactions must run before the copy is used. Until then the triples are null
            // and the cached lists, such as the idle loops, still point at the lists of the
            // character it was copied from.
            reactions = new Dictionary<CharacterReactionType, List<AnimationClip>>();
            voiceReactions = new Dictionary<CharacterReactionType, SAEffect>();
            _baseLists = _replacedLists = null;
            _facesprayAnimation = _reactionSmall = _reactionBig = _beardStationAnimation = _propsStationAnimation = null;
            _showerAnimation = _beardGrowingAnimation = _growAnimation = null;
        }

        public static AnimationLoopWithStartEnd GenerateAnimationLoopWithStartEnd(AnimationClip start, AnimationClip loop, AnimationClip end)
            => new AnimationLoopWithStartEnd { startAnimation = start, loopAnimation = loop, endAnimation = end };

        /// <summary>
        /// Prepares a clip that is posed rather than played: with speed 0 it does not advance by
        /// itself, and UpdateLean sets its time and weight. The separate additive layer puts the
        /// lean on top of the current clip and keeps same-layer fades of the idles from stopping
        /// it.
        /// </summary>
        private AnimationState LeanState(AnimationClip clip)
        {
            var s = _animation[clip.name];
            if (s == null) { Log.Warning($"The lean clip {clip.name} is not on the animation player."); return null; }
            s.layer = 10;
            s.blendMode = AnimationBlendMode.Additive;
            s.wrapMode = WrapMode.ClampForever;
            s.speed = 0f;
            s.enabled = true;
            s.normalizedTime = 0f;
            s.weight = 1f;
            return s;
        }

        // ---- after every frame ----

        public void PostAnimationTick()
        {
            float now = Now, dt = Time.deltaTime;
            bool entering = _isSalon && now < _timeOfEntering + _enterAnimationLength;
            _isEntering = entering;

            if (_isSalon && _leanHasReferences)
            {
                // The lean grows in with the entrance: 1 second into a 4 second entrance gives
                // 0.25, and afterwards the factor is 1. A zero-length entrance gives 0 instead of
                // a division by zero.
                float f = entering && _enterAnimationLength > 0f ? Mathx.Clamp01((now - _timeOfEntering) / _enterAnimationLength) : entering ? 0f : 1f;
                if (!float.IsFinite(f)) f = 0f;
                UpdateLean(f, dt);
            }

            // During a normal entrance only lean and entry sounds run. While the scene is changing
            // the tick goes on, but entering is still true, so touch following and distortion stay
            // off.
            if (entering && !(Game.Instance?.changingScene ?? false))
            {
                salonEntrySoundEffectsRunner?.Run();
                return;
            }

            float sdt = Time.smoothDeltaTime;
            var touch = touchSource;
            bool hasTouch = touch != null && touch.HasTouch;
            bool following = false;
            if (!entering)
            {
                // True only on the tick the finger is lifted. The look is then held for a random 1
                // to 2 seconds: lifted at 10 with a hold of 1.4, the face follows the last point
                // until 11.4.
                if (hasTouch != _hadTouch && !hasTouch)
                {
                    _keepLookAtTouchTime = 1f + Rand.Range(0f, 1f);
                    _lastTouchTime = now;
                }
                _hadTouch = hasTouch;
                if (hasTouch)
                {
                    Vector3 target = TouchWorldPoint(touch.TouchScreenPosition);
                    float k = _isSalon ? 100f : 10f;
                    // At 60 frames per second the salon factor is 100/60, clamped to 1, so the
                    // look point jumps to the finger. On the menu it is 10/60, so each frame
                    // covers about a sixth of the remaining way.
                    _lookAtTouch = Vector3.Lerp(_lookAtTouch, target, Mathx.Clamp01(k * dt));
                    following = true;
                }
                else following = now - _lastTouchTime < _keepLookAtTouchTime;
            }

            // For the quarter second after the photo faces begin or end, the tongue is put back to
            // its rest position on each tick, overriding what the fading clips wrote.
            if (_dragInToungeTime > 0f)
            {
                var tongue = toungeTransforms;
                for (int i = 0; i < tongue.Length && i < _initialToungePositions.Length; i++)
                    if (tongue[i] != null) tongue[i].localPosition = _initialToungePositions[i];
                _dragInToungeTime -= dt;
            }

            if (currentLoopType == CharacterLoopType.Idle && now > _nextIdleBreakup && _idleBreakups != null && _idleBreakups.Count > 0)
            {
                // A breakup plays only if it came due more than 5 seconds after the last reaction
                // ended. After a reaction at 100 lasting 2 seconds, one due at 105 is dropped,
                // since 105 is not above 107. Either way a new time is drawn, 10 to 20 seconds
                // ahead. The initial zero also fails this test, so a first tick only schedules.
                if (_nextIdleBreakup > _lastTimeReacted + _lastReactionLength + 5f) ReactOneShot(CharacterReactionType.IdleBreakup, 1f);
                _nextIdleBreakup = now + Rand.Range(10f, 20f);
            }

            // The time runs from the moment the expression was accepted, not from the end of its
            // start clip. With a length of 1.5, one begun at 20 is closed on the first tick after
            // 21.5.
            if ((currentLoopType == CharacterLoopType.ReactionExpressionSmall && now > _lastTimeExpressionSmall + _expressionIdleLength)
                || (currentLoopType == CharacterLoopType.ReactionExpressionBig && now > _lastTimeExpressionBig + _expressionIdleLength))
            {
                var triple = currentLoopType == CharacterLoopType.ReactionExpressionSmall ? _reactionSmall : _reactionBig;
                CrossFadeQueued(triple.endAnimation?.name, 0.2f, QueueMode.PlayNow);
                CrossFadeQueued(GetRandomAnimationName(_idleLoops), 0.2f, QueueMode.CompleteOthers);
                // Returning to idle makes the closing happen once; otherwise the end clip would be
                // started again on each tick.
                currentLoopType = CharacterLoopType.Idle;
            }

            // Frames with a smoothed time above 0.1 or below 0.001 seconds are left out, so a
            // hitch or a near-zero step never reaches the distorters.
            if (!(sdt > 0.1f || sdt < 0.001f || entering))
            {
                var pos = _positionAnimationDistorters;
                for (int i = 0; i < pos.Count; i++) pos[i].Distort(_lookAtTouch, following, sdt);
                var rot = _rotationAnimationDistorters;
                for (int i = 0; i < rot.Count; i++) rot[i].Distort(_lookAtTouch, following, sdt);
            }
        }

        private void UpdateLean(float f, float dt)
        {
            // The target decays after the amount has moved, so one Lean call gives a push that
            // fades, and holding a lean needs repeated calls. With a target of 1, a step of 0.02
            // and f of 1, the amount becomes 0.12 and the target 0.84; the next step gives about
            // 0.21 and 0.71.
            _leanAmount = f * Mathx.Lerp(_leanAmount, _leanTargetAmount, dt * _leanTargetReachSpeed);
            _leanTargetAmount = Mathx.Lerp(_leanTargetAmount, 0f, dt * _leanAnnihilationSpeed);
            // The amount feeds into its own next value, so a NaN would stay forever if it were not
            // cleared. Tiny values become an exact zero, which ends the lean.
            if (float.IsNaN(_leanAmount) || MathF.Abs(_leanAmount) < 1e-5f) _leanAmount = 0f;
            // At most one side is active. An amount of -0.3 sets the left clip to time 0.3 and
            // weight 0.3, and the right clip to zero.
            float l = _leanAmount < 0f ? Mathx.Clamp01(-_leanAmount) : 0f;
            float r = _leanAmount > 0f ? Mathx.Clamp01(_leanAmount) : 0f;
            _leanLeft.normalizedTime = l; _leanLeft.weight = l;
            _leanRight.normalizedTime = r; _leanRight.weight = r;
            ApplyRootLean(_leanAmount * 0.4f);
        }

        // The lean's push of the root, taken off again on a frame no clip wrote the root.
        private Vector3 _rootWritten, _rootPush;
        /// <summary>
        /// False until the first push, so that the zero defaults are not mistaken for an earlier
        /// write when the root happens to stand at local zero.
        /// </summary>
        private bool _rootPushed;

        private void ApplyRootLean(float dx)
        {
            if (root == null) return;
            Vector3 p = root.position;
            // An unchanged local position means no clip wrote the root since the last push, so
            // that push is still in it and must come off. With the root at 1 and pushes of 0.1 and
            // 0.2, the result is 1.2; without this step it would be 1.3 and the root would drift.
            // When a clip has written the root, nothing is subtracted.
            if (_rootPushed && root.localPosition == _rootWritten) p -= _rootPush;
            _rootPush = new Vector3(dx, 0f, 0f);
            root.position = p + _rootPush;
            _rootWritten = root.localPosition;
            _rootPushed = true;
        }

        private Vector3 TouchWorldPoint(Vector2 screen)
        {
            // Without a main camera the pixel position itself is returned with depth 0. Otherwise
            // the point is taken at the character's depth, so that it lies in the plane of the
            // face.
            var cam = Camera.main;
            if (cam == null) return new Vector3(screen, 0f);
            float z = _character != null ? _character.transform.position.Z : 0f;
            return Utils.ScreenToWorldAtZ(cam, screen, z);
        }

        // ---- the salon entrance ----

        public void PlayEnter()
        {
            float now = Now;
            // Replaces the infinite start time, which lets the entrance run out. The first breakup
            // is set 10 to 20 seconds after its end, and the probability of 1 lets the clip play
            // regardless of the cool-down.
            _timeOfEntering = now;
            _nextIdleBreakup = now + _enterAnimationLength + Rand.Range(10f, 20f);
            ReactOneShot(CharacterReactionType.Enter, 1f);
        }

        // ---- reactions ----

        public bool WillReact(float probability)
        {
            // A probability of 1 reacts even during the cool-down, and 0 never reacts. Anything
            // between needs both luck and time: 0.3 requires a draw below 0.3 and more than 4
            // seconds, by default, since the last reaction.
            if (MathF.Abs(probability - 1f) < 1e-5f) return true;
            if (MathF.Abs(probability) < 1e-5f) return false;
            if (probability <= Rand.value) return false;
            return Now > _lastTimeReacted + _reactionPenaltyTime;
        }

        public bool CanPlayExpression(float currentTime) => _lastTimeReacted + _reactionPenaltyTime < currentTime;

        /// <summary>
        /// Plays a random clip of the type at once and queues an idle behind it, so the body does
        /// not stop on the last pose. A type without clips returns early: no voice is played and no
        /// cool-down starts. currentLoopType is left alone.
        /// </summary>
        public void ReactOneShot(CharacterReactionType reaction, float probability)
        {
            if (reaction == CharacterReactionType.None || !WillReact(probability)) return;
            var clips = Clips(reaction);
            if (clips.Count == 0) return;
            var clip = clips[Rand.Range(0, clips.Count)];
            CrossFadeQueued(clip.name, 0.2f, QueueMode.PlayNow);
            CrossFadeQueued(GetRandomAnimationName(_idleLoops), 0.2f, QueueMode.CompleteOthers);
            if (_isSalon) PlayAudioVoice(reaction);
            _lastTimeReacted = Now;
            _lastReactionLength = clip.length;
        }

        public static CharacterReactionType GetToolReaction(ToolType toolType)
            => toolType == ToolType.None ? CharacterReactionType.None : CharacterReactionType.StyleStart;

        public void ToolReaction(ToolType toolType, float probabilityToReact)
        {
            if (toolType == ToolType.None) return;
            ReactOneShot(CharacterReactionType.StyleStart, probabilityToReact);
        }

        /// <summary>
        /// Tools without a loop of their own map to Idle, just as None does.
        /// </summary>
        public static CharacterLoopType ToolTypeToLoopType(ToolType toolType) => toolType switch
        {
            ToolType.Grow => CharacterLoopType.Grow,
            ToolType.Blowdryier => CharacterLoopType.Blowdry,
            ToolType.Paint => CharacterLoopType.FaceSpray,
            ToolType.Towel => CharacterLoopType.Towel,
            ToolType.Shower => CharacterLoopType.Shower,
            ToolType.BeardGrowingLotion => CharacterLoopType.BeardGrowingLotion,
            _ => CharacterLoopType.Idle,
        };

        public void ToolReactionLoop(ToolType toolType)
        {
            if (_isEntering && _isSalon) return;
            var loop = ToolTypeToLoopType(toolType);
            // Makes repeated calls with the same tool harmless: the loop is started when the tool
            // changes and not restarted on each call.
            if (loop == currentLoopType) return;
            switch (toolType)
            {
                case ToolType.None:
                    currentLoopType = CharacterLoopType.Idle;
                    CrossFade(GetRandomAnimationName(_idleLoops), 0.3f, PlayMode.StopSameLayer);
                    SetAnimationDistortersInversion(false);
                    break;
                case ToolType.Grow:
                    currentLoopType = loop;
                    StartThenLoop(_growAnimation);
                    SetAnimationDistortersInversion(false);
                    break;
                case ToolType.Blowdryier:
                {
                    currentLoopType = loop;
                    string name = GetRandomAnimationName(_blowdryAnimationLoops);
                    if (name != null && _animation != null && _animation[name] != null) _animation[name].speed = 2f;
                    CrossFadeQueued(name, 0.2f, QueueMode.PlayNow);
                    SetAnimationDistortersInversion(true);
                    break;
                }
                case ToolType.Paint:
                    currentLoopType = loop;
                    StartThenLoop(_facesprayAnimation);
                    SetAnimationDistortersInversion(false);
                    break;
                case ToolType.Towel:
                    // Returns before any state changes, so a body without towel clips keeps its
                    // current loop and its recorded loop type.
                    if (_towelAnimationLoops.Count == 0) return;
                    currentLoopType = loop;
                    CrossFadeQueued(GetRandomAnimationName(_towelAnimationLoops), 0.2f, QueueMode.PlayNow);
                    SetAnimationDistortersInversion(false);
                    break;
                case ToolType.Shower:
                    currentLoopType = loop;
                    StartThenLoop(_showerAnimation);
                    SetAnimationDistortersInversion(true);
                    break;
                case ToolType.BeardGrowingLotion:
                    currentLoopType = loop;
                    StartThenLoop(_beardGrowingAnimation);
                    SetAnimationDistortersInversion(false);
                    break;
                default:
                    currentLoopType = CharacterLoopType.Idle;
                    break;
            }
        }

        private void StartThenLoop(AnimationLoopWithStartEnd t)
        {
            CrossFadeQueued(t.startAnimation?.name, 0.2f, QueueMode.PlayNow);
            CrossFadeQueued(t.loopAnimation?.name, 0.2f, QueueMode.CompleteOthers);
        }

        public void SetAnimationDistortersInversion(bool invert)
        {
            foreach (var d in _positionAnimationDistorters) d.isInverted = invert;
            foreach (var d in _rotationAnimationDistorters) d.isInverted = invert;
        }

        public void ToolReactionExpression(CharacterReactionExpression expression, float probabilityToReact, float expressionIdleLength)
        {
            if (_isEntering && _isSalon) return;
            float now = Now;
            float last = expression == CharacterReactionExpression.Big ? _lastTimeExpressionBig : _lastTimeExpressionSmall;
            // Small and big expressions keep separate time stamps but share the last length. A
            // small one at 50 with a length of 3 blocks the next small one until after 57. A
            // chance below 1 must also pass the common cool-down in WillReact.
            if (!(now > last + _lastExpressionLength + _reactionPenaltyTime) || !WillReact(probabilityToReact)) return;
            // Stored only once the request is accepted, so a refused one cannot change when the
            // running expression closes.
            _expressionIdleLength = expressionIdleLength;
            _lastTimeReacted = now;
            // Beard mode goes before props mode. A station without reaction clips of its own falls
            // through to the general small or big expression.
            if (_inBeardMode && _hasBeardReactionReference)
                StationReaction(_beardReactions, _beardStationAnimation, expression, now);
            else if (_inPropsMode && _hasPropsReactionReference)
                StationReaction(_propsReactions, _propsStationAnimation, expression, now);
            else
            {
                bool big = expression == CharacterReactionExpression.Big;
                var t = big ? _reactionBig : _reactionSmall;
                CrossFadeQueued(t.startAnimation?.name, 0.2f, QueueMode.PlayNow);
                PlayQueued(t.loopAnimation?.name, QueueMode.CompleteOthers);
                // This loop type is what makes PostAnimationTick play the end clip and return to
                // idle; without it the expression would hold its loop.
                currentLoopType = big ? CharacterLoopType.ReactionExpressionBig : CharacterLoopType.ReactionExpressionSmall;
                if (big) _lastTimeExpressionBig = now; else _lastTimeExpressionSmall = now;
                // The full planned length: a start of 0.5, a hold of 1.5 and an end of 0.5 give
                // 2.5 seconds. A missing clip counts as 0.
                _lastExpressionLength = Length(t.startAnimation) + expressionIdleLength + Length(t.endAnimation);
                PlayAudioVoice(big ? CharacterReactionType.ReactionBigStart : CharacterReactionType.ReactionSmallStart);
            }
        }

        /// <summary>
        /// Returns to the station's loop instead of an idle and leaves currentLoopType as it is, so
        /// the tick does not close it as an expression. The expression's size only selects the time
        /// stamp to set. The list must not be empty; the callers' reference flags ensure that.
        /// </summary>
        private void StationReaction(List<AnimationClip> reactionsOfStation, AnimationLoopWithStartEnd station, CharacterReactionExpression expression, float now)
        {
            var clip = reactionsOfStation[Rand.Range(0, reactionsOfStation.Count)];
            CrossFadeQueued(clip.name, 0.2f, QueueMode.PlayNow);
            CrossFadeQueued(station.loopAnimation?.name, 0.2f, QueueMode.CompleteOthers);
            if (expression == CharacterReactionExpression.Big) _lastTimeExpressionBig = now; else _lastTimeExpressionSmall = now;
            _lastExpressionLength = clip.length;
            PlayAudioVoice(CharacterReactionType.ReactionSmallStart);
        }

        private static float Length(AnimationClip c) => c != null ? c.length : 0f;

        public void ClothReactionExpression()
        {
            if (_isEntering && _isSalon) return;
            float now = Now;
            // The wait is a quarter of the last expression's length, not the usual penalty time:
            // after one of 4 seconds, a cloth change can react again 1 second later. Small and big
            // are then equally likely.
            if (now < _lastTimeReacted + 0.25f * _lastExpressionLength) return;
            _lastTimeReacted = now;
            bool big = Rand.value > 0.5f;
            var t = big ? _reactionBig : _reactionSmall;
            CrossFadeQueued(t.startAnimation?.name, 0.2f, QueueMode.PlayNow);
            PlayQueued(t.loopAnimation?.name, QueueMode.CompleteOthers);
            currentLoopType = big ? CharacterLoopType.ReactionExpressionBig : CharacterLoopType.ReactionExpressionSmall;
            if (big) _lastTimeExpressionBig = now; else _lastTimeExpressionSmall = now;
            _lastExpressionLength = Length(t.startAnimation) + 1f + Length(t.endAnimation);
            PlayAudioVoice(big ? CharacterReactionType.ReactionBigStart : CharacterReactionType.ReactionSmallStart);
        }

        // ---- station modes ----

        public void BeardStart()
        {
            // The mode flag lets this be called repeatedly without restarting the start clip.
            if ((_isEntering && _isSalon) || !_hasBeardReferences || _inBeardMode) return;
            StartMode(_beardStationAnimation, CharacterLoopType.BeardIdle);
            _inBeardMode = true;
        }

        public void BeardEnd()
        {
            if (!_inBeardMode) return;
            EndMode(_beardStationAnimation, "Beard end: ");
            _inBeardMode = false;
        }

        public void BeardLoop()
        {
            // Goes straight to the loop without the start clip. The test is on the loop type and
            // not on the mode flag, so the loop comes back after a tool or an expression has taken
            // over during the mode.
            if ((_isEntering && _isSalon) || !_hasBeardReferences || currentLoopType == CharacterLoopType.BeardIdle) return;
            CrossFadeQueued(_beardStationAnimation.loopAnimation?.name, 0.2f, QueueMode.PlayNow);
            // Set here as well, so that BeardEnd works when the mode was entered without
            // BeardStart.
            _inBeardMode = true;
            currentLoopType = CharacterLoopType.BeardIdle;
        }

        public void PropsStart()
        {
            if ((_isEntering && _isSalon) || !_hasPropsReferences || _inPropsMode) return;
            StartMode(_propsStationAnimation, CharacterLoopType.Props);
            _inPropsMode = true;
        }

        public void PropsEnd()
        {
            if (!_inPropsMode) return;
            EndMode(_propsStationAnimation, "Props end: ");
            _inPropsMode = false;
        }

        public void PropsLoop()
        {
            // Follows the same rules as the beard loop, with its own flag and loop type: it
            // resumes after an interruption and marks the mode so that PropsEnd can close it.
            if ((_isEntering && _isSalon) || !_hasPropsReferences || currentLoopType == CharacterLoopType.Props) return;
            CrossFadeQueued(_propsStationAnimation.loopAnimation?.name, 0.2f, QueueMode.PlayNow);
            _inPropsMode = true;
            currentLoopType = CharacterLoopType.Props;
        }

        private void StartMode(AnimationLoopWithStartEnd t, CharacterLoopType loop)
        {
            CrossFadeQueued(t.startAnimation?.name, 0.2f, QueueMode.PlayNow);
            CrossFadeQueued(t.loopAnimation?.name, 0.2f, QueueMode.CompleteOthers);
            currentLoopType = loop;
        }

        private void EndMode(AnimationLoopWithStartEnd t, string logPrefix)
        {
            string end = t.endAnimation?.name;
            CrossFadeQueued(end, 0.3f, QueueMode.PlayNow);
            string idle = CrossFadeRandomIdle();
            if (debugAnimationNames) Log.Info(logPrefix + end + " Idle: " + idle);
            currentLoopType = CharacterLoopType.Idle;
            // Starts the cool-down, so that a chance-based reaction does not cut into the return
            // to idle.
            _lastTimeReacted = Now;
        }

        /// <summary>A random idle at a random normalized time, cross-faded in over 0.3 s; its name (null without idles).</summary>
        private string CrossFadeRandomIdle()
        {
            string idle = GetRandomAnimationName(_idleLoops);
            if (idle == null) return null;
            var s = _animation?[idle];
            // The random phase is set before the fade starts, so the idle blends in from that
            // point of the clip.
            if (s != null) s.normalizedTime = Rand.value;
            CrossFade(idle, 0.3f, PlayMode.StopSameLayer);
            return idle;
        }

        public void PlaySelectionAnimation()
        {
            // Unlike a one-shot, this queues no idle, leaves the cool-down untouched and plays its
            // voice outside the salon too.
            if (_characterSelectReactions == null || _characterSelectReactions.Count == 0) return;
            CrossFadeQueued(GetRandomAnimationName(_characterSelectReactions), 0.2f, QueueMode.PlayNow);
            PlayAudioVoice(CharacterReactionType.CharacterSelect);
        }

        /// <summary>
        /// Sets only the target, which UpdateLean moves towards and lets decay; call it again for
        /// as long as the lean should last.
        /// </summary>
        public void Lean(float normalizedDirection) => _leanTargetAmount = Mathx.Clamp(normalizedDirection, -1f, 1f);

        public float LeanAmount => _leanAmount;

        // ---- photo faces ----

        public void PhotoFacesNext(bool crossfade)
        {
            float now = Now;
            // A new face is refused until 80 percent of the previous transition has passed: after
            // a transition of 1 second, the next is possible 0.8 seconds later.
            if (now < _photofaceNextPossibleTime || !_hasPhotofacesReferences) return;
            var transition = photoFaces.GetNextTransition();
            var idle = photoFaces.GetNextIdle();
            if (crossfade) CrossFade(transition?.name, 0.3f, PlayMode.StopSameLayer);
            else Play(transition?.name);
            _nextPhotofaceIdleClip = idle;
            _nextPhotofaceIdleStartTime = Length(transition);
            var v = photoFaces._currentPhotoFaceVoice;
            if (v != null) AudioManager.PlayEffect(v, 0f, _voiceVolume, -1f);
            // The next face is due 0.05 seconds before the idle ends, so the idle does not run out
            // first. A transition of 1 second and an idle of 2 give 2.95.
            _photofaceSwitchTime = Length(transition) + Length(idle) - 0.05f;
            _photofaceTime = 0f;
            _photofaceNextPossibleTime = now + 0.8f * Length(transition);
        }

        /// <summary>
        /// Must be called on each frame of the mode, because it also advances the clock that starts
        /// the idle and the next face. When switching is not allowed the clock keeps running, so an
        /// overdue face changes as soon as it is allowed.
        /// </summary>
        public void PhotoFacesLoop(bool canSwitchFaces)
        {
            float now = Now;
            // For 0.2 seconds after PhotoFacesEnd the mode cannot start again, which leaves time
            // for the return to idle.
            if ((_isEntering && _isSalon) || !_hasPhotofacesReferences || now < _photofaceTimeEnded + 0.2f) return;
            if (currentLoopType != CharacterLoopType.Photofaces) _dragInToungeTime = 0.25f;
            currentLoopType = CharacterLoopType.Photofaces;
            // The first face is cross-faded from whatever was playing; later faces follow each
            // other with a hard cut. If PhotoFacesNext refuses, the next call tries again.
            if (canSwitchFaces && (!_inPhotoFacesMode || _photofaceTime >= _photofaceSwitchTime)) PhotoFacesNext(!_inPhotoFacesMode);
            if (_nextPhotofaceIdleClip != null && _photofaceTime >= _nextPhotofaceIdleStartTime)
            {
                Play(_nextPhotofaceIdleClip.name);
                // Cleared so that the idle is started once and not again on each following call.
                _nextPhotofaceIdleClip = null;
            }
            // Set only after the switch above, which reads the old value to recognise the first
            // face.
            _inPhotoFacesMode = true;
            _photofaceTime += Time.deltaTime;
        }

        public void PhotoFacesEnd()
        {
            // Calling this outside the mode does nothing, so it cannot disturb another loop or
            // start a cool-down.
            if (!_inPhotoFacesMode) return;
            _inPhotoFacesMode = false;
            _nextPhotofaceIdleClip = null;
            _photofaceTimeEnded = Now;
            currentLoopType = CharacterLoopType.Idle;
            _lastTimeReacted = Now;
            _photofaceTime = 0f;
            CrossFadeRandomIdle();
            _dragInToungeTime = 0.25f;
        }

        // ---- helpers ----

        /// <summary>Plays a random idle at once and sets its normalized time.</summary>
        public void PlayIdleImmediately(float timeOffset)
        {
            string idle = GetRandomAnimationName(_idleLoops);
            if (idle == null) return;
            // Cuts to the idle without a fade. If the player has no state of that name, the time
            // offset is simply not applied.
            Play(idle);
            var s = _animation?[idle];
            if (s != null) s.normalizedTime = timeOffset;
        }

        /// <summary>The name of a uniformly drawn clip of the list; null for a missing or empty list (nothing is played then).</summary>
        public static string GetRandomAnimationName(List<AnimationClip> list)
        {
            if (list == null || list.Count == 0) return null;
            return list[Rand.Range(0, list.Count)]?.name;
        }

        public void PlayAudioVoice(CharacterReactionType reaction)
        {
            // Silent when the character has no voice or the voice has no effect for this type;
            // callers need not check.
            if (_character?.voiceVariation == null) return;
            if (voiceReactions.TryGetValue(reaction, out var effect) && effect != null)
                AudioManager.PlayEffect(effect, 0f, _voiceVolume, -1f);
        }

        /// <summary>
        /// This and the three wrappers below ignore a null name or a missing player. Callers rely
        /// on that and pass the name of a clip that may not exist, so new play calls should go
        /// through these wrappers too.
        /// </summary>
        public void CrossFadeQueued(string name, float fadeTime, QueueMode queueMode)
        {
            if (name == null || _animation == null) return;
            if (debugAnimationNames) Log.Info("CrossFadeQueued || Name: " + name + " Fade: " + fadeTime + " QueueMode: " + queueMode);
            _animation.CrossFadeQueued(name, fadeTime, queueMode);
        }

        public void PlayQueued(string name, QueueMode queueMode)
        {
            if (name == null || _animation == null) return;
            if (debugAnimationNames) Log.Info("PlayQueued || Name: " + name + " QueueMode: " + queueMode);
            _animation.PlayQueued(name, queueMode);
        }

        public void CrossFade(string name, float fadeTime, PlayMode playMode)
        {
            if (name == null || _animation == null) return;
            if (debugAnimationNames) Log.Info("CrossFade || Name: " + name + " Fade: " + fadeTime + " PlayMode: " + playMode);
            _animation.CrossFade(name, fadeTime, playMode);
        }

        public void Play(string name)
        {
            if (name == null || _animation == null) return;
            if (debugAnimationNames) Log.Info("Play || Name: " + name);
            _animation.Play(name);
        }

        /// <summary>The clips of a reaction type after the variation's replacements (empty when none).</summary>
        public IReadOnlyList<AnimationClip> ClipsOf(CharacterReactionType type) => Clips(type);
    }
}
