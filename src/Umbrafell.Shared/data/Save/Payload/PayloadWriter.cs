using System.Buffers;
using System.Text.Json;

namespace Umbrafell.Data;

/// <summary>
/// Writes the save payload again and again, keeping what a document needs between documents: the JSON writer
/// and the room for the maps' entries. A large save is written many times a session, and building those afresh
/// each time is most of what a write would allocate. One writer serves one thread at a time.
/// </summary>
public sealed class PayloadWriter
{
    readonly PayloadMaps _maps = new();
    Utf8JsonWriter? _json;

    /// <summary>Appends the document of <paramref name="save"/>, as of now, to <paramref name="output"/>.</summary>
    public void Write(IBufferWriter<byte> output, SaveData save, DateTime clientTimeUtc)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(save);
        if (_json == null) _json = new Utf8JsonWriter(output, FirestorePayloadBuilderV1.Options);
        else _json.Reset(output);
        try
        {
            FirestorePayloadBuilderV1.WritePayload(_json, save, clientTimeUtc, _maps);
            _json.Flush();
        }
        finally
        {
            // Neither the output nor the save stays reachable from here.
            _json.Reset(Stream.Null);
        }
    }
}

/// <summary>The entries of the document's maps while one is written; empty between documents.</summary>
sealed class PayloadMaps
{
    public readonly OrderedDictionary<string, UnitSaveData> Units = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, EquipmentSaveData> Equipments = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, ItemData> Items = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, DungeonSaveData> Dungeons = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, CodexUnitEntry> Codex = new(StringComparer.Ordinal);
}
