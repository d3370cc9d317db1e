using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// An accessory box on a station's counter. It holds a list of accessory templates and keeps one copy lying in
    /// the box: the copy rises out of it along the appear curve, from the start marker (inside) to the end marker
    /// (on top), once the box's lid has opened far enough. A press on the box hands that copy to the finger (through
    /// the accessory placer tool and the accessory manager's dragging); once the copy is placed or dropped the next
    /// one comes out: another copy of the same entry while the entry has copies left after a placing, the next
    /// entry after a drop. Clothes arrive with a puff of smoke. The box opens when its station first starts and
    /// closes when the salon is left.
    /// </summary>
    public class ToolGUIAccessoryPlacer : ToolGUI
    {
        public const string OpenClip = "open", CloseClip = "close";
        /// <summary>How long the box's clips cross-fade.</summary>
        public const float BoxCrossFade = 0.1f;
        /// <summary>Particles of a full puff, and how soon after one the next puffs stay small.</summary>
        public const int FullPuffParticles = 3;
        public const float SmallPuffWindow = 0.5f;

        // ---- scene data ----
        /// <summary>The box's animation with the clips "open" and "close" (may be absent: the box counts as open).</summary>
        public Animation boxAnimation;
        /// <summary>Normalized times of the "open" and "close" clips after which the copy moves out or back in.</summary>
        public float appearTimeOffset, closeTimeOffset;
        /// <summary>The tray's sphere collider grows up to the top of each copy once it has come out.</summary>
        public bool adaptativeCollider;
        // UNWIRED: accessoriesListSelector (the device filters' content selector) gives the list when present; the
        // device filters are not built, so the scene's accessoriesList is used as it is.
        /// <summary>The accessory templates the box hands out, in order.</summary>
        public Accessory[] accessoriesList = Array.Empty<Accessory>();
        /// <summary>Where a copy starts (inside the box) and ends (lying on it).</summary>
        public Transform appearStartTransform, appearEndTransform;
        /// <summary>The copy's drop shadow (may be absent).</summary>
        public Transform shadowTransform;
        /// <summary>How far past the box (in depth) a carried copy's shadow starts to follow and shrink, over how much more it is gone, and how far it moves itself.</summary>
        public float shadowFollowStart = AccessoryPlacerShadow.DefaultFollowStart, shadowFollowRange = AccessoryPlacerShadow.DefaultFollowRange,
            shadowMaxDepthTravel = AccessoryPlacerShadow.DefaultMaxDepthTravel;
        /// <summary>Each copy comes out a little turned, at random.</summary>
        public bool randomizeAppearRotation;
        /// <summary>The box's lid opening and closing.</summary>
        public SAEffect boxOpenSound, boxCloseSound;

        // ---- run time ----
        private bool _adjustedCollider;
        private AccessoryPlacerShadow _shadow;
        private Quaternion _originalStartRotation = Quaternion.Identity, _originalEndRotation = Quaternion.Identity;
        private int _currentIndex = -1;
        /// <summary>Copies of each entry still to hand out in a row (kept here: the templates are shared content).</summary>
        private int[] _itemsLeft = Array.Empty<int>();
        private Accessory _accessory;
        private Accessory _draggedAccessory;
        private ToolAccessoryPlacer _toolAccessory;
        private AccessoryManager _accessoryManager;
        private AccessoryDragging _accessoryDragging;
        private StationManager _stationManager;
        private AnimationState _openClip, _closeClip;
        private float _accessoryAnimationTime, _accessoryAppearDuration;
        private Curve _accessoryAppearCurve;
        private bool _boxOpened, _animatingBoxOpening;
        private float _uniqueRandom;
        private float _lastSpawnTime = float.NegativeInfinity;
        private bool _pendingFirstSpawn;
        private int _lastPuffParticles = -1;

        /// <summary>Stand-in when the scene has no curve manager: out of the box with a little overshoot.</summary>
        private static readonly Curve DefaultAppear = Curve.Smooth(0f, 0f, 0.3f, 1.08f, 0.45f, 1f);

        // ---- what the box shows (read by tests, labs and the demo) ----
        /// <summary>The copy lying in the box, or null.</summary>
        public Accessory accessoryInBox => _accessory;
        /// <summary>The copy a finger took out of this box and still drags, or null.</summary>
        public Accessory draggedAccessory => _draggedAccessory;
        public bool boxOpened => _boxOpened;
        /// <summary>The lid is still opening: the box takes no press yet.</summary>
        public bool animatingBoxOpening => _animatingBoxOpening;
        public int currentIndex => _currentIndex;
        public float accessoryAnimationTime => _accessoryAnimationTime;
        public float accessoryAppearDuration => _accessoryAppearDuration;
        /// <summary>Whether the copy lying in the box has come all the way out.</summary>
        public bool accessoryOut => _accessory != null && _accessoryAnimationTime >= _accessoryAppearDuration;
        public AccessoryPlacerShadow shadow => _shadow;
        /// <summary>The particles of the last clothing puff (−1 before the first).</summary>
        public int lastPuffParticles => _lastPuffParticles;

        private static float Now => Game.Instance != null ? Game.time : Time.time;
        private static float Dt => Game.Instance != null ? Game.deltaTime : Time.deltaTime;

        public override void Setup()
        {
            base.Setup();
            accessoriesList ??= Array.Empty<Accessory>();
            _itemsLeft = new int[accessoriesList.Length];
            _toolAccessory = _toolManager?.ToolTypeToTool(ToolType.AccessoriesPlacer) as ToolAccessoryPlacer;
            _accessoryManager = AccessoryManager.Instance;
            _stationManager = Game.Instance?.stationManager;
            _accessoryAppearCurve = AnimationCurveManager.Instance?.accessoryAppearCurve ?? DefaultAppear;
            _accessoryAppearDuration = _accessoryAppearCurve.LastKeyTime;
            if (boxAnimation != null)
            {
                _openClip = boxAnimation[OpenClip];
                _closeClip = boxAnimation[CloseClip];
                _boxOpened = _animatingBoxOpening = false;
                // Closed from the start: the lid holds the end of its closing clip.
                if (_closeClip != null)
                {
                    _closeClip.normalizedTime = 1f;
                    boxAnimation.Play(CloseClip, PlayMode.StopAll);
                }
            }
            else _boxOpened = true;
            _uniqueRandom = Rand.Range(0f, 0.2f);
            if (randomizeAppearRotation)
            {
                if (appearStartTransform != null) _originalStartRotation = appearStartTransform.localRotation;
                if (appearEndTransform != null) _originalEndRotation = appearEndTransform.localRotation;
            }
            if (shadowTransform != null)
                _shadow = new AccessoryPlacerShadow(shadowTransform) { followStart = shadowFollowStart, followRange = shadowFollowRange, maxDepthTravel = shadowMaxDepthTravel };
            if (appearStartTransform == null || appearEndTransform == null)
                Log.Warning($"{sceneObject.name}: an accessory box without its start and end markers; its copies lie on the box itself.");
            for (int i = 0; i < accessoriesList.Length; i++)
                if (accessoriesList[i] == null) Log.Warning($"{sceneObject.name}: accessory box entry {i} is empty; skipped.");
            // The accessory manager may come after the trays in the scene: the first copy then waits for it.
            _pendingFirstSpawn = true;
            if (_accessoryManager != null) { _pendingFirstSpawn = false; PrewarmCopies(); SpawnNextItem(true); }
        }

        /// <summary>Copies of every entry made now (a run of them, and one more), so that handing them out later makes no new objects.</summary>
        private void PrewarmCopies()
        {
            var list = accessoriesList;
            for (int i = 0; i < list.Length; i++)
            {
                var entry = list[i];
                if (entry == null) continue;
                int want = Math.Max(1, entry.itemsToSpawnWhilePlacing) + 1;
                int missing = want - _accessoryManager.FreeCopies(entry);
                if (missing > 0) _accessoryManager.Prewarm(entry, missing);
            }
        }

        // ---- handing out ----

        /// <summary>
        /// The next copy into the box: after a drop, or when the entry has no copies left, the next entry (a clothing
        /// entry the customer wears now is skipped); then a new copy of the entry at the start marker.
        /// </summary>
        public void SpawnNextItem(bool lastItemWasDropped)
        {
            var list = accessoriesList;
            if (list == null || list.Length == 0) return;
            _accessoryManager ??= AccessoryManager.Instance;
            if (_accessoryManager == null) return;
            if (_itemsLeft.Length != list.Length) _itemsLeft = new int[list.Length];

            if (lastItemWasDropped || _currentIndex < 0 || _currentIndex >= list.Length || _itemsLeft[_currentIndex] <= 0 || list[_currentIndex] == null)
            {
                int next = -1;
                for (int step = 1; step <= list.Length; step++)
                {
                    int i = ((_currentIndex < 0 ? -1 : _currentIndex) + step) % list.Length;
                    var entry = list[i];
                    if (entry == null) continue;
                    if (entry.accessoryType == AccessoryType.Clothing && IsWornCloth(entry)) continue;
                    next = i;
                    break;
                }
                if (next < 0) return; // nothing the box can offer
                _currentIndex = next;
                _itemsLeft[next] = Math.Max(1, list[next].itemsToSpawnWhilePlacing);
            }

            var template = list[_currentIndex];
            _itemsLeft[_currentIndex]--;
            _accessoryAnimationTime = 0f;
            var copy = _accessoryManager.InstantiateAccessory(template);
            if (copy == null) return;
            copy.itemsToSpawnLeft = _itemsLeft[_currentIndex];
            copy.insideBox = true;
            copy.startinScale = copy.transform.localScale;
            var end = appearEndTransform != null ? appearEndTransform : transform;
            var start = appearStartTransform != null ? appearStartTransform : end;
            copy.startingPosition = end.position;
            copy.transform.position = start.position;
            copy.transform.rotation = start.rotation;
            copy.transform.localScale = start.lossyScale;
            _accessory = copy;
            _adjustedCollider = false;

            if (template.accessoryType == AccessoryType.Clothing)
            {
                float now = Now;
                int particles;
                if (now - _lastSpawnTime < SmallPuffWindow) particles = Rand.Range(0, FullPuffParticles);
                else { particles = FullPuffParticles; _lastSpawnTime = now; }
                _lastPuffParticles = particles;
                ParticleEffectsManager.Current?.Emit(EffectType.PoofSmoke, end.position, particles);
            }
            _shadow?.Appear();

            if (randomizeAppearRotation)
            {
                float r = Rand.Range(-10f, 10f);
                if (appearStartTransform != null)
                    appearStartTransform.localRotation = _originalStartRotation * Quat.AngleAxis(r + Rand.Range(-5, 5), Vec.Forward);
                if (appearEndTransform != null)
                    appearEndTransform.localRotation = _originalEndRotation * Quat.AngleAxis(r, Vec.Forward);
            }
        }

        /// <summary>Whether a clothing entry is the cloth the customer wears now (the box never offers that one).</summary>
        protected virtual bool IsWornCloth(Accessory entry)
        {
            var c = _accessoryManager?.character ?? Game.Instance?.characterManager?.characterInstance;
            var worn = c?.characterClothes?.GetCloth();
            return worn != null && ReferenceEquals(worn, entry);
        }

        // ---- the press ----

        public override void Press(STTouch touch)
        {
            if (touch != null && !_animatingBoxOpening && _accessoryManager != null && !_accessoryManager.IsDraggingAccessory())
            {
                touch.Used = true;
                if (_accessoryDragging == null && _accessory != null)
                {
                    var copy = _accessory;
                    copy.insideBox = false;
                    _accessoryDragging = _toolAccessory != null ? _toolAccessory.StartPlacing(copy, touch) : _accessoryManager.StartPlacing(copy, touch);
                    _draggedAccessory = copy;
                    _accessory = null;
                }
            }
            base.Press(touch);
        }

        /// <summary>The box shows itself "selected" while a copy taken out of it is dragged, whatever the tool.</summary>
        public override bool IsSelectedTool(ToolType type) => _accessoryDragging != null;

        /// <summary>The box has no lifting clips: the drag itself shows the selection.</summary>
        public override void AnimateSelectGUI() => base.AnimateSelectGUI();

        /// <summary>The box stops showing selected; a copy still dragged out of it is let go (it falls) and the next entry comes.</summary>
        public override void AnimateUnselectGUI()
        {
            base.AnimateUnselectGUI();
            if (_accessoryDragging == null) return;
            _accessoryManager?.ReleaseDraggedAccessory(_draggedAccessory);
            _accessoryDragging = null;
            _draggedAccessory = null;
            SpawnNextItem(true);
        }

        // ---- the lid ----

        public override void OnStationStart()
        {
            base.OnStationStart();
            if (_boxOpened) return;
            if (_openClip != null)
            {
                _openClip.normalizedTime = 1f - MathF.Min(1f, _closeClip != null ? _closeClip.normalizedTime : 1f);
                boxAnimation.CrossFade(OpenClip, BoxCrossFade, PlayMode.StopAll);
                if (boxOpenSound != null) AudioManager.PlayEffect(boxOpenSound, ScreenPan(), -1f, -1f);
            }
            _boxOpened = _animatingBoxOpening = true;
        }

        public override void OnStationUpdate()
        {
            base.OnStationUpdate();
            var game = Game.Instance;
            if (game == null || !game.changingScene || !_boxOpened) return;
            var first = accessoriesList != null && accessoriesList.Length > 0 ? accessoriesList[0] : null;
            if (first != null && first.accessoryType == AccessoryType.Clothing) return;
            if (_closeClip != null)
            {
                _closeClip.normalizedTime = 1f - MathF.Min(1f, _openClip != null ? _openClip.normalizedTime : 1f);
                boxAnimation.CrossFade(CloseClip, BoxCrossFade, PlayMode.StopAll);
                if (boxCloseSound != null) AudioManager.PlayEffect(boxCloseSound, ScreenPan(), -1f, -1f);
            }
            _boxOpened = false;
        }

        // ---- after every frame ----

        public override void LateTick()
        {
            if (_pendingFirstSpawn && (_accessoryManager ??= AccessoryManager.Instance) != null)
            {
                _pendingFirstSpawn = false;
                PrewarmCopies();
                SpawnNextItem(true);
            }

            // 1. the drag from this box has ended: placed brings the same entry again (while some are left), dropped the next
            if (_accessoryDragging != null && !ReferenceEquals(_accessoryDragging.draggedAccessory, _draggedAccessory))
            {
                bool placed = _draggedAccessory != null && _draggedAccessory.placed;
                _accessoryDragging = null;
                _draggedAccessory = null;
                SpawnNextItem(!placed);
            }

            // 2. the copy moves out as the lid opens, back in as it closes
            float dt = Dt;
            if (_boxOpened && _accessoryAnimationTime < _accessoryAppearDuration)
            {
                if (_openClip == null || _openClip.normalizedTime > appearTimeOffset)
                {
                    _accessoryAnimationTime = Mathx.MoveTowards(_accessoryAnimationTime, _accessoryAppearDuration, dt);
                    _animatingBoxOpening = false;
                }
            }
            else if (!_boxOpened && _accessoryAnimationTime > 0f)
            {
                if (_closeClip == null || _closeClip.normalizedTime > closeTimeOffset)
                    _accessoryAnimationTime = Mathx.MoveTowards(_accessoryAnimationTime, 0f, dt * (_uniqueRandom + 1.2f));
            }

            // 3. the copy in the box between the markers
            var copy = _accessory;
            if (copy != null && copy.IsAlive)
            {
                float a = _accessoryAppearCurve.Evaluate(_accessoryAnimationTime);
                if (_accessoryAnimationTime >= _accessoryAppearDuration && adaptativeCollider && !_adjustedCollider) AdjustCollider(copy);
                var end = appearEndTransform != null ? appearEndTransform : transform;
                var start = appearStartTransform != null ? appearStartTransform : end;
                var t = copy.transform;
                t.position = Vec.LerpUnclamped(start.position, end.position, a);
                t.rotation = SlerpUnclamped(start.rotation, end.rotation, a);
                t.localScale = Vec.LerpUnclamped(start.lossyScale, end.lossyScale, a);
            }

            // 4. the shadow under the copy in the box, or under the one carried out of it
            if (_shadow != null)
            {
                var followed = copy != null ? copy : _draggedAccessory;
                if (followed != null && followed.IsAlive) _shadow.Update(followed);
            }
        }

        /// <summary>Once per copy: the tray's sphere reaches up to the top of the copy's box, so the copy is easy to press.</summary>
        private void AdjustCollider(Accessory copy)
        {
            _adjustedCollider = true;
            if (collider is not SphereCollider sphere || copy.collider == null) return;
            float top = copy.collider.bounds.max.Y;
            var c = sphere.center;
            sphere.center = new Vector3(c.X, top - (transform.position.Y + sphere.radius), c.Z);
        }

        /// <summary>Slerp that keeps turning past either end (for curves that overshoot).</summary>
        private static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
        {
            if (t >= 0f && t <= 1f) return Quaternion.Slerp(a, b, t);
            var delta = Quaternion.Normalize(b * Quaternion.Inverse(a));
            if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
            if (sin < 1e-5f) return a;
            float ang = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            var axis = new Vector3(delta.X, delta.Y, delta.Z) / sin;
            return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, ang * t) * a);
        }
    }
}
