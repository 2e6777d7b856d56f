namespace Umbrafell.Data;

/// <summary>
/// A hero or monster as the game computes with it: the stored record (shared with the save), its own copy of
/// its kind's catalogue entry, the stat blocks and evaluator, the battle records and the sets it wears.
/// </summary>
public sealed class UnitData
{
    public GridCell targetDeathPosition;
    public int furyMultiplier;
    public int weakCritMultiplier;
    public int bleedMultiplier;
    public float lastDamageTaken;
    public float lostHealth;
    public float totalDamageDealt;
    public float totalDamageTaken;
    public UnitTick turn;
    public GridCell pos;
    public UnitSaveData unitSaveData;
    public BaseStatAndSkillData baseStatAndSkillData;
    public UnitStats stats;
    public UnitBaseStatBlock baseStats;
    public UnitBonusFlatStatBlock bonusStats;
    public UnitBonusPercentStatBlock percentStats;
    public UnitStatusEffects statusEffects;
    private List<EquipmentSet> _equippedSets = new();
    public int movementCount;
    public int movementDistance;
    public int originalMovementCount;
    public int usedMovementCountThisTurn;
    public Dictionary<EquipmentSet, int> EquippedSetCounts = new();

    /// <summary>The tables, catalogue and equipment pool this hero computes with.</summary>
    public HeroDataContext Context { get; }

    /// <summary>The kind's definition as this hero holds it.</summary>
    public UnitBaseStat UnitBaseStat => baseStatAndSkillData.unitBaseData.unitBaseStat!;

    public UnitData(HeroDataContext context, BaseStatAndSkillData baseStatAndSkillData, UnitSaveData saveData, bool isArena)
    {
        Context = context;
        EquippedSetCounts = new Dictionary<EquipmentSet, int>();
        this.baseStatAndSkillData = baseStatAndSkillData.DeepCopy();
        this.baseStatAndSkillData.unitBaseData.unitBaseStat ??= new UnitBaseStat();
        unitSaveData = saveData;
        context.Skills.TryAddBaseStatAndSkillData(this.baseStatAndSkillData, saveData.GetStealSkills());

        targetDeathPosition = pos = new GridCell(0, 0);
        bleedMultiplier = furyMultiplier = weakCritMultiplier = 1;
        stats = new UnitStats(this);
        baseStats = new UnitBaseStatBlock(UnitBaseStat);
        bonusStats = new UnitBonusFlatStatBlock();
        percentStats = new UnitBonusPercentStatBlock();
        statusEffects = new UnitStatusEffects();
        // No set is counted yet, so this is the base attack speed.
        turn = new UnitTick(CalculateCapabilities.CalculateAttackSpeed(this, true));

        RefreshEquippedSets(isArena);
        TraitBonusApplier.ApplyAll(this, context.TraitData);

        usedMovementCountThisTurn = 0;
        movementCount = originalMovementCount = stats.TotalMovementCount;
        movementDistance = stats.TotalMovementDistance;
    }

    /// <summary>
    /// A snapshot copy sharing the record. It takes over the source's active sets and set counts rather than
    /// recounting them, so an arena defender or a monster keeps its set skills in the shared record.
    /// </summary>
    public UnitData(UnitData other)
    {
        Context = other.Context;
        EquippedSetCounts = new Dictionary<EquipmentSet, int>(other.EquippedSetCounts);
        _equippedSets = new List<EquipmentSet>(other._equippedSets);
        targetDeathPosition = other.targetDeathPosition;
        furyMultiplier = other.furyMultiplier;
        weakCritMultiplier = other.weakCritMultiplier;
        bleedMultiplier = other.bleedMultiplier;
        lastDamageTaken = other.lastDamageTaken;
        lostHealth = other.lostHealth;
        totalDamageDealt = other.totalDamageDealt;
        totalDamageTaken = other.totalDamageTaken;
        movementCount = other.movementCount;
        movementDistance = other.movementDistance;
        originalMovementCount = other.originalMovementCount;
        usedMovementCountThisTurn = other.usedMovementCountThisTurn;
        pos = other.pos;
        unitSaveData = other.unitSaveData;
        baseStatAndSkillData = other.baseStatAndSkillData.DeepCopy();
        stats = new UnitStats(this);
        baseStats = other.baseStats.DeepCopy();
        bonusStats = other.bonusStats.DeepCopy();
        percentStats = other.percentStats.DeepCopy();
        statusEffects = other.statusEffects.DeepCopy();
        turn = other.turn.DeepCopy();
    }

    public UnitData DeepCopy() => new(this);

    public void EquipItem(EquipmentSaveData equipment) => RequireEquipmentRules().Equip(this, equipment);

    public void UnequipItem(EquipmentSaveData equipment) => RequireEquipmentRules().UnEquip(this, equipment);

    private IEquipmentRules RequireEquipmentRules() =>
        Context.EquipmentRules ?? throw new InvalidOperationException("No equipment rules are set up to equip or unequip items.");

    public bool TryRankUpAndRefreshStats() => UnitUpgrade.TryRankUp(Context, unitSaveData);

    public bool TryAwakenUpAndRefreshStats() => UnitUpgrade.TryAwakenUp(Context, unitSaveData);

    public bool TryLevelUpAndRefreshStats(int expGain) => UnitUpgrade.TryLevelUp(Context, unitSaveData, expGain);

    public void RefreshEquippedSets(bool isArena)
    {
        _equippedSets = UnitUpgrade.GetActivatedEquipmentSets(Context, unitSaveData, isArena);
        RefreshEquippedSetsCount(isArena);
    }

    public void RefreshEquippedSetsCount(bool isArena)
    {
        EquippedSetCounts = CalculateCapabilities.GetSetBonusCounts(this, isArena);
        TryAddEquipmentSkill();
    }

    /// <summary>Rebuilds the equipment-set skills in the record and in this hero's entry from the worn sets.</summary>
    public void TryAddEquipmentSkill()
    {
        unitSaveData.RemoveAllEquipmentSkills();
        baseStatAndSkillData.skillBaseDatas?.RemoveAll(d => d?.skillBaseStat != null && d.skillBaseStat.isEquipmentSkill);
        foreach (var name in EquipmentSetSkillResolver.GetEquipmentSetSkills(this))
        {
            var record = Context.Skills.CreateSkillSaveDataFromName(name);
            if (record != null && unitSaveData.TryAddSkill(record))
                Context.Skills.TryAddBaseStatAndSkillData(baseStatAndSkillData, record);
        }
    }

    public IReadOnlyList<EquipmentSet> GetEquippedSets(bool isArena)
    {
        RefreshEquippedSets(isArena);
        return _equippedSets.AsReadOnly();
    }

    public void AddSkillBaseDataIfNotExists(SkillBaseStatAndAssetData? newSkill) =>
        baseStatAndSkillData.AddSkillBaseDataIfNotExists(newSkill);

    /// <summary>Six or more own (non-equipment) skills: the hero cannot take another hero's skill.</summary>
    public bool IsSkillFull()
    {
        var skills = unitSaveData?.skillSaveData;
        if (skills == null) return false;
        int own = 0;
        foreach (var s in skills)
            if (s != null && !s.isEquipmentSkill) own++;
        return own > 5;
    }
}
