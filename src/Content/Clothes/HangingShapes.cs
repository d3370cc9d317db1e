/*
 * Models each garment as a signed-distance solid, meshes it and caches the result, so a kind and
 * variation is built once and then shared. Mesh looks up the pair under a lock and calls Build on
 * a miss; Build gets the solid from Model, runs it through SurfaceNets, then flattens it and adds
 * texture coordinates. Model composes boxes, capsules and ellipsoids through the small helpers
 * Box, Arm and Hole, and the variation number drives the widths, lengths and sleeve spread.
 * Callers receive the cached Mesh itself, so a change to it shows wherever that garment is used.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Characters;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Clothes
{
    /// <summary>
    /// The garments as they hang from a finger: soft, flattened shapes laid out front-on (y up, facing −z), the
    /// shoulder line at the top near y = 0 and the rest hanging below, a few variations of each kind (sleeves
    /// hanging or held out, shorter or longer). Texture coordinates follow x and y as on the body.
    /// </summary>
    public static class HangingShapes
    {
        /// <summary>
        /// Sampling step handed to SurfaceNets. The thinnest part, a jacket pocket 0.024 deep, is
        /// still thicker than one cell; a part thinner than a cell could fall between samples and
        /// lose its surface.
        /// </summary>
        public const float Cell = 0.017f;
        /// <summary>How flat the shapes are made after meshing (z scale).</summary>
        public const float Flatten = 0.42f;
        public const int VariationsPerKind = 3;

        /// <summary>Top and bottom of every hanging shape (local y): the wobble grows from top to bottom.</summary>
        public const float Top = 0.06f, Bottom = -0.8f;

        private static readonly Color White = Color.white;

        public static Mesh Mesh(ClothType type, int variation)
        {
            var key = (type, variation);
            // The lock is held through Build, so two threads asking for the same garment cannot
            // both mesh it; the second waits and finds the entry. If Build throws, nothing is
            // stored and the next call tries again.
            lock (_meshes)
            {
                if (_meshes.TryGetValue(key, out var m)) return m;
                m = Build(type, variation);
                _meshes[key] = m;
                return m;
            }
        }

        private static readonly Dictionary<(ClothType, int), Mesh> _meshes = new Dictionary<(ClothType, int), Mesh>();

        private static SdfPart Box(float cx, float cy, float hx, float hy, float hz, float corner, float blend = 0.05f)
            => SdfPart.Box(new Vector3(cx, cy, 0f), new Vector3(hx, hy, hz), corner, White, 0, blend);

        private static SdfPart Arm(Vector2 from, Vector2 to, float r0, float r1, float blend = 0.05f)
            => SdfPart.Capsule(new Vector3(from, 0f), new Vector3(to, 0f), r0, r1, White, 0, blend);

        private static SdfPart Hole(float cx, float cy, float rx, float ry)
        {
            // The depth of 0.3 is far more than the 0.04 to 0.05 of the bodies, so the cut goes
            // through front and back. The sweater's hole spans y from 0.09 down to -0.05, biting
            // 0.05 below the shoulder line and leaving the neck open at the top.
            var p = SdfPart.Ellipsoid(new Vector3(cx, cy, 0f), new Vector3(rx, ry, 0.3f), White, 0, 0.03f);
            p.subtract = true;
            return p;
        }

        public static SdfModel Model(ClothType type, int variation)
        {
            var m = new SdfModel { Band = 0.05f };
            // Variations 0, 1 and 2 give k = 0, 0.5 and 1. Math.Max keeps the divisor from being
            // zero should VariationsPerKind become 1.
            float k = variation / (float)Math.Max(1, VariationsPerKind - 1);
            switch (type)
            {
                case ClothType.Sweater:
                {
                    float w = 0.24f + 0.03f * variation, len = 0.62f + 0.05f * k;
                    m.Add(Box(0f, -len * 0.5f, w, len * 0.5f, 0.045f, 0.05f));
                    // Sleeves: hanging down, a little out, or held out wide.
                    float out0 = 0.12f + 0.18f * k;
                    // s mirrors the sleeve. It starts 0.04 inside the body's side so the two
                    // overlap and blend. Variation 0 ends at x 0.44, y -0.62; variation 2 at x
                    // 0.68, y -0.42, so higher and wider.
                    foreach (float s in new[] { 1f, -1f })
                        m.Add(Arm(new Vector2(s * (w - 0.04f), -0.08f), new Vector2(s * (w + out0 + 0.08f), -0.62f + 0.2f * k), 0.085f, 0.065f));
                    m.Add(Box(0f, -len + 0.025f, w * 0.96f, 0.035f, 0.055f, 0.03f, 0.03f)); // the ribbed hem
                    m.Add(Hole(0f, 0.02f, 0.1f, 0.07f));
                    break;
                }
                case ClothType.Jacket:
                {
                    float w = 0.26f + 0.02f * variation, len = 0.7f + 0.04f * k;
                    m.Add(Box(0f, -len * 0.5f, w, len * 0.5f, 0.05f, 0.04f));
                    float out0 = 0.1f + 0.16f * k;
                    // Lapels and pockets sit toward -z, the front. The body's front face is at z
                    // -0.05, the lapels reach -0.06 and the pockets -0.057, so they stand out only
                    // slightly; a thicker body would swallow them.
                    foreach (float s in new[] { 1f, -1f })
                    {
                        m.Add(Arm(new Vector2(s * (w - 0.04f), -0.07f), new Vector2(s * (w + out0 + 0.08f), -0.66f + 0.16f * k), 0.09f, 0.072f));
                        // Lapels: flat wedges folding out from the collar.
                        m.Add(SdfPart.Box(new Vector3(s * 0.08f, -0.12f, -0.04f), new Vector3(0.05f, 0.13f, 0.02f), 0.015f, White, 0, 0.02f, Quat.Euler(0f, 0f, s * 22f)));
                        // Pockets.
                        m.Add(SdfPart.Box(new Vector3(s * w * 0.55f, -len * 0.72f, -0.045f), new Vector3(0.07f, 0.05f, 0.012f), 0.01f, White, 0, 0.015f));
                    }
                    m.Add(Hole(0f, 0.03f, 0.11f, 0.08f));
                    break;
                }
                case ClothType.Dress:
                {
                    float top = 0.19f + 0.01f * variation, flare = 0.34f + 0.08f * k, len = 0.8f;
                    m.Add(Box(0f, -0.16f, top, 0.16f, 0.04f, 0.05f));
                    // The skirt: a cone from the waist, flattened.
                    m.Add(SdfPart.Capsule(new Vector3(0f, -0.3f, 0f), new Vector3(0f, -len + flare * 0.35f, 0f), top * 1.02f, flare, White, 0, 0.08f));
                    foreach (float s in new[] { 1f, -1f })
                        m.Add(SdfPart.Ellipsoid(new Vector3(s * (top + 0.02f), -0.05f, 0f), new Vector3(0.07f, 0.06f, 0.045f), White, 0, 0.04f)); // cap sleeves
                    // The skirt's round end reaches below the hem: with flare 0.34 its centre is
                    // at y -0.681 and its lowest point near -1.02. This box has its top at -len,
                    // so it slices the skirt flat at -0.8, which is also Bottom.
                    var cut = SdfPart.Box(new Vector3(0f, -len - 0.5f, 0f), new Vector3(1f, 0.5f, 1f), 0f, White, 0, 0.02f);
                    cut.subtract = true;
                    m.Add(cut);
                    m.Add(Hole(0f, 0.02f, 0.12f, 0.1f));
                    break;
                }
                // Any other kind gets a short-sleeved top: the sleeves end at y -0.26 in variation
                // 0 and -0.18 in variation 2.
                default:
                {
                    float w = 0.23f + 0.025f * variation, len = 0.55f + 0.04f * k;
                    m.Add(Box(0f, -len * 0.5f, w, len * 0.5f, 0.04f, 0.05f));
                    float a = 0.1f + 0.1f * k;
                    foreach (float s in new[] { 1f, -1f })
                        m.Add(Arm(new Vector2(s * (w - 0.03f), -0.08f), new Vector2(s * (w + 0.13f + a * 0.4f), -0.26f + 0.08f * k), 0.085f, 0.08f, 0.04f));
                    m.Add(Hole(0f, 0.02f, 0.1f, 0.06f));
                    break;
                }
            }
            return m;
        }

        private static Mesh Build(ClothType type, int variation)
        {
            var model = Model(type, variation);
            var d = SurfaceNets.Build(model, Cell, parallel: false);
            var uv = new Vector2[d.positions.Length];
            for (int i = 0; i < d.positions.Length; i++)
            {
                var p = d.positions[i];
                d.positions[i] = new Vector3(p.X, p.Y, p.Z * Flatten);
                // Squashing z tilts the surface, so normals take the inverse scale: z is divided
                // by Flatten, then the length is restored. For example (0, 0.6, 0.8) becomes about
                // (0, 0.30, 0.95). A zero normal gets a fixed direction, since normalizing it
                // would give NaN.
                var n = d.normals[i];
                n = new Vector3(n.X, n.Y, n.Z / Flatten);
                d.normals[i] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vec.Forward;
                uv[i] = new Vector2(p.X * GarmentBuilder.UvScale + 0.5f, p.Y * GarmentBuilder.UvScale);
            }
            var mesh = d.ToMesh("Hanging " + type + " " + variation);
            mesh.uv = uv;
            return mesh;
        }
    }
}
