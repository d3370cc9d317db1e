using System.Numerics;
using Vandra.Engine;

namespace Vandra.Content.Intro
{
    /// <summary>Flat pictures in the world: textured unlit quads, blended, on a chosen layer.</summary>
    internal static class Sprites
    {
        /// <summary>
        /// A quad of <paramref name="height"/> world units showing <paramref name="texture"/> at its aspect. The object's
        /// origin sits at the texture pixel <paramref name="pivotPx"/> (from the top-left), so it turns about that point.
        /// </summary>
        public static MeshRenderer Add(string name, Texture2D texture, float height, Vector2 pivotPx, Transform parent, int layer,
            int queue = 3000, Color? tint = null)
        {
            float width = height * texture.width / texture.height;
            float ox = (pivotPx.X / texture.width - 0.5f) * width;
            float oy = (0.5f - pivotPx.Y / texture.height) * height;
            var mesh = Primitives.Quad(width, height);
            var v = mesh.vertices;
            for (int i = 0; i < v.Length; i++) v[i] -= new Vector3(ox, oy, 0f);
            mesh.vertices = v;
            mesh.RecalculateBounds();
            mesh.name = name;
            var material = new Material("Unlit")
            {
                name = name, blendMode = BlendMode.Alpha, cull = CullMode.Off, depthWrite = false, depthTest = false,
            };
            material.renderQueue = queue;
            material.mainTexture = texture;
            material.color = tint ?? Color.white;
            var o = SceneObject.Create(name, parent);
            o.layer = layer;
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = material;
            return r;
        }

        /// <summary>A sprite turning about its centre.</summary>
        public static MeshRenderer AddCentred(string name, Texture2D texture, float height, Transform parent, int layer, int queue = 3000, Color? tint = null)
            => Add(name, texture, height, new Vector2(texture.width * 0.5f, texture.height * 0.5f), parent, layer, queue, tint);

        /// <summary>A plain coloured quad (no texture).</summary>
        public static MeshRenderer AddQuad(string name, float width, float height, Color color, Transform parent, int layer, int queue = 3000)
        {
            var material = new Material("Unlit") { name = name, blendMode = BlendMode.Alpha, cull = CullMode.Off, depthWrite = false, depthTest = false };
            material.renderQueue = queue;
            material.color = color;
            var o = SceneObject.Create(name, parent);
            o.layer = layer;
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = Primitives.Quad(width, height);
            r.sharedMaterial = material;
            return r;
        }

        public static void SetLayerRecursive(SceneObject o, int layer)
        {
            o.layer = layer;
            var t = o.transform;
            for (int i = 0; i < t.childCount; i++) SetLayerRecursive(t.GetChild(i).sceneObject, layer);
        }
    }
}
