using System.Numerics;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.BattleView;

/// <summary>Floating texts with nothing to rise on: each is over as soon as it starts.</summary>
public sealed class HeadlessFloatingTexts : IFloatingTexts
{
    public void ShowDamage(Unit target, float damage, bool isCritical, bool isAffinityBonus, Action onComplete) => onComplete();
    public void ShowDotDamage(Vector2 worldPosition, float amount, Rgba color, Action onComplete) => onComplete();
    public void ShowSkillName(Unit unit, string skillName, SkillStyle style, Action? onComplete) => onComplete?.Invoke();
}
