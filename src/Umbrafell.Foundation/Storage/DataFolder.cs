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

    /// <summary>Creates the folder when it is missing; <see cref="DataFolderException"/> when it cannot be.</summary>
    public string EnsureExists()
    {
        try
        {
            Directory.CreateDirectory(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(Path, WhyNot(Path, ex), ex);
        }
        return Path;
    }

    static string WhyNot(string path, Exception ex)
    {
        // With a file where a parent folder must be, the runtime only says that part of the path is missing.
        for (var part = path; !string.IsNullOrEmpty(part); part = System.IO.Path.GetDirectoryName(part))
            if (File.Exists(part)) return part == path ? "a file of that name is in the way" : $"{part} is a file, not a folder";
        return ex is UnauthorizedAccessException ? "permission denied" : ex.Message.TrimEnd('.');
    }

    public override string ToString() => Path;
}
