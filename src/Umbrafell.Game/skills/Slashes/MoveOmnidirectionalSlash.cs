/*
 * Gives MoveSlashBase the offsets from AllDirections and the omnidirectional effect, applied
 * around the caster's own cell.
 */
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

public sealed class MoveOmnidirectionalSlash : MoveSlashBase
{
    protected override List<GridCell> Direction => Directions.AllDirections();
    protected override PoolObject SlashEffect => PoolObject.OmnidirectionalSlash;
}
