/*
 * Supplies ReactiveDefenseBase with the Range style, its particle and the rangedGuard record; a
 * null on the record's path arms nothing.
 */
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

public sealed class RangedGuard : ReactiveDefenseBase
{
    protected override PoolObject Particle => PoolObject.RangedGuard;
    protected override Style RequiredAttackerStyle => Style.Range;
    protected override DamageDefense? GetDefense(Unit unit) => unit.unitData?.statusEffects?.rangedGuard;
}
