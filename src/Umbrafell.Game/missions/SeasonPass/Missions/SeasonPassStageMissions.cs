/*
 * Turns finished battles and logins into season-pass progress. Each class reads the reported data,
 * decides whether and how much to count, and hands the amount to TryProgress in the shared base,
 * which binds the save's entry and ignores missions already completed or claimed. The abstract
 * classes hold a counting rule, and the sealed classes derived from them only supply its argument.
 * SeasonPassFactory creates the sealed classes by exact name and without arguments, so renaming
 * one or giving it a constructor parameter stops its missions from being built.
 */
using Umbrafell.Data;
using Umbrafell.Missions;
using Umbrafell.Stages;

namespace Umbrafell.SeasonPass;

/// <summary>Counts won battles of a range of dungeon kinds, by the battle multiplier.</summary>
public abstract class DungeonClearSeasonPass(EpisodeType first, EpisodeType last) : SeasonPassMissionBase, IStageClearCondition
{
    public void OnStageCleared(BattleResultData battleResultData)
    {
        // The range is inclusive and compares the enum's numeric values, so reordering EpisodeType
        // or inserting a kind between the bounds changes what counts. A null result fails the
        // first test. A win at multiplier 5 adds 5 in one call.
        if (battleResultData is { isVictory: true } && battleResultData.episodeType >= first && battleResultData.episodeType <= last)
            TryProgress(BattleMultiplier);
    }
}

public sealed class PotionDungeonClearSeasonPass() : DungeonClearSeasonPass(EpisodeType.AwakeningPotionDungeonNeutral, EpisodeType.AwakeningPotionDungeonFire);
public sealed class SpecialEquipmentDungeonClearSeasonPass() : DungeonClearSeasonPass(EpisodeType.SpecialEquipmentDungeon1, EpisodeType.SpecialEquipmentDungeon3);
public sealed class AccessoryDungeonClearSeasonPass() : DungeonClearSeasonPass(EpisodeType.AccessoryDungeonEarth, EpisodeType.AccessoryDungeonFire);
public sealed class SkillStoneDungeonClearSeasonPass() : DungeonClearSeasonPass(EpisodeType.SkillStoneDungeonEarth, EpisodeType.SkillStoneDungeonFire);

/// <summary>Counts every arena battle, won or lost, once whatever the multiplier.</summary>
public sealed class ArenaClearSeasonPass : SeasonPassMissionBase, IStageClearCondition
{
    public void OnStageCleared(BattleResultData battleResultData)
    {
        // A null result gives a null kind, which never equals Arena, so nothing is counted.
        if (battleResultData?.episodeType == EpisodeType.Arena) TryProgress();
    }
}

/// <summary>Counts the items a battle gave whose name holds a text (exact letter case), without the multiplier.</summary>
public abstract class ItemObtainSeasonPass(string nameText) : SeasonPassMissionBase, IItemObtainCondition
{
    public void OnItemObtained(BattleResultData battleResultData)
    {
        // A missing result, reward or item list ends here, as does an empty list.
        if (battleResultData?.battleReward?.items is not { Count: > 0 } items) return;
        int sum = 0;
        foreach (var item in items)
            if (item != null && !string.IsNullOrEmpty(item.itemName) && item.itemName.Contains(nameText, StringComparison.Ordinal))
                sum += Math.Max(0, item.count);
        // The base raises any amount below 1 to 1, so without this check a battle that gave no
        // matching item would still count one. Matching stacks of 2 and 3 give a single progress
        // of 5.
        if (sum > 0) TryProgress(sum);
    }
}

/// <summary>
/// The text may stand anywhere in the item name: "Potion_Large_2" would count, "potion_large" would
/// not.
/// </summary>
public sealed class ItemObtainPotionLargeSeasonPass() : ItemObtainSeasonPass("Potion_Large");
public sealed class ItemObtainPotionMediumSeasonPass() : ItemObtainSeasonPass("Potion_Medium");
public sealed class ItemObtainPotionSmallSeasonPass() : ItemObtainSeasonPass("Potion_Small");
public sealed class ItemObtainSkillStoneLargeSeasonPass() : ItemObtainSeasonPass("SkillStone_Large");
public sealed class ItemObtainSkillStoneMediumSeasonPass() : ItemObtainSeasonPass("SkillStone_Medium");
public sealed class ItemObtainSkillStoneSmallSeasonPass() : ItemObtainSeasonPass("SkillStone_Small");

