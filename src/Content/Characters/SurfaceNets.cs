using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Threading.Tasks;
using Vandra.Engine;

namespace Vandra.Content.Characters
{
    /// <summary>Vertex arrays of a generated mesh, before it becomes an engine mesh.</summary>
    public sealed class MeshData
    {
        public Vector3[] positions = Array.Empty<Vector3>();
        public Vector3[] normals = Array.Empty<Vector3>();
        public Color32[] colors = Array.Empty<Color32>();
        public int[] triangles = Array.Empty<int>();

        public int VertexCount => positions.Length;
        public long Bytes => positions.Length * (12L + 12 + 4) + triangles.Length * 4L;

        public Mesh ToMesh(string name)
        {
            var m = new Mesh { name = name, vertices = positions, normals = normals, colors32 = colors, triangles = triangles };
            m.RecalculateBounds();
            return m;
        }
    }

    /// <summary>A signed distance: negative inside.</summary>
    public interface IDistanceField
    {
        float Distance(Vector3 p);
    }

    /// <summary>
    /// Meshes the zero surface of a distance model with surface nets: one vertex per grid cell that the surface
    /// crosses (the mean of the edge crossings, then pulled onto the surface), one quad per crossed grid edge.
    /// The result is closed when the grid holds the whole shape. Normals come from the model's gradient, colours
    /// from its shapes and paints. Faces wind so that (b − a) × (c − a) points out of the shape.
    /// </summary>
    public static class SurfaceNets
    {
        public static MeshData Build(SdfModel model, float cell, bool parallel = true)
        {
            model.Prepare();
            model.Bounds(out var min, out var max);
            return Build(model, min - new Vector3(2f * cell), max + new Vector3(2f * cell), cell, parallel);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static MeshData Build(IDistanceField model, Vector3 min, Vector3 max, float cell, bool parallel = true)
        {
            (model as SdfModel)?.Prepare();
            int nx = (int)MathF.Ceiling((max.X - min.X) / cell) + 1;
            int ny = (int)MathF.Ceiling((max.Y - min.Y) / cell) + 1;
            int nz = (int)MathF.Ceiling((max.Z - min.Z) / cell) + 1;
            var field = new float[nx * ny * nz];
            void Slice(int k)
            {
                for (int j = 0; j < ny; j++)
                    for (int i = 0; i < nx; i++)
                    {
                        float v = model.Distance(min + new Vector3(i, j, k) * cell);
                        // Exact zeros make the sign test ambiguous; nudge them outward.
                        field[(k * ny + j) * nx + i] = v == 0f ? 1e-7f : v;
                    }
            }
            if (parallel) Parallel.For(0, nz, Slice); else for (int k = 0; k < nz; k++) Slice(k);

            // One vertex per crossed cell.
            int cx = nx - 1, cy = ny - 1, cz = nz - 1;
            var cellVertex = new int[cx * cy * cz];
            var positions = new List<Vector3>(4096);
            Span<float> c = stackalloc float[8];
            for (int k = 0; k < cz; k++)
                for (int j = 0; j < cy; j++)
                    for (int i = 0; i < cx; i++)
                    {
                        int mask = 0;
                        for (int n = 0; n < 8; n++)
                        {
                            int di = n & 1, dj = (n >> 1) & 1, dk = (n >> 2) & 1;
                            c[n] = field[((k + dk) * ny + j + dj) * nx + i + di];
                            if (c[n] < 0f) mask |= 1 << n;
                        }
                        int ci = (k * cy + j) * cx + i;
                        if (mask == 0 || mask == 255) { cellVertex[ci] = -1; continue; }
                        Vector3 sum = Vector3.Zero;
                        int count = 0;
                        for (int e = 0; e < 12; e++)
                        {
                            int a = EdgeA[e], b = EdgeB[e];
                            if ((c[a] < 0f) == (c[b] < 0f)) continue;
                            float t = c[a] / (c[a] - c[b]);
                            sum += Vector3.Lerp(Corner(a), Corner(b), t);
                            count++;
                        }
                        cellVertex[ci] = positions.Count;
                        positions.Add(min + (new Vector3(i, j, k) + sum / count) * cell);
                    }

            // One quad per crossed edge, from the four cells around it.
            var tris = new List<int>(positions.Count * 6);
            for (int k = 1; k < cz; k++)
                for (int j = 1; j < cy; j++)
                    for (int i = 0; i < cx; i++)
                    {
                        // x edges between (i, j, k) and (i + 1, j, k); cells around vary in y and z.
                        float a = field[(k * ny + j) * nx + i], b = field[(k * ny + j) * nx + i + 1];
                        if ((a < 0f) == (b < 0f)) continue;
                        Quad(tris, cellVertex, a < 0f,
                            Cell(i, j - 1, k - 1, cx, cy), Cell(i, j, k - 1, cx, cy), Cell(i, j, k, cx, cy), Cell(i, j - 1, k, cx, cy));
                    }
            for (int k = 1; k < cz; k++)
                for (int j = 0; j < cy; j++)
                    for (int i = 1; i < cx; i++)
                    {
                        // y edges; cells vary in z then x (z × x = +y).
                        float a = field[(k * ny + j) * nx + i], b = field[(k * ny + j + 1) * nx + i];
                        if ((a < 0f) == (b < 0f)) continue;
                        Quad(tris, cellVertex, a < 0f,
                            Cell(i - 1, j, k - 1, cx, cy), Cell(i - 1, j, k, cx, cy), Cell(i, j, k, cx, cy), Cell(i, j, k - 1, cx, cy));
                    }
            for (int k = 0; k < cz; k++)
                for (int j = 1; j < cy; j++)
                    for (int i = 1; i < cx; i++)
                    {
                        // z edges; cells vary in x then y (x × y = +z).
                        float a = field[(k * ny + j) * nx + i], b = field[((k + 1) * ny + j) * nx + i];
                        if ((a < 0f) == (b < 0f)) continue;
                        Quad(tris, cellVertex, a < 0f,
                            Cell(i - 1, j - 1, k, cx, cy), Cell(i, j - 1, k, cx, cy), Cell(i, j, k, cx, cy), Cell(i - 1, j, k, cx, cy));
                    }

            var mesh = new MeshData
            {
                positions = positions.ToArray(),
                triangles = tris.ToArray(),
            };
            int vc = mesh.positions.Length;
            mesh.normals = new Vector3[vc];
            mesh.colors = new Color32[vc];
            float eps = cell * 0.5f;
            void Finish(int v)
            {
                Vector3 p = mesh.positions[v];
                // One Newton step onto the surface, kept inside the vertex's own cell neighbourhood.
                float d = model.Distance(p);
                Vector3 q = p - Normal(model, p, eps) * d;
                if (Vector3.Distance(q, p) < cell) p = q;
                mesh.positions[v] = p;
                mesh.normals[v] = Normal(model, p, eps);
                var col = Vector3.One;
                if (model is SdfModel sm) sm.Sample(p, out col);
                mesh.colors[v] = new Color32(ToByte(col.X), ToByte(col.Y), ToByte(col.Z), 255);
            }
            if (parallel) Parallel.For(0, vc, Finish); else for (int v = 0; v < vc; v++) Finish(v);
            return mesh;
        }

        /// <summary>The normalised gradient (outward normal) by central differences.</summary>
        public static Vector3 Normal(IDistanceField f, Vector3 p, float eps)
        {
            float dx = f.Distance(p + new Vector3(eps, 0, 0)) - f.Distance(p - new Vector3(eps, 0, 0));
            float dy = f.Distance(p + new Vector3(0, eps, 0)) - f.Distance(p - new Vector3(0, eps, 0));
            float dz = f.Distance(p + new Vector3(0, 0, eps)) - f.Distance(p - new Vector3(0, 0, eps));
            var g = new Vector3(dx, dy, dz);
            float l = g.Length();
            return l > 1e-12f ? g / l : Vec.Up;
        }

        private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

        private static int Cell(int i, int j, int k, int cx, int cy) => (k * cy + j) * cx + i;

        private static void Quad(List<int> tris, int[] cellVertex, bool insideFirst, int c0, int c1, int c2, int c3)
        {
            int v0 = cellVertex[c0], v1 = cellVertex[c1], v2 = cellVertex[c2], v3 = cellVertex[c3];
            if (v0 < 0 || v1 < 0 || v2 < 0 || v3 < 0) return;
            if (insideFirst) { tris.Add(v0); tris.Add(v1); tris.Add(v2); tris.Add(v0); tris.Add(v2); tris.Add(v3); }
            else { tris.Add(v0); tris.Add(v2); tris.Add(v1); tris.Add(v0); tris.Add(v3); tris.Add(v2); }
        }

        private static Vector3 Corner(int n) => new Vector3(n & 1, (n >> 1) & 1, (n >> 2) & 1);

        private static readonly int[] EdgeA = { 0, 2, 4, 6, 0, 1, 4, 5, 0, 1, 2, 3 };
        private static readonly int[] EdgeB = { 1, 3, 5, 7, 2, 3, 6, 7, 4, 5, 6, 7 };
    }
}
