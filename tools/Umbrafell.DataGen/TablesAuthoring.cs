/*
 * Computes the balance tables that belong to no single unit and stores them in a StaticGameData.
 * Fill is the way in: it assigns one builder's result to each field, and since the builders take
 * nothing from the data object or from one another, their order does not matter. Most curves are
 * formulas over rank and level, while equipment rarity and colour come from the number of the
 * EquipmentSet value, so renumbering that enum changes the output. Fill has to run before
 * UnitsAuthoring.Fill, which reads statsCoefficients to work out the unit catalogue's stats.
 */
using Umbrafell.Data;

namespace Umbrafell.DataGen;

/// <summary>Coefficients, levels, costs, traits, awakening and the equipment tables.</summary>
internal static class TablesAuthoring
{
    public static void Fill(StaticGameData data)
    {
        data.statsCoefficients = Coefficients();
        data.unitLevels = UnitLevels();
        data.costs = Costs();
        data.traits = Traits();
        data.awakening = Awakening();
        data.equipmentSets = EquipmentSets();
        data.equipmentStats = EquipmentStats();
        data.equipmentRecommendations = Recommendations();
    }

    private static SbUnitStatsCoefficient Coefficients()
    {
        // The six numbers are positional and all floats, so a swapped pair still compiles. Their
        // order is health, strength, intelligence, defence, dexterity, quickness: the Attacker has
        // health 8, strength 1.2 and intelligence 0.4.
        UnitStatsCoefficient Row(UnitType role, float h, float s, float i, float d, float dex, float q) => new()
        {
            role = role, healthCoefficient = h, strengthCoefficient = s, intelligenceCoefficient = i,
            defenseCoefficient = d, dexterityCoefficient = dex, quicknessCoefficient = q,
        };
        return new SbUnitStatsCoefficient
        {
            datas = new[]
            {
                Row(UnitType.Attacker, 8f, 1.2f, 0.4f, 1.0f, 0.5f, 0.6f),
                Row(UnitType.Defender, 10f, 0.8f, 0.3f, 1.6f, 0.4f, 0.4f),
                Row(UnitType.Supporter, 8f, 0.6f, 0.8f, 1.1f, 0.5f, 0.6f),
                Row(UnitType.Mage, 6f, 0.3f, 1.4f, 0.8f, 0.5f, 0.5f),
                Row(UnitType.Booster, 7f, 0.7f, 0.7f, 0.9f, 0.6f, 0.8f),
                Row(UnitType.Healer, 7f, 0.4f, 1.0f, 1.0f, 0.5f, 0.5f),
                Row(UnitType.Assassin, 6f, 1.1f, 0.5f, 0.7f, 0.8f, 0.9f),
                Row(UnitType.Tanker, 12f, 0.7f, 0.2f, 1.8f, 0.3f, 0.3f),
            },
        };
    }

    /// <summary>
    /// Rank r gets 10 * r entries, and entry l (from 1) is 80 * r * (1 + 0.15 * (l - 1)), rounded.
    /// Rank 1 therefore runs from 80 to 188 over 10 entries, and rank 6 from 480 to 4728 over 60.
    /// The promotion recipes ask for level 60 at rank 6 and level 50 at rank 5, which are the
    /// lengths of those rows.
    /// </summary>
    private static SbUnitLevelData UnitLevels() => new()
    {
        unitLevelData = Enumerable.Range(1, 6).Select(r => new UnitLevelData
        {
            data = Enumerable.Range(1, 10 * r).Select(l => DataSetGenerator.Round(80.0 * r * (1 + 0.15 * (l - 1)))).ToArray(),
        }).ToArray(),
        matchingAttributeExp = 1200,
        nonMatchingAttributeExp = 800,
    };

