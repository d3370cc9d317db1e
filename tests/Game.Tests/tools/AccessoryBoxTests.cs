/*
 * Drives the salon's accessory boxes with simulated fingers and checks what a player would see.
 * The tests that use a box build a salon with Salon, which can swap in a list of templates, then
 * use GoTo to reach the station and WaitOut to wait for the lid. After that they press, move and
 * lift in screen coordinates. A touch is followed by a Step before its effect is asserted, because
 * the boxes and managers react as frames run. TakeTo packs one whole carry to the customer into a
 * single call.
 */
using System;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game.Tests.accessories;
using Xunit;
using T = Vandra.Game.BodyCollider.BodyColliderType;

namespace Vandra.Game.Tests.tools
{
    /// <summary>The accessory boxes in the salon: the lid, taking copies out, the next copy, the puffs, the shadow.</summary>
    public class AccessoryBoxTests
    {
        /// <summary>A template of our own (shared content stays untouched): a glasses-like box collider on the accessory layer.</summary>
        private static Accessory Template(string name, AccessoryType type, int items = 1)
        {
            var root = SceneObject.CreateTemplate(name);
            root.layer = AccessoryManager.AccessoryLayer;
            var box = root.AddComponent<BoxCollider>();
            box.center = Vector3.Zero;
            box.size = new Vector3(0.3f, 0.12f, 0.05f);
            var a = root.AddComponent<Accessory>();
            a.accessoryType = type;
            a.accessorySoundType = AccessorySoundType.GlassesSounds;
            a.collider = box;
            // How many copies of this entry the box hands out for placing before it moves on to
            // the next entry of its list.
            a.itemsToSpawnWhilePlacing = items;
            return a;
        }

        /// <summary>The salon with the named box's list replaced before it is set up.</summary>
        private static AccessoryFixture Salon(string boxName = null, params Accessory[] list)
            => new AccessoryFixture(_ =>
            {
                // With no name the boxes keep the lists they came with, and any templates passed
                // in are ignored.
                if (boxName == null) return;
                var box = SceneObject.Find(boxName).GetComponent<ToolGUIAccessoryPlacer>();
                box.accessoriesList = list;
            });

        /// <summary>
        /// Selects the station and steps up to 400 frames. Both type and stationStarted are
        /// checked, since the station being left may still be current and already started just
        /// after Select. The cast gives null for a missing tray or one of another kind, which
        /// NotNull then reports. On return the lid may still be opening, so callers that want to
        /// take a copy go through WaitOut first.
        /// </summary>
        private static ToolGUIAccessoryPlacer GoTo(AccessoryFixture f, StationType type, string boxName)
        {
            var sm = f.Game.stationManager;
            sm.Select(type);
            for (int i = 0; i < 400 && !(sm.station.type == type && sm.station.stationStarted); i++) f.Step();
            Assert.True(sm.station.stationStarted, "the station did not start");
            var box = Array.Find(sm.station.toolGUIs, t => t.name == boxName) as ToolGUIAccessoryPlacer;
            Assert.NotNull(box);
            return box;
        }

        /// <summary>
        /// Steps until the copy stands on the box, for at most 240 frames, and takes no step if it
        /// is already out. A press before that is not taken, so a drag begun too early would leave
        /// the copy in the box.
        /// </summary>
        private static void WaitOut(AccessoryFixture f, ToolGUIAccessoryPlacer box)
        {
            for (int i = 0; i < 240 && !box.accessoryOut; i++) f.Step();
            Assert.True(box.accessoryOut, "no copy came out of the box");
        }

        /// <summary>
        /// Reads the collider's centre at the moment of the call, so ask again after stepping if
        /// the box may have moved.
        /// </summary>
        private static Vector2 BoxScreen(AccessoryFixture f, ToolGUIAccessoryPlacer box) => f.ScreenOf(box.collider.bounds.center);

