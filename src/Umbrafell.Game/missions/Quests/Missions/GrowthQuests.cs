using Umbrafell.Data;
using Umbrafell.Missions;
using Umbrafell.Stages;

namespace Umbrafell.Quests;

/// <summary>Counts the heroes a summon brought.</summary>
public abstract class HeroSummonQuest : QuestMissionBase, IHeroSummonCondition
{
    public void OnHeroSummoned(List<UnitData> summonedHero)
    {
        if (summonedHero is { Count: > 0 }) TryProgress(summonedHero.Count);
    }
}

public sealed class Summon2Heroes : HeroSummonQuest;
public sealed class Summon25Heroes : HeroSummonQuest;

/// <summary>Counts the equipment levels gained.</summary>
public sealed class UpgradeEquipment : QuestMissionBase, IEquipmentUpgradeCondition
{
    public void OnEquipmentUpgraded(EquipmentSaveData upgradedEquipment, int requestedLevelUps) => TryProgress(requestedLevelUps);
}

/// <summary>Counts each upgrade that leaves a piece of equipment at or above a level.</summary>
public abstract class EquipmentLevelQuest(int level) : QuestMissionBase, IEquipmentUpgradeCondition
{
    public void OnEquipmentUpgraded(EquipmentSaveData upgradedEquipment, int requestedLevelUps)
    {
        if (upgradedEquipment != null && upgradedEquipment.level >= level) TryProgress();
    }
}

public sealed class UpgradeOneEquipmentToLevel12() : EquipmentLevelQuest(12);
public sealed class UpgradeTwoEquipmentsToLevel16() : EquipmentLevelQuest(16);

/// <summary>Counts the action energy a stage entry spends: its cost by the battle multiplier.</summary>
public sealed class Use30Mana : QuestMissionBase, IManaUseCondition
{
    public void OnManaUsed(EpisodeData episodeData)
    {
        if (!string.Equals(episodeData?.episodeEntryResource?.key, nameof(ItemType.ActionEnergy), StringComparison.Ordinal)) return;
        if (EpisodeDataManager.Instance is not { } stages) return;
        int sub = stages.Current.Sub;
        var infos = episodeData!.stageInfomationData;
        if (infos == null || sub < 0 || sub >= infos.Count) return;
        // A free stage still reaches the base, which counts it as 1.
        TryProgress(infos[sub].entryTicketRequiredCount * BattleMultiplier);
    }
}

/// <summary>Counts the hero levels gained.</summary>
public sealed class LevelUpHero : QuestMissionBase, IHeroUpgradeCondition
{
    public void OnHeroUpgraded(UnitSaveData hero, UnitUpgradeType type, int levelUpCount)
    {
        if (type == UnitUpgradeType.LevelUp) TryProgress(levelUpCount);
    }
}

/// <summary>Counts rank-ups that leave a hero at or above a rank.</summary>
public abstract class RankUpQuest(int rank) : QuestMissionBase, IHeroUpgradeCondition
{
    public void OnHeroUpgraded(UnitSaveData hero, UnitUpgradeType type, int levelUpCount)
    {
        if (type == UnitUpgradeType.RankUp && hero != null && hero.rank >= rank) TryProgress();
    }
}

public sealed class RankUpOneHeroTo4Star() : RankUpQuest(4);
public sealed class RankUpOneHeroTo5Star() : RankUpQuest(5);

/// <summary>Counts one kind of hero upgrade, once each.</summary>
public abstract class HeroUpgradeKindQuest(UnitUpgradeType kind) : QuestMissionBase, IHeroUpgradeCondition
{
    public void OnHeroUpgraded(UnitSaveData hero, UnitUpgradeType type, int levelUpCount)
    {
        if (type == kind) TryProgress();
    }
}

public sealed class AwakenOneHeroOnce() : HeroUpgradeKindQuest(UnitUpgradeType.Awaken);
public sealed class Unlock2HeroTraits() : HeroUpgradeKindQuest(UnitUpgradeType.Traits);
