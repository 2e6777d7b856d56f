namespace Umbrafell.Battle;

/// <summary>
/// What a kind of play does with its finished battle (a stage delivers its result; a battle without a start has
/// none and stays on its banner). The battle's last state calls it once, with the whole outcome.
/// </summary>
public interface IBattleEndHandler
{
    void OnBattleEnd(BattleOutcome outcome);
}
