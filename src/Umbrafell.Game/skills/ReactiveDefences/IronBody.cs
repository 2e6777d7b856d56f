/*
 * Supplies ReactiveDefenseBase with a melee requirement and the ironBody defence, which is null
 * when unit data or effects are missing.
 */
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

public sealed class IronBody : ReactiveDefenseBase
{
    protected override PoolObject Particle => PoolObject.IronBody;
    protected override Style RequiredAttackerStyle => Style.Melee;
    protected override DamageDefense? GetDefense(Unit unit) => unit.unitData?.statusEffects?.ironBody;
}
