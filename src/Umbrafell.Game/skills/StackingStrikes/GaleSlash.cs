/*
 * Stacks on attack speed with the inherited particle and no cast sound.
 */
namespace Umbrafell.SkillEffects;

public sealed class GaleSlash : SpeedSlashBase
{
    protected override string ExtraSkillName => "";
}
