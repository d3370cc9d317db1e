using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The hair of one character as one skinned mesh. Owns the vertex, colour and atlas-coordinate arrays of
    /// every strand's slot, turns the strands' control points into ribbons, and hands what changed to the engine
    /// mesh once per frame. The engine mesh keeps its own copies of the arrays, so the worker may write the next
    /// frame's ribbons while the current ones are drawn.
    /// </summary>
    public sealed class HairRenderer : MasterBehaviour
    {
        public sealed class DoubleBufferedMesh
        {
            public Mesh mesh;
            public int colourUpdateFrame = -1, uvsUpdateFrame = -1, verticesUpdateFrame = -1;
        }

        public const string DoubleUploadMessage = "The UpdateHairMesh in HairRenderer should never be set more than once each frame.";

        public SkinnedMeshRenderer skinnedMesh;
        public Material material;
        public Material _materialInstance;
        public Component _character;
        public Color hairShadowColor = new Color(0.35f, 0.25f, 0.2f, 0.7f);
        /// <summary>The hair atlas; becomes the material's main texture.</summary>
        public Texture hairTexture;
        /// <summary>Coverage below this is cut away, when the hair material does not say.</summary>
        public float alphaCutoff = 0.35f;

        public Vector3[] vertices;
        public Color32[] colors;
        public Color32[] rootColors, rootColorsTmp;
        public Vector2[] uvs, uvs2;
        public int[] triangles;
        public int[] boneIndices;
        public DoubleBufferedMesh _meshA;
        public int _verticesUpdateFrame, _colorsUpdateFrame, _uvsUpdateFrame;
        public int _frameUpdated = -1;
        public bool _isDirtyVertices, _isDirtyColors, _isDirtyUvs;
        public float[] _lagrangeFactors, _lagrangeMustache;
        /// <summary>The curve manager's braid remap sampled at i/(N−1), taken when the mesh is built.</summary>
        public float[] braidRemap;

        private Hair[] _hairs = Array.Empty<Hair>();
        private int _n;

        public DoubleBufferedMesh doubleBufferedMesh => _meshA;
        public int StrandCount => _hairs.Length;

        public void SetDirtyVertices() => _isDirtyVertices = true;
        public void SetDirtyColors() => _isDirtyColors = true;
        public void SetDirtyUvs() => _isDirtyUvs = true;

        public override void Init()
        {
            if (skinnedMesh == null) skinnedMesh = sceneObject.GetComponent<SkinnedMeshRenderer>();
            else if (skinnedMesh.sharedMaterial == null && material != null) skinnedMesh.sharedMaterial = material;
            if (!Application.isPlaying) return;
            // The device filters' hair material (normal or low-end) is the source of the copy when the build has one.
            var filters = ZunoLockFilterManager.Ensure();
            if (filters?.finalHairMaterial != null) material = filters.finalHairMaterial;
            if (material == null) material = new Material("Hair") { name = "Hair" };
            material = new Material(material);
            material.blendMode = BlendMode.Cutout;
            material.cull = CullMode.Off;
            material.SetColor("_ShadowColor", hairShadowColor);
            material.SetFloat("_CharacterScale", transform.lossyScale.X);
            if (!material.HasProperty("_Cutoff")) material.SetFloat("_Cutoff", alphaCutoff);
            if (hairTexture != null) material.mainTexture = hairTexture;
            // In the main menu the cut-off is the device filters' character-select one.
            if (filters != null && MainMenuManager.Instance != null) material.SetFloat("_Cutoff", filters.finalAlphaCutOffInCharacterSelect);
            // UNWIRED: in the main menu the main texture is the menu manager's hair texture.
            if (skinnedMesh != null) skinnedMesh.sharedMaterial = material;
            _materialInstance = material;
        }

        /// <summary>Builds the mesh for the character's strands (already sorted and given their offsets).</summary>
        public void GenerateHairMesh(Component character, Hair[] hairs)
        {
            _character = character;
            _hairs = hairs ?? Array.Empty<Hair>();
            int n = _n = SharedGameState.numberOfPointsPerHair;
            int s = _hairs.Length;
            vertices = new Vector3[2 * n * s];
            uvs = new Vector2[2 * n * s];
            uvs2 = new Vector2[2 * n * s];
            colors = new Color32[2 * n * s];
            rootColors = new Color32[s];
            rootColorsTmp = new Color32[s];
            triangles = new int[6 * n * s];
            boneIndices = new int[2 * n * s];
            var bones = new Transform[s];
            var bindposes = new Matrix4x4[s];

            for (int k = 0; k < s; k++)
            {
                var h = _hairs[k];
                HairMeshMath.Triangles(triangles, k, n);
                int offset = 2 * n * k;
                HairMeshMath.InitialUvs(uvs, uvs2, offset, n);
                var pts = h.customLineRenderer?.points;
                for (int i = 0; i < n; i++)
                {
                    Color32 c = pts != null && i < pts.Length ? pts[i].color : default;
                    colors[offset + 2 * i] = c;
                    colors[offset + 2 * i + 1] = c;
                    boneIndices[offset + 2 * i] = k;
                    boneIndices[offset + 2 * i + 1] = k;
                }
                bones[k] = h.transform;
                bindposes[k] = h.transform.worldToLocalMatrix * h.transform.localToWorldMatrix;
            }

            var mesh = new Mesh { name = sceneObject.name };
            mesh.vertices = (Vector3[])vertices.Clone();
            mesh.uv = (Vector2[])uvs.Clone();
            mesh.uv2 = (Vector2[])uvs2.Clone();
            mesh.triangles = triangles;
            mesh.colors32 = (Color32[])colors.Clone();
            mesh.MarkDynamic();
            mesh.RecalculateBounds();
            _meshA = new DoubleBufferedMesh { mesh = mesh };

            if (skinnedMesh == null) skinnedMesh = sceneObject.GetComponent<SkinnedMeshRenderer>() ?? sceneObject.AddComponent<SkinnedMeshRenderer>();
            skinnedMesh.sharedMesh = mesh;
            skinnedMesh.updateWhenOffscreen = true;
            skinnedMesh.bones = bones;
            skinnedMesh.bindposes = bindposes;
            skinnedMesh.boneIndices = boneIndices;
            if (skinnedMesh.sharedMaterial == null && material != null) skinnedMesh.sharedMaterial = material;

            braidRemap = new float[n];
            var remap = AnimationCurveManager.Instance?.braidUVRemap;
            for (int i = 0; i < n; i++)
            {
                float t = n > 1 ? i / (float)(n - 1) : 0f;
                braidRemap[i] = remap != null && remap.length > 0 ? remap.Evaluate(t) : t;
            }
            InitializeLagrange();
        }

        public void InitializeLagrange()
        {
            int n = SharedGameState.numberOfPointsPerHair;
            _lagrangeFactors = HairMeshMath.LagrangeTable(n, 1f / n);
            _lagrangeMustache = HairMeshMath.LagrangeTable(n, 0.5f / n);
        }

        /// <summary>
        /// Turns the dirty strands' control points into ribbon vertices. Runs on the worker (no engine calls):
        /// it reads and writes only strands, line records and this renderer's arrays.
        /// </summary>
        public void RasterizeHair(float deltaTime)
        {
            var hairs = _hairs;
            if (hairs.Length == 0 || vertices == null) return;
            float f = StrandMath.Clamp01(deltaTime);
            if (!float.IsFinite(f)) f = 1f;
            int n = _n;
            float time = Game.time, dt = Game.deltaTime;
            bool any = false;
            for (int s = 0; s < hairs.Length; s++)
            {
                var h = hairs[s];
                var line = h.customLineRenderer;
                if (line == null) continue;
                bool forced = h.forceRasterisation;
                if (!forced && !(h.hairIsDirty && !line.isInvisible)) continue;
                h.forceRasterisation = false;
                if (forced || h.isShaved) f = 1f;
                any = true;

                HairMeshMath.Smooth(h.lerpedP, h.p, f);
                StrandMath.Sanitize(h.lerpedP, h.length);
                Vector2 o = HairMeshMath.RootOffset(h.lerpedP.Length > 1 ? h.lerpedP[1] : Vector2.Zero,
                    h.isBeard, h.isMustache, h.hairType == HairTypeEnum.Afro, out Vector2 dir);
                h.UpdateRootColor(h.isBackHair ? 1f : (1f - dir.Y) * 0.5f);
                var weights = h.isMustache ? _lagrangeMustache : _lagrangeFactors;
                var pos = line._positions;
                HairMeshMath.RenderedPoints(h.lerpedP, weights, o, h.length, h.isShaved, h.hairType == HairTypeEnum.Braid, pos, n);
                for (int k = 0; k < n; k++) line.points[k].position = pos[k];
                float w = line.width * line.widthMultiplier;
                if (!float.IsFinite(w)) w = 0f;
                HairMeshMath.Ribbon(pos, n, w, ref line.animateSinusoidalGrowFactor, time, h.length,
                    line.randomWidthGrow01, dt, vertices, line.indexOffset);

                h.dirtyFrames -= 1;
                if (f >= 1f || h.dirtyFrames <= 0) { h.dirtyFrames = 0; h.hairIsDirty = false; }
            }
            if (any) { SetDirtyVertices(); SetDirtyUvs(); }
        }

        /// <summary>Hands the arrays that changed since their last upload to the engine mesh. Main thread only.</summary>
        public void UpdateHairMesh()
        {
            if (_meshA == null) return;
            int frame = Time.frameCount;
            if (_frameUpdated == frame) Log.Warning(DoubleUploadMessage);
            var mesh = _meshA.mesh;

            if (_isDirtyVertices) { _verticesUpdateFrame = frame; _isDirtyVertices = false; }
            if (_meshA.verticesUpdateFrame != _verticesUpdateFrame)
            {
                Array.Copy(vertices, mesh.vertices, vertices.Length);
                mesh.MarkChanged(MeshArrays.Positions);
                _meshA.verticesUpdateFrame = _verticesUpdateFrame;
            }

            if (_isDirtyColors) { _colorsUpdateFrame = frame; _isDirtyColors = false; }
            if (_meshA.colourUpdateFrame != _colorsUpdateFrame)
            {
                var dst = mesh.colors32;
                Array.Copy(colors, dst, colors.Length);
                // The drawn mesh shows each strand's root colour on its first vertex pair; our own array keeps
                // the base colours.
                int stride = 2 * _n;
                for (int s = 0; s < rootColors.Length; s++)
                {
                    rootColorsTmp[s] = colors[stride * s];
                    dst[stride * s] = rootColors[s];
                    dst[stride * s + 1] = rootColors[s];
                }
                mesh.MarkChanged(MeshArrays.Colors);
                _meshA.colourUpdateFrame = _colorsUpdateFrame;
            }

            if (_isDirtyUvs) { _uvsUpdateFrame = frame; _isDirtyUvs = false; }
            if (_meshA.uvsUpdateFrame != _uvsUpdateFrame)
            {
                Array.Copy(uvs2, mesh.uv2, uvs2.Length);
                Array.Copy(uvs, mesh.uv, uvs.Length);
                mesh.MarkChanged(MeshArrays.Uv | MeshArrays.Uv2);
                _meshA.uvsUpdateFrame = _uvsUpdateFrame;
            }
            _frameUpdated = frame;
        }

        public override void Unsetup()
        {
            if (!Application.isPlaying) return;
            vertices = null; colors = null; uvs = null; uvs2 = null; rootColors = null; rootColorsTmp = null;
            if (_meshA?.mesh != null) { _meshA.mesh.Release(); _meshA.mesh.Clear(); }
            if (skinnedMesh != null) skinnedMesh.sharedMesh = null;
            _meshA = null;
            _materialInstance = null;
            material = null;
            _hairs = Array.Empty<Hair>();
        }
    }
}
