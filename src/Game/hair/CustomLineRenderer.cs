/*
 * Holds one strand's points and writes that strand's range of the arrays owned by the shared
 * HairRenderer. Make creates the local data once; CharacterHairs then assigns hairRenderer and,
 * after sorting, the two offsets. Until that sort indexOffset is 0, which is the first strand's
 * range, so mesh writes belong after it. Methods that write to the mesh return silently if the
 * renderer or the needed range is missing, and otherwise change the arrays and mark them dirty. A
 * point takes two neighbouring mesh vertices, hence the factor 2 in the index arithmetic.
 */
using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>One rendered point of a strand.</summary>
    public struct CustomLineVertex
    {
        public Vector3 position;
        public Color32 color;
        /// <summary>Not used for drawing.</summary>
        public float width;

        /// <summary>
        /// Position and colour stay at zero, so a fresh point is fully transparent black until
        /// something fills it.
        /// </summary>
        public static CustomLineVertex Default => new CustomLineVertex { width = 0.01f };
    }

    /// <summary>
    /// A strand's rendered points and its slot in the character's hair mesh: it writes the slot's atlas
    /// coordinates, colours and hidden state. Lives on the strand's object.
    /// </summary>
    public sealed class CustomLineRenderer : Behaviour
    {
        public static readonly Color32 black = new Color32(0, 0, 0, 255);

        public CustomLineVertex[] points;
        public int vertexCount;
        /// <summary>
        /// Current curl frame, remembered so that UpdateCurls can rewrite the coordinates without
        /// being given a frame.
        /// </summary>
        public int _index;
        public float width;
        public float widthMultiplier = 1f;
        public float animateSinusoidalGrowFactor;
        public float randomWidthGrow01;
        /// <summary>
        /// First mesh vertex of this strand, 2 * points * draw position: with 10 points, the strand
        /// at position 2 starts at 40.
        /// </summary>
        public int indexOffset;
        /// <summary>
        /// The strand's draw position itself, since rootColors has one entry per strand and not per
        /// vertex.
        /// </summary>
        public int rootColorIndexOffset;
        public float perHairSectionDy;
        public bool isInvisible;
        public float hairHighlightChannelFactor;
        public int _uvHighlightRandom;
        public float stubbleTypeUVOffset;
        public float hairTypeVarietyUVOffset;
        public HairRenderer hairRenderer;

        /// <summary>Scratch positions for the ribbon builder (the same values as points[i].position).</summary>
        internal Vector3[] _positions;

        private bool _made;

        protected override void OnCreate() => Make();

        /// <summary>The creation step: random highlight column and wobble phase, N points, frame 0.</summary>
        public void Make()
        {
            // Make can be called directly as well as from OnCreate; a second pass would draw new
            // random values and replace the filled points.
            if (_made) return;
            _made = true;
            _uvHighlightRandom = Rand.Range(0, 3);
            randomWidthGrow01 = Rand.Range(0.5f, 1f);
            vertexCount = SharedGameState.numberOfPointsPerHair;
            points = new CustomLineVertex[vertexCount];
            for (int i = 0; i < vertexCount; i++) points[i] = CustomLineVertex.Default;
            _positions = new Vector3[vertexCount];
            _index = 0;
            // Splits 0.125 over the gaps between points: 5 points have 4 gaps, giving 0.03125. A
            // single point has no gap, and the test avoids dividing by zero.
            perHairSectionDy = vertexCount > 1 ? 0.125f / (vertexCount - 1) : 0f;
        }

        /// <summary>
        /// True when the whole range fits: offset 40 with 10 points needs an array of at least 60.
        /// </summary>
        private bool HasSlot(Array a) => a != null && indexOffset >= 0 && indexOffset + 2 * vertexCount <= a.Length;

        public void SetCurlFrame(int frame)
        {
            // Stored before the renderer is checked, so a frame set too early is still used by a
            // later UpdateCurls.
            _index = Math.Max(frame, 0);
            UpdateCurls();
        }

        /// <summary>
        /// Reads the current variety offset and highlight fields, so call it again after changing
        /// them.
        /// </summary>
        public void UpdateCurls()
        {
            var r = hairRenderer;
            if (r == null || !HasSlot(r.uvs) || !HasSlot(r.uvs2)) return;
            HairMeshMath.CurlUvs(_index, vertexCount, perHairSectionDy, hairTypeVarietyUVOffset, r.braidRemap,
                hairHighlightChannelFactor, _uvHighlightRandom, r.uvs, r.uvs2, indexOffset);
            r.SetDirtyUvs();
        }

        /// <summary>
        /// Does not touch _index, so a later UpdateCurls works from the last curl frame.
        /// isInvisible is read here and must be set beforehand.
        /// </summary>
        public void SetShavedFrame(int frame)
        {
            var r = hairRenderer;
            if (r == null || !HasSlot(r.uvs) || !HasSlot(r.uvs2)) return;
            HairMeshMath.ShavedUvs(frame, isInvisible, stubbleTypeUVOffset, vertexCount, r.uvs, r.uvs2, indexOffset);
            r.SetDirtyUvs();
        }

        public void UpdateShadow(float shadowStrength)
        {
            var r = hairRenderer;
            if (r == null || !HasSlot(r.uvs2)) return;
            HairMeshMath.ShadowUvs(shadowStrength, vertexCount, r.uvs2, indexOffset);
            r.SetDirtyUvs();
        }

        public void HideVerts(float z)
        {
            var r = hairRenderer;
            if (r == null || !HasSlot(r.vertices)) return;
            HairMeshMath.HideVerts(r.vertices, indexOffset, vertexCount, z);
            r.SetDirtyVertices();
            r.SetDirtyUvs();
        }

        public void SetRootColor(Color32 c)
        {
            var r = hairRenderer;
            if (r?.rootColors == null || rootColorIndexOffset < 0 || rootColorIndexOffset >= r.rootColors.Length) return;
            r.rootColors[rootColorIndexOffset] = c;
            r.SetDirtyColors();
        }

        /// <summary>Shifts the strand's colours toward the root after a cut that kept <paramref name="percentage"/> of it.</summary>
        public void RemapColorDueToCutAtPercentage(float percentage)
        {
            var r = hairRenderer;
            // A NaN or infinite percentage could not be turned into a usable point index.
            if (r == null || !HasSlot(r.colors) || !float.IsFinite(percentage)) return;
            RemapForCut(r.colors, indexOffset, vertexCount, percentage);
            r.SetDirtyColors();
        }

        internal static void RemapForCut(Color32[] colors, int offset, int n, float pct)
        {
            // Works in place, so it runs from the last point down: for pct up to 1 the sources sit
            // at or below k and are still unwritten wherever they carry weight. Running upwards
            // would read colours already replaced.
            for (int k = n - 1; k >= 0; k--)
            {
                int b = Math.Min((int)MathF.Floor(k * pct), n - 1);
                if (b < 0) b = 0;
                int c = Math.Min(b + 1, n - 1);
                // With 5 points and pct = 0.5, point 3 maps to 1.5: b = 1, c = 2, weight 0.5, the
                // average of old points 1 and 2.
                var col = Color32.LerpUnclamped(colors[offset + 2 * b], colors[offset + 2 * c], k * pct - b);
                colors[offset + 2 * k] = col;
                colors[offset + 2 * k + 1] = col;
            }
        }

        /// <summary>Stretches the strand's stored colours over its grown length and blends toward them by <paramref name="lerp"/>.</summary>
        public void RemapColorGrowthAtPercentage(float percentage, Color32[] meshColors, float lerp)
        {
            var r = hairRenderer;
            // meshColors holds a single strand's colours, two per point from index 0, so
            // indexOffset does not apply to it.
            if (r == null || !HasSlot(r.colors) || meshColors == null || meshColors.Length < 2 * vertexCount || !float.IsFinite(percentage)) return;
            RemapForGrowth(r.colors, indexOffset, vertexCount, percentage, meshColors, lerp);
            r.SetDirtyColors();
        }

        internal static void RemapForGrowth(Color32[] colors, int offset, int n, float pct, Color32[] meshColors, float lerp)
        {
            pct = MathF.Min(pct, 2f);
            for (int i = 0; i < n; i++)
            {
                // With 5 points and pct = 1.5, point 1 maps to 1.5 and mixes stored points 1 and
                // 2; point 4 maps to 6 and is held at the last stored colour.
                int a = Math.Min((int)MathF.Floor(pct * i), n - 1);
                if (a < 0) a = 0;
                int b = Math.Min(a + 1, n - 1);
                var target = Color32.LerpUnclamped(meshColors[2 * a], meshColors[2 * b], pct * i - a);
                // Starts from the colour now in the mesh, so repeated calls converge: a lerp of
                // 0.1 closes about a tenth of the remaining difference per call.
                var col = Color32.Lerp(colors[offset + 2 * i], target, lerp);
                colors[offset + 2 * i] = col;
                colors[offset + 2 * i + 1] = col;
            }
        }

        public void SetWidthMultiplier(float multiplier) => widthMultiplier = multiplier;

        /// <summary>
        /// Returns the limited multiplier without storing it. With width 0.02 and maxWidth 0.05, a
        /// multiplier of 3 would give 0.06, so 2.5 comes back. The maximum is tested first.
        /// </summary>
        public float GetWidthMultiplierWithMinMaxWidthOf(float multiplier, float minWidth, float maxWidth)
        {
            if (!(width > 0f)) return multiplier; // a strand without a width cannot be limited
            if (width * multiplier > maxWidth) return maxWidth / width;
            if (width * multiplier < minWidth) return minWidth / width;
            return multiplier;
        }
    }
}
