using System;
using System.Numerics;

namespace Vandra.Game
{
    /// <summary>
    /// The ribbon rules of the hair mesh: interpolation weights, rendered points, ribbon vertices, triangles and the
    /// atlas coordinates of one strand's slot. Every strand owns 2N consecutive vertices starting at its offset.
    /// </summary>
    public static class HairMeshMath
    {
        /// <summary>The interpolation nodes (these exact values, not thirds).</summary>
        public static readonly float[] LagrangeNodes = { 0f, 0.33f, 0.66f, 1f };

        public const int ControlPoints = 4;

        /// <summary>
        /// Cubic Lagrange weights on <see cref="LagrangeNodes"/> for N rows, row-major (row k at k × 4). The parameter
        /// starts at 0 and grows by <paramref name="step"/> per row (1/N for head strands, 0.5/N for mustaches), added
        /// in single precision as the renderer always did.
        /// </summary>
        public static float[] LagrangeTable(int rows, float step)
        {
            var table = new float[Math.Max(rows, 0) * ControlPoints];
            float t = 0f;
            for (int k = 0; k < rows; k++)
            {
                for (int j = 0; j < ControlPoints; j++)
                {
                    float w = 1f;
                    for (int m = 0; m < ControlPoints; m++)
                    {
                        if (m == j) continue;
                        w *= (t - LagrangeNodes[m]) / (LagrangeNodes[j] - LagrangeNodes[m]);
                    }
                    table[k * ControlPoints + j] = w;
                }
                t += step;
            }
            return table;
        }

        /// <summary>Smoothing: lerped[j] = unclamped lerp(lerped[j], p[j], f).</summary>
        public static void Smooth(Vector2[] lerpedP, Vector2[] p, float f)
        {
            int n = Math.Min(lerpedP.Length, p.Length);
            for (int j = 0; j < n; j++) lerpedP[j] = lerpedP[j] + (p[j] - lerpedP[j]) * f;
        }

        /// <summary>
        /// The root offset: the strand's first smoothed direction × 0.04 (× 0.5 beard, × 0 mustache, then × 1.1 afro).
        /// Returns the normalised direction in <paramref name="n"/> (+y when the point sits on the root).
        /// </summary>
        public static Vector2 RootOffset(Vector2 lerpedP1, bool beard, bool mustache, bool afro, out Vector2 n)
        {
            float d = lerpedP1.Length();
            n = d > StrandMath.Epsilon ? lerpedP1 / d : new Vector2(0f, 1f);
            Vector2 o = n * 0.04f;
            if (beard) o *= 0.5f;
            if (mustache) o *= 0f;
            if (afro) o *= 1.1f;
            return o;
        }

        /// <summary>
        /// The N rendered points of a strand from its smoothed control points. The root point sits 0.04 inside the
        /// scalp against the first direction, the second 0.01 out along the curve, and the rest of the curve follows
        /// rigidly; depth grows along the strand so later points draw over earlier ones.
        /// </summary>
        public static void RenderedPoints(Vector2[] lerpedP, float[] weights, Vector2 rootOffset, float length,
            bool shaved, bool braid, Vector3[] positions, int n)
        {
            Vector2 q0 = Vector2.Zero;
            Vector2 shift = Vector2.Zero;
            int cps = Math.Min(lerpedP.Length, ControlPoints);
            for (int k = 0; k < n; k++)
            {
                Vector2 q = Vector2.Zero;
                if (k >= 1)
                {
                    int row = k * ControlPoints;
                    for (int j = 1; j < cps; j++) q += weights[row + j] * lerpedP[j];
                }
                q -= rootOffset;
                float z = shaved ? 0f : 0.0011f * k * length;
                if (braid) z *= StrandMath.Lerp(1f, 1.5f, (k - 0.2f * n) / (0.8f * n));
                if (k == 0) q0 = q;
                else if (k == 1 && !shaved)
                {
                    Vector2 dq = q - q0;
                    float d = dq.Length();
                    Vector2 dir = d > StrandMath.Epsilon ? dq / d : new Vector2(0f, 1f);
                    shift = 0.01f * dir - q;
                }
                positions[k] = new Vector3(q + shift, z);
            }
        }

