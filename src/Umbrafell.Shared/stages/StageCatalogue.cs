using Umbrafell.Data;

namespace Umbrafell.Stages;

/// <summary>One sub stage of the catalogue with the records that describe it.</summary>
public sealed record StageEntry(DungeonKey Key, EpisodeType EpisodeType, EpisodeData Episode, StageInfomationData? Info, SbBattleRewardData? Reward);

/// <summary>The ordered main stages of every stage list, from the static data; read-only once built.</summary>
public sealed class StageCatalogue
{
    public static readonly IReadOnlyList<SbEpisodeData> SEmptyEpisodeList = Array.Empty<SbEpisodeData>();
    readonly Dictionary<DungeonType, IReadOnlyList<SbEpisodeData>> _lists = new();

    public StageCatalogue(StaticGameData data)
    {
        foreach (var type in Enum.GetValues<DungeonType>())
            if (type != DungeonType.ArenaDefence) _lists[type] = data.GetEpisodes(type);
    }

    /// <summary>The main stages of a list; the arena defence deck and unknown types have none.</summary>
    public IReadOnlyList<SbEpisodeData> GetEpisodeListByDungeonType(DungeonType type) =>
        _lists.TryGetValue(type, out var list) ? list : SEmptyEpisodeList;

    public EpisodeData? GetEpisode(DungeonType type, int main)
    {
        var list = GetEpisodeListByDungeonType(type);
        return main >= 0 && main < list.Count ? list[main]?.episode : null;
    }

    /// <summary>The stage information rows when there are any, else the stages.</summary>
    public static int GetSubStageCount(EpisodeData? episode)
    {
        if (episode == null) return 0;
        if (episode.stageInfomationData is { Count: > 0 } info) return info.Count;
        return episode.stages?.Count ?? 0;
    }

    /// <summary>Every sub stage of a list, over all its main stages.</summary>
    public int SubStageTotal(DungeonType type) => GetEpisodeListByDungeonType(type).Sum(e => GetSubStageCount(e?.episode));

    /// <summary>
    /// The stage a key names, when the catalogue has it. The episode type is the one whose progress record
    /// governs the stage: the campaign of a difficulty, or the element variant a dungeon's main stage stands for.
    /// </summary>
    public StageEntry? Find(DungeonKey key)
    {
        var episode = GetEpisode(key.DungeonType, key.Main);
        if (episode == null || key.Sub < 0 || key.Sub >= GetSubStageCount(episode)) return null;
        EpisodeType type;
        if (EpisodeTypeUtil.EpisodeTypeOfDungeonIndex(key.DungeonType, key.Main) is { } variant) type = variant;
        else if (!EpisodeTypeUtil.TryGetEpisodeAndDifficulty(key.DungeonType, out type, out _)) return null;
        var info = episode.stageInfomationData is { } rows && key.Sub < rows.Count ? rows[key.Sub] : null;
        var reward = episode.rewards is { } drops && key.Sub < drops.Count ? drops[key.Sub] : null;
        return new StageEntry(key, type, episode, info, reward);
    }

    public StageEntry? Find(string? key) => DungeonKey.TryParse(key, out var parsed) ? Find(parsed) : null;
}
