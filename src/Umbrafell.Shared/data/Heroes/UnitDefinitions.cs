/*
 * Defines the static data of unit kinds, skills and role coefficients as plain objects that the
 * rest of the game reads. BaseStatAndSkillData sits at the top and joins one unit element with its
 * list of skill elements. Its DeepCopy passes down through those elements to their definitions and
 * assets, and UnitData takes such a copy for each new hero, so skills gained from equipment stay
 * with that hero. The copy constructors name their fields one by one; a field missing there
 * silently falls back to its default in copies.
 */
namespace Umbrafell.Data;

/// <summary>The static definition of one unit kind (hero or monster).</summary>
public sealed class UnitBaseStat
{
    /// <summary>
    /// The factory writes this name into new records and later looks up the catalogue entry by the
    /// record's name, so it has to stay the name under which the catalogue finds the kind.
    /// </summary>
    public string unitName = "";
    public int rank;
    public Rarity rarity;
    /// <summary>
    /// UnitDataInitializer gives this rank to a newly obtained hero, together with level 1 and
    /// awakening 0.
    /// </summary>
    public int baseRank;
    public Size size;
    public UnitAttribute attribute;
    public UnitType type;
    public Style style;
    public Race race;
    public AttackStyle attackStyle;
    public AttackType attackType;
    public int movementCount;
    public int movementDistance;
    public float weight;
    public string team = "";
    public string promotionUnitId = "";
    public float primaryMaxHealth;
    public float primaryAttack;
    public float primaryDefense;
    public float primaryAttackSpeed;
    public float strength;
    public float intelligence;
    public float endurance;
    public float dexterity;
    public float quickness;
    public float pierceRate;
    public float awakenedStrength;
    public float awakenedIntelligence;
    public float awakenedEndurance;
    public float awakenedDexterity;
    public float awakenedQuickness;
    public List<string> skill = new();

    public UnitBaseStat() { }

    public UnitBaseStat(UnitBaseStat other)
    {
        unitName = other.unitName;
        rank = other.rank;
        rarity = other.rarity;
        baseRank = other.baseRank;
        size = other.size;
        attribute = other.attribute;
        type = other.type;
        style = other.style;
        race = other.race;
        attackStyle = other.attackStyle;
        attackType = other.attackType;
        movementCount = other.movementCount;
        movementDistance = other.movementDistance;
        weight = other.weight;
        team = other.team;
        promotionUnitId = other.promotionUnitId;
        primaryMaxHealth = other.primaryMaxHealth;
        primaryAttack = other.primaryAttack;
        primaryDefense = other.primaryDefense;
        primaryAttackSpeed = other.primaryAttackSpeed;
        strength = other.strength;
        intelligence = other.intelligence;
        endurance = other.endurance;
        dexterity = other.dexterity;
        quickness = other.quickness;
        pierceRate = other.pierceRate;
        awakenedStrength = other.awakenedStrength;
        awakenedIntelligence = other.awakenedIntelligence;
        awakenedEndurance = other.awakenedEndurance;
        awakenedDexterity = other.awakenedDexterity;
        awakenedQuickness = other.awakenedQuickness;
        // A separate list keeps a change to one copy's skill names away from the source; null
        // becomes an empty list.
        skill = other.skill == null ? new List<string>() : new List<string>(other.skill);
    }

    public UnitBaseStat DeepCopy() => new(this);

    /// <summary>True when the kind names a promotion target that is not blank.</summary>
    public bool IsPromotable => !string.IsNullOrWhiteSpace(promotionUnitId);

    /// <summary>True when the kind names any promotion target; a name of blanks counts here.</summary>
    public bool CanPromote => !string.IsNullOrEmpty(promotionUnitId);
}

/// <summary>Art recipe of a unit kind, drawn procedurally (our own addition beside the visuals).</summary>
public sealed class UnitLook
{
    public string body = "";
    public List<string> palette = new();
    public string glyph = "";

    public UnitLook() { }

    public UnitLook(UnitLook other)
    {
        body = other.body;
        // The copy gets its own palette, but copying a UnitBaseStatAndAssetData does not come
        // through here; it hands on the same look object.
        palette = other.palette == null ? new List<string>() : new List<string>(other.palette);
        glyph = other.glyph;
    }
}

/// <summary>The visuals of a unit kind: names of procedural resources, shared between copies.</summary>
public sealed class UnitAssets
{
    public string unitSprite = "";
    public string unitAnim = "";
    public string unitUIAnim = "";
    public string weaponSprite = "";

