using System;
using System.Globalization;
using System.IO;
using Vandra.Engine;
using Vandra.Game;
using Vandra.Game.VandraCamera;

namespace Vandra.Desktop
{
    /// <summary>
    /// The desktop's photo album: an album is a folder under the pictures folder ("Pictures/Vandra Zuno"). A saved
    /// picture gets a new name made from the time it was taken ("Vandra Zuno 2026-12-24 10-41-07.png", then
    /// " 2", " 3" … when that name is taken) and is written atomically: into a temporary file in the same folder,
    /// then renamed into place without replacing anything. Loading takes the newest picture of the album (the
    /// desktop has no picture chooser of its own) and hands it over by its path. Answers go to the camera receiver.
    /// </summary>
    public sealed class DesktopAlbum
    {
        public const string EnvironmentVariable = "VANDRA_PICTURES_DIR";

        /// <summary>The folder the albums live in.</summary>
        public string PicturesRoot { get; }
        /// <summary>The album the game loads from (its save album).</summary>
        public string DefaultAlbum = ToolPhoto.AlbumName;
        /// <summary>The last picture written (full path), for the log and tests.</summary>
        public string LastSavedPath { get; private set; }
        public Func<DateTime> Clock = () => DateTime.Now;

        public DesktopAlbum(string picturesRoot)
        {
            PicturesRoot = Path.GetFullPath(string.IsNullOrWhiteSpace(picturesRoot) ? DefaultPicturesRoot() : picturesRoot);
            Native.AddTrustedFolder(PicturesRoot);
        }

        /// <summary>The pictures folder: the option, else the environment variable, else the user's pictures folder.</summary>
        public static string ResolveRoot(string option, bool headless)
        {
            if (!string.IsNullOrWhiteSpace(option)) return option;
            string env = Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (!string.IsNullOrWhiteSpace(env)) return env;
            // runs without a window never write into the user's own pictures
            return headless ? Path.Combine(Path.GetTempPath(), "vandra-pictures") : DefaultPicturesRoot();
        }

        public static string DefaultPicturesRoot()
        {
            string p = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (string.IsNullOrEmpty(p))
            {
                string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                p = Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, "Pictures");
            }
            return p;
        }

        /// <summary>The album's folder: its name with characters no file system takes replaced.</summary>
        public string AlbumFolder(string albumName)
        {
            string name = string.IsNullOrWhiteSpace(albumName) ? ToolPhoto.AlbumName : albumName.Trim();
            foreach (char c in Path.GetInvalidFileNameChars()) name = name.Replace(c, '_');
            if (name == "." || name == "..") name = ToolPhoto.AlbumName;
            return Path.Combine(PicturesRoot, name);
        }

        /// <summary>
        /// Writes the picture into the album; returns its path, or null (with the reason) when it is not a picture or
        /// cannot be written. Never replaces an earlier picture.
        /// </summary>
        public string Save(byte[] png, string albumName, out string error)
            => Save(png == null ? default : new ArraySegment<byte>(png), albumName, out error);

        /// <summary>As <see cref="Save(byte[], string, out string)"/>, for bytes at the start of a longer buffer.</summary>
        public string Save(ArraySegment<byte> png, string albumName, out string error)
        {
            error = null;
            if (png.Array == null || png.Count < 33 || png.Offset != 0 || ImageHeader.GetDimensions(png.Array).width == 0) { error = "not a PNG picture"; return null; }
            string folder = AlbumFolder(albumName);
            string tmp = null;
            try
            {
                Directory.CreateDirectory(folder);
                string stem = Path.GetFileName(folder) + " " + Clock().ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);
                tmp = Path.Combine(folder, "." + stem + "." + Guid.NewGuid().ToString("N") + ".tmp");
                using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    f.Write(png.Array, png.Offset, png.Count);
                    f.Flush(true);
                }
                for (int n = 1; n < 10000; n++)
                {
                    string path = Path.Combine(folder, n == 1 ? stem + ".png" : stem + " " + n + ".png");
                    if (File.Exists(path)) continue;
                    try
                    {
                        File.Move(tmp, path, false);
                        tmp = null;
                        LastSavedPath = path;
                        return path;
                    }
                    catch (IOException) when (File.Exists(path)) { } // taken in the meantime: the next name
                }
                error = "no free name";
                return null;
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
            {
                error = e.Message;
                return null;
            }
            finally
            {
                if (tmp != null) try { File.Delete(tmp); } catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
            }
        }

        /// <summary>The newest PNG or JPEG of the album, or null.</summary>
        public string Newest(string albumName)
        {
            string folder = AlbumFolder(albumName);
            if (!Directory.Exists(folder)) return null;
            string best = null;
            DateTime when = DateTime.MinValue;
            foreach (var f in Directory.EnumerateFiles(folder))
            {
                string ext = Path.GetExtension(f).ToLowerInvariant();
                if (ext != ".png" && ext != ".jpg" && ext != ".jpeg") continue;
                var t = File.GetLastWriteTimeUtc(f);
                if (best == null || t > when) { best = f; when = t; }
            }
            return best;
        }

        // ---- the host calls ----

        public void SaveImageToCameraRoll(ArraySegment<byte> png, string albumName)
        {
            string path = Save(png, albumName, out string error);
            if (path != null) Log.Info($"Album: picture saved to {path}");
            else Log.Warning($"Album: the picture was not saved ({error}).");
            HostBridge.Send(HostBridge.CameraObject, HostDefaults.SaveCallback, path != null ? "{\"status\":\"Success\"}" : "{\"status\":\"Failed\"}");
        }

        public void OpenPhotoLibrary()
        {
            string path = Newest(DefaultAlbum);
            if (path == null) { HostDefaults.AnswerAlbumFailure(HostDefaults.LoadCallback); return; }
            HostBridge.Send(HostBridge.CameraObject, Native.PrepareCallbackName, "{\"payload\":" + System.Text.Json.JsonSerializer.Serialize(path) + "}");
        }

        public void CopyAndScaleImage(string path)
        {
            // the picture is read where it lies: it only has to be one of the albums'
            bool ok = Native.IsTrustedPath(path) && File.Exists(path);
            HostBridge.Send(HostBridge.CameraObject, HostDefaults.LoadCallback,
                "{\"status\":\"" + (ok ? "Success" : "Failed") + "\",\"payload\":" + System.Text.Json.JsonSerializer.Serialize(ok ? path : "") + "}");
        }
    }
}
