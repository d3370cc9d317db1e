/*
 * Turns the current runtime's cameras, renderers and lights into ordered draw calls on an
 * IGraphics. RenderAll picks and sorts the cameras, then runs RenderCamera on them one by one;
 * RenderCamera can also be called directly for a single view. It gathers one DrawItem per renderer
 * and material, sorts them, and submits them between BeginCamera and EndCamera. Both methods work
 * in the runtime's Scratch arrays, so a RenderCamera call must finish before another starts on the
 * same runtime. Without a current runtime nothing is drawn.
 */
using System;
using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>
    /// Draws every enabled camera in depth order. Within a camera: by material queue, then sorting order,
    /// then distance (front to back for opaque, back to front from queue 2500 on), then creation order.
    /// </summary>
    public static class RenderPipeline
    {
        /// <summary>
        /// One renderer and material pair waiting to be drawn, with the keys that decide its place.
        /// </summary>
        internal struct DrawItem : IComparable<DrawItem>
        {
            public int queue;
            public int order;
            public float distance;
            public long serial;
            public Renderer renderer;
            public Material material;

            public int CompareTo(DrawItem o)
            {
                if (queue != o.queue) return queue.CompareTo(o.queue);
                if (order != o.order) return order.CompareTo(o.order);
                // The queues are equal here, so testing one is enough. At distances 10 and 4,
                // queue 2000 draws 4 first, while queue 3000 draws 10 first so that nearer
                // surfaces blend over farther ones.
                if (distance != o.distance)
                    return queue >= 2500 ? o.distance.CompareTo(distance) : distance.CompareTo(o.distance);
                // Array.Sort is not stable, so this tie-break keeps items with equal keys from
                // swapping between frames.
                return serial.CompareTo(o.serial);
            }
        }

        /// <summary>One runtime's draw lists, kept between frames so drawing allocates nothing.</summary>
        internal sealed class Scratch
        {
            /// <summary>
            /// Both arrays only grow. Entries are cleared after use, so they don't keep destroyed
            /// objects reachable.
            /// </summary>
            internal DrawItem[] items = new DrawItem[256];
            internal Camera[] cams = new Camera[8];
            internal int lastDrawCount;
        }

        /// <summary>Draws of the current runtime's last frame.</summary>
        public static int LastDrawCount => Runtime.Current?.RenderScratch.lastDrawCount ?? 0;

        public static void RenderAll(IGraphics g)
        {
            var rt = Runtime.Current;
            if (rt == null) return;
            var scratch = rt.RenderScratch;
            var all = rt.Cameras;
            int n = 0;
            // Old contents are not copied, as the list is rebuilt on each call.
            if (scratch.cams.Length < all.Count) scratch.cams = new Camera[all.Count * 2];
            var _cams = scratch.cams;
            for (int i = 0; i < all.Count; i++)
                if (all[i].isActiveAndEnabled && all[i].renderEveryFrame) _cams[n++] = all[i];
            // Insertion sort by depth (few cameras).
            for (int i = 1; i < n; i++)
            {
                var c = _cams[i];
                int j = i - 1;
                // The strict comparison keeps cameras of equal depth in their runtime list order.
                // Higher depths are drawn later.
                while (j >= 0 && _cams[j].depth > c.depth) { _cams[j + 1] = _cams[j]; j--; }
                _cams[j + 1] = c;
            }
            int draws = 0;
            for (int i = 0; i < n; i++) draws += RenderCamera(g, _cams[i]);
            Array.Clear(_cams, 0, n);
            // Counts only cameras drawn by this loop; a direct RenderCamera call reports its draws
            // through its return value alone.
            scratch.lastDrawCount = draws;
        }

        /// <summary>Draws one camera's view; returns the number of draws.</summary>
        public static int RenderCamera(IGraphics g, Camera cam)
        {
            // The camera's enabled state and renderEveryFrame are not checked here, so a direct
            // call can draw a camera that RenderAll skips.
            var rt = Runtime.Current;
            if (rt == null) return 0;
            var scratch = rt.RenderScratch;
            var _items = scratch.items;
            Matrix4x4 view = cam.worldToCameraMatrix;
            var pass = new CameraPass
            {
                view = view,
                projection = cam.projectionMatrix,
                pixelRect = cam.pixelRect,
                clear = cam.clearFlags,
                clearColor = cam.backgroundColor,
                target = cam.targetTexture,
                cameraPosition = cam.transform.position,
                ambient = RenderSettings.ambientLight,
            };
            MainLight(rt.Lights, out pass.lightDirection, out pass.lightColor);

            var rs = rt.Renderers;
            int count = 0;
            for (int i = 0; i < rs.Count; i++)
            {
                var r = rs[i];
                if (!r.visible || !r.isActiveAndEnabled) continue;
                // The layer number selects one bit of the mask: layer 3 tests the value 8.
                if ((cam.cullingMask & (1 << r.sceneObject.layer)) == 0) continue;
                var mats = r.sharedMaterials;
                for (int m = 0; m < mats.Length; m++)
                {
                    var mat = mats[m];
                    if (mat == null) continue;
                    // Array.Resize replaces only the local reference, so the larger array must be
                    // stored back for later cameras and frames.
                    if (count == _items.Length) { Array.Resize(ref _items, count * 2); scratch.items = _items; }
                    // Sorting uses the view-space depth of the renderer's position, not its bounds
                    // or its straight-line distance to the camera.
                    Vector3 p = Vector3.Transform(r.transform.position, view);
                    _items[count++] = new DrawItem
                    {
                        queue = mat.renderQueue, order = r.sortingOrder, distance = p.Z,
                        serial = r._serial * 8 + m, renderer = r, material = mat,
                    };
                }
            }
            Array.Sort(_items, 0, count);
            g.BeginCamera(pass);
            int draws = 0;
            for (int i = 0; i < count; i++)
            {
                // Taken by reference so that the nulls below reach the array and not a copy. They
                // are written even when the item had nothing to draw.
                ref var it = ref _items[i];
                if (it.renderer.GetDrawData(out var mesh, out var model) && mesh != null)
                {
                    g.DrawMesh(mesh, it.material, model);
                    draws++;
                }
                it.renderer = null;
                it.material = null;
            }
            g.EndCamera();
            return draws;
        }

        /// <summary>
        /// Picks the most intense enabled directional light; on a tie the earlier one in the list
        /// wins. Other lights do not reach the pass.
        /// </summary>
        private static void MainLight(System.Collections.Generic.List<Light> ls, out Vector3 dir, out Color color)
        {
            Light best = null;
            for (int i = 0; i < ls.Count; i++)
            {
                var l = ls[i];
                if (l.type != LightType.Directional || !l.isActiveAndEnabled) continue;
                if (best == null || l.intensity > best.intensity) best = l;
            }
            // With no such light, a fixed grey light slanting downward keeps the scene shaded.
            if (best == null) { dir = Vector3.Normalize(new Vector3(0.3f, -0.6f, 0.7f)); color = new Color(0.6f, 0.6f, 0.6f); return; }
            dir = best.transform.forward;
            color = best.color * best.intensity;
        }
    }
}
