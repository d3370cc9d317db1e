/*
 * Checks ray casts against box and sphere colliders, and clip playback on a child transform. The
 * physics tests build a scene in the Harness callback, find its objects by name and cast rays,
 * mainly along +z from z = -10. The animation tests share Make, which registers three clips, and
 * then advance time with Harness.Step, given a step count and the seconds per step. Expected
 * values follow from the linear curves, so changing a curve or a step size means working them out
 * again.
 */
using System.Linq;
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Engine.Tests
{
    public class PhysicsTests
    {
        private static Ray Forward(float x, float y) => new Ray(new Vector3(x, y, -10f), Vec.Forward);

        [Fact]
        public void Boxes_are_hit_with_distance_point_and_normal_also_turned_and_scaled()
        {
            using var h = new Harness(_ =>
            {
                // A size of 2 puts the faces at ±1, so the ray from z = -10 meets the front one
                // after 9 units, and x = 1.5 goes past the side.
                var a = new SceneObject("A"); a.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
                var b = new SceneObject("B"); b.transform.position = new Vector3(5, 0, 0);
                // With the collider's default size, this scale gives half extents of 1 and 0.5
                // before the turn.
                b.transform.localScale = new Vector3(2, 1, 1);
                b.transform.rotation = Quat.Euler(0, 0, 45);
                b.AddComponent<BoxCollider>();
            });
            var box = SceneObject.Find("A").GetComponent<BoxCollider>();
            Assert.True(box.Raycast(Forward(0.5f, 0.5f), out var hit, 100f));
            Assert.Equal(9f, hit.distance, 4);
            Assert.Equal(new Vector3(0.5f, 0.5f, -1f), hit.point);
            Assert.Equal(-1f, hit.normal.Z, 4);
            Assert.False(box.Raycast(Forward(1.5f, 0f), out _, 100f));
            Assert.False(box.Raycast(Forward(0f, 0f), out _, 8.5f)); // beyond the max distance

            var turned = SceneObject.Find("B").GetComponent<BoxCollider>();
            // the 2x1 box turned 45 degrees reaches sqrt(0.5) * 1.5 ~ 1.06 up along its diagonal
            Assert.True(turned.Raycast(Forward(5.7f, 0.7f), out _, 100f));
            // From the centre (5, 0) this ray is offset by (0.9, -0.9), about 1.27 along the short
            // axis and so outside its 0.5. The hit above is offset by (0.7, 0.7), about 0.99 along
            // the long axis and just inside its 1.
            Assert.False(turned.Raycast(Forward(5.9f, -0.9f), out _, 100f));
            var bb = turned.bounds;
            Assert.Equal(5f, bb.center.X, 4);
            Assert.Equal(1.5f * 0.70710678f * 2f, bb.size.X, 3);
        }

        [Fact]
        public void Spheres_scale_with_the_largest_axis_and_an_origin_inside_hits_at_zero()
        {
            using var h = new Harness(_ =>
            {
                // The largest scale gives a world radius of 3 on every axis, so the centre ray
                // hits at 10 - 3 = 7 and the bounds measure 6, even on x and z.
                var s = new SceneObject("S"); s.transform.localScale = new Vector3(1, 3, 1);
                s.AddComponent<SphereCollider>().radius = 1f;
            });
            var sphere = SceneObject.Find("S").GetComponent<SphereCollider>();
            Assert.True(sphere.Raycast(Forward(0, 2.9f), out var hit, 100f));
            Assert.True(sphere.Raycast(Forward(0, 0), out hit, 100f));
            Assert.Equal(7f, hit.distance, 4);
            Assert.Equal(-1f, hit.normal.Z, 4);
            // This ray starts at the centre, which counts as a hit at distance 0 and not as one on
            // the far side.
            Assert.True(sphere.Raycast(new Ray(Vector3.Zero, Vec.Right), out hit, 100f));
            Assert.Equal(0f, hit.distance);
            Assert.Equal(new Vector3(6, 6, 6), sphere.bounds.size);
        }

        [Fact]
        public void Layer_masks_give_the_nearest_hit_and_all_hits_and_skip_disabled_or_inactive_colliders()
        {
            using var h = new Harness(_ =>
            {
                for (int i = 0; i < 4; i++)
                {
                    // The boxes stand in line at z = 0, 2, 4 and 6 with Z3 alone on layer 5, so a
                    // single ray tests both nearest-first choice and mask filtering.
                    var o = new SceneObject("Z" + i) { layer = i == 3 ? 5 : 0 };
                    o.transform.position = new Vector3(0, 0, i * 2f);
                    o.AddComponent<BoxCollider>();
                }
            });
            Assert.True(Physics.Raycast(Forward(0, 0), out var hit, 100f, Physics.AllLayers));
            Assert.Equal("Z0", hit.collider.name);
            Assert.Equal(4, Physics.RaycastAll(Forward(0, 0), 100f, Physics.AllLayers).Length);
            Assert.True(Physics.Raycast(Forward(0, 0), out hit, 100f, 1 << 5));
            Assert.Equal("Z3", hit.collider.name);

            // Disabling a collider and deactivating its object each take it out of the queries,
            // which leaves Z2 as the nearest of two.
            SceneObject.Find("Z0").GetComponent<BoxCollider>().enabled = false;
            SceneObject.Find("Z1").SetActive(false);
            Assert.True(Physics.Raycast(Forward(0, 0), out hit, 100f, Physics.AllLayers));
            Assert.Equal("Z2", hit.collider.name);
            var buf = new RaycastHit[8];
            Assert.Equal(2, Physics.RaycastNonAlloc(Forward(0, 0), buf, 100f, Physics.AllLayers));
            Assert.False(Physics.Raycast(Forward(0, 0), 100f, 1 << 7));

            SceneObject.Destroy(SceneObject.Find("Z2"));
            h.Step();
            Assert.Equal(new[] { "Z3" }, Physics.RaycastAll(Forward(0, 0), 100f, Physics.AllLayers).Select(x => x.collider.name));
        }
    }

    public class AnimationTests
    {
        /// <summary>
        /// Hands back the harness too, because the caller has to dispose it. The transform is the
        /// one the curves address by the path "Part".
        /// </summary>
        private static (Harness, Animation, Transform) Make()
        {
            var h = new Harness(_ =>
            {
                var o = new SceneObject("Anim");
                var child = SceneObject.Create("Part", o.transform);
                var a = o.AddComponent<Animation>();
                var grow = new AnimationClip("grow");
                grow.SetCurve("Part", AnimProperty.LocalScaleX, Curve.Linear(0f, 1f, 1f, 3f));
                a.AddClip(grow, "grow");
                var lift = new AnimationClip("lift") { wrapMode = WrapMode.Loop };
                lift.SetCurve("Part", AnimProperty.LocalPositionY, Curve.Linear(0f, 0f, 0.5f, 1f));
                a.AddClip(lift, "lift");
                var shrink = new AnimationClip("shrink");
                shrink.SetCurve("Part", AnimProperty.LocalScaleX, Curve.Linear(0f, 1f, 1f, 0f));
                a.AddClip(shrink, "shrink");
            });
            var anim = SceneObject.Find("Anim").GetComponent<Animation>();
            return (h, anim, anim.transform.Find("Part"));
        }

        [Fact]
        public void Play_runs_a_clip_once_and_stops_on_its_last_frame()
        {
            var (h, a, part) = Make();
            using var _ = h;
            Assert.True(a.Play("grow"));
            Assert.False(a.Play("missing"));
            // 30 steps make 0.5 s, so the scale is 1 + 2 * 0.5 = 2. The 40 steps after that run
            // past the end, where the value holds at 3.
            h.Step(30, 1f / 60f);
            Assert.Equal(2f, part.localScale.X, 2);
            Assert.Equal(0.5f, a["grow"].normalizedTime, 2);
            h.Step(40, 1f / 60f);
            Assert.Equal(3f, part.localScale.X, 3);
            Assert.False(a.IsPlaying("grow"));
            Assert.False(a.isPlaying);
        }

        [Fact]
        public void Speed_time_and_wrap_modes_shape_the_sampling()
        {
            var (h, a, part) = Make();
            using var _ = h;
            a.Play("lift");
            a["lift"].speed = 2f;
            h.Step(21, 1f / 60f); // 0.35 s at double speed = 0.7 s, wrapped in a 0.5 s loop
            Assert.Equal(0.4f, part.localPosition.Y, 2);
            Assert.True(a.IsPlaying("lift"));
            a["lift"].wrapMode = WrapMode.PingPong;
            // Ping-pong turns back at 0.5 s, so 0.7 s reads the curve at 0.3 s and gives 0.6.
            // Sample applies the new time without a frame step.
            a["lift"].time = 0.7f;
            a.Sample();
            Assert.Equal(0.6f, part.localPosition.Y, 2);
            a["lift"].normalizedTime = 0.5f;
            a.Sample();
            Assert.Equal(0.5f, part.localPosition.Y, 3);
        }

        [Fact]
        public void Cross_fades_blend_by_weight_and_queued_clips_wait_for_the_others()
        {
            var (h, a, part) = Make();
            using var _ = h;
            a.Play("grow");
            h.Step(30, 1f / 60f); // grow at 2.0
            a.CrossFade("shrink", 0.5f);
            h.Step(15, 1f / 60f); // 0.25 s: half and half
            Assert.Equal(0.5f, a["shrink"].weight, 2);
            Assert.Equal(0.5f, a["grow"].weight, 2);
            // grow is at 0.75 s with a value of 2.5 and shrink at 0.25 s with 0.75, so equal
            // weights give 1.625.
            float expect = 0.5f * (1f + 2f * 0.75f) + 0.5f * (1f - 0.25f);
            Assert.Equal(expect, part.localScale.X, 1);
            // That makes 35 steps, about 0.58 s, since the cross fade began, which is past its 0.5
            // s length.
            h.Step(20, 1f / 60f);
            Assert.False(a.IsPlaying("grow"));
            Assert.Equal(1f, a["shrink"].weight);

            // shrink still has about 25 of the next 40 steps to run. The remaining 15 outlast the
            // 0.1 s fade, and lift loops, so it is still playing at the end.
            a.CrossFadeQueued("lift", 0.1f);
            Assert.False(a.IsPlaying("lift"));
            h.Step(40, 1f / 60f); // shrink ends at 1 s, then lift fades in
            Assert.True(a.IsPlaying("lift"));
            Assert.False(a.IsPlaying("shrink"));
        }
    }
}
