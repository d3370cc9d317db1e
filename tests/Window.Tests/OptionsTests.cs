/*
 * Checks the command-line parser directly, without starting the app. AppOptions.Parse has two
 * outcomes here: null with an error text for a wrong line, or a filled object with a null error.
 * One test feeds it wrong lines, and the other reads back each accepted value, the copy made for
 * the run, and the defaults.
 */
using Vandra.Desktop;
using Xunit;

namespace Vandra.Window.Tests
{
    public class OptionsTests
    {
        /// <summary>
        /// Each row pairs a line with a fragment its error must contain. Some values have the right
        /// form and are still refused: 99999999999 is a whole number but exceeds the int maximum of
        /// 2147483647, and 32x720 is a well-formed size. The --author rows turn on combinations: a
        /// known name fails in another scene, and --author-dir fails without --author.
        /// </summary>
        [Theory]
        [InlineData("--frames abc", "--frames")]
        [InlineData("--frames 0", "--frames")]
        [InlineData("--frames 99999999999", "--frames")]
        [InlineData("--frames", "--frames needs a value")]
        [InlineData("--size 1280x", "--size")]
        [InlineData("--size x720", "--size")]
        [InlineData("--size 1280x720x3", "--size")]
        [InlineData("--size -64x720", "--size")]
        [InlineData("--size 32x720", "--size")]
        [InlineData("--fixed-dt fast", "--fixed-dt")]
        [InlineData("--fixed-dt 0", "--fixed-dt")]
        [InlineData("--fixed-dt 2", "--fixed-dt")]
        [InlineData("--seed one", "--seed")]
        [InlineData("--time 25:00", "--time needs a time of day HH:MM")]
        [InlineData("--time noon", "--time")]
        [InlineData("--date 2026-13-01", "--date needs a date YYYY-MM-DD")]
        [InlineData("--date 24.12.2026", "--date")]
        [InlineData("--weather", "--weather needs a value")]
        [InlineData("--scene", "--scene needs a value")]
        [InlineData("--loud", "--loud")]
        [InlineData("--headless --screenshot a.png", "--screenshot")]
        [InlineData("--scene character-lab --author Zed", "--author needs a body name (Anton, Mira, Bruno, Ilka), not 'Zed'")]
        [InlineData("--scene character-lab --author", "--author needs a value")]
        [InlineData("--scene salon --author Anton", "--author works in --scene character-lab")]
        [InlineData("--scene character-lab --author-dir .", "--author-dir needs --author")]
        [InlineData("--scene character-lab --author Mira --author-dir /nonexistent/vz-looks", "--author-dir")]
        public void A_wrong_option_is_named_in_its_error(string line, string named)
        {
            // Splitting at spaces stands in for the shell, so a row cannot hold a value that
            // contains a space. A lone "--frames" becomes an array of one element, which is how
            // the missing value is tested.
            Assert.Null(AppOptions.Parse(line.Split(' '), out string error));
            Assert.Contains(named, error);
        }

        [Fact]
        public void Every_option_is_read()
        {
            var o = AppOptions.Parse(("--scene salon --frames 120 --fixed-dt 0.0166667 --stats --screenshot s.png " +
                                      "--record-audio a.wav --size 800x600 --seed -7").Split(' '), out string error);
            Assert.Null(error);
            Assert.Equal("salon", o.Scene);
            Assert.Equal(120, o.Frames);
            // Compared without a tolerance: the text has to parse to the same float as the
            // literal.
            Assert.Equal(0.0166667f, o.FixedDt);
            Assert.True(o.Stats);
            Assert.Equal("s.png", o.Screenshot);
            Assert.Equal("a.wav", o.RecordAudio);
            Assert.Equal((800, 600), (o.Width, o.Height));
            // The minus sign must be read as part of the value, not as the start of another
            // option.
            Assert.Equal(-7, o.Seed);
            // The run works from this second object, so a value parsed correctly but not copied
            // would have no effect.
            var run = o.ToRunOptions();
            Assert.Equal(("salon", 120, 0.0166667f, true, "s.png"), (run.Scene, run.Frames, run.FixedDt, run.Stats, run.Screenshot));

            // The author mode: any case of a body's name, the scene implied, the folder handed to the labs.
            var author = AppOptions.Parse(new[] { "--author", "ilka", "--author-dir", "." }, out error);
            Assert.Null(error);
            Assert.Equal(("Ilka", ".", "character-lab"), (author.AuthorBody, author.AuthorDir, author.Scene));

            // The salon's clock: a chosen moment, or the device's clock when neither is given.
            var clock = AppOptions.Parse("--time 21:30 --date 2026-12-24 --weather Snow".Split(' '), out error);
            Assert.Null(error);
            Assert.Equal(new System.DateTime(2026, 12, 24, 21, 30, 0), clock.ClockStart);
            Assert.Equal("Snow", clock.Weather);
            var dateOnly = AppOptions.Parse("--date 2026-06-01".Split(' '), out error);
            // Only the day is compared, because the line gives no time of day. If ClockStart were
            // null, the ?. would yield null and the assertion would fail.
            Assert.Equal(new System.DateTime(2026, 6, 1), dateOnly.ClockStart?.Date);

            var defaults = AppOptions.Parse(new string[0], out error);
            Assert.Null(error);
            // Frames is -1 when no count is given; 0 could not come from the command line, since
            // "--frames 0" is refused.
            Assert.Equal((null, -1, false, 1280, 720, 12345), (defaults.Scene, defaults.Frames, defaults.Headless, defaults.Width, defaults.Height, defaults.Seed));
            Assert.Null(defaults.ClockStart);
            Assert.Null(defaults.Weather);
            Assert.Null(defaults.AuthorBody);
        }
    }
}
