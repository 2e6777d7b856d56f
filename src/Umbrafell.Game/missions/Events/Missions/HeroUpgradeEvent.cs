using Umbrafell.Data;
using Umbrafell.Missions;

namespace Umbrafell.Events;

/// <summary>Points for hero levels gained at the hero's rank, and for a rank-up by the rank reached.</summary>
public sealed class HeroUpgradeEvent : EventMissionBase, IHeroUpgradeCondition
{
    public void OnHeroUpgraded(UnitSaveData hero, UnitUpgradeType type, int levelUpCount)
    {
        switch (type)
        {
            case UnitUpgradeType.LevelUp:
                TryProgress(levelUpCount * Points!.GetLevelUpPoints(hero.rank));
                break;
            case UnitUpgradeType.RankUp:
                TryProgress(Points!.GetRankUpPoints(hero.rank));
                break;
        }
    }
}