    public UnitAssets() { }

    public UnitAssets(UnitAssets other)
    {
        unitSprite = other.unitSprite;
        unitAnim = other.unitAnim;
        unitUIAnim = other.unitUIAnim;
        weaponSprite = other.weaponSprite;
    }

    public UnitAssets DeepCopy() => new(this);
}

/// <summary>Codex state of a catalogue entry, mirrored from the player's codex record.</summary>
public sealed class CodexProgress
{
    public bool isObtained;
    public bool isRewardClaimed;

    public CodexProgress() { }

    public CodexProgress(bool obtained, bool reward)
    {
        isObtained = obtained;
        isRewardClaimed = reward;
    }

    public CodexProgress(CodexProgress other) : this(other.isObtained, other.isRewardClaimed) { }

    public CodexProgress DeepCopy() => new(this);
}

/// <summary>One element of a unit data file.</summary>
public sealed class UnitBaseStatAndAssetData
{
    public UnitBaseStat? unitBaseStat;
    public UnitAssets? unitAsset;
    public CodexProgress? codexProgress;
    public UnitLook? look;

    public UnitBaseStatAndAssetData() { }

    public UnitBaseStatAndAssetData(UnitBaseStatAndAssetData other)
    {
        // A missing definition stays null in the copy; UnitData puts an empty UnitBaseStat in its
        // place right after copying, because its own property relies on one.
        unitBaseStat = other.unitBaseStat?.DeepCopy();
        unitAsset = other.unitAsset?.DeepCopy();
        // Null becomes a state with both flags false, so a copy has a codex state even when its
        // source has none.
        codexProgress = other.codexProgress != null ? other.codexProgress.DeepCopy() : new CodexProgress();
        // Only the reference is copied, so the catalogue entry and the heroes made from it share
        // one look; changing its palette through one of them shows on the others.
        look = other.look;
    }

    public UnitBaseStatAndAssetData DeepCopy() => new(this);
}

/// <summary>The static definition of one skill.</summary>
public sealed class SkillBaseStat
{
    public string skillName = "";
    public SkillStyle skillStyle;
    public SkillTiming skillTiming;
    public SkillMode skillMode;
    public SkillAdd skillAdd;
    public int skillRange;
    public int activationTurns;
    public int durationTurns;
    public bool isUnique;
    /// <summary>
    /// When worn sets are refreshed, UnitData removes the entries with this flag and adds those the
    /// sets now grant. A set skill without the flag would survive that removal and stay with the
    /// hero.
    /// </summary>
    public bool isEquipmentSkill;
    /// <summary>
    /// Values by level as text, level 1 at index 0, so level 3 reads index 2. RefreshSkillValues
    /// accepts integers only: 15 is taken, while 1.5 or a level past the end leaves the record's
    /// stored value.
    /// </summary>
    public List<string> levelValues = new();

    public SkillBaseStat() { }

    public SkillBaseStat(SkillBaseStat other)
    {
        skillName = other.skillName;
        skillStyle = other.skillStyle;
        skillTiming = other.skillTiming;
        skillMode = other.skillMode;
        skillAdd = other.skillAdd;
        skillRange = other.skillRange;
        activationTurns = other.activationTurns;
        durationTurns = other.durationTurns;
        isUnique = other.isUnique;
        isEquipmentSkill = other.isEquipmentSkill;
        levelValues = other.levelValues == null ? new List<string>() : new List<string>(other.levelValues);
    }

    public SkillBaseStat DeepCopy() => new(this);
}

/// <summary>Icon recipe of a skill, drawn procedurally (our own addition beside the icon handle).</summary>
public sealed class SkillIcon
{
    public string shape = "";
    public string color = "";
    public string glyph = "";
}

/// <summary>The icon of a skill; copies share it.</summary>
public sealed class SkillAssets
{
    public string skillSprite = "";

    public SkillAssets() { }

    public SkillAssets(SkillAssets other) => skillSprite = other.skillSprite;

    public SkillAssets DeepCopy() => new(this);
}

/// <summary>One element of the skill data file.</summary>
public sealed class SkillBaseStatAndAssetData
{
    public SkillBaseStat? skillBaseStat;
    public SkillAssets? skillAssets;
    public SkillIcon? icon;

    public SkillBaseStatAndAssetData() { }

    public SkillBaseStatAndAssetData(SkillBaseStatAndAssetData other)
    {
        skillBaseStat = other.skillBaseStat?.DeepCopy();
        skillAssets = other.skillAssets?.DeepCopy();
        // The icon is handed on by reference, so an edit through one hero's copy of the skill
        // reaches the other copies.
        icon = other.icon;
    }

