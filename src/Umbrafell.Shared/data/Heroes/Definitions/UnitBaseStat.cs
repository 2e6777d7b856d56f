/*
 * Holds a unit kind's fixed values, tells whether it names a promotion target, and copies itself.
 * DeepCopy passes the instance to the copy constructor, which assigns the fields one by one and
 * gives the copy a skill list of its own. UnitBaseStatAndAssetData relies on this when it copies a
 * whole data element. The two promotion tests are computed from promotionUnitId on each read, so
 * they follow later changes to it.
 */
namespace Umbrafell.Data;

/// <summary>The static definition of one unit kind (hero or monster).</summary>
public sealed class UnitBaseStat
{
    public string unitName = "";
    public int rank;
    public Rarity rarity;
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
    /// <summary>
    /// With the value "  " IsPromotable is false but CanPromote is true; with an empty or null
    /// value both are false.
    /// </summary>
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

    /// <summary>
    /// The source must not be null, as it is read at once. A field added to this class needs a line
    /// here as well, or copies silently carry its default value.
    /// </summary>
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
        // The names are immutable strings, so a new list around them is enough to keep the copies
        // apart. A null source list becomes an empty one, so a copy starts with a list even where
        // its source had none.
        skill = other.skill == null ? new List<string>() : new List<string>(other.skill);
    }

    public UnitBaseStat DeepCopy() => new(this);

    /// <summary>True when the kind names a promotion target that is not blank.</summary>
    public bool IsPromotable => !string.IsNullOrWhiteSpace(promotionUnitId);

    /// <summary>True when the kind names any promotion target; a name of blanks counts here.</summary>
    public bool CanPromote => !string.IsNullOrEmpty(promotionUnitId);
}
