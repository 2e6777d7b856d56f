using Umbrafell.Battle;

namespace Umbrafell.BattleView;

/// <summary>A bar fill that lands at once.</summary>
public sealed class HeadlessGaugeBar : IGaugeBar
{
    public float Fill { get; set; }
    public void StopTween() { }
    public void AnimateFill(float target, float duration) => Fill = target;
}
