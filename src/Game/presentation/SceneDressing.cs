using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>Gives the materials of its renderer their own copies with the render queues listed (material i, queue i).</summary>
    public sealed class SetRenderQueue : Behaviour
    {
        public int[] m_queues = { 3000 };
        private Material[] _copies = Array.Empty<Material>();

        protected override void OnFirstFrame() => Apply();

        public void Apply()
        {
            var r = sceneObject.GetComponent<Renderer>();
            if (r == null || m_queues == null) return;
            var mats = r.sharedMaterials;
            int n = Math.Min(mats.Length, m_queues.Length);
            if (_copies.Length < n) Array.Resize(ref _copies, n);
            for (int i = 0; i < n; i++)
            {
                if (mats[i] == null) continue;
                if (!ReferenceEquals(mats[i], _copies[i])) { _copies[i] = new Material(mats[i]); mats[i] = _copies[i]; }
                mats[i].renderQueue = m_queues[i];
            }
        }

        protected override void OnDestroyed()
        {
            for (int i = 0; i < _copies.Length; i++) _copies[i] = null;
        }
    }

    /// <summary>On graphics drivers that mis-share materials, every renderer below gets its own copy of its material.</summary>
    public sealed class ForceInstanceMaterial : Behaviour
    {
        protected override void OnFirstFrame()
        {
            if (!Application.isPlaying || !SharedGameState.hasAndroidAdrenoProblems) return;
            var rs = sceneObject.GetComponentsInChildren<Renderer>();
            for (int i = 0; i < rs.Length; i++)
                if (rs[i].sharedMaterial != null) rs[i].sharedMaterial = new Material(rs[i].sharedMaterial);
        }
    }

    /// <summary>
    /// Writes each vertex's height within the union of its renderers' bounds into the second UV set (y, 0 at the
    /// bottom, 1 at the top), so the paint cans can show how full they are; then removes itself.
    /// </summary>
    public sealed class TransferCanHeightToUV : Behaviour
    {
        public MeshRenderer[] renderers = Array.Empty<MeshRenderer>();

        protected override void OnFirstFrame()
        {
            Transfer(renderers);
            SceneObject.Destroy(this);
        }

        /// <summary>Fills the meshes' second UV sets; a flat union (no height) gives 0 everywhere.</summary>
        public static void Transfer(MeshRenderer[] renderers)
        {
            if (renderers == null) return;
            bool any = false;
            Bounds union = default;
            for (int i = 0; i < renderers.Length; i++)
            {
                var r = renderers[i];
                if (r == null || r.mesh == null) continue;
                var b = r.bounds;
                if (!any) { union = b; any = true; } else union.Encapsulate(b);
            }
            if (!any) return;
            for (int i = 0; i < renderers.Length; i++)
            {
                var r = renderers[i];
                if (r == null || r.mesh == null) continue;
                float low = r.transform.InverseTransformPoint(union.min).Y;
                float high = r.transform.InverseTransformPoint(union.max).Y;
                float range = high - low;
                var v = r.mesh.vertices;
                var uv2 = new Vector2[v.Length];
                for (int k = 0; k < v.Length; k++)
                    uv2[k] = new Vector2(0f, range != 0f && float.IsFinite(range) ? Mathx.Clamp01((v[k].Y - low) / range) : 0f);
                r.mesh.uv2 = uv2;
            }
        }
    }
}
