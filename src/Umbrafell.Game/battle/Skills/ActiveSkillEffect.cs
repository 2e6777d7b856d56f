/*
 * Keeps the countdown, id and value of one effect on a unit and forwards turn updates and removal
 * to its SkillEffect. ExecuteActiveSkill creates it and registers it with the target. Running out
 * of turns only makes IsExpired true; undoing the effect takes a separate RemoveEffect call.
 */
using System.Collections;
using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>One lasting effect carried by one unit.</summary>
public sealed class ActiveSkillEffect
{
    static readonly HashSet<string> OneTurnLonger = new(StringComparer.Ordinal)
    {
        "InvincibleTarget", "ImmunityAll", "UnkillableHigh", "UnkillableLow", "ImmunitySelf",
        "ImmunityTarget", "InvincibleSelf", "UnkillableMid", "ShadowStep", "InvincibleAll",
    };

    readonly Unit _target;

    public ActiveSkillEffect(SkillEffect effect, SkillSaveData saveSaveData, string uniqueIdentifier, Unit target, SkillStyle skillStyle, float value)
    {
        Effect = effect;
        BuffId = uniqueIdentifier;
        // A listed skill, matched by exact name and case, with a duration of 2 starts at 3.
        RemainingTurns = saveSaveData.durationTurns + AddDurationTurns(saveSaveData);
        _target = target;
        SkillName = saveSaveData.skillName;
        SkillStyle = skillStyle;
        Value = value;
    }

    public SkillEffect Effect { get; }
    public int RemainingTurns { get; set; }
    public string BuffId { get; }
    public Unit Target => _target;
    public string SkillName { get; }
    public SkillStyle SkillStyle { get; }
    public float Value { get; }

    public static int AddDurationTurns(SkillSaveData record) => OneTurnLonger.Contains(record.skillName) ? 1 : 0;

    public IEnumerator OnTurnUpdate(Unit unit) => Effect.OnTurnUpdate(unit, Value);
    /// <summary>
    /// Passes the stored id and value, so removal works with the same amount as the turn updates.
    /// </summary>
    public void RemoveEffect(Unit unit) => Effect.Remove(unit, BuffId, Value);
    public void DecrementTurns() => RemainingTurns--;
    public void AddRemainingTurns(int turns) => RemainingTurns += turns;
    public void ResetRemainingTurns() => RemainingTurns = 0;
    /// <summary>
    /// Also true below zero, so an extra decrement does no harm to the test.
    /// </summary>
    public bool IsExpired() => RemainingTurns <= 0;
}
