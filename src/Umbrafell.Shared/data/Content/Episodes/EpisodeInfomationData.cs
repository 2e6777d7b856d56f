namespace Umbrafell.Data;

/// <summary>One row of the battlefield list.</summary>
public sealed class EpisodeInfomationData
{
    public List<EpisodeType> episodeTypes = new();
    public EpisodeKeyType episodeKeyType;
    public string episodeText = "";
    public int maxKeys;
}
