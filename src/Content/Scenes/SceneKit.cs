using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content
{
    /// <summary>Small builders shared by the scene layouts.</summary>
    public static class SceneKit
    {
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
