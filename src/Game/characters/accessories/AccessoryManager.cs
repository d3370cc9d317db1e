using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The scene's accessory service (the salon root and the main-menu root each own one). It picks accessories on
    /// the character up with a finger, drives the drag, lets drops stick or fall, animates the falls, plays the
    /// accessory sounds, and does on the main thread what strand cutting on the worker only asks for: detaching
    /// accessories from their parents and starting their falls.
    /// </summary>
    public class AccessoryManager : Behaviour
    {
        /// <summary>The physics layer accessories' colliders are on ("Accessory").</summary>
        public const int AccessoryLayer = 12;
        /// <summary>How far behind its slot an accessory on a back strand sits when no manager says.</summary>
        public const float DefaultBackHairZOffset = CharacterLayeredRenderer.DefaultBackHairAccessoriesPlaneZOffset;
        public const int MaxTouches = 2;

        public AccessorySounds[] accessorySounds = Array.Empty<AccessorySounds>();
        public AccessoryTypeAttachingPriority[] attachingPriorities = Array.Empty<AccessoryTypeAttachingPriority>();
        /// <summary>Stands for the strands in priority lists.</summary>
        public BodyCollider hairCollider;

        public Transform _trans;
        public CharacterAccessories _characterAccessories;
        public Character _character;
        public int _accessoryLayer = 1 << AccessoryLayer;
        /// <summary>Accessories that must start falling, queued from any thread.</summary>
        public readonly AccessoryRequestQueue _multithreadingAccesoryList = new AccessoryRequestQueue();
        public readonly List<AccessoryFalling> _fallingAccessories = new List<AccessoryFalling>(64);
        public readonly List<AccessoryFalling> _finishedFalling = new List<AccessoryFalling>(64);
        /// <summary>Accessories to detach from their parent, queued from any thread.</summary>
        public readonly AccessoryRequestQueue _accessoriesToUnparent = new AccessoryRequestQueue();
        public AccessoryDragging _draggedAccessory;
        public readonly List<STTouch> _touches = new List<STTouch>(MaxTouches);

        // Depths. The camera looks along +z, so "in front of the character" is toward −z: the steps are negative.
        public float perAccessoryZInGame = -0.01f;
        public float perAccessoryZInCharacterSelect = -0.001f;
        public float accessoriesPlaneZOffsetFromCharacter = CharacterLayeredRenderer.DefaultAccessoriesPlaneZOffset;
        public float accessoriesPlaneZOffsetFromCharacterInCharacterSelect = -0.02f;
        /// <summary>How far behind its slot an accessory on a back strand sits (positive: away from the camera).</summary>
        public float backHairAccessoriesPlaneZOffsetInGame = DefaultBackHairZOffset;
        public float backHairAccessoriesPlaneZOffsetInCharacterSelect = -0.036f;
        public float accessoryPlaneZ;

        /// <summary>Copies that were freed, by template: the next copy of that template reuses one instead of making a new object.</summary>
        private readonly Dictionary<Accessory, Stack<Accessory>> _freeCopies = new Dictionary<Accessory, Stack<Accessory>>();
        private readonly Stack<AccessoryFalling> _freeFalls = MakeFalls(16);

        // Falls are made with the manager, so a throw during play takes a ready one.
        private static Stack<AccessoryFalling> MakeFalls(int n)
        {
            var s = new Stack<AccessoryFalling>(n);
            for (int i = 0; i < n; i++) s.Push(new AccessoryFalling());
            return s;
        }
        private readonly RaycastHit[] _hits = new RaycastHit[32];
        private readonly List<BodyCollider> _prioritized = new List<BodyCollider>(32);
        private SimplyTouch.OnTouchDelegate _onTouch;
        private SimplyTouch _listeningTo;

        private sealed class Slot { public AccessoryManager current; }
        private static readonly RuntimeLocal<Slot> _slot = new RuntimeLocal<Slot>(() => new Slot());

        /// <summary>The salon's manager while the salon root exists, else the one initialised last (the main menu's).</summary>
        public static AccessoryManager Instance => Game.Instance?.accessoryManager ?? _slot.Value.current;

        private static bool InSalon => Game.Instance != null;
        public float perAccessoryZ => InSalon ? perAccessoryZInGame : perAccessoryZInCharacterSelect;
        public float accessoriesPlaneZOffset => InSalon ? accessoriesPlaneZOffsetFromCharacter : accessoriesPlaneZOffsetFromCharacterInCharacterSelect;
        public float backHairAccessoriesPlaneZOffset => InSalon ? backHairAccessoriesPlaneZOffsetInGame : backHairAccessoriesPlaneZOffsetInCharacterSelect;

        /// <summary>In front of every attached accessory: where a dragged one travels.</summary>
        public float draggingPlaneZ => accessoryPlaneZ + perAccessoryZ * (_character?.layeredRenderer?.GetTopLayerCount() ?? 0);

        public Character character => _character;

        /// <summary>The accessory following the fingers, or null.</summary>
        public Accessory DraggedAccessory => _draggedAccessory?.draggedAccessory;

        // ---- life cycle ----

        /// <summary>From the scene root's Init (in play only): the parent of new accessories and the touch listener.</summary>
        public void Init(Transform parentTransform)
        {
            _trans = parentTransform;
            _slot.Value.current = this;
            _accessoryLayer = 1 << AccessoryLayer;
            _multithreadingAccesoryList.Clear();
            _accessoriesToUnparent.Clear();
            _fallingAccessories.Clear();
            _finishedFalling.Clear();
            _touches.Clear();
            _onTouch ??= OnTouch;
            TryListen();
        }

        private void TryListen()
        {
            if (_listeningTo != null) return;
            var st = SimplyTouch.Instance;
            if (st == null) return;
            _listeningTo = st;
            st.AddTouchDelegate(_onTouch, STTouchPriority.accessory);
        }

        /// <summary>From the scene root's LateSetup: the character and its accessories, the accessory plane, the dragging.</summary>
        public void Setup() => Setup(Game.Instance?.characterManager?.characterInstance);

        public void Setup(Character c)
        {
            TryListen();
            _character = c;
            _characterAccessories = c?.characterAccessories;
            if (_characterAccessories != null && _characterAccessories._accessoryManager == null) _characterAccessories._accessoryManager = this;
            float z = c != null ? c.transform.position.Z : 0f;
            accessoryPlaneZ = z + accessoriesPlaneZOffset;
            _draggedAccessory ??= new AccessoryDragging(this);
        }

        /// <summary>Every frame from the scene root's Tick: the queued detaching and falls, then the falls themselves.</summary>
        public void Update()
        {
            if (_listeningTo == null) TryListen();
            var detach = _accessoriesToUnparent.Take();
            for (int i = 0; i < detach.Count; i++)
            {
                var a = detach[i];
                if (a != null && a.IsAlive && a.transform.parent != _trans) a.transform.SetParent(_trans, true);
            }
            var toFall = _multithreadingAccesoryList.Take();
            for (int i = 0; i < toFall.Count; i++)
            {
                var a = toFall[i];
                if (a == null || !a.IsAlive || IsFallingNow(a)) continue;
                var f = _freeFalls.Count > 0 ? _freeFalls.Pop() : new AccessoryFalling();
                f.Begin(a, this);
                _fallingAccessories.Add(f);
            }
            float dt = Game.Instance != null ? Game.deltaTime : Time.deltaTime;
            float now = Now;
            for (int i = 0; i < _fallingAccessories.Count; i++)
            {
                var f = _fallingAccessories[i];
                if (f.Update(now, dt)) _finishedFalling.Add(f);
            }
            for (int i = 0; i < _finishedFalling.Count; i++)
            {
                var f = _finishedFalling[i];
                RefSearch.Remove(_fallingAccessories, f);
                var a = f.accessory;
                f.Reset();
                _freeFalls.Push(f);
                if (a != null) FreeAccessory(a);
            }
            _finishedFalling.Clear();
        }

        private bool IsFallingNow(Accessory a)
        {
            for (int i = 0; i < _fallingAccessories.Count; i++) if (ReferenceEquals(_fallingAccessories[i].accessory, a)) return true;
            return false;
        }

        /// <summary>Clears every list and drops every reference.</summary>
        public void Unsetup()
        {
            if (_listeningTo != null && _onTouch != null) _listeningTo.RemoveTouchDelegate(_onTouch);
            _listeningTo = null;
            _multithreadingAccesoryList.Clear();
            _accessoriesToUnparent.Clear();
            _fallingAccessories.Clear();
            _finishedFalling.Clear();
            _freeFalls.Clear();
            _freeCopies.Clear();
            _touches.Clear();
            _draggedAccessory = null;
            _character = null;
            _characterAccessories = null;
            if (ReferenceEquals(_slot.Value.current, this)) _slot.Value.current = null;
        }

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(_slot.Value.current, this)) _slot.Value.current = null;
        }

        /// <summary>The game time the salon root captured this frame (the engine's outside the salon).</summary>
        public static float Now => Game.Instance != null ? Game.time : Time.time;
        public static float DeltaTime => Game.Instance != null ? Game.deltaTime : Time.deltaTime;

        // ---- fingers ----

        public void OnTouch(List<STTouch> touches)
        {
            if (_touches.Count == 0)
            {
                var press = SimplyTouch.FilterTouch(touches, STTouchState.Press, false);
                if (press == null) return;
                var picked = Pick(press);
                if (picked == null) return;
                _touches.Add(press);
                press.Used = true;
                _characterAccessories?.RemoveAccessory(picked);
                _draggedAccessory ??= new AccessoryDragging(this);
                _draggedAccessory.OnDragStart(picked, press, false);
                return;
            }
            if (_touches[0].State == STTouchState.Release) _touches.Clear();
            else if (_touches.Count > 1 && _touches[1].State == STTouchState.Release) _touches.RemoveAt(1);
            if (_touches.Count == 0)
            {
                _draggedAccessory?.OnDragEnd(false);
                return;
            }
            if (_touches.Count > MaxTouches) return;
            if (_touches.Count == 1)
            {
                for (int i = 0; i < touches.Count; i++)
                {
                    var t = touches[i];
                    if (t.State != STTouchState.Press || t.Used || ReferenceEquals(t, _touches[0])) continue;
                    t.Used = true;
                    _touches.Add(t);
                    _draggedAccessory?.OnSecondTouchStart(_touches);
                    break;
                }
            }
            _draggedAccessory?.OnDragUpdate(_touches);
        }

        /// <summary>The accessory under a press: of those hit that are neither in the box nor falling, the one with the greatest z.</summary>
        public Accessory Pick(STTouch touch)
        {
            var cam = SimplyTouch.Instance?.MainCamera ?? Camera.main;
            if (cam == null) return null;
            var ray = cam.ScreenPointToRay(new Vector3(touch.Position, 0f));
            int n = Physics.RaycastNonAlloc(ray, _hits, 100f, _accessoryLayer);
            Accessory best = null;
            float bestZ = float.NegativeInfinity;
            for (int i = 0; i < n; i++)
            {
                var a = _hits[i].collider?.sceneObject.GetComponent<Accessory>() ?? _hits[i].collider?.sceneObject.GetComponentInParent<Accessory>();
                if (a == null || a.insideBox || a.falling) continue;
                float z = a.transform.position.Z;
                if (z > bestZ) { bestZ = z; best = a; }
            }
            return best;
        }

        /// <summary>The box hands an accessory to the finger that pressed it (the box marks the finger used).</summary>
        public AccessoryDragging StartPlacing(Accessory accessory, STTouch touch)
        {
            if (accessory == null || touch == null) return null;
            _draggedAccessory ??= new AccessoryDragging(this);
            if (_draggedAccessory.draggedAccessory != null) _draggedAccessory.OnDragEnd(true);
            _touches.Clear();
            _touches.Add(touch);
            _draggedAccessory.OnGrabFromBox(accessory, touch);
            return _draggedAccessory;
        }

        /// <summary>The box calls the drag off: the accessory falls straight down.</summary>
        public void ReleaseDraggedAccessory(Accessory accessory)
        {
            if (_draggedAccessory == null || !ReferenceEquals(_draggedAccessory.draggedAccessory, accessory)) return;
            _touches.Clear();
            _draggedAccessory.OnDragEnd(true);
        }

        public bool IsDraggingAccessory() => _draggedAccessory?.draggedAccessory != null;

        public bool TryPlaceAccessoryOnCharacter(Accessory accessory) => _characterAccessories != null && _characterAccessories.TryPlaceAccessory(accessory);

        // ---- copies ----

        /// <summary>A copy of the template under the scene root (a freed copy of it when there is one), loose and out of the box.</summary>
        public Accessory InstantiateAccessory(Accessory template)
        {
            if (template == null) { Log.Warning("AccessoryManager: no accessory template to copy."); return null; }
            Accessory copy = null;
            if (_freeCopies.TryGetValue(template, out var stack))
                while (stack.Count > 0 && copy == null)
                {
                    var c = stack.Pop();
                    if (c != null && c.IsAlive) copy = c;
                }
            if (copy != null)
            {
                var t = copy.transform;
                if (t.parent != _trans) t.SetParent(_trans, false);
                var tt = template.transform;
                t.localPosition = tt.localPosition;
                t.localRotation = tt.localRotation;
                t.localScale = tt.localScale;
                copy.sceneObject.SetActive(true);
            }
            else
            {
                var o = SceneObject.Instantiate(template.sceneObject, _trans);
                copy = o.GetComponent<Accessory>();
                if (copy == null) { Log.Warning($"AccessoryManager: the template '{template.sceneObject.name}' has no Accessory; skipped."); SceneObject.Destroy(o); return null; }
            }
            copy.accessoryTemplate = template;
            copy.placed = copy.insideBox = copy.falling = copy.validDrag = copy.isDraggedFromBox = false;
            copy.layerOrder = null;
            copy.hairObjectToFollow = null;
            copy.deltaVelocity = copy.deltaMovement = Vector3.Zero;
            copy.startinScale = copy.transform.localScale;
            copy.itemsToSpawnLeft = template.itemsToSpawnLeft;
            return copy;
        }

        /// <summary>Makes <paramref name="count"/> copies of the template ahead of time, so that taking them later makes no new objects.</summary>
        public void Prewarm(Accessory template, int count)
        {
            if (template == null || count <= 0) return;
            // Take them all first: a copy released at once would only be taken again by the next.
            var made = new Accessory[count];
            for (int i = 0; i < count; i++) made[i] = InstantiateAccessory(template);
            for (int i = 0; i < count; i++) if (made[i] != null) Release(made[i]);
        }

        /// <summary>Out of the box and not falling any more; the object goes (kept aside, hidden, for the next copy of its template).</summary>
        public void FreeAccessory(Accessory accessory)
        {
            if (accessory == null) return;
            accessory.insideBox = false;
            accessory.falling = false;
            if (!accessory.IsAlive) return;
            if (_draggedAccessory != null && ReferenceEquals(_draggedAccessory.draggedAccessory, accessory)) { _touches.Clear(); _draggedAccessory.Forget(); }
            for (int i = 0; i < _fallingAccessories.Count; i++)
                if (ReferenceEquals(_fallingAccessories[i].accessory, accessory)) _fallingAccessories[i].accessory = null;
            _multithreadingAccesoryList.Remove(accessory);
            _accessoriesToUnparent.Remove(accessory);
            accessory.StopFollowingHair();
            Release(accessory);
        }

        private void Release(Accessory accessory)
        {
            var template = accessory.accessoryTemplate;
            accessory.placed = false;
            if (template == null || _trans == null) { SceneObject.Destroy(accessory.sceneObject); return; }
            if (accessory.transform.parent != _trans) accessory.transform.SetParent(_trans, false);
            accessory.sceneObject.SetActive(false);
            if (!_freeCopies.TryGetValue(template, out var stack)) _freeCopies[template] = stack = new Stack<Accessory>(4);
            if (!RefSearch.Contains(stack, accessory)) stack.Push(accessory);
        }

        /// <summary>How many freed copies of a template wait for reuse.</summary>
        public int FreeCopies(Accessory template) => template != null && _freeCopies.TryGetValue(template, out var s) ? s.Count : 0;

        /// <summary>Marks it falling and queues the fall for the main thread (any thread).</summary>
        public void AnimateFall(Accessory accessory, float pan)
        {
            if (accessory == null) return;
            accessory.falling = true;
            accessory.placed = false;
            _multithreadingAccesoryList.Add(accessory);
        }

        /// <summary>Queues it for detaching from its parent on the main thread (any thread).</summary>
        public void UnparentInMainThread(Accessory accessory) => _accessoriesToUnparent.Add(accessory);

        /// <summary>Whether a fall is running for the accessory.</summary>
        public bool IsFalling(Accessory a) => IsFallingNow(a);
        public int FallingCount => _fallingAccessories.Count;

        // ---- sounds ----

        /// <summary>The first sound table of that family plays the event's sound; no table or no sound: silence.</summary>
        public void PlayAccessorySound(AccessorySoundType soundType, AccessorySoundEventType eventType, float pan)
        {
            var tables = accessorySounds;
            if (tables == null) return;
            for (int i = 0; i < tables.Length; i++)
            {
                var t = tables[i];
                if (t == null || t.accessorySoundType != soundType) continue;
                var e = t.For(eventType);
                if (e != null) AudioManager.PlayEffect(e, pan, -1f, -1f);
                return;
            }
        }

        // ---- priorities ----

        public AccessoryTypeAttachingPriority PriorityFor(AccessoryType type)
        {
            var list = attachingPriorities;
            if (list == null) return null;
            for (int i = 0; i < list.Length; i++) if (list[i] != null && list[i].accessoryType == type) return list[i];
            return null;
        }

        public bool HasAttachingPriority(AccessoryType type) => PriorityFor(type) != null;

        /// <summary>
        /// The body parts in the order this type of accessory prefers them, then the others in their own order; the hair
        /// marker where the strands come. Empty when the type has no priority entry. The list is the manager's own,
        /// valid until the next call.
        /// </summary>
        public List<BodyCollider> CharacterCollidersToPrioritizedList(BodyCollider[] colliders, AccessoryType type)
        {
            var r = _prioritized;
            r.Clear();
            var entry = PriorityFor(type);
            if (entry == null) return r;
            colliders ??= Array.Empty<BodyCollider>();
            var order = entry.higherToLowerPriority ?? Array.Empty<BodyCollider.BodyColliderType>();
            bool hairAdded = false;
            for (int k = 0; k < order.Length; k++)
            {
                var want = order[k];
                if (want == BodyCollider.BodyColliderType.Hair)
                {
                    if (!hairAdded && hairCollider != null) { r.Add(hairCollider); hairAdded = true; }
                    continue;
                }
                for (int i = 0; i < colliders.Length; i++)
                {
                    var c = colliders[i];
                    if (c != null && c.colliderType == want && !RefSearch.Contains(r, c)) r.Add(c);
                }
            }
            for (int i = 0; i < colliders.Length; i++)
            {
                var c = colliders[i];
                if (c != null && !RefSearch.Contains(r, c)) r.Add(c);
            }
            if (!hairAdded && hairCollider != null) r.Add(hairCollider);
            return r;
        }
    }
}