        /// <summary>
        /// A finger presses the box, rises straight up (so the row does not slide) and then aims the copy (which rides
        /// half a unit above the finger) at <paramref name="target"/>, holds still and lets go. Returns the copy.
        /// </summary>
        private static Accessory TakeTo(AccessoryFixture f, ToolGUIAccessoryPlacer box, Vector3 target)
        {
            // Kept before the press, because the press empties accessoryInBox and hands the copy
            // to draggedAccessory.
            var copy = box.accessoryInBox;
            Assert.NotNull(copy);
            var p = BoxScreen(f, box);
            f.Down(0, p);
            f.Step();
            Assert.Same(copy, box.draggedAccessory);
            var aim = f.ScreenOf(target - new Vector3(0f, 0.5f, 0f));
            // Six equal steps measured from the press point, since p itself does not change here:
            // from y 100 to y 400 the finger passes 150, 200, 250 and so on.
            for (int i = 1; i <= 6; i++) { f.Move(0, new Vector2(p.X, p.Y + (aim.Y - p.Y) * i / 6f)); f.Step(); }
            p = new Vector2(p.X, aim.Y);
            for (int i = 0; i < 50; i++)
            {
                // Steers by feedback: the miss is measured on screen at the copy's own depth, so a
                // difference in depth does not count as an error. Moving the finger by 0.3 of it
                // leaves about 0.7 a frame if the copy follows exactly, so 100 becomes 70, then
                // 49. The last ten of the 50 frames keep the finger still, so the copy can settle
                // before it is let go.
                var c = f.Centre(copy);
                var miss = f.ScreenOf(new Vector3(target.X, target.Y, c.Z)) - f.ScreenOf(c);
                if (i < 40) p += miss * 0.3f;
                f.Move(0, p);
                f.Step();
            }
            f.Up(0);
            // The lift is handled in this step, so the caller can read placed straight away.
            f.Step();
            return copy;
        }

        [Fact]
        public void APressWhileTheLidIsStillOpeningIsNotTakenAndOnceTheCopyIsOutItIs()
        {
            using var f = Salon();
            var box = GoTo(f, StationType.HatsGlasses, "Box glasses");
            // GoTo returns as soon as the station has started, when the box already counts as
            // opened but its lid is still moving. The first press has to fall in that window.
            Assert.True(box.boxOpened);
            Assert.True(box.animatingBoxOpening);
            var copy = box.accessoryInBox;
            Assert.NotNull(copy);
            Assert.True(copy.insideBox);

            // pressed at once: the box keeps its copy, nothing is dragged
            f.Down(0, BoxScreen(f, box));
            f.Step();
            Assert.False(f.Manager.IsDraggingAccessory());
            Assert.Same(copy, box.accessoryInBox);
            Assert.Null(box.draggedAccessory);
            // Lifted before the wait, so that the later press is a new one and not the refused
            // finger still held down.
            f.Up(0);
            f.Step();

            // the lid has opened and the copy stands on the box: now the press hands it to the finger
            WaitOut(f, box);
            Assert.False(box.animatingBoxOpening);
            Assert.Equal(box.appearEndTransform.position, copy.transform.position);
            f.Down(0, BoxScreen(f, box));
            f.Step();
            Assert.Same(copy, f.Manager.DraggedAccessory);
            Assert.False(copy.insideBox);
            Assert.Null(box.accessoryInBox);
            Assert.Equal(ToolType.AccessoriesPlacer, f.Game.toolManager.selectedToolType);
        }

        [Fact]
        public void WithThreeCopiesAnEntryIsPlacedThreeTimesBeforeTheNextEntryComes()
        {
            var three = Template("TripleSpecs", AccessoryType.Glasses, 3);
            var next = Template("NextSpecs", AccessoryType.Glasses, 1);
            using var f = Salon("Box glasses", three, next);
            var box = GoTo(f, StationType.HatsGlasses, "Box glasses");
            var eye = f.Part(T.Eye);
            var placed = new System.Collections.Generic.List<Accessory>();
            for (int n = 0; n < 3; n++)
            {
                WaitOut(f, box);
                // Copies are separate objects, so the entry they come from is told by their
                // accessoryTemplate.
                Assert.Same(three, box.accessoryInBox.accessoryTemplate);
                var copy = TakeTo(f, box, eye);
                Assert.True(copy.placed, "copy " + n + " did not stick");
                placed.Add(copy);
                f.Step();
            }
            Assert.Equal(3, f.Worn.accessoriesCount);
            // A set drops repeats, so a count of three proves that three different copies were
            // placed, not one copy three times.
            Assert.Equal(3, new System.Collections.Generic.HashSet<Accessory>(placed).Count);
            Assert.Same(next, box.accessoryInBox.accessoryTemplate);

            // a drop (let go at once) brings the next entry even when copies are left
            WaitOut(f, box);
            f.Down(0, BoxScreen(f, box)); f.Step();
            f.Up(0); f.Step(); f.Step();
            // NextSpecs is the last of the two entries, so the list wraps round to TripleSpecs.
            Assert.Same(three, box.accessoryInBox.accessoryTemplate);
        }

