using System;

namespace Vandra.Engine
{
    /// <summary>
    /// The project's named scene layers (0 to 31) and the masks made from them. Layers 0 to 7 are the built-in ones
    /// ("Default", "TransparentFX", "Ignore Raycast", "Water", "UI"); layers 8 to 31 are the project's own and get
    /// their names from the game's content (<see cref="DefineLayer"/>). The table belongs to the project, not to a
    /// run: it is the same in every run of the process.
    /// </summary>
    public static class LayerMask
    {
        public const int FirstUserLayer = 8;
        private static readonly string[] _names = MakeBuiltIns();
        private static readonly object _lock = new object();

        private static string[] MakeBuiltIns()
        {
            var n = new string[32];
            n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
            return n;
        }

        /// <summary>The layer of that name, or −1 when no layer has it.</summary>
        public static int NameToLayer(string layerName)
        {
            if (string.IsNullOrEmpty(layerName)) return -1;
            lock (_lock)
            {
                for (int i = 0; i < _names.Length; i++)
                    if (string.Equals(_names[i], layerName, StringComparison.Ordinal)) return i;
            }
            return -1;
        }

        /// <summary>The name of a layer, or "" for an unnamed or out-of-range one.</summary>
        public static string LayerToName(int layer)
        {
            if ((uint)layer >= 32u) return "";
            lock (_lock) return _names[layer] ?? "";
        }

        /// <summary>
        /// The layer named <paramref name="layerName"/>: the one that has the name already, else the first unnamed
        /// project layer, which takes the name. −1 with a warning when the name is empty or every project layer is named.
        /// </summary>
        public static int DefineLayer(string layerName)
        {
            if (string.IsNullOrEmpty(layerName)) { Log.Warning("LayerMask: a layer needs a name; none defined."); return -1; }
            lock (_lock)
            {
                for (int i = 0; i < _names.Length; i++)
                    if (string.Equals(_names[i], layerName, StringComparison.Ordinal)) return i;
                for (int i = FirstUserLayer; i < _names.Length; i++)
                    if (_names[i] == null) { _names[i] = layerName; return i; }
            }
            Log.Warning($"LayerMask: every project layer is named; '{layerName}' gets none.");
            return -1;
        }

        /// <summary>The mask of the named layers; names without a layer are left out.</summary>
        public static int GetMask(params string[] layerNames)
        {
            int mask = 0;
            if (layerNames == null) return mask;
            for (int i = 0; i < layerNames.Length; i++)
            {
                int l = NameToLayer(layerNames[i]);
                if (l >= 0) mask |= 1 << l;
            }
            return mask;
        }
    }
}
