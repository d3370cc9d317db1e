using System;
using System.Collections.Generic;
using System.Numerics;

namespace Vandra.Engine
{
    public enum CameraClearFlags { SolidColor, Depth, Nothing }

    /// <summary>
    /// A camera looking along its +z axis. Screen positions are pixels from the bottom-left of the screen;
    /// viewport positions run 0–1 the same way. Projection: perspective (vertical field of view in degrees)
    /// or orthographic (half height in world units).
    /// </summary>
    public sealed class Camera : Behaviour
    {
        private Runtime _registeredWith;

        public float fieldOfView = 60f;
        public bool orthographic;
        public float orthographicSize = 5f;
        public float nearClipPlane = 0.3f;
        public float farClipPlane = 1000f;
        public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
        public Color backgroundColor = new Color(0.19f, 0.3f, 0.47f, 1f);
        /// <summary>Normalised viewport rectangle (bottom-left origin).</summary>
        public Rect rect = new Rect(0, 0, 1, 1);
        /// <summary>Cameras draw in ascending depth order.</summary>
        public float depth;
        public int cullingMask = -1;
        public RenderTexture targetTexture;
        /// <summary>Cleared and drawn every frame by the pipeline; a camera used only for captures sets this false.</summary>
        public bool renderEveryFrame = true;

        /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
        public static Camera main
        {
            get
            {
                var all = Runtime.Current?.Cameras;
                if (all == null) return null;
                Camera any = null;
                for (int i = 0; i < all.Count; i++)
                {
                    var c = all[i];
                    if (!c.isActiveAndEnabled) continue;
                    if (c.sceneObject.tag == "MainCamera") return c;
                    any ??= c;
                }
                return any;
            }
        }

        public static IReadOnlyList<Camera> allCameras => (IReadOnlyList<Camera>)Runtime.Current?.Cameras ?? Array.Empty<Camera>();

        protected internal override void OnEnabled()
        {
            var rt = Runtime.Current;
            if (rt == null || _registeredWith != null) return;
            _registeredWith = rt;
            rt.Cameras.Add(this);
        }

        protected internal override void OnDisabled()
        {
            _registeredWith?.Cameras.Remove(this);
            _registeredWith = null;
        }

        protected internal override void OnCloned(Component original) => _registeredWith = null;

        private int TargetWidth => targetTexture?.width ?? Screen.width;
        private int TargetHeight => targetTexture?.height ?? Screen.height;

        public Rect pixelRect => new Rect(rect.x * TargetWidth, rect.y * TargetHeight, rect.width * TargetWidth, rect.height * TargetHeight);
        public int pixelWidth => Math.Max(1, (int)MathF.Round(rect.width * TargetWidth));
        public int pixelHeight => Math.Max(1, (int)MathF.Round(rect.height * TargetHeight));
        public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

        /// <summary>World to camera space (+z forward), without the camera's scale.</summary>
        public Matrix4x4 worldToCameraMatrix => Matrices.Inverse(Matrices.TRS(transform.position, transform.rotation, Vector3.One));
        public Matrix4x4 cameraToWorldMatrix => Matrices.TRS(transform.position, transform.rotation, Vector3.One);

        /// <summary>Camera space to clip space with depth −1 (near) to 1 (far).</summary>
        public Matrix4x4 projectionMatrix
        {
            get
            {
                float n = nearClipPlane, f = farClipPlane;
                if (orthographic)
                {
                    float h = Math.Max(1e-5f, orthographicSize), w = h * aspect;
                    return new Matrix4x4(
                        1f / w, 0, 0, 0,
                        0, 1f / h, 0, 0,
                        0, 0, 2f / (f - n), 0,
                        0, 0, -(f + n) / (f - n), 1);
                }
                float t = 1f / MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
                return new Matrix4x4(
                    t / aspect, 0, 0, 0,
                    0, t, 0, 0,
                    0, 0, (f + n) / (f - n), 1,
                    0, 0, -2f * f * n / (f - n), 0);
            }
        }

        /// <summary>Viewport point (0–1) with z = distance along the camera's forward axis.</summary>
        public Vector3 WorldToViewportPoint(Vector3 world)
        {
            Vector3 c = Vector3.Transform(world, worldToCameraMatrix);
            Vector4 clip = Vector4.Transform(new Vector4(c, 1f), projectionMatrix);
            float w = clip.W;
            if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
            return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, c.Z);
        }

        public Vector3 WorldToScreenPoint(Vector3 world)
        {
            Vector3 v = WorldToViewportPoint(world);
            Rect pr = pixelRect;
            return new Vector3(pr.x + v.X * pr.width, pr.y + v.Y * pr.height, v.Z);
        }

        /// <summary>The world point at distance z in front of the camera under viewport (x, y).</summary>
        public Vector3 ViewportToWorldPoint(Vector3 viewport)
        {
            float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, d = viewport.Z;
            Vector3 c;
            if (orthographic)
            {
                float h = orthographicSize;
                c = new Vector3(nx * h * aspect, ny * h, d);
            }
            else
            {
                float th = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
                c = new Vector3(nx * th * aspect * d, ny * th * d, d);
            }
            return Vector3.Transform(c, cameraToWorldMatrix);
        }

        public Vector3 ScreenToViewportPoint(Vector3 screen)
        {
            Rect pr = pixelRect;
            return new Vector3((screen.X - pr.x) / pr.width, (screen.Y - pr.y) / pr.height, screen.Z);
        }

        public Vector3 ViewportToScreenPoint(Vector3 v)
        {
            Rect pr = pixelRect;
            return new Vector3(pr.x + v.X * pr.width, pr.y + v.Y * pr.height, v.Z);
        }

        public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

        /// <summary>A ray from the near plane through the viewport point.</summary>
        public Ray ViewportPointToRay(Vector3 viewport)
        {
            Vector3 a = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
            Vector3 b = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane + 1f));
            return new Ray(a, b - a);
        }

        public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

        /// <summary>Draws this camera now (into its target texture, or the screen) — for captures.</summary>
        public void Render()
        {
            var g = Runtime.Current?.Platform.Graphics;
            if (g == null) return;
            RenderPipeline.RenderCamera(g, this);
        }
    }

    /// <summary>Scene-wide lighting values.</summary>
    public static class RenderSettings
    {
        public static Color ambientLight = new Color(0.4f, 0.4f, 0.45f, 1f);
    }

    public enum LightType { Directional, Point }

    /// <summary>A light. The lit shaders use the brightest directional light and the ambient colour.</summary>
    public sealed class Light : Behaviour
    {
        private Runtime _registeredWith;
        public LightType type = LightType.Directional;
        public Color color = Color.white;
        public float intensity = 1f;
        public float range = 10f;
        public int cullingMask = -1;

        protected internal override void OnEnabled()
        {
            var rt = Runtime.Current;
            if (rt == null || _registeredWith != null) return;
            _registeredWith = rt;
            rt.Lights.Add(this);
        }

        protected internal override void OnDisabled()
        {
            _registeredWith?.Lights.Remove(this);
            _registeredWith = null;
        }

        protected internal override void OnCloned(Component original) => _registeredWith = null;

        public static IReadOnlyList<Light> allLights => (IReadOnlyList<Light>)Runtime.Current?.Lights ?? Array.Empty<Light>();
    }
}
