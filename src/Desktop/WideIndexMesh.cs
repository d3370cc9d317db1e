using System;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Vandra.Desktop
{
    /// <summary>
    /// A mesh in buffers of our own with 32-bit indices, for meshes beyond the 65,536 vertices raylib's
    /// 16-bit indices reach (a hair mesh of more than about 1,820 strands). The vertex buffers sit in raylib's
    /// attribute slots (0 position, 1 uv, 2 normal, 3 colour, 5 uv2), so the same shader programs draw both
    /// kinds; drawing sets the same uniforms raylib's own mesh drawing sets.
    /// </summary>
    internal sealed unsafe class WideIndexMesh
    {
        private const int GlTriangles = 0x0004, GlUnsignedInt = 0x1405, GlUnsignedByte = 0x1401, GlFloat = 0x1406;
        public const int Position = 0, Uv = 1, Normal = 2, Color = 3, Uv2 = 5;
        private static readonly int[] Components = { 3, 2, 3, 4, 4, 2 };

        private uint _vao, _ebo;
        private readonly uint[] _vbo = new uint[6];
        private uint* _indices;
        private int _indexCount;

        public int VertexCount { get; private set; }
        public int IndexCount => _indexCount;
        public bool Has(int slot) => _vbo[slot] != 0;

        /// <summary>True where the GL entry point for 32-bit index drawing was found.</summary>
        public static bool Supported => DrawElements != null;

        /// <summary>Makes the buffers. Arrays may be null (that attribute then takes raylib's default value).</summary>
        public WideIndexMesh(int vertexCount, void* positions, void* uv, void* normals, void* colors, void* uv2, int[] triangles, bool dynamic)
        {
            VertexCount = vertexCount;
            _indexCount = triangles.Length;
            _indices = (uint*)NativeMemory.Alloc((nuint)Math.Max(1, _indexCount), sizeof(uint));
            FillIndices(triangles);
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            Load(Position, positions, dynamic);
            Load(Uv, uv, dynamic);
            Load(Normal, normals, dynamic);
            Load(Color, colors, dynamic);
            Load(Uv2, uv2, dynamic);
            // Bound while the vertex array is: the index buffer becomes part of it.
            _ebo = Rlgl.LoadVertexBufferElement(_indices, _indexCount * sizeof(uint), dynamic);
            Rlgl.DisableVertexArray();
        }

        private void Load(int slot, void* data, bool dynamic)
        {
            if (data == null) return;
            int bytes = VertexCount * (slot == Color ? 4 : Components[slot] * 4);
            _vbo[slot] = Rlgl.LoadVertexBuffer(data, bytes, dynamic);
            if (slot == Color) Rlgl.SetVertexAttribute((uint)slot, 4, GlUnsignedByte, true, 0, 0);
            else Rlgl.SetVertexAttribute((uint)slot, Components[slot], GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute((uint)slot);
        }

        public void Update(int slot, void* data)
        {
            if (_vbo[slot] == 0 || data == null) return;
            int bytes = VertexCount * (slot == Color ? 4 : Components[slot] * 4);
            Rlgl.UpdateVertexBuffer(_vbo[slot], data, bytes, 0);
        }

        public void UpdateIndices(int[] triangles)
        {
            FillIndices(triangles);
            // Bind our own vertex array first: an index buffer binding changes whichever array is bound.
            Rlgl.EnableVertexArray(_vao);
            Rlgl.UpdateVertexBufferElements(_ebo, _indices, _indexCount * sizeof(uint), 0);
            Rlgl.DisableVertexArray();
        }

        private void FillIndices(int[] src)
        {
            int n = Math.Min(src.Length, _indexCount);
            uint max = (uint)VertexCount;
            for (int i = 0; i < n; i++)
            {
                int v = src[i];
                _indices[i] = (uint)v < max ? (uint)v : 0u;
            }
        }

        /// <summary>
        /// Draws with the material's shader and maps. Matrices are as raylib takes them (column vectors);
        /// view and projection are the current camera's.
        /// </summary>
        public void Draw(in RMaterial material, in Matrix4x4 model, in Matrix4x4 view, in Matrix4x4 projection)
        {
            var draw = DrawElements;
            if (draw == null) return;
            var shader = material.Shader;
            int* locs = shader.Locs;
            Rlgl.EnableShader(shader.Id);
            int loc = locs[(int)ShaderLocationIndex.ColorDiffuse];
            if (loc != -1)
            {
                var c = material.Maps[0].Color;
                var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
                Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
            }
            if ((loc = locs[(int)ShaderLocationIndex.MatrixView]) != -1) Rlgl.SetUniformMatrix(loc, view);
            if ((loc = locs[(int)ShaderLocationIndex.MatrixProjection]) != -1) Rlgl.SetUniformMatrix(loc, projection);
            if ((loc = locs[(int)ShaderLocationIndex.MatrixModel]) != -1) Rlgl.SetUniformMatrix(loc, model);
            if ((loc = locs[(int)ShaderLocationIndex.MatrixNormal]) != -1)
            {
                Matrix4x4.Invert(model, out var inv);
                Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(inv));
            }
            // Column vectors: mvp = projection · view · model.
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], projection * view * model);

            const int maps = 12;
            for (int i = 0; i < maps; i++)
            {
                uint id = material.Maps[i].Texture.Id;
                if (id == 0) continue;
                Rlgl.ActiveTextureSlot(i);
                Rlgl.EnableTexture(id);
                int slot = i;
                Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
            }

            Rlgl.EnableVertexArray(_vao);
            SetDefaults();
            draw(GlTriangles, _indexCount, GlUnsignedInt, null);

            for (int i = 0; i < maps; i++)
            {
                if (material.Maps[i].Texture.Id == 0) continue;
                Rlgl.ActiveTextureSlot(i);
                Rlgl.DisableTexture();
            }
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
        }

        /// <summary>Values for attributes this mesh lacks, as raylib gives its own meshes.</summary>
        private void SetDefaults()
        {
            if (_vbo[Color] == 0) { var white = new Vector4(1f); Rlgl.SetVertexAttributeDefault(Color, &white, (int)ShaderAttributeDataType.Vec4, 4); }
            if (_vbo[Normal] == 0) { var n = new Vector3(1f); Rlgl.SetVertexAttributeDefault(Normal, &n, (int)ShaderAttributeDataType.Vec3, 3); }
            if (_vbo[Uv] == 0) { var z = Vector2.Zero; Rlgl.SetVertexAttributeDefault(Uv, &z, (int)ShaderAttributeDataType.Vec2, 2); }
            if (_vbo[Uv2] == 0) { var z = Vector2.Zero; Rlgl.SetVertexAttributeDefault(Uv2, &z, (int)ShaderAttributeDataType.Vec2, 2); }
        }

        public void Unload()
        {
            for (int i = 0; i < _vbo.Length; i++) if (_vbo[i] != 0) { Rlgl.UnloadVertexBuffer(_vbo[i]); _vbo[i] = 0; }
            if (_ebo != 0) { Rlgl.UnloadVertexBuffer(_ebo); _ebo = 0; }
            if (_vao != 0) { Rlgl.UnloadVertexArray(_vao); _vao = 0; }
            if (_indices != null) { NativeMemory.Free(_indices); _indices = null; }
        }

        // ---- the one GL entry point rlgl has no 32-bit form of ----
        private static bool _looked;
        private static delegate* unmanaged<int, int, int, void*, void> _drawElements;

        private static delegate* unmanaged<int, int, int, void*, void> DrawElements
        {
            get
            {
                if (!_looked) { _looked = true; _drawElements = FindDrawElements(); }
                return _drawElements;
            }
        }

        private static delegate* unmanaged<int, int, int, void*, void> FindDrawElements()
        {
            // raylib's GL loader keeps each entry point in an exported pointer, filled when the window opened.
            if (NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var rl)
                && NativeLibrary.TryGetExport(rl, "glad_glDrawElements", out var slot))
            {
                var f = *(IntPtr*)slot;
                if (f != IntPtr.Zero) return (delegate* unmanaged<int, int, int, void*, void>)f;
            }
            // Otherwise the system's GL library, which exports the GL 1.1 entry points directly.
            foreach (var lib in new[] { "libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                if (NativeLibrary.TryLoad(lib, out var gl) && NativeLibrary.TryGetExport(gl, "glDrawElements", out var f))
                    return (delegate* unmanaged<int, int, int, void*, void>)f;
            return null;
        }
    }
}
