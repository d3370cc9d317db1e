/*
 * Keeps a tree of transforms in which the local position, rotation and scale are the stored truth
 * and the world matrix, world rotation and inverse matrix are caches. Setters write local values,
 * converting world input through the parent, and then call MarkDirty, which flags the subtree
 * without computing anything. World getters call Refresh, which rebuilds from the parent chain
 * only when the flag is set. The caching rests on one invariant: below a dirty transform
 * everything is dirty, so a clean one has only clean ancestors. Code that changes a parent link or
 * a local value must therefore end in MarkDirty.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>
    /// Position, rotation and scale of a scene object relative to its parent, with ordered children.
    /// Local-to-world = parent's local-to-world · translation · rotation · scale (column-vector reading).
    /// </summary>
    public sealed class Transform : Component
    {
        private Vector3 _localPosition;
        private Quaternion _localRotation = Quaternion.Identity;
        private Vector3 _localScale = Vector3.One;
        private Transform _parent;
        /// <summary>
        /// Holds the other side of _parent: the two must change together, as SetParent and
        /// SetParentRaw do. The list order is the sibling order, and Find searches in it.
        /// </summary>
        internal readonly List<Transform> _children = new List<Transform>();

        private Matrix4x4 _localToWorld = Matrix4x4.Identity;
        private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
        private Quaternion _worldRotation = Quaternion.Identity;
        /// <summary>
        /// Starts true so the first world read builds the caches. Attaching a child marks it dirty
        /// too, so the invariant holds from the start.
        /// </summary>
        private bool _dirty = true;
        /// <summary>
        /// Separate from _dirty so that the matrix inversion is paid for only when
        /// worldToLocalMatrix is read, not on each rebuild.
        /// </summary>
        private bool _inverseDirty = true;

        /// <summary>Incremented whenever this transform or an ancestor moves.</summary>
        public int version { get; private set; }

        internal Transform() { }

        public Transform parent
        {
            get => _parent;
            set => SetParent(value, true);
        }

        public Transform root
        {
            get
            {
                Transform t = this;
                while (t._parent != null) t = t._parent;
                return t;
            }
        }

        public int childCount => _children.Count;
        public Transform GetChild(int index) => _children[index];

        /// <summary>
        /// Searches the parent's list, so the cost grows with the number of siblings. A root
        /// reports 0.
        /// </summary>
        public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOf(this);

        public void SetSiblingIndex(int index)
        {
            if (_parent == null) return;
            var list = _parent._children;
            // Removing first makes the index mean the final position: in A, B, C, moving A to 1
            // leaves B, C and then gives B, A, C. The clamp uses the shortened count, so
            // int.MaxValue appends. No pose depends on sibling order, so nothing is marked dirty.
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }

        public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
        public void SetAsFirstSibling() => SetSiblingIndex(0);

        /// <summary>Re-parents this transform. With worldPositionStays the world pose is kept; otherwise the local one.</summary>
        public void SetParent(Transform newParent, bool worldPositionStays = true)
        {
            if (newParent == _parent) return;
            // Walks from the new parent up to its root before anything is changed. Meeting this
            // transform, including when it is passed as its own parent, would close a loop and
            // make the upward walks endless.
            for (Transform t = newParent; t != null; t = t._parent)
                if (t == this) throw new InvalidOperationException($"Cannot parent '{sceneObject.name}' under its own descendant.");

            Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
            // The world pose has to be read while the old parent is still linked, because the
            // getters compute it through _parent.
            if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

            _parent?._children.Remove(this);
            _parent = newParent;
            newParent?._children.Add(this);

            if (worldPositionStays)
            {
                if (newParent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
                else
                {
                    _localPosition = newParent.InverseTransformPoint(wp);
                    // World rotation is parent times local, so the local one is the parent's
                    // inverse times the saved world rotation, in that order. Normalizing stops
                    // rounding errors from building up over repeated re-parenting.
                    _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                    Vector3 ps = newParent.lossyScale;
                    _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
                }
            }
            // Needed even when the local pose is untouched, since the same local values under
            // another parent give another world pose. The callback follows, so it sees the
            // finished link and pose.
            MarkDirty();
            sceneObject?.OnParentChanged();
        }

        /// <summary>
        /// Links without the checks of SetParent: no loop test, no early exit for the same parent,
        /// and no OnParentChanged call. The local pose stays as it is, and passing the current
        /// parent moves this transform to the end of its list.
        /// </summary>
        internal void SetParentRaw(Transform p)
        {
            _parent?._children.Remove(this);
            _parent = p;
            p?._children.Add(this);
            MarkDirty();
        }

        /// <summary>
        /// A parent axis scaled to nearly zero has no usable quotient, so the world scale is taken
        /// over undivided instead of becoming infinite: 2 under 4 gives 0.5, but 2 under 0 gives 2.
        /// </summary>
        private static float SafeDiv(float a, float b) => MathF.Abs(b) > 1E-12f ? a / b : a;

        public Vector3 localPosition
        {
            get => _localPosition;
            set { _localPosition = value; MarkDirty(); }
        }

        public Quaternion localRotation
        {
            get => _localRotation;
            set { _localRotation = value; MarkDirty(); }
        }

        public Vector3 localScale
        {
            get => _localScale;
            set { _localScale = value; MarkDirty(); }
        }

        public Vector3 localEulerAngles
        {
            get => Quat.ToEuler(_localRotation);
            set => localRotation = Quat.Euler(value);
        }

        public Vector3 position
        {
            get { Refresh(); return _localToWorld.Translation; }
            set
            {
                // Uses only the parent's matrix, so this transform's own stale caches don't matter
                // here.
                _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
                MarkDirty();
            }
        }

        public Quaternion rotation
        {
            get { Refresh(); return _worldRotation; }
            set
            {
                _localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
                MarkDirty();
            }
        }

        public Vector3 eulerAngles
        {
            get => Quat.ToEuler(rotation);
            set => rotation = Quat.Euler(value);
        }

        /// <summary>The world scale read off the matrix (lengths of its axes).</summary>
        public Vector3 lossyScale
        {
            get
            {
                Refresh();
                var m = _localToWorld;
                // Row lengths lose the sign of mirrored axes, so it is put back from the local
                // scales along the chain. Unrotated, a local X of -2 under a parent X of -3 has
                // length 6 and two negative signs, giving +6.
                return new Vector3(
                    new Vector3(m.M11, m.M12, m.M13).Length() * MathF.Sign(_localScale.X == 0 ? 1 : _localScale.X) * ParentSign(0),
                    new Vector3(m.M21, m.M22, m.M23).Length() * MathF.Sign(_localScale.Y == 0 ? 1 : _localScale.Y) * ParentSign(1),
                    new Vector3(m.M31, m.M32, m.M33).Length() * MathF.Sign(_localScale.Z == 0 ? 1 : _localScale.Z) * ParentSign(2));
            }
        }

        /// <summary>
        /// Returns -1 when an odd number of ancestors have a negative local scale on this axis,
        /// otherwise 1. A zero scale does not flip it.
        /// </summary>
        private float ParentSign(int axis)
        {
            float s = 1f;
            for (Transform t = _parent; t != null; t = t._parent)
            {
                float v = axis == 0 ? t._localScale.X : axis == 1 ? t._localScale.Y : t._localScale.Z;
                if (v < 0f) s = -s;
            }
            return s;
        }

        public Vector3 right => Quat.Rotate(rotation, Vec.Right);
        public Vector3 up => Quat.Rotate(rotation, Vec.Up);
        public Vector3 forward => Quat.Rotate(rotation, Vec.Forward);

        public Matrix4x4 localToWorldMatrix { get { Refresh(); return _localToWorld; } }

        public Matrix4x4 worldToLocalMatrix
        {
            get
            {
                // Must come before the test below, because Refresh sets _inverseDirty when it
                // rebuilds the matrix.
                Refresh();
                if (_inverseDirty)
                {
                    _worldToLocal = Matrices.Inverse(_localToWorld);
                    _inverseDirty = false;
                }
                return _worldToLocal;
            }
        }

        public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
        public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

        /// <summary>Rotation only.</summary>
        public Vector3 TransformDirection(Vector3 d) => Quat.Rotate(rotation, d);
        /// <summary>
        /// Ignores scale and position, so a direction keeps its length, unlike
        /// InverseTransformVector, which also undoes the scale.
        /// </summary>
        public Vector3 InverseTransformDirection(Vector3 d) => Quat.Rotate(Quaternion.Inverse(rotation), d);

        /// <summary>Scale and rotation.</summary>
        public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
        public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

        /// <summary>
        /// Both setters convert through the parent alone, so neither result depends on the other,
        /// and this transform's matrix is rebuilt once, at the next read.
        /// </summary>
        public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

        public void Translate(Vector3 delta, bool inWorldSpace = false)
        {
            // Without inWorldSpace the delta is turned by the world rotation but not scaled, so
            // its length is still measured in world units along this transform's own axes.
            if (inWorldSpace) position += delta;
            else position += TransformDirection(delta);
        }

        public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
        {
            Quaternion q = Quat.Euler(eulerDegrees);
            // Multiplying on the left turns about the world axes; multiplying the local rotation
            // on the right turns about the transform's own axes.
            if (inWorldSpace) rotation = q * rotation;
            else localRotation = _localRotation * q;
        }

        public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vec.Up);
        public void LookAt(Vector3 worldPoint, Vector3 worldUp) => rotation = Quat.LookRotation(worldPoint - position, worldUp);

        /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
        public Transform Find(string path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            Transform t = this;
            int start = 0;
            while (start <= path.Length)
            {
                int slash = path.IndexOf('/', start);
                int end = slash < 0 ? path.Length : slash;
                Transform next = null;
                for (int i = 0; i < t._children.Count; i++)
                {
                    var c = t._children[i];
                    // CompareOrdinal looks at no more than the segment's length, so "arm2" would
                    // match the segment "arm" without the length test. Comparing in place also
                    // avoids allocating a substring.
                    if (string.CompareOrdinal(c.sceneObject.name, 0, path, start, end - start) == 0 && c.sceneObject.name.Length == end - start)
                    { next = c; break; }
                }
                // The first child with a matching name is final: if it lacks the rest of the path
                // the result is null, even when a later sibling of the same name has it.
                if (next == null) return null;
                t = next;
                if (slash < 0) break;
                // After a trailing slash, start equals path.Length, which the loop condition still
                // admits; that last segment matches only a child whose name has length zero.
                start = slash + 1;
            }
            return t;
        }

        /// <summary>
        /// Counts a transform as a child of itself, and accepts any depth of ancestor.
        /// </summary>
        public bool IsChildOf(Transform other)
        {
            for (Transform t = this; t != null; t = t._parent) if (t == other) return true;
            return false;
        }

        private void MarkDirty()
        {
            // A dirty transform's descendants are dirty already.
            if (_dirty) { version++; return; }
            _dirty = true;
            _inverseDirty = true;
            version++;
            MarkChildrenDirty();
        }

        private void MarkChildrenDirty()
        {
            for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
        }

        private void Refresh()
        {
            if (!_dirty) return;
            Matrix4x4 local = Matrices.TRS(_localPosition, _localRotation, _localScale);
            if (_parent != null)
            {
                // System.Numerics multiplies row vectors, so the left factor applies first: local,
                // then parent. Reading the parent's property refreshes it, and through it all
                // ancestors, before this flag is cleared.
                _localToWorld = local * _parent.localToWorldMatrix;
                // Built from quaternions instead of being extracted from the matrix, so scale
                // cannot distort it.
                _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
            }
            else
            {
                _localToWorld = local;
                _worldRotation = Quaternion.Normalize(_localRotation);
            }
            _dirty = false;
            _inverseDirty = true;
        }
    }
}
