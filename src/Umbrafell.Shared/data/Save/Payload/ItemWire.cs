namespace Umbrafell.Data;

/// <summary>The reading form of an item line: "qty" is accepted as another name for the count.</summary>
public sealed class ItemWire
{
    public long count;
    public long qty;
    public int rank;
    public ItemType itemType;
}
