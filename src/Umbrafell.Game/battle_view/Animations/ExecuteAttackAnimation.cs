using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.BattleView;

/// <summary>The signature of every basic-attack animation.</summary>
public delegate void AttackAnimationEntry(Unit attacker, Unit defender, Action onComplete);

/// <summary>
/// Which animation, hit effect, magic particle, explosion and cast sound a basic attack uses, all fixed by the
/// attacker's attack type.
/// </summary>
public static class ExecuteAttackAnimation
{
    public readonly record struct Row(AttackAnimationEntry Animation, PoolObject Hit, PoolObject Magic, PoolObject Explosion, string? CastSound);

    static readonly Dictionary<AttackType, Row> Table = new()
    {
        [AttackType.MeleeAttack] = new(MeleeAttackAnimation.Attack, PoolObject.MeleeHit, PoolObject.None, PoolObject.None, null),
        [AttackType.RangeAttack] = new(RangeAttackAnimation.Attack, PoolObject.RangeHit, PoolObject.None, PoolObject.None, null),
        [AttackType.RangeBombAttack] = new(RangeBombAttackAnimation.Attack, PoolObject.MagicHit, PoolObject.None, PoolObject.ExplosionFire, null),
        [AttackType.RangeRockAttack] = new(RangeBombAttackAnimation.Attack, PoolObject.MagicHit, PoolObject.None, PoolObject.ExplosionRock, null),
        [AttackType.RangePoisonAttack] = new(RangeBombAttackAnimation.Attack, PoolObject.RangeHit, PoolObject.None, PoolObject.ExplosionPoison, null),
        [AttackType.DropMagicBloodRain] = Drop(PoolObject.DropMagicBloodRain, "DropMagicCast"),
        [AttackType.DropMagicFire] = Drop(PoolObject.DropMagicFire, "MeteorCast"),
        [AttackType.DropMagicIceGround] = Drop(PoolObject.DropMagicIceGround, "DropMagicCast"),
        [AttackType.DropMagicRockPillar] = Drop(PoolObject.DropMagicRockPillar, "DropRockCast"),
        [AttackType.DropMagicThunder] = Drop(PoolObject.DropMagicThunder, "ThunderCast"),
        [AttackType.DropMagicBeamRed] = Drop(PoolObject.DropMagicBeamRed, "BeamCast"),
        [AttackType.DropMagicBeamBlue] = Drop(PoolObject.DropMagicBeamBlue, "BeamCast"),
        [AttackType.DropMagicBeamGreen] = Drop(PoolObject.DropMagicBeamGreen, "BeamCast"),
        [AttackType.DropMagicBeamPink] = Drop(PoolObject.DropMagicBeamPink, "BeamCast"),
        [AttackType.DropMagicRock] = Drop(PoolObject.DropMagicRock, "DropRockCast"),
        [AttackType.HoverStrikeMagicDagger] = Hover(PoolObject.HoverStrikeMagicDagger, PoolObject.ExplosionDagger),
        [AttackType.HoverStrikeMagicYellowMoon] = Hover(PoolObject.HoverStrikeMagicYellowMoon, PoolObject.ExplosionYellowMoon),
        [AttackType.HoverStrikeMagicDarkBoomerang] = Hover(PoolObject.HoverStrikeMagicDarkBoomerang, PoolObject.ExplosionDarkBoomerang),
        [AttackType.HoverStrikeMagicFireDagger] = Hover(PoolObject.HoverStrikeMagicFireDagger, PoolObject.ExplosionFireDagger),
        [AttackType.ThrowMagicYellowBlood] = Throw(PoolObject.ThrowMagicYellowBlood, PoolObject.ExplosionYellowBlood),
        [AttackType.ThrowMagicFire] = Throw(PoolObject.ThrowMagicFire, PoolObject.ExplosionFire),
        [AttackType.ThrowMagicFrozenGround] = Throw(PoolObject.ThrowMagicFrozenGround, PoolObject.ExplosionFrozenGround),
        [AttackType.ThrowMagicIce] = Throw(PoolObject.ThrowMagicIce, PoolObject.ExplosionIce),
        [AttackType.ThrowMagicLaser] = Throw(PoolObject.ThrowMagicLaser, PoolObject.ExplosionLaser),
        [AttackType.ThrowMagicPoison] = Throw(PoolObject.ThrowMagicPoison, PoolObject.ExplosionPoison),
        [AttackType.ThrowMagicElectricBall] = Throw(PoolObject.ThrowMagicElectricBall, PoolObject.ExplosionElectricBall),
    };

