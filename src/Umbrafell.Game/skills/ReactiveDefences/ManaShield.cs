/*
 * Supplies the same magic requirement as MagicSeal but the separate manaShield defence, null when
 * unit data or effects are missing.
 */
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

public sealed class ManaShield : ReactiveDefenseBase
{
    protected override PoolObject Particle => PoolObject.ManaShield;
    protected override Style RequiredAttackerStyle => Style.Magic;
    protected override DamageDefense? GetDefense(Unit unit) => unit.unitData?.statusEffects?.manaShield;
}
