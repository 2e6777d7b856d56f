/*
 * Inherits the whole critical heal and supplies just the record's name.
 */
namespace Umbrafell.SkillEffects;

public sealed class CritHealMid : CritHealBase { }
