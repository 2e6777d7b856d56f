/*
 * Supplies ReactiveDefenseBase with a magic requirement and the magicSeal defence, which is null
 * when unit data or effects are missing.
 */
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

public sealed class MagicSeal : ReactiveDefenseBase
{
    protected override PoolObject Particle => PoolObject.MagicSeal;
    protected override Style RequiredAttackerStyle => Style.Magic;
    protected override DamageDefense? GetDefense(Unit unit) => unit.unitData?.statusEffects?.magicSeal;
}
