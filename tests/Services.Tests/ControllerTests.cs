using System;
using System.Linq;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;
using VandraQuesk;
using Xunit;

namespace Vandra.Services.Tests
{
    /// <summary>
    /// Drives the service layer, its tiles, analytics, audio and parental lock, and checks what
    /// reaches the host. Tests that need running services build a ServicesRun, call Facade, the
    /// controller or the lock, and advance time with Step or StepUntil, since loading, fading and
    /// hiding take several steps. Results are read from the run's Host (Events, Calls, OpenedPages,
    /// SettingsShown) and from static state such as HostTiles.Current and ParentalLock.Current.
    /// Values that a start or a lock reads, such as the launch count or the asked direction, are
    /// set after the run is built and before that call. Calculations of aspect ratio, lock size and
    /// swipe direction are tested without a run.
    /// </summary>
    public sealed class ControllerTests
    {
        [Fact]
        public void Start_show_and_hide_move_the_state_and_the_tiles()
        {
            using var run = new ServicesRun();
            var c = run.Controller;
            // Building the run does not start the controller; the state leaves Unknown only with
            // the start call below.
            Assert.Equal(ControllerState.Unknown, c.State);
            Facade.OnApplicationStart();
            Assert.Equal(ControllerState.Started, c.State);
            // tiles are refused before the start screen shows
            Assert.False(HostTiles.Current.settings || HostTiles.Current.grownups);

            // The second argument holds the promo tile back, which gives SansPromoVisible; with
            // false, as further down, the state becomes Visible.
            Facade.ShowGUI(true, true);
            Assert.Equal(ControllerState.SansPromoVisible, c.State);
            Assert.True(HostTiles.Current.settings);
            Assert.True(HostTiles.Current.grownups);
            // The promo tile is checked only once the service has loaded, so its absence comes
            // from the state and not from loading that is still going on.
            run.StepUntil(() => c.ServiceOrNull.IsLoaded, 2);
            Assert.False(HostTiles.Current.promo);

            Facade.ShowGUI(true, false);
            Assert.Equal(ControllerState.Visible, c.State);
            Facade.HideGUI(true);
            Assert.Equal(ControllerState.Hidden, c.State);
            Assert.False(HostTiles.Current.settings || HostTiles.Current.grownups || HostTiles.Current.promo);
            // a second start does nothing
            int events = run.Host.Events.Count;
            // Events are compared with the count taken just before, because the first start may
            // already have logged some.
            Facade.OnApplicationStart();
            Assert.Equal(ControllerState.Hidden, c.State);
            Assert.Equal(events, run.Host.Events.Count);
        }

        [Fact]
        public void The_fourth_start_reports_count_4_and_settings_register_with_their_defaults()
        {
            using var run = new ServicesRun();
            // Three earlier launches are stored before the start, which adds one: the event
            // reports 4 and 4 is written back under the same key.
            Prefs.SetInt(Controller.PlayerPrefsNumberOfLaunchesKey, 3);
            Facade.OnApplicationStart();
            Assert.Contains(run.Host.Events, e => e.name == "App Started" && e.props == "{\"count\":4}");
            Assert.Equal(4, Prefs.GetInt(Controller.PlayerPrefsNumberOfLaunchesKey));
            string settings = AndroidSettings.GetSettingsString();
            // The default must come out as a JSON true without quotes, and the fragment is matched
            // as text, so the order of its fields matters too.
            Assert.Contains("{\"Name\":\"music_enabled\",\"Type\":1,\"DefaultValue\":true}", settings);
        }

        [Fact]
        public void A_toggle_default_in_capitals_with_blanks_registers_as_true()
        {
            // The identifier equals the bundle id given to the host below; a product is looked up
            // by that id, and without a match these settings would not be the active ones.
            var pi = new VandraPlatform.DesktopProductInfo
            {
                Identifier = "com.test.app", SettingsEnabled = true,
                Settings = new[] { new VandraPlatform.VandraSetting { Key = "k", Type = VandraPlatform.VandraSettingType.Toggle, DefaultValue = "  TRUE " } },
            };
            using var run = new ServicesRun(host: h => h.BundleId = "com.test.app");
            var m = new VandraPlatform.PlatformSettingsMultiplexer();
            var holder = new VandraPlatform.PlatformSettingsHolder();
            holder.components.Add(pi);
            m.Set(VandraPlatform.Platform.Desktop, holder);
            // The instance is static and is replaced before the start, because the start is what
            // registers the settings of the active product.
            VandraPlatform.PlatformSettingsMultiplexer.Instance = m;
            Facade.OnApplicationStart();
            // IsType accepts the exact type only, so this also proves that the Toggle entry became
            // a ToggleSetting and not some other kind of setting.
            var s = Assert.IsType<AndroidSettings.ToggleSetting>(AndroidSettings.settingsDictionary["k"]);
            Assert.True(s.DefaultValue);
        }

