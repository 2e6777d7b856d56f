using Umbrafell.Data;
using Umbrafell.Stages;

namespace Umbrafell.Battle;

/// <summary>
/// How a battle ended, taken while its units are still on the board: won or lost, the stars earned, copies of the
/// allies standing (summons included) and of the fallen of each side, and the turns handed out.
/// </summary>
public sealed record BattleOutcome(bool IsVictory, int TurnsPlayed)
{
    public int Stars { get; init; }
    public IReadOnlyList<UnitData> Survivors { get; init; } = [];
    public IReadOnlyList<UnitData> Fallen { get; init; } = [];
    public IReadOnlyList<UnitData> FallenEnemies { get; init; } = [];

    /// <summary>The outcome of the battle the registry holds; stars count the heroes standing, summons not counted.</summary>
    public static BattleOutcome Of(bool isVictory, int turnsPlayed, UnitManager? units)
    {
        if (units == null) return new BattleOutcome(isVictory, turnsPlayed) { Stars = StarRules.Stars(isVictory, 0) };
        return new BattleOutcome(isVictory, turnsPlayed)
        {
            Stars = StarRules.Stars(isVictory, units.AliveAllies(false).Count),
            Survivors = units.AliveAllies(true).Where(u => u.unitData != null).Select(u => new UnitData(u.unitData)).ToList(),
            Fallen = DistinctCopies(units.GetDeadAllies()),
            FallenEnemies = DistinctCopies(units.GetDeadEnemies()),
        };
    }

    /// <summary>Two outcomes are alike when they end the same way: victory, stars, turns and the same units, by name, on each list.</summary>
    public bool Equals(BattleOutcome? other) =>
        other is not null && IsVictory == other.IsVictory && TurnsPlayed == other.TurnsPlayed && Stars == other.Stars
        && Names(Survivors).SequenceEqual(Names(other.Survivors)) && Names(Fallen).SequenceEqual(Names(other.Fallen))
        && Names(FallenEnemies).SequenceEqual(Names(other.FallenEnemies));

    public override int GetHashCode() => HashCode.Combine(IsVictory, TurnsPlayed, Stars, Survivors.Count, Fallen.Count, FallenEnemies.Count);

    bool PrintMembers(System.Text.StringBuilder text)
    {
        text.Append($"IsVictory = {IsVictory}, TurnsPlayed = {TurnsPlayed}, Stars = {Stars}, ");
        text.Append($"Survivors = [{string.Join(", ", Names(Survivors))}], Fallen = [{string.Join(", ", Names(Fallen))}], FallenEnemies = {FallenEnemies.Count}");
        return true;
    }

    static IEnumerable<string?> Names(IReadOnlyList<UnitData> units) => units.Select(u => u.unitSaveData?.unitName);

    /// <summary>Copies in registry order, one per hero id; units without data or id are left out.</summary>
    static List<UnitData> DistinctCopies(IEnumerable<Unit> units)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<UnitData>();
        foreach (var u in units)
        {
            var id = u?.unitData?.unitSaveData?.uniqueId;
            if (string.IsNullOrEmpty(id) || !seen.Add(id)) continue;
            list.Add(new UnitData(u!.unitData));
        }
        return list;
    }
}
