using Umbrafell.Data;

namespace Umbrafell.App;

/// <summary>A row of a unit list.</summary>
public interface IUnitSlot
{
    void InitializedSlot(UnitData unitData, int index);
}
