namespace Umbrafell.Server.Hosting;

/// <summary>Why a start cannot go on; the standalone back end exits with the number.</summary>
public enum StartFailure
{
    /// <summary>The address may not be bound, or the static data breaks a rule.</summary>
    Refused = 1,
    /// <summary>Another running back end holds the data folder's lock.</summary>
    FolderInUse = 3,
    /// <summary>The data folder or the store file cannot be created or written.</summary>
    FolderUnusable = 4,
    /// <summary>The store file fails its integrity check.</summary>
    StoreDamaged = 5,
    /// <summary>In the store file's place is something else: a folder, a device, another program's database.</summary>
    StoreNotOurs = 6,
    /// <summary>The store was written by a newer back end.</summary>
    StoreTooNew = 7,
}

/// <summary>A start that cannot go on, with one sentence meant for the person who started it.</summary>
public sealed class ServerStartException(string message, StartFailure failure = StartFailure.Refused, Exception? inner = null)
    : Exception(message, inner)
{
    public StartFailure Failure { get; } = failure;

    /// <summary>The exit codes of the standalone back end, for its --help.</summary>
    public const string ExitCodes =
        "Exit codes: 0 stopped, 1 address or data refused, 2 bad command line, 3 data folder in use by another back end, " +
        "4 data folder or store file not writable, 5 store damaged, 6 not a store of this back end, 7 store written by a newer back end.";
}