    static Row Drop(PoolObject magic, string sound) => new(MagicDropAttackAnimation.Attack, PoolObject.MagicHit, magic, PoolObject.None, sound);
    static Row Hover(PoolObject magic, PoolObject explosion) => new(MagicHoverStrikeAnimation.Attack, PoolObject.MagicHit, magic, explosion, null);
    static Row Throw(PoolObject magic, PoolObject explosion) => new(MagicThrowAttackAnimation.Attack, PoolObject.MagicHit, magic, explosion, null);

    /// <summary>Every pooled kind the table names, for the presentation's pools.</summary>
    public static IEnumerable<PoolObject> Kinds() =>
        Table.Values.SelectMany(r => new[] { r.Hit, r.Magic, r.Explosion }).Where(k => k != PoolObject.None).Distinct();

    /// <summary>The row of an attack type; an argument-out-of-range error outside 1..26 (None included).</summary>
    public static Row RowOf(AttackType type) =>
        Table.TryGetValue(type, out var row) ? row : throw new ArgumentOutOfRangeException(nameof(type), type, "attack type must lie in 1..26");

    static AttackType TypeOf(Unit attacker) => attacker.unitData.UnitBaseStat.attackType;

    public static AttackAnimationEntry ReturnAttackAnimationType(Unit attacker) => RowOf(TypeOf(attacker)).Animation;
    public static PoolObject ReturnHitType(Unit attacker) => RowOf(TypeOf(attacker)).Hit;
    public static PoolObject ReturnMagicParticleType(Unit attacker) => RowOf(TypeOf(attacker)).Magic;
    public static PoolObject ReturnExplosionParticleType(Unit attacker) => RowOf(TypeOf(attacker)).Explosion;

    /// <summary>The cast sound of the dropped magic types; nothing for the others.</summary>
    public static void PlaySfxDropMagicCast(Unit attacker)
    {
        if (Table.TryGetValue(TypeOf(attacker), out var row) && row.CastSound != null) BattleSound.PlaySfx(row.CastSound, 1f);
    }

    /// <summary>The hit effect at the attacker unless the defender evades, then the animation.</summary>
    public static void ExecuteAttack(PoolObject hitEffectPool, AttackAnimationEntry animation, Unit attacker, Unit defender, bool evasion, Action onComplete)
    {
        if (!evasion) EffectSpawner.Hit(hitEffectPool, attacker, defender);
        animation(attacker, defender, onComplete);
    }
}

/// <summary>One unit's basic-attack animation: faces the defender and plays the attack of its attack type.</summary>
public sealed class AnimationManager : IUnitAnimation
{
    readonly Unit _unit;
    public AnimationManager(Unit unit) => _unit = unit;

    public void AttackAnimation(Unit attacker, Unit defender, bool evasion, Action onComplete)
    {
        if (attacker.IsAlive() && defender.IsAlive())
            BattleUtil.FaceTowardsPosition(_unit.unitSpriteRenderer, attacker.Pos, defender.Pos);
        ExecuteAttackAnimation.Row row;
        try
        {
            row = ExecuteAttackAnimation.RowOf(attacker.unitData.UnitBaseStat.attackType);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            // A data error: shown as nothing, and the attack goes on.
            Log.Error($"[AnimationManager] {attacker}: {ex.Message}");
            onComplete();
            return;
        }
        // Drawing never stops a battle: a failure while setting an animation up is logged and the attack goes on.
        bool called = false;
        void Once()
        {
            if (called) return;
            called = true;
            onComplete();
        }
        try
        {
            ExecuteAttackAnimation.ExecuteAttack(row.Hit, row.Animation, attacker, defender, evasion, Once);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[AnimationManager] attack animation");
            Once();
        }
    }
}

/// <summary>One unit's own effects: the cry before it steps aside from a ranged attack.</summary>
public sealed class EffectManager : IUnitEffects
{
    readonly Unit _unit;
    public EffectManager(Unit unit) => _unit = unit;

    /// <summary>The cry over the unit, then the dodge burst; the step itself is the rules' move, drawn as any glide.</summary>
    public void EvasionRange(GridCell dodgeCell, Action onComplete)
    {
        var unit = _unit;
        if (!unit.IsAlive() || !unit.Node.ActiveInHierarchy || dodgeCell == unit.Pos) { onComplete(); return; }
        var done = CallbackWatchdog.Guard("Effect.EvasionRange", 2f, onComplete);
        DrawnFloatingTexts.ShowEvasion(unit, () =>
        {
            if (unit.IsAlive()) EffectSpawner.Burst(PoolObject.EvasionEffect, unit.Node.Placement.Position);
            done();
        });
    }
}
