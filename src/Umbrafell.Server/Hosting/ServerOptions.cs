using Umbrafell.Server.Time;

namespace Umbrafell.Server.Hosting;

/// <summary>How a back end runs. Tests set what they need; the rest keeps the defaults the game uses.</summary>
public sealed class ServerOptions
{
    /// <summary>Where to listen; port 0 takes a free one. Plain http only on a loopback host.</summary>
    public string Url { get; set; } = "http://127.0.0.1:0";
    /// <summary>The folder of the store file and the lock file.</summary>
    public string DataFolder { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Umbrafell", "server");
    /// <summary>The static data folder (the game's assets/data); null = the copy next to the program.</summary>
    public string? AssetsFolder { get; set; }
    /// <summary>
    /// The shared tables of <see cref="AssetsFolder"/> as the program this server runs inside has read and checked them
    /// for itself, with the same loader and rules (null once that load failed); null = the server reads the files.
    /// </summary>
    public Task<Data.StaticGameData?>? LoadedData { get; set; }
    /// <summary>Maps the development routes (/dev/*, the test grant) and lets debug flags add detail.</summary>
    public bool DevEndpoints { get; set; }
    /// <summary>null = the system clock; a fake clock in development mode when unset.</summary>
    public IServerClock? Clock { get; set; }
    public int? RandomSeed { get; set; }
    public string TitleId { get; set; } = "umbrafell-local";
    /// <summary>How long a device's session lease lasts when it asks for the server's default.</summary>
    public int SessionLeaseSec { get; set; } = 900;
    public int ReconcileFloorSec { get; set; } = 900;
    /// <summary>How long an arena battle token is good; it must outlast the day a report may wait in the battle outbox.</summary>
    public int TokenLifetimeSec { get; set; } = 26 * 60 * 60;
    /// <summary>The shortest time from a start to its result that is taken as a fought battle; 0 = no minimum.</summary>
    public int MinBattleSec { get; set; }
    /// <summary>Whether the data set's stand-in arena defenders are made accounts at start.</summary>
    public bool SeedBots { get; set; } = true;
    /// <summary>Where the request log lines go; null = the console.</summary>
    public Action<string>? Log { get; set; }
    /// <summary>The certificate for an https address (a .pfx file) and its password; needed for a non-loopback bind.</summary>
    public string? CertificatePath { get; set; }
    public string? CertificatePassword { get; set; }
}
