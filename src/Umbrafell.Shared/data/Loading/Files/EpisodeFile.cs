namespace Umbrafell.Data;

/// <summary>The main stages of one stage list, in order.</summary>
public sealed class EpisodeFile
{
    public DungeonType dungeonType;
    public List<SbEpisodeData> episodes = new();
}
