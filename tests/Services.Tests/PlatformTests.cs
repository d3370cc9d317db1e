/*
 * Checks how the services recognise their product, judge the device, pick an edition's content and
 * record analytics. Tests that depend on the host, the scene or static settings create a
 * ServicesRun first and then set device facts or add components. Those for plain filters,
 * selectors and the event sink call the types directly. Device facts are static, so a test sets
 * them before the code that reads them runs.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using Vandra.Engine;
using Vandra.Game;
using VandraPlatform;
using VandraQuesk;
using Platform = VandraPlatform.Platform;
using Xunit;

namespace Vandra.Services.Tests
{
    public sealed class ProductInfoTests
    {
        /// <summary>
        /// "1.0-beta" shows that a suffix is accepted, "01.2" fails on its leading zero, and "7"
        /// fails for want of a second part. Bad text gives false, not an exception.
        /// </summary>
        [Theory]
        [InlineData("2.0.14", true)]
        [InlineData("1.0", true)]
        [InlineData("1.0-beta", true)]
        [InlineData("01.2", false)]
        [InlineData("7", false)]
        [InlineData("", false)]
        public void Versions_need_two_parts_without_leading_zeros(string text, bool ok) => Assert.Equal(ok, ProductInfo.CheckVersion(text));

        [Fact]
        public void Symbols_and_histories()
        {
            Assert.Equal("VANDRA_GOOGLE_PLAY", Platform.GooglePlay.ToDefineSymbol());
            Assert.Equal("VANDRA_KINDLE_FREE_TIME", Platform.KindleFreeTime.ToDefineSymbol());
            // A number outside the enum is handled like Unknown and does not throw.
            Assert.Equal("", ((Platform)99).ToDefineSymbol());
            Assert.Equal("", Platform.Unknown.ToDefineSymbol());
            // Both imported namespaces have a Version type, as System does, so the names are
            // written in full. The two versions are independent of each other.
            Assert.Equal("2.3.0", VandraQuesk.Version.Current);
            Assert.Equal("2.0.14", VandraPlatform.Version.Current);
            // The count is exact, so adding a version to the history means changing this number
            // too.
            Assert.Equal(25, VandraPlatform.Version.History.Versions.Length);
        }

        [Fact]
        public void The_product_is_found_by_bundle_id_on_the_desktop_store_only()
        {
            using var run = new ServicesRun();
            Assert.Equal(Platform.Desktop, PlatformUtil.ActivePlatform);
            var pi = PlatformUtil.GetActiveProductInfo(HostDefaults.BundleId);
            // IsType accepts exactly this type, not a derived one, and returns the cast object for
            // the checks below.
            var desktop = Assert.IsType<DesktopProductInfo>(pi);
            Assert.True(desktop.SettingsEnabled);
            Assert.Equal("https://vandrakest.example/for-parents/vandra-zuno", desktop.ParentsUrl);
            Assert.Null(PlatformUtil.GetActiveProductInfo("com.unknown"));
            // The bundle id is known, but the lookup also depends on the platform, so the same id
            // finds nothing under GooglePlay.
            Assert.Null(PlatformUtil.GetActiveProductInfoAndPlatform(HostDefaults.BundleId, Platform.GooglePlay));
            // The configuration id alone is enough here, since "x" is no product's bundle id. The
            // next check has an unknown configuration id and falls back to the bundle id. Both
            // must give the very same object, not an equal copy.
            Assert.Same(pi, PlatformUtil.GetSettingsForConfigurationIdOrBundleId("desktop", "x"));
            Assert.Same(pi, PlatformUtil.GetSettingsForConfigurationIdOrBundleId("nope", HostDefaults.BundleId));
        }

        [Fact]
        public void Tokens_and_endpoints_come_from_the_settings_and_never_reach_the_log()
        {
            // 32 hexadecimal digits, a form that IsToken accepts below.
            string token = "0123456789abcdef0123456789abcdef";
            // The path is a marker to search the log for, and the address stays on this machine.
            var settings = new ServicesSettings { AnalyticsTokenDebug = token, AdjustToken = "adj-token", PromoReleaseUrl = "https://127.0.0.1:9/secret-path" };
            var lines = new System.Collections.Generic.List<string>();
            // The lock allows messages to arrive from another thread while the list is in use.
            Log.Listener sink = (_, m) => { lock (lines) lines.Add(m); };
            // Subscribed before the run is built, so that start-up messages are caught as well.
            // The finally block removes the listener even after a failed check, or it would go on
            // collecting in later tests.
            Log.MessageLogged += sink;
            try
            {
                using var run = new ServicesRun(settings);
                Assert.Equal(token, MixpanelConstants.TokenDebug);
                Assert.True(MixpanelConstants.IsToken(token));
                Assert.Equal("adj-token", PlatformUtil.GetActiveProductInfo(HostDefaults.BundleId).AdjustToken);
                Facade.ShowGUI(true, false);
                // The result is not asserted, so the log is searched whether or not loading ends
                // within five seconds.
                run.StepUntil(() => run.Controller.ServiceOrNull.IsLoaded, 5);
            }
            finally { Log.MessageLogged -= sink; }
            // The run was disposed at the end of the try block, so messages logged during shutdown
            // are searched too.
            lock (lines)
                foreach (var l in lines)
                {
                    Assert.DoesNotContain(token, l);
                    Assert.DoesNotContain("adj-token", l);
                    Assert.DoesNotContain("device-id-secret", l);
                    Assert.DoesNotContain("secret-path", l);
                }
        }
    }

    public sealed class DeviceFilterTests
    {
        [Fact]
        public void Memory_filters_pass_below_their_threshold()
        {
            // The two amounts count together: 1024 + 512 = 1536 passes below 2048 but not below
            // 1536, so a sum equal to the threshold fails.
            Assert.True(new DeviceLockFilter { excludeDevicesOverRAM = 2048 }.Answer(1024, 512));
            Assert.False(new DeviceLockFilter { excludeDevicesOverRAM = 1536 }.Answer(1024, 512));
            Assert.False(new DeviceLockFilter { excludeDevicesOverRAM = 2048 }.Answer(0, 0)); // unknown memory: no class
        }

        /// <summary>
        /// The family must be Adreno, in any case and with or without a separator, and the number
        /// must be low enough: 220 passes and 330 does not. A missing number, or one too long for
        /// an integer, gives false without an exception.
        /// </summary>
        [Theory]
        [InlineData("Adreno (TM) 330", false)]
        [InlineData("Adreno (TM) 220", true)]
        [InlineData("adreno200", true)]
        [InlineData("Mali-220", false)]
        [InlineData("Adreno", false)]
        [InlineData("Adreno 99999999999999999999", false)]
        public void The_graphics_filter_matches_the_family_and_the_number(string name, bool passes)
            => Assert.Equal(passes, new DeviceLockFilterAndroidGraphicsDevice().Answer(name));

        [Fact]
        public void The_manager_reads_the_machine()
        {
            using var run = new ServicesRun();
            // Set after the run is built and before Compute, which takes its answers from these
            // facts.
            DeviceFacts.SetForRun(1024, 0, "Qualcomm", "Adreno (TM) 220");
            var low = new Material("low"); var normal = new Material("normal");
            var sprayA = new Material("a"); var spray = new Material("s");
            var m = new SceneObject("Filters").AddComponent<ZunoLockFilterManager>();
            DeviceFilterContent.Configure(m);
            m.hairMaterial = normal; m.hairMaterialLowEnd = low; m.sprayCanMaterial = spray; m.sprayCanMaterialAdreno = sprayA;
            // Called directly, so the results can be checked without stepping a frame.
            m.Compute();
            // 1024 of memory leads to the low-end choices: the low hair material, no antialiasing
            // and synchronous loading. The spray can material depends on the graphics name
            // instead.
            Assert.Same(low, m.finalHairMaterial);
            Assert.Equal(0.118f, m.finalAlphaCutOffInCharacterSelect);
            Assert.Equal(0, m.finalAntialiasing);
            Assert.True(m.loadLevelSynchronously);
            Assert.True(m.hasAdrenoProblems);
            Assert.Same(sprayA, m.finalSprayCanMaterial);
            Assert.False(m.hasTegraProblems);

            // The same component is computed again for a strong machine. Every result checked
            // below must change from its earlier value, which shows that Compute overwrites what
            // it set before.
            DeviceFacts.SetForRun(16384, 2048, "Mesa", "llvmpipe (LLVM 19.1.7, 256 bits)");
            DeviceFilterContent.Configure(m);
            m.Compute();
            Assert.Same(normal, m.finalHairMaterial);
            Assert.Equal(0.352f, m.finalAlphaCutOffInCharacterSelect);
            Assert.Equal(4, m.finalAntialiasing);
            Assert.False(m.loadLevelSynchronously);
            Assert.Same(spray, m.finalSprayCanMaterial);
        }

        [Fact]
        public void A_device_lock_hides_its_object_when_the_filter_fails()
        {
            using var run = new ServicesRun();
            // 4096 is above the filter's 2048, so the filter fails.
            DeviceFacts.SetForRun(4096, 0, "", "");
            var o = new SceneObject("Heavy");
            // Inactive while the component is added and its filter assigned, so that the object
            // becomes active only with the filter in place.
            o.SetActive(false);
            o.AddComponent<DeviceLock>().LockFilter = new DeviceLockFilter { excludeDevicesOverRAM = 2048 };
            o.SetActive(true);
            run.Step();
            Assert.False(o.activeSelf);
        }

        [Fact]
        public void The_selector_hands_out_this_editions_content()
        {
            Assert.Equal(AppContentSelectorEnum.VANDRA_ZUNO_UPDATE, AppContentSelector.GetAppContentType());
            var update = new MusicListContent { contentType = AppContentSelectorEnum.VANDRA_ZUNO_UPDATE };
            var valentine = new MusicListContent { contentType = AppContentSelectorEnum.VANDRA_ZUNO_VALENTINE };
            // The list holds another edition's entry first and a null second; the selector must
            // pass over both to reach the matching one.
            var s = new AppContentSelector { contents = new AppContent[] { valentine, null, update } };
            Assert.Same(update, s.content<MusicListContent>());
            Assert.Null(s.content<MeshListContent>());
            // With only another edition's content present the answer is null; there is no fallback
            // to the wrong edition.
            Assert.Null(new AppContentSelector { contents = new AppContent[] { valentine } }.content<MusicListContent>());

            // When both symbols are defined the update wins, although the valentine symbol comes
            // first in the text. Unknown symbols such as "A" are ignored, and null gives the plain
            // VANDRA_ZUNO edition.
            Assert.Equal(AppContentSelectorEnum.VANDRA_ZUNO_UPDATE, AppContentSelector.DefineSymbolsToAppContentType("A;VANDRA_ZUNO_VALENTINE;VANDRA_ZUNO_UPDATE"));
            Assert.Equal(AppContentSelectorEnum.VANDRA_ZUNO_VALENTINE, AppContentSelector.DefineSymbolsToAppContentType("VANDRA_ZUNO_VALENTINE"));
            Assert.Equal(AppContentSelectorEnum.VANDRA_ZUNO, AppContentSelector.DefineSymbolsToAppContentType(null));

            var zuno = new GlobalAppContent { contentType = AppContentSelectorEnum.VANDRA_ZUNO };
            var build = new AppContentSelector { contents = new AppContent[] { zuno, update, valentine } };
            // Entries of other editions are set to null in place and returned in their order. The
            // array keeps its length, so slots 0 and 2 become null while update stays in slot 1.
            var moved = build.NullifyContent(AppContentSelectorEnum.VANDRA_ZUNO_UPDATE);
            Assert.Equal(new AppContent[] { zuno, valentine }, moved);
            Assert.Equal(new AppContent[] { null, update, null }, build.contents);
            // The returned entries go back into the empty slots in the same order, so the caller
            // must keep the array from NullifyContent until then.
            build.RestoreContent(moved);
            Assert.Equal(new AppContent[] { zuno, update, valentine }, build.contents);
        }

        [Fact]
        public void A_disabler_keeps_its_object_only_for_this_edition()
        {
            using var run = new ServicesRun();
            var keep = new SceneObject("Keep"); keep.SetActive(false);
            // The value combines flags: the running edition is covered by 4 | 1 but not by 2, so
            // the first object stays and the second is switched off.
            keep.AddComponent<AppContentSelectorGODisabler>().contentWhenEnabled = 4 | 1;
            keep.SetActive(true);
            var drop = new SceneObject("Drop"); drop.SetActive(false);
            drop.AddComponent<AppContentSelectorGODisabler>().contentWhenEnabled = 2;
            drop.SetActive(true);
            run.Step();
            Assert.True(keep.activeSelf);
            Assert.False(drop.activeSelf);
        }
    }

    public sealed class AnalyticsTests
    {
        [Fact]
        public void The_frame_rate_log_keeps_a_running_mean_and_minimum()
        {
            using var run = new ServicesRun();
            var t = new SceneObject("Tracking").AddComponent<MixpanelEventTracking>();
            t.AddInterval(30); t.AddInterval(31); t.AddInterval(60);
            // Despite its name the method gives the mean as a whole number: (30 + 31 + 60) / 3 =
            // 40.33, so 40. The median would be 31.
            Assert.Equal(40, t.GetMedianFPSInstance());
            Assert.Equal(30, t.GetLowestFPSInstance());

            var fast = new SceneObject("Fast").AddComponent<MixpanelEventTracking>();
            // Without a finished interval the result is 0, with no division by zero.
            Assert.Equal(0, fast.GetMedianFPSInstance());
            fast._timeCalledToStartLog = 0f;
            // 600 frames of 1/120 s make 5 s of frame time, with the clock going from 2 s to just
            // under 7 s.
            for (int i = 0; i < 600; i++) fast.Sample(1f / 120f, 1f, 2f + i / 120f);
            // The reported minimum stays at 60 although every frame ran at 120, while the mean is
            // not held down.
            Assert.Equal(60, fast.GetLowestFPSInstance());
            Assert.Equal(120, fast.GetMedianFPSInstance());
            // 5 s divided by 0.5 s gives 10 intervals, but rounding in the added frame times can
            // leave the last one unfinished, hence 9 or 10.
            Assert.InRange(fast._fpsLogCount, 9, 10); // 0.5 s of frame time an interval
            // nothing before the start wait
            var waiting = new SceneObject("Wait").AddComponent<MixpanelEventTracking>();
            waiting._timeCalledToStartLog = 5f;
            // Only 0.5 s after the start time of 5 s, still within the wait, so the frame is not
            // counted.
            waiting.Sample(0.1f, 1f, 5.5f);
            Assert.Equal(0, waiting._FPSframesOverInterval);
        }

        [Fact]
        public void The_local_sink_writes_one_json_object_a_line_with_the_super_properties()
        {
            // A unique name keeps repeated runs apart. The folder is not created here, so the sink
            // must do that itself; the finally block deletes it with its contents.
            string dir = Path.Combine(Path.GetTempPath(), "vandra-events-" + Guid.NewGuid().ToString("N"));
            try
            {
                var sink = new AnalyticsSink(new ServicesSettings { DataFolder = dir });
                // Registered before the first event, since the check below expects "App Name"
                // merged into that event's own properties beside "count".
                sink.RegisterSuperProperties("{\"App Name\":\"Vandra Zuno\"}");
                sink.Track("App Started", "{\"count\":1}");
                // Null properties must still produce a line, which makes the second of the two
                // counted below.
                sink.Track("[In App]-Photo Taken", null);
                // The file is read right afterwards, so the events must have been written out by
                // then.
                sink.Flush();
                var lines = File.ReadAllLines(Path.Combine(dir, AnalyticsSink.FileName));
                Assert.Equal(2, lines.Length);
                using var first = JsonDocument.Parse(lines[0]);
                Assert.Equal("App Started", first.RootElement.GetProperty("event").GetString());
                Assert.Equal(1, first.RootElement.GetProperty("properties").GetProperty("count").GetInt32());
                Assert.Equal("Vandra Zuno", first.RootElement.GetProperty("properties").GetProperty("App Name").GetString());
                // without a data folder nothing is written anywhere
                var none = new AnalyticsSink(new ServicesSettings());
                none.Track("x", null);
                none.Flush();
                Assert.Equal(0, none.Written);
            }
            finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        }
    }
}
