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

    /// <summary>
    /// Forgets the gear of the arena opponent's heroes once the fight is over; there is no arena-only gear map
    /// until equipment is built (its <c>EquipmentManager.ResetArenaEquipmentSaveDatas</c>).
    /// </summary>
    public static Action ResetArenaEquipmentSaveDatas { get; set; } = static () => { };

    /// <summary>Holds the gear the arena opponent's heroes wear for the fight; nowhere to hold it until equipment is built.</summary>
    public static Action<List<Data.EquipmentSaveData>> SetArenaEquipmentSaveDatas { get; set; } = static _ => { };

    /// <summary>Equips the chosen piece into the empty selected slot; nothing until the equipment page exists.</summary>
    public static Action EquipChosenAtOnce { get; set; } = static () => { };
}
