/*
 * Checks that the field of view is widened on screens narrower than 16:10 and left alone
 * elsewhere. HalfWidth turns angle and screen shape into a comparable view width.
 */
using System;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.Presentation
{
    public class KeepViewWidthTests
    {
        private static float HalfWidth(float fov, int w, int h) => MathF.Tan(fov * 0.5f * Mathx.Deg2Rad) * w / h;

        [Theory]
        [InlineData(1024, 768)]  // 4:3
        [InlineData(800, 800)]   // square
        [InlineData(1280, 1024)] // 5:4
        public void A_screen_narrower_than_16_10_shows_the_width_a_16_10_screen_shows(int w, int h)
        {
            // For 1024 by 768, tan(20°) * 1.6 = 0.582 must equal tan(fov / 2) * 1.333, so fov
            // comes to about 47.2°.
            float fov = KeepViewWidth.FieldOfViewFor(40f, 1.6f, w, h);
            Assert.True(fov > 40f);
            Assert.Equal(HalfWidth(40f, 1600, 1000), HalfWidth(fov, w, h), 4);
        }

        [Theory]
        [InlineData(1280, 800)]  // 16:10
        [InlineData(1280, 720)]  // 16:9
        [InlineData(1680, 720)]  // 21:9
        [InlineData(0, 0)]       // no screen yet
        public void Wider_screens_and_no_screen_keep_the_cameras_own_view(int w, int h)
        {
            Assert.Equal(40f, KeepViewWidth.FieldOfViewFor(40f, 1.6f, w, h));
        }
    }
}
