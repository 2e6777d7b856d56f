using Umbrafell.Server.Content;
using Umbrafell.Server.Faults;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;
using Umbrafell.Server.Time;

namespace Umbrafell.Server.Hosting;

/// <summary>What every handler of one host shares.</summary>
public sealed class ServerServices
{
    internal ServerServices(ServerOptions options, IServerClock clock, StoreFactory store, GameContent content)
    {
        Options = options;
        Clock = clock;
        Store = store;
        Content = content;
        Runner = new ChangeRunner(this);
        Random = options.RandomSeed is int seed ? new Random(seed) : new Random();
    }

    public ServerOptions Options { get; }
    public IServerClock Clock { get; }
    public StoreFactory Store { get; }
    public GameContent Content { get; }
    public FaultRules Faults { get; } = new();
    public ChangeRunner Runner { get; }
    /// <summary>Reads stored saves and remembers the damaged ones.</summary>
    public StoredSaves Saves { get; } = new();
    /// <summary>Shared by every request; lock it around use.</summary>
    public Random Random { get; }
    public bool Dev => Options.DevEndpoints;

    public void Log(string line) => (Options.Log ?? Console.WriteLine)(line);

    /// <summary>Says once in a run that the store's disk is full.</summary>
    public DiskFullNotice DiskFull { get; } = new();

    public string Now() => Backend.BackendJson.Instant(Clock.UtcNow);
}

/// <summary>
/// A full disk is said once in a run, not on every request or checkpoint it refuses (a nearly full disk lets some
/// commits through between refusals); each refused request's own log line still names the code.
/// </summary>
public sealed class DiskFullNotice
{
    /// <summary>The code a request the full disk refused is answered with (HTTP 503, so every client retries it).</summary>
    public const string Code = "DiskFull";

    int _said;

    public static bool Is(Exception ex) =>
        ex is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 13 } || ex is IOException { HResult: 28 or unchecked((int)0x80070070) };

    /// <summary>Whether the disk of a folder is (nearly) full; SQLite may report that as a plain I/O error.</summary>
    public static bool NoRoomAt(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    public void Report(ServerServices s, string path)
    {
        if (Interlocked.Exchange(ref _said, 1) == 0)
            s.Log($"[Server] the disk of the store {path} is full: changes are refused with {Code} until there is room again");
    }
}
