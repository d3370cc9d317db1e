using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The strands of one character in drawing order: creates them from the root groups, sorts them, sets up the
    /// shared mesh, applies the look, and runs their per-frame work (effects on the main thread, relaxation and
    /// rasterizing on the worker).
    /// </summary>
    /// <remarks>Serializable so that a copied character gets its own strands list and skinning table, pointing at the copy's objects.</remarks>
    [Serializable]
    public sealed class CharacterHairs
    {
        public HairRenderer hairRenderer;
        public CharacterHairsSkinning hairSkinning = new CharacterHairsSkinning();
        public int hairUpdates;
        /// <summary>The smoothing factor of rasterizing, set every frame; one value per run, 1 at its start.</summary>
        public static float hairRasterizationDeltaTime { get => _raster.Value.deltaTime; set => _raster.Value.deltaTime = value; }
        private sealed class RasterStep { public float deltaTime = 1f; }
        private static readonly RuntimeLocal<RasterStep> _raster = new RuntimeLocal<RasterStep>(() => new RasterStep());

        /// <summary>Makes this run's rasterization step (read on the worker; made here, not there).</summary>
        internal static void PrepareRun() => _ = _raster.Value;
        public Transform hairCenter;
        public SafeTransform hairCenterTrans = new SafeTransform();
        public HairRoots[] hairRoots = Array.Empty<HairRoots>();
        public Hair[] hairs = Array.Empty<Hair>();
        public int hairCount;
        public List<Hair> _hairShafts = new List<Hair>();
        public int goDownFramesLeft;
        private int _goDownTotalFrames;
        public Component _character;
        public SceneObject _characterObject;
        public int _transCachedFrameCount = -1;

        /// <summary>
        /// Whether the tool manager holds a touch this frame; written on the main thread before the dispatch.
        /// The update manager sets it from the tool manager before every dispatch.
        /// </summary>
        public bool toolHasTouch;

        /// <summary>A stand-in look made by code (the hair lab); used only when no look asset is given.</summary>
        public Func<CharacterHairs, bool> loadSavedLook;

        /// <summary>The look put on the strands at setup (the character's hairVariation); none = the natural look.</summary>
        public SerializedCharacter hairVariation;

        public int goDownTotalFrames
        {
            get => _goDownTotalFrames;
            set { _goDownTotalFrames = value; goDownFramesLeft = value; }
        }

        private static readonly Comparison<Hair> DrawOrder = (a, b) => SortKey(a).CompareTo(SortKey(b));

        public static float SortKey(Hair h)
        {
            float x = h.transform.position.X;
            if (h.isInnerHair) return x - 300f;
            if (h.isBeard) return x + 300f;
            return x;
        }

        /// <summary>Creates the strands and puts on the look already set in <see cref="hairVariation"/> (if any).</summary>
        public void SetupHair(Component character) => SetupHair(character, hairVariation);

        /// <summary>
        /// Creates the strands for the character and puts <paramref name="look"/> on them (the character passes its
        /// hairVariation); with no look, or one that does not fit, the strands keep the shape their roots give them.
        /// </summary>
        public void SetupHair(Component character, SerializedCharacter look)
        {
            hairVariation = look;
            _character = character;
            _characterObject = character?.sceneObject;
            if (hairRoots != null && hairRoots.Length > 0) CreateStrands();
            hairCount = _hairShafts.Count;
            hairs = new Hair[hairCount];
            _hairShafts.Sort(DrawOrder);
            int n = SharedGameState.numberOfPointsPerHair;
            for (int k = 0; k < _hairShafts.Count; k++)
            {
                var h = _hairShafts[k];
                if (h.isInnerHair)
                {
                    if (k > 0) h.leftHairInfo = new Hair.NeighborInfo { h = _hairShafts[k - 1] };
                    if (k + 1 < _hairShafts.Count) h.rightHairInfo = new Hair.NeighborInfo { h = _hairShafts[k + 1] };
                }
                h.customLineRenderer.indexOffset = 2 * n * k;
                h.customLineRenderer.rootColorIndexOffset = k;
                h.character = character;
                hairs[k] = h;
            }
            if (hairRenderer != null) hairRenderer.GenerateHairMesh(character, hairs);
            else if (hairCount > 0) Log.Warning("CharacterHairs has strands but no hair renderer; nothing is drawn.");
            CacheHairTransforms(force: true);
            LoadHairVariation();
            _hairShafts.Clear();
        }

        private void CreateStrands()
        {
            int id = 0;
            for (int g = 0; g < hairRoots.Length; g++)
            {
                var group = hairRoots[g];
                if (group == null) { Log.Warning("CharacterHairs: a root group is missing; skipped."); continue; }
                var roots = group.hairRoots ?? Array.Empty<HairInfo>();
                for (int r = 0; r < roots.Length; r++)
                {
                    var root = roots[r];
                    if (root == null) { Log.Warning($"CharacterHairs: root {r} of group '{group.name}' is missing; skipped."); continue; }
                    float w = root.transform.localScale.X;
                    var obj = root.sceneObject;
                    var hair = obj.AddComponent<Hair>();
                    var line = obj.AddComponent<CustomLineRenderer>();
                    hair.customLineRenderer = line;
                    line.hairRenderer = hairRenderer;
                    Color32 c = group.rootColor;
                    c.a = 255;
                    hair.InstallInTarget(obj.transform, group.maxLength, w * 1.3f, c, root.rootToTipGradient,
                        root.hairVariance / 255f, group.hairLocation == HairLocationEnum.Beard,
                        group.hairLocation == HairLocationEnum.Mustache, false, root.isInnerHair);
                    hair.isBackHair = root.isBackHair;
                    hair.hairId = id++;
                    // Seeded by the strand's id so the same frames give the same strands on every run.
                    hair.rand = new System.Random(hair.hairId);
                    if (root.thisRenderer != null) root.thisRenderer.enabled = false;
                    obj.transform.localScale = Vector3.One;
                    _hairShafts.Add(hair);
                }
            }
        }

        public void LoadHairVariation()
        {
            bool loaded = hairVariation != null ? hairVariation.Load(this) : loadSavedLook != null && loadSavedLook(this);
            if (loaded)
            {
                for (int i = 0; i < hairs.Length; i++) { hairs[i].hairIsDirty = true; hairs[i].dirtyFrames = 1; }
            }
            else
            {
                for (int i = 0; i < hairs.Length; i++)
                {
                    var h = hairs[i];
                    h.UpdatePositions();
                    h.customLineRenderer.SetCurlFrame(0);
                    h.customLineRenderer.UpdateCurls();
                    h.InitialCalculations();
                }
            }
            if (hairRenderer != null)
            {
                hairRenderer.RasterizeHair(1f);
                hairRenderer.UpdateHairMesh();
            }
        }

        /// <summary>Every frame on the main thread.</summary>
        public void Update()
        {
            hairRasterizationDeltaTime = Time.smoothDeltaTime * 25f;
            var hs = hairs;
            for (int i = 0; i < hs.Length; i++) hs[i].EffectsUpdate();
            if (hairCount <= 0) return;
            if (Rand.value > 0.8f) hs[(int)(Rand.value * (hairCount - 1))].UpdateWetParticle();
            if (Rand.value > 0.9f) hs[(int)(Rand.value * (hairCount - 1))].PlayShampooParticle();
        }

        /// <summary>Once per frame on the worker thread (or the main thread with multithreading off).</summary>
        public void HairUpdate()
        {
            if (toolHasTouch) return;
            var hs = hairs;
            bool all = hairUpdates > 0;
            for (int i = 0; i < hs.Length; i++)
            {
                var h = hs[i];
                if (all || h.goDownFramesLeft > 0) h.UpdateHair();
            }
            hairRenderer?.RasterizeHair(hairRasterizationDeltaTime);
            if (hairUpdates > 0) hairUpdates--;
        }

        public void UpdateHairMeshData() => hairRenderer?.UpdateHairMesh();

        public bool WantsHairMeshUpdate() => hairUpdates > 0 || _goDownTotalFrames > 0;
        public bool HasHairUpdates() => hairUpdates > 0;
        public bool HasGoDownTotalFrames() => _goDownTotalFrames > 0;

        /// <summary>Snapshots the head and every strand transform for the worker, at most once per frame.</summary>
        public void CacheHairTransforms() => CacheHairTransforms(false);

        private void CacheHairTransforms(bool force)
        {
            int frame = Time.frameCount;
            if (!force && _transCachedFrameCount == frame) return;
            _transCachedFrameCount = frame;
            if (hairCenter != null) hairCenterTrans.Update(hairCenter);
            var hs = hairs;
            for (int i = 0; i < hs.Length; i++) hs[i].trans.Update(hs[i].transform);
        }

        public bool HasVisibleBeard()
        {
            var hs = hairs;
            for (int i = 0; i < hs.Length; i++)
            {
                var h = hs[i];
                if ((h.isBeard || h.isMustache) && !h.customLineRenderer.isInvisible && (h.length > 0f || h.isShaved)) return true;
            }
            return false;
        }
    }

    /// <summary>Moves every strand's root with the head, from a baked table of up to four bones per strand.</summary>
    [Serializable]
    public sealed class CharacterHairsSkinning
    {
        public static int maxBonesPerHair = 4;
        public bool skinHairs = true;
        public Transform[] bones = Array.Empty<Transform>();
        public float[] boneWeights = Array.Empty<float>();
        public Vector3[] hairTransPositionLocalToBoneTrans = Array.Empty<Vector3>();
        public bool useWeightExclusionThreshold;
        public float weightExclusionThreshold = 0.5f;

        public void ApplySkinningOnHairs(Hair[] hairs)
        {
            if (!skinHairs || bones == null || bones.Length == 0 || hairs == null) return;
            for (int i = 0; i < hairs.Length; i++)
            {
                var h = hairs[i];
                if (h.customLineRenderer.isInvisible) continue;
                int b = h.hairId * maxBonesPerHair;
                if (b < 0 || b + maxBonesPerHair > bones.Length || b + maxBonesPerHair > boneWeights.Length
                    || b + maxBonesPerHair > hairTransPositionLocalToBoneTrans.Length) continue;
                Vector3 sum = Vector3.Zero;
                float wsum = 0f;
                for (int j = 0; j < maxBonesPerHair; j++)
                {
                    float w = boneWeights[b + j];
                    if (w == 0f || bones[b + j] == null) continue;
                    sum += w * bones[b + j].TransformPoint(hairTransPositionLocalToBoneTrans[b + j]);
                    wsum += w;
                }
                if (wsum > 0f) h.transform.position = sum / wsum;
            }
        }

        /// <summary>
        /// Bakes the table for strands on a head: each strand follows up to four bones, weighted by the inverse of
        /// its root's distance to them. (The table normally arrives as character data.)
        /// </summary>
        public void Bake(Hair[] hairs, Transform[] headBones)
        {
            int count = 0;
            for (int i = 0; i < hairs.Length; i++) count = Math.Max(count, hairs[i].hairId + 1);
            bones = new Transform[count * maxBonesPerHair];
            boneWeights = new float[count * maxBonesPerHair];
            hairTransPositionLocalToBoneTrans = new Vector3[count * maxBonesPerHair];
            Span<float> d = stackalloc float[headBones.Length];
            for (int i = 0; i < hairs.Length; i++)
            {
                var h = hairs[i];
                Vector3 p = h.transform.position;
                int b = h.hairId * maxBonesPerHair;
                for (int k = 0; k < headBones.Length; k++) d[k] = Vector3.Distance(p, headBones[k].position);
                for (int j = 0; j < maxBonesPerHair && j < headBones.Length; j++)
                {
                    int best = -1;
                    for (int k = 0; k < headBones.Length; k++) if (d[k] >= 0f && (best < 0 || d[k] < d[best])) best = k;
                    if (best < 0) break;
                    bones[b + j] = headBones[best];
                    boneWeights[b + j] = 1f / (d[best] + 0.05f);
                    hairTransPositionLocalToBoneTrans[b + j] = headBones[best].InverseTransformPoint(p);
                    d[best] = -1f;
                }
            }
        }
    }
}
