using System.Runtime.InteropServices;

namespace Umbrafell.Foundation.Storage;

/// <summary>
/// The few POSIX calls the runtime does not offer: a file's type, and flushing a directory. Every call
/// answers "don't know" or does nothing where the platform or its C library cannot help.
/// </summary>
internal static class Posix
{
    const int AtFdCwd = -100;
    const uint StatxType = 0x1;
    const int StatxModeOffset = 28;
    const int StatxSize = 256;
    const int TypeMask = 0xF000;
    const int RegularFile = 0x8000;

    /// <summary>
    /// Whether <paramref name="path"/> (links followed) is a regular file rather than a pipe, a device, a folder or a
    /// socket; null where that cannot be told (not Linux, no such file, an old C library).
    /// </summary>
    public static bool? IsRegularFile(string path)
    {
        // struct statx has one layout on every Linux architecture; struct stat does not.
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var buffer = new byte[StatxSize];
            if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return null;
            return (BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask) == RegularFile;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Flushes a directory's entries to the disk, so that a file just renamed into it stays renamed after a
    /// power loss. False when it was not done; Windows has no such call and needs none.
    /// </summary>
    public static bool FlushDirectory(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try
        {
            int flags = OperatingSystem.IsLinux() ? 0x80000 : 0x1000000; // O_RDONLY | O_CLOEXEC
            int fd = open(path, flags);
            if (fd < 0) return false;
            bool flushed = fsync(fd) == 0;
            close(fd);
            return flushed;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc")]
    static extern int close(int fd);
}
