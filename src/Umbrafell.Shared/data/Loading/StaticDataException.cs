namespace Umbrafell.Data;

/// <summary>Bad static data: names the file and, where it can, the entry.</summary>
public sealed class StaticDataException : Exception
{
    public StaticDataException(string message, Exception? inner = null) : base(message, inner) { }
}
