/*
 * Checks collider geometry and how scene ray queries treat trigger colliders, each test inside a
 * fresh Harness that supplies the headless runtime and its scene. The capsule tests put one
 * capsule of radius 0.5 and height 3 at the origin and compare ray distances, normals, bounds and
 * closest points with values worked out by hand. The trigger tests line up colliders along z and
 * fire one ray through them, so the nearest name and the hit count tell which colliders took part.
 * Physics.queriesHitTriggers is static state, so it is checked after the Harness is made and
 * before it is changed.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Engine.Tests
{
    public class CapsuleColliderTests
    {
        /// <summary>
        /// Radius 0.5 and height 3 put the caps' outer ends 1.5 from the centre and the ends of the
        /// inner segment at 3 / 2 - 0.5 = 1. The expected numbers in the tests rest on these, so
        /// changing either means working them out again.
        /// </summary>
        private static CapsuleCollider Make(Harness h, int direction, Vector3 scale, float turnZ)
        {
            var o = new SceneObject("Capsule");
            o.transform.localScale = scale;
            o.transform.rotation = Quat.Euler(0f, 0f, turnZ);
            var c = o.AddComponent<CapsuleCollider>();
            c.direction = direction; c.radius = 0.5f; c.height = 3f;
            return c;
        }

        public static IEnumerable<object[]> RayCases()
        {
            var one = Vector3.One;
            var fwd = Vec.Forward;
            // (axis, scale, turn z, ray origin, ray direction, expected distance or -1 for a miss)
            yield return new object[] { 1, one, 0f, new Vector3(0f, 0f, -10f), fwd, 9.5f };         // the side
            // The ray passes 0.3 above the segment's end at y = 1, so the cap is sqrt(0.25 - 0.09)
            // = 0.4 deep there: the hit is at z = -0.4, 9.6 from the origin at z = -10.
            yield return new object[] { 1, one, 0f, new Vector3(0f, 1.3f, -10f), fwd, 9.6f };       // the top cap, 0.3 above the segment
            yield return new object[] { 1, one, 0f, new Vector3(0f, 1.6f, -10f), fwd, -1f };        // over the top
            yield return new object[] { 1, one, 0f, new Vector3(0.6f, 0f, -10f), fwd, -1f };        // beside it
            // From y = 10 down to the cap's tip at y = 1.5 is 8.5.
            yield return new object[] { 1, one, 0f, new Vector3(0f, 10f, 0f), -Vec.Up, 8.5f };      // down the axis onto the cap
            yield return new object[] { 1, one, 0f, new Vector3(0f, 0.2f, 0.1f), fwd, 0f };         // starting inside
            yield return new object[] { 0, one, 0f, new Vector3(1.3f, 0f, -10f), fwd, 9.6f };       // along x
            yield return new object[] { 2, one, 0f, new Vector3(0f, 0f, -10f), fwd, 8.5f };         // along z, end on
            // Scaling x by 2 makes the radius 1, so a ray 0.9 off the axis enters sqrt(1 - 0.81) =
            // 0.43589 before the centre plane. Unscaled, this ray would miss.
            yield return new object[] { 1, new Vector3(2f, 1f, 1f), 0f, new Vector3(0.9f, 0f, -10f), fwd, 10f - 0.43589f }; // radius doubled by x scale
            // With radius 1 and the half height still 1.5, the segment ends at y = 0.5. The ray at
            // y = 1.4 is 0.9 above that end, which gives the same 0.43589.
            yield return new object[] { 1, new Vector3(2f, 1f, 1f), 0f, new Vector3(0f, 1.4f, -10f), fwd, 10f - 0.43589f }; // segment shortened to keep the height
            // The quarter turn about z lays the y axis along x, so this must match the unturned
            // axis 0 case above.
            yield return new object[] { 1, one, 90f, new Vector3(1.3f, 0f, -10f), fwd, 9.6f };      // turned to lie along x
            yield return new object[] { 1, one, 90f, new Vector3(0f, 0.6f, -10f), fwd, -1f };
        }

        [Theory]
        [MemberData(nameof(RayCases))]
        public void Capsules_are_hit_on_their_side_and_caps_scaled_and_turned_with_their_object(int axis, Vector3 scale, float turnZ, Vector3 origin, Vector3 dir, float expected)
        {
            using var h = new Harness();
            var c = Make(h, axis, scale, turnZ);
            bool hit = c.Raycast(new Ray(origin, dir), out var info, 100f);
            // A negative expected distance stands for a miss. Zero counts as a hit, which covers
            // the ray that starts inside the capsule.
            Assert.Equal(expected >= 0f, hit);
            if (!hit) return;
            Assert.Equal(expected, info.distance, 3);
            Assert.Same(c, info.collider);
            // the surface normal points from the inner segment to the hit point
            if (expected > 0f) Assert.True(Vector3.Dot(info.normal, -dir) > 0f);
            // Also checked for the ray that starts inside, where the facing test above is skipped
            // but a unit normal is still required.
            Assert.Equal(1f, info.normal.Length(), 3);
        }

        [Fact]
        public void Capsule_normals_bounds_and_closest_points()
        {
            using var h = new Harness();
            var c = Make(h, 1, Vector3.One, 0f);
            Assert.True(c.Raycast(new Ray(new Vector3(0f, 1.3f, -10f), Vec.Forward), out var hit, 100f));
            // The hit point (0, 1.3, -0.4) less the segment's end (0, 1, 0) is (0, 0.3, -0.4);
            // divided by the radius 0.5 it gives this normal.
            Assert.True(Vector3.Distance(new Vector3(0f, 0.6f, -0.8f), hit.normal) < 1e-3f);
            Assert.False(c.Raycast(new Ray(new Vector3(0f, 0f, -10f), Vec.Forward), out _, 9f)); // beyond the max distance

            Assert.True(Vector3.Distance(new Vector3(1f, 3f, 1f), c.bounds.size) < 1e-4f);
            Assert.True(Vector3.Distance(new Vector3(0f, 1.5f, 0f), c.ClosestPoint(new Vector3(0f, 5f, 0f))) < 1e-4f);
            Assert.True(Vector3.Distance(new Vector3(0.5f, 0.2f, 0f), c.ClosestPoint(new Vector3(3f, 0.2f, 0f))) < 1e-4f);
            // A point already inside comes back unchanged, so this compares exactly rather than
            // within a tolerance.
            Assert.Equal(new Vector3(0.1f, 0.1f, 0.1f), c.ClosestPoint(new Vector3(0.1f, 0.1f, 0.1f)));
            // The corner of the bounds lies off the rounded surface, which tells this result apart
            // from that of ClosestPoint.
            Assert.Equal(new Vector3(0.5f, 1.5f, 0f), c.ClosestPointOnBounds(new Vector3(4f, 4f, 0f)));

            // No frame is stepped between the turn and the check, so the bounds must follow the
            // transform at once.
            c.transform.rotation = Quat.Euler(0f, 0f, 90f);
            Assert.True(Vector3.Distance(new Vector3(3f, 1f, 1f), c.bounds.size) < 1e-4f);
        }

        [Fact]
        public void Box_and_sphere_closest_points_follow_their_objects()
        {
            using var h = new Harness(_ =>
            {
                var b = new SceneObject("B"); b.transform.position = new Vector3(10f, 0f, 0f);
                // The scale of 2 acts on the box's own x, which the turn stands along world y. The
                // half sizes become 1 along y and 0.5 along x, hence the nearest points at y = 1
                // and x = 10.5.
                b.transform.rotation = Quat.Euler(0f, 0f, 90f); b.transform.localScale = new Vector3(2f, 1f, 1f);
                b.AddComponent<BoxCollider>();
                var s = new SceneObject("S"); s.transform.position = new Vector3(-10f, 0f, 0f);
                s.AddComponent<SphereCollider>().radius = 2f;
            });
            var box = SceneObject.Find("B").GetComponent<BoxCollider>();
            // turned a quarter, the box's long (2) side stands along y
            Assert.True(Vector3.Distance(new Vector3(10f, 1f, 0f), box.ClosestPoint(new Vector3(10f, 5f, 0f))) < 1e-4f);
            Assert.True(Vector3.Distance(new Vector3(10.5f, 0f, 0f), box.ClosestPoint(new Vector3(15f, 0f, 0f))) < 1e-4f);
            var sphere = SceneObject.Find("S").GetComponent<SphereCollider>();
            Assert.True(Vector3.Distance(new Vector3(-8f, 0f, 0f), sphere.ClosestPoint(new Vector3(0f, 0f, 0f))) < 1e-4f);
        }
    }

    public class TriggerQueryTests
    {
        /// <summary>
        /// Three enabled colliders lie on the ray, so 3 means the trigger was counted and 2 that it
        /// was passed over. UseGlobal follows the static setting, while Ignore and Collide override
        /// it.
        /// </summary>
        [Theory]
        [InlineData(true, QueryTriggerInteraction.UseGlobal, "Trigger", 3)]
        [InlineData(true, QueryTriggerInteraction.Ignore, "Solid", 2)]
        [InlineData(false, QueryTriggerInteraction.UseGlobal, "Solid", 2)]
        [InlineData(false, QueryTriggerInteraction.Collide, "Trigger", 3)]
        public void Layer_mask_queries_hit_triggers_unless_told_not_to(bool global, QueryTriggerInteraction q, string nearest, int all)
        {
            using var h = new Harness(_ =>
            {
                var t = new SceneObject("Trigger"); t.AddComponent<BoxCollider>().isTrigger = true;
                var s = new SceneObject("Solid"); s.transform.position = new Vector3(0f, 0f, 4f); s.AddComponent<CapsuleCollider>();
                var s2 = new SceneObject("Far"); s2.transform.position = new Vector3(0f, 0f, 8f); s2.AddComponent<SphereCollider>();
                // It stands at z = -2, in front of everything else on the ray, so if a disabled
                // collider were counted it would become the nearest hit and raise the count.
                var off = new SceneObject("OffTrigger"); off.transform.position = new Vector3(0f, 0f, -2f);
                var oc = off.AddComponent<CapsuleCollider>(); oc.isTrigger = true; oc.enabled = false;
            });
            Assert.True(Physics.queriesHitTriggers); // each run starts hitting triggers
            {
                // Set after the check above, which needs the value a new Harness starts with.
                Physics.queriesHitTriggers = global;
                var ray = new Ray(new Vector3(0f, 0f, -10f), Vec.Forward);
                Assert.True(Physics.Raycast(ray, out var hit, 100f, Physics.AllLayers, q));
                Assert.Equal(nearest, hit.collider.name);
                Assert.Equal(all, Physics.RaycastAll(ray, 100f, Physics.AllLayers, q).Length);
                var buf = new RaycastHit[8];
                // The buffer has room for 8 hits, more than the scene can give, so the count is
                // not cut short by its size.
                Assert.Equal(all, Physics.RaycastNonAlloc(ray, buf, 100f, Physics.AllLayers, q));
                // Collide is passed whatever the case's own mode, so being disabled is what keeps
                // this trigger out, not the trigger filter.
                Assert.DoesNotContain("OffTrigger", Physics.RaycastAll(ray, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide).Select(x => x.collider.name));
                // a cast against one collider hits it, trigger or not
                Assert.True(SceneObject.Find("Trigger").GetComponent<BoxCollider>().Raycast(ray, out _, 100f));
            }
        }
    }
}
