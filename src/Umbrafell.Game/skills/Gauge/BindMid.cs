/*
 * Leaves the chain name empty, so only the gauge is emptied.
 */
namespace Umbrafell.SkillEffects;

public sealed class BindMid : BindBase { }