        [Fact]
        public void An_unknown_bundle_id_turns_the_services_off()
        {
            using var run = new ServicesRun(host: h => h.BundleId = "com.somebody.else");
            Assert.Null(VandraPlatform.PlatformUtil.GetActiveProductInfo("com.somebody.else"));
            // The GUI is asked for without a start call, and the steps after it give any delayed
            // loading the chance to show itself.
            Facade.ShowGUI(true, false);
            run.Step(10);
            Assert.Null(run.Controller.ProductInfoOrNull);
            Assert.False(HostTiles.Current.settings || HostTiles.Current.grownups || HostTiles.Current.promo);
            // The service object exists even without a product, but its state never moves on from
            // Unknown.
            Assert.Equal(ServiceState.Unknown, run.Controller.ServiceOrNull.State);
            Assert.Empty(run.Host.Events);
            // A tap that reaches the controller without product info must not bring the lock up.
            run.Controller.OnParentsTap();
            Assert.False(ParentalLock.visible);
        }

        [Fact]
        public void With_the_analytics_mode_unknown_nothing_is_sent()
        {
            using var run = new ServicesRun(new ServicesSettings { AnalyticsMode = VandraPlatform.AnalyticsMode.Unknown });
            // Both sources of events are tried: those the services would log on their own and one
            // the game sends explicitly.
            Facade.ShowGUI(true, false);
            Facade.TrackEvent("Photo Taken", true);
            Assert.Empty(run.Host.Events);
        }

        [Fact]
        public void Game_events_carry_the_prefix_and_empty_properties_go_without()
        {
            using var run = new ServicesRun();
            Facade.OnApplicationStart();
            // Drops what the start logged, so that indexes 0 and 1 below are the two events sent
            // here, in order.
            run.Host.Events.Clear();
            MixpanelEventTracking.LogCharacterSelected("Mira", null);
            Facade.TrackEvent("Plain", new System.Collections.Generic.Dictionary<string, object>(), true);
            // The null hair name is written as the text None instead of being left out.
            Assert.Equal(("[In App]-Character Selected", "{\"Character Name\":\"Mira\",\"Hair Name\":\"None\"}"), run.Host.Events[0]);
            // An empty dictionary arrives as null and not as an empty JSON object; the cast gives
            // the null in the tuple a type.
            Assert.Equal(("[In App]-Plain", (string)null), run.Host.Events[1]);
            // before the configuration loaded the properties have no installed apps; the device id never is one
            var props = run.Controller.AnalyticsOrNull.MixpanelProperties();
            Assert.False(props.ContainsKey("Installed Apps"));
            // Values are searched instead of keys, so the id would be found under whatever name it
            // was sent.
            Assert.DoesNotContain(props.Values, v => v as string == "device-id-secret");
        }

        [Fact]
        public void A_web_view_fades_the_audio_out_and_its_close_fades_it_back()
        {
            using var run = new ServicesRun();
            var c = run.Controller;
            // The volume is static, so it is set to full here to give the fade a known starting
            // point.
            AudioListener.volume = 1f;
            c.InvokeOnParentsWebViewWillAppear("");
            Assert.True(c.NativeOrNull.isParentsWebViewVisible);
            // An open web view counts as a modal for the game, just as its own flag says it is
            // visible.
            Assert.True(Facade.IsModalOpen());
            run.StepUntil(() => AudioListener.volume <= 0f, 3);
            // The wait ends at zero or below, so this exact check proves that the fade stops at 0
            // and does not overshoot; the check for 1 does the same on the way back.
            Assert.Equal(0f, AudioListener.volume);
            c.InvokeOnParentsWebViewDidDisappear("");
            Assert.False(c.NativeOrNull.isParentsWebViewVisible);
            run.StepUntil(() => AudioListener.volume >= 1f, 3);
            Assert.Equal(1f, AudioListener.volume);
        }

