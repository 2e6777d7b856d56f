using Umbrafell.Data;

namespace Umbrafell.Stages;

/// <summary>The stage a player has chosen: episode type, stage list and 0-based main and sub indexes.</summary>
public readonly record struct StageSelection(EpisodeType EpisodeType, DungeonType DungeonType, int Main, int Sub)
{
    public DungeonKey Key => new(DungeonType, Main, Sub);
}

/// <summary>How far a player got in one episode type: difficulty index, main and sub stage.</summary>
public readonly record struct EpisodeProgress(int TypeIndex, int Main, int Sub) : IComparable<EpisodeProgress>
{
    public static EpisodeProgress Of(EpisodeSaveData record) =>
        new(Math.Max(0, record.topEpisodeTypeIndex), Math.Max(0, record.topMainStageNumber), Math.Max(0, record.topSubStageNumber));

    public int CompareTo(EpisodeProgress other) =>
        TypeIndex != other.TypeIndex ? TypeIndex.CompareTo(other.TypeIndex)
        : Main != other.Main ? Main.CompareTo(other.Main)
        : Sub.CompareTo(other.Sub);

    public static EpisodeProgress MaxLex(EpisodeProgress a, EpisodeProgress b) => a.CompareTo(b) >= 0 ? a : b;
}

/// <summary>What entering a stage costs and how its rewards are multiplied.</summary>
public sealed record StageEntryCost(string ResourceKey, int Amount, int RewardMultiplier)
{
    public bool IsFree => ResourceKey.Length == 0 || Amount <= 0;
}

/// <summary>
/// The stage locks, next stage and difficulty, entry costs and progress after a victory, over an explicit save
/// and the catalogue. The device and the server run the same code.
/// </summary>
public static class StageRules
{
    public const string ActionEnergy = "ActionEnergy";

    /// <summary>The progress record of an episode type; a missing one reads as a fresh record (only the first stage open).</summary>
    public static EpisodeSaveData ProgressRecord(SaveData save, EpisodeType type) =>
        save.GetEpisodeSaveData(type) ?? new EpisodeSaveData(type, EpisodeTypeUtil.GetDefaultDungeon(type));

    // ---- locks ----------------------------------------------------------------------------------------

    /// <summary>A campaign main-stage row: locked above the recorded difficulty, or past the recorded main stage in it.</summary>
    public static bool IsMainStageLock(SaveData save, EpisodeType episodeType, DungeonType dungeonType, int index)
    {
        if (!EpisodeTypeUtil.IsCampaign(episodeType)) return false;
        var record = ProgressRecord(save, episodeType);
        int d = EpisodeTypeUtil.GetDifficultyIndex(dungeonType);
        int top = record.topEpisodeTypeIndex;
        return d > top || (d == top && index > record.topMainStageNumber);
    }

    /// <summary>A campaign sub-stage row: open below the recorded difficulty, else up to the recorded (main, sub).</summary>
    public static bool IsSubStageLocked(SaveData save, EpisodeType episodeType, DungeonType dungeonType, int main, int sub)
    {
        var record = ProgressRecord(save, episodeType);
        if (ModeTypeUtil.DungeonTypeToIndex(dungeonType) < ModeTypeUtil.ClampIndex(record.topEpisodeTypeIndex)) return false;
        return main > record.topMainStageNumber || (main == record.topMainStageNumber && sub > record.topSubStageNumber);
    }

    /// <summary>A dungeon or tower row: open up to the recorded sub stage.</summary>
    public static bool IsSubStageLock(SaveData save, EpisodeType episodeType, int index) =>
        index > ProgressRecord(save, episodeType).topSubStageNumber;

    /// <summary>Whether a stage may be entered: the arena always; the campaign by both its rows; the rest by the sub row.</summary>
    public static bool IsStageLocked(SaveData save, StageEntry stage)
    {
        var key = stage.Key;
        if (key.DungeonType == DungeonType.Arena) return false;
        if (EpisodeTypeUtil.IsCampaign(stage.EpisodeType))
            return IsMainStageLock(save, stage.EpisodeType, key.DungeonType, key.Main)
                || IsSubStageLocked(save, stage.EpisodeType, key.DungeonType, key.Main, key.Sub);
        return IsSubStageLock(save, stage.EpisodeType, key.Sub);
    }

