using Umbrafell.Battle;

namespace Umbrafell.SkillEffects.Templates;

/// <summary>How the damage multipliers are worked out again from the lasting effects that remain.</summary>
public static class Multipliers
{
    /// <summary>A stored multiplier taken to the nearest integer, halves to even.</summary>
    public static int Rounded(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>The multiplier of the last remaining sibling, or 1 when none remains or it is below 2.</summary>
    public static int FromLastSibling(Unit unit, string removingBuffId, string skillName)
    {
        var last = unit.Skill.LastOtherLiveEffect(removingBuffId, skillName);
        if (last == null) return 1;
        int r = Rounded(last.Value);
        return r >= 2 ? r : 1;
    }
}
