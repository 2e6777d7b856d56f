/*
 * Behaves as RegenBase; renaming the class changes the record looked up.
 */
namespace Umbrafell.SkillEffects;

public sealed class RegenMid : RegenBase { }
