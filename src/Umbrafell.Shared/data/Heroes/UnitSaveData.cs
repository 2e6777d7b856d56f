/*
 * Holds one unit's stored state: its identity, progress, skills, equipment links and trait levels,
 * with the small rules that read and change them. Equipment is linked only by id, one field per
 * slot, and the get and set switches map a slot type to its field. A record made from stats gets a
 * fresh id and an empty skill list, which InitializedSkill then fills from the unit's definition.
 * Loaded records may carry null lists or short arrays, so the methods tolerate both. Skills pass
 * through one shared list, where TryAddSkill refuses duplicate names but the initializing methods
 * append unconditionally.
 */
namespace Umbrafell.Data;

/// <summary>One owned hero as stored (enemies use the same record, built on the fly).</summary>
public sealed class UnitSaveData
{
    /// <summary>
    /// Length of the trait array; SetTraitLevel ignores indexes at or above it, and copies are
    /// always made this long.
    /// </summary>
    public const int TraitCount = 12;

    public string unitName = "";
    public string? uniqueId;
    public int level;
    public int rank;
    public int exp;
    public int awakenLevel;
    public List<SkillSaveData>? skillSaveData;
    public bool isLocked;
    public string? weaponUniqueId;
    public string? shieldUniqueId;
    public string? armorUniqueId;
    public string? helmetUniqueId;
    public string? glovesUniqueId;
    public string? bootsUniqueId;
    public string? ringUniqueId;
    public string? necklaceUniqueId;
    public int[] traitLevels = new int[TraitCount];
    public int ver;

    /// <summary>An empty record (for loading and for empty party slots).</summary>
    public UnitSaveData() { }

    /// <summary>A new hero record with a new client id in the 32-digit form.</summary>
    public UnitSaveData(string unitName, int level, int rank, int exp, int awakenLevel)
    {
        this.unitName = unitName;
        this.level = level;
        this.rank = rank;
        this.exp = exp;
        this.awakenLevel = awakenLevel;
        uniqueId = NewUniqueId();
        skillSaveData = new List<SkillSaveData>();
    }

    /// <summary>
    /// Copies the id as well, so the result stands for the same hero; a distinct hero needs a new
    /// id from NewUniqueId.
    /// </summary>
    public UnitSaveData(UnitSaveData other)
    {
        unitName = other.unitName;
        uniqueId = other.uniqueId;
        level = other.level;
        rank = other.rank;
        exp = other.exp;
        awakenLevel = other.awakenLevel;
        // Each skill is copied, so later changes to one record's skills leave the other alone.
        // Null entries are dropped, while a null list stays null.
        skillSaveData = other.skillSaveData?.Where(s => s != null).Select(s => s.DeepCopy()).ToList();
        isLocked = other.isLocked;
        weaponUniqueId = other.weaponUniqueId;
        shieldUniqueId = other.shieldUniqueId;
        armorUniqueId = other.armorUniqueId;
        helmetUniqueId = other.helmetUniqueId;
        glovesUniqueId = other.glovesUniqueId;
        bootsUniqueId = other.bootsUniqueId;
        ringUniqueId = other.ringUniqueId;
        necklaceUniqueId = other.necklaceUniqueId;
        // A separate array keeps trait changes from reaching the source. A source of 8 levels
        // fills indexes 0 to 7 and leaves the rest 0; one longer than 12 is cut.
        traitLevels = new int[TraitCount];
        if (other.traitLevels != null)
            Array.Copy(other.traitLevels, traitLevels, Math.Min(TraitCount, other.traitLevels.Length));
        ver = other.ver;
    }

    public UnitSaveData DeepCopy() => new(this);

    /// <summary>A new hero id: a random GUID as 32 lower-case hexadecimal digits.</summary>
    public static string NewUniqueId() => Guid.NewGuid().ToString("N");

    /// <summary>The eight equipment slots in field order: weapon, shield, armor, helmet, gloves, boots, ring, necklace.</summary>
    public static readonly EquipmentType[] SlotOrder =
    {
        EquipmentType.Weapon, EquipmentType.Shield, EquipmentType.Armor, EquipmentType.Helmet,
        EquipmentType.Gloves, EquipmentType.Boots, EquipmentType.Ring, EquipmentType.Necklace,
    };

    /// <summary>Appends a new level 1 skill made from the definition.</summary>
    public void InitializedSkillSaveData(SkillBaseStatAndAssetData baseData)
    {
        var def = baseData.skillBaseStat ?? new SkillBaseStat();
        var values = def.levelValues ?? new List<string>();
        // A new skill starts with the first entry of its level values, or 0 when the list is
        // empty; the number of entries is passed along too.
        int first = values.Count > 0 ? ParseLevelValue(values[0]) : 0;
        skillSaveData ??= new List<SkillSaveData>();
        skillSaveData.Add(new SkillSaveData(def.skillName, def.skillTiming, def.activationTurns, def.durationTurns,
            first, def.skillRange, values.Count, def.isUnique, def.isEquipmentSkill));
    }

