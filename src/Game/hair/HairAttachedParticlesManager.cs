using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// Every attached particle as one quad of one dynamic mesh with one material: 4 vertices per quad, in world
    /// space. The arrays are written in place and uploaded only when they changed.
    /// </summary>
    public sealed class HairAttachedParticlesRenderer
    {
        /// <summary>The steps from a quad's centre to its corners, one after the other: (−½, −½), (½, ½), (½, −½), (−½, ½).</summary>
        public static readonly Vector2[] quadVerts = { new Vector2(-0.5f, -0.5f), new Vector2(1f, 1f), new Vector2(0f, -1f), new Vector2(-1f, 1f) };

        public HairAttachedParticlesManager _particleManager;
        public SceneObject _gameObject;
        public MeshRenderer _meshRenderer;
        public Mesh _mesh;
        public Vector3[] vertices;
        public Vector2[] uvs;
        public Color32[] colors;
        public bool colorsDirty, uvsDirty, verticesDirty;
        /// <summary>Uploads of the vertex array so far (for statistics and tests).</summary>
        public int vertexUploads;

        public HairAttachedParticlesRenderer(HairAttachedParticlesManager manager, int quads, Material material, Transform parent)
        {
            _particleManager = manager;
            quads = Math.Max(1, quads);
            _gameObject = SceneObject.Create("HairAttachedParticleRenderer", parent);
            _gameObject.transform.position = Vector3.Zero;
            _meshRenderer = _gameObject.AddComponent<MeshRenderer>();
            vertices = new Vector3[4 * quads];
            uvs = new Vector2[4 * quads];
            colors = new Color32[4 * quads];
            var tris = new int[6 * quads];
            for (int k = 0; k < quads; k++)
            {
                int v = 4 * k, t = 6 * k;
                tris[t] = v + 2; tris[t + 1] = v + 3; tris[t + 2] = v;
                tris[t + 3] = v + 3; tris[t + 4] = v + 2; tris[t + 5] = v + 1;
            }
            _mesh = new Mesh { name = "HairAttachedParticles" };
            _mesh.MarkDynamic();
            _mesh.vertices = vertices;
            _mesh.uv = uvs;
            _mesh.colors32 = colors;
            _mesh.triangles = tris;
            _mesh.RecalculateBounds();
            _meshRenderer.mesh = _mesh;
            if (material != null) _meshRenderer.sharedMaterial = material;
            _meshRenderer.enabled = false;
        }

        public int QuadCount => vertices != null ? vertices.Length / 4 : 0;

        /// <summary>Whether the mesh is drawn.</summary>
        public bool enabled
        {
            get => _meshRenderer != null && _meshRenderer.enabled;
            set { if (_meshRenderer != null && _meshRenderer.enabled != value) _meshRenderer.enabled = value; }
        }

        /// <summary>Marks the changed arrays for upload and clears the flags; the bounds follow a vertex change.</summary>
        public void UpdateMesh()
        {
            if (_mesh == null) return;
            if (colorsDirty) { _mesh.MarkChanged(MeshArrays.Colors); colorsDirty = false; }
            if (uvsDirty) { _mesh.MarkChanged(MeshArrays.Uv); uvsDirty = false; }
            if (verticesDirty)
            {
                _mesh.MarkChanged(MeshArrays.Positions);
                verticesDirty = false;
                _mesh.RecalculateBounds();
                vertexUploads++;
            }
        }

        /// <summary>Destroys the scene object and the mesh and drops the arrays.</summary>
        public void Destroy()
        {
            if (_gameObject != null) SceneObject.Destroy(_gameObject);
            _mesh?.Clear();
            _mesh = null;
            _meshRenderer = null;
            _gameObject = null;
            vertices = null;
            uvs = null;
            colors = null;
        }
    }

    /// <summary>
    /// Owns the attached particles of the salon: the pool of at most <see cref="maxParticles"/>, the live list
    /// (oldest first) and the one-mesh renderer. Live particles share depth slots of the character's layered
    /// renderer; beyond <see cref="maxActiveParticles"/> the oldest are sent off. It moves every live particle after
    /// each frame's animation.
    /// </summary>
    public sealed class HairAttachedParticlesManager : SubComponent
    {
        public const int maxParticles = 500, maxActiveParticles = 475, maxParticlesPerIndex = 4;

        /// <summary>The salon root's manager, or null outside the salon. Main thread only.</summary>
        public static HairAttachedParticlesManager Instance => (Root.root as Game)?.hairAttachedParticlesManager;

        public Material particleMaterial;
        public HairAttachedParticlesRenderer _particlesRenderer;
        public Character _character;
        /// <summary>The source of the depth settings (the slots' step through the layered renderer, the back-strand offset); none: the defaults.</summary>
        public AccessoryManager _accessoryManager;
        public LayerOrder _lastLayer;
        public List<LayerOrder> _layerOrders = new List<LayerOrder>(52);
        public List<HairAttachedParticle> _activeParticles;
        public List<HairAttachedParticle> _particlesPool;
        public int totalParticles;

        /// <summary>The depth slots used where there is no character (the hair lab's loose strands).</summary>
        private CharacterLayeredRenderer _ownLayers;
        private bool _warnedNoMaterial;

        public override void Init()
        {
            if (!Application.isPlaying) return;
            _activeParticles = new List<HairAttachedParticle>(maxParticles);
            _particlesPool = new List<HairAttachedParticle>(maxParticles);
            _particlesRenderer = new HairAttachedParticlesRenderer(this, maxParticles, particleMaterial, trans);
        }

        public override void Setup()
        {
            _character = (master as Game)?.characterManager?.characterInstance ?? (Root.root as Game)?.characterManager?.characterInstance;
            _accessoryManager = (master as Game)?.accessoryManager ?? (Root.root as Game)?.accessoryManager;
            _layerOrders = new List<LayerOrder>(52);
            _lastLayer = null;
        }

        /// <summary>The depth slots particles share: the character's, or the manager's own where there is no character.</summary>
        public CharacterLayeredRenderer LayeredRenderer
        {
            get
            {
                var c = _character;
                if (c != null && c.layeredRenderer != null) return c.layeredRenderer;
                if (_ownLayers == null) { _ownLayers = new CharacterLayeredRenderer(); _ownLayers.Init(null); }
                return _ownLayers;
            }
        }

        /// <summary>How far behind its slot a particle on a back strand sits (subtracted from its depth).</summary>
        public float BackHairZOffset => _accessoryManager != null ? _accessoryManager.backHairAccessoriesPlaneZOffset : CharacterLayeredRenderer.DefaultBackHairAccessoriesPlaneZOffset;

        public int ActiveCount => _activeParticles?.Count ?? 0;
        public IReadOnlyList<HairAttachedParticle> ActiveParticles => _activeParticles;

        /// <summary>
        /// Fills the strand's own record with a particle to attach (any thread: it touches only that strand's record,
        /// so it allocates nothing).
        /// </summary>
        public AttachedParticleInfo GetParticleInfo(Hair hair, int index, Vector4 uvStartEnd, HairAttachedParticleDescriptor descriptor)
            => hair?.FillParticleInfo(index, uvStartEnd, descriptor);

        /// <summary>A live particle from the pool (a new one while fewer than the maximum exist), or null.</summary>
        public HairAttachedParticle GetAttachedParticle()
        {
            if (_activeParticles == null || _particlesPool == null) return null;
            if (particleMaterial == null && !_warnedNoMaterial)
            {
                _warnedNoMaterial = true;
                Log.Warning("HairAttachedParticlesManager: no particle material; foam and shampoo on strands are not drawn.");
            }
            HairAttachedParticle p = null;
            int pooled = _particlesPool.Count;
            if (pooled > 0)
            {
                p = _particlesPool[pooled - 1];
                _particlesPool.RemoveAt(pooled - 1);
            }
            else if (totalParticles < maxParticles && _particlesRenderer != null && 4 * (totalParticles + 1) <= _particlesRenderer.vertices.Length)
            {
                p = new HairAttachedParticle(this, _particlesRenderer, 4 * totalParticles);
                totalParticles++;
            }

            if (_activeParticles.Count > maxActiveParticles)
            {
                int oldest = Math.Min(totalParticles - maxActiveParticles, _activeParticles.Count);
                for (int i = 0; i < oldest; i++) _activeParticles[i].RemoveDueToOldness();
            }

            if (p != null)
            {
                var layers = LayeredRenderer;
                if (_lastLayer == null || layers.GetTopLayerCount() != _lastLayer.order + 1)
                {
                    _lastLayer = layers.GetLayerOrder();
                    _lastLayer.subLayerItems = 0;
                    _layerOrders.Add(_lastLayer);
                }
                p.layerOrder = _lastLayer;
                p._zOffset = _lastLayer.renderZOffset;
                _lastLayer.subLayerItems++;
                _activeParticles.Add(p);
            }
            if (_particlesRenderer != null) _particlesRenderer.enabled = true;
            return p;
        }

        /// <summary>Takes a particle out of its slot and the live list and puts it in the pool.</summary>
        public void FreeAttachedParticle(HairAttachedParticle particle)
        {
            if (particle == null) return;
            var layer = particle.layerOrder;
            if (layer != null)
            {
                layer.subLayerItems--;
                if (layer.subLayerItems <= 0)
                {
                    _layerOrders.Remove(layer);
                    LayeredRenderer.FreeLayerOrder(layer);
                    // A freed slot is no place for the next particle: its order is stale and the slot may be handed out again.
                    if (ReferenceEquals(_lastLayer, layer)) _lastLayer = null;
                }
                particle.layerOrder = null;
            }
            particle.objectToFollow = null;
            particle._hairTransform = null;
            if (_activeParticles != null)
            {
                _activeParticles.Remove(particle);
                if (_activeParticles.Count == 0 && _particlesRenderer != null) _particlesRenderer.enabled = false;
            }
            if (_particlesPool != null && !_particlesPool.Contains(particle)) _particlesPool.Add(particle);
        }

        /// <summary>
        /// Whether a live particle lies within x–y distance² 0.0225 of <paramref name="position"/> (the razor cuts
        /// more where there is foam). Reads the live list only; the worker may call it, as the main thread does not
        /// change the list while a calculation runs.
        /// </summary>
        public bool PositionWillRemoveParticle(Vector3 position)
        {
            var list = _activeParticles;
            if (list == null) return false;
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i];
                if (p.IsFlyingOff) continue;
                float dx = p.position.X - position.X, dy = p.position.Y - position.Y;
                if (dx * dx + dy * dy < HairAttachedParticle.minDistToRemoveSqr) return true;
            }
            return false;
        }

        /// <summary>After each frame's animation: every live particle, newest first, then the mesh.</summary>
        public void UpdatePositions()
        {
            if (_activeParticles == null) return;
            if (_ownLayers != null && (_character == null || _character.layeredRenderer == null)) _ownLayers.UpdateLayerOrder();
            var list = _activeParticles;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (i >= list.Count) continue;
                list[i].UpdatePosition();
            }
            _particlesRenderer?.UpdateMesh();
        }

        public void Unsetup()
        {
            if (_activeParticles != null)
            {
                for (int i = 0; i < _activeParticles.Count; i++)
                {
                    _activeParticles[i].objectToFollow = null;
                    _activeParticles[i].renderer = null;
                }
            }
            if (_particlesPool != null) for (int i = 0; i < _particlesPool.Count; i++) _particlesPool[i].renderer = null;
            _particlesRenderer?.Destroy();
            _particlesRenderer = null;
            _activeParticles = null;
            _character = null;
        }
    }
}
