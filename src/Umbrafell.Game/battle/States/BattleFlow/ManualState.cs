using System.Collections;

namespace Umbrafell.Battle;

/// <summary>The player's turn: waits until manual control says the turn is over.</summary>
public sealed class ManualState : BaseState
{
    readonly Unit _unit;

    public ManualState(Unit unit) : base(nameof(ManualState)) => _unit = unit;

    public override IEnumerator Start()
    {
        yield return ExecuteSkillsWithTiming(_unit, Data.SkillTiming.BuffState, Data.SkillMode.Passive);
        var gm = GameManager.Instance;
        while (gm != null && !gm.ManualStateEnd) yield return null;
    }
}
