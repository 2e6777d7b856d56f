namespace Umbrafell.Data;

/// <summary>The other title data the server publishes, by key.</summary>
public sealed class TitleDataFile
{
    public string LatestVersion = "";
}