    /// <summary>
    /// The integer of one level value. The data test guarantees decimal integers; anything else reads 0
    /// rather than stopping a hero from being built.
    /// </summary>
    public static int ParseLevelValue(string? text) =>
        int.TryParse(text?.Trim(), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// Appends every skill of the definition in order without checking for ones already present, so
    /// a second call would add them all again.
    /// </summary>
    public void InitializedSkill(BaseStatAndSkillData baseData)
    {
        if (baseData.skillBaseDatas == null) return;
        foreach (var s in baseData.skillBaseDatas)
            if (s != null) InitializedSkillSaveData(s);
    }

    public void SetLocked(bool value) => isLocked = value;

    /// <summary>
    /// Goes by the id alone: a record from the parameterless constructor counts as empty until an
    /// id is set, whatever its other fields hold.
    /// </summary>
    public bool IsEmpty() => string.IsNullOrEmpty(uniqueId);

    /// <summary>
    /// The list is new but its elements are the stored skills themselves, so changing one changes
    /// this record. The other skill filters work the same way.
    /// </summary>
    public List<SkillSaveData> GetStealSkills() =>
        skillSaveData == null ? new() : skillSaveData.Where(s => s != null && s.isSteal).ToList();

    /// <summary>The skills another hero may take from this one.</summary>
    public List<SkillSaveData> GetNonStealAndUniqueSkills() =>
        skillSaveData == null
            ? new()
            : skillSaveData.Where(s => s != null && !s.isSteal && !s.isUnique && !s.isEquipmentSkill).ToList();

    public List<SkillSaveData> GetNonEquipmentSkills() =>
        skillSaveData == null ? new() : skillSaveData.Where(s => s != null && !s.isEquipmentSkill).ToList();

    public string? GetEquipmentUniqueId(EquipmentType type) => type switch
    {
        EquipmentType.Weapon => weaponUniqueId,
        EquipmentType.Shield => shieldUniqueId,
        EquipmentType.Armor => armorUniqueId,
        EquipmentType.Boots => bootsUniqueId,
        EquipmentType.Helmet => helmetUniqueId,
        EquipmentType.Gloves => glovesUniqueId,
        EquipmentType.Ring => ringUniqueId,
        EquipmentType.Necklace => necklaceUniqueId,
        _ => null,
    };

    /// <summary>
    /// Null empties the slot, and a type without a slot is ignored. The id is stored without
    /// checking that such an item exists.
    /// </summary>
    public void SetEquipmentUniqueId(EquipmentType type, string? id)
    {
        switch (type)
        {
            case EquipmentType.Weapon: weaponUniqueId = id; break;
            case EquipmentType.Shield: shieldUniqueId = id; break;
            case EquipmentType.Armor: armorUniqueId = id; break;
            case EquipmentType.Boots: bootsUniqueId = id; break;
            case EquipmentType.Helmet: helmetUniqueId = id; break;
            case EquipmentType.Gloves: glovesUniqueId = id; break;
            case EquipmentType.Ring: ringUniqueId = id; break;
            case EquipmentType.Necklace: necklaceUniqueId = id; break;
        }
    }

    /// <summary>
    /// Each rank allows ten levels: at rank 3, level 29 gives false and level 30 true.
    /// </summary>
    public bool IsMaxLevel() => level >= rank * 10;

    /// <summary>True when the hero has outgrown its kind's starting rank or reached that rank's top level.</summary>
    public bool IsMaxLevelByBaseRank(int baseRank)
    {
        // A base rank below 1 counts as 1. With base rank 3, rank 4 passes at any level, while
        // rank 3 passes only from level 30.
        int b = Math.Max(1, baseRank);
        return rank > b || level >= b * 10;
    }

    /// <summary>
    /// Reads 0 for a missing array or an index outside it, so short arrays need no repair before
    /// reading.
    /// </summary>
    public int GetTraitLevel(TraitStat stat)
    {
        int i = (int)stat;
        return traitLevels != null && i >= 0 && i < traitLevels.Length ? traitLevels[i] : 0;
    }

    public void SetTraitLevel(TraitStat stat, int lv)
    {
        int i = (int)stat;
        if (i < 0 || i >= TraitCount) return;
        // A missing or short array is replaced by a full-length one before the write, keeping the
        // levels already there; otherwise the index could fall outside it.
        if (traitLevels == null || traitLevels.Length < TraitCount)
        {
            var grown = new int[TraitCount];
            if (traitLevels != null) Array.Copy(traitLevels, grown, traitLevels.Length);
            traitLevels = grown;
        }
        // Negative levels are stored as 0.
        traitLevels[i] = Math.Max(0, lv);
    }

    public int GetTotalTraitLevel() => traitLevels?.Sum() ?? 0;

    /// <summary>The first skill of that name, ignoring letter case and surrounding blanks.</summary>
    public SkillSaveData? GetSkillByName(string? skillName)
    {
        if (string.IsNullOrWhiteSpace(skillName) || skillSaveData == null) return null;
        var wanted = skillName.Trim();
        return skillSaveData.FirstOrDefault(s =>
            s != null && string.Equals(s.skillName, wanted, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Returns false and adds nothing for a null or unnamed skill, or when GetSkillByName finds the
    /// name, so "Slash" blocks "slash". The instance itself is stored, not a copy, so the caller
    /// shares it.
    /// </summary>
    public bool TryAddSkill(SkillSaveData? newSkill)
    {
        if (newSkill == null || string.IsNullOrWhiteSpace(newSkill.skillName)) return false;
        skillSaveData ??= new List<SkillSaveData>();
        if (GetSkillByName(newSkill.skillName) != null) return false;
        skillSaveData.Add(newSkill);
        return true;
    }

    /// <summary>
    /// Removes in place, so anyone holding this list sees the change; null entries stay.
    /// </summary>
    public void RemoveAllEquipmentSkills()
    {
        if (skillSaveData == null || skillSaveData.Count == 0) return;
        skillSaveData.RemoveAll(s => s != null && s.isEquipmentSkill);
    }
}
