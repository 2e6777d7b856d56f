namespace Umbrafell.Engine.Hosting;

public sealed class EngineSettings
{
    /// <summary>
    /// Folder of the player's files. Null: the per-user data directory + "Umbrafell". Tests give a temporary folder.
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>Seed of the shared random generator. Null: a fresh seed per run (logged so a run can be repeated).</summary>
    public int? Seed { get; init; }

    /// <summary>Development build flag (extra diagnostics); off by default.</summary>
    public bool DevelopmentMode { get; init; }

    /// <summary>Window size the headless backend reports.</summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    /// <summary>The data folder actually used.</summary>
    public string ResolvedDataFolder => DataFolder ?? DefaultDataFolder;

    public static string DefaultDataFolder => Umbrafell.Foundation.Storage.DataFolder.DefaultPath();
}
