using System.Collections;
using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>A set of cells in the order they were found.</summary>
public sealed class CellSet : IEnumerable<GridCell>
{
    readonly SlotMap<GridCell, bool> _map;

    public CellSet(int capacity = 16) => _map = new SlotMap<GridCell, bool>(capacity);

    public int Count => _map.Count;
    public void EnsureCapacity(int capacity) => _map.EnsureCapacity(capacity);
    public bool Add(GridCell cell) => _map.TryAdd(cell, true);
    public bool Remove(GridCell cell) => _map.Remove(cell);
    public bool Contains(GridCell cell) => _map.ContainsKey(cell);
    public void Clear() => _map.Clear();
    public List<GridCell> ToList() => _map.KeyList();

    /// <summary>The cells in order without an enumerator object, for the rules' own loops.</summary>
    internal SlotMap<GridCell, bool>.KeyEnumerable Each() => _map.EachKey();

    public IEnumerator<GridCell> GetEnumerator() => _map.Keys.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
