/*
 * Keeps the battle state that changes on one unit: its turn gauge and its status effects with
 * their shields. UnitData creates both for a new hero and deep copies both for a snapshot, so
 * changes to a snapshot stay off the source. The gauge takes its frame estimate from the static
 * speed rule at construction; its progress then moves by the amounts passed in, until it is full
 * and later reset. Copying is written out field by field, so a new field must be added to the copy
 * constructor, and a new status also to Reset.
 */
namespace Umbrafell.Data;

/// <summary>The speed rule of the turn gauge.</summary>
public static class CalculateTick
{
    /// <summary>The frame time assumed when a gauge is made outside a running frame (60 frames a second).</summary>
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>Gauge points gained in one frame of <paramref name="frameTime"/> seconds of game time.</summary>
    public static float CalculateTickProgressPerFrame(float attackSpeed, float frameTime) =>
        MathF.Max(attackSpeed, 1f) / 100f * 200f * frameTime;

    /// <summary>Frames a full gauge takes at that frame time.</summary>
    public static float CalculateTickCount(float attackSpeed, float frameTime) =>
        100f / MathF.Max(CalculateTickProgressPerFrame(attackSpeed, frameTime), 0.0001f);
}

/// <summary>A unit's turn gauge, 0 to 100.</summary>
public sealed class UnitTick
{
    /// <summary>
    /// Frames an empty gauge needs to fill at the attack speed given to the constructor; no method
    /// of this class recomputes it after a speed change.
    /// </summary>
    public float tick;
    public float tickProgress;
    /// <summary>
    /// Kept in step with tickProgress by the methods that move the gauge; writing tickProgress
    /// directly leaves this flag stale.
    /// </summary>
    public bool isTurnReady;
    public int lastTurnOrder;

    public UnitTick() { }

    public UnitTick(float attackSpeed, float frameTime = CalculateTick.DefaultFrameTime)
    {
        // At attack speed 100 and 60 frames a second, one frame gains 100 / 100 * 200 / 60 = 3.33
        // points, so tick becomes about 30 frames. A speed of 0 or below counts as 1 and gives
        // about 3000.
        tick = CalculateTick.CalculateTickCount(attackSpeed, frameTime);
    }

    public UnitTick(UnitTick other)
    {
        tick = other.tick;
        tickProgress = other.tickProgress;
        isTurnReady = other.isTurnReady;
        lastTurnOrder = other.lastTurnOrder;
    }

    public UnitTick DeepCopy() => new(this);

    public void IncrementTickProgress(float amount)
    {
        // Points above 100 are dropped, not carried into the next turn: 98 + 3.33 stops at 100. A
        // negative amount stops at 0 and, as the flag is recomputed next, can also take readiness
        // away.
        tickProgress = Math.Clamp(tickProgress + amount, 0f, 100f);
        isTurnReady = tickProgress >= 100f;
    }

    public void DecrementTickProgress(float amount)
    {
        tickProgress = MathF.Max(tickProgress - amount, 0f);
        // Only clears the flag: a full gauge reduced by 0 stays ready, one reduced by 10 falls to
        // 90 and is no longer ready.
        if (tickProgress < 100f) isTurnReady = false;
    }

    public float GetTickProgressValue() => tickProgress;

    /// <summary>
    /// Starts the next filling from 0; tick and lastTurnOrder are kept.
    /// </summary>
    public void ResetTickProgress()
    {
        tickProgress = 0f;
        isTurnReady = false;
    }
}

/// <summary>One damage shield entry; the value is a percentage.</summary>
public sealed class DamageDefense
{
    public bool isActive;
    public float value;

    public DamageDefense() { }

    public DamageDefense(DamageDefense other)
    {
        isActive = other.isActive;
        value = other.value;
    }

    /// <summary>
    /// Replaces the previous value rather than adding to it, and switches the entry on even for 0,
    /// so test isActive and not the value.
    /// </summary>
    public void SetValue(float finalValue)
    {
        value = finalValue;
        isActive = true;
    }

    public void Reset()
    {
        isActive = false;
        value = 0f;
    }
}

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
    public int healthMultiplierStackCount;
    public int attackMultiplierStackCount;
    public int defenseMultiplierStackCount;
    public int speedMultiplierStackCount;
    public bool applyDistanceMultiplier;
    public bool loneAttackTripleMultiplier;
    public bool loneDamageTaken30Percent;
    public DamageDefense steelSkin = new();
    public DamageDefense magicSeal = new();
    public DamageDefense ironBody = new();
    public DamageDefense manaShield = new();
    public DamageDefense rangedGuard = new();
    public float attackBuffPercent;
    public float attackDebuffPercent;
    public float defenseBuffPercent;
    public float defenseDebuffPercent;
    public bool targetDeath;
    public bool targetDeathAddTurn;
    public int hasteStackCount;

    /// <summary>
    /// Reset alone defines the starting state, so a new unit and a cleared one are alike.
    /// </summary>
    public UnitStatusEffects() => Reset();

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
        // Each shield needs a new object: with a shared reference, SetValue on a snapshot would
        // change the source unit's shield too.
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
        stun = immunity = critMark = shadowStep = healBlock = invincible = confusion = hyperFocus = false;
        breakDefense = deadlyStrike = poisoned = sleep = silence = unkillable = flamed = frozen = false;
        shackle = disruptionBuff = bleed = electricShock = false;
        ignoreEarthUnit = ignoreWaterUnit = ignoreFireUnit = false;
        healthMultiplierStackCount = attackMultiplierStackCount = 0;
        defenseMultiplierStackCount = speedMultiplierStackCount = 0;
        applyDistanceMultiplier = loneAttackTripleMultiplier = loneDamageTaken30Percent = false;
        // New objects replace the old shields, so a reference taken before this call no longer
        // belongs to the unit; read the field again afterwards.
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