    /// <summary>
    /// Upgrade costs have 16 entries per rank, 300 * r * (i + 1), from 300 up to 28800. They fit
    /// the 16 steps between the 17 values per rank that Table builds, so change both together. Sell
    /// prices are 100 * r * q, from 100 to 3600.
    /// </summary>
    private static SbCostData Costs() => new()
    {
        unitMaterialCosts = new[] { 500, 1000, 2000, 4000, 8000, 16000 },
        levelBookMaterialCost = 500,
        skillUpCost = 5000,
        rankUpCosts = new[] { 5000, 20000, 60000, 150000, 400000, 0 },
        equipmentUpgradeCosts = Enumerable.Range(1, 6)
            .Select(r => new EquipmentUpgradeCost { costs = Enumerable.Range(0, 16).Select(i => 300 * r * (i + 1)).ToArray() }).ToArray(),
        equipmentSellCosts = Enumerable.Range(1, 6)
            .Select(r => new EquipmentSellCost { price = Enumerable.Range(1, 6).Select(q => 100 * r * q).ToArray() }).ToArray(),
        equipmentRemoveCost = 10000,
    };

    /// <summary>
    /// Both step arrays need ten entries, one for each entry of costPerStep built in Traits. A full
    /// track adds up to 34 here and to 11.5 in PercentSteps.
    /// </summary>
    private static readonly float[] FlatSteps = { 2, 2, 2, 3, 3, 3, 4, 4, 5, 6 };
    private static readonly float[] PercentSteps = { 0.5f, 0.5f, 0.5f, 1, 1, 1, 1.5f, 1.5f, 2, 2 };

    private static SbTraitData Traits()
    {
        var tracks = Enum.GetValues<TraitStat>().Select(stat =>
        {
            // The kind of track is read from the enum name, and the match is case-sensitive: a
            // TraitStat whose name contains "Rate" becomes a percent track, so renaming a value
            // can switch its steps.
            bool percent = stat.ToString().Contains("Rate", StringComparison.Ordinal);
            // ToArray gives each track its own copy, so editing one track cannot change the shared
            // static steps.
            return new TraitTrack { stat = stat, isPercent = percent, increasePerStep = (percent ? PercentSteps : FlatSteps).ToArray() };
        }).ToList();
        var costs = new List<StepCost>();
        // Flattens to ten costs in step order: indexes 0 to 2 are Small (2, 3, 4 stones), 3 to 5
        // Medium, and 6 to 9 Large (2, 3, 4, 5).
        foreach (var (size, counts) in new[] { (StoneSize.Small, new[] { 2, 3, 4 }), (StoneSize.Medium, new[] { 2, 3, 4 }), (StoneSize.Large, new[] { 2, 3, 4, 5 }) })
            foreach (var c in counts) costs.Add(new StepCost { size = size, count = c });
        return new SbTraitData { tracks = tracks, costPerStep = costs.ToArray() };
    }

    private static SbAwakenData Awakening()
    {
        var data = new SbAwakenData();
        // Counting up with ++ relies on the Rarity values from Common to Mythic being consecutive
        // numbers.
        for (var rarity = Rarity.Common; rarity <= Rarity.Mythic; rarity++)
        {
            var req = new RarityMaterialRequirement { rarity = rarity };
            for (int step = 0; step < 6; step++)
            {
                // Six steps, two per size: steps 0 and 1 take Small potions, 2 and 3 Medium, 4 and
                // 5 Large.
                var size = step < 2 ? PotionSize.Small : step < 4 ? PotionSize.Medium : PotionSize.Large;
                // The counts depend on rarity alone and use integer division: a rarity value of 5
                // gives 2 + 2 = 4 attribute potions and 1 + 1 = 2 neutral ones.
                req.materialsPerRank.Add(new AwakeningMaterialInfo
                {
                    attributePotionSize = size,
                    attributePotionCount = 2 + (int)rarity / 2,
                    neutralPotionSize = size,
                    neutralPotionCount = 1 + (int)rarity / 3,
                });
            }
            data.rarityRequirements.Add(req);
        }
        return data;
    }

    private static readonly EquipmentType[] GearOrder =
        { EquipmentType.Weapon, EquipmentType.Shield, EquipmentType.Armor, EquipmentType.Boots, EquipmentType.Helmet, EquipmentType.Gloves };

