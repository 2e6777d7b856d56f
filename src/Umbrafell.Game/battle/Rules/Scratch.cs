using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>
/// Lists, sets and cell maps that the rules borrow for the length of one call and give back, so that a decision
/// made every turn does not allocate them anew. A borrowed collection is empty, as a new one would be (a cleared
/// set or map lists what is added in the order it is added, as a new one does); it must not outlive the call that
/// borrowed it nor be handed to anyone who keeps it. Each thread has its own, and a collection that is not given
/// back (an exception on the way) is merely left to the collector.
/// </summary>
internal static class Scratch
{
    const int KeptPerKind = 8;

    [ThreadStatic] static Stack<List<Unit>>? _units;
    [ThreadStatic] static Stack<List<GridCell>>? _cellLists;
    [ThreadStatic] static Stack<HashSet<GridCell>>? _cellSets;
    [ThreadStatic] static Stack<CellMap>? _cellMaps;
    [ThreadStatic] static Stack<Battle.CellSet>? _cellSetsInOrder;
    [ThreadStatic] static Stack<List<ActiveSkillEffect>>? _effects;

    public static List<Unit> Units() => Take(ref _units) ?? new List<Unit>();
    public static void Return(List<Unit> list) => Give(ref _units, list, static l => l.Clear());

    public static List<GridCell> CellList() => Take(ref _cellLists) ?? new List<GridCell>();
    public static void Return(List<GridCell> list) => Give(ref _cellLists, list, static l => l.Clear());

    public static HashSet<GridCell> CellSet() => Take(ref _cellSets) ?? new HashSet<GridCell>();
    public static void Return(HashSet<GridCell> set) => Give(ref _cellSets, set, static s => s.Clear());

    public static CellMap CellMap() => Take(ref _cellMaps) ?? new CellMap();
    public static void Return(CellMap map) => Give(ref _cellMaps, map, static m => m.Clear());

    public static Battle.CellSet CellsInOrder() => Take(ref _cellSetsInOrder) ?? new Battle.CellSet();
    public static void Return(Battle.CellSet set) => Give(ref _cellSetsInOrder, set, static s => s.Clear());

    public static List<ActiveSkillEffect> Effects() => Take(ref _effects) ?? new List<ActiveSkillEffect>();
    public static void Return(List<ActiveSkillEffect> list) => Give(ref _effects, list, static l => l.Clear());

    static T? Take<T>(ref Stack<T>? kept) where T : class => kept is { Count: > 0 } ? kept.Pop() : null;

    static void Give<T>(ref Stack<T>? kept, T item, Action<T> clear) where T : class
    {
        kept ??= new Stack<T>(KeptPerKind);
        // Given back twice, it would be lent to two borrowers at once.
        foreach (var k in kept)
            if (ReferenceEquals(k, item)) throw new InvalidOperationException("A scratch collection was given back twice.");
        clear(item);
        if (kept.Count < KeptPerKind) kept.Push(item);
    }
}
