using System.Collections;
using Umbrafell.App;

namespace Umbrafell.Battle;

/// <summary>Marks the current turn complete; nothing asks for it in a normal turn.</summary>
public sealed class BattleEndState : BaseState
{
    public BattleEndState(Unit? attacker) : base(nameof(BattleEndState)) { }

    public override IEnumerator Start()
    {
        BattleManager.Instance?.CompleteBattle();
        yield break;
    }
}
