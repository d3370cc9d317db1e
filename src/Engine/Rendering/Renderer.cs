using System;
using System.Collections.Generic;
using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>Anything the pipeline draws: a mesh with a material and a model matrix.</summary>
    public abstract class Renderer : Behaviour
    {
        internal int _allIndex = -1;
        private Runtime _registeredWith;
        /// <summary>Creation order; the last tie-breaker of draw order.</summary>
        internal long _serial = -1;

        public Material[] sharedMaterials = new Material[1];
        /// <summary>Added to the material's queue position inside the same queue (higher draws later).</summary>
        public int sortingOrder;
        public bool visible = true;

        public Material sharedMaterial
        {
            get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
            set { if (sharedMaterials.Length == 0) sharedMaterials = new Material[1]; sharedMaterials[0] = value; }
        }

        /// <summary>This renderer's own material: copied from the shared one on first use.</summary>
        public Material material
        {
            get
            {
                if (!_ownsMaterial && sharedMaterial != null) { sharedMaterial = new Material(sharedMaterial); _ownsMaterial = true; }
                return sharedMaterial;
            }
            set { sharedMaterial = value; _ownsMaterial = true; }
        }
        private bool _ownsMaterial;

        protected internal override void OnCloned(Component original)
        {
            sharedMaterials = (Material[])sharedMaterials.Clone();
            _ownsMaterial = false;
            _allIndex = -1;
            _serial = -1;
            _registeredWith = null;
        }

        protected internal override void OnEnabled()
        {
            var rt = Runtime.Current;
            if (rt == null || _allIndex >= 0) return;
            if (_serial < 0) _serial = rt.NextRendererSerial++;
            _registeredWith = rt;
            var all = rt.Renderers;
            _allIndex = all.Count;
            all.Add(this);
        }

        protected internal override void OnDisabled()
        {
            if (_allIndex < 0) return;
            var all = _registeredWith.Renderers;
            int last = all.Count - 1;
            var moved = all[last];
            all[_allIndex] = moved;
            moved._allIndex = _allIndex;
            all.RemoveAt(last);
            _allIndex = -1;
            _registeredWith = null;
        }

        /// <summary>The mesh and model matrix to draw this frame; false to skip.</summary>
        public abstract bool GetDrawData(out Mesh mesh, out Matrix4x4 model);

        /// <summary>World-space bounds, for sorting and picking: the box round the mesh's own bounds as the model matrix places them.</summary>
        public virtual Bounds bounds
        {
            get
            {
                if (!GetDrawData(out var m, out var model) || m == null) return new Bounds(transform.position, Vector3.Zero);
                var b = m.bounds;
                var c = Vector3.Transform(b.center, model);
                // the world box's half size along each axis: the local half sizes through the absolute matrix
                var e = b.extents;
                var w = new Vector3(
                    MathF.Abs(model.M11) * e.X + MathF.Abs(model.M21) * e.Y + MathF.Abs(model.M31) * e.Z,
                    MathF.Abs(model.M12) * e.X + MathF.Abs(model.M22) * e.Y + MathF.Abs(model.M32) * e.Z,
                    MathF.Abs(model.M13) * e.X + MathF.Abs(model.M23) * e.Y + MathF.Abs(model.M33) * e.Z);
                return new Bounds(c, 2f * w);
            }
        }
    }

    /// <summary>Draws one mesh at its object's transform.</summary>
    public sealed class MeshRenderer : Renderer
    {
        public Mesh mesh;

        public override bool GetDrawData(out Mesh m, out Matrix4x4 model)
        {
            m = mesh;
            model = transform.localToWorldMatrix;
            return mesh != null && mesh.vertexCount > 0;
        }
    }
}
