using System.Text.Json;
using System.Text.Json.Serialization;
using Umbrafell.Backend;
using Umbrafell.Data;

namespace Umbrafell.Arena;

/// <summary>
/// Turns an opponent's snapshot into the five slots a battle is built from. A snapshot is someone else's data, so
/// a slot whose hero cannot be fought is left empty rather than trusted.
/// </summary>
public static class ArenaUtils
{
    public static bool IsValidUnit(UnitSaveData? u) =>
        u != null && !string.IsNullOrWhiteSpace(u.uniqueId) && !string.IsNullOrWhiteSpace(u.unitName) && u.level >= 1 && u.rank >= 0;

    /// <summary>Exactly five slots (null where empty or unusable) and the gear those heroes wear.</summary>
    public static List<UnitSaveData?> BuildSafeUnitsBySlots(List<string?>? unitIds, Dictionary<string, UnitSaveData?>? units, out HashSet<string> neededEquipIds)
    {
        neededEquipIds = new HashSet<string>(StringComparer.Ordinal);
        var ids = ArenaSlots.Five(unitIds);
        units ??= [];
        var slots = new List<UnitSaveData?>(ArenaSlots.Count);
        foreach (var raw in ids)
        {
            var id = (raw ?? "").Trim();
            if (id.Length > 0 && units.TryGetValue(id, out var u) && IsValidUnit(u))
            {
                slots.Add(u);
                foreach (var type in UnitSaveData.SlotOrder)
                    if (u!.GetEquipmentUniqueId(type)?.Trim() is { Length: > 0 } gear) neededEquipIds.Add(gear);
            }
            else slots.Add(null);
        }
        return slots;
    }

    public static List<UnitSaveData?> BuildSafeUnitsBySlots(Candidate? c, out HashSet<string> neededEquipIds)
    {
        if (c != null) c.UnitIds = ArenaSlots.Five(c.UnitIds);
        return BuildSafeUnitsBySlots(c?.UnitIds, c?.Units, out neededEquipIds);
    }

    /// <summary>The snapshot's records of the gear named, in the set's order; ids without a record are skipped.</summary>
    public static List<EquipmentSaveData> BuildSafeEquips(Dictionary<string, EquipmentSaveData?>? equipments, HashSet<string>? neededEquipIds)
    {
        var list = new List<EquipmentSaveData>();
        if (neededEquipIds == null || neededEquipIds.Count == 0) return list;
        equipments ??= [];
        foreach (var id in neededEquipIds)
            if (equipments.TryGetValue(id, out var e) && e != null) list.Add(e);
        return list;
    }

    public static List<EquipmentSaveData> BuildSafeEquips(Candidate? c, HashSet<string>? neededEquipIds) => BuildSafeEquips(c?.Equipments, neededEquipIds);
}

/// <summary>
/// Heroes and gear keep their data in public fields, which the back end's records leave out; the arena's records
/// carry them through this converter so they travel whole both ways.
/// </summary>
public sealed class SaveFieldsConverter<T> : JsonConverter<T>
{
    public static readonly JsonSerializerOptions Fields = new(BackendJson.Options) { IncludeFields = true };

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        JsonSerializer.Deserialize<T>(ref reader, Fields);

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value, Fields);
}
