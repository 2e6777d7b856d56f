using Umbrafell.Data;

namespace Umbrafell.Equipment;

/// <summary>
/// Where heroes find the pieces they wear: the player's in the current save, an arena opponent's in a map of its
/// own, filled while the opponents are listed and emptied once the arena fight is reported, so an opponent's heroes
/// show and fight in their own gear and none of it ever mixes into the player's storage.
/// </summary>
public sealed class EquipmentManager : IEquipmentPool
{
    public static EquipmentManager Instance { get; } = new();

    readonly Dictionary<string, EquipmentSaveData> _arenaEquipById = new(StringComparer.Ordinal);

    /// <summary>Adds the pieces under their ids (a later one with the same id replaces the earlier); pieces without an id are left out.</summary>
    public void SetArenaEquipmentSaveDatas(List<EquipmentSaveData>? equipmentSaveDatas)
    {
        if (equipmentSaveDatas == null) return;
        foreach (var piece in equipmentSaveDatas)
            if (piece is { uniqueId.Length: > 0 }) _arenaEquipById[piece.uniqueId] = piece;
    }

    public List<EquipmentSaveData> GetArenaEquipmentSaveDatas() => [.. _arenaEquipById.Values];

    public void ResetArenaEquipmentSaveDatas() => _arenaEquipById.Clear();

    /// <summary>The piece with that id in the arena map, or in the player's storage; an arena lookup never reads the player's.</summary>
    public EquipmentSaveData? GetEquipmentById(string? equipUniqueId, bool arenaOnly)
    {
        if (string.IsNullOrEmpty(equipUniqueId)) return null;
        if (arenaOnly) return _arenaEquipById.GetValueOrDefault(equipUniqueId);
        var storage = DataManager.Instance?.saveData?.inventoryEquipmentSaveData;
        if (storage == null) return null;
        foreach (var piece in storage)
            if (piece != null && string.Equals(piece.uniqueId, equipUniqueId, StringComparison.Ordinal)) return piece;
        return null;
    }

    /// <summary>What the hero of <paramref name="record"/> wears in that slot, from the arena map or the player's storage.</summary>
    public EquipmentSaveData? GetEquipmentByType(UnitSaveData record, EquipmentType type, bool arenaOnly) =>
        GetEquipmentById(record.GetEquipmentUniqueId(type), arenaOnly);

    EquipmentSaveData? IEquipmentPool.FindById(string uniqueId, bool isArena) => GetEquipmentById(uniqueId, isArena);
}
