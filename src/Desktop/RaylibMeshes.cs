/*
 * Keeps a GL copy of each drawn mesh and brings it up to date at draw time. Draw calls Upload,
 * which finds the copy in the mesh's NativeHandle and either rebuilds it or sends just the arrays
 * flagged in Changed, then clears the flags. A copy takes one of two forms, a raylib mesh or a
 * WideIndexMesh, and a non-null wide field tells which throughout the class. NativeHandle and the
 * _live set change together, in Upload and Release, so that Dispose can find what is left.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;
using Vandra.Engine;
using EMesh = Vandra.Engine.Mesh;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Vandra.Desktop
{
    /// <summary>
    /// The GL copies of meshes. Only changed arrays are sent again; a new vertex or index count, or an array that
    /// appears or goes, rebuilds the buffers. Meshes of up to 65,536 vertices are raylib meshes with 16-bit
    /// indices; larger ones get buffers of our own with 32-bit indices (<see cref="WideIndexMesh"/>).
    /// </summary>
    internal sealed unsafe class RaylibMeshes : IDisposable
    {
        /// <summary>The most vertices 16-bit indices reach.</summary>
        public const int ShortIndexLimit = 65536;

        private sealed class GpuMesh
        {
            public RMesh mesh;
            public WideIndexMesh wide;
            public int vertexCount, indexCount;
            public bool normals, colors, uv, uv2;
            /// <summary>
            /// The same native block as mesh.Indices, kept for refilling in place; raylib's
            /// UnloadMesh frees it, so it must not be freed separately.
            /// </summary>
            public ushort* indices;
        }

        /// <summary>
        /// Holds strong references, so a drawn mesh is not garbage collected until Release or
        /// Dispose lets it go.
        /// </summary>
        private readonly HashSet<EMesh> _live = new HashSet<EMesh>(256);
        /// <summary>
        /// Draw runs again for the same mesh frame after frame; remembering names limits the
        /// warning to one per name.
        /// </summary>
        private readonly HashSet<string> _warned = new HashSet<string>();

        public int Count => _live.Count;

        /// <summary>Uploads what changed and draws. Model, view and projection are column-vector matrices.</summary>
        public void Draw(EMesh m, in RMaterial material, in Matrix4x4 model, in Matrix4x4 view, in Matrix4x4 projection)
        {
            // Tested before Upload, so no buffers are made for a mesh that cannot be drawn. At
            // exactly 65,536 vertices the highest index is 65,535, which still fits 16 bits;
            // 65,537 needs the wide form.
            if (m.vertexCount > ShortIndexLimit && !WideIndexMesh.Supported)
            {
                if (_warned.Add(m.name)) Log.Warning($"Mesh '{m.name}' has {m.vertexCount} vertices, more than 16-bit indices reach, and this GL offers no 32-bit index drawing; not drawn.");
                return;
            }
            var gpu = Upload(m);
            if (gpu.wide != null) gpu.wide.Draw(material, model, view, projection);
            else Raylib.DrawMesh(gpu.mesh, material, model);
        }

        private GpuMesh Upload(EMesh m)
        {
            var gpu = m.NativeHandle as GpuMesh;
            // An optional array counts only when it has one entry per vertex: 99 normals on 100
            // vertices are treated as no normals.
            bool hasN = m.normals != null && m.normals.Length == m.vertexCount;
            bool hasC = m.colors32 != null && m.colors32.Length == m.vertexCount;
            bool hasUv = m.uv != null && m.uv.Length == m.vertexCount;
            bool hasUv2 = m.uv2 != null && m.uv2.Length == m.vertexCount;
            // Crossing the 16-bit limit always changes the vertex count, so a mesh switches
            // between the two forms only through a rebuild. Past this test the buffer sizes still
            // fit, and updates can write in place.
            bool rebuild = gpu == null || m.LayoutChanged || gpu.vertexCount != m.vertexCount || gpu.indexCount != m.triangleIndexCount
                           || gpu.normals != hasN || gpu.colors != hasC || gpu.uv != hasUv || gpu.uv2 != hasUv2;
            if (rebuild)
            {
                // The GpuMesh object is reused, with its GL buffers and native arrays freed first.
                if (gpu != null) Free(gpu);
                else gpu = new GpuMesh();
                gpu.vertexCount = m.vertexCount; gpu.indexCount = m.triangleIndexCount;
                // Set before building, because BuildShort and BuildWide read these flags to decide
                // which arrays to send.
                gpu.normals = hasN; gpu.colors = hasC; gpu.uv = hasUv; gpu.uv2 = hasUv2;
                if (m.vertexCount > ShortIndexLimit) BuildWide(gpu, m);
                else BuildShort(gpu, m);
                _live.Add(m);
                m.NativeHandle = gpu;
                m.ClearChanged();
                return gpu;
            }
            var ch = m.Changed;
            if (ch == MeshArrays.None) return gpu;
            // Sizes are bytes per vertex: 12 for three floats, 8 for two, 4 for a colour. The slot
            // constants also go to raylib as its buffer numbers, so their values must keep
            // matching raylib's order.
            if ((ch & MeshArrays.Positions) != 0) UpdateBuffer(gpu, WideIndexMesh.Position, m.vertices, m.vertexCount * 12);
            if ((ch & MeshArrays.Uv) != 0 && hasUv) UpdateBuffer(gpu, WideIndexMesh.Uv, m.uv, m.vertexCount * 8);
            if ((ch & MeshArrays.Normals) != 0 && hasN) UpdateBuffer(gpu, WideIndexMesh.Normal, m.normals, m.vertexCount * 12);
            if ((ch & MeshArrays.Colors) != 0 && hasC) UpdateBuffer(gpu, WideIndexMesh.Color, m.colors32, m.vertexCount * 4);
            if ((ch & MeshArrays.Uv2) != 0 && hasUv2) UpdateBuffer(gpu, WideIndexMesh.Uv2, m.uv2, m.vertexCount * 8);
            if ((ch & MeshArrays.Triangles) != 0)
            {
                if (gpu.wide != null) gpu.wide.UpdateIndices(m.triangles);
                else
                {
                    // The native block still has the right size, since a changed index count would
                    // have caused a rebuild. Slot 6 is raylib's index buffer, at two bytes per
                    // index.
                    FillIndices(gpu.indices, m.triangles, m.vertexCount);
                    Raylib.UpdateMeshBuffer(gpu.mesh, 6, gpu.indices, m.triangleIndexCount * 2, 0);
                }
            }
            m.ClearChanged();
            return gpu;
        }

        /// <summary>
        /// Copies the arrays into memory from raylib's allocator, because UnloadMesh later frees
        /// them with it; managed arrays could not be handed over.
        /// </summary>
        private static void BuildShort(GpuMesh gpu, EMesh m)
        {
            var rm = new RMesh { VertexCount = m.vertexCount, TriangleCount = m.triangleIndexCount / 3 };
            rm.Vertices = (float*)Copy(m.vertices, m.vertexCount * 12);
            if (gpu.normals) rm.Normals = (float*)Copy(m.normals, m.vertexCount * 12);
            if (gpu.colors) rm.Colors = (byte*)Copy(m.colors32, m.vertexCount * 4);
            if (gpu.uv) rm.TexCoords = (float*)Copy(m.uv, m.vertexCount * 8);
            if (gpu.uv2) rm.TexCoords2 = (float*)Copy(m.uv2, m.vertexCount * 8);
            gpu.indices = (ushort*)Raylib.MemAlloc((uint)(m.triangleIndexCount * 2));
            FillIndices(gpu.indices, m.triangles, m.vertexCount);
            rm.Indices = gpu.indices;
            Raylib.UploadMesh(ref rm, m.IsDynamic);
            // RMesh is a struct and UploadMesh writes the GL ids into it, so it is stored only
            // after the upload.
            gpu.mesh = rm;
        }

        /// <summary>
        /// A missing array is pinned as a null pointer. The pins end when the constructor returns,
        /// so the pointers are valid only during that call.
        /// </summary>
        private static void BuildWide(GpuMesh gpu, EMesh m)
        {
            // The GL buffers take the arrays directly; no second copy stays in native memory.
            fixed (void* pos = m.vertices)
            fixed (void* uv = gpu.uv ? m.uv : null)
            fixed (void* nrm = gpu.normals ? m.normals : null)
            fixed (void* col = gpu.colors ? m.colors32 : null)
            fixed (void* uv2 = gpu.uv2 ? m.uv2 : null)
                gpu.wide = new WideIndexMesh(m.vertexCount, pos, uv, nrm, col, uv2, m.triangles, m.IsDynamic);
        }

        /// <summary>
        /// The byte count serves the raylib path only; the wide mesh gets just the slot and
        /// pointer.
        /// </summary>
        private static void UpdateBuffer<T>(GpuMesh gpu, int slot, T[] data, int bytes) where T : unmanaged
        {
            fixed (T* p = data)
            {
                if (gpu.wide != null) gpu.wide.Update(slot, p);
                else Raylib.UpdateMeshBuffer(gpu.mesh, slot, p, bytes, 0);
            }
        }

        private static void FillIndices(ushort* dst, int[] src, int vertexCount)
        {
            for (int i = 0; i < src.Length; i++)
            {
                int v = src[i];
                // The unsigned comparison catches negative and too large indices at once, since -1
                // becomes 4,294,967,295. With 4 vertices, 3 is kept while 4 and -1 become 0, so GL
                // never reads past the vertex buffers.
                dst[i] = (ushort)((uint)v < (uint)vertexCount ? v : 0);
            }
        }

        private static void* Copy<T>(T[] src, int bytes) where T : unmanaged
        {
            void* p = Raylib.MemAlloc((uint)bytes);
            fixed (T* s = src) Buffer.MemoryCopy(s, p, bytes, bytes);
            return p;
        }

        private static void Free(GpuMesh g)
        {
            if (g.wide != null) { g.wide.Unload(); g.wide = null; }
            // UnloadMesh frees the vertex arrays, the index array and the GL buffers.
            else Raylib.UnloadMesh(g.mesh);
            // Cleared because a rebuild reuses this object, perhaps in the other form, and must
            // not keep freed pointers.
            g.mesh = default;
            g.indices = null;
        }

        /// <summary>Frees the GL copy of a mesh; false when there is none.</summary>
        public bool Release(EMesh m)
        {
            // Also false for a mesh never drawn or already released, so a second call does
            // nothing.
            if (m.NativeHandle is not GpuMesh g) return false;
            Free(g);
            _live.Remove(m);
            m.NativeHandle = null;
            return true;
        }

        public void Dispose()
        {
            // Loops over a copy, because Release removes each mesh from _live.
            foreach (var m in new List<EMesh>(_live)) Release(m);
        }
    }
}
