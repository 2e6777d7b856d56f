namespace Umbrafell.Foundation.Storage;

/// <summary>The data folder cannot be created; the message is one sentence that names it and says why.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException(string folder, string reason, Exception? inner = null)
        : base($"The data folder {folder} cannot be created: {reason}.", inner)
    {
        Folder = folder;
        Reason = reason;
    }

    public string Folder { get; }

    /// <summary>Why, as a clause without a final full stop ("/home/a/x is a file, not a folder").</summary>
    public string Reason { get; }
}
