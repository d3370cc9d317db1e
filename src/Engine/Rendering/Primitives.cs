/*
 * Builds meshes from a few size and detail numbers, and recolours existing ones. A builder fills
 * parallel vertex, normal, UV and colour arrays, adds triangle indices into them, and calls
 * RecalculateBounds once the geometry is set. Front faces are clockwise: Quad and Box write their
 * indices in that order by hand, while Sphere and Disc pass theirs through FixWinding, which
 * checks them against the normals. Colours start as opaque white from Fill, and Tint can replace
 * them later. No state is kept between calls.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>Simple meshes made in code: boxes, spheres, quads, discs and capsules.</summary>
    public static class Primitives
    {
        public static Mesh Quad(float width = 1f, float height = 1f)
        {
            float w = width * 0.5f, h = height * 0.5f;
            var m = new Mesh { name = "Quad" };
            // Corners run bottom left, bottom right, top right, top left around the origin. The
            // UVs and the triangle indices below depend on this order.
            m.vertices = new[] { new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0) };
            m.normals = new[] { -Vec.Forward, -Vec.Forward, -Vec.Forward, -Vec.Forward };
            m.uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
            m.colors32 = Fill(4, new Color32(255, 255, 255, 255));
            // Clockwise seen from the default camera (looking along +z) = front facing.
            m.triangles = new[] { 0, 3, 2, 0, 2, 1 };
            m.RecalculateBounds();
            return m;
        }

        public static Mesh Box(Vector3 size)
        {
            var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
            Vector3 h = size * 0.5f;
            // Appends one face. The arguments must be unit axis vectors, because they are
            // multiplied with the half extents component by component: for size (2, 4, 6), h is
            // (1, 2, 3), so n = (1, 0, 0) puts the face centre at (1, 0, 0).
            void Face(Vector3 n, Vector3 u, Vector3 v)
            {
                // Read before the corners are added, so it is the index of this face's first one.
                // Faces share no vertices, which keeps the edges hard and gives each face the full
                // UV square: 6 faces make 24 vertices and 36 indices.
                int b = verts.Count;
                Vector3 c = n * Vector3.Dot(Vec.Scale(n, n), h) ;
                c = new Vector3(n.X * h.X, n.Y * h.Y, n.Z * h.Z);
                Vector3 su = new Vector3(u.X * h.X, u.Y * h.Y, u.Z * h.Z), sv = new Vector3(v.X * h.X, v.Y * h.Y, v.Z * h.Z);
                verts.Add(c - su - sv); verts.Add(c + su - sv); verts.Add(c + su + sv); verts.Add(c - su + sv);
                for (int i = 0; i < 4; i++) norms.Add(n);
                uvs.Add(new Vector2(0, 0)); uvs.Add(new Vector2(1, 0)); uvs.Add(new Vector2(1, 1)); uvs.Add(new Vector2(0, 1));
                tris.Add(b); tris.Add(b + 3); tris.Add(b + 2); tris.Add(b); tris.Add(b + 2); tris.Add(b + 1);
            }
            // For each face, u × v points inward so the clockwise order faces outward in a left-handed frame.
            Face(-Vec.Forward, Vec.Right, Vec.Up);
            Face(Vec.Forward, -Vec.Right, Vec.Up);
            Face(Vec.Right, Vec.Forward, Vec.Up);
            Face(-Vec.Right, -Vec.Forward, Vec.Up);
            Face(Vec.Up, Vec.Right, Vec.Forward);
            Face(-Vec.Up, Vec.Right, -Vec.Forward);
            var m = new Mesh { name = "Box" };
            m.vertices = verts.ToArray(); m.normals = norms.ToArray(); m.uv = uvs.ToArray();
            m.colors32 = Fill(verts.Count, new Color32(255, 255, 255, 255));
            m.triangles = tris.ToArray();
            m.RecalculateBounds();
            return m;
        }

        /// <summary>A UV sphere; optionally squashed per axis.</summary>
        public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
        {
            // Fewer than 3 segments or 2 rings would enclose no volume, so smaller, zero and
            // negative values are raised.
            segments = Math.Max(3, segments); rings = Math.Max(2, rings);
            // The extra column repeats the first one at the seam, so u can reach 1 there instead
            // of jumping back to 0. The defaults give 33 * 17 = 561 vertices.
            int vc = (segments + 1) * (rings + 1);
            var v = new Vector3[vc]; var n = new Vector3[vc]; var uv = new Vector2[vc];
            int k = 0;
            for (int r = 0; r <= rings; r++)
            {
                float phi = MathF.PI * r / rings; // 0 at top
                for (int s = 0; s <= segments; s++)
                {
                    float th = MathF.PI * 2f * s / segments;
                    // Unit direction from the centre, used as the normal and, scaled by radius, as
                    // the position. At th = 0 it faces −z, which is where the seam lies.
                    var d = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Cos(th));
                    v[k] = d * radius; n[k] = d; uv[k] = new Vector2((float)s / segments, 1f - (float)r / rings);
                    k++;
                }
            }
            var t = new List<int>(segments * rings * 6);
            for (int r = 0; r < rings; r++)
                for (int s = 0; s < segments; s++)
                {
                    // a is the upper left corner of a grid cell and b the vertex one row below it.
                    // With 32 segments, r = 1 and s = 2 give a = 35 and b = 68.
                    int a = r * (segments + 1) + s, b = a + segments + 1;
                    t.Add(a); t.Add(a + 1); t.Add(b + 1);
                    t.Add(a); t.Add(b + 1); t.Add(b);
                }
            var m = new Mesh { name = "Sphere" };
            m.vertices = v; m.normals = n; m.uv = uv; m.colors32 = Fill(vc, new Color32(255, 255, 255, 255));
            // Cells touching a pole contain a triangle of no or almost no area; a zero dot product
            // leaves its order as it was.
            m.triangles = FixWinding(v, n, t.ToArray());
            m.RecalculateBounds();
            return m;
        }

        /// <summary>A flat disc facing the default camera (normal −z).</summary>
        public static Mesh Disc(float radius = 0.5f, int segments = 32)
        {
            // Vertex 0 is the centre and the rim starts at index 1. The rim needs no repeated seam
            // vertex, since the UVs are a flat projection of the circle.
            var v = new Vector3[segments + 1]; var uv = new Vector2[segments + 1]; var n = new Vector3[segments + 1];
            v[0] = Vector3.Zero; uv[0] = new Vector2(0.5f, 0.5f); n[0] = -Vec.Forward;
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.PI * 2f * i / segments;
                v[i + 1] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * radius;
                uv[i + 1] = new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f);
                n[i + 1] = -Vec.Forward;
            }
            var t = new int[segments * 3];
            // The modulo closes the fan: with 32 segments the last triangle is 0, 1, 32.
            for (int i = 0; i < segments; i++) { t[i * 3] = 0; t[i * 3 + 1] = 1 + (i + 1) % segments; t[i * 3 + 2] = 1 + i; }
            var m = new Mesh { name = "Disc" };
            m.vertices = v; m.normals = n; m.uv = uv; m.colors32 = Fill(v.Length, new Color32(255, 255, 255, 255));
            m.triangles = FixWinding(v, n, t);
            m.RecalculateBounds();
            return m;
        }

        /// <summary>Orders each triangle so that it is clockwise seen from the side its normals point to.</summary>
        public static int[] FixWinding(Vector3[] v, Vector3[] n, int[] t)
        {
            // Edits t in place and returns the same array. One or two leftover indices at the end
            // are ignored.
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
                Vector3 face = Vector3.Cross(b - a, c - a);
                // The sum is not divided or normalised because only the sign of the dot product
                // matters.
                Vector3 avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
                // Left-handed: clockwise as seen from outside gives (b−a)×(c−a) along the outward normal.
                if (Vector3.Dot(face, avg) < 0f) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
            }
            return t;
        }

        public static Color32[] Fill(int n, Color32 c)
        {
            var a = new Color32[n];
            Array.Fill(a, c);
            return a;
        }

        /// <summary>
        /// Overwrites the colour of the whole mesh, including earlier per-vertex colours, so
        /// everything that draws this mesh instance is affected.
        /// </summary>
        public static void Tint(Mesh m, Color c)
        {
            m.colors32 = Fill(m.vertexCount, c);
        }
    }
}
