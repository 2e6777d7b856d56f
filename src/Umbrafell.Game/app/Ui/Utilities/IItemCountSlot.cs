using Umbrafell.Data;

namespace Umbrafell.App;

/// <summary>A material slot with a count, at the head of the upgrade lists.</summary>
public interface IItemCountSlot
{
    void InitializedSlot(ItemData itemData);
}
