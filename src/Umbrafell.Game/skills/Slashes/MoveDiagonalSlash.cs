/*
 * Gives MoveSlashBase the diagonal offsets and matching effect, applied around the caster's own
 * cell.
 */
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

public sealed class MoveDiagonalSlash : MoveSlashBase
{
    protected override List<GridCell> Direction => Directions.DiagonalDirections();
    protected override PoolObject SlashEffect => PoolObject.DiagonalSlash;
}
