/*
 * Checks that the screen's change counter rises only when a stepped frame brings a new size or new
 * safe-area insets, and that copying a material carries its stencil state and colour write. The
 * screen test alters the harness's scripted input, steps a frame so that the values are polled,
 * and compares the static counter with a value saved earlier.
 */
using Xunit;

namespace Vandra.Engine.Tests
{
    public class ScreenTests
    {
        [Fact]
        public void TheScreenCountsChangesOfItsSizeAndSafeAreaOnly()
        {
            using var h = new Harness();
            h.Step();
            // The counter is static, so the test compares it with a saved value and never assumes
            // a starting number.
            int start = Screen.changeCount;
            h.Step(3);
            Assert.Equal(start, Screen.changeCount); // nothing changed

            h.Input.Width = 1024; h.Input.Height = 768;
            Assert.Equal(start, Screen.changeCount); // the poll of the next frame takes the size
            h.Step();
            Assert.True(Screen.changeCount > start);
            Assert.Equal(1024, Screen.width);
            Assert.Equal(768, Screen.height);
            int resized = Screen.changeCount;
            h.Step(2);
            Assert.Equal(resized, Screen.changeCount);

            h.Input.Scripted.safeAreaInsets = new ScreenInsets(40f, 10f, 20f, 0f);
            h.Step();
            Assert.True(Screen.changeCount > resized);
            // The insets 40, 10, 20, 0 are taken as top, left, bottom, right, with y measured from
            // the bottom: width 1024 − 10 − 0 = 1014, height 768 − 40 − 20 = 708.
            Assert.Equal(new Rect(10f, 20f, 1014f, 708f), Screen.safeArea);
            Assert.True(Screen.safeAreaInsets.Any);
            int inset = Screen.changeCount;
            h.Step();
            Assert.Equal(inset, Screen.changeCount);

            // Negative insets mean nothing covered.
            h.Input.Scripted.safeAreaInsets = new ScreenInsets(-5f, 0f, 0f, 0f);
            h.Step();
            Assert.False(Screen.safeAreaInsets.Any);
            Assert.Equal(new Rect(0f, 0f, 1024f, 768f), Screen.safeArea);
        }

        [Fact]
        public void ACopiedMaterialKeepsItsStencilUseAndColourWrite()
        {
            // Both values differ from those of a fresh material, checked below, so a copy that
            // dropped either one would fail.
            var m = new Material("Unlit") { colorWrite = false, stencil = StencilState.Write(3) };
            var copy = new Material(m);
            Assert.False(copy.colorWrite);
            Assert.True(copy.stencil.enabled);
            Assert.Equal(3, copy.stencil.reference);
            Assert.Equal(StencilCompare.Always, copy.stencil.compare);
            Assert.Equal(StencilOp.Replace, copy.stencil.pass);
            var plain = new Material("Unlit");
            Assert.True(plain.colorWrite);
            Assert.False(plain.stencil.enabled);
            Assert.Equal(StencilCompare.NotEqual, StencilState.Outside(1).compare);
            Assert.Equal(StencilOp.Keep, StencilState.Inside(1).pass);
        }
    }
}
