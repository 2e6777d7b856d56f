using System.Collections;

namespace Umbrafell.Equipment;

/// <summary>
/// Equipment and resources as the back end and the lobby states reach them: the composition root sets each member
/// to the feature's own code, and the start-up check refuses to start while one is unset.
/// </summary>
public static class EquipmentHooks
{
    /// <summary>The server's resource regeneration tick after a time refresh (its reason).</summary>
    public static Func<string, IEnumerator> RegenTick { get; set; } = null!;

    /// <summary>The piece in the equipment page's selected slot, if any.</summary>
    public static Func<Data.EquipmentSaveData?> CurrentEquipped { get; set; } = null!;

    /// <summary>Equips the chosen piece into the empty selected slot.</summary>
    public static Action EquipChosenAtOnce { get; set; } = null!;
}
