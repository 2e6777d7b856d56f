namespace Umbrafell.Data;

/// <summary>An asset holding unit definitions with their visuals.</summary>
public sealed class SbUnitBaseData
{
    public UnitBaseStatAndAssetData[] datas = Array.Empty<UnitBaseStatAndAssetData>();
}

public sealed class SbUnitBaseStat
{
    public UnitBaseStat[] datas = Array.Empty<UnitBaseStat>();
}

public sealed class SbUnitAssets
{
    public UnitAssetData[] unitAsset = Array.Empty<UnitAssetData>();
}

/// <summary>The visuals of a unit kind, matched to its definition by normalised unit name.</summary>
public sealed class UnitAssetData
{
    public string unitName = "";
    public UnitAssets asset = new();
}

/// <summary>The role coefficient table: one row per role, row = role - 1.</summary>
public sealed class SbUnitStatsCoefficient
{
    public UnitStatsCoefficient[] datas = Array.Empty<UnitStatsCoefficient>();
}

public sealed class SbUnitTypeEquipmentRecommendations
{
    public UnitTypeRecommendationEntry[] entries = Array.Empty<UnitTypeRecommendationEntry>();
}

public sealed class UnitTypeRecommendationEntry
{
    public UnitType unitType;
    public EquipmentSet[] recommendedSet = Array.Empty<EquipmentSet>();
}

public sealed class SbSkillBaseData
{
    public SkillBaseStatAndAssetData[] datas = Array.Empty<SkillBaseStatAndAssetData>();
}

public sealed class SbSkillBaseStat
{
    public SkillBaseStat[] datas = Array.Empty<SkillBaseStat>();
}

/// <summary>Parameters of the player's experience table.</summary>
public static class SbLevelData
{
    public const int MaxLevel = 100;
    public const int BaseExp = 1000;
    public const float GrowthPower = 1.01f;

    /// <summary>
    /// 101 values: element 0 is 0 and element L is BaseExp * L^GrowthPower in single precision,
    /// rounded to the nearest integer with halves to even.
    /// </summary>
    public static int[] GenerateExpTable()
    {
        var table = new int[MaxLevel + 1];
        for (int level = 1; level <= MaxLevel; level++)
        {
            float value = BaseExp * MathF.Pow(level, GrowthPower);
            table[level] = (int)MathF.Round(value, MidpointRounding.ToEven);
        }
        return table;
    }
}

/// <summary>Hero experience per rank and level, and the experience a level-up book gives.</summary>
public sealed class SbUnitLevelData
{
    public UnitLevelData[] unitLevelData = Array.Empty<UnitLevelData>();
    public int matchingAttributeExp;
    public int nonMatchingAttributeExp;

    /// <summary>Experience a hero of that rank needs from that level to the next; 0 outside the table.</summary>
    public int GetRequiredExp(int rank, int level)
    {
        if (rank < 1 || rank > unitLevelData.Length) return 0;
        var row = unitLevelData[rank - 1]?.data;
        if (row == null || level < 1 || level > row.Length) return 0;
        return row[level - 1];
    }

    /// <summary>Experience of one level-up book of <paramref name="bookAttribute"/> for a hero of <paramref name="heroAttribute"/>.</summary>
    public int GetBookExp(UnitAttribute bookAttribute, UnitAttribute heroAttribute) =>
        bookAttribute == heroAttribute ? matchingAttributeExp : nonMatchingAttributeExp;
}

public sealed class UnitLevelData
{
    public int[] data = Array.Empty<int>();
}

/// <summary>One promotion recipe: the hero to promote, the heroes consumed and the hero it becomes.</summary>
public sealed class SbPromotionData
{
    public PromotionCondition targetCondition = new();
    public List<PromotionCondition> materialConditions = new();
    public string resultUnitName = "";
}

/// <summary>A hero that satisfies a recipe: that unit name with at least that rank, awakening and level.</summary>
public sealed class PromotionCondition
{
    public string unitName = "";
    public int requiredRank;
    public int requiredAwaken;
    public int requiredLevel;

    public bool IsSatisfiedBy(UnitSaveData? unit) =>
        unit != null
        && string.Equals(unit.unitName, unitName, StringComparison.Ordinal)
        && unit.rank >= requiredRank
        && unit.awakenLevel >= requiredAwaken
        && unit.level >= requiredLevel;
}

