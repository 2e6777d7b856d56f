using System.Collections.Concurrent;
using System.Text;

namespace Umbrafell.Foundation.Storage;

/// <summary>
/// Whole-file reads and writes. Texts are UTF-8 without a byte-order mark. Writers replace a file
/// atomically, so a crash or a failed write leaves the previous file in place, never no file.
/// Every call on a path holds that path's process-wide lock; <see cref="LockFor"/> hands it out so a
/// caller can keep a read-change-write together.
/// </summary>
public static class FileStore
{
    public const string TempSuffix = ".tmp";
    /// <summary>Read and write for the user only, for files that hold credentials or ids.</summary>
    public const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static readonly ConcurrentDictionary<string, object> Locks = new(StringComparer.Ordinal);

    /// <summary>Lets a test make the final replace fail for one flow of work.</summary>
    internal static readonly AsyncLocal<Action<string, string>?> ReplaceOverride = new();

    /// <summary>Lets a test see the directory flush that follows the replace, for one flow of work.</summary>
    internal static readonly AsyncLocal<Action<string>?> FlushDirectoryOverride = new();

    public static object LockFor(string path) => Locks.GetOrAdd(Path.GetFullPath(path), static _ => new object());

    public static bool Exists(string path) => File.Exists(path);

    public static byte[] ReadAllBytes(string path)
    {
        lock (LockFor(path))
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
    }

    /// <summary>
    /// Reads a file that cannot rightly hold more than <paramref name="maxLength"/> bytes. A larger file, and one
    /// that is not a regular file (a pipe would block the read, a device would never end it), throws
    /// <see cref="IOException"/> without being read.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        lock (LockFor(path))
        {
            if (Posix.IsRegularFile(path) == false) throw new IOException("Not a regular file: a pipe, a device, a socket or a folder.");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = stream.CanSeek ? stream.Length : 0;
            if (length > maxLength) throw TooLarge(maxLength);
            // The length is what the file said at opening: read to the end, but never past the cap.
            return BoundedRead.ToEnd(stream, length, maxLength) ?? throw TooLarge(maxLength);
        }
    }

    static IOException TooLarge(int maxLength) => new($"Larger than the {SizeText(maxLength)} such a file may hold.");

    internal static string SizeText(long bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB" : $"{bytes} bytes";

    /// <summary>Reads UTF-8 text (a leading byte-order mark is skipped); invalid UTF-8 throws <see cref="DecoderFallbackException"/>.</summary>
    public static string ReadAllText(string path) => DecodeUtf8(ReadAllBytes(path));

    /// <summary>As <see cref="ReadAllText(string)"/>, read as <see cref="ReadAllBytes(string, int)"/> reads.</summary>
    public static string ReadAllText(string path, int maxLength) => DecodeUtf8(ReadAllBytes(path, maxLength));

    static string DecodeUtf8(byte[] bytes)
    {
        var start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0;
        return Utf8NoBom.GetString(bytes, start, bytes.Length - start);
    }

    public static void WriteAllText(string path, string text, UnixFileMode? mode = null) =>
        WriteAtomic(path, Utf8NoBom.GetBytes(text), mode);

    /// <summary>
    /// Writes <paramref name="bytes"/> to "path.tmp" (created or truncated, not shared), flushes it to the
    /// disk, renames it over <paramref name="path"/> and flushes the directory where the system allows, so
    /// the rename survives a power loss too. On any failure the temporary file is removed, the
    /// previous file stays as it was, and the exception goes to the caller. <paramref name="mode"/> sets
    /// the file's permissions where the system has them.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null) =>
        WriteAtomic(path, bytes, static (stream, data) => stream.Write(data), mode);

    /// <summary>
    /// As <see cref="WriteAtomic(string, ReadOnlySpan{byte}, UnixFileMode?)"/>, with the contents written by
    /// <paramref name="write"/> straight into the temporary file, so they never have to be whole in memory.
    /// Until the rename, <paramref name="path"/> is untouched: a process that dies in the middle leaves the
    /// previous file and a torn "path.tmp", which no reader takes for the file.
    /// </summary>
    public static void WriteAtomic<TState>(string path, TState state, Action<Stream, TState> write, UnixFileMode? mode = null)
        where TState : allows ref struct
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = Path.GetFullPath(path);
        var temp = full + TempSuffix;
        lock (LockFor(full))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
                if (mode is { } createMode && !OperatingSystem.IsWindows()) options.UnixCreateMode = createMode;
                using (var stream = new FileStream(temp, options))
                {
                    // A temporary file left by a crash keeps its old permissions: set them again.
                    if (mode is { } fileMode && !OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, fileMode);
                    write(stream, state);
                    stream.Flush(flushToDisk: true);
                }
                (ReplaceOverride.Value ?? ReplaceFile)(temp, full);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
            // A failed flush is ignored: the file is in place, only not yet sure to stay so after a power loss.
            (FlushDirectoryOverride.Value ?? FlushDirectory)(Path.GetDirectoryName(full)!);
        }
    }

    static void ReplaceFile(string temp, string target) => File.Move(temp, target, overwrite: true);

    static void FlushDirectory(string directory) => Posix.FlushDirectory(directory);

    public static void Delete(string path)
    {
        lock (LockFor(path)) File.Delete(path);
    }

    /// <summary>Moves a file; with <paramref name="overwrite"/> an existing target is replaced in one step.</summary>
    public static void Move(string from, string to, bool overwrite = false)
    {
        // Always take the two locks in the same order, so two opposite moves cannot wait on each other.
        var (first, second) = string.CompareOrdinal(Path.GetFullPath(from), Path.GetFullPath(to)) <= 0 ? (from, to) : (to, from);
        lock (LockFor(first))
        lock (LockFor(second))
            File.Move(from, to, overwrite);
    }

    /// <summary>
    /// Renames a file that could not be used to the first free "name.unreadable-N" beside it, so that
    /// nothing is lost when a fresh file takes its place. Returns the new path.
    /// </summary>
    public static string KeepAside(string path)
    {
        var full = Path.GetFullPath(path);
        lock (LockFor(full))
        {
            for (var n = 1; ; n++)
            {
                var aside = $"{full}.unreadable-{n}";
                if (File.Exists(aside) || Directory.Exists(aside)) continue;
                File.Move(full, aside);
                return aside;
            }
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
