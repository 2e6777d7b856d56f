using System.Runtime.CompilerServices;
using System.Text.Json;
using Umbrafell.Server.Content;
using Umbrafell.Server.Hosting;
using Umbrafell.Stages;

namespace Umbrafell.Server.GameApi;

/// <summary>The stage catalogue of a host's static data, built once, and the readers the stage routes share.</summary>
public static class StageContent
{
    static readonly ConditionalWeakTable<GameContent, StageCatalogue> Catalogues = new();

    public static StageCatalogue Catalogue(GameContent content) => Catalogues.GetValue(content, c => new StageCatalogue(c.Shared));

    /// <summary>The five party slots of a request: ids trimmed, empty texts and nulls as empty slots; null for more than five.</summary>
    public static string?[]? Slots(List<string?> ids)
    {
        var slots = new string?[Data.DungeonSaveData.SlotCount];
        if (ids.Count > slots.Length) return null;
        for (int i = 0; i < ids.Count; i++)
            slots[i] = ids[i]?.Trim() is { Length: > 0 } id ? id : null;
        return slots;
    }

    public static string TooManySlots(string name) => $"\"{name}\" holds at most {Data.DungeonSaveData.SlotCount} slots";

    public static string SlotsJson(string?[] slots) => JsonSerializer.Serialize(slots);

    public static string?[] SlotsOf(string json) => JsonSerializer.Deserialize<string?[]>(json) ?? [];
}
