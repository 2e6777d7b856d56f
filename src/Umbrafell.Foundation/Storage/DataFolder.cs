namespace Umbrafell.Foundation.Storage;

/// <summary>
/// The folder where the game keeps what it writes on this machine: preferences, the device id, the local
/// snapshot and the outboxes. By default the user's data directory (on Linux $XDG_DATA_HOME or
/// ~/.local/share) plus "Umbrafell"; a test host or a command-line option gives its own folder.
/// </summary>
public sealed class DataFolder
{
    public const string AppFolderName = "Umbrafell";

    public DataFolder(string? path = null)
    {
        Path = System.IO.Path.GetFullPath(string.IsNullOrWhiteSpace(path) ? DefaultPath() : path);
    }

    /// <summary>The folder's full path. It may not exist yet: <see cref="EnsureExists"/> creates it.</summary>
    public string Path { get; }

    public static string DefaultPath()
    {
        var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(userData))
            userData = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(userData, AppFolderName);
    }

    /// <summary>The full path of a file in the folder. The name must stay inside it (no rooted path, no "..").</summary>
    public string FilePath(string fileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Path, fileName));
        var root = Path.EndsWith(System.IO.Path.DirectorySeparatorChar) ? Path : Path + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new ArgumentException($"\"{fileName}\" is not a file name inside the data folder.", nameof(fileName));
        return full;
    }

    public string EnsureExists()
    {
        Directory.CreateDirectory(Path);
        return Path;
    }

    public override string ToString() => Path;
}
