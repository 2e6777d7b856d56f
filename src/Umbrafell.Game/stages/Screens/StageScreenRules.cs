using Umbrafell.Data;

namespace Umbrafell.Stages.Screens;

/// <summary>One main-stage row of a stage list.</summary>
public sealed record MainStageRow(int Index, string TitleKey, bool Locked);

/// <summary>One stage row inside a main stage: name, enemies shown, base cost, stars collected and lock.</summary>
public sealed record SubStageRow(int Index, string Name, IReadOnlyList<string> Enemies, string CostKey, int Cost, int Stars, bool Locked);

/// <summary>The campaign star reward of one difficulty.</summary>
public sealed record StarRewardState(bool Eligible, int Current, int Max, bool CanClaim);

/// <summary>The tower floor the window offers.</summary>
public sealed record TowerFloorState(int FloorIndex, int ShownNumber, bool AllCleared);

/// <summary>Which next steps the result popup offers, with the costs their buttons show.</summary>
public sealed record ResultButtons(bool Next, int NextCost, bool NextDifficulty, int NextDifficultyCost, bool Replay, int ReplayCost, bool Edit, string CostKey);

/// <summary>
/// What the stage screens show, worked out from the save and the catalogue without drawing anything, so each screen
/// and its tests read the same answers.
/// </summary>
public static class StageScreenRules
{
    public const int MaxEnemiesShown = 7;
    public const string StarRewardItem = "Royal_Orb";

