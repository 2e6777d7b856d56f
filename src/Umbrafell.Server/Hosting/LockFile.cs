namespace Umbrafell.Server.Hosting;

/// <summary>
/// One back end per data folder: the lock file is held open and exclusively locked while the host runs, so a
/// second host on the same folder stops at start. The system drops the lock when the process dies.
/// </summary>
public sealed class LockFile : IDisposable
{
    public const string FileName = "umbrafell-server.lock";

    readonly FileStream _stream;

    LockFile(FileStream stream) => _stream = stream;

    public static LockFile Acquire(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            if (!OperatingSystem.IsMacOS()) stream.Lock(0, 1);
        }
        catch (IOException ex)
        {
            throw new ServerStartException(
                $"Another Umbrafell back end is already using the data folder {folder} (its lock file {FileName} is held). " +
                "Stop it first, or give this one another data folder.", ex);
        }
        stream.SetLength(0);
        var text = System.Text.Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n");
        stream.Write(text);
        stream.Flush();
        return new LockFile(stream);
    }

    public void Dispose() => _stream.Dispose();
}
