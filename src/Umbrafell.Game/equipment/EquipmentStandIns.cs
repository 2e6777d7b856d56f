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

    /// <summary>The piece in the equipment page's selected slot; none until the equipment page exists.</summary>
    public static Func<Data.EquipmentSaveData?> CurrentEquipped { get; set; } = static () => null;

    /// <summary>Equips the chosen piece into the empty selected slot; nothing until the equipment page exists.</summary>
    public static Action EquipChosenAtOnce { get; set; } = static () => { };
}
