/*
 * Inherits the whole group heal and supplies just the record's name.
 */
namespace Umbrafell.SkillEffects;

public sealed class FullRecoveryMid : FullRecoveryBase { }
