using System;
using System.IO;
using System.Runtime.InteropServices;

namespace Vandra.Engine
{
    /// <summary>What a path names, following symbolic links.</summary>
    public enum FileKind { Missing, Regular, Directory, Other }

    /// <summary>
    /// Tells regular files from directories, named pipes, sockets and devices before opening a path: opening a
    /// named pipe for reading blocks until something writes to it, and a device may never end.
    /// </summary>
    public static class FileKinds
    {
        private const int AtFdCwd = -100;
        private const uint StatxType = 1;
        private const int ModeOffset = 28; // stx_mode in struct statx: the same on every architecture
        private const int TypeMask = 0xF000, Regular = 0x8000, Folder = 0x4000;
        private const int ENOENT = 2, ENOTDIR = 20, ENOSYS = 38;
        private static bool _noStatx;

        [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
        private static extern int Statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

        public static FileKind Of(string path)
        {
            if (string.IsNullOrEmpty(path)) return FileKind.Missing;
            if (OperatingSystem.IsLinux() && !_noStatx)
            {
                try
                {
                    var buffer = new byte[256];
                    if (Statx(AtFdCwd, path, 0, StatxType, buffer) == 0)
                    {
                        int type = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
                        return type == Regular ? FileKind.Regular : type == Folder ? FileKind.Directory : FileKind.Other;
                    }
                    int error = Marshal.GetLastPInvokeError();
                    if (error == ENOENT || error == ENOTDIR) return FileKind.Missing;
                    if (error == ENOSYS) _noStatx = true;
                    // anything else (no permission on the way): the checks below tell what they can
                }
                catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { _noStatx = true; }
            }
            if (Directory.Exists(path)) return FileKind.Directory;
            if (!File.Exists(path)) return FileKind.Missing;
            // Without statx only the attributes are known; devices stand out on Windows, pipes cannot sit at a path there.
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileKind.Other : FileKind.Regular;
        }
    }
}