    /// <summary>The main stages of a list; only the campaign locks them.</summary>
    public static List<MainStageRow> MainRows(SaveData save, StageCatalogue catalogue, EpisodeType episode, DungeonType dungeon)
    {
        var list = catalogue.GetEpisodeListByDungeonType(dungeon);
        var rows = new List<MainStageRow>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            bool locked = EpisodeTypeUtil.IsCampaign(dungeon) && StageRules.IsMainStageLock(save, episode, dungeon, i);
            rows.Add(new MainStageRow(i, list[i]?.episode?.episodeName ?? "", locked));
        }
        return rows;
    }

    /// <summary>The stages of one main stage, with the lock rule of their list.</summary>
    public static List<SubStageRow> SubRows(SaveData save, StageCatalogue catalogue, EpisodeType episode, DungeonType dungeon, int main)
    {
        var rows = new List<SubStageRow>();
        var data = catalogue.GetEpisode(dungeon, main);
        if (data == null) return rows;
        // A dungeon's main stage stands for one element variant, whose progress governs its stages.
        var governing = EpisodeTypeUtil.EpisodeTypeOfDungeonIndex(dungeon, main) ?? episode;
        for (int j = 0; j < (data.stages?.Count ?? 0); j++)
        {
            var stage = data.stages![j];
            var enemies = (stage.enemyUnits ?? []).Take(MaxEnemiesShown).ToList();
            int cost = j < (data.stageInfomationData?.Count ?? 0) ? data.stageInfomationData![j].entryTicketRequiredCount : 0;
            var key = new DungeonKey(dungeon, main, j).ToString();
            int stars = EpisodeParty.GetDungeonSaveData(save, key)?.totalStarsCollected ?? 0;
            bool locked = EpisodeTypeUtil.IsCampaign(dungeon)
                ? StageRules.IsSubStageLocked(save, episode, dungeon, main, j)
                : StageRules.IsSubStageLock(save, governing, j);
            rows.Add(new SubStageRow(j, stage.stageName ?? "", enemies, data.episodeEntryResource?.key ?? "", cost, Math.Clamp(stars, 0, DungeonSaveData.MaxStars), locked));
        }
        return rows;
    }

    /// <summary>Three stars per stage of the difficulty; claimable once, when every star is collected.</summary>
    public static StarRewardState StarReward(SaveData save, StageCatalogue catalogue, DungeonType dungeon)
    {
        var key = dungeon.ToString();
        if (!StarRewardDungeonKeys.IsEligible(key)) return new StarRewardState(false, 0, 0, false);
        int max = DungeonSaveData.MaxStars * catalogue.GetEpisodeListByDungeonType(dungeon).Sum(e => e?.episode?.stages?.Count ?? 0);
        int current = Math.Clamp(save.GetTotalStarsByDungeonType(key), 0, max);
        save.starRewardByDungeon ??= new StarRewardByDungeonProgressData();
        bool can = save.starRewardByDungeon.CanClaimAllStars(key, save.GetTotalStarsByDungeonType(key), max);
        return new StarRewardState(true, current, max, can);
    }

    /// <summary>The floor after the highest reached, or the last floor once the tower is cleared.</summary>
    public static TowerFloorState TowerFloor(SaveData save, int floorCount)
    {
        int top = Math.Max(0, StageRules.ProgressRecord(save, EpisodeType.InfiniteTower).topSubStageNumber);
        if (floorCount <= 0) return new TowerFloorState(0, 0, true);
        return new TowerFloorState(Math.Clamp(top, 0, floorCount - 1), Math.Min(top + 1, floorCount), top >= floorCount);
    }

    /// <summary>The key counter of the tower window; the ten stays fixed in its colour.</summary>
    public static string TowerKeyText(int keys) => $"{keys} / <color=#FF3737>10</color>";

    /// <summary>
    /// The result popup's next steps. The tower offers none; next stage and next difficulty only after a victory,
    /// the next difficulty only from the campaign's last stage. Next steps show the plain cost (they reset the
    /// multiplier), replay the multiplied one.
    /// </summary>
    public static ResultButtons ResultButtonsFor(StageCatalogue catalogue, StageSelection at, bool victory, int multiplier)
    {
        if (at.EpisodeType == EpisodeType.InfiniteTower) return new ResultButtons(false, 0, false, 0, false, 0, false, "");
        var episode = catalogue.GetEpisode(at.DungeonType, at.Main);
        string costKey = episode?.episodeEntryResource?.key ?? "";
        bool replay = costKey.Length > 0 && episode!.stageInfomationData is { } info && at.Sub >= 0 && at.Sub < info.Count;
        int replayCost = replay ? episode!.stageInfomationData[at.Sub].entryTicketRequiredCount * (multiplier < 2 ? 1 : multiplier) : 0;
        bool next = false, nextDifficulty = false;
        int nextCost = 0, difficultyCost = 0;
        if (victory)
        {
            next = StageRules.TryGetNextStageEntryTicketInfo(catalogue, at, out _, out nextCost);
            nextDifficulty = EpisodeTypeUtil.IsCampaign(at.EpisodeType) && IsLastStageOfType(catalogue, at)
                && StageRules.TryGetNextEpisodeEntryTicketInfo(catalogue, at, out _, out difficultyCost);
        }
        return new ResultButtons(next, nextCost, nextDifficulty, difficultyCost, replay, replayCost, true, costKey);
    }

    /// <summary>The last stage of the last main stage of its list.</summary>
    public static bool IsLastStageOfType(StageCatalogue catalogue, StageSelection at)
    {
        var list = catalogue.GetEpisodeListByDungeonType(at.DungeonType);
        if (list.Count == 0 || at.Main < 0 || at.Main >= list.Count) return false;
        int count = StageCatalogue.GetSubStageCount(list[at.Main]?.episode);
        return count > 0 && at.Sub >= count - 1 && at.Main >= list.Count - 1;
    }

    /// <summary>The first empty party slot, or -1 when all five hold a hero.</summary>
    public static int FirstEmptySlot(string?[]? unitIds)
    {
        if (unitIds == null) return 0;
        for (int i = 0; i < DungeonSaveData.SlotCount; i++)
            if (i >= unitIds.Length || string.IsNullOrEmpty(unitIds[i])) return i;
        return -1;
    }

    /// <summary>
    /// A roster tap on the deploy popup: a hero in the party leaves it; any other joins at the chosen slot. Refused
    /// (false) when that slot is taken or outside the party; the caller shows "Waitlist_Full".
    /// </summary>
    public static bool ToggleDeploy(SaveData save, string dungeonKey, UnitSaveData hero, int targetSlot, out int nextTarget)
    {
        var party = EpisodeParty.GetDungeonSaveData(save, dungeonKey);
        bool inParty = party?.unitIds != null && !string.IsNullOrEmpty(hero.uniqueId) && party.unitIds.Contains(hero.uniqueId);
        bool ok = true;
        if (inParty) EpisodeParty.RemoveUnitFromDungeon(save, dungeonKey, hero);
        else ok = EpisodeParty.RegisterUnitToDungeon(save, dungeonKey, hero, targetSlot);
        nextTarget = FirstEmptySlot(EpisodeParty.GetDungeonSaveData(save, dungeonKey)?.unitIds);
        return ok;
    }

    /// <summary>x5 is offered on energy stages already cleared; elsewhere the multiplier falls back to one.</summary>
    public static bool MultiplierOffered(SaveData save, StageEntry stage) =>
        stage.Episode.episodeEntryResource?.key == StageRules.ActionEnergy && save.IsDungeonCleared(stage.Key.ToString())
        && !stage.Key.ToString().StartsWith("SkillStoneDungeon", StringComparison.Ordinal)
        && !stage.Key.ToString().StartsWith("InfiniteTower", StringComparison.Ordinal);

    /// <summary>The deploy popup's cost: an energy cost multiplied, any other cost once.</summary>
    public static int DeployCost(StageEntry stage, int multiplier)
    {
        int cost = stage.Info?.entryTicketRequiredCount ?? 0;
        return stage.Episode.episodeEntryResource?.key == StageRules.ActionEnergy ? cost * (multiplier < 2 ? 1 : multiplier) : cost;
    }
}
