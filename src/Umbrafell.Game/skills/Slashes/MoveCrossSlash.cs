/*
 * Gives MoveSlashBase the cross offsets and matching effect, applied around the caster's own cell.
 */
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

public sealed class MoveCrossSlash : MoveSlashBase
{
    protected override List<GridCell> Direction => Directions.CrossDirections();
    protected override PoolObject SlashEffect => PoolObject.CrossSlash;
}
