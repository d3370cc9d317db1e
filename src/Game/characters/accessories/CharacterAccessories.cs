using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// What one character wears: the attached accessories (oldest first, at most <see cref="maxAccessories"/>), the
    /// body parts they may stick to, and the rules for where a dropped accessory goes.
    /// </summary>
    /// <remarks>
    /// Strand cutting on the worker removes accessories while the main thread may walk the list, so the list, the
    /// strands' accessory lists and the depth slots are changed only under <see cref="syncRoot"/>; the worker side
    /// changes nothing else and leaves the transforms to the main thread (through the manager's queues).
    /// </remarks>
    [Serializable]
    public sealed class CharacterAccessories
    {
        public const int maxAccessories = 50;

        public Collider hatCollider, neckCollider, faceCollider, bodyCollider;
        /// <summary>Every body part accessories may attach to.</summary>
        public BodyCollider[] bodyColliders = Array.Empty<BodyCollider>();
        public List<Accessory> _accessories = new List<Accessory>(maxAccessories + 1);
        public Character _character;
        public AccessoryManager _accessoryManager;

        /// <summary>Guards the list, the strands' accessory lists and the depth slots between the worker and the main thread.</summary>
        public readonly object syncRoot = new object();

        private readonly List<Accessory> _scratch = new List<Accessory>(maxAccessories + 1);
        private static readonly HashSet<AccessoryType> _warnedNoPriority = new HashSet<AccessoryType>();

        public IReadOnlyList<Accessory> accessories => _accessories;
        public int accessoriesCount { get { lock (syncRoot) return _accessories.Count; } }

        private AccessoryManager Manager => _accessoryManager ??= AccessoryManager.Instance;

        public void Init(Character character)
        {
            _character = character;
            _accessoryManager = AccessoryManager.Instance;
            lock (syncRoot) _accessories.Clear();
            if ((bodyColliders == null || bodyColliders.Length == 0) && character != null)
                bodyColliders = character.sceneObject.GetComponentsInChildren<BodyCollider>(true);
            bodyColliders ??= Array.Empty<BodyCollider>();
            for (int i = 0; i < bodyColliders.Length; i++)
            {
                var b = bodyColliders[i];
                if (b == null || b.collider == null) continue;
                switch (b.colliderType)
                {
                    case BodyCollider.BodyColliderType.Face: faceCollider ??= b.collider; break;
                    case BodyCollider.BodyColliderType.Neck: neckCollider ??= b.collider; break;
                    case BodyCollider.BodyColliderType.Head: hatCollider ??= b.collider; break;
                    case BodyCollider.BodyColliderType.Body: bodyCollider ??= b.collider; break;
                }
            }
        }

        // ---- sticking on ----

        /// <summary>Tries to stick a dropped accessory on the character: true when it is on.</summary>
        public bool TryPlaceAccessory(Accessory accessory)
        {
            if (accessory == null || _character == null) return false;
            var m = Manager;
            if (m == null) return false;
            if (accessory.accessoryType == AccessoryType.Clothing && !accessory.SupportsLayering())
            {
                // A garment is dressed, not stuck on: over the body it flies on; it gets no depth slot and is not listed.
                var clothes = _character.characterClothes;
                if (clothes == null || !clothes.ClothOverDroppableArea(accessory)) return false;
                accessory.OnAccessoryAttached();
                return true;
            }
            bool ok = false;
            if (!m.HasAttachingPriority(accessory.accessoryType))
            {
                // Every kind that can be stuck on needs an entry; one without falls instead of landing on some strand.
                lock (_warnedNoPriority)
                    if (_warnedNoPriority.Add(accessory.accessoryType))
                        Log.Warning($"Accessories: the type {accessory.accessoryType} has no attaching priority; '{accessory.sceneObject.name}' and its kind fall instead of sticking.");
            }
            else
            {
                var list = m.CharacterCollidersToPrioritizedList(bodyColliders, accessory.accessoryType);
                var fp = ProjectAccessoryBounds(accessory);
                bool hairFirst = list.Count > 0 && m.hairCollider != null ? ReferenceEquals(list[0], m.hairCollider) : FirstPreferenceIsHair(m, accessory.accessoryType);
                ok = hairFirst
                    ? AttachAccessoryToHair(accessory, fp) || AttachAccessoryToTransform(accessory, list, fp)
                    : AttachAccessoryToTransform(accessory, list, fp) || AttachAccessoryToHair(accessory, fp);
            }
            lock (syncRoot)
            {
                if (ok)
                {
                    accessory.layerOrder = accessory.SupportsLayering() ? _character.layeredRenderer?.GetLayerOrder() : null;
                    _accessories.Add(accessory);
                }
                if (_accessories.Count > maxAccessories)
                {
                    var oldest = _accessories[0];
                    RemoveLocked(oldest);
                    oldest.deltaVelocity = oldest.deltaMovement = Vector3.Zero;
                    m.AnimateFall(oldest, 0f);
                }
            }
            return ok;
        }

        private static bool FirstPreferenceIsHair(AccessoryManager m, AccessoryType type)
        {
            var p = m.PriorityFor(type)?.higherToLowerPriority;
            return p != null && p.Length > 0 && p[0] == BodyCollider.BodyColliderType.Hair;
        }

        /// <summary>
        /// The accessory's footprint at the character's depth: its collider's box seen through the main camera and
        /// projected onto the character's plane (z size 10).
        /// </summary>
        public Bounds ProjectAccessoryBounds(Accessory accessory)
        {
            var col = accessory.collider;
            var b = col != null ? col.bounds : new Bounds(accessory.transform.position, new Vector3(0.1f));
            float charZ = _character != null ? _character.transform.position.Z : b.center.Z;
            var cam = Camera.main;
            if (cam == null) return new Bounds(new Vector3(b.center.X, b.center.Y, charZ), new Vector3(b.size.X, b.size.Y, 10f));
            var plane = new Plane3(Vec.Forward, new Vector3(0f, 0f, charZ));
            Vector3 lo = OnPlane(cam, plane, new Vector3(b.min.X, b.min.Y, b.center.Z));
            Vector3 hi = OnPlane(cam, plane, new Vector3(b.max.X, b.max.Y, b.center.Z));
            var r = new Bounds();
            r.SetMinMax(Vector3.Min(lo, hi), Vector3.Max(lo, hi));
            r.center = new Vector3(r.center.X, r.center.Y, charZ);
            r.extents = new Vector3(r.extents.X, r.extents.Y, 5f);
            return r;
        }

        private static Vector3 OnPlane(Camera cam, Plane3 plane, Vector3 world)
        {
            var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(world));
            return plane.Raycast(ray, out float d) ? ray.GetPoint(d) : world;
        }

        /// <summary>
        /// On a body part: the first in list order whose box holds the footprint's centre, else the first whose box
        /// meets the footprint. Glasses go to the face whatever part was found.
        /// </summary>
        public bool AttachAccessoryToTransform(Accessory accessory, List<BodyCollider> parts, Bounds footprint)
        {
            var m = Manager;
            var c = footprint.center;
            BodyCollider found = null;
            for (int i = 0; i < parts.Count && found == null; i++)
            {
                var p = parts[i];
                if (!Usable(p, m)) continue;
                var bb = p.collider.bounds;
                if (bb.Contains(new Vector3(c.X, c.Y, bb.center.Z))) found = p;
            }
            for (int i = 0; i < parts.Count && found == null; i++)
            {
                var p = parts[i];
                if (!Usable(p, m)) continue;
                if (p.collider.bounds.Intersects(footprint)) found = p;
            }
            if (found == null) return false;
            AttachAccessoryToCollider(accessory, found);
            return true;
        }

        private static bool Usable(BodyCollider p, AccessoryManager m)
            => p != null && !ReferenceEquals(p, m?.hairCollider) && p.collider != null && p.collider.enabled && p.sceneObject.activeInHierarchy;

        private bool AttachAccessoryToTransform(Accessory accessory, BodyCollider[] parts, Bounds footprint)
        {
            var list = _partsScratch;
            list.Clear();
            for (int i = 0; i < parts.Length; i++) if (parts[i] != null) list.Add(parts[i]);
            return AttachAccessoryToTransform(accessory, list, footprint);
        }

        private readonly List<BodyCollider> _partsScratch = new List<BodyCollider>(32);

        private void AttachAccessoryToCollider(Accessory accessory, BodyCollider part)
        {
            Transform target = accessory.accessoryType == AccessoryType.Glasses && faceCollider != null ? faceCollider.transform : part.collider.transform;
            accessory.AttachToTransform(target);
        }

        /// <summary>
        /// On a strand: the visible strand with a rendered point nearest to the footprint's centre (within 0.1; back
        /// strands count 0.02 further), else one with a point inside the footprint. Props on a back strand try the
        /// body parts first.
        /// </summary>
        public bool AttachAccessoryToHair(Accessory accessory, Bounds footprint)
        {
            var hairs = _character?.characterHairs?.hairs;
            if (hairs == null) return false;
            float cx = footprint.center.X, cy = footprint.center.Y;
            Hair best = null, fallback = null;
            float bestD = 0.1f, fallbackD = 0.001f;
            for (int h = 0; h < hairs.Length; h++)
            {
                var hair = hairs[h];
                var line = hair?.customLineRenderer;
                if (line == null || hair.isShaved || line.isInvisible || line.points == null) continue;
                float penalty = hair.isBackHair ? 0.02f : 0f;
                var t = hair.transform;
                int n = Math.Min(line.vertexCount, line.points.Length);
                for (int i = 0; i < n; i++)
                {
                    var w = t.TransformPoint(line.points[i].position);
                    float dx = w.X - cx, dy = w.Y - cy;
                    float d = MathF.Sqrt(dx * dx + dy * dy) + penalty;
                    if (d < bestD) { bestD = d; best = hair; }
                    if (best == null)
                    {
                        var q = footprint.ClosestPoint(new Vector3(w.X, w.Y, footprint.center.Z));
                        float ex = q.X - w.X, ey = q.Y - w.Y;
                        float f = penalty + ex * ex + ey * ey;
                        if (f < fallbackD) { fallbackD = f; fallback = hair; }
                    }
                }
            }
            var strand = best ?? fallback;
            if (strand == null) return false;
            if (strand.isBackHair && accessory.accessoryType == AccessoryType.Other && AttachAccessoryToTransform(accessory, bodyColliders, footprint)) return true;
            lock (syncRoot) accessory.AttachToHair(strand);
            return true;
        }

        // ---- taking off ----

        /// <summary>Takes it off the character (any thread): frees its slot, leaves the lists and its strand, and queues the detaching.</summary>
        public void RemoveAccessory(Accessory accessory)
        {
            if (accessory == null) return;
            lock (syncRoot) RemoveLocked(accessory);
        }

        private void RemoveLocked(Accessory accessory)
        {
            if (accessory.layerOrder != null) _character?.layeredRenderer?.FreeLayerOrder(accessory.layerOrder);
            accessory.layerOrder = null;
            RefSearch.Remove(_accessories, accessory);
            accessory.StopFollowingHair();
            accessory.placed = false;
            Manager?.UnparentInMainThread(accessory);
        }

        /// <summary>Strand cutting (worker thread): every accessory on the strand above the cut index falls.</summary>
        public void TryRemoveAccessoriesOnHairAboveIndex(Hair hair, int index)
        {
            if (hair == null) return;
            var m = Manager;
            lock (syncRoot)
            {
                var list = hair.accessories;
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    if (i >= list.Count) continue;
                    var a = list[i];
                    if (a == null || a.pointIndex <= index) continue;
                    RemoveLocked(a);
                    a.deltaVelocity = a.deltaMovement = Vector3.Zero;
                    m?.AnimateFall(a, 0f);
                }
            }
        }

        /// <summary>After every frame (main thread): every attached accessory in its slot on its strand point or body part.</summary>
        public void UpdatePositions()
        {
            lock (syncRoot)
            {
                var list = _accessories;
                for (int i = 0; i < list.Count; i++) list[i].UpdatePosition();
            }
        }

        /// <summary>Takes every accessory off and frees it (looks replacing the dress, the character going).</summary>
        public void DestroyExistingAccessories()
        {
            var gone = _scratch;
            gone.Clear();
            lock (syncRoot)
            {
                gone.AddRange(_accessories);
                for (int i = 0; i < gone.Count; i++)
                {
                    var a = gone[i];
                    if (a.layerOrder != null) _character?.layeredRenderer?.FreeLayerOrder(a.layerOrder);
                    a.layerOrder = null;
                    a.StopFollowingHair();
                }
                _accessories.Clear();
            }
            var m = Manager;
            for (int i = 0; i < gone.Count; i++)
            {
                if (m != null) m.FreeAccessory(gone[i]);
                else if (gone[i].IsAlive) SceneObject.Destroy(gone[i].sceneObject);
            }
            gone.Clear();
        }

        /// <summary>The character is going: every accessory is freed back to the manager.</summary>
        public void Release() => DestroyExistingAccessories();

        // ---- looks ----

        /// <summary>
        /// Puts a stored accessory on: on the body part at its index, or on the strand with its id at its stored point.
        /// A name with no template, a missing or shaved strand and a body part index out of range skip the entry.
        /// </summary>
        public Accessory AddLoadedAccessory(SerializedAccessory info)
        {
            if (info == null || _character == null) return null;
            var m = Manager;
            if (m == null) { Log.Warning("Accessories: no accessory manager in this scene; the look's accessories are skipped."); return null; }
            var template = AccessoryRegistry.Find(info.accessoryTemplate);
            if (template == null) return null;
            Accessory copy;
            if (info.hairObjectToFollowID == -1)
            {
                if (bodyColliders == null || info.transformToFollowID < 0 || info.transformToFollowID >= bodyColliders.Length || bodyColliders[info.transformToFollowID] == null)
                {
                    Log.Warning($"Accessories: '{info.accessoryTemplate}' names body part {info.transformToFollowID}, which {_character.name} does not have; skipped.");
                    return null;
                }
                var target = bodyColliders[info.transformToFollowID].transform;
                copy = m.InstantiateAccessory(template);
                if (copy == null) return null;
                copy.transform.position = target.TransformPoint(info.positionOffset);
                copy.AttachToTransform(target);
                copy.transform.localRotation = Quat.Euler(0f, 0f, info.angle);
                copy.angle = info.angle;
            }
            else
            {
                var hair = FindHair(info.hairObjectToFollowID);
                if (hair == null) return null;
                if (hair.isShaved) { Log.Info("shaved hair!"); return null; }
                copy = m.InstantiateAccessory(template);
                if (copy == null) return null;
                copy.transform.position = hair.transform.position;
                lock (syncRoot) copy.AttachToHair(hair);
                copy.pointIndex = info.pointIndex;
                copy.positionOffset = info.positionOffset;
                copy.angle = info.angle;
            }
            var s = copy.transform.localScale;
            copy.transform.localScale = new Vector3(info.scale, info.scale, s.Z);
            lock (syncRoot)
            {
                copy.layerOrder = copy.SupportsLayering() ? _character.layeredRenderer?.GetLayerOrder() : null;
                _accessories.Add(copy);
            }
            return copy;
        }

        private Hair FindHair(int id)
        {
            var hs = _character?.characterHairs?.hairs;
            if (hs == null) return null;
            for (int i = 0; i < hs.Length; i++) if (hs[i] != null && hs[i].hairId == id) return hs[i];
            return null;
        }

        /// <summary>The index in <see cref="bodyColliders"/> of the body part with that transform, or -1.</summary>
        public int AttachmentTransformToID(Transform transform)
        {
            if (transform == null || bodyColliders == null) return -1;
            for (int i = 0; i < bodyColliders.Length; i++)
                if (bodyColliders[i] != null && (ReferenceEquals(bodyColliders[i].transform, transform) || (bodyColliders[i].collider != null && ReferenceEquals(bodyColliders[i].collider.transform, transform)))) return i;
            return -1;
        }

        /// <summary>The four world corners of the front face of the accessory's box collider (in its own frame, its rotation kept).</summary>
        public static void GetCornersOfObject(Accessory accessory, Vector3[] corners)
        {
            if (accessory == null || corners == null || corners.Length < 4) return;
            var t = accessory.transform;
            var col = accessory.collider;
            Vector3 c = col != null ? col.center : Vector3.Zero;
            Vector3 e = col != null ? col.size * 0.5f : new Vector3(0.05f);
            corners[0] = t.TransformPoint(c + new Vector3(-e.X, -e.Y, -e.Z));
            corners[1] = t.TransformPoint(c + new Vector3(e.X, -e.Y, -e.Z));
            corners[2] = t.TransformPoint(c + new Vector3(e.X, e.Y, -e.Z));
            corners[3] = t.TransformPoint(c + new Vector3(-e.X, e.Y, -e.Z));
        }
    }
}
