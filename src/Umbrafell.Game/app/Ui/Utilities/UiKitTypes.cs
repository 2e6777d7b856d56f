using Umbrafell.Data;

namespace Umbrafell.App;

/// <summary>The pages of the hero upgrade window.</summary>
public enum UpgradeUnitWindows { LevelUp = 0, RankUp = 1, SkillUp = 2, Awaken = 3, StealSkill = 4, Trait = 5, Promote = 6 }

/// <summary>The upgrade materials of the fixed slots; a value's name is its inventory item name.</summary>
public enum Item
{
    SkillBookRare = 0, SkillBookEpic = 1, SkillBookLegendary = 2, LevelUpBookFire = 3, LevelUpBookWater = 4,
    LevelUpBookEarth = 5, Rank2SkullUnit = 6, Rank3SkullUnit = 7, Rank4SkullUnit = 8, Rank5SkullUnit = 9,
}

/// <summary>How the hero information popup shows a hero.</summary>
public enum HeroStatusType { Base = 0, Owned = 1 }

/// <summary>The string table a reward tooltip reads its name and description from.</summary>
public enum TableType { Item, EquipmentSet, GachaRate }

/// <summary>A row of a unit list.</summary>
public interface IUnitSlot
{
    void InitializedSlot(UnitData unitData, int index);
}

/// <summary>The hero information popup, as the kit opens it.</summary>
public interface IHeroInformationPopup
{
    void Initialized(UnitData unitData, HeroStatusType type, bool isArena);
}

/// <summary>The reward result popup, as the kit opens it.</summary>
public interface IRewardResultPopup
{
    void InitializedPop(List<BaseRewardData> rewards, string title);
}

/// <summary>A material slot with a count, at the head of the upgrade lists.</summary>
public interface IItemCountSlot
{
    void InitializedSlot(ItemData itemData);
}
