using System.Collections;
using Umbrafell.App;

namespace Umbrafell.Battle;

/// <summary>How a unit turn's states ask for their successor and run their sub-states.</summary>
static class UnitStates
{
    public static void Next(BaseState state) => UnitStateManager.Instance?.ChangeState(state);

    public static IEnumerator RunSub(BaseState state) =>
        UnitStateManager.Instance?.RunSubState(state) ?? StateRunner.RunSubState(state, "[UnitStateManager]");
}
