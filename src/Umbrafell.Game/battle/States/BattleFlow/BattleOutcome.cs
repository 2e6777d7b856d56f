namespace Umbrafell.Battle;

/// <summary>How a battle ended: won or lost, after how many turns handed out.</summary>
public sealed record BattleOutcome(bool IsVictory, int TurnsPlayed);