    private static EquipmentSetFile EquipmentSets()
    {
        var file = new EquipmentSetFile();
        foreach (var set in Enum.GetValues<EquipmentSet>().Where(s => s != EquipmentSet.None))
        {
            int v = (int)set;
            // Amulet sets are tested first, so they stay Epic whatever their number. Other sets go
            // by enum value: 25 and up Legendary, 16 to 24 Epic, below 16 Rare.
            var rarity = EquipmentTables.IsAmuletSet(set) ? Rarity.Epic
                : v >= 25 ? Rarity.Legendary
                : v >= 16 ? Rarity.Epic
                : Rarity.Rare;
            var types = EquipmentTables.IsAmuletSet(set) ? new[] { EquipmentType.Ring, EquipmentType.Necklace } : GearOrder;
            file.equipmentDatas.Add(new SbEquipmentBaseData
            {
                setName = set,
                setIcon = set.ToString(),
                setColor = SetColor(set),
                datas = types.Select(t => new EquipmentAssetData { equipmentSet = set, type = t, rarity = rarity, image = $"{set}.{t}" }).ToArray(),
                icon = SetIconOf(set),
            });
        }
        return file;
    }

    /// <summary>The icon shape follows the stat a set raises; the glyph tells the attack sets and the plain ones apart.</summary>
    private static SetIcon SetIconOf(EquipmentSet set)
    {
        string name = set.ToString();
        // Strips "Attack" from the combined sets so that they share the shape of their second
        // stat: AttackCriticalSet becomes CriticalSet and gets the Star. AttackSet and
        // AttackSpeedSet are kept whole, since "Set" and "SpeedSet" match no case below.
        string stat = name.StartsWith("Attack", StringComparison.Ordinal) && set != EquipmentSet.AttackSet && set != EquipmentSet.AttackSpeedSet
            ? name["Attack".Length..] : name;
        string shape = stat switch
        {
            "AttackSet" => "Sword", "HealthSet" => "Heart", "DefenseSet" => "Shield", "AttackSpeedSet" => "Boot",
            "FireAmuletSet" => "Flame", "EarthAmuletSet" => "Leaf", "WaterAmuletSet" => "Wave", "PierceSet" => "Arrow",
            "EvasionSet" => "Swirl", "AccuracySet" => "Crosshair", "CriticalSet" => "Star", "CriticalResistanceSet" => "Shield",
            "SkillSet" => "Bolt", "SkillResistanceSet" => "Moon", "CriticalDamageSet" => "Axe", "MovementCountSet" => "Boot",
            "MovementDistanceSet" => "Boot", "DecrementTurnsSet" => "Hourglass", "ShieldSet" => "Shield", "HeavenlySwordSet" => "Sun",
            _ => "Star",
        };
        // A stripped name wins over the other tests, so a combined set shows "A". The letters "C"
        // and "D" separate the two movement sets from AttackSpeedSet, which has the same Boot
        // shape.
        string glyph = stat != name ? "A" : set is EquipmentSet.CriticalResistanceSet or EquipmentSet.SkillResistanceSet ? "R"
            : set == EquipmentSet.MovementCountSet ? "C" : set == EquipmentSet.MovementDistanceSet ? "D" : "";
        return new SetIcon { shape = shape, glyph = glyph };
    }

    /// <summary>
    /// One enum step turns the hue by 360 / 28, about 12.9 degrees, so two values that are 28 apart
    /// would land on the same colour.
    /// </summary>
    private static string SetColor(EquipmentSet set) => set switch
    {
        EquipmentSet.FireAmuletSet => "#FF5757",
        EquipmentSet.EarthAmuletSet => "#FF9C3B",
        EquipmentSet.WaterAmuletSet => "#5766FF",
        // A hue wheel keeps every other set's colour distinct.
        _ => HueColor((int)set * 360.0 / 28.0),
    };