/// <summary>Counts one login while the last sync lists this mission among the day's.</summary>
public sealed class DailyLoginSeasonPass : SeasonPassMissionBase, ILoginCondition
{
    public void OnLogin()
    {
        // Before a sync has left a daily list there is nothing to match, so the login is not
        // counted.
        if (SeasonPassQuestService.LastActive?.Daily is not { } daily) return;
        // Only the daily list is searched, so a mission synced as weekly or seasonal gains nothing
        // here. The manager runs the login pass at the end of each rebuild, once entries are
        // bound.
        if (daily.Any(n => n != null && string.Equals(n.MissionId, MissionId, StringComparison.Ordinal))) TryProgress();
    }
}

/// <summary>Counts the dead enemies of one race in any battle, won or lost, by the battle multiplier.</summary>
public abstract class RaceKillSeasonPass(Race race) : SeasonPassMissionBase, IMonsterKilledCondition
{
    public void OnMonsterKilled(BattleResultData battleResultData)
    {
        int count = Quests.DeadEnemies.Count(battleResultData, stat => stat.race == race);
        // Zero must stop here because the base would turn it into 1. Seven dead orcs at multiplier
        // 5 give 35.
        if (count > 0) TryProgress(count * BattleMultiplier);
    }
}

public sealed class BlackDemonKillSeasonPass() : RaceKillSeasonPass(Race.BlackDemon);
public sealed class DragonKillSeasonPass() : RaceKillSeasonPass(Race.Dragon);
public sealed class DrakeKillSeasonPass() : RaceKillSeasonPass(Race.Drake);
public sealed class GnollKillSeasonPass() : RaceKillSeasonPass(Race.Gnoll);
public sealed class LizardKillSeasonPass() : RaceKillSeasonPass(Race.Lizardman);
public sealed class MermanKillSeasonPass() : RaceKillSeasonPass(Race.Merman);
public sealed class OrcKillSeasonPass() : RaceKillSeasonPass(Race.Orc);
public sealed class PurpleDemonKillSeasonPass() : RaceKillSeasonPass(Race.PurpleDemon);
public sealed class RakinKillSeasonPass() : RaceKillSeasonPass(Race.Rakin);
public sealed class RedDemonKillSeasonPass() : RaceKillSeasonPass(Race.RedDemon);
public sealed class WyvernKillSeasonPass() : RaceKillSeasonPass(Race.Wyvern);

// The monthly names count exactly as the plain ones; the server's data picks which a mission names.
public sealed class BlackDemonKillSeasonPassMonthly() : RaceKillSeasonPass(Race.BlackDemon);
public sealed class DragonKillSeasonPassMonthly() : RaceKillSeasonPass(Race.Dragon);
public sealed class DrakeKillSeasonPassMonthly() : RaceKillSeasonPass(Race.Drake);
public sealed class GnollKillSeasonPassMonthly() : RaceKillSeasonPass(Race.Gnoll);
public sealed class LizardKillSeasonPassMonthly() : RaceKillSeasonPass(Race.Lizardman);
public sealed class MermanKillSeasonPassMonthly() : RaceKillSeasonPass(Race.Merman);
public sealed class OrcKillSeasonPassMonthly() : RaceKillSeasonPass(Race.Orc);
public sealed class PurpleDemonKillSeasonPassMonthly() : RaceKillSeasonPass(Race.PurpleDemon);
public sealed class RakinKillSeasonPassMonthly() : RaceKillSeasonPass(Race.Rakin);
public sealed class RedDemonKillSeasonPassMonthly() : RaceKillSeasonPass(Race.RedDemon);
public sealed class WyvernKillSeasonPassMonthly() : RaceKillSeasonPass(Race.Wyvern);
