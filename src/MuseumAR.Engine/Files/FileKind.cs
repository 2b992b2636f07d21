using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace MuseumAR.Engine.Files;

/// <summary>
/// What a path is, asked of the OS without opening it: opening a FIFO blocks until a writer comes,
/// and a device such as /dev/zero never ends, so a reader must know before it opens. The standard
/// library reports those as plain files, hence the direct calls on Linux.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "Part of the file service: it answers the file service's own questions about a path.")]
internal static class FileKind
{
    private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int TypeMask = 0xF000, Regular = 0x8000, Directory = 0x4000, Link = 0xA000;

    /// <summary>The kind of the file at the path, links followed: null when it is a regular file, else what it is ("a FIFO", "a device"…).</summary>
    public static string? WhyNotRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
            return File.Exists(path) ? null : System.IO.Directory.Exists(path) ? "a directory" : "missing";
        var mode = Mode(path, followLinks: true);
        return mode is null ? "missing" : KindName(mode.Value);
    }

    /// <summary>What a file of this mode (stx_mode) is: null for a regular file, else "a directory", "a FIFO"…</summary>
    public static string? KindName(int mode) =>
        (mode & TypeMask) switch
        {
            Regular => null,
            Directory => "a directory",
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };

    /// <summary>True when the mode (stx_mode) is a symbolic link's.</summary>
    public static bool IsLinkMode(int mode) => (mode & TypeMask) == Link;

    /// <summary>True when the path itself (not what it points to) is a symbolic link.</summary>
    public static bool IsLink(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileInfo(path).LinkTarget is not null;
        return Mode(path, followLinks: false) is { } mode && (mode & TypeMask) == Link;
    }

    /// <summary>The path with every link and "..", resolved by the OS, or null when it cannot be resolved.</summary>
    public static string? RealPath(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            var full = Path.GetFullPath(path);
            return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
        }
        var resolved = realpath(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(resolved); }
        finally { free(resolved); }
    }

    /// <summary>Flushes everything written to the file system that holds the file at the path (Linux's syncfs); false when it cannot.</summary>
    public static bool SyncFileSystem(string path)
    {
        var fd = open(path, 0); // O_RDONLY
        if (fd < 0) return false;
        try { return syncfs(fd) == 0; }
        finally { close(fd); }
    }

    private static int? Mode(string path, bool followLinks)
    {
        var buffer = new byte[256];
        if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, buffer) != 0) return null;
        return BitConverter.ToUInt16(buffer, 28); // stx_mode
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    private static extern void free(IntPtr pointer);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
