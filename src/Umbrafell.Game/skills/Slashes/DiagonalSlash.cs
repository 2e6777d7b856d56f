/*
 * Gives SlashBase the diagonal offsets and matching effect, applied around the caster's current
 * target.
 */
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

public sealed class DiagonalSlash : SlashBase
{
    protected override List<GridCell> Direction => Directions.DiagonalDirections();
    protected override PoolObject SlashEffect => PoolObject.DiagonalSlash;
}
