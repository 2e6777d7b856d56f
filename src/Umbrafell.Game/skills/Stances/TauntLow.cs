/*
 * Adds only a class name, which TauntBase uses to find the record.
 */
namespace Umbrafell.SkillEffects;

public sealed class TauntLow : TauntBase { }
