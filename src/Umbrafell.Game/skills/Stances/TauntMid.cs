/*
 * Behaves as TauntBase; renaming the class changes the record looked up.
 */
namespace Umbrafell.SkillEffects;

public sealed class TauntMid : TauntBase { }