    // ---- position and next stage -------------------------------------------------------------------------

    public static bool IsLastSubStage(StageCatalogue catalogue, StageSelection at)
    {
        int c = StageCatalogue.GetSubStageCount(catalogue.GetEpisode(at.DungeonType, at.Main));
        return c > 0 && at.Sub >= c - 1;
    }

    public static bool IsEpisodeLastStage(StageCatalogue catalogue, StageSelection at)
    {
        int n = catalogue.GetEpisodeListByDungeonType(at.DungeonType).Count;
        return IsLastSubStage(catalogue, at) && at.Main >= n - 1;
    }

    /// <summary>The next sub stage; past the last one only the campaign moves on to the next main stage.</summary>
    public static bool TryMoveToNextStage(StageCatalogue catalogue, StageSelection at, out StageSelection next)
    {
        next = at;
        int n = catalogue.GetEpisodeListByDungeonType(at.DungeonType).Count;
        int c = StageCatalogue.GetSubStageCount(catalogue.GetEpisode(at.DungeonType, at.Main));
        if (c <= 0) return false;
        if (at.Sub < c - 1)
        {
            next = at with { Sub = at.Sub + 1 };
            return true;
        }
        if (EpisodeTypeUtil.IsCampaign(at.EpisodeType) && at.Main < n - 1)
        {
            next = at with { Main = at.Main + 1, Sub = 0 };
            return true;
        }
        return false;
    }

    /// <summary>The first stage of the next difficulty, when the episode type has one.</summary>
    public static bool TryNextDifficulty(StageSelection at, out StageSelection next)
    {
        next = at;
        int idx = ModeTypeUtil.DungeonTypeToIndex(at.DungeonType);
        if (!ModeTypeUtil.HasNext(idx) || !EpisodeTypeUtil.TryGetDungeonTypeByEpisodeAndIndex(at.EpisodeType, idx + 1, out var dungeon)) return false;
        next = new StageSelection(at.EpisodeType, dungeon, 0, 0);
        return true;
    }

    public static bool CanOpenNextEpisode(SaveData save, StageSelection at)
    {
        if (save.GetEpisodeSaveData(at.EpisodeType) is not { } record) return false;
        int top = ModeTypeUtil.ClampIndex(record.topEpisodeTypeIndex);
        return top < ModeTypeUtil.LastIndex && ModeTypeUtil.DungeonTypeToIndex(at.DungeonType) >= top;
    }

    public static bool IsLastEpisode(SaveData save, StageSelection at) =>
        save.GetEpisodeSaveData(at.EpisodeType) is not { } record || ModeTypeUtil.ClampIndex(record.topEpisodeTypeIndex) >= ModeTypeUtil.LastIndex;

    /// <summary>
    /// The progress after a victory at a stage: the stage after it (campaign: through the difficulties), never
    /// below what the record holds.
    /// </summary>
    public static EpisodeProgress ProgressAfterVictory(StageCatalogue catalogue, EpisodeSaveData record, StageSelection at)
    {
        var a = EpisodeProgress.Of(record);
        EpisodeProgress b;
        if (EpisodeTypeUtil.IsCampaign(at.EpisodeType))
        {
            int d = ModeTypeUtil.DungeonTypeToIndex(at.DungeonType);
            if (IsEpisodeLastStage(catalogue, at)) b = new(ModeTypeUtil.ClampIndex(d + 1), 0, 0);
            else if (IsLastSubStage(catalogue, at)) b = new(d, Math.Max(0, at.Main + 1), 0);
            else b = new(d, Math.Max(0, at.Main), Math.Max(0, at.Sub + 1));
        }
        else
        {
            b = a with { Sub = Math.Max(a.Sub, at.Sub + 1) };
        }
        return EpisodeProgress.MaxLex(a, b);
    }

