/*
 * Its name equals MarkBase.Shock, which turns on the extra shock display there.
 */
namespace Umbrafell.SkillEffects;

public sealed class ElectricShock : MarkBase { }
