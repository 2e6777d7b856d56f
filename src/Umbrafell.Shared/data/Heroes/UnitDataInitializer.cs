namespace Umbrafell.Data;

/// <summary>
/// The unit factory: new hero records for a kind (with a client or a server id) and runtime heroes for
/// owned heroes, display-only heroes and monsters.
/// </summary>
public sealed class UnitDataInitializer
{
    private readonly UnitCatalogue _units;
    private readonly HeroDataContext _context;

    public UnitDataInitializer(UnitCatalogue units, HeroDataContext context)
    {
        _units = units;
        _context = context;
    }

    /// <summary>The four heroes a new player starts with, in this order.</summary>
    public static List<UnitSaveData> BaseUnits() => new()
    {
        new UnitSaveData("Brave Knight", 1, 3, 0, 0),
        new UnitSaveData("Fine Bowman", 1, 3, 0, 0),
        new UnitSaveData("Jovial Friar", 1, 2, 0, 0),
        new UnitSaveData("Wise Wizard", 1, 3, 0, 0),
    };

    /// <summary>
    /// The starting heroes with their kinds' skills: the bare records of <see cref="BaseUnits"/> would fight with
    /// moves alone. A kind the catalogue lacks keeps its bare record.
    /// </summary>
    public static List<UnitSaveData> StartingHeroes(UnitCatalogue units)
    {
        var heroes = BaseUnits();
        foreach (var hero in heroes)
            if (units.GetBaseDataForUnit(hero.unitName) is { } entry) hero.InitializedSkill(entry);
        return heroes;
    }

    /// <summary>A new record of the kind with experience 0, a new 32-digit id and the kind's skills.</summary>
    public UnitSaveData CreateSaveData(BaseStatAndSkillData baseData, int level, int rank, int awakenLevel)
    {
        var record = new UnitSaveData(baseData.unitBaseData.unitBaseStat?.unitName ?? "", level, rank, 0, awakenLevel);
        record.InitializedSkill(baseData);
        return record;
    }

    public UnitSaveData? CreateInitialUnitSaveData(string unitName, int level, int rank, int awakenLevel)
    {
        var entry = _units.GetBaseDataForUnit(unitName);
        return entry == null ? null : CreateSaveData(entry, level, rank, awakenLevel);
    }

    /// <summary>A newly obtained hero: level 1, the kind's base rank, no awakening.</summary>
    public UnitSaveData? CreateInitialBaseUnitSaveData(string unitName)
    {
        var entry = _units.GetBaseDataForUnit(unitName);
        return entry == null ? null : CreateSaveData(entry, 1, entry.unitBaseData.unitBaseStat!.baseRank, 0);
    }

    public UnitSaveData? CreateSaveDataWithServerId(BaseStatAndSkillData? baseData, string? serverUniqueId, int level, int rank, int awakenLevel)
    {
        if (baseData == null) return null;
        var record = CreateSaveData(baseData, level, rank, awakenLevel);
        if (!string.IsNullOrEmpty(serverUniqueId)) record.uniqueId = serverUniqueId;
        return record;
    }

    /// <summary>A hero granted by the game server, carrying the server's id.</summary>
    public UnitSaveData? CreateInitialUnitSaveDataWithServerId(string unitName, string? serverUniqueId)
    {
        var entry = _units.GetBaseDataForUnit(unitName);
        return entry == null ? null : CreateSaveDataWithServerId(entry, serverUniqueId, 1, entry.unitBaseData.unitBaseStat!.baseRank, 0);
    }

    /// <summary>The runtime hero of a record, with its skill values refreshed and its worn items' lines added.</summary>
    public UnitData? CreateUnitData(UnitSaveData unitSaveData, bool arenaOnly)
    {
        RefreshSkillValues(unitSaveData);
        var entry = _units.GetBaseDataForUnit(unitSaveData.unitName);
        if (entry == null) return null;
        var unit = new UnitData(_context, entry, unitSaveData, arenaOnly);
        EquipmentEquip.ApplyEquipmentStats(unit, unitSaveData, arenaOnly);
        return unit;
    }

    /// <summary>An enemy with the stage's fixed equipment.</summary>
    public UnitData? CreateMonsterUnitData(UnitSaveData unitSaveData, EquipData? equipData)
    {
        var entry = _units.GetBaseDataForUnit(unitSaveData.unitName);
        if (entry == null) return null;
        var unit = new UnitData(_context, entry, unitSaveData, false);
        MonsterEquipmentFactory.CreateMonsterEquipmentSaveDatas(unit, equipData);
        return unit;
    }

    /// <summary>A stand-alone hero for display (promotion previews and materials).</summary>
    public UnitData? CreateSaveDataAndUnitData(string unitName, int level, int rank, int awakenLevel)
    {
        var record = CreateInitialUnitSaveData(unitName, level, rank, awakenLevel);
        return record == null ? null : CreateUnitData(record, false);
    }

    /// <summary>A hero of the kind at its starting values (codex and summoning previews).</summary>
    public UnitData? CreatUnitDataToBaseData(string unitName)
    {
        var record = CreateInitialBaseUnitSaveData(unitName);
        return record == null ? null : CreateUnitData(record, false);
    }

    /// <summary>
    /// Each skill's value at its current level, when the definition has a value there that is an integer text;
    /// otherwise the stored value stays.
    /// </summary>
    private void RefreshSkillValues(UnitSaveData record)
    {
        if (record.skillSaveData == null) return;
        foreach (var skill in record.skillSaveData)
        {
            if (string.IsNullOrEmpty(skill?.skillName)) continue;
            var values = _context.Skills.GetBaseDataFromAllSkills(skill.skillName)?.skillBaseStat?.levelValues;
            if (values == null) continue;
            int i = skill.skillLevel - 1;
            if (i >= 0 && i < values.Count && int.TryParse(values[i]?.Trim(), System.Globalization.NumberStyles.AllowLeadingSign,
                    System.Globalization.CultureInfo.InvariantCulture, out int v))
                skill.finalValue = v;
        }
    }
}
