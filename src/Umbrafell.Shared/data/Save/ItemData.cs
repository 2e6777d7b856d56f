/*
 * Stores an item's name, count, rank and type, with a copy constructor that gives InventoryData
 * lines it can change independently.
 */
namespace Umbrafell.Data;

/// <summary>One stackable line of the bag.</summary>
public sealed class ItemData
{
    public string? itemName;
    public int count;
    public int rank;
    public ItemType itemType;

    public ItemData() { }

    public ItemData(string? itemName, int count, int rank, ItemType itemType)
    {
        this.itemName = itemName;
        this.count = count;
        this.rank = rank;
        this.itemType = itemType;
    }

    public ItemData(ItemData other) : this(other.itemName, other.count, other.rank, other.itemType) { }

    /// <summary>
    /// Decided by itemType alone, whatever the name; InventoryData.GetDisplayableItems leaves out
    /// lines where this is true.
    /// </summary>
    public bool IsCurrency => itemType is ItemType.Gold or ItemType.Gem or ItemType.ActionEnergy or ItemType.PlayerLevelStone;

    public override string ToString() => $"{itemName} x{count} (rank {rank}, {itemType})";
}
