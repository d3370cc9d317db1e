/*
 * Keeps GPU copies in step with engine textures and render targets. Each copy hangs on its engine
 * object's NativeHandle, and two sets record which objects have one, so that they can be counted
 * and freed. TextureOrWhite and Target create or refresh a copy whenever one is asked for, so
 * callers should ask again for each use and not hold on to the result, whose GL id changes when a
 * size does. Release drops a single copy and Dispose all of them, both while the GL context still
 * exists.
 */
using System;
using System.Collections.Generic;
using Raylib_cs;
using Vandra.Engine;
using ETexture = Vandra.Engine.Texture;
using ETexture2D = Vandra.Engine.Texture2D;
using ERenderTexture = Vandra.Engine.RenderTexture;
using RTexture2D = Raylib_cs.Texture2D;
using RRenderTexture2D = Raylib_cs.RenderTexture2D;

namespace Vandra.Desktop
{
    /// <summary>
    /// The GL copies of textures and render targets: uploaded on first use, updated when the engine texture's
    /// version moves on, remade when a size changes, and freed on request or at the end.
    /// </summary>
    internal sealed unsafe class RaylibTextures : IDisposable
    {
        /// <summary>
        /// A class, not a struct, so that changes made through the handle, such as the mipmap count
        /// written by ref, persist.
        /// </summary>
        private sealed class GpuTexture
        {
            public RTexture2D texture;
            public int version;
            /// <summary>
            /// Filter and wrap last applied to the GL texture, compared on each request so that
            /// unchanged settings cost no GL calls.
            /// </summary>
            public FilterMode filter;
            public TextureWrapMode wrap;
        }

        private sealed class GpuTarget
        {
            public RRenderTexture2D target;
            public int width, height;
        }

        private readonly HashSet<ETexture2D> _textures = new HashSet<ETexture2D>();
        private readonly HashSet<ERenderTexture> _targets = new HashSet<ERenderTexture>();
        private readonly RTexture2D _white;

        public RaylibTextures()
        {
            // Wraps raylib's built-in white pixel. raylib owns it, so it is in neither set and is
            // not unloaded here.
            _white = new RTexture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }

        public int TextureCount => _textures.Count;
        public int TargetCount => _targets.Count;

        /// <summary>The GL texture for an engine texture (uploading or updating it first); white for none.</summary>
        public RTexture2D TextureOrWhite(ETexture t)
        {
            if (t == null) return _white;
            // A render target is sampled through its colour texture, and is created here if
            // nothing has drawn to it yet.
            if (t is ERenderTexture rt) return Target(rt).Texture;
            if (t is not ETexture2D t2) return _white;
            var g = t2.NativeHandle as GpuTexture;
            if (g == null)
            {
                // The filter of -1 matches no real mode, which forces the comparison below to
                // apply both filter and wrap to the new GL texture.
                g = new GpuTexture { texture = Load(t2), version = t2.Version, filter = (FilterMode)(-1) };
                if (t2.mipmaps) Raylib.GenTextureMipmaps(ref g.texture);
                _textures.Add(t2);
                t2.NativeHandle = g;
            }
            else if (g.version != t2.Version)
            {
                // With an unchanged size the pixels are replaced in place and the GL id survives.
                // A new size needs a new texture, which starts with default sampling state, so the
                // filter is marked as unset again.
                if (g.texture.Width == t2.width && g.texture.Height == t2.height)
                    fixed (Vandra.Engine.Color32* px = t2.Pixels) Raylib.UpdateTexture(g.texture, px);
                else
                {
                    Raylib.UnloadTexture(g.texture);
                    g.texture = Load(t2);
                    g.filter = (FilterMode)(-1);
                }
                // Uploading writes only the base level, so the smaller levels must be rebuilt from
                // it.
                if (t2.mipmaps) Raylib.GenTextureMipmaps(ref g.texture);
                g.version = t2.Version;
            }
            if (g.filter != t2.filterMode || g.wrap != t2.wrapMode)
            {
                g.filter = t2.filterMode; g.wrap = t2.wrapMode;
                // Trilinear needs mipmaps to blend between; without them the texture is filtered
                // bilinearly.
                Raylib.SetTextureFilter(g.texture, t2.filterMode == FilterMode.Point ? TextureFilter.Point
                    : t2.filterMode == FilterMode.Trilinear && t2.mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(g.texture, t2.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            }
            return g.texture;
        }

        private static RTexture2D Load(ETexture2D t)
        {
            // The pixels are pinned only for the upload, which copies them to the GPU. The image
            // borrows managed memory and so must not be passed to UnloadImage.
            fixed (Vandra.Engine.Color32* px = t.Pixels)
            {
                var img = new Image { Data = px, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                return Raylib.LoadTextureFromImage(img);
            }
        }

        /// <summary>The GL render target for an engine one, made (or remade at a new size) on demand.</summary>
        public RRenderTexture2D Target(ERenderTexture rt)
        {
            var g = rt.NativeHandle as GpuTarget;
            // Only a size change remakes the target, and its previous contents are then lost.
            if (g != null && g.width == rt.width && g.height == rt.height) return g.target;
            if (g != null) Raylib.UnloadRenderTexture(g.target);
            else g = new GpuTarget();
            g.target = Raylib.LoadRenderTexture(rt.width, rt.height);
            g.width = rt.width; g.height = rt.height;
            _targets.Add(rt);
            rt.NativeHandle = g;
            return g.target;
        }

        /// <summary>
        /// Copies a render target's pixels back to the CPU, in the row order GL returns them,
        /// without flipping. Returns false when an argument is null, the array is too small or the
        /// read fails; a longer array keeps its remaining elements.
        /// </summary>
        public bool ReadPixels(ERenderTexture source, Vandra.Engine.Color32[] into)
        {
            if (source == null || into == null || into.Length < source.width * source.height) return false;
            var target = Target(source);
            var img = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                if (img.Data == null) return false;
                // The copy below assumes four bytes per pixel, so the image is brought to that
                // layout first.
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                fixed (Vandra.Engine.Color32* dst = into)
                    Buffer.MemoryCopy(img.Data, dst, (long)into.Length * 4, (long)source.width * source.height * 4);
                return true;
            }
            finally { Raylib.UnloadImage(img); }
        }

        /// <summary>Frees the GL copy of a texture or render target; false when this store holds none.</summary>
        public bool Release(ETexture t)
        {
            // Only an object whose handle is of this store's own type is released. Clearing the
            // handle makes a later request upload it afresh, and a second release return false.
            switch (t)
            {
                case ETexture2D t2 when t2.NativeHandle is GpuTexture g:
                    Raylib.UnloadTexture(g.texture);
                    _textures.Remove(t2);
                    t2.NativeHandle = null;
                    return true;
                case ERenderTexture rt when rt.NativeHandle is GpuTarget g:
                    Raylib.UnloadRenderTexture(g.target);
                    _targets.Remove(rt);
                    rt.NativeHandle = null;
                    return true;
            }
            return false;
        }

        public void Dispose()
        {
            // Iterates over copies, because Release removes entries from the sets and changing a
            // set during enumeration throws.
            foreach (var t in new List<ETexture2D>(_textures)) Release(t);
            foreach (var t in new List<ERenderTexture>(_targets)) Release(t);
        }
    }
}