        /// <summary>
        /// Long side over short side: 2400/1080 is about 2.22 and counts as extra, 1920/1080 is
        /// about 1.78 and is normal. The portrait rows swap the sides and must give ExtraTall
        /// instead of ExtraWide.
        /// </summary>
        [Theory]
        [InlineData(2400, 1080, DeviceAspectRatioType.ExtraWide)]
        [InlineData(1920, 1080, DeviceAspectRatioType.Normal)]
        [InlineData(1080, 2400, DeviceAspectRatioType.ExtraTall)]
        [InlineData(1080, 1920, DeviceAspectRatioType.Normal)]
        public void The_aspect_ratio_type_follows_the_screen(int w, int h, DeviceAspectRatioType expected)
            => Assert.Equal(expected, Facade.AspectRatioTypeOf(w, h));
    }

    public sealed class ParentalLockTests
    {
        /// <summary>
        /// Returns a run with the start screen showing and two steps done; the caller owns it and
        /// must dispose it.
        /// </summary>
        private static ServicesRun StartScreen()
        {
            var run = new ServicesRun();
            Facade.ShowGUI(true, false);
            run.Step(2);
            return run;
        }

        [Theory]
        [InlineData(SwipeDirection.Right, true)]
        [InlineData(SwipeDirection.Left, false)]
        [InlineData(SwipeDirection.Up, false)]
        [InlineData(SwipeDirection.Down, false)]
        public void The_parents_page_opens_only_after_a_swipe_the_asked_way(SwipeDirection swipe, bool opens)
        {
            using var run = StartScreen();
            run.Controller.OnParentsTap();
            var l = ParentalLock.Current;
            Assert.NotNull(l);
            Assert.True(ParentalLock.visible);
            // The data rows rely on this: the run asks for a swipe to the right unless a test sets
            // another direction.
            Assert.Equal(SwipeDirection.Right, l.direction);
            Assert.Contains("ToggleGuiEnabled False", run.Host.Calls);
            // Lets the lock grow older than the 0.02 hold time reported below; a finger held
            // longer than the lock has been up does not close it.
            run.Step(3);
            l.OnFingerDown(0, Vector2.Zero);
            l.OnFingerDown(1, Vector2.Zero);
            l.OnTwoFingerSwipe(Vector2.Zero, swipe, 1f);
            l.OnFingerUp(0, Vector2.Zero, 0.02f);
            // The swipe is only remembered; the lock starts to hide when the last finger lifts, so
            // one finger still down keeps it open.
            Assert.False(l.hiding);
            l.OnFingerUp(1, Vector2.Zero, 0.02f);
            Assert.True(l.hiding);
            run.Step(30);
            Assert.False(ParentalLock.visible);
            Assert.Equal(opens ? new[] { "https://vandrakest.example/for-parents/vandra-zuno" } : Array.Empty<string>(), run.Host.OpenedPages.ToArray());
            // The event is logged for either outcome, with the answer in unlocks.
            Assert.Contains(run.Host.Events, e => e.name == "Lock Screen - Impression" && e.props == "{\"unlocks\":\"" + (opens ? "yes" : "no") + "\",\"context\":\"for parents\"}");
            // The GUI was switched off while the lock was up and must come back after a refusal as
            // well.
            Assert.Contains("ToggleGuiEnabled True", run.Host.Calls);
        }

        [Fact]
        public void A_wrong_swipe_then_a_right_one_before_the_lift_succeeds_and_a_tap_fails()
        {
            using var run = StartScreen();
            // Null means that the callback has not run, which a plain bool could not tell from a
            // refusal.
            bool? answer = null;
            ParentalLock.Show(ok => answer = ok);
            var l = ParentalLock.Current;
            run.Step(2);
            l.OnFingerDown(0, Vector2.Zero); l.OnFingerDown(1, Vector2.Zero);
            l.OnTwoFingerSwipe(Vector2.Zero, SwipeDirection.Up, 1f);
            // A wrong swipe does not settle the answer; the right one can still follow while the
            // fingers are down.
            l.OnTwoFingerSwipe(Vector2.Zero, SwipeDirection.Right, 1f);
            l.OnFingerUp(0, Vector2.Zero, 0.01f); l.OnFingerUp(1, Vector2.Zero, 0.01f);
            run.Step(30);
            Assert.True(answer);

            // Cleared so that the answer of the first lock cannot be taken for that of the second.
            answer = null;
            ParentalLock.Show(ok => answer = ok);
            l = ParentalLock.Current;
            run.Step(2);
            l.OnFingerDown(0, Vector2.Zero);
            l.OnFingerUp(0, Vector2.Zero, 0.01f);
            run.Step(30);
            Assert.False(answer);
        }