        /// <summary>
        /// Ribbon vertices of one strand, written at <paramref name="offset"/>: vertex 2l = P_l − e and 2l + 1 = P_l + e,
        /// with e the averaged section normal of half-width w. While <paramref name="sinusoidalFactor"/> is above 0 the
        /// width wobbles and the factor decays by <paramref name="deltaTime"/> per section.
        /// </summary>
        public static void Ribbon(Vector3[] positions, int n, float w, ref float sinusoidalFactor, float time,
            float length, float randomWidthGrow01, float deltaTime, Vector3[] vertices, int offset)
        {
            if (n <= 0) return;
            if (n == 1)
            {
                Vector3 p = positions[0];
                vertices[offset] = new Vector3(p.X - w, p.Y, p.Z);
                vertices[offset + 1] = new Vector3(p.X + w, p.Y, p.Z);
                return;
            }
            Vector2 prev = Vector2.Zero;
            for (int l = 0; l < n - 1; l++)
            {
                Vector3 a = positions[l], b = positions[l + 1];
                Vector2 sec = new Vector2(b.Y - a.Y, -(b.X - a.X));
                Vector2 m = l == 0 ? sec : sec + prev;
                prev = sec;
                float ml = m.Length();
                Vector2 e = ml > StrandMath.Epsilon ? m * (w / ml) : new Vector2(w, 0f);
                float s = sinusoidalFactor;
                if (s > 0f)
                {
                    e *= s * (MathF.Sin(12f * time + length * (randomWidthGrow01 + 1f) - l) + 1f) * 0.5f + 0.8f;
                    sinusoidalFactor = MoveTowards(s, 0f, deltaTime);
                }
                vertices[offset + 2 * l] = new Vector3(a.X - e.X, a.Y - e.Y, a.Z);
                vertices[offset + 2 * l + 1] = new Vector3(a.X + e.X, a.Y + e.Y, a.Z);
            }
            {
                Vector3 a = positions[n - 2], b = positions[n - 1];
                Vector2 sec = new Vector2(b.Y - a.Y, -(b.X - a.X));
                float sl = sec.Length();
                Vector2 e = sl > StrandMath.Epsilon ? sec * (w / sl) : new Vector2(w, 0f);
                vertices[offset + 2 * (n - 1)] = new Vector3(b.X - e.X, b.Y - e.Y, b.Z);
                vertices[offset + 2 * (n - 1) + 1] = new Vector3(b.X + e.X, b.Y + e.Y, b.Z);
            }
        }

        /// <summary>The 6N index entries of strand <paramref name="strand"/>; the first and last three stay 0.</summary>
        public static void Triangles(int[] indices, int strand, int n)
        {
            int block = 6 * n * strand;
            int v = 2 * n * strand;
            for (int e = 0; e < 6 * n; e++) indices[block + e] = 0;
            for (int i = 1; i < n; i++)
            {
                int at = block + 6 * i - 3;
                indices[at] = v + 2 * i - 2;
                indices[at + 1] = v + 2 * i - 1;
                indices[at + 2] = v + 2 * i;
                indices[at + 3] = v + 2 * i;
                indices[at + 4] = v + 2 * i - 1;
                indices[at + 5] = v + 2 * i + 1;
            }
        }

        /// <summary>The initial atlas coordinates of a slot: uv (i/(N−1), side) and uv2 (0, i/N).</summary>
        public static void InitialUvs(Vector2[] uvs, Vector2[] uvs2, int offset, int n)
        {
            float denom = n > 1 ? n - 1 : 1;
            for (int i = 0; i < n; i++)
            {
                uvs[offset + 2 * i] = new Vector2(i / denom, 0f);
                uvs[offset + 2 * i + 1] = new Vector2(i / denom, 1f);
                uvs2[offset + 2 * i] = new Vector2(0f, i / (float)n);
                uvs2[offset + 2 * i + 1] = new Vector2(0f, i / (float)n);
            }
        }

