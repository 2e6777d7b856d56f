using System.Collections;
using Umbrafell.App;

namespace Umbrafell.Equipment;

/// <summary>
/// Equipment and resources as their callers outside the feature reach them: the composition root sets each member
/// to the feature's own code (the equipment selection, the regeneration client); the defaults do the least that
/// keeps a caller working on a host without that wiring.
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
