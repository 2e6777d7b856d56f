/*
 * Chains AtkGaugeDownHigh after the bind, if the target still counts.
 */
namespace Umbrafell.SkillEffects;

public sealed class BindHigh : BindBase
{
    protected override string GaugeDownSkillName => "AtkGaugeDownHigh";
}
