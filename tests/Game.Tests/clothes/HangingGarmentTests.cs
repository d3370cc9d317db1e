/*
 * Tests the garment that hangs from a cloth while it is dragged. Take makes a cloth copy, runs a
 * frame and returns the cloth with its garment. The first test then feeds Swing a constant
 * velocity directly, the second moves the cloth's transform by hand and lets frames run, and the
 * third drags with a simulated finger until the cloth is worn. Together they check the swing
 * limit, the swelling over the body and the garment's return to the cloth manager.
 */
using System;
using System.Numerics;
using Vandra.Content.Clothes;
using Vandra.Engine;
using Vandra.Game.Tests.accessories;
using Xunit;

namespace Vandra.Game.Tests.clothes
{
    /// <summary>The hanging garment: the swing limit, the swell over the body, a real drag that dresses the character.</summary>
    public class HangingGarmentTests
    {
        /// <summary>
        /// The position is set before the frame is run, so the garment's first update already finds
        /// the cloth at the requested spot on the accessory plane.
        /// </summary>
        private static (ClothAccessory cloth, DraggableCloth garment) Take(AccessoryFixture f, string name, Vector2 at)
        {
            var c = (ClothAccessory)f.Manager.InstantiateAccessory(ClothContent.Template(name));
            c.transform.position = new Vector3(at.X, at.Y, f.Manager.accessoryPlaneZ);
            f.Step();
            Assert.NotNull(c._clothGO);
            return (c, c._clothGO.GetComponent<DraggableCloth>());
        }

        /// <summary>
        /// The fast cases have |vx| + |vy| of 400 or 600 and must also swing past 38 degrees; the
        /// 12 case falls below the cut of 100 and only has to stay under the limit.
        /// </summary>
        [Theory]
        [InlineData(400f, 0f)]
        [InlineData(-400f, 0f)]
        [InlineData(0f, 400f)]
        [InlineData(0f, -400f)]
        [InlineData(300f, -300f)]
        [InlineData(12f, 0f)]
        public void TheGarmentNeverSwingsMoreThan45DegreesFromStraight(float vx, float vy)
        {
            using var f = new AccessoryFixture();
            var (_, g) = Take(f, "JacketTartan", new Vector2(-2.5f, 1f));
            float most = 0f;
            // 200 steps of 1/60 s are about 3.3 seconds. The maximum is kept over all of them,
            // because the swing could pass the limit on the way and end below it.
            for (int i = 0; i < 200; i++)
            {
                g.Swing(new Vector3(vx, vy, 0f), 1f / 60f);
                most = MathF.Max(most, g.SwingAngle);
            }
            Assert.True(most <= DraggableCloth.MaxSwingDegrees + 0.01f, $"swung {most:F2} degrees");
            // A fast finger does swing it to the limit; standing still it comes back.
            if (MathF.Abs(vx) + MathF.Abs(vy) > 100f) Assert.True(most > 38f, $"swung only {most:F2} degrees");
            for (int i = 0; i < 200; i++) g.Swing(Vector3.Zero, 1f / 60f);
            Assert.True(g.SwingAngle < 1f);
        }

        [Fact]
        public void AShakenGarmentStaysWithin45DegreesAndSwellsOnlyOverTheBody()
        {
            using var f = new AccessoryFixture();
            var body = f.Character.characterClothes._bodyCollider.bounds;
            var (c, g) = Take(f, "SweaterMintDots", new Vector2(-2.6f, body.center.Y));
            // No finger holds the cloth in this test, so the drag flag is set by hand.
            c.validDrag = true;
            // x changes side every 5 frames and y every 7, so the jerks come in changing
            // combinations that repeat only after 70 frames. For frames 0 to 4 x is -1.7, for 5 to
            // 9 it is -3.5.
            for (int i = 0; i < 90; i++)
            {
                // Jerked from side to side far from the body.
                c.transform.position = new Vector3(-2.6f + ((i / 5) % 2 == 0 ? 0.9f : -0.9f), body.center.Y + ((i / 7) % 2 == 0 ? 0.6f : -0.6f), c.transform.position.Z);
                f.Step();
                Assert.True(g.SwingAngle <= DraggableCloth.MaxSwingDegrees + 0.01f, $"frame {i}: {g.SwingAngle:F2} degrees");
            }
            Assert.Equal(0f, g.Swell, 3);
            c.transform.position = new Vector3(body.center.X, body.center.Y, c.transform.position.Z);
            f.Steps(40);
            Assert.True(g.Swell > 0.1f, "held over the body it swells: " + g.Swell);
            // Measured against the cloth's own scale, so the factor does not depend on how large
            // the cloth itself is.
            Assert.True(g.transform.localScale.X > c.transform.localScale.X * 1.3f);
        }

        [Fact]
        public void ATShirtDraggedByAFingerAndLetGoOverTheBodyIsWorn()
        {
            using var f = new AccessoryFixture();
            var body = f.Character.characterClothes._bodyCollider.bounds;
            // Read before Take, since the count need not start at zero; the last assertion
            // compares with it to show that the dragged garment was given back.
            int hanging = f.Game.clothManager.InUseCount; // the clothes station's box keeps a garment of its own
            var (c, g) = Take(f, "TshirtSunny", new Vector2(-2.4f, body.center.Y));
            f.DragTo(c, new Vector3(body.center.X, body.center.Y + 0.3f, 0f) + ClothContent.ColliderCenter);
            // Both outcomes are accepted because the cloth may still be flying or already be worn
            // when the drag ends; the 60 frames that follow let a flight finish.
            Assert.True(c.animatingAttachmentToBody || ReferenceEquals(f.Character.characterClothes.GetCloth(), ClothContent.Template("TshirtSunny")));
            f.Steps(60);
            Assert.Same(ClothContent.Template("TshirtSunny"), f.Character.characterClothes.GetCloth());
            Assert.False(g.sceneObject.activeSelf);
            Assert.Equal(hanging, f.Game.clothManager.InUseCount);
        }
    }
}