        [Fact]
        public void LeavingTheStationWhileDraggingFromTheBoxDropsTheCopyAndTheNextEntryComesOut()
        {
            // Two copies, so that seeing SecondSpecs afterwards shows the drop moved the list on,
            // not a used-up count.
            var first = Template("FirstSpecs", AccessoryType.Glasses, 2);
            var second = Template("SecondSpecs", AccessoryType.Glasses, 1);
            using var f = Salon("Box glasses", first, second);
            var box = GoTo(f, StationType.HatsGlasses, "Box glasses");
            WaitOut(f, box);
            var p = BoxScreen(f, box);
            f.Down(0, p);
            f.Step();
            var copy = box.draggedAccessory;
            Assert.NotNull(copy);
            // The finger rises 20 a frame to 180 above the press point, so the copy is well into a
            // drag when the station changes.
            for (int i = 0; i < 10; i++) { f.Move(0, p + new Vector2(0f, 20f * i)); f.Step(); }
            Assert.True(box.guiShowsSelected);

            f.Game.stationManager.SelectStationWithDeltaIndex(1); // a tap on the next dot, the finger still down
            f.Move(0, p + new Vector2(0f, 200f));
            // One step must do it all: the copy falls, the drag ends and the box holds its next
            // copy.
            f.Step();
            Assert.True(copy.falling);
            Assert.False(f.Manager.IsDraggingAccessory());
            Assert.Null(box.draggedAccessory);
            Assert.Same(second, box.accessoryInBox.accessoryTemplate);
            Assert.True(box.accessoryInBox.insideBox);
            f.Up(0);
            f.Step();
        }

        [Fact]
        public void ClothesArriveWithAFullPuffAndCopiesWithinHalfASecondOfItWithSmallOnes()
        {
            var cloths = new[] { Template("ClothA", AccessoryType.Clothing), Template("ClothB", AccessoryType.Clothing), Template("ClothC", AccessoryType.Clothing) };
            using var f = Salon("Box clothes", cloths);
            var box = GoTo(f, StationType.Clothes, "Box clothes");
            WaitOut(f, box);
            var smoke = f.Game.particleEffectsManager.Effect(EffectType.PoofSmoke).pool[0];
            var puffs = new System.Collections.Generic.List<int>();
            float fullAt = 0f;
            // Four drops from three entries, so the list wraps once. Each round takes two steps,
            // which puts the later puffs two, four and six steps after the first.
            for (int n = 0; n < 4; n++)
            {
                // the copy is let go at once: it drops and the next one comes out
                f.Down(0, BoxScreen(f, box)); f.Step();
                // Read just before the lift, so the difference is what the step handling the lift
                // adds.
                int before = smoke.particleCount;
                f.Up(0); f.Step();
                puffs.Add(smoke.particleCount - before);
                if (n == 0) fullAt = Game.time;
                // Guards the test's own timing: small puffs are expected only within half a second
                // of the full one, and fullAt stays at the first puff.
                Assert.True(Game.time - fullAt < 0.5f || n == 0);
            }
            Assert.Equal(ToolGUIAccessoryPlacer.FullPuffParticles, puffs[0]);
            for (int n = 1; n < puffs.Count; n++) Assert.InRange(puffs[n], 0, 2);

            // once the puffs have gone (their smoke lives under a second, well over half a second) the next puff is full again
            for (int i = 0; i < 120 && smoke.particleCount > 0; i++) f.Step();
            Assert.Equal(0, smoke.particleCount);
            f.Down(0, BoxScreen(f, box)); f.Step();
            int b2 = smoke.particleCount;
            f.Up(0); f.Step();
            Assert.Equal(ToolGUIAccessoryPlacer.FullPuffParticles, smoke.particleCount - b2);
        }