        [Fact]
        public void A_finger_down_before_the_lock_does_not_close_it_and_the_back_key_does()
        {
            using var run = StartScreen();
            bool? answer = null;
            ParentalLock.Show(ok => answer = ok);
            var l = ParentalLock.Current;
            run.Step(10);
            l.OnFingerDown(0, Vector2.Zero);
            // This lift also takes finger 0 off the lock's count, which makes the next lift one
            // without a finger down.
            l.OnFingerUp(0, Vector2.Zero, 5f); // held longer than the lock has been up
            run.Step(30);
            Assert.True(ParentalLock.visible);
            Assert.Null(answer);
            l.OnFingerUp(0, Vector2.Zero, 0.1f); // up without being down: ignored
            Assert.False(l.hiding);
            // The key is down for exactly one step; closing this way answers false, like a failed
            // swipe.
            run.Input.Scripted.keys[(int)KeyCode.Escape] = true;
            run.Step();
            run.Input.Scripted.keys[(int)KeyCode.Escape] = false;
            run.Step(30);
            Assert.False(ParentalLock.visible);
            Assert.False(answer);
        }

        [Fact]
        public void A_second_request_while_the_lock_is_up_is_answered_false_at_once()
        {
            using var run = StartScreen();
            bool? first = null, second = null;
            ParentalLock.Show(ok => first = ok);
            var l = ParentalLock.Current;
            // The refused request returns null and has its callback run before Show returns; the
            // lock already showing stays in place.
            Assert.Null(ParentalLock.Show(ok => second = ok));
            Assert.False(second);
            Assert.Same(l, ParentalLock.Current);
            // the settings tile tapped meanwhile opens nothing either
            run.Controller.OnSettingsTap();
            run.Step(40);
            Assert.Null(run.Host.SettingsShown);
            // The first request is still open: neither the second request nor the tap answered it.
            Assert.Null(first);
        }

        [Fact]
        public void Every_way_to_the_grown_ups_pages_goes_through_the_lock()
        {
            using var run = StartScreen();
            Facade.ShowSettings();
            Assert.True(ParentalLock.visible);
            Assert.Null(run.Host.SettingsShown);
            // Hiding without a swipe counts as no permission, so the settings stay closed. The
            // steps after it let the lock go away fully, since a request made while it is up would
            // be refused.
            ParentalLock.Current.Hide();
            run.Step(30);
            Facade.OpenParentalLockedWebView("https://vandrakest.example/for-parents/other");
            Assert.True(ParentalLock.visible);
            ParentalLock.Current.Hide();
            run.Step(30);
            Assert.Empty(run.Host.OpenedPages);
            Assert.Null(run.Host.SettingsShown);
            // the tiles' taps reach the controller, which puts the lock up
            var tiles = new SceneObject("Tiles").AddComponent<ServiceTilesGui>();
            tiles.Tap(ServiceTilesGui.SettingsTile);
            Assert.True(ParentalLock.visible);
            var l = ParentalLock.Current;
            l.OnFingerDown(0, Vector2.Zero); l.OnFingerDown(1, Vector2.Zero);
            l.OnTwoFingerSwipe(Vector2.Zero, SwipeDirection.Right, 1f);
            // A hold time of 0 lets the lift count although no step has passed since the lock came
            // up.
            l.OnFingerUp(0, Vector2.Zero, 0f); l.OnFingerUp(1, Vector2.Zero, 0f);
            run.Step(30);
            Assert.Contains("\"Name\":\"music_enabled\"", run.Host.SettingsShown);
        }

        /// <summary>
        /// The drag always goes right, so only index 0, which asks for right, may open the page;
        /// the other three ask for other directions.
        /// </summary>
        [Theory]
        [InlineData(0, true)]
        [InlineData(1, false)]
        [InlineData(2, false)]
        [InlineData(3, false)]
        public void The_mouse_with_Shift_makes_the_two_finger_swipe(int askedIndex, bool opens)
        {
            using var run = StartScreen();
            // Must be set before the tap below, because the lock picks its direction when it is
            // created.
            ParentalLock.RandomDirectionIndex = () => askedIndex;
            new SceneObject("SimplyTouch").AddComponent<SimplyTouch>();
            run.Step(5);
            run.Controller.OnParentsTap();
            run.Step(2);
            var frame = run.Input.Scripted;
            frame.keys[(int)KeyCode.LeftShift] = true;
            frame.mousePosition = new Vector2(400, 360);
            frame.mouseButtons[0] = true;
            run.Step();
            // One mouse button with Shift held counts as two fingers.
            Assert.Equal(2, ParentalLock.Current.fingersDown);
            // Moves 30 per step from x = 400 to 700 at a constant height, so the path is a
            // straight swipe to the right.
            for (int i = 1; i <= 10; i++) { frame.mousePosition = new Vector2(400 + 30 * i, 360); run.Step(); }
            // The result is known during the drag, before the button is released; the release then
            // closes the lock.
            Assert.Equal(opens, ParentalLock.Current.result);
            frame.mouseButtons[0] = false;
            frame.keys[(int)KeyCode.LeftShift] = false;
            run.Step(40);
            Assert.False(ParentalLock.visible);
            Assert.Equal(opens ? 1 : 0, run.Host.OpenedPages.Count);
        }