    public SkillBaseStatAndAssetData DeepCopy() => new(this);
}

/// <summary>One row of the role coefficient table; row = role - 1.</summary>
public sealed class UnitStatsCoefficient
{
    /// <summary>The role this row is written for, kept in the data file for readability and checked on load.</summary>
    public UnitType role;
    public float healthCoefficient;
    public float strengthCoefficient;
    public float intelligenceCoefficient;
    public float defenseCoefficient;
    public float dexterityCoefficient;
    public float quicknessCoefficient;

    public UnitStatsCoefficient() { }

    /// <summary>
    /// The role and coefficients are plain values, so the new row can be changed without affecting
    /// the one it came from.
    /// </summary>
    public UnitStatsCoefficient(UnitStatsCoefficient other)
    {
        role = other.role;
        healthCoefficient = other.healthCoefficient;
        strengthCoefficient = other.strengthCoefficient;
        intelligenceCoefficient = other.intelligenceCoefficient;
        defenseCoefficient = other.defenseCoefficient;
        dexterityCoefficient = other.dexterityCoefficient;
        quicknessCoefficient = other.quicknessCoefficient;
    }
}

/// <summary>The catalogue entry of one unit kind: its definition and its skill definitions in order.</summary>
public sealed class BaseStatAndSkillData
{
    public UnitBaseStatAndAssetData unitBaseData = new();
    public List<SkillBaseStatAndAssetData> skillBaseDatas = new();

    public BaseStatAndSkillData() { }

    /// <summary>Copies the definition but keeps the given skill list itself (shared with the skill catalogue).</summary>
    public BaseStatAndSkillData(UnitBaseStatAndAssetData baseData, List<SkillBaseStatAndAssetData>? skillDatas)
    {
        unitBaseData = baseData.DeepCopy();
        // The caller's list is kept, so adding a skill to this entry also adds it there. Take a
        // DeepCopy before adding skills for one hero, as UnitData does.
        skillBaseDatas = skillDatas ?? new List<SkillBaseStatAndAssetData>();
    }

    public BaseStatAndSkillData(BaseStatAndSkillData other)
    {
        unitBaseData = other.unitBaseData.DeepCopy();
        // A new list with copied elements lets a hero gain or lose set skills while the catalogue
        // entry keeps its own.
        skillBaseDatas = new List<SkillBaseStatAndAssetData>();
        if (other.skillBaseDatas != null)
            foreach (var s in other.skillBaseDatas)
                skillBaseDatas.Add(s.DeepCopy());
    }

    public BaseStatAndSkillData DeepCopy() => new(this);

    /// <summary>
    /// Searches from the front, case-sensitively, and returns the first match or -1. With Slash and
    /// Guard in the list, Guard gives 1 and guard gives -1.
    /// </summary>
    public int GetSkillIndexByName(string skillName)
    {
        if (skillBaseDatas == null) return -1;
        for (int i = 0; i < skillBaseDatas.Count; i++)
            if (string.Equals(skillBaseDatas[i]?.skillBaseStat?.skillName, skillName, StringComparison.Ordinal))
                return i;
        return -1;
    }

    public void AddSkillBaseDataIfNotExists(SkillBaseStatAndAssetData? newSkill)
    {
        if (newSkill == null) return;
        skillBaseDatas ??= new List<SkillBaseStatAndAssetData>();
        var name = newSkill.skillBaseStat?.skillName;
        // A name already present keeps its existing definition, even if the new one has other
        // values. A skill without a name skips this test, since a null name would match any
        // nameless entry, and is appended.
        if (name != null && GetSkillIndexByName(name) >= 0) return;
        skillBaseDatas.Add(newSkill.DeepCopy());
    }

    /// <summary>The kind's own skills, without those granted by equipment sets.</summary>
    public List<SkillBaseStatAndAssetData> GetNonEquipmentSkillBaseDatas()
    {
        // The list is new but its elements are this entry's own objects, so editing one edits the
        // entry. Positions can differ from GetSkillIndexByName: with own, set, own, the last skill
        // is at 1 here and 2 there.
        var result = new List<SkillBaseStatAndAssetData>();
        if (skillBaseDatas == null) return result;
        foreach (var s in skillBaseDatas)
            if (s?.skillBaseStat != null && !s.skillBaseStat.isEquipmentSkill)
                result.Add(s);
        return result;
    }
}
