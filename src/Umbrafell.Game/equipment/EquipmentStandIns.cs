using Umbrafell.App;

namespace Umbrafell.Equipment;

/// <summary>
/// Stand-ins for equipment and resources, which is not built yet: each member does the least that keeps
/// its callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("equipment and resources")]
public static class EquipmentStandIns
{
}
