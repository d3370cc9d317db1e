using System;
using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>What one camera pass needs: matrices, target and lighting.</summary>
    public struct CameraPass
    {
        public Matrix4x4 view;
        public Matrix4x4 projection;
        /// <summary>Pixels from the bottom-left of the target.</summary>
        public Rect pixelRect;
        public CameraClearFlags clear;
        public Color clearColor;
        public RenderTexture target;
        public Vector3 cameraPosition;
        /// <summary>Direction the main light shines in (world space, unit).</summary>
        public Vector3 lightDirection;
        public Color lightColor;
        public Color ambient;
    }

    public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

    /// <summary>
    /// The drawing backend. Only the backend knows the graphics API; it converts the engine's conventions
    /// (left-handed world, bottom-left screen origin, bottom-left-first pixels) to its own.
    /// </summary>
    public interface IGraphics
    {
        void BeginFrame(int width, int height);
        void BeginCamera(in CameraPass pass);
        /// <summary>Draws a mesh, uploading its changed arrays first.</summary>
        void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model);
        void EndCamera();

        /// <summary>Immediate-mode GUI: pixels from the top-left.</summary>
        void BeginGui();
        void GuiRect(Rect r, Color c);
        void GuiTexture(Rect r, Texture t, Rect uv, Color tint);
        void GuiText(string text, Rect r, float size, Color c, TextAlign align);
        /// <summary>Text that changes often (read-outs, timers): drawn from characters without a string.</summary>
        void GuiText(ReadOnlySpan<char> text, Rect r, float size, Color c, TextAlign align);
        Vector2 MeasureText(string text, float size);
        void EndGui();

        void EndFrame();

        /// <summary>Copies a render texture's pixels (bottom-left first). False where pixels cannot be read.</summary>
        bool ReadPixels(RenderTexture source, Color32[] into);

        /// <summary>Saves the last finished frame as PNG. False where there is no frame to save.</summary>
        bool SaveScreenshot(string path);

        /// <summary>
        /// Frees the backend's copy of a mesh, texture or render target and clears its handle; the resource
        /// is uploaded again if it is drawn again. Callers use <see cref="GpuResource.Release"/>.
        /// </summary>
        void Release(GpuResource resource);

        /// <summary>The copies the backend holds now.</summary>
        GpuResourceCounts LiveResources { get; }

        /// <summary>Draw calls issued in the last frame.</summary>
        int DrawCallsLastFrame { get; }
    }

    /// <summary>
    /// Draws nothing; counts draw calls, uploads and the copies it would hold, so headless runs do the same
    /// work up to the GPU and keep the same resource bookkeeping.
    /// </summary>
    public sealed class NullGraphics : IGraphics
    {
        private static readonly object Uploaded = new object();
        private int _calls;
        private GpuResourceCounts _live;
        public int DrawCallsLastFrame { get; private set; }
        public GpuResourceCounts LiveResources => _live;
        public void BeginFrame(int w, int h) { _calls = 0; }
        public void BeginCamera(in CameraPass pass)
        {
            if (pass.target == null) return;
            Hold(pass.target);
            if (pass.clear == CameraClearFlags.SolidColor) _cleared[pass.target] = pass.clearColor;
        }

        // The colour each render target was last cleared to: what reading it back gives, as nothing is drawn.
        private readonly System.Collections.Generic.Dictionary<RenderTexture, Color> _cleared = new System.Collections.Generic.Dictionary<RenderTexture, Color>();

        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model)
        {
            Hold(mesh);
            if (material?.mainTexture != null) Hold(material.mainTexture);
            if (mesh.Changed != MeshArrays.None || mesh.LayoutChanged) mesh.ClearChanged();
            _calls++;
        }

        private void Hold(GpuResource r)
        {
            if (r.NativeHandle != null) return;
            r.NativeHandle = Uploaded;
            Count(r, 1);
        }

        private void Count(GpuResource r, int d)
        {
            if (r is Mesh) _live.meshes += d;
            else if (r is RenderTexture) _live.renderTargets += d;
            else _live.textures += d;
        }

        public void Release(GpuResource r)
        {
            if (r == null || !ReferenceEquals(r.NativeHandle, Uploaded)) return;
            r.NativeHandle = null;
            Count(r, -1);
            if (r is RenderTexture rt) _cleared.Remove(rt);
        }

        public void EndCamera() { }
        public void BeginGui() { }
        public void GuiRect(Rect r, Color c) { }
        public void GuiTexture(Rect r, Texture t, Rect uv, Color tint) { if (t != null) Hold(t); }
        public void GuiText(string text, Rect r, float size, Color c, TextAlign align) { }
        public void GuiText(ReadOnlySpan<char> text, Rect r, float size, Color c, TextAlign align) { }
        public Vector2 MeasureText(string text, float size) => new Vector2((text?.Length ?? 0) * size * 0.5f, size);
        public void EndGui() { }
        public void EndFrame() { DrawCallsLastFrame = _calls; }
        /// <summary>
        /// Nothing is drawn here, so a render target reads back as the colour it was last cleared to (opaque black
        /// before any clear): a defined picture for headless captures.
        /// </summary>
        public bool ReadPixels(RenderTexture source, Color32[] into)
        {
            if (source == null || into == null || into.Length < source.width * source.height) return false;
            Color32 c = _cleared.TryGetValue(source, out var o) ? (Color32)o : new Color32(0, 0, 0, 255);
            Array.Fill(into, c, 0, source.width * source.height);
            return true;
        }
        public bool SaveScreenshot(string path) => false;
    }

    /// <summary>Immediate-mode GUI drawing, valid inside <see cref="Behaviour.OnGui"/>. Pixels from the top-left.</summary>
    public static class Gui
    {
        public static Color color = Color.white;

        private static IGraphics G => Runtime.Current?.Platform.Graphics;

        public static void DrawRect(Rect r, Color c) => G?.GuiRect(r, c);

        public static void DrawTexture(Rect r, Texture t) => G?.GuiTexture(r, t, new Rect(0, 0, 1, 1), color);
        public static void DrawTexture(Rect r, Texture t, Color tint) => G?.GuiTexture(r, t, new Rect(0, 0, 1, 1), tint);
        public static void DrawTextureWithTexCoords(Rect r, Texture t, Rect uv) => G?.GuiTexture(r, t, uv, color);

        public static void Label(Rect r, string text, float size = 20f, TextAlign align = TextAlign.UpperLeft)
            => G?.GuiText(text, r, size, color, align);

        public static void Label(Rect r, string text, float size, Color c, TextAlign align = TextAlign.UpperLeft)
            => G?.GuiText(text, r, size, c, align);

        /// <summary>Draws characters without making a string (for text that changes every frame).</summary>
        public static void Label(Rect r, ReadOnlySpan<char> text, float size, Color c, TextAlign align = TextAlign.UpperLeft)
            => G?.GuiText(text, r, size, c, align);

        public static Vector2 MeasureText(string text, float size) => G?.MeasureText(text, size) ?? Vector2.Zero;
    }
}
