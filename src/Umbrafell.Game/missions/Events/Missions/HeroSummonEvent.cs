/*
 * Adds up the points of one summon by each hero's base rank and reports them as a single total,
 * skipping heroes without base stats and totals of zero.
 */
using Umbrafell.Data;
using Umbrafell.Missions;

namespace Umbrafell.Events;

/// <summary>Points for each summoned hero by its base rank.</summary>
public sealed class HeroSummonEvent : EventMissionBase, IHeroSummonCondition
{
    public void OnHeroSummoned(List<UnitData> summonedHero)
    {
        if (summonedHero is not { Count: > 0 }) return;
        int points = 0;
        foreach (var hero in summonedHero)
            if (hero?.baseStatAndSkillData?.unitBaseData?.unitBaseStat is { } stat)
                points += Points!.GetSummonPoints(stat.baseRank);
        if (points > 0) TryProgress(points);
    }
}