        /// <summary>
        /// Curl frame coordinates. Frame f sits at column f mod 32, row (f div 32) mod 8; in the braid row (row 4) the
        /// column is the strand's braid variety and v follows <paramref name="braidRemap"/> (the remap curve sampled
        /// at i/(N−1)). Highlight columns are written when <paramref name="highlightFactor"/> is above 0.
        /// </summary>
        public static void CurlUvs(int frame, int n, float perHairSectionDy, float varietyOffset, float[] braidRemap,
            float highlightFactor, int highlightRandom, Vector2[] uvs, Vector2[] uvs2, int offset)
        {
            int c = frame % 32;
            int r = (frame / 32) % 8;
            float uBase = c / 32f;
            float vBase = 0.875f - 0.125f * r;
            bool braidRow = vBase > 0.25f && vBase < 0.5f;
            if (braidRow) uBase = varietyOffset;
            for (int i = 0; i < n; i++)
            {
                float v = vBase + perHairSectionDy * i;
                if (braidRow) v = vBase + 0.125f * (braidRemap != null && i < braidRemap.Length ? braidRemap[i] : (n > 1 ? i / (float)(n - 1) : 0f));
                int a = offset + 2 * i, b = a + 1;
                uvs[a] = new Vector2(uBase + 1f / 32f, v);
                uvs[b] = new Vector2(uBase, v);
                if (highlightFactor > 0f)
                {
                    float x = (HighlightColumn(v) + highlightRandom) / 32f;
                    if (braidRow) x += uBase;
                    float y = uvs2[a].Y;
                    uvs2[a] = new Vector2(x, y);
                    uvs2[b] = new Vector2(x + 1f / 32f, y);
                }
            }
        }

        /// <summary>The highlight column chosen by a section's v (which band of the atlas it draws from).</summary>
        public static int HighlightColumn(float v)
        {
            if (v <= 0.25f) return 3;
            if (v <= 0.5f) return 15;
            if (v <= 0.75f) return 9;
            if (v <= 0.875f) return 12;
            if (v <= 1f) return 6;
            return 9;
        }

        /// <summary>Stubble coordinates of a slot, or the empty corner for an invisible strand; highlights off.</summary>
        public static void ShavedUvs(int frame, bool invisible, float stubbleTypeUVOffset, int n, Vector2[] uvs, Vector2[] uvs2, int offset)
        {
            float a = frame / 32f + 1f / 32f + stubbleTypeUVOffset;
            for (int i = 0; i < n; i++)
            {
                int v0 = offset + 2 * i, v1 = v0 + 1;
                if (invisible)
                {
                    uvs[v0] = Vector2.Zero;
                    uvs[v1] = Vector2.Zero;
                }
                else
                {
                    float v = (i / 32f) / n;
                    uvs[v0] = new Vector2(a, v);
                    uvs[v1] = new Vector2(a - 1f / 32f, v);
                }
                float y = uvs2[v0].Y;
                uvs2[v0] = new Vector2(0f, y);
                uvs2[v1] = new Vector2(0f, y);
            }
        }

        /// <summary>The shadow level floor(lerp(0, 10, s)) + 3 in the integer part of uv2.y, the position i/N in its fraction.</summary>
        public static void ShadowUvs(float shadowStrength, int n, Vector2[] uvs2, int offset)
        {
            if (!float.IsFinite(shadowStrength)) shadowStrength = 0f;
            float level = MathF.Floor(StrandMath.Lerp(0f, 10f, shadowStrength));
            for (int i = 0; i < n; i++)
            {
                float y = i / (float)n + level + 3f;
                int v0 = offset + 2 * i;
                uvs2[v0] = new Vector2(uvs2[v0].X, y);
                uvs2[v0 + 1] = new Vector2(uvs2[v0 + 1].X, y);
            }
        }

        /// <summary>Moves every vertex of a slot to depth z.</summary>
        public static void HideVerts(Vector3[] vertices, int offset, int n, float z)
        {
            for (int i = 0; i < 2 * n; i++) vertices[offset + i].Z = z;
        }

        public static float MoveTowards(float current, float target, float maxDelta)
        {
            if (MathF.Abs(target - current) <= maxDelta) return target;
            return current + MathF.Sign(target - current) * maxDelta;
        }
    }
}
