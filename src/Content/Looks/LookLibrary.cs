using System;
using System.Collections.Generic;
using System.IO;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Looks
{
    /// <summary>
    /// The shipped looks: the look files in the "Looks" folder beside the app (copied there from src/Content/Looks),
    /// reached through the content paths "Looks/NAME". A file is read on the first load of its path; a damaged one
    /// loads as nothing, with a warning. A look named "Body_Style" belongs to that body.
    /// </summary>
    public static class LookLibrary
    {
        public const string PathPrefix = "Looks/";
        private static readonly object _lock = new object();
        private static string[] _names;

        /// <summary>The folder the looks are read from.</summary>
        public static string Folder => Path.Combine(AppContext.BaseDirectory, "Looks");

        /// <summary>Registers every look file's path (once per process) and returns the look names, sorted.</summary>
        public static IReadOnlyList<string> Register()
        {
            lock (_lock)
            {
                if (_names != null) return _names;
                var names = new List<string>();
                if (Directory.Exists(Folder))
                    foreach (var file in Directory.GetFiles(Folder, "*.json"))
                    {
                        string name = Path.GetFileNameWithoutExtension(file);
                        string path = file;
                        Resources.RegisterFactory(PathPrefix + name, () => LookFile.Read(path));
                        names.Add(name);
                    }
                else Log.Warning($"There is no looks folder at '{Folder}'; characters keep their natural hair.");
                names.Sort(StringComparer.Ordinal);
                _names = names.ToArray();
                return _names;
            }
        }

        /// <summary>The look at "Looks/NAME", or null (a missing name gives a warning; a damaged file gave one when read).</summary>
        public static SerializedCharacter Load(string name)
        {
            Register();
            string path = name != null && name.StartsWith(PathPrefix, StringComparison.Ordinal) ? name : PathPrefix + name;
            if (!Resources.Exists(path)) { Log.Warning($"There is no look at '{path}'."); return null; }
            return Resources.Load<SerializedCharacter>(path);
        }

        /// <summary>The names of the looks made for a body ("Body_…"), sorted.</summary>
        public static string[] NamesFor(string body)
        {
            var all = Register();
            var list = new List<string>();
            foreach (var n in all) if (n.StartsWith(body + "_", StringComparison.Ordinal)) list.Add(n);
            return list.ToArray();
        }

        /// <summary>The looks of a body, loaded (damaged ones left out).</summary>
        public static SerializedCharacter[] LooksFor(string body)
        {
            var names = NamesFor(body);
            var list = new List<SerializedCharacter>(names.Length);
            foreach (var n in names) { var l = Load(n); if (l != null) list.Add(l); }
            return list.ToArray();
        }
    }
}
