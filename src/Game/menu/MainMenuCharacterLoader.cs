/*
 * Moves one fixed set of table cards, which hold the bodies, and a ring of thrown cards that hide
 * them while bodies change places. Init builds the ring and its materials, Setup places the bodies
 * and starts listening for fingers, and Tick drives card scales and any running throw-in. Per-body
 * data is indexed by characterVariationsToLoad, and CardOf translates that index into a table
 * place. OnTouch follows one finger and Pick hands its body to the menu, after which touches are
 * ignored until ReleaseSelectedCharacter. ThrowInCards starts a throw, landings cover the places,
 * and ThrowInCardsRoutine reshuffles the bodies before uncovering them.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The character select's carousel: every selectable body stands in one polaroid card on the table, wearing a
    /// look, animation variation and voice drawn from its set. A press on a card enlarges it and lifting the finger
    /// on the same card picks that character for the salon. The shuffle throws a new stack of polaroids onto the
    /// table; once they lie there the characters get new variations and places and the covers fade away. The
    /// finger it follows is also the one the menu characters look at.
    /// </summary>
    [Serializable]
    public class MainMenuCharacterLoader : SubComponent, ICharacterTouchSource
    {
        // ---- scene data ----
        public SAEffect polaroidsThrownInSound, polaroidInSound, polaroidOutSound, polaroidPressSound;
        /// <summary>A thrown card landing on its table place (panned by the place's screen position).</summary>
        public SAEffect polaroidLandingSound;
        /// <summary>A thrown card (with a <see cref="ThrownPolaroidPicture"/>), copied into the pool.</summary>
        public SceneObject polaroidTemplate;
        /// <summary>
        /// Where pooled cards are made and where throws start; without it the world origin with no
        /// rotation is used.
        /// </summary>
        public Transform polaroidOrigin;
        /// <summary>The table places: one per body, at most 4.</summary>
        public PolaroidPicture[] polaroidTableTargets = Array.Empty<PolaroidPicture>();
        public Curve cardsRampFadeCurve = Curve.Constant(0f, 1f, 1f);
        public Curve cardsThrowInMoveCurve = Curve.Constant(0f, 1f, 1f);
        public Curve cardsThrowInRotationCurve = Curve.Constant(0f, 1f, 1f);
        /// <summary>Card scale over press time; its last key time is the press duration.</summary>
        public Curve pressCharacterAnimationCurve = Curve.Linear(0f, 1f, 0.2f, 1.15f);
        /// <summary>
        /// Evaluated over a normalised time from 0 to 1, unlike the press curve, which runs in
        /// seconds. Its value multiplies the press scale, so a constant 1 changes nothing.
        /// </summary>
        public Curve selectedCharacterAnimationCurve = Curve.Constant(0f, 1f, 1f);
        /// <summary>
        /// The position in this array is the body index used throughout the class. Init sizes the
        /// per-body arrays from it, so a longer array assigned later needs another Init before the
        /// bodies are placed or ticked.
        /// </summary>
        public CharacterVariationObject[] characterVariationsToLoad = Array.Empty<CharacterVariationObject>();

        /// <summary>Raised by a thrown card when it lands, with the table index it landed on.</summary>
        public event Action<int> OnThrownCardDone;

        // ---- run time ----
        public STTouch _touch;
        /// <summary>
        /// The body whose card is enlarged now, or -1. It is a body index, not a table place, and
        /// it keeps its value through a pick so that the picked card stays at its pressed scale.
        /// </summary>
        public int _selectedCharacterIndex = -1;
        /// <summary>
        /// Seconds of press reached by each body, between 0 and _pressAnimationDuration; Tick moves
        /// them and feeds them to the press curve.
        /// </summary>
        public float[] _animatingTimes = Array.Empty<float>();
        public float _pressAnimationDuration;
        public float _selectAnimationTime;
        public float _selectAnimationDuration = 0.25f;
        /// <summary>
        /// Maps a body to its table place and holds each place once. With {2, 0, 3, 1} body 0
        /// stands at place 2 and body 3 at place 1. With fewer bodies than places, the entries past
        /// the last body name the places left empty.
        /// </summary>
        public int[] _shuffledPositionIndexes = Array.Empty<int>();
        /// <summary>
        /// The variation each body wears now. It is kept so that Pick can give the salon what the
        /// card shows, and it is the input for that body's next draw.
        /// </summary>
        public CharacterVariation[] _currentVariations = Array.Empty<CharacterVariation>();
        /// <summary>
        /// Used as a ring: a throw takes its cards from _thrownInStartIndex onwards and wraps at
        /// the end.
        /// </summary>
        public ThrownPolaroidPicture[] _thrownInPolaroidsPool = Array.Empty<ThrownPolaroidPicture>();
        public int _thrownPolaroidPoolCount = 32;
        public int _thrownInStartIndex;
        public bool _cardsThrownIn;
        public float _throwInCardsTotalTime = 1.5f;
        public float _throwInCardsMovementTime = 0.55f;
        /// <summary>
        /// Upper limit in seconds of the random amount taken off each flight and each cover fade,
        /// so the cards do not move in unison. It is also the extra time after
        /// _timeThrowingInCardsEnds before the covers are switched off.
        /// </summary>
        public float _throwInCardsRandomSubtractionRange = 0.22f;
        /// <summary>
        /// Upper bound of a thrown card's random start angle; the lower bound is the 45 in
        /// ThrowInCards.
        /// </summary>
        public float _throwInCardsOffsetStartRotationRange = 180f;
        public float _timeOfStartThrowingInCards, _timeThrowingInCardsEnds;
        public float _throwInPenaltyTime;
        public float _tintTotalTime;
        /// <summary>
        /// Added to the throw origin by table place, so the card for place 0 starts highest. Places
        /// beyond the end of this list start at the origin itself.
        /// </summary>
        public Vector3[] _throwInOriginOffset = { new Vector3(0f, 0.3f, 0f), new Vector3(0f, 0.2f, 0f), new Vector3(0f, 0.1f, 0f), Vector3.Zero };
        /// <summary>
        /// The first flag lets the character swap run once per throw, the second asks LateTick for
        /// one pass over the tilts, and the third holds the result of the last flight check.
        /// </summary>
        public bool _didLoadNextCharacterVariations, _setNextCardRotations, _cardsMoving;
        /// <summary>
        /// The five queues rise from table covers through table frames, thrown shadows and thrown
        /// covers to thrown frames, which puts a thrown card over the table cards. Keep that order
        /// when changing one; later batches count upwards from the last two.
        /// </summary>
        public int staticOverlaysRenderQueue = 3500;
        public int staticFramesRenderQueue = 3501;
        public int thrownShadowRenderQueue = 3502;
        public int thrownOverlaysRenderQueue = 3503;
        public int thrownFramesRenderQueue = 3504;
        /// <summary>The queue the cards' garment meshes draw in (right after the bodies).</summary>
        public int clothRenderQueue = 2001;
        public Vector3 _characterScale = new Vector3(0.22f, 0.22f, 0.1f);
        public float _minCharacterScaleZ = 0.1f, _maxCharacterScaleZ = 0.22f;
        public float _minCharacterPosZ = 0f, _maxCharacterPosZ = 0.01f;
        public bool _hasSelected;
        /// <summary>
        /// The body the press began on. It survives the finger sliding off the card, when
        /// _selectedCharacterIndex falls back to -1, so sliding back onto the same card selects it
        /// again.
        /// </summary>
        public int _firstSelectedCharacterIndex = -1;
        /// <summary>
        /// The card collider under the finger when it went down, or null when it hit none. A press
        /// that begins on bare table therefore cannot select a card it later slides onto.
        /// </summary>
        public Collider _touchDownCardCollider;

        /// <summary>Where a body stands in its card's holder (before the character's own polaroid offset).</summary>
        public Vector3 characterLocalPosition = new Vector3(0f, -0.26f, 0f);
        /// <summary>The picked card's holder drifts 0.05 a second along this local axis.</summary>
        public Vector3 selectedDriftDirection = Vec.Forward;
        /// <summary>Throw-ins so far (for the demo and the tests).</summary>
        public int throwIns;

        private SimplyTouch.OnTouchDelegate _onTouch;
        private Action<int> _onThrownCardDoneEvent;
        private SimplyTouch _registeredWith;
        private bool _warnedPlaces, _warnedPool;

        /// <summary>
        /// Can be null while no menu manager exists, so the callers check it before use.
        /// </summary>
        private static MainMenuManager Menu => MainMenuManager.Instance;

        // ---- what others read ----

        /// <summary>The picked body's character, or null.</summary>
        public Character selectedCharacter
        {
            get
            {
                if (!_hasSelected) return null;
                int i = _selectedCharacterIndex >= 0 ? _selectedCharacterIndex : _firstSelectedCharacterIndex;
                return i >= 0 && i < characterVariationsToLoad.Length ? characterVariationsToLoad[i]?.characterVariations?.instantiatedCharacter : null;
            }
        }

        /// <summary>The transform of the picked body's table card, or null.</summary>
        public Transform selectedPolaroid
        {
            get
            {
                // Answers only between Pick and ReleaseSelectedCharacter; a card that is merely
                // pressed does not count.
                if (!_hasSelected) return null;
                int i = _selectedCharacterIndex >= 0 ? _selectedCharacterIndex : _firstSelectedCharacterIndex;
                var card = CardOf(i);
                return card?.stencilTransform ?? card?.parentTransform ?? card?.transform;
            }
        }

        /// <summary>The index of the picked body (or -1).</summary>
        public int pickedIndex { get; private set; } = -1;

        public bool HasTouch() => _touch != null;
        public STTouch FirstTouch() => _touch;

        bool ICharacterTouchSource.HasTouch => _touch != null || HoverPointer(out _);
        Vector2 ICharacterTouchSource.TouchScreenPosition => _touch != null ? _touch.Position : HoverPointer(out var p) ? p : default;

        /// <summary>
        /// On a desktop with a mouse the characters also look at the pointer while it hovers over the window (a finger
        /// cannot hover; the mouse stands in for one).
        /// </summary>
        public bool followHoveringPointer = true;
        /// <summary>
        /// NaN marks that no position was read yet. The first reading is stored without counting as
        /// a movement, so a mouse at rest does not attract the characters when the scene opens.
        /// </summary>
        private Vector2 _lastMouse = new Vector2(float.NaN, float.NaN);
        /// <summary>
        /// Far enough in the past that the three-second test in HoverPointer fails until the mouse
        /// has really moved: at time 0 the last movement already lies 100 s back.
        /// </summary>
        private float _mouseMovedAt = -100f;
        private int _hoverFrame = -1;
        private bool _hovering;

        private bool HoverPointer(out Vector2 p)
        {
            p = default;
            if (!followHoveringPointer || !Input.mousePresent || SystemInfo.deviceType != DeviceType.Desktop) return false;
            Vector3 m = Input.mousePosition;
            p = new Vector2(m.X, m.Y);
            // Both interface members call this, so the movement test runs once per frame and later
            // calls in that frame reuse _hovering. The position itself is read on each call.
            if (_hoverFrame != Time.frameCount)
            {
                _hoverFrame = Time.frameCount;
                if (p != _lastMouse) { if (!float.IsNaN(_lastMouse.X)) _mouseMovedAt = Time.time; _lastMouse = p; }
                bool inside = p.X >= 0f && p.Y >= 0f && p.X <= Screen.width && p.Y <= Screen.height;
                // Hovering lapses three seconds after the last movement: a mouse that last moved
                // at 10 s stops counting at 13 s, even if it still lies inside the window.
                _hovering = inside && Time.time - _mouseMovedAt < 3f && Menu != null && !Menu.IsInStartScreen();
            }
            return _hovering;
        }

        // ---- life cycle ----

        public override void Init()
        {
            if (!Application.isPlaying) return;
            var bodies = characterVariationsToLoad ??= Array.Empty<CharacterVariationObject>();
            polaroidTableTargets ??= Array.Empty<PolaroidPicture>();
            // Both arrays have one entry per body, including bodies without a table place, so a
            // body index is valid in them whatever the number of places.
            _currentVariations = new CharacterVariation[bodies.Length];
            _animatingTimes = new float[bodies.Length];
            // Has to happen before Setup, whose InstantiateCharacters makes the first draw from
            // these sets.
            for (int i = 0; i < bodies.Length; i++) bodies[i]?.characterVariations?.ShuffleIndexes();
            if (bodies.Length > polaroidTableTargets.Length && !_warnedPlaces)
            {
                _warnedPlaces = true;
                Log.Warning($"MainMenuCharacterLoader: {bodies.Length} bodies for {polaroidTableTargets.Length} table places; the bodies without a place are not shown.");
            }

            // Comes before the penalty time and the render orders, since the first needs the
            // pool's real length and the second its cards.
            MakePool();
            for (int i = 0; i < polaroidTableTargets.Length; i++)
            {
                var card = polaroidTableTargets[i];
                if (card == null) continue;
                // Written once now, so the card's own cover material exists before the first throw-in.
                card.SetTintOverlay(0f);
                card.SetOverlayEnabled(false);
            }
            // What remains of the throw-in once the longest flight is over, used as the longest
            // cover fade: 1.5 - 0.55 = 0.95 s with the defaults.
            _tintTotalTime = _throwInCardsTotalTime - _throwInCardsMovementTime;
            _throwInPenaltyTime = ThrowInPenaltyTime(_throwInCardsTotalTime, _thrownInPolaroidsPool.Length, polaroidTableTargets.Length);
            SetRenderOrders();
        }

        /// <summary>
        /// The least time between two throw-ins, so that a throw never takes a pool card still in the air: the total
        /// time over the number of throws the pool covers. A pool smaller than one throw (or no places) gives the
        /// whole total time rather than a division by zero.
        /// </summary>
        public static float ThrowInPenaltyTime(float totalTime, int poolSize, int places)
        {
            // Whole division, so a partial throw does not count. 32 cards for 4 places cover 8
            // throws and give 1.5 / 8 = 0.1875 s; 10 cards cover 2 throws and give 0.75 s.
            int throwsInPool = places > 0 ? poolSize / places : 0;
            return throwsInPool > 0 ? totalTime / throwsInPool : totalTime;
        }

        private void MakePool()
        {
            // An empty pool is allowed: without a template n is 0, ThrowInCards then returns false
            // and the table keeps its characters.
            int n = Math.Max(0, _thrownPolaroidPoolCount);
            if (polaroidTemplate == null) n = 0;
            int places = Math.Min(polaroidTableTargets.Length, characterVariationsToLoad.Length);
            if (polaroidTemplate != null && n < places && !_warnedPool)
            {
                _warnedPool = true;
                Log.Warning($"MainMenuCharacterLoader: a pool of {n} thrown cards cannot cover {places} places; the pool is made {places} cards large.");
                n = places;
            }
            _thrownInPolaroidsPool = new ThrownPolaroidPicture[n];
            Vector3 at = polaroidOrigin != null ? polaroidOrigin.position : Vector3.Zero;
            Quaternion rot = polaroidOrigin != null ? polaroidOrigin.rotation : Quaternion.Identity;
            for (int i = 0; i < n; i++)
            {
                var copy = SceneObject.Instantiate(polaroidTemplate, at, rot);
                copy.name = "ThrownPolaroid" + i;
                copy.SetActive(true);
                var card = copy.GetComponent<ThrownPolaroidPicture>() ?? copy.GetComponentInChildren<ThrownPolaroidPicture>();
                if (card == null) { Log.Warning("MainMenuCharacterLoader: the polaroid template has no ThrownPolaroidPicture; the pool is left empty."); _thrownInPolaroidsPool = Array.Empty<ThrownPolaroidPicture>(); return; }
                // Assigned first, so that the card already knows its loader when its Init runs.
                card._characterLoader = this;
                card.Init();
                _thrownInPolaroidsPool[i] = card;
            }
        }

        /// <summary>
        /// Table cards share one frame and one cover material; each batch of thrown cards (one batch per throw-in)
        /// gets its own frame and cover materials with queues above the batches before it, so a later throw lies on
        /// top of an earlier one.
        /// </summary>
        private void SetRenderOrders()
        {
            // The first table card supplies the materials for the whole table. If it is null or
            // lacks a renderer, the steps that need that material are skipped and the cards keep
            // what they have.
            var first = polaroidTableTargets.Length > 0 ? polaroidTableTargets[0] : null;
            var frame = first?.frameRenderer?.sharedMaterial;
            var cover = first?.tintOverlayRenderer?.sharedMaterial;
            if (frame != null) frame.renderQueue = staticFramesRenderQueue;
            if (cover != null) cover.renderQueue = staticOverlaysRenderQueue;
            for (int i = 0; i < polaroidTableTargets.Length; i++)
            {
                var c = polaroidTableTargets[i];
                if (c == null) continue;
                if (frame != null && c.frameRenderer != null) c.frameRenderer.sharedMaterial = frame;
                // A card whose cover material is its own already keeps it, with the shared queue.
                if (cover != null && c.tintOverlayRenderer != null)
                {
                    var own = c.tintOverlayRenderer.sharedMaterial;
                    if (own != null) own.renderQueue = staticOverlaysRenderQueue;
                }
            }
            var pool = _thrownInPolaroidsPool;
            if (pool.Length == 0) return;
            var shadow = pool[0].shadowRenderer?.sharedMaterial;
            var thrownFrame = pool[0].frameRenderer?.sharedMaterial;
            // A thrown card's face is the table cover's material, so the cover that takes over on landing looks the same.
            var thrownOverlay = cover ?? pool[0].overlayRenderer?.sharedMaterial;
            if (shadow != null) shadow.renderQueue = thrownShadowRenderQueue;
            // At least 1, because the loop below takes a remainder by it.
            int places = Math.Max(1, polaroidTableTargets.Length);
            int overlayQueue = thrownOverlaysRenderQueue, frameQueue = thrownFramesRenderQueue;
            Material curFrame = null, curOverlay = null;
            for (int i = 0; i < pool.Length; i++)
            {
                var p = pool[i];
                // A new batch begins every so many cards as there are places. With 32 cards and 4
                // places, cards 0 to 3 get cover queue 3503 and frame queue 3504, and cards 4 to 7
                // get 3535 and 3536. A later batch's cover thus lies above an earlier batch's
                // frame.
                if (i % places == 0)
                {
                    curFrame = thrownFrame != null ? new Material(thrownFrame) { renderQueue = frameQueue } : null;
                    curOverlay = thrownOverlay != null ? new Material(thrownOverlay) { renderQueue = overlayQueue } : null;
                    // The copy may come from a table cover that Init has just set to a tint of 0,
                    // so both the alpha property and the colour's alpha are raised to 1; otherwise
                    // the thrown face could start out transparent.
                    if (curOverlay != null) { curOverlay.SetFloat(PolaroidPicture.AlphaId, 1f); var c = curOverlay.color; c.a = 1f; curOverlay.color = c; }
                    overlayQueue += pool.Length;
                    frameQueue += pool.Length;
                }
                if (p.shadowRenderer != null && shadow != null) p.shadowRenderer.sharedMaterial = shadow;
                if (p.frameRenderer != null && curFrame != null) p.frameRenderer.sharedMaterial = curFrame;
                if (p.overlayRenderer != null && curOverlay != null) p.overlayRenderer.sharedMaterial = curOverlay;
            }
        }

        public override void Setup()
        {
            // Without a curve the duration is 0, so the press time never leaves 0 and Tick uses a
            // scale of 1.
            _pressAnimationDuration = pressCharacterAnimationCurve != null ? pressCharacterAnimationCurve.LastKeyTime : 0f;
            InstantiateCharacters();
            // Held in a field so that LateSetup and Unsetup pass the dispatcher this same
            // delegate.
            _onTouch ??= OnTouch;
            _registeredWith = SimplyTouch.Instance;
            if (_registeredWith != null) _registeredWith.AddTouchDelegate(_onTouch, STTouchPriority.gui);
            else Log.Warning("MainMenuCharacterLoader: no touch dispatcher in the scene; the cards hear nothing.");
            _onThrownCardDoneEvent ??= OnThrownCardDoneEvent;
            // Each Setup adds a subscription and Unsetup clears them, so the two must alternate; a
            // second Setup in a row would handle each landing twice.
            OnThrownCardDone += _onThrownCardDoneEvent;
        }

        public override void LateSetup()
        {
            ApplyCurrentTilts();
            // A dispatcher made after the menu root is picked up here.
            if (_registeredWith == null && SimplyTouch.Instance != null)
            {
                _registeredWith = SimplyTouch.Instance;
                _registeredWith.AddTouchDelegate(_onTouch, STTouchPriority.gui);
            }
        }

        public override void LateTick()
        {
            // Acts once per request. ThrowInCardsRoutine sets the flag after it has put the cards
            // at their initial rotation and placed the new characters, and the tilts come back
            // here.
            if (!_setNextCardRotations) return;
            _setNextCardRotations = false;
            ApplyCurrentTilts();
        }

        private void ApplyCurrentTilts()
        {
            for (int i = 0; i < polaroidTableTargets.Length; i++) polaroidTableTargets[i]?.SetToCurrentToggleRotation();
        }

        /// <summary>The landed-card event is cleared with the scene.</summary>
        public void Unsetup()
        {
            // Drops outside subscribers as well as this class's own handler, so they must
            // subscribe again after the next Setup.
            OnThrownCardDone = null;
            if (_registeredWith != null && _onTouch != null) _registeredWith.RemoveTouchDelegate(_onTouch);
            _registeredWith = null;
        }

        /// <summary>A thrown card calls this when it lands.</summary>
        public void RaiseThrownCardDone(int tableIndex) => OnThrownCardDone?.Invoke(tableIndex);

        // ---- the bodies ----

        private PolaroidPicture CardOf(int body)
        {
            // A body without a place, such as body 4 with four places, gives null here, as does a
            // body index of -1. Callers rely on that instead of checking the range themselves.
            if (body < 0 || body >= _shuffledPositionIndexes.Length) return null;
            int place = _shuffledPositionIndexes[body];
            return place >= 0 && place < polaroidTableTargets.Length ? polaroidTableTargets[place] : null;
        }

        /// <summary>The table place a body stands at now (-1 without one).</summary>
        public int PlaceOf(int body) => body >= 0 && body < _shuffledPositionIndexes.Length ? _shuffledPositionIndexes[body] : -1;

        public void LoadNextRandomCharacters() => InstantiateCharacters();

        /// <summary>Shuffles the bodies over the table places and dresses each in its set's next variation.</summary>
        public void InstantiateCharacters()
        {
            int places = polaroidTableTargets.Length;
            if (_shuffledPositionIndexes.Length != places) _shuffledPositionIndexes = new int[places];
            // Refilled in order before each shuffle, so each place appears exactly once whatever
            // the array held before.
            for (int i = 0; i < places; i++) _shuffledPositionIndexes[i] = i;
            Utils.ShuffleArray(_shuffledPositionIndexes);
            // Press times start over because the bodies now stand on other cards; the next Tick
            // writes the unpressed scale to each holder.
            Array.Clear(_animatingTimes);
            var bodies = characterVariationsToLoad;
            for (int i = 0; i < bodies.Length; i++)
            {
                var body = bodies[i];
                var set = body?.characterVariations;
                var place = CardOf(i);
                if (body == null || set == null || place == null) continue;
                var holder = place.parentTransform ?? place.transform;
                var c = set.instantiatedCharacter;
                // A body is instantiated once and afterwards only moved between cards; it is made
                // again when its character is missing or no longer alive.
                bool isNew = c == null || !c.IsAlive;
                if (isNew)
                {
                    if (body.characterTemplate == null) { Log.Warning($"MainMenuCharacterLoader: body '{body.name}' has no template; skipped."); continue; }
                    var go = SceneObject.Instantiate(body.characterTemplate.sceneObject, holder.position, holder.rotation);
                    go.name = body.name;
                    c = go.GetComponent<Character>();
                    // The cards' garments draw in their own queue, after the body they lie on.
                    c?.characterClothes?.ApplyRenderQueue(clothRenderQueue);
                    go.transform.SetParent(holder, false);
                    go.transform.localScale = Vec.Scale(body.characterTemplate.transform.localScale, _characterScale);
                    set.instantiatedCharacterGO = go;
                    set.instantiatedCharacter = c;
                    // The character takes its look target from this loader, which answers with the
                    // held finger or the hovering mouse.
                    if (c != null) c.characterAnimation.touchSource = this;
                }
                if (c == null) continue;
                var t = c.transform;
                t.SetParent(holder, false);
                t.localRotation = Quaternion.Identity;
                t.localPosition = characterLocalPosition + c.polaroidOffset;
                // Stored as well as used, because Pick later passes this entry to the salon.
                var v = _currentVariations[i] = set.GetNextRandomVariation(_currentVariations[i]);
                c.hairVariation = v.hairVariation;
                c.characterHairs.hairVariation = v.hairVariation;
                c.animationVariation = v.animationVariation;
                c.voiceVariation = v.voiceVariation;
                var look = v.hairVariation;
                if (look != null)
                {
                    look.RandomizeClothVariation();
                    look.RandomizeAccessoriesVariation();
                    place.GenerateBackgroundMesh(look.polaroidColorTop, look.polaroidColorBottom);
                }
                // A reused body has to reload its hair, reactions and idle animation explicitly.
                // One just made or not yet set up only has its variation fields assigned here.
                if (!isNew && c.IsSetUp)
                {
                    c.characterHairs.LoadHairVariation();
                    c.characterAnimation.RefreshReactions();
                    c.characterAnimation.PlayIdleImmediately(0f);
                }
                c.characterClothes?.ApplyRenderQueue(clothRenderQueue);
                _animatingTimes[i] = 0f;
            }
        }

        // ---- touch ----

        /// <summary>The body whose card the ray hits first (covered cards are skipped), or -1.</summary>
        public int GetPolaroidColliderIndex(Ray ray)
        {
            var bodies = characterVariationsToLoad;
            // Bodies are tried in index order and the first hit returns without comparing
            // distances, so where two cards overlap the lower body index wins.
            for (int i = 0; i < bodies.Length; i++)
            {
                var card = CardOf(i);
                if (card == null || card.touchCollider == null || card.AlphaIsOne()) continue;
                if (card.touchCollider.Raycast(ray, out _, 100f)) return i;
            }
            return -1;
        }

        public Collider GetPolaroidCollider(Ray ray)
        {
            int i = GetPolaroidColliderIndex(ray);
            return i >= 0 ? CardOf(i).touchCollider : null;
        }

        public void OnTouch(List<STTouch> touches)
        {
            var menu = Menu;
            // Input is ignored after a pick, during a menu transition and on the start screen, so
            // a second finger cannot pick another character while the salon opens.
            if (_hasSelected || menu == null || menu.IsInTransition() || menu.IsInStartScreen()) return;
            if (_touch == null)
            {
                var t = SimplyTouch.FilterTouch(touches, STTouchState.Press, false);
                if (t == null) return;
                // The held object is read again on later calls for its state and position, rather
                // than looked up in the list, so other fingers have no effect until this one is
                // released.
                _touch = t;
                _touchDownCardCollider = GetPolaroidCollider(t.ToRay());
                OnTouchUpdate();
                return;
            }
            if (_touch.State != STTouchState.Release)
            {
                OnTouchUpdate();
                return;
            }
            // The release adds no position test of its own: the last OnTouchUpdate decides, and a
            // finger that had slid off its card left -1 and picks nobody.
            _touch = null;
            if (_selectedCharacterIndex >= 0) Pick(_selectedCharacterIndex);
            _firstSelectedCharacterIndex = -1;
            _touchDownCardCollider = null;
        }

        private void Pick(int body)
        {
            // Set before the menu is called, because selectedCharacter and selectedPolaroid return
            // null until this flag is true.
            _hasSelected = true;
            pickedIndex = body;
            var v = characterVariationsToLoad[body];
            Menu?.TransitionToSalon(v.characterTemplate, _currentVariations[body]);
            v.characterVariations?.instantiatedCharacter?.characterAnimation.PlaySelectionAnimation();
            AudioManager.PlayEffect(polaroidPressSound, 0f, -1f, -1f);
        }

        public void OnTouchUpdate()
        {
            if (_hasSelected || _touch == null) return;
            var ray = _touch.ToRay();
            int c = GetPolaroidColliderIndex(ray);
            var under = c >= 0 ? CardOf(c).touchCollider : null;
            float pan = AudioManager.GetPan(_touch.Position.X);
            // Compares the card under the finger with the one it went down on. Press on A selects
            // A; sliding to B or to bare table deselects it with the out sound; returning to A
            // selects it again with the in sound.
            if (under == _touchDownCardCollider)
            {
                // Two null colliders also compare equal, which is a finger still on bare table. A
                // card with a throw on its way to it refuses to resize and leaves the selection as
                // it is.
                if (c < 0 || !CardOf(c).canResizeOnTouch) return;
                // The collider belongs to the place, not the body, so a reshuffle during a press
                // can put another body under the same collider. The index test then fails and the
                // selection is dropped.
                if (_firstSelectedCharacterIndex < 0 || c == _firstSelectedCharacterIndex)
                {
                    if (_selectedCharacterIndex < 0) AudioManager.PlayEffect(polaroidInSound, pan, -1f, -1f);
                    _selectedCharacterIndex = c;
                    _firstSelectedCharacterIndex = c;
                    return;
                }
            }
            if (_selectedCharacterIndex >= 0) AudioManager.PlayEffect(polaroidOutSound, pan, -1f, -1f);
            _selectedCharacterIndex = -1;
        }

        /// <summary>Forgets the finger, the pick and both selections.</summary>
        public void ReleaseSelectedCharacter()
        {
            _touch = null;
            _hasSelected = false;
            _selectedCharacterIndex = -1;
            _firstSelectedCharacterIndex = -1;
            _touchDownCardCollider = null;
            pickedIndex = -1;
        }

        // ---- every frame ----

        public override void Tick()
        {
            // Runs before the scales, since it may reshuffle the bodies and clear their press
            // times; the loop below then already works with the new places.
            if (_cardsThrownIn) ThrowInCardsRoutine();
            float dt = Time.deltaTime;
            var bodies = characterVariationsToLoad;
            for (int i = 0; i < bodies.Length && i < polaroidTableTargets.Length; i++)
            {
                float target = i == _selectedCharacterIndex ? _pressAnimationDuration : 0f;
                float cur = _animatingTimes[i];
                if (cur != target)
                {
                    // Growing runs in real time and shrinking twice as fast: with a 0.2 s press
                    // curve a card is full size after 0.2 s and back after 0.1 s.
                    float speed = target > cur ? 1f : 2f;
                    _animatingTimes[i] = cur = MoveTowards(cur, target, speed * dt);
                }
                var card = CardOf(i);
                var holder = card?.parentTransform;
                if (holder == null) continue;
                float s = pressCharacterAnimationCurve != null ? pressCharacterAnimationCurve.Evaluate(cur) : 1f;
                // The picked card is left out because its scale is written below as the product of
                // two curves.
                if (!(_hasSelected && i == pickedIndex)) holder.localScale = new Vector3(s, s, s);
            }
            if (_hasSelected && pickedIndex >= 0)
            {
                // Advances as a fraction of the duration and stops at 1: a 0.025 s frame adds 0.1
                // with the default 0.25 s.
                _selectAnimationTime = Mathx.Clamp01(_selectAnimationTime + dt / _selectAnimationDuration);
                var holder = CardOf(pickedIndex)?.parentTransform;
                if (holder != null)
                {
                    float press = pressCharacterAnimationCurve != null ? pressCharacterAnimationCurve.Evaluate(_animatingTimes[pickedIndex]) : 1f;
                    float sel = selectedCharacterAnimationCurve != null ? selectedCharacterAnimationCurve.Evaluate(_selectAnimationTime) : 1f;
                    float s = press * sel;
                    holder.localScale = new Vector3(s, s, s);
                    // The direction is turned by the holder's own rotation, because localPosition
                    // is measured in the parent's axes. The drift goes on for as long as the pick
                    // holds.
                    holder.localPosition += Quat.Rotate(holder.localRotation, selectedDriftDirection) * (0.05f * dt);
                }
            }
        }

        /// <summary>
        /// Ends exactly on the target instead of passing it, which lets Tick compare the two floats
        /// directly: from 0.19 towards 0.2 with a step of 0.016 the result is 0.2.
        /// </summary>
        private static float MoveTowards(float cur, float target, float maxDelta)
            => MathF.Abs(target - cur) <= maxDelta ? target : cur + MathF.Sign(target - cur) * maxDelta;

        // ---- throw-in ----

        /// <summary>Throws a pooled card at every table place; false within the penalty time of the last throw.</summary>
        public bool ThrowInCards()
        {
            float now = Time.time;
            // The first throw is exempt, because the start time is still 0 and an early call would
            // otherwise be refused.
            if (throwIns > 0 && now < _timeOfStartThrowingInCards + _throwInPenaltyTime) return false;
            var pool = _thrownInPolaroidsPool;
            int n = polaroidTableTargets.Length;
            if (pool.Length == 0 || n == 0) return false;
            _touch = null;
            _selectedCharacterIndex = -1;
            _firstSelectedCharacterIndex = -1;
            _touchDownCardCollider = null;
            bool stillFlying = false;
            // The places move on to their next tilt only when no card is in the air. Cards still
            // flying were given the current angle as their goal, and a landing sets its place to
            // that same current tilt.
            for (int i = 0; i < pool.Length; i++) if (pool[i].IsMoving()) { stillFlying = true; break; }
            Vector3 origin = polaroidOrigin != null ? polaroidOrigin.position : Vector3.Zero;
            for (int i = 0; i < n; i++)
            {
                var place = polaroidTableTargets[i];
                if (place == null) continue;
                if (!stillFlying) place.SetNextToggleRotation();
                // The remainder wraps the ring: from start index 30 in a pool of 32, places 0 to 3
                // take cards 30, 31, 0 and 1.
                var card = pool[(_thrownInStartIndex + i) % pool.Length];
                // Between 0.33 and 0.55 s with the defaults.
                float flight = _throwInCardsMovementTime - Rand.Range(0f, _throwInCardsRandomSubtractionRange);
                // Later places go first: of four, place 0 waits 0.3 to 0.35 s and place 3 only
                // 0.075 to 0.125 s.
                float wait = Rand.Range(0f, 0.05f) + (1f - (float)i / n) * 0.3f;
                Vector3 offset = i < _throwInOriginOffset.Length ? _throwInOriginOffset[i] : Vector3.Zero;
                var holder = place.parentTransform ?? place.transform;
                float start = Rand.Range(45f, _throwInCardsOffsetStartRotationRange);
                card.StartThrow(flight, wait, origin + offset, holder.position, start, place.GetCurrentRotationAngle(), i);
                // Blocks enlarging this card until the landing handler allows it again.
                place.canResizeOnTouch = false;
            }
            _thrownInStartIndex = (_thrownInStartIndex + characterVariationsToLoad.Length) % pool.Length;
            _didLoadNextCharacterVariations = false;
            _timeOfStartThrowingInCards = now;
            // A throw made during another moves this end time back and the flag above is cleared
            // again, so the characters change after the last throw rather than after each.
            _timeThrowingInCardsEnds = now + _throwInCardsTotalTime;
            AudioManager.PlayEffect(polaroidsThrownInSound, 0f, -1f, -1f);
            _cardsThrownIn = true;
            throwIns++;
            return true;
        }

        /// <summary>A thrown card landed on table place <paramref name="tableIndex"/>: its cover goes on, opaque.</summary>
        public void OnThrownCardDoneEvent(int tableIndex)
        {
            if (tableIndex < 0 || tableIndex >= polaroidTableTargets.Length) return;
            var place = polaroidTableTargets[tableIndex];
            if (place == null) return;
            place.canResizeOnTouch = true;
            // A fade left over from an earlier throw is stopped before the cover is made opaque,
            // so that it cannot go on lowering the new cover.
            place.StopFadeOutTint();
            place.SetTintOverlay(1f);
            place.SetOverlayEnabled(true);
            place.SetToCurrentToggleRotation();
            landings++;
            AudioManager.PlayEffect(polaroidLandingSound, PanOf(place.transform), -1f, -1f);
        }

        private static float PanOf(Transform t)
        {
            // Prefers the touch dispatcher's camera, then the main one; without a camera the sound
            // plays with a pan of 0.
            var cam = SimplyTouch.Instance?.MainCamera ?? Camera.main;
            return cam == null || t == null ? 0f : AudioManager.GetPan(cam.WorldToScreenPoint(t.position).X);
        }

        /// <summary>Thrown cards landed so far (for the tests).</summary>
        public int landings;

        public void ThrowInCardsRoutine()
        {
            var pool = _thrownInPolaroidsPool;
            bool flying = false;
            for (int i = 0; i < pool.Length; i++)
            {
                // Each card is updated before it is asked whether it moves, so a card that
                // finishes in this frame no longer holds back the steps below.
                pool[i].ThrowUpdate();
                if (pool[i].IsMoving()) flying = true;
            }
            _cardsMoving = flying;
            float now = Time.time;
            // Both conditions must hold: no card in the air, and the time at which the longest
            // fade would still end on schedule, which is 0.55 s after the throw with the defaults.
            if (!flying && now >= _timeThrowingInCardsEnds - _tintTotalTime && !_didLoadNextCharacterVariations)
            {
                for (int i = 0; i < polaroidTableTargets.Length; i++)
                {
                    var place = polaroidTableTargets[i];
                    if (place == null) continue;
                    // The initial rotation is set before InstantiateCharacters puts the bodies
                    // into the holders, and the tilt follows in LateTick. The swap comes right
                    // after the fades are started, while the covers have barely begun to clear.
                    place.SetInitialRotation();
                    place.StartFadeOutTint(_tintTotalTime - Rand.Range(0f, _throwInCardsRandomSubtractionRange));
                }
                InstantiateCharacters();
                _didLoadNextCharacterVariations = true;
                _setNextCardRotations = true;
            }
            if (flying) return;
            // The margin leaves the fades some time beyond the planned end before they are stopped
            // and the covers switched off. Clearing _cardsThrownIn then keeps Tick from calling
            // this until the next throw.
            if (now > _timeThrowingInCardsEnds + _throwInCardsRandomSubtractionRange)
            {
                for (int i = 0; i < polaroidTableTargets.Length; i++)
                {
                    var place = polaroidTableTargets[i];
                    if (place == null) continue;
                    place.StopFadeOutTint();
                    place.SetOverlayEnabled(false);
                }
                _cardsThrownIn = false;
            }
        }

        /// <summary>Depth scale and place of every body, for graphics drivers that mis-sort flat characters.</summary>
        public void SetCharacterScaleZ(float t)
        {
            // A t of 0 gives the minimum depth scale and position and 1 the maximum: 0.1 and 0, or
            // 0.22 and 0.01, with the defaults.
            var bodies = characterVariationsToLoad;
            for (int i = 0; i < bodies.Length; i++)
            {
                var c = bodies[i]?.characterVariations?.instantiatedCharacter;
                if (c == null) continue;
                var tr = c.transform;
                tr.localScale = new Vector3(_characterScale.X, _characterScale.Y, Mathx.Lerp(_minCharacterScaleZ, _maxCharacterScaleZ, t));
                var p = tr.localPosition;
                // InstantiateCharacters writes localPosition again, so this depth lasts only until
                // the next shuffle, while the scale stays on a reused body.
                tr.localPosition = new Vector3(p.X, p.Y, Mathx.Lerp(_minCharacterPosZ, _maxCharacterPosZ, t));
            }
        }

        /// <summary>Whether a throw-in is running.</summary>
        public bool IsThrowingIn => _cardsThrownIn;

        /// <summary>The screen point of a body's card centre through the main camera (for the demo and the tests).</summary>
        public bool CardScreenPoint(int body, out Vector2 screen)
        {
            // Stays at the default when the method returns false, which happens for a body without
            // a place or when there is no camera.
            screen = default;
            var card = CardOf(body);
            var cam = SimplyTouch.Instance?.MainCamera ?? Camera.main;
            if (card == null || cam == null) return false;
            var col = card.touchCollider;
            Vector3 w = col != null ? col.bounds.center : card.transform.position;
            var s = cam.WorldToScreenPoint(w);
            screen = new Vector2(s.X, s.Y);
            return true;
        }
    }
}
