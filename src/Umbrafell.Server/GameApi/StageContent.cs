using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Umbrafell.Server.Content;
using Umbrafell.Server.Hosting;
using Umbrafell.Stages;

namespace Umbrafell.Server.GameApi;

/// <summary>The stage catalogue of a host's static data, built once, and the readers the stage routes share.</summary>
public static class StageContent
{
    static readonly ConditionalWeakTable<GameContent, StageCatalogue> Catalogues = new();

    public static StageCatalogue Catalogue(GameContent content) => Catalogues.GetValue(content, c => new StageCatalogue(c.Shared));

    /// <summary>
    /// The five party slots of a request: ids trimmed, empty texts and nulls as empty slots. More than five
    /// entries, or an entry that is not text, is a bad request.
    /// </summary>
    public static string?[] Slots(Body body, string name)
    {
        var slots = new string?[Data.DungeonSaveData.SlotCount];
        switch (body.Node(name))
        {
            case null:
                return slots;
            case JsonArray array:
                if (array.Count > slots.Length) throw new BadBodyException($"\"{name}\" holds at most {slots.Length} slots");
                for (int i = 0; i < array.Count; i++)
                {
                    if (array[i] is null) continue;
                    if (array[i] is JsonValue v && v.GetValueKind() == JsonValueKind.String)
                        slots[i] = v.GetValue<string>().Trim() is { Length: > 0 } id ? id : null;
                    else throw new BadBodyException($"\"{name}\" must hold texts or nulls");
                }
                return slots;
        }
        throw new BadBodyException($"\"{name}\" must be a list");
    }

    /// <summary>An operation id as the clients make them: 1 to 64 characters once trimmed.</summary>
    public static string? OpId(Body body, string name = "opId") => body.String(name)?.Trim() is { Length: > 0 and <= 64 } id ? id : null;

    public static string SlotsJson(string?[] slots) => JsonSerializer.Serialize(slots);

    public static string?[] SlotsOf(string json) => JsonSerializer.Deserialize<string?[]>(json) ?? [];
}
