/*
 * Must keep the name listed in DisruptionBase.Names for the sibling check.
 */
namespace Umbrafell.SkillEffects;

public sealed class DisruptionLow : DisruptionBase { }
