using System;
using System.Numerics;
using Vandra.Content.Clothes;
using Vandra.Engine;
using Vandra.Game.Tests.accessories;
using Xunit;

namespace Vandra.Game.Tests.clothes
{
    /// <summary>Clothes in the salon: where a let-go cloth is put on, the fly-on, the hanging garment, dressing.</summary>
    public class ClothTests
    {
        private static ClothAccessory SpawnCloth(AccessoryFixture f, string name, Vector2 at)
        {
            var c = (ClothAccessory)f.Manager.InstantiateAccessory(ClothContent.Template(name));
            c.transform.position = new Vector3(at.X, at.Y, f.Manager.accessoryPlaneZ);
            return c;
        }

        private static Bounds BodyBox(AccessoryFixture f) => f.Character.characterClothes._bodyCollider.bounds;

        [Theory]
        [InlineData(0.09f, 0f, true)]
        [InlineData(0.11f, 0f, false)]
        [InlineData(-0.09f, 0f, true)]
        [InlineData(-0.11f, 0f, false)]
        [InlineData(0.05f, 0.55f, true)]
        [InlineData(0.05f, 0.65f, false)]
        public void AClothLetGoBesideTheBodysBoxIsPutOnOnlyWithinTheMargins(float beside, float above, bool putOn)
        {
            using var f = new AccessoryFixture();
            var b = BodyBox(f);
            float x = beside > 0 ? b.max.X + beside : b.min.X + beside;
            float y = above > 0 ? b.max.Y + above : b.center.Y;
            var c = SpawnCloth(f, "SweaterSailor", new Vector2(x, y));
            Assert.Equal(putOn, f.Worn.TryPlaceAccessory(c));
            Assert.Equal(putOn, c.animatingAttachmentToBody);
            // Clothes are not listed among the stuck-on accessories.
            Assert.Equal(0, f.Worn.accessoriesCount);
        }

        [Fact]
        public void ASweaterDraggedOverTheBodyFliesOnShrinkingToThirtyPercentThenIsWornAndTheCharacterReacts()
        {
            using var f = new AccessoryFixture();
            f.Steps(200); // the entrance is over: the character reacts
            var clothes = f.Character.characterClothes;
            clothes.Undress(); // the look's own cloth off
            var b = BodyBox(f);
            var c = SpawnCloth(f, "SweaterSailor", new Vector2(b.center.X, b.center.Y));
            f.Step();
            Assert.NotNull(c._clothGO);
            var garment = c._clothGO.GetComponent<DraggableCloth>();
            Vector3 start = c.transform.localScale;
            Assert.True(f.Worn.TryPlaceAccessory(c));
            Vector3 lastScale = start;
            int frames = 0;
            while (clothes.WornRenderer == null && frames++ < 120)
            {
                lastScale = c.transform.localScale;
                f.Step();
            }
            Assert.NotNull(clothes.WornRenderer);
            Assert.Equal(ClothType.Sweater, clothes.clothTypeToMeshDatas[clothes._clothMeshIndex].clothType);
            Assert.True(clothes.WornRenderer.enabled);
            Assert.Same(ClothContent.Template("SweaterSailor"), clothes.GetCloth());
            // The step that dressed it left the cloth at 30 % of its scale (the curve ends at 1).
            Assert.Equal(start.X * 0.3f, c.transform.localScale.X, 3);
            Assert.True(lastScale.X > start.X * 0.3f - 1e-4f);
            // The copy and its garment are freed.
            Assert.False(c.sceneObject.activeSelf);
            Assert.False(garment.sceneObject.activeSelf);
            var loop = f.Character.characterAnimation.currentLoopType;
            Assert.True(loop == CharacterLoopType.ReactionExpressionSmall || loop == CharacterLoopType.ReactionExpressionBig, "the character reacts: " + loop);
        }
        [Fact]
        public void AClothFlyingOntoTheBodyCannotBePickedUpAgain()
        {
            using var f = new AccessoryFixture();
            var b = BodyBox(f);
            var c = SpawnCloth(f, "DressPicnic", new Vector2(b.center.X, b.center.Y));
            f.Step();
            Assert.True(f.Worn.TryPlaceAccessory(c));
            // A finger comes down on it in the middle of its flight.
            f.Down(3, f.ScreenOf(c.collider.bounds.center));
            f.Step();
            Assert.Null(f.Manager.DraggedAccessory);
            f.Up(3);
            f.Steps(40);
            Assert.Same(ClothContent.Template("DressPicnic"), f.Character.characterClothes.GetCloth());
            // A copy taken again later can be picked up as usual.
            var again = SpawnCloth(f, "DressPicnic", new Vector2(-2.5f, b.center.Y));
            Assert.True(again.collider.enabled);
        }
    }
}
