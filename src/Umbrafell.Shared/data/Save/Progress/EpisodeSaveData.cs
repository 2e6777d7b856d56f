/*
 * Holds two separate groups of numbers for one episode type: the stage played last and the
 * furthest stage reached. UpdateLastPlayedStage writes the first group alone, and no method here
 * raises the top fields. The fields are enums and integers, so copying them one by one gives a
 * fully independent record.
 */
namespace Umbrafell.Data;

/// <summary>Where the player last played an episode type and how far they got.</summary>
public sealed class EpisodeSaveData
{
    public EpisodeType episodeType;
    public DungeonType lastPlayedDungeonType;
    public int lastPlayedMainStageNumber;
    public int lastPlayedSubStageNumber;
    public int topEpisodeTypeIndex;
    public int topMainStageNumber;
    public int topSubStageNumber;

    public EpisodeSaveData() { }

    public EpisodeSaveData(EpisodeType epType, DungeonType dungeonType)
    {
        episodeType = epType;
        lastPlayedDungeonType = dungeonType;
    }

    public EpisodeSaveData(EpisodeSaveData other)
    {
        episodeType = other.episodeType;
        lastPlayedDungeonType = other.lastPlayedDungeonType;
        lastPlayedMainStageNumber = other.lastPlayedMainStageNumber;
        lastPlayedSubStageNumber = other.lastPlayedSubStageNumber;
        topEpisodeTypeIndex = other.topEpisodeTypeIndex;
        topMainStageNumber = other.topMainStageNumber;
        topSubStageNumber = other.topSubStageNumber;
    }

    public EpisodeSaveData DeepCopy() => new(this);

    /// <summary>
    /// Zeroes the stage numbers but keeps episodeType and lastPlayedDungeonType, so the record
    /// still belongs to the same episode type.
    /// </summary>
    public void ResetData()
    {
        lastPlayedMainStageNumber = 0;
        lastPlayedSubStageNumber = 0;
        topEpisodeTypeIndex = 0;
        topMainStageNumber = 0;
        topSubStageNumber = 0;
    }

    /// <summary>
    /// Overwrites without comparing: playing stage 1-2 after 3-4 leaves 1 and 2 here, while the top
    /// fields stay as they were.
    /// </summary>
    public void UpdateLastPlayedStage(DungeonType dungeonType, int mainStage, int subStage)
    {
        lastPlayedDungeonType = dungeonType;
        lastPlayedMainStageNumber = mainStage;
        lastPlayedSubStageNumber = subStage;
    }
}
