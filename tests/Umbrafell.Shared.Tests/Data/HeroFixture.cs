/*
 * Builds heroes for the model tests from plain lists and settings that a test can change first.
 * The usual order is to adjust `Coefficient`, `Traits` and `Skills`, make a kind with `Kind`,
 * optionally dress a record with `Wear`, and then call `Hero`, which builds a context from the
 * current settings unless one is passed in. Equipment links run both ways, from the record's slot
 * to the item's id and from the item to its wearer.
 */
using Umbrafell.Data;

namespace Umbrafell.Shared.Tests.Data;

/// <summary>Small hand-made heroes, skills and items for the hero model tests.</summary>
internal sealed class HeroFixture
{
    /// <summary>
    /// `Context` hands the pool a function that reads this list, not a copy made at that moment.
    /// </summary>
    public readonly List<EquipmentSaveData> Inventory = new();
    public readonly List<EquipmentSaveData> ArenaItems = new();
    public readonly List<SkillBaseStatAndAssetData> Skills = new();
    public UnitStatsCoefficient Coefficient = new()
    {
        healthCoefficient = 1, strengthCoefficient = 1, intelligenceCoefficient = 1,
        defenseCoefficient = 1, dexterityCoefficient = 1, quicknessCoefficient = 1,
    };
    public SbTraitData? Traits;

    /// <summary>
    /// Equipment skills are registered up front, so that every context's skill catalogue knows
    /// them.
    /// </summary>
    public HeroFixture()
    {
        foreach (var name in KnownNames.EquipmentSkillNames) AddSkill(name, equipmentSkill: true);
    }

    /// <summary>
    /// Without explicit level values a skill gets three levels, "10", "12" and "14". Add skills
    /// before calling `Context`, which builds its catalogue from the list.
    /// </summary>
    public SkillBaseStatAndAssetData AddSkill(string name, bool equipmentSkill = false, bool unique = false, params string[] levelValues)
    {
        var skill = new SkillBaseStatAndAssetData
        {
            skillBaseStat = new SkillBaseStat
            {
                skillName = name, skillTiming = SkillTiming.BuffState, activationTurns = 3, durationTurns = 2, skillRange = 1,
                isEquipmentSkill = equipmentSkill, isUnique = unique,
                levelValues = levelValues.Length > 0 ? levelValues.ToList() : new List<string> { "10", "12", "14" },
            },
            skillAssets = new SkillAssets { skillSprite = name },
        };
        Skills.Add(skill);
        return skill;
    }

    public HeroDataContext Context()
    {
        var skills = new SkillCatalogue(new[] { SbSkills.FromElements(Skills) });
        // The eight entries are the same object, so whichever index is looked up gives equal
        // coefficients. Assigning a new `Coefficient` later does not reach a context already
        // built.
        return new HeroDataContext(skills, Enumerable.Range(0, 8).Select(_ => Coefficient).ToArray())
        {
            TraitData = Traits,
            EquipmentPool = new ListEquipmentPool(() => Inventory, () => ArenaItems),
        };
    }

    public static BaseStatAndSkillData Kind(Action<UnitBaseStat>? edit = null, params SkillBaseStatAndAssetData[] skills)
    {
        var stat = new UnitBaseStat
        {
            unitName = "Test Hero", rarity = Rarity.Rare, baseRank = 3, rank = 3, type = UnitType.Attacker, size = Size.Medium,
            style = Style.Melee, attackStyle = AttackStyle.Knight, attackType = AttackType.MeleeAttack,
            movementCount = 1, movementDistance = 1,
            strength = 10, intelligence = 10, endurance = 10, dexterity = 10, quickness = 10,
        };
        // The edit runs before the skill names are filled in, so names it puts into `stat.skill`
        // are replaced by those of the `skills` argument.
        edit?.Invoke(stat);
        stat.skill = skills.Select(s => s.skillBaseStat!.skillName).ToList();
        return new BaseStatAndSkillData(new UnitBaseStatAndAssetData { unitBaseStat = stat, unitAsset = new UnitAssets() }, skills.ToList());
    }

    public UnitData Hero(BaseStatAndSkillData kind, int level = 1, int rank = 1, int awaken = 0, HeroDataContext? context = null,
        UnitSaveData? record = null, bool isArena = false)
    {
        // When a record is passed in, `level`, `rank` and `awaken` are ignored and the record's
        // own values count.
        record ??= new UnitSaveData(kind.unitBaseData.unitBaseStat!.unitName, level, rank, 0, awaken);
        // Skills are filled in only for an empty list, so a record prepared with its own skills
        // keeps them.
        if (record.skillSaveData!.Count == 0) record.InitializedSkill(kind);
        return new UnitData(context ?? Context(), kind, record, isArena);
    }

    /// <summary>Puts <paramref name="count"/> pieces of a set into the inventory, worn by the record in successive slots.</summary>
    public void Wear(UnitSaveData record, EquipmentSet set, int count, List<EquipmentSaveData>? pool = null, params SubStat[] primaries)
    {
        for (int i = 0; i < count; i++)
        {
            // Takes the first free slot in `SlotOrder`, so repeated calls for different sets
            // continue where the last one stopped. `First` throws once all eight are taken.
            var slot = UnitSaveData.SlotOrder[Enumerable.Range(0, 8).First(s => string.IsNullOrEmpty(record.GetEquipmentUniqueId(UnitSaveData.SlotOrder[s])))];
            // Pieces beyond the given primaries get Strength 0, which leaves the set bonus as
            // their only effect.
            var item = new EquipmentSaveData(set, slot, 1, 0, Rarity.Rare, i < primaries.Length ? primaries[i] : new SubStat("Strength", 0));
            item.isEquipped = true;
            item.equippedUnitId = record.uniqueId;
            (pool ?? Inventory).Add(item);
            // Storing the id also marks the slot as taken for the next pass of the loop.
            record.SetEquipmentUniqueId(slot, item.uniqueId);
        }
    }
}
