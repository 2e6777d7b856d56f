using System.Collections;
using Umbrafell.App;

namespace Umbrafell.Equipment;

/// <summary>
/// Stand-ins for equipment and resources, which is not built yet: each member does the least that keeps
/// its callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("equipment and resources")]
public static class EquipmentStandIns
{
    /// <summary>The server's resource regeneration tick after a time refresh (its reason); nothing regenerates yet.</summary>
    public static Func<string, IEnumerator> RegenTick { get; set; } = static _ => Enumerable.Empty<object>().GetEnumerator();
}
