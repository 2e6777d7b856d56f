/*
 * DisruptionBase.Names lists this class by name, so rename both together.
 */
namespace Umbrafell.SkillEffects;

public sealed class DisruptionHigh : DisruptionBase { }
