namespace Umbrafell.Data;

/// <summary>Where worn equipment is looked up: the player's inventory or the arena opponents' items.</summary>
public interface IEquipmentPool
{
    /// <summary>The first item with exactly that id in the chosen pool, or absent.</summary>
    EquipmentSaveData? FindById(string uniqueId, bool isArena);
}
