/*
 * Inherits the whole single heal and supplies just the record's name.
 */
namespace Umbrafell.SkillEffects;

public sealed class RecoveryMid : RecoveryBase { }
