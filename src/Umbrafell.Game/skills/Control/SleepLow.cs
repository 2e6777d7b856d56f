/*
 * Casts the shared sleep under its class name, SleepLow.
 */
namespace Umbrafell.SkillEffects;

public sealed class SleepLow : SleepBase { }
