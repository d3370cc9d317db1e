/*
 * Checks layer names and masks against ray casts, and the world bounds of a transformed mesh. Both
 * tests build their scene in the callback given to the Harness constructor and query it straight
 * afterwards without stepping a frame, so colliders and bounds must already be usable at that
 * point.
 */
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Engine.Tests
{
    public class LayerAndBoundsTests
    {
        [Fact]
        public void Named_layers_resolve_both_ways_and_a_ray_cast_against_one_named_layer_skips_the_others()
        {
            Assert.Equal(0, LayerMask.NameToLayer("Default"));
            Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
            Assert.Equal(-1, LayerMask.NameToLayer("no such layer"));
            Assert.Equal(-1, LayerMask.NameToLayer(null));
            Assert.Equal("", LayerMask.LayerToName(40));

            int a = LayerMask.DefineLayer("engine test layer A");
            Assert.InRange(a, LayerMask.FirstUserLayer, 31);
            Assert.Equal(a, LayerMask.DefineLayer("engine test layer A")); // defining again gives the same layer
            Assert.Equal(a, LayerMask.NameToLayer("engine test layer A"));
            Assert.Equal("engine test layer A", LayerMask.LayerToName(a));
            int b = LayerMask.DefineLayer("engine test layer B");
            Assert.NotEqual(a, b);
            // The unknown name adds no bit. Had its -1 gone into a shift, C# would have turned it
            // into bit 31.
            Assert.Equal((1 << a) | (1 << b), LayerMask.GetMask("engine test layer A", "unknown", "engine test layer B"));

            using var h = new Harness(_ =>
            {
                var near = new SceneObject("Near"); near.AddComponent<BoxCollider>(); // default layer, in front
                var far = new SceneObject("Far") { layer = a }; far.transform.position = new Vector3(0, 0, 3); far.AddComponent<BoxCollider>();
            });
            var ray = new Ray(new Vector3(0, 0, -10), Vec.Forward);
            Assert.True(Physics.Raycast(ray, out var hit, 100f));
            Assert.Equal("Near", hit.collider.sceneObject.name);
            // The mask is a set of bits, so the layer index has to be shifted. Near sits on
            // another layer and no longer blocks the ray, which goes on to Far at z = 3.
            Assert.True(Physics.Raycast(ray, out hit, 100f, 1 << LayerMask.NameToLayer("engine test layer A")));
            Assert.Equal("Far", hit.collider.sceneObject.name);
            // No object was put on layer B, so the same ray finds nothing.
            Assert.False(Physics.Raycast(ray, out _, 100f, LayerMask.GetMask("engine test layer B")));
        }

        [Fact]
        public void A_mesh_renderers_bounds_box_the_turned_and_scaled_mesh()
        {
            // Assigned inside the callback, which must have run by the time the constructor
            // returns.
            MeshRenderer r = null;
            using var h = new Harness(_ =>
            {
                var o = new SceneObject("Box");
                o.transform.position = new Vector3(1, 2, 3);
                o.transform.localScale = new Vector3(2, 1, 1);
                o.transform.rotation = Quat.Euler(0, 0, 90);
                r = o.AddComponent<MeshRenderer>();
                r.mesh = Primitives.Box(new Vector3(1f, 0.5f, 0.25f));
            });
            var b = r.bounds;
            Assert.Equal(new Vector3(1, 2, 3), b.center);
            // 2 x 0.5 x 0.25 after the scale, then a quarter turn about z swaps x and y
            Assert.Equal(0.5f, b.size.X, 4);
            Assert.Equal(2f, b.size.Y, 4);
            Assert.Equal(0.25f, b.size.Z, 4);
        }
    }
}
