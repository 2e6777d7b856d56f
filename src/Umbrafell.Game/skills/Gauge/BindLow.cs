/*
 * Keeps the empty chain name, so the bind has no follow-up.
 */
namespace Umbrafell.SkillEffects;

public sealed class BindLow : BindBase { }
