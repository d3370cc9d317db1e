/*
 * Turns the command line into one settings object, or into an error text when something in it is
 * wrong. Parse fills the fields in a single pass over the arguments, then checks the options that
 * depend on each other, once all of them are known. The result is handed on in pieces:
 * ToRunOptions copies the frame loop's share, ApplyLabOptions writes the labs' share into static
 * fields, and the sound set-up reads Headless and RecordAudio directly. A field that still holds
 * its initial value means that the option was not given.
 */
using System;
using System.Globalization;
using Vandra.Engine;

namespace Vandra.Desktop
{
    /// <summary>Command-line options of the app and its development harness.</summary>
    public sealed class AppOptions
    {
        /// <summary>
        /// Null when no scene was asked for; with --author, Parse fills it in.
        /// </summary>
        public string Scene;
        public bool Headless;
        /// <summary>
        /// -1 stands for "not given"; it cannot come from the command line, because Parse refuses
        /// counts below 1.
        /// </summary>
        public int Frames = -1;
        /// <summary>
        /// Seconds per frame; -1 stands for "not given", since Parse accepts only values above 0
        /// and up to 1.
        /// </summary>
        public float FixedDt = -1f;
        public bool Stats;
        /// <summary>--uncapped: the window runs as fast as it can instead of at the scene's frame rate.</summary>
        public bool Uncapped;
        /// <summary>Report which frame callbacks allocate on the main thread (a diagnostic; slows the frame a little).</summary>
        public bool AllocTrace;
        public string Screenshot;
        /// <summary>The folder the photo albums go into (else $VANDRA_PICTURES_DIR, else the user's pictures; a temporary one headless).</summary>
        public string Pictures;
        /// <summary>
        /// Null or empty means no recording. Whether the file can be written is found out when the
        /// sound starts, not in Parse.
        /// </summary>
        public string RecordAudio;
        /// <summary>
        /// Pixels; Parse keeps each side within 64 to 8192, both ends included.
        /// </summary>
        public int Width = 1280, Height = 720;
        public bool ListScenes;
        public bool Help;
        public int Seed = 12345;
        /// <summary>--author NAME: the character lab's look-authoring mode on this body (its canonical name).</summary>
        public string AuthorBody;
        /// <summary>--author-dir DIR: the folder authored look files go to (null: the current folder).</summary>
        public string AuthorDir;
        /// <summary>--safe-insets T,L,B,R: safe-area insets in pixels the screen reports (a desktop window has none).</summary>
        public ScreenInsets SafeInsets;
        /// <summary>--time HH:MM: the salon's clock starts at this time of day (null: the device's clock).</summary>
        public TimeSpan? ClockTime;
        /// <summary>--date YYYY-MM-DD: the salon's clock starts on this date (null: today).</summary>
        public DateTime? ClockDate;
        /// <summary>--weather NAME: the salon shows this weather rather than one drawn by the date's chances.</summary>
        public string Weather;

        /// <summary>The moment the salon's clock starts at when --time or --date is given, else null (the device's clock).</summary>
        public DateTime? ClockStart
        {
            // Whichever half is missing comes from the device's clock: --time 21:30 alone gives
            // today at 21:30, --date alone gives that day at the present time of day. With only
            // one of them given, the result therefore depends on when it is read.
            get
            {
                if (ClockTime == null && ClockDate == null) return null;
                // Read once, so that a date and a time of day taken from it belong to the same
                // moment, even around midnight.
                var now = DateTime.Now;
                var day = ClockDate ?? now.Date;
                return day.Date + (ClockTime ?? now.TimeOfDay);
            }
        }