    /// <summary>
    /// Converts a hue in degrees to a hex colour with fixed chroma 0.55 and offset 0.3, which keeps
    /// each channel between 4C and D9. Hue 90 gives x = 0.275, channels 0.575, 0.85 and 0.3, and so
    /// #93D94C.
    /// </summary>
    private static string HueColor(double hue)
    {
        double c = 0.55, x = c * (1 - Math.Abs(hue / 60 % 2 - 1)), m = 0.3;
        var (r, g, b) = (hue % 360) switch
        {
            < 60 => (c, x, 0.0),
            < 120 => (x, c, 0.0),
            < 180 => (0.0, c, x),
            < 240 => (0.0, x, c),
            < 300 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        int B(double v) => (int)Math.Round((v + m) * 255);
        return $"#{B(r):X2}{B(g):X2}{B(b):X2}";
    }

    /// <summary>
    /// Calls value with rank 1 to 6 and level 0 to 16; the callbacks index their zero-based arrays
    /// with r - 1.
    /// </summary>
    private static SbEquipmentBaseStat Table(Func<int, int, int> value) => new()
    {
        datas = new EquipmentBaseStat
        {
            ranks = Enumerable.Range(1, 6).Select(r => new StatValue { values = Enumerable.Range(0, 17).Select(l => value(r, l)).ToArray() }).ToArray(),
        },
    };

    /// <summary>
    /// Uses the row arrays as they are, without copying, so a caller should pass fresh ones.
    /// </summary>
    private static SbEquipmentBaseStat Ranges(int[][] rows) => new()
    {
        datas = new EquipmentBaseStat { ranks = rows.Select(r => new StatValue { values = r }).ToArray() },
    };

    private static EquipmentStatFile EquipmentStats()
    {
        int[] amountBase = { 4, 6, 9, 13, 18, 24 };
        int[] rateBase = { 2, 3, 4, 5, 6, 8 };
        // Main values grow in a straight line with level: rank 6 at level 16 gives 24 * 3 = 72 for
        // amounts, and 8 * 2.6 = 20.8 before rounding for rates. The sub tables hold a pair per
        // rank instead, lower number first.
        return new EquipmentStatFile
        {
            amountBaseValue = Table((r, l) => DataSetGenerator.Round(amountBase[r - 1] * (1 + 0.125 * l))),
            rateBaseValue = Table((r, l) => DataSetGenerator.Round(rateBase[r - 1] * (1 + 0.1 * l))),
            amountSubBaseValue = Ranges(new[] { new[] { 1, 3 }, new[] { 2, 4 }, new[] { 3, 6 }, new[] { 4, 8 }, new[] { 5, 10 }, new[] { 6, 12 } }),
            rateSubBaseValue = Ranges(new[] { new[] { 1, 2 }, new[] { 1, 3 }, new[] { 2, 4 }, new[] { 2, 5 }, new[] { 3, 6 }, new[] { 3, 8 } }),
        };
    }

    private static SbUnitTypeEquipmentRecommendations Recommendations()
    {
        UnitTypeRecommendationEntry E(UnitType t, params EquipmentSet[] sets) => new() { unitType = t, recommendedSet = sets };
        return new SbUnitTypeEquipmentRecommendations
        {
            entries = new[]
            {
                E(UnitType.Attacker, EquipmentSet.AttackSet, EquipmentSet.CriticalSet, EquipmentSet.AttackCriticalSet),
                E(UnitType.Defender, EquipmentSet.DefenseSet, EquipmentSet.HealthSet, EquipmentSet.ShieldSet),
                E(UnitType.Tanker, EquipmentSet.HealthSet, EquipmentSet.DefenseSet, EquipmentSet.CriticalResistanceSet),
                E(UnitType.Assassin, EquipmentSet.CriticalDamageSet, EquipmentSet.EvasionSet, EquipmentSet.AttackCriticalDamageSet),
                E(UnitType.Mage, EquipmentSet.AttackSet, EquipmentSet.SkillSet, EquipmentSet.AttackSkillSet),
                E(UnitType.Healer, EquipmentSet.HealthSet, EquipmentSet.SkillResistanceSet, EquipmentSet.DecrementTurnsSet),
                E(UnitType.Supporter, EquipmentSet.AttackSpeedSet, EquipmentSet.AccuracySet, EquipmentSet.SkillSet),
                E(UnitType.Booster, EquipmentSet.AttackSpeedSet, EquipmentSet.MovementCountSet, EquipmentSet.EvasionSet),
            },
        };
    }
}