        [Fact]
        public void TheShadowStaysUnderTheCopyInTheBoxAndFollowsAndShrinksAsItIsCarriedToTheCustomer()
        {
            using var f = Salon();
            var box = GoTo(f, StationType.HatsGlasses, "Box hats");
            WaitOut(f, box);
            // Gives the shadow time to come to rest, since its scale and position are then
            // compared exactly with its starting ones.
            for (int i = 0; i < 20; i++) f.Step();
            var shadow = box.shadow;
            Assert.NotNull(shadow);
            Assert.Equal(shadow.startScale, shadow.transform.localScale);
            Assert.Equal(shadow.startPosition, shadow.transform.position);

            var p = BoxScreen(f, box);
            f.Down(0, p);
            f.Step();
            var copy = box.draggedAccessory;
            float scale0 = shadow.transform.localScale.X;
            float lastScale = scale0;
            for (int i = 1; i <= 40; i++)
            {
                // Sideways the finger goes 60 a frame and stops at 480 after eight frames, while
                // it rises 25 a frame to 1000 at the fortieth.
                f.Move(0, p + new Vector2(60f * Math.Min(i, 8), 25f * i));
                f.Step();
                float s = shadow.transform.localScale.X;
                Assert.True(s <= lastScale + 1e-5f, "the shadow grew back while the copy went away");
                lastScale = s;
            }
            // Makes sure the copy went deeper than the whole range over which the shadow follows;
            // otherwise the check for a nearly vanished shadow would prove nothing.
            Assert.True(copy.transform.position.Z > shadow.startPosition.Z + shadow.followStart + shadow.followRange, $"copy z {copy.transform.position.Z} shadow z {shadow.startPosition.Z}");
            Assert.True(lastScale < 0.05f * scale0, "shadow still " + lastScale / scale0);
            // The three axes differ: x follows the copy, z goes no further than maxDepthTravel
            // from the start, and y stays at its starting height.
            Assert.Equal(copy.transform.position.X, shadow.transform.position.X, 3);
            Assert.True(shadow.transform.position.Z <= shadow.startPosition.Z + shadow.maxDepthTravel + 1e-4f);
            Assert.Equal(shadow.startPosition.Y, shadow.transform.position.Y, 4);
        }

        [Fact]
        public void WhileAnAccessoryIsDraggedTheStationTakesNoPressAndTheFingerBecomesTheSecondOne()
        {
            using var f = Salon();
            var sm = f.Game.stationManager;
            for (int i = 0; i < 200 && !sm.station.stationStarted; i++) f.Step();
            Assert.True(sm.station.stationStarted);
            var comb = Array.Find(sm.station.toolGUIs, t => t.tool == ToolType.Comb);
            var eye = f.Part(T.Eye);
            var a = f.Spawn("RoundGlasses", new Vector2(eye.X + 0.8f, eye.Y));
            var p = f.ScreenOf(f.Centre(a));
            f.Down(0, p);
            f.Step();
            Assert.Same(a, f.Manager.DraggedAccessory);
            var tool = f.Game.toolManager.selectedToolType;
            // Without this, the later check for an unchanged tool would also pass if the comb had
            // been selected all along.
            Assert.NotEqual(ToolType.Comb, tool);

            f.Move(0, p);
            f.Down(1, f.ScreenOf(comb.collider.bounds.center));
            f.Step();
            // The station manager holds no touch while the accessory manager counts two, so the
            // second finger went to the accessories.
            Assert.Null(sm._touch);
            Assert.Equal(tool, f.Game.toolManager.selectedToolType);
            Assert.Equal(2, f.Manager._touches.Count);

            // with nothing dragged the same press takes the tray
            f.Up(1); f.Step();
            f.Up(0); f.Step();
            // The glasses let go above must finish falling before the same finger presses the same
            // place again, this time as the control case.
            f.LetFall(150);
            f.Down(1, f.ScreenOf(comb.collider.bounds.center));
            f.Step();
            Assert.NotNull(sm._touch);
            Assert.Equal(ToolType.Comb, f.Game.toolManager.selectedToolType);
            f.Up(1); f.Step();
        }
    }
}
