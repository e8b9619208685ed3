using System.Runtime.InteropServices;

namespace CrystalKeep.Platform;

/// <summary>What sits at a path, without opening it (opening a pipe would wait for a writer).</summary>
public enum PathKind
{
    Missing,
    Regular,
    Folder,
    Other,
}

public static class PathKinds
{
    /// <summary>The kind of <paramref name="path"/> after following symbolic links.</summary>
    public static PathKind Of(string path)
    {
        if (Directory.Exists(path)) return PathKind.Folder;
        if (!File.Exists(path)) return PathKind.Missing;
        if (OperatingSystem.IsWindows())
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? PathKind.Other : PathKind.Regular;
        int? mode = UnixMode(path);
        if (mode is null) return PathKind.Regular; // the check itself is out of reach: trust File.Exists
        const int TypeMask = 0xF000, RegularType = 0x8000;
        return (mode.Value & TypeMask) == RegularType ? PathKind.Regular : PathKind.Other;
    }

    private static int? UnixMode(string path)
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // statx has one layout on every Linux architecture; stx_mode is the 16 bits at offset 28.
                var buffer = new byte[256];
                const int AtFdCwd = -100, StatxType = 1;
                if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return null;
                return BitConverter.ToUInt16(buffer, 28);
            }
            if (OperatingSystem.IsMacOS())
            {
                // 64-bit-inode struct stat: st_dev (4 bytes) then st_mode (2 bytes).
                var buffer = new byte[256];
                int result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? stat64(path, buffer) : stat(path, buffer);
                return result != 0 ? null : BitConverter.ToUInt16(buffer, 4);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    private static extern int stat64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);
}
