/*
 * Burns through FlameBase, which also chains the defence debuff after landing.
 */
namespace Umbrafell.SkillEffects;

public sealed class FlameHigh : FlameBase { }
