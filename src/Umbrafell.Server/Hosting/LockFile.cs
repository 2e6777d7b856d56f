namespace Umbrafell.Server.Hosting;

/// <summary>
/// One back end per data folder: the lock file is held open and exclusively locked while the host runs, so a
/// second host on the same folder stops at start. The system drops the lock when the process dies, so only a
/// live process holds it.
/// </summary>
public sealed class LockFile : IDisposable
{
    public const string FileName = "umbrafell-server.lock";
    const string ProbeName = "umbrafell-server.probe";

    readonly FileStream _stream;

    LockFile(FileStream stream) => _stream = stream;

    /// <summary>Takes the folder's lock, or throws with one sentence saying why the folder cannot be used.</summary>
    public static LockFile Acquire(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException(
                $"The data folder {folder} cannot be created ({Reason(ex)}); choose a folder this user may write in.",
                StartFailure.FolderUnusable, ex);
        }
        var path = Path.Combine(folder, FileName);
        // Opening a folder fails as "permission denied", which would send the user after the folder's rights.
        if (Directory.Exists(path))
            throw new ServerStartException(
                $"The lock file {path} is a folder; move it away, or choose another data folder.", StartFailure.FolderUnusable);
        FileStream stream;
        try
        {
            // Unbuffered, so a full disk fails the write below rather than the close.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException ex) when (IsHeld(ex))
        {
            throw InUse(folder, ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw ReadOnly(folder, ex);
        }
        try
        {
            if (!OperatingSystem.IsMacOS()) stream.Lock(0, 1);
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n"));
            stream.Flush();
            // The store needs its log files beside it, so the folder itself must take new files.
            using (new FileStream(Path.Combine(folder, ProbeName), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stream.Dispose();
            throw ex is IOException io && IsHeld(io) ? InUse(folder, ex) : ReadOnly(folder, ex);
        }
        return new LockFile(stream);
    }

    /// <summary>Another process holds the lock (Linux, macOS and Windows spellings of "would block").</summary>
    static bool IsHeld(IOException ex) => ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    static ServerStartException InUse(string folder, Exception ex) => new(
        $"Another Umbrafell back end is already using the data folder {folder}; stop it first, or give this one another data folder.",
        StartFailure.FolderInUse, ex);

    static ServerStartException ReadOnly(string folder, Exception ex) => new(
        DiskFullNotice.Is(ex) || DiskFullNotice.NoRoomAt(folder)
            ? $"The data folder {folder} has no room left on its disk; make room, or choose another data folder."
            : $"The data folder {folder} cannot be written ({Reason(ex)}); make it writable for this user, or choose another data folder.",
        StartFailure.FolderUnusable, ex);

    /// <summary>What the system said, without the path the sentence names already.</summary>
    internal static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "permission denied",
        IOException { HResult: 30 } => "read-only file system",
        _ => ex.Message.Split(" : '")[0].TrimEnd('.'),
    };

    public void Dispose() => _stream.Dispose();
}
