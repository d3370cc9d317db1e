using System;
using System.Collections.Generic;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// What the device filters know of the machine: memory and the graphics chip. The app fills in what it can read
    /// (the desktop: the machine's memory and the graphics driver's vendor and renderer strings); unknown values are
    /// 0 and "".
    /// </summary>
    public static class DeviceFacts
    {
        private sealed class Values
        {
            public bool set;
            public int systemMemoryMB, graphicsMemoryMB;
            public string deviceName = "", deviceModel = "", deviceType = "", graphicsDeviceName = "", graphicsDeviceType = "", graphicsVendor = "";
            public int graphicsDeviceId = 0;
        }

        private static Values _process = new Values();
        private static readonly RuntimeLocal<Values> _run = new RuntimeLocal<Values>(() => new Values());
        private static Values V => _run.Value.set ? _run.Value : _process;

        public static int SystemMemoryMB => V.systemMemoryMB > 0 ? V.systemMemoryMB : HostMemoryMB();
        public static int GraphicsMemoryMB => V.graphicsMemoryMB;
        public static string DeviceName => V.deviceName;
        public static string DeviceModel => V.deviceModel;
        public static string DeviceType => V.deviceType;
        public static string GraphicsDeviceName => V.graphicsDeviceName;
        public static string GraphicsDeviceType => V.graphicsDeviceType;
        public static int GraphicsDeviceId => V.graphicsDeviceId;
        public static string GraphicsVendor => V.graphicsVendor;

        private static int HostMemoryMB()
        {
            try { return (int)Math.Min(int.MaxValue, HostBridge.Host.TotalMemory() / (1024 * 1024)); }
            catch (Exception) { return 0; }
        }

        /// <summary>Sets the machine's facts for the whole process (the app, once its window is open).</summary>
        public static void SetProcess(int systemMemoryMB, int graphicsMemoryMB, string graphicsVendor, string graphicsDeviceName, string deviceName = "", string deviceModel = "", string deviceType = "Desktop", string graphicsDeviceType = "OpenGL")
            => _process = Make(systemMemoryMB, graphicsMemoryMB, graphicsVendor, graphicsDeviceName, deviceName, deviceModel, deviceType, graphicsDeviceType);

        /// <summary>Sets the facts for the current run only (tests).</summary>
        public static void SetForRun(int systemMemoryMB, int graphicsMemoryMB, string graphicsVendor, string graphicsDeviceName)
        {
            var v = Make(systemMemoryMB, graphicsMemoryMB, graphicsVendor, graphicsDeviceName, "", "", "Desktop", "OpenGL");
            var r = _run.Value;
            r.set = true; r.systemMemoryMB = v.systemMemoryMB; r.graphicsMemoryMB = v.graphicsMemoryMB; r.graphicsVendor = v.graphicsVendor; r.graphicsDeviceName = v.graphicsDeviceName;
            r.deviceType = v.deviceType; r.graphicsDeviceType = v.graphicsDeviceType;
        }

        private static Values Make(int sys, int gfx, string vendor, string name, string deviceName, string model, string type, string gtype)
            => new Values
            {
                set = true, systemMemoryMB = Math.Max(0, sys), graphicsMemoryMB = Math.Max(0, gfx), graphicsVendor = vendor ?? "", graphicsDeviceName = name ?? "",
                deviceName = deviceName ?? "", deviceModel = model ?? "", deviceType = type ?? "", graphicsDeviceType = gtype ?? "",
            };
    }

    /// <summary>Whether this device counts as one with little memory: system plus graphics memory below a threshold.</summary>
    public sealed class DeviceLockFilter
    {
        public bool _iOS, _Android;
        /// <summary>Megabytes; the filter passes when the machine has less than this.</summary>
        public int excludeDevicesOverRAM;
        public bool _Editor;
        public bool EditorPass = true;
        public bool _General, _Windows;
        private bool passed;
        private bool _computed;

        public bool Passed { get { if (!_computed) OnEnable(); return passed; } }

        /// <summary>Computes the answer (when the asset is loaded).</summary>
        public void OnEnable()
        {
            _computed = true;
            Log.Info("Device name: " + DeviceFacts.DeviceName + " Device model: " + DeviceFacts.DeviceModel + " Device type: " + DeviceFacts.DeviceType
                + " RAM: " + DeviceFacts.SystemMemoryMB + " Graphics device name: " + DeviceFacts.GraphicsDeviceName + " Graphics device type: " + DeviceFacts.GraphicsDeviceType
                + " Graphics device id: " + DeviceFacts.GraphicsDeviceId + " Graphics vendor: " + DeviceFacts.GraphicsVendor);
            passed = Answer(DeviceFacts.SystemMemoryMB, DeviceFacts.GraphicsMemoryMB);
        }

        /// <summary>A machine whose memory is unknown (0) is not put in any class.</summary>
        public bool Answer(int systemMB, int graphicsMB) => systemMB > 0 && (long)systemMB + graphicsMB < excludeDevicesOverRAM;
    }

    /// <summary>Whether the graphics chip belongs to a family and a range of model numbers ("adreno" 200–299 by default).</summary>
    public sealed class DeviceLockFilterAndroidGraphicsDevice
    {
        public bool _Android;
        public string graphicsDeviceNameToMatch = "adreno";
        public int deviceVersionRangeMin = 200;
        public int deviceVersionRangeMax = 299;
        public bool _Editor;
        public bool EditorPass = true;
        private bool passed;
        private bool _computed;

        public bool Passed { get { if (!_computed) OnEnable(); return passed; } }

        public void OnEnable()
        {
            _computed = true;
            // The renderer string names the chip; the vendor string is tried as well (some drivers name the family there).
            passed = Answer(DeviceFacts.GraphicsDeviceName) || (DeviceFacts.GraphicsVendor.Length > 0 && Answer(DeviceFacts.GraphicsVendor + " " + DeviceFacts.GraphicsDeviceName));
        }

        public bool Answer(string graphicsDeviceName)
        {
            string name = (graphicsDeviceName ?? "").ToLowerInvariant();
            string match = (graphicsDeviceNameToMatch ?? "").ToLowerInvariant();
            if (!name.Contains(match, StringComparison.Ordinal)) return false;
            int number = FirstNumber(name);
            return number >= deviceVersionRangeMin && number <= deviceVersionRangeMax;
        }

        /// <summary>The first run of decimal digits as an integer (0 when none; capped so a long run cannot overflow).</summary>
        public static int FirstNumber(string s)
        {
            int i = 0;
            while (i < s.Length && (s[i] < '0' || s[i] > '9')) i++;
            long n = 0;
            while (i < s.Length && s[i] >= '0' && s[i] <= '9') { n = Math.Min(n * 10 + (s[i] - '0'), int.MaxValue); i++; }
            return (int)n;
        }
    }

    /// <summary>Hides its object on devices that fail its filter.</summary>
    public sealed class DeviceLock : Behaviour
    {
        public DeviceLockFilter LockFilter;

        protected override void OnCreate()
        {
            if (LockFilter != null && !LockFilter.Passed) sceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// The device-dependent settings, decided once when made: hair material and the character-select cut-off, the
    /// anti-aliasing level, synchronous scene loading, the spray-can material and the graphics-chip workarounds.
    /// </summary>
    public sealed class ZunoLockFilterManager : SingleBehaviour<ZunoLockFilterManager>
    {
        public DeviceLockFilter lowEndHairFilter;
        public float alphaCutOffInCharacterSelect = 0.352f;
        public float alphaCutOffInCharacterSelectLowEnd = 0.118f;
        public float finalAlphaCutOffInCharacterSelect;
        public Material hairMaterial, hairMaterialLowEnd, finalHairMaterial;
        public DeviceLockFilter antialiasingFilter;
        public int antialiasing, antialiasingLowEnd, finalAntialiasing;
        public DeviceLockFilter loadLevelSynchronouslyFilter;
        public bool loadLevelSynchronously;
        public DeviceLockFilterAndroidGraphicsDevice adrenoFilter;
        public bool hasAdrenoProblems;
        public Material sprayCanMaterial, sprayCanMaterialAdreno, finalSprayCanMaterial;
        public DeviceLockFilterAndroidGraphicsDevice tegraFilter;
        public bool hasTegraProblems;
        public bool computed;

        protected override void OnCreate() => Compute();

        public void Compute()
        {
            computed = true;
            bool lowEnd = lowEndHairFilter != null && lowEndHairFilter.Passed;
            finalHairMaterial = lowEnd ? hairMaterialLowEnd : hairMaterial;
            finalAlphaCutOffInCharacterSelect = lowEnd ? alphaCutOffInCharacterSelectLowEnd : alphaCutOffInCharacterSelect;
            finalAntialiasing = antialiasingFilter != null && antialiasingFilter.Passed ? antialiasingLowEnd : antialiasing;
            Log.Info("Setting Antialising at (" + finalAntialiasing + ")");
            loadLevelSynchronously = loadLevelSynchronouslyFilter != null && loadLevelSynchronouslyFilter.Passed;
            hasAdrenoProblems = adrenoFilter != null && adrenoFilter.Passed;
            finalSprayCanMaterial = hasAdrenoProblems ? sprayCanMaterialAdreno : sprayCanMaterial;
            hasTegraProblems = tegraFilter != null && tegraFilter.Passed;
        }

        /// <summary>The manager of this run, made with the build's filters on first use.</summary>
        public static ZunoLockFilterManager Ensure()
        {
            var i = Instance;
            if (i != null) return i;
            if (Runtime.Current == null) return null;
            // made inactive so that its creation (which decides) sees the build's filters
            var o = new SceneObject("ZunoLockFilterManager");
            o.SetActive(false);
            Runtime.KeepAcrossLoads(o);
            var m = o.AddComponent<ZunoLockFilterManager>();
            DeviceFilterContent.Configure(m);
            o.SetActive(true);
            if (!m.computed) m.Compute();
            return m;
        }
    }

    /// <summary>The build's filters: thresholds of the device classes this game tells apart.</summary>
    public static class DeviceFilterContent
    {
        public static void Configure(ZunoLockFilterManager m)
        {
            // machines with less than 2 GB in all get the light hair material and no multisampling
            m.lowEndHairFilter = new DeviceLockFilter { excludeDevicesOverRAM = 2048 };
            m.antialiasingFilter = new DeviceLockFilter { excludeDevicesOverRAM = 2048 };
            m.antialiasing = 4;
            m.antialiasingLowEnd = 0;
            // below 1.5 GB the salon and the menu are loaded in one go (no second scene in memory meanwhile)
            m.loadLevelSynchronouslyFilter = new DeviceLockFilter { excludeDevicesOverRAM = 1536 };
            m.adrenoFilter = new DeviceLockFilterAndroidGraphicsDevice();
            m.tegraFilter = new DeviceLockFilterAndroidGraphicsDevice { graphicsDeviceNameToMatch = "tegra", deviceVersionRangeMin = 0, deviceVersionRangeMax = 4 };
        }
    }

    /// <summary>The salon root's sub-component of the device filters.</summary>
    public sealed class DeviceLockFilterManager : SubComponent
    {
        public DeviceLockFilter hairSway;

        public override void Init()
        {
            ZunoLockFilterManager.Ensure();
        }
    }

    [Flags]
    public enum AppContentSelectorEnum { VANDRA_ZUNO = 1, VANDRA_ZUNO_VALENTINE = 2, VANDRA_ZUNO_UPDATE = 4 }

    /// <summary>Content for one edition of the app.</summary>
    public class AppContent
    {
        public AppContentSelectorEnum contentType;
    }

    public sealed class GlobalAppContent : AppContent { }
    public sealed class MeshListContent : AppContent { public Mesh[] meshes = Array.Empty<Mesh>(); }
    public sealed class MusicListContent : AppContent { public RadioMusic[] music = Array.Empty<RadioMusic>(); }
    public sealed class AccessoriesListContent : AppContent { public Accessory[] accessories = Array.Empty<Accessory>(); }

    /// <summary>Holds one content object per edition and hands out the one of this build's edition.</summary>
    public sealed class AppContentSelector
    {
        public AppContent[] contents = Array.Empty<AppContent>();
        private AppContent _content;

        /// <summary>This build's edition.</summary>
        public static AppContentSelectorEnum GetAppContentType() => AppContentSelectorEnum.VANDRA_ZUNO_UPDATE;

        public T content<T>() where T : AppContent
        {
            if (_content == null && contents != null)
            {
                var edition = GetAppContentType();
                foreach (var c in contents) if (c != null && c.contentType == edition) { _content = c; break; }
            }
            return _content as T;
        }

        public static AppContentSelectorEnum DefineSymbolsToAppContentType(string defineSymbols)
        {
            string s = defineSymbols ?? "";
            if (s.Contains("VANDRA_ZUNO_UPDATE", StringComparison.Ordinal)) return AppContentSelectorEnum.VANDRA_ZUNO_UPDATE;
            if (s.Contains("VANDRA_ZUNO_VALENTINE", StringComparison.Ordinal)) return AppContentSelectorEnum.VANDRA_ZUNO_VALENTINE;
            return AppContentSelectorEnum.VANDRA_ZUNO;
        }

        public AppContent[] NullifyContent(AppContentSelectorEnum appContentType)
        {
            var moved = new AppContent[Math.Max(0, contents.Length - 1)];
            int w = 0;
            for (int i = 0; i < contents.Length; i++)
            {
                var c = contents[i];
                if (c == null || c.contentType == appContentType) continue;
                if (w < moved.Length) moved[w++] = c;
                contents[i] = null;
            }
            _content = null;
            return moved;
        }

        public void RestoreContent(AppContent[] newContent)
        {
            if (newContent == null) return;
            int r = 0;
            for (int i = 0; i < contents.Length && r < newContent.Length; i++)
                if (contents[i] == null) contents[i] = newContent[r++];
        }
    }

    /// <summary>Deactivates its object unless its edition mask holds this build's edition.</summary>
    public sealed class AppContentSelectorGODisabler : Behaviour
    {
        public int contentWhenEnabled;

        protected override void OnCreate()
        {
            if ((contentWhenEnabled & (int)AppContentSelector.GetAppContentType()) == 0) sceneObject.SetActive(false);
        }
    }

    /// <summary>An editor choice of edition; no effect at run time.</summary>
    public sealed class EditorContentSelector : Behaviour { public AppContentSelectorEnum appType; }
}
