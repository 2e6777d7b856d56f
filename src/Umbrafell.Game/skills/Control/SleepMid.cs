/*
 * Casts the shared sleep under its class name, SleepMid.
 */
namespace Umbrafell.SkillEffects;

public sealed class SleepMid : SleepBase { }
