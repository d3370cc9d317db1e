/*
 * Drives accessories through press, hold, move and release with scripted fingers and checks how
 * each gesture ends: stuck to the character, falling, or scaled and turned. The scene tests each
 * build their own AccessoryFixture, spawn a loose copy at a world point and step frames. A finger
 * set with Down, Move or Up reaches the game only at the next Step; after it a lifted finger is
 * gone and a resting one becomes stationary. The pinch limits are checked as a pure function, with
 * no scene.
 */
using System;
using System.Numerics;
using Vandra.Engine;
using Xunit;
using T = Vandra.Game.BodyCollider.BodyColliderType;

namespace Vandra.Game.Tests.accessories
{
    /// <summary>Letting go: stick or fall; two fingers: scale and turn; picking up again.</summary>
    public class AccessoryDragTests
    {
        [Fact]
        public void ADropBesideTheCharacterFallsOffTheScreenAndIsFreed()
        {
            using var f = new AccessoryFixture();
            var a = f.Spawn("PinkBow", new Vector2(-3.2f, 0.5f));
            Assert.False(f.PressHoldRelease(a));
            Assert.True(a.falling);
            Assert.Equal(0, f.Worn.accessoriesCount);
            // 150 frames at 1/60 s give the fall 2.5 s to leave the screen. The falling flag is
            // cleared and the object deactivated only at the end of the fall, so the asserts below
            // need the whole wait.
            f.LetFall(150);
            Assert.False(a.falling);
            Assert.False(a.sceneObject.activeSelf);
            // The freed copy is reused for the next copy of its template.
            var again = f.Manager.InstantiateAccessory(a.accessoryTemplate);
            Assert.Same(a, again);
            Assert.True(again.sceneObject.activeSelf);
            // One assert covers both flags: a reused copy must come back neither falling nor
            // placed, whatever its last use left behind.
            Assert.False(again.falling || again.placed);
        }

        [Fact]
        public void AFlickOverTheCharacterThrowsItAway()
        {
            using var f = new AccessoryFixture();
            var nose = f.Part(T.Nose);
            var a = f.Spawn("ClownNose", new Vector2(nose.X, nose.Y));
            var y0 = f.Centre(a).Y;
            // The hold keeps the copy over the nose, where a quiet release could stick. Only the
            // 90-pixel jump in the last frame before the release turns it into a throw.
            Assert.False(f.PressHoldRelease(a, lastMove: new Vector2(90f, 10f)));
            Assert.True(a.falling);
            f.Steps(6);
            Assert.True(f.Centre(a).X > nose.X + 0.1f, "thrown toward the flick");
            f.LetFall(150);
            Assert.False(a.sceneObject.activeSelf);
        }

        [Fact]
        public void AReleaseRightAfterTheGrabDropsStraightDown()
        {
            using var f = new AccessoryFixture();
            var nose = f.Part(T.Nose);
            var a = f.Spawn("ClownNose", new Vector2(nose.X, nose.Y));
            // With 3 hold frames DragTo never corrects its aim (i < holdFrames - 8 is false from
            // the start), so the finger rests and then jumps 60 pixels. This soon after the grab
            // the jump must give no speed at all, hence the exact zeros below.
            Assert.False(f.PressHoldRelease(a, holdFrames: 3, lastMove: new Vector2(60f, 0f)));
            Assert.True(a.falling);
            Assert.Equal(Vector3.Zero, a.deltaVelocity);
            Assert.Equal(Vector3.Zero, a.deltaMovement);
        }

        [Fact]
        public void FromTheBoxADropCountsOnlyOnceTheFingerTravelledFarEnough()
        {
            using var f = new AccessoryFixture();
            var nose = f.Part(T.Nose);
            foreach (bool travel in new[] { false, true })
            {
                var a = f.Spawn("ClownNose", new Vector2(nose.X + 1.5f, nose.Y));
                a.insideBox = true; // lying in the box: the box, not the pick, hands it to the finger
                var p = f.ScreenOf(f.Centre(a));
                f.Down(0, p);
                f.Step();
                var touch = SimplyTouch.Instance.activeTouch.Find(t => t.State == STTouchState.Press);
                // The touch is marked as used before the copy is handed over by hand, so the press
                // already has an owner when StartPlacing ties the copy to it.
                touch.Used = true;
                a.insideBox = false;
                f.Manager.StartPlacing(a, touch);
                Assert.False(a.validDrag);
                // The copy glides to half a unit above the finger: aim the finger half a unit below the nose.
                var q = travel ? f.ScreenOf(nose - new Vector3(0f, f.Manager._draggedAccessory.verticalTouchOffsetFromBox, 0f)) : p;
                // Forty frames give the copy time to glide to its place by the finger. In the
                // first round the finger stays at the press point, so validDrag must remain false
                // and the release must end in a fall.
                for (int i = 0; i < 40; i++) { f.Move(0, q); f.Step(); }
                Assert.Equal(travel, a.validDrag);
                f.Up(0);
                f.Step();
                Assert.Equal(!travel, a.falling);
                if (!travel) f.LetFall(150);
            }
        }