        /// <summary>
        /// GetMethod with only a name finds public methods, so the method must be public in debug
        /// builds and absent from the others.
        /// </summary>
        [Fact]
        public void The_swipe_without_fingers_exists_only_in_debug_builds()
            => Assert.Equal(BuildFlags.IsDebugBuild, typeof(ParentalLock).GetMethod("EditorSwipe") != null);

        [Fact]
        public void The_lock_texts_follow_the_device_language()
        {
            // The run is disposed before the next one is built, so each language starts with its
            // own lock.
            using (var run = new ServicesRun(host: h => h.Language = "de"))
            {
                // A null callback is accepted when nobody needs the answer.
                ParentalLock.Show(null);
                Assert.Equal("Für Erwachsene", ParentalLock.Current.language["parental-lock-title"]);
                Assert.Contains("#05c805ff", ParentalLock.Current.LocalizedMessage());
                // The message names the asked direction in the device language: rechts is German
                // for right.
                Assert.Contains("rechts", ParentalLock.Current.LocalizedMessage());
            }
            using (var run = new ServicesRun(host: h => h.Language = "xx"))
            {
                ParentalLock.Show(null);
                // An unknown language code falls back to the English texts.
                Assert.Equal("For grown-ups", ParentalLock.Current.language["parental-lock-title"]);
            }
        }

        /// <summary>
        /// Physical size alone does not decide: 2560x1600 at 320 and 1280x800 at 160 are both 8 by
        /// 5 inches, yet give Large and Medium. With equal pixels, 480x320 rises from Small at 120
        /// to Medium at 250, and a density of 0 gives Small.
        /// </summary>
        [Theory]
        [InlineData(2560, 1600, 320f, ParentalLockSize.Large)]
        [InlineData(1280, 800, 160f, ParentalLockSize.Medium)]
        [InlineData(480, 320, 120f, ParentalLockSize.Small)]
        [InlineData(480, 320, 0f, ParentalLockSize.Small)]
        [InlineData(480, 320, 250f, ParentalLockSize.Medium)]
        public void The_size_follows_the_screen_and_its_density(int w, int h, float dpi, ParentalLockSize size)
            => Assert.Equal(size, ParentalLock.SizeOf(ParentalLock.ResolutionOf(dpi), w, h));

        /// <summary>
        /// Both fingers start at zero, so the end points are the distances moved. Slight drift
        /// across the main axis is tolerated, as with (-100, 10) and (-90, -10). Opposite
        /// directions give None, and so does a second finger that moved only 20 while the first
        /// moved 100.
        /// </summary>
        [Theory]
        [InlineData(100, 0, 100, 0, SwipeDirection.Right)]
        [InlineData(-100, 10, -90, -10, SwipeDirection.Left)]
        [InlineData(5, 100, -5, 80, SwipeDirection.Up)]
        [InlineData(0, -100, 0, -100, SwipeDirection.Down)]
        [InlineData(100, 0, -100, 0, SwipeDirection.None)]
        [InlineData(100, 0, 20, 0, SwipeDirection.None)]
        public void Two_fingers_swipe_together_far_enough(float x0, float y0, float x1, float y1, SwipeDirection expected)
        {
            var d = new TwoFingerSwipeDetector();
            Assert.Equal(expected, d.Update(2, Vector2.Zero, new Vector2(x0, y0), Vector2.Zero, new Vector2(x1, y1)));
            // one swipe per pair of fingers
            Assert.Equal(SwipeDirection.None, d.Update(2, Vector2.Zero, new Vector2(x0, y0), Vector2.Zero, new Vector2(x1, y1)));
            // A new detector is used so that the refusal comes from the finger count of 1 and not
            // from a swipe already reported.
            Assert.Equal(SwipeDirection.None, new TwoFingerSwipeDetector().Update(1, Vector2.Zero, new Vector2(x0, y0), Vector2.Zero, new Vector2(x1, y1)));
        }
    }
}
