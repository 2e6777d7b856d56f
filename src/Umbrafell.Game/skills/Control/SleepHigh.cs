/*
 * Casts the shared sleep under its class name, SleepHigh.
 */
namespace Umbrafell.SkillEffects;

public sealed class SleepHigh : SleepBase { }