        /// <summary>
        /// The scale is initial * d / d0, held within limits: 400 / 100 = 4 is cut to 2 for
        /// glasses, 130 / 100 = 1.3 passes unchanged, and 10 / 100 = 0.1 is raised to 0.3 for an
        /// earring.
        /// </summary>
        [Theory]
        [InlineData(AccessoryType.Glasses, 1f, 100f, 400f, 2f)]
        [InlineData(AccessoryType.Hat, 1f, 100f, 400f, 1.75f)]
        [InlineData(AccessoryType.Necklace, 1f, 100f, 400f, 1.5f)]
        [InlineData(AccessoryType.Other, 1f, 100f, 130f, 1.3f)]
        [InlineData(AccessoryType.Earring, 1f, 100f, 10f, 0.3f)]
        [InlineData(AccessoryType.Hat, 0.8f, 0f, 300f, 0.8f)]        // no spread measured at the second touch: no change
        public void PinchScaleFollowsTheSpreadWithinTheKindsLimits(AccessoryType type, float initial, float d0, float d, float expected)
            => Assert.Equal(expected, AccessoryDragging.PinchScale(type, initial, d0, d), 4);

        [Fact]
        public void TwoFingersOnAnAccessoryThatIsOnScaleAndTurnItAndItIsPutBack()
        {
            using var f = new AccessoryFixture();
            var eye = f.Part(T.Eye);
            var a = f.Spawn("RoundGlasses", new Vector2(eye.X, eye.Y));
            Assert.True(f.PressHoldRelease(a));
            Assert.Equal(1, f.Worn.accessoriesCount);

            // Pick it up again: it leaves the character (list and slot) while it is dragged.
            var p = f.ScreenOf(f.Centre(a));
            f.Down(0, p);
            f.Step();
            Assert.Same(a, f.Manager.DraggedAccessory);
            Assert.Equal(0, f.Worn.accessoriesCount);
            Assert.Equal(0, f.Character.layeredRenderer.GetTopLayerCount());
            Assert.False(a.placed);
            for (int i = 0; i < 15; i++) { f.Move(0, p); f.Step(); }

            // The second finger: spread to 1.5 times the distance and turn the pair by 20 degrees.
            var off = new Vector2(-80f, 0f);
            f.Move(0, p); f.Down(1, p + off); f.Step();
            // The angle is read after the second finger has joined, so the turn measured later
            // comes from the pair alone.
            float r0 = a.transform.eulerAngles.Z;
            for (int i = 1; i <= 40; i++)
            {
                // u climbs to 1 in 20 frames and then stays there for 20 more, so the final pose
                // (120 pixels apart, 20 degrees round) is held before it is measured.
                float u = Math.Min(1f, i / 20f);
                float ang = 20f * u * Mathx.Deg2Rad;
                var d = new Vector2(MathF.Cos(ang) * -80f, -MathF.Sin(ang) * -80f) * (1f + 0.5f * u);
                f.Move(0, p); f.Move(1, p + d); f.Step();
            }
            Assert.Equal(1.5f, a.transform.localScale.X, 1);
            float turned = Mathx.DeltaAngle(r0, a.transform.eulerAngles.Z);
            // The accessory turns 2.5 times as far as the fingers: 20 degrees of finger turn must
            // give 50, within one degree.
            Assert.True(MathF.Abs(turned - 20f * 2.5f) < 1f, "turned by " + turned);

            // Let go of both: it is put back on.
            f.Up(1); f.Step();
            for (int i = 0; i < 5; i++) { f.Move(0, p); f.Step(); }
            f.Up(0); f.Step();
            Assert.True(a.placed);
            Assert.Equal(1, f.Worn.accessoriesCount);
            Assert.Equal(1, f.Character.layeredRenderer.GetTopLayerCount());
        }
    }
}
