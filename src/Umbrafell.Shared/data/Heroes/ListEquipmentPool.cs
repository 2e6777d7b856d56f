namespace Umbrafell.Data;

/// <summary>An equipment pool over two lists supplied on demand (the save's inventory and the arena list).</summary>
public sealed class ListEquipmentPool : IEquipmentPool
{
    private readonly Func<IReadOnlyList<EquipmentSaveData>?> _inventory;
    private readonly Func<IReadOnlyList<EquipmentSaveData>?> _arena;

    public ListEquipmentPool(Func<IReadOnlyList<EquipmentSaveData>?> inventory, Func<IReadOnlyList<EquipmentSaveData>?>? arena = null)
    {
        _inventory = inventory;
        _arena = arena ?? (() => null);
    }

    /// <summary>A pool with no items at all.</summary>
    public static ListEquipmentPool Empty { get; } = new(() => null);

    public EquipmentSaveData? FindById(string uniqueId, bool isArena)
    {
        var list = isArena ? _arena() : _inventory();
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && string.Equals(list[i].uniqueId, uniqueId, StringComparison.Ordinal))
                return list[i];
        return null;
    }
}
