using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// A small object the child puts on the customer: taken out of the box, dragged, and stuck either to a strand
    /// (following one of its rendered points as the strand moves) or to a body part. Copies are made from a template
    /// (<see cref="accessoryTemplate"/>), which looks refer to by name.
    /// </summary>
    public class Accessory : Behaviour
    {
        public AccessoryType accessoryType;
        public AccessorySoundType accessorySoundType;
        /// <summary>Copies the box hands out in a row.</summary>
        public int itemsToSpawnWhilePlacing = 1;
        /// <summary>Size factor once out of the box.</summary>
        public float scaleMultiplierOutOfBox = 1f;
        public int itemsToSpawnLeft;
        /// <summary>The template this one was copied from (null on a template itself).</summary>
        public Accessory accessoryTemplate;
        /// <summary>Its own box collider: picked by rays, projected when dropped.</summary>
        public BoxCollider collider;
        public bool placed;
        public bool insideBox;
        public bool falling;
        public bool validDrag;
        public bool isDraggedFromBox;
        /// <summary>Scale when it appeared in the box (or was made).</summary>
        public Vector3 startinScale = Vector3.One;
        public Vector3 startingPosition;
        /// <summary>Its depth slot while attached.</summary>
        public LayerOrder layerOrder;
        /// <summary>Extra depth: behind its slot when it hangs on a back strand.</summary>
        public float _individualExtraZOffset;
        public Hair hairObjectToFollow;
        /// <summary>Offset from the followed strand point, or the local position on a body part.</summary>
        public Vector3 positionOffset;
        /// <summary>The followed rendered strand point (at least 2).</summary>
        public int pointIndex;
        /// <summary>Degrees subtracted from the strand's direction to give its rotation, or its local z rotation on a body part.</summary>
        public float angle;
        /// <summary>The finger's last per-frame movement while dragged (z 0).</summary>
        public Vector3 deltaVelocity;
        /// <summary>Its own last per-frame movement while dragged (z 0).</summary>
        public Vector3 deltaMovement;
        public Vector3 localToParentPosition;

        /// <summary>Called every frame while it follows a finger.</summary>
        public virtual void OnAccessoryDrag() { }
        /// <summary>Called when a drop puts it on the character by its own rule (clothes are dressed).</summary>
        public virtual void OnAccessoryAttached() { }
        public virtual bool SupportsMultiTouchScaleRotation() => true;
        public virtual bool SupportsLayering() => true;

        /// <summary>The name looks use for its template: the template's object name (or its own, on a template).</summary>
        public string TemplateName => (accessoryTemplate != null ? accessoryTemplate.sceneObject.name : sceneObject.name) ?? "";

        protected override void OnCloned(Component original)
        {
            base.OnCloned(original);
            // A copy starts loose: what the original was stuck to is not the copy's.
            placed = insideBox = falling = validDrag = isDraggedFromBox = false;
            layerOrder = null;
            hairObjectToFollow = null;
            if (collider != null && collider.sceneObject != sceneObject && !collider.transform.IsChildOf(transform)) collider = null;
            if (collider == null) collider = sceneObject.GetComponent<BoxCollider>();
        }

        // ---- attaching ----

        /// <summary>Sticks to a strand at the rendered point nearest to where it is now.</summary>
        public void AttachToHair(Hair hair)
        {
            if (hair == null) return;
            placed = true;
            transform.SetParent(hair.transform, true);
            lock (hair.accessories) if (!RefSearch.Contains(hair.accessories, this)) hair.accessories.Add(this);
            hairObjectToFollow = hair;
            var line = hair.customLineRenderer;
            Vector3 l = hair.transform.InverseTransformPoint(transform.position);
            int best = 1;
            if (line != null && line.points != null)
            {
                float bestSq = 1f;
                int n = Math.Min(line.vertexCount, line.points.Length);
                for (int i = 0; i < n; i++)
                {
                    var q = line.points[i].position;
                    float dx = q.X - l.X, dy = q.Y - l.Y, d = dx * dx + dy * dy;
                    if (d < bestSq) { bestSq = d; best = i; }
                }
                best = Math.Min(Math.Max(best, 2), Math.Max(2, n - 1));
                var p = line.points[best].position;
                positionOffset = new Vector3(l.X - p.X, l.Y - p.Y, 0f);
            }
            else positionOffset = new Vector3(l.X, l.Y, 0f);
            pointIndex = Math.Max(best, 2);
            angle = ComputeHairRotation() - transform.eulerAngles.Z;
            var m = AccessoryManager.Instance;
            _individualExtraZOffset = hair.isBackHair ? -(m != null ? m.backHairAccessoriesPlaneZOffset : AccessoryManager.DefaultBackHairZOffset) : 0f;
        }

        /// <summary>Sticks to a body part where it is now.</summary>
        public void AttachToTransform(Transform target)
        {
            if (target == null) return;
            placed = true;
            transform.SetParent(target, true);
            positionOffset = transform.localPosition;
            localToParentPosition = target.InverseTransformPoint(transform.position);
            angle = transform.localEulerAngles.Z;
            _individualExtraZOffset = 0f;
        }

        /// <summary>No longer follows its strand (and leaves the strand's list).</summary>
        public void StopFollowingHair()
        {
            var h = hairObjectToFollow;
            if (h != null) lock (h.accessories) RefSearch.Remove(h.accessories, this);
            hairObjectToFollow = null;
        }

        /// <summary>The direction of the followed strand at its point, degrees (from point i to point i − 1).</summary>
        public float ComputeHairRotation()
        {
            var h = hairObjectToFollow;
            var pts = h?.customLineRenderer?.points;
            if (pts == null || pts.Length < 2) return 0f;
            int i = Math.Clamp(pointIndex, 1, pts.Length - 1);
            var t = h.transform;
            Vector3 a = t.TransformPoint(pts[i - 1].position), b = t.TransformPoint(pts[i].position);
            return MathF.Atan2(a.Y - b.Y, a.X - b.X) * Mathx.Rad2Deg;
        }

        /// <summary>After every frame: in its slot's depth, on its strand point or body part.</summary>
        public void UpdatePosition()
        {
            float z = (layerOrder != null ? layerOrder.renderZOffset : transform.position.Z) + _individualExtraZOffset;
            var h = hairObjectToFollow;
            if (h != null)
            {
                var pts = h.customLineRenderer?.points;
                if (pts == null || pts.Length == 0) return;
                int i = Math.Clamp(pointIndex, 0, pts.Length - 1);
                var w = h.transform.TransformPoint(pts[i].position + positionOffset);
                transform.position = new Vector3(w.X, w.Y, z);
                transform.rotation = Quat.Euler(0f, 0f, ComputeHairRotation() - angle);
                return;
            }
            var parent = transform.parent;
            if (parent == null) return;
            var p = parent.TransformPoint(localToParentPosition);
            transform.position = new Vector3(p.X, p.Y, z);
        }
    }
}
