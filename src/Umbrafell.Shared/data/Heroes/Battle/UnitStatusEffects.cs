/*
 * Holds the battle state of one unit as plain public fields that other code reads and writes
 * directly. Nothing here links the fields to each other: setting immunity, for instance, does not
 * clear stun. The class itself only offers a return to the neutral state through Reset and an
 * independent copy through DeepCopy. Both list the fields by hand, so a new field has to be added
 * to the copy constructor and to Reset, or copies lose it and old values survive a reset.
 */
namespace Umbrafell.Data;

/// <summary>A unit's battle status flags, stacks, shields and buff percents.</summary>
public sealed class UnitStatusEffects
{
    public bool stun;
    public bool immunity;
    public bool critMark;
    public bool shadowStep;
    public bool healBlock;
    public bool invincible;
    public bool confusion;
    public bool hyperFocus;
    public bool breakDefense;
    public bool deadlyStrike;
    public bool poisoned;
    public bool sleep;
    public bool silence;
    public bool unkillable;
    public bool flamed;
    public bool frozen;
    public bool shackle;
    public bool disruptionBuff;
    public bool bleed;
    public bool electricShock;
    public bool ignoreEarthUnit;
    public bool ignoreWaterUnit;
    public bool ignoreFireUnit;
    /// <summary>
    /// Plain counters: no upper or lower bound is applied here, and the effect of one stack is
    /// decided by the code that reads them.
    /// </summary>
    public int healthMultiplierStackCount;
    public int attackMultiplierStackCount;
    public int defenseMultiplierStackCount;
    public int speedMultiplierStackCount;
    /// <summary>
    /// These three only switch a rule on or off. No multiplier or percentage is stored with them,
    /// so changing the number means changing the reader.
    /// </summary>
    public bool applyDistanceMultiplier;
    public bool loneAttackTripleMultiplier;
    public bool loneDamageTaken30Percent;
    /// <summary>
    /// Each shield is its own object with its own active flag, so several can be active at once.
    /// </summary>
    public DamageDefense steelSkin = new();
    public DamageDefense magicSeal = new();
    public DamageDefense ironBody = new();
    public DamageDefense manaShield = new();
    public DamageDefense rangedGuard = new();
    /// <summary>
    /// Buffs and debuffs are kept apart rather than netted, so each side can be changed or cleared
    /// without disturbing the other.
    /// </summary>
    public float attackBuffPercent;
    public float attackDebuffPercent;
    public float defenseBuffPercent;
    public float defenseDebuffPercent;
    public bool targetDeath;
    public bool targetDeathAddTurn;
    public int hasteStackCount;

    /// <summary>
    /// Reset runs after the field initialisers, so a new object and a reset one share the same
    /// starting state by construction.
    /// </summary>
    public UnitStatusEffects() => Reset();

    /// <summary>
    /// Does not go through Reset; every field is taken from the source, which must not be null.
    /// </summary>
    public UnitStatusEffects(UnitStatusEffects other)
    {
        stun = other.stun;
        immunity = other.immunity;
        critMark = other.critMark;
        shadowStep = other.shadowStep;
        healBlock = other.healBlock;
        invincible = other.invincible;
        confusion = other.confusion;
        hyperFocus = other.hyperFocus;
        breakDefense = other.breakDefense;
        deadlyStrike = other.deadlyStrike;
        poisoned = other.poisoned;
        sleep = other.sleep;
        silence = other.silence;
        unkillable = other.unkillable;
        flamed = other.flamed;
        frozen = other.frozen;
        shackle = other.shackle;
        disruptionBuff = other.disruptionBuff;
        bleed = other.bleed;
        electricShock = other.electricShock;
        ignoreEarthUnit = other.ignoreEarthUnit;
        ignoreWaterUnit = other.ignoreWaterUnit;
        ignoreFireUnit = other.ignoreFireUnit;
        healthMultiplierStackCount = other.healthMultiplierStackCount;
        attackMultiplierStackCount = other.attackMultiplierStackCount;
        defenseMultiplierStackCount = other.defenseMultiplierStackCount;
        speedMultiplierStackCount = other.speedMultiplierStackCount;
        applyDistanceMultiplier = other.applyDistanceMultiplier;
        loneAttackTripleMultiplier = other.loneAttackTripleMultiplier;
        loneDamageTaken30Percent = other.loneDamageTaken30Percent;
        // DamageDefense is a mutable class, so each shield is cloned. Sharing the reference would
        // let SetValue on the copy change the source unit's shield too. A null shield in the
        // source throws here.
        steelSkin = new DamageDefense(other.steelSkin);
        magicSeal = new DamageDefense(other.magicSeal);
        ironBody = new DamageDefense(other.ironBody);
        manaShield = new DamageDefense(other.manaShield);
        rangedGuard = new DamageDefense(other.rangedGuard);
        attackBuffPercent = other.attackBuffPercent;
        attackDebuffPercent = other.attackDebuffPercent;
        defenseBuffPercent = other.defenseBuffPercent;
        defenseDebuffPercent = other.defenseDebuffPercent;
        targetDeath = other.targetDeath;
        targetDeathAddTurn = other.targetDeathAddTurn;
        hasteStackCount = other.hasteStackCount;
    }

    public UnitStatusEffects DeepCopy() => new(this);

    public void Reset()
    {
        // The chained assignments are grouped by type, so a new field belongs in a chain of its
        // own type.
        stun = immunity = critMark = shadowStep = healBlock = invincible = confusion = hyperFocus = false;
        breakDefense = deadlyStrike = poisoned = sleep = silence = unkillable = flamed = frozen = false;
        shackle = disruptionBuff = bleed = electricShock = false;
        ignoreEarthUnit = ignoreWaterUnit = ignoreFireUnit = false;
        healthMultiplierStackCount = attackMultiplierStackCount = 0;
        defenseMultiplierStackCount = speedMultiplierStackCount = 0;
        applyDistanceMultiplier = loneAttackTripleMultiplier = loneDamageTaken30Percent = false;
        // Shields are replaced, not cleared in place. A reference to a shield taken before the
        // reset no longer belongs to this unit, so fetch it again afterwards.
        steelSkin = new DamageDefense();
        magicSeal = new DamageDefense();
        ironBody = new DamageDefense();
        manaShield = new DamageDefense();
        rangedGuard = new DamageDefense();
        attackBuffPercent = attackDebuffPercent = defenseBuffPercent = defenseDebuffPercent = 0f;
        targetDeath = targetDeathAddTurn = false;
        hasteStackCount = 0;
    }
}