        /// <summary>
        /// Kept by hand next to the switch in Parse: a new option needs a line here too, and the
        /// defaults named here (1280x720, 12345) repeat the field initialisers. In this verbatim
        /// string a doubled quote prints as one, and line breaks and indentation are printed as
        /// they stand.
        /// </summary>
        public const string Usage =
@"Usage: Vandra.Desktop [options]
  --scene NAME        start one scene by name (see --list-scenes); default: the intro
  --headless          no window, no drawing, no sound device
  --frames N          stop after N frames
  --fixed-dt S        use a fixed frame time of S seconds
  --stats             print one last line of key=value statistics
  --uncapped          no frame-rate cap in the window (to measure the frame rate)
  --alloc-trace       after the run, list the frame callbacks that allocated on the main thread
  --screenshot FILE   save the last frame as PNG (needs a window)
  --record-audio FILE write the output mix to a 16-bit WAV file
  --pictures DIR      the folder photos are saved into, under ""Vandra Zuno"" (else $VANDRA_PICTURES_DIR,
                      else the user's pictures folder; headless runs use a temporary folder)
  --size WxH          window size (default 1280x720)
  --seed N            seed of the random source (default 12345)
  --safe-insets T,L,B,R  report safe-area insets of that many pixels (top, left, bottom, right), as a
                      phone with a notch would
  --author NAME       with --scene character-lab: style one body's hair (Anton, Mira, Bruno, Ilka)
                      and capture it to look files (Enter)
  --author-dir DIR    the folder the authored look files go to (default: the current folder)
  --time HH:MM        the salon's clock (street, weather, wall clock) starts at this time of day
  --date YYYY-MM-DD   the salon's clock starts on this date (the weather's chances follow the date)
  --weather NAME      the salon's weather (Sun, Rain, Snow) instead of one drawn by the date's chances
  --list-scenes       print the scenes and exit
Exit codes: 0 done; 1 the run could not do what it was asked (a file not written, a failure that quit);
2 bad options; 3 no display; 130/143 stopped by SIGINT/SIGTERM (after finishing the frame and saving).";

