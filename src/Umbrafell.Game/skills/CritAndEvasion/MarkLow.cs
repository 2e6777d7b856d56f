/*
 * Sets the critical mark through MarkBase, without the shock display.
 */
namespace Umbrafell.SkillEffects;

public sealed class MarkLow : MarkBase { }
