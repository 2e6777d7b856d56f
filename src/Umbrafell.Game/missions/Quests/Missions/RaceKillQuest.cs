/*
 * Turns the dead enemies of a finished battle into quest progress. Both kinds of quest pass a test
 * on the static stats to DeadEnemies.Count, multiply a positive result by BattleMultiplier and
 * hand it to TryProgress. The sealed classes at the end only fix the race.
 */
using Umbrafell.Data;
using Umbrafell.Missions;
using Umbrafell.Stages;

namespace Umbrafell.Quests;

/// <summary>Counts the dead enemies of one race in any battle, won or lost, by the battle multiplier.</summary>
public abstract class RaceKillQuest(Race race) : QuestMissionBase, IMonsterKilledCondition
{
    public Race Race => race;

    public void OnMonsterKilled(BattleResultData battleResultData)
    {
        int count = DeadEnemies.Count(battleResultData, stat => stat.race == race);
        // A count of 0 must stop here, because the base counts an amount of 0 as 1. Four matching
        // dead at a multiplier of 3 give 12.
        if (count > 0) TryProgress(count * BattleMultiplier);
    }
}

/// <summary>Counts the dead enemies of base rank 6, the giant bosses, by the battle multiplier.</summary>
public sealed class DefeatGiantBoss15Times : QuestMissionBase, IMonsterKilledCondition
{
    const int BossRank = 6;

    public void OnMonsterKilled(BattleResultData battleResultData)
    {
        // The rank must equal 6 exactly, and race plays no part, so the same enemy can also count
        // for a race quest.
        int count = DeadEnemies.Count(battleResultData, stat => stat.baseRank == BossRank);
        if (count > 0) TryProgress(count * BattleMultiplier);
    }
}

static class DeadEnemies
{
    /// <summary>The dead enemies whose static stats match; a unit without them matches nothing.</summary>
    public static int Count(BattleResultData? result, Func<UnitBaseStat, bool> match)
    {
        // A missing result, a missing list and an empty list all give 0 instead of an exception.
        if (result?.deadEnemyUnits is not { Count: > 0 } dead) return 0;
        int count = 0;
        // A null at any link between the unit and its stats skips that unit, so match is only
        // called with a non-null stat.
        foreach (var unit in dead)
            if (unit?.baseStatAndSkillData?.unitBaseData?.unitBaseStat is { } stat && match(stat))
                count++;
        return count;
    }
}

public sealed class PermanentQuestBlackDemonKill50() : RaceKillQuest(Race.BlackDemon);
public sealed class PermanentQuestDragonKill100() : RaceKillQuest(Race.Dragon);
public sealed class PermanentQuestDrakeKill60() : RaceKillQuest(Race.Drake);
/// <summary>
/// The three Giant quests count alike; the number in a name is not read here, as the goal comes
/// from the quest's definition.
/// </summary>
public sealed class PermanentQuestGiantKill100() : RaceKillQuest(Race.Giant);
public sealed class PermanentQuestGiantKill150() : RaceKillQuest(Race.Giant);
public sealed class PermanentQuestGiantKill200() : RaceKillQuest(Race.Giant);
public sealed class PermanentQuestGnollKill30() : RaceKillQuest(Race.Gnoll);
public sealed class PermanentQuestLizardKill30() : RaceKillQuest(Race.Lizardman);
public sealed class PermanentQuestMachineKill500() : RaceKillQuest(Race.Mechanic);
public sealed class PermanentQuestMermanKill40() : RaceKillQuest(Race.Merman);
public sealed class PermanentQuestMythicalKill200() : RaceKillQuest(Race.MythicalCreature);
public sealed class PermanentQuestMythicalKill250() : RaceKillQuest(Race.MythicalCreature);
public sealed class PermanentQuestMythicalKill300() : RaceKillQuest(Race.MythicalCreature);
public sealed class PermanentQuestMythicalKill350() : RaceKillQuest(Race.MythicalCreature);
public sealed class PermanentQuestMythicalKill400() : RaceKillQuest(Race.MythicalCreature);
public sealed class PermanentQuestMythicalKill500() : RaceKillQuest(Race.MythicalCreature);
public sealed class PermanentQuestOrcKill30() : RaceKillQuest(Race.Orc);
public sealed class PermanentQuestPurpleDemonKill50() : RaceKillQuest(Race.PurpleDemon);
public sealed class PermanentQuestRakinKill40() : RaceKillQuest(Race.Rakin);
public sealed class PermanentQuestRedDemonKill50() : RaceKillQuest(Race.RedDemon);
public sealed class PermanentQuestWyvernKill60() : RaceKillQuest(Race.Wyvern);
