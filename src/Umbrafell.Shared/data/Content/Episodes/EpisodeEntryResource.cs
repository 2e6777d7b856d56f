namespace Umbrafell.Data;

public sealed class EpisodeEntryResource
{
    /// <summary>Item name of the entry item, whose picture is shown with the cost.</summary>
    public string key = "";
}