        /// <summary>Parses arguments; returns null and an error text naming the option when they are wrong.</summary>
        public static AppOptions Parse(string[] args, out string error)
        {
            // The caller gets either a filled object with a null error, or null with the text of
            // the first problem found; arguments after that one are not looked at. When a value
            // option is repeated, the last one counts.
            var o = new AppOptions();
            error = null;
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Advances the loop's own index, so the loop does not see the value as an option
                // of its own. The value is taken whatever it begins with, which is what lets
                // "--seed -5" work.
                string Next()
                {
                    if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                    return args[++i];
                }
                // Each case reports bad input by throwing a FormatException, which becomes the
                // error text below; a new case should throw the same type, as others would escape
                // Parse.
                try
                {
                    switch (a)
                    {
                        case "--scene": o.Scene = Next(); break;
                        case "--headless": o.Headless = true; break;
                        case "--frames":
                            o.Frames = ParseInt(a, Next(), "a whole number of frames");
                            // ParseInt lets a sign through, so zero and negative counts have to be
                            // turned away here.
                            if (o.Frames < 1) throw new FormatException($"--frames needs a positive count, not {o.Frames}");
                            break;
                        case "--fixed-dt":
                        {
                            string v = Next();
                            // The range test is written as a negated "inside" check so that NaN,
                            // which fails every comparison, is refused too. The invariant culture
                            // makes 0.016 read the same under any system language.
                            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out o.FixedDt) || !(o.FixedDt > 0f && o.FixedDt <= 1f))
                                throw new FormatException($"--fixed-dt needs seconds in (0, 1], not '{v}'");
                            break;
                        }
                        case "--stats": o.Stats = true; break;
                        case "--uncapped": o.Uncapped = true; break;
                        case "--alloc-trace": o.AllocTrace = true; break;
                        case "--screenshot": o.Screenshot = Next(); break;
                        case "--pictures": o.Pictures = Next(); break;
                        case "--record-audio": o.RecordAudio = Next(); break;
                        case "--seed": o.Seed = ParseInt(a, Next(), "a whole number"); break;
                        case "--size":
                        {
                            string v = Next();
                            var parts = v.Split('x');
                            // The separator is a lower-case x, and NumberStyles.None takes digits
                            // only: "1280X720", "-1280x720" and "1280 x 720" all end in this
                            // error.
                            if (parts.Length != 2
                                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.Width)
                                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.Height))
                                throw new FormatException($"--size needs WxH in pixels, for example 1280x720, not '{v}'");
                            if (o.Width < 64 || o.Height < 64 || o.Width > 8192 || o.Height > 8192)
                                throw new FormatException($"--size {v} is out of range (64 to 8192 pixels a side)");
                            break;
                        }
                        case "--author":
                        {
                            string v = Next();
                            // Stores the name ResolveBody returns, not the text that was typed;
                            // null from it means there is no such body.
                            o.AuthorBody = Vandra.Labs.CharacterAuthorScene.ResolveBody(v)
                                ?? throw new FormatException($"--author needs a body name ({Vandra.Labs.CharacterAuthorScene.BodyList}), not '{v}'");
                            break;
                        }
                        case "--author-dir": o.AuthorDir = Next(); break;
                        case "--safe-insets":
                        {
                            string v = Next();
                            var parts = v.Split(',');
                            var n = new float[4];
                            // The part count is checked first and the loop stops at the first bad
                            // number, so parts is never indexed past its end. "40,0,0" fails on
                            // the count, "40,0,-1,0" on the third value.
                            bool ok = parts.Length == 4;
                            for (int k = 0; ok && k < 4; k++)
                                ok = float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out n[k]) && n[k] >= 0f && n[k] <= 4096f;
                            if (!ok) throw new FormatException($"--safe-insets needs four pixel counts T,L,B,R, for example 40,0,0,0, not '{v}'");
                            // The order is that of the option: top, left, bottom, right.
                            o.SafeInsets = new ScreenInsets(n[0], n[1], n[2], n[3]);
                            break;
                        }
                        case "--time":
                        {
                            string v = Next();
                            // Seconds are optional. The value must lie within one day, so 23:59
                            // passes and 24:00 is refused; ClockStart relies on this to stay on
                            // the chosen date.
                            if (!TimeSpan.TryParseExact(v, new[] { @"h\:mm", @"hh\:mm", @"h\:mm\:ss", @"hh\:mm\:ss" }, CultureInfo.InvariantCulture, out var t) || t < TimeSpan.Zero || t >= TimeSpan.FromDays(1))
                                throw new FormatException($"--time needs a time of day HH:MM, for example 21:30, not '{v}'");
                            o.ClockTime = t;
                            break;
                        }
                        case "--date":
                        {
                            string v = Next();
                            if (!DateTime.TryParseExact(v, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
                                throw new FormatException($"--date needs a date YYYY-MM-DD, for example 2026-12-24, not '{v}'");
                            o.ClockDate = d;
                            break;
                        }
                        // The name is not checked here.
                        case "--weather": o.Weather = Next(); break;
                        case "--list-scenes": o.ListScenes = true; break;
                        // Only sets the flag; parsing goes on, so a bad option after --help still
                        // gives an error.
                        case "-h": case "--help": o.Help = true; break;
                        default: throw new FormatException($"unknown option '{a}'");
                    }
                }
                catch (FormatException e) { error = e.Message; return null; }
            }
            // From here on options are checked against each other. This waits until the loop is
            // over because they may come in any order.
            if (o.Headless && o.Screenshot != null)
            {
                error = "--screenshot needs a window; it cannot be used with --headless";
                return null;
            }
            if (o.AuthorDir != null && o.AuthorBody == null)
            {
                error = "--author-dir needs --author NAME";
                return null;
            }
            if (o.AuthorBody != null)
            {
                // --author alone is enough to pick its scene; naming a different scene as well is
                // an error. This must come before the comparison, or a missing --scene would count
                // as a different one.
                o.Scene ??= AuthorScene;
                if (o.Scene != AuthorScene)
                {
                    error = $"--author works in --scene {AuthorScene}, not in '{o.Scene}'";
                    return null;
                }
                // The folder has to exist already, as it is not created here; without --author-dir
                // there is nothing to check.
                if (o.AuthorDir != null && !System.IO.Directory.Exists(o.AuthorDir))
                {
                    error = $"--author-dir: the folder '{o.AuthorDir}' does not exist";
                    return null;
                }
            }
            return o;
        }

        /// <summary>The scene whose look-authoring mode --author opens.</summary>
        public const string AuthorScene = Vandra.Labs.CharacterLabScene.Name;

        /// <summary>Hands the lab settings of the command line to the labs (before the first scene is built).</summary>
        public void ApplyLabOptions()
        {
            // Both are copied even when null, so the static fields always match this command line.
            Vandra.Labs.LabOptions.AuthorBody = AuthorBody;
            Vandra.Labs.LabOptions.AuthorDir = AuthorDir;
        }

        /// <summary>
        /// Takes an optional leading sign and digits, without spaces or group separators, and
        /// throws FormatException so that Parse can report it.
        /// </summary>
        private static int ParseInt(string option, string value, string what)
        {
            if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return v;
            // Tells a number too big for an int from text that is no number: "99999999999" is all
            // digits and gives "out of range", while "12a" or an empty value gives "needs" with
            // the expected kind.
            bool digits = value.Length > 0;
            foreach (char c in value.TrimStart('-', '+')) digits &= c >= '0' && c <= '9';
            throw new FormatException(digits ? $"{option} {value} is out of range" : $"{option} needs {what}, not '{value}'");
        }

        /// <summary>The frame loop's part of the options.</summary>
        public RunOptions ToRunOptions() => new RunOptions
        {
            Scene = Scene,
            Frames = Frames,
            FixedDt = FixedDt,
            Stats = Stats,
            Uncapped = Uncapped,
            Screenshot = Screenshot,
        };
    }
}
