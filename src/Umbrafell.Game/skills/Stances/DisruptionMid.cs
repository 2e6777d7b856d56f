/*
 * Shares one disruption flag with the tiers listed in DisruptionBase.Names.
 */
namespace Umbrafell.SkillEffects;

public sealed class DisruptionMid : DisruptionBase { }
