using System.Numerics;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>Texts that rise over the field and fade; each reports back once, when it has faded or could not be shown.</summary>
public interface IFloatingTexts
{
    /// <summary>The number of a basic hit over its target, headlined and coloured by critical and affinity.</summary>
    void ShowDamage(Unit target, float damage, bool isCritical, bool isAffinityBonus, Action onComplete);

    /// <summary>A number at a world point: damage over time, a skill hit or a heal, in the given colour.</summary>
    void ShowDotDamage(Vector2 worldPosition, float amount, Rgba color, Action onComplete);

    /// <summary>
    /// A skill's name (its key in the skill-name table) over the unit, coloured by the skill's style: buff, debuff, or
    /// neither.
    /// </summary>
    void ShowSkillName(Unit unit, string skillName, SkillStyle style, Action? onComplete);
}
