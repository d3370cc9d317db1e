using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content
{
    /// <summary>Small builders shared by the scene layouts.</summary>
    public static class SceneKit
    {
        /// <summary>The layer of GUI objects: only the GUI camera draws it.</summary>
        public const int GuiLayer = 5;

        /// <summary>
        /// The GUI camera: drawn after the main camera (which stops drawing the GUI layer), clearing only depth. It
        /// stands far below the world, looking along +z like the main camera, so GUI objects never meet world ones.
        /// </summary>
        public static Camera AddGuiCamera(Camera main, float fov = 30f)
        {
            if (main != null) main.cullingMask &= ~(1 << GuiLayer);
            var o = new SceneObject("GuiCamera") { tag = "GuiCamera", layer = GuiLayer };
            o.transform.position = new Vector3(0f, -200f, 0f);
            var cam = o.AddComponent<Camera>();
            cam.fieldOfView = fov;
            cam.nearClipPlane = 0.1f;
            cam.farClipPlane = 50f;
            cam.clearFlags = CameraClearFlags.Depth;
            cam.cullingMask = 1 << GuiLayer;
            cam.depth = 1f;
            return cam;
        }

        /// <summary>
        /// The scene-change overlay: an unlit quad of <paramref name="color"/> just in front of the GUI camera, drawn
        /// over every GUI object, wide enough to cover a 5:1 window. It starts covering the scene. Its material draws
        /// outside stencil mark 1, which the menu's mask shapes write.
        /// </summary>
        public static OverlayTransition AddOverlay(Camera gui, Color color)
        {
            const float distance = 0.5f;
            float height = 2f * distance * System.MathF.Tan(gui.fieldOfView * 0.5f * Mathx.Deg2Rad) * 1.2f;
            var material = new Material("Unlit")
            {
                name = "Overlay", blendMode = BlendMode.Alpha, cull = CullMode.Off,
                depthTest = false, depthWrite = false, renderQueue = 4000, stencil = StencilState.Outside(1),
            };
            material.color = color;
            var r = AddMesh("Overlay", Primitives.Quad(height * 5f, height), material, new Vector3(0f, 0f, distance), gui.transform);
            r.sceneObject.layer = GuiLayer;
            return r.sceneObject.AddComponent<OverlayTransition>();
        }

        /// <summary>An unlit GUI mesh on the GUI layer.</summary>
        public static MeshRenderer AddGuiMesh(string name, Mesh mesh, Color color, Vector3 localPosition, Transform parent, int queueOffset = 0)
        {
            var material = new Material("Unlit") { name = name, blendMode = BlendMode.Alpha, cull = CullMode.Off, depthWrite = false };
            material.renderQueue = 3000 + queueOffset;
            material.color = color;
            var r = AddMesh(name, mesh, material, localPosition, parent);
            r.sceneObject.layer = GuiLayer;
            return r;
        }

        public static Camera AddCamera(string name, Vector3 position, Vector3 lookAt, Color background, float fov = 40f)
        {
            var o = new SceneObject(name) { tag = "MainCamera" };
            o.transform.position = position;
            o.transform.LookAt(lookAt);
            var cam = o.AddComponent<Camera>();
            cam.fieldOfView = fov;
            cam.backgroundColor = background;
            cam.nearClipPlane = 0.1f;
            cam.farClipPlane = 100f;
            return cam;
        }

        public static Light AddSun(Vector3 euler, Color color, float intensity = 1f)
        {
            var o = new SceneObject("Sun");
            o.transform.rotation = Quat.Euler(euler);
            var l = o.AddComponent<Light>();
            l.color = color;
            l.intensity = intensity;
            return l;
        }

        public static MeshRenderer AddMesh(string name, Mesh mesh, Material material, Vector3 position, Transform parent = null)
        {
            var o = SceneObject.Create(name, parent);
            o.transform.localPosition = position;
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = material;
            return r;
        }

        public static Material Lit(Color c)
        {
            var m = new Material("Lit") { name = "Lit" };
            m.color = c;
            return m;
        }

        public static AnimationCurveManager AddCurveManager()
        {
            var o = new SceneObject("CurveManager");
            return o.AddComponent<AnimationCurveManager>();
        }
    }
}