    // ---- costs ---------------------------------------------------------------------------------------

    /// <summary>The entry cost of the stage after the selection (the next main stage's first, in the campaign).</summary>
    public static bool TryGetNextStageEntryTicketInfo(StageCatalogue catalogue, StageSelection at, out string ticketTypeKey, out int ticketCost)
    {
        ticketTypeKey = "";
        ticketCost = 0;
        var list = catalogue.GetEpisodeListByDungeonType(at.DungeonType);
        var episode = catalogue.GetEpisode(at.DungeonType, at.Main);
        int c = StageCatalogue.GetSubStageCount(episode);
        if (list.Count == 0 || episode == null || c == 0 || string.IsNullOrEmpty(episode.episodeEntryResource?.key)) return false;
        if (at.Sub < c - 1)
        {
            if (episode.stageInfomationData == null || at.Sub + 1 >= episode.stageInfomationData.Count) return false;
            ticketCost = episode.stageInfomationData[at.Sub + 1].entryTicketRequiredCount;
            ticketTypeKey = episode.episodeEntryResource.key;
            return true;
        }
        if (!EpisodeTypeUtil.IsCampaign(at.EpisodeType) || at.Main >= list.Count - 1) return false;
        return TryFirstStageCost(list[at.Main + 1]?.episode, out ticketTypeKey, out ticketCost);
    }

    /// <summary>The entry cost of the first stage of the next difficulty (campaign only).</summary>
    public static bool TryGetNextEpisodeEntryTicketInfo(StageCatalogue catalogue, StageSelection at, out string ticketTypeKey, out int ticketCost)
    {
        ticketTypeKey = "";
        ticketCost = 0;
        if (!EpisodeTypeUtil.IsCampaign(at.EpisodeType) || !TryNextDifficulty(at, out var next)) return false;
        var list = catalogue.GetEpisodeListByDungeonType(next.DungeonType);
        return list.Count > 0 && TryFirstStageCost(list[0]?.episode, out ticketTypeKey, out ticketCost);
    }

    static bool TryFirstStageCost(EpisodeData? episode, out string key, out int cost)
    {
        key = "";
        cost = 0;
        if (episode?.stageInfomationData is not { Count: > 0 } info || string.IsNullOrEmpty(episode.episodeEntryResource?.key)) return false;
        key = episode.episodeEntryResource.key;
        cost = info[0].entryTicketRequiredCount;
        return true;
    }

    /// <summary>
    /// What entering a stage with a multiplier (1 or 5) costs. Energy stages take x5 only once cleared and charge
    /// and reward it five times; key stages charge and reward once whatever multiplier comes with them. Null when
    /// the multiplier is not allowed.
    /// </summary>
    public static StageEntryCost? EntryCost(SaveData save, StageEntry stage, int multiplier)
    {
        if (multiplier is not (1 or 5)) return null;
        var key = stage.Episode.episodeEntryResource?.key ?? "";
        var amount = Math.Max(0, stage.Info?.entryTicketRequiredCount ?? 0);
        if (key == ActionEnergy)
        {
            if (multiplier == 5 && !save.IsDungeonCleared(stage.Key.ToString())) return null;
            return new StageEntryCost(key, checked(amount * multiplier), multiplier);
        }
        return new StageEntryCost(key, amount, 1);
    }
}

/// <summary>Stars of a finished battle from the heroes still standing.</summary>
public static class StarRules
{
    /// <summary>A defeat earns none; a victory 3 with five or more living heroes (summons not counted), 2 with four, else 1.</summary>
    public static int Stars(bool isVictory, int livingHeroes) =>
        !isVictory ? 0 : livingHeroes >= 5 ? 3 : livingHeroes == 4 ? 2 : 1;

    /// <summary>A claimed star count as a result may carry it: 0 on a defeat, 1..3 on a victory.</summary>
    public static int Clamp(bool isVictory, int claimed) => isVictory ? Math.Clamp(claimed, 1, DungeonSaveData.MaxStars) : 0;
}