/// <summary>The trait system: one track per raised stat and the skill-stone cost of each trait step.</summary>
public sealed class SbTraitData
{
    public List<TraitTrack> tracks = new();
    public StepCost[] costPerStep = Array.Empty<StepCost>();

    public TraitTrack? FindTrack(TraitStat stat)
    {
        if (tracks == null) return null;
        foreach (var t in tracks)
            if (t != null && t.stat == stat) return t;
        return null;
    }

    /// <summary>The inventory name of a skill stone, such as "Fire_SkillStone_Small".</summary>
    public static string MakeStoneItemId(UnitAttribute attribute, StoneSize size) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_SkillStone_{1}", attribute, size);
}

public sealed class TraitTrack
{
    public TraitStat stat;
    public bool isPercent;
    public float[] increasePerStep = Array.Empty<float>();

    /// <summary>The bonus at a trait level: the first <paramref name="level"/> steps added up (clamped to the track).</summary>
    public float SumUpTo(int level)
    {
        if (increasePerStep == null) return 0f;
        int n = Math.Clamp(level, 0, increasePerStep.Length);
        float sum = 0f;
        for (int i = 0; i < n; i++) sum += increasePerStep[i];
        return sum;
    }
}

public sealed class StepCost
{
    public StoneSize size;
    public int count;
}

/// <summary>Awakening costs by rarity.</summary>
public sealed class SbAwakenData
{
    public List<RarityMaterialRequirement> rarityRequirements = new();

    /// <summary>The cost of the step taken at <paramref name="awakenLevel"/>, or absent outside the table.</summary>
    public AwakeningMaterialInfo? GetMaterialInfo(Rarity rarity, int awakenLevel)
    {
        var req = rarityRequirements?.FirstOrDefault(r => r != null && r.rarity == rarity);
        if (req?.materialsPerRank == null || awakenLevel < 0 || awakenLevel >= req.materialsPerRank.Count) return null;
        return req.materialsPerRank[awakenLevel];
    }
}

public sealed class RarityMaterialRequirement
{
    public Rarity rarity;
    public List<AwakeningMaterialInfo> materialsPerRank = new();
}

public sealed class AwakeningMaterialInfo
{
    public PotionSize attributePotionSize;
    public int attributePotionCount;
    public PotionSize neutralPotionSize;
    public int neutralPotionCount;
}

/// <summary>One equipment set with the picture of each type and rarity.</summary>
public sealed class SbEquipmentBaseData
{
    public EquipmentSet setName;
    public string setIcon = "";
    public string setColor = "";
    public EquipmentAssetData[] datas = Array.Empty<EquipmentAssetData>();
    /// <summary>How the set's icon is drawn (tinted with <see cref="setColor"/>).</summary>
    public SetIcon icon = new();
}

/// <summary>A set icon: a shape of the icon vocabulary and a short glyph.</summary>
public sealed class SetIcon
{
    public string shape = "";
    public string glyph = "";
}

/// <summary>One stat base table of equipment values.</summary>
public sealed class SbEquipmentBaseStat
{
    public EquipmentBaseStat datas = new();
}

public sealed class EquipmentBaseStat
{
    /// <summary>Element rank - 1 holds the values of that equipment rank.</summary>
    public StatValue[] ranks = Array.Empty<StatValue>();
}

public sealed class StatValue
{
    /// <summary>Value per equipment level, level 0 first.</summary>
    public int[] values = Array.Empty<int>();
}

/// <summary>Gold costs of upgrades, selling and unequipping.</summary>
public sealed class SbCostData
{
    public int[] unitMaterialCosts = Array.Empty<int>();
    public int levelBookMaterialCost;
    public int skillUpCost = 5000;
    public int[] rankUpCosts = Array.Empty<int>();
    public EquipmentUpgradeCost[] equipmentUpgradeCosts = Array.Empty<EquipmentUpgradeCost>();
    public EquipmentSellCost[] equipmentSellCosts = Array.Empty<EquipmentSellCost>();
    public int equipmentRemoveCost = 10000;
}

public sealed class EquipmentUpgradeCost
{
    public int[] costs = Array.Empty<int>();
}

public sealed class EquipmentSellCost
{
    public int[] price = Array.Empty<int>();
}
