/*
 * Runs the inherited MultiThrowAttackBase volley unchanged, so targets' cells are outlined.
 */
namespace Umbrafell.SkillEffects;

public sealed class SpearVolleyAll : MultiThrowAttackBase { }
