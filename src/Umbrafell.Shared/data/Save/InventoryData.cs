namespace Umbrafell.Data;

/// <summary>The item bag: lines keyed by exact item name; operations use the first line of a name.</summary>
public sealed class InventoryData
{
    public List<ItemData> items = new();

    public InventoryData() { }

    public InventoryData(InventoryData other) =>
        items = other.items?.Where(i => i != null).Select(i => new ItemData(i)).ToList() ?? new();

    public InventoryData DeepCopy() => new(this);

    ItemData? Find(string? itemName)
    {
        if (items == null) return null;
        foreach (var i in items)
            if (i != null && string.Equals(i.itemName, itemName, StringComparison.Ordinal))
                return i;
        return null;
    }

    /// <summary>Adds the count to the line of that name (its rank and type stay), else appends a copy.</summary>
    public void AddToInventory(ItemData item)
    {
        var line = Find(item.itemName);
        if (line != null)
            line.count += item.count;
        else
            (items ??= new()).Add(new ItemData(item));
    }

    public bool RemoveItem(string? itemName, int count)
    {
        var line = Find(itemName);
        if (line == null || line.count < count) return false;
        line.count -= count;
        if (line.count <= 0) items.Remove(line);
        return true;
    }

    /// <summary>All or nothing: when any line is short, nothing is removed.</summary>
    public bool RemoveItems(List<ItemData> lines)
    {
        foreach (var line in lines)
            if (GetItemCount(line.itemName) < line.count)
                return false;
        foreach (var line in lines)
            RemoveItem(line.itemName, line.count);
        return true;
    }

    public int GetItemCount(string? itemName) => Find(itemName)?.count ?? 0;

    public bool HasItem(string? itemName, int requiredCount) => GetItemCount(itemName) >= requiredCount;

    public bool TryGetItem(string? itemName, out ItemData? item, int requiredCount)
    {
        item = Find(itemName);
        return item != null && item.count >= requiredCount;
    }

    public List<ItemData> GetDisplayableItems() => (items ?? new()).Where(i => i != null && !i.IsCurrency).ToList();
}
