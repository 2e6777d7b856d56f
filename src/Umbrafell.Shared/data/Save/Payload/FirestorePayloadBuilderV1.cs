using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Umbrafell.Foundation.Json;

namespace Umbrafell.Data;

/// <summary>
/// Writes the save payload (schema 1): the one document in which a player's whole save travels to the
/// server, comes back on a full download and is kept as the local snapshot. The layout, the key cleaning
/// of the maps and the value forms are fixed, because the server reads and writes the same document.
/// </summary>
public static class FirestorePayloadBuilderV1
{
    public const int SchemaVer = 1;

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = PayloadJson.Options.Encoder,
        Indented = false,
        SkipValidation = true,
    };

    // Every builder takes the moment the document is made: the device's clock on the client, the server's own on
    // the server; this code reads no clock of its own.

    /// <summary>The document as a token tree.</summary>
    public static JsonObject BuildPayload(SaveData save, DateTime clientTimeUtc)
    {
        ArgumentNullException.ThrowIfNull(save);
        return (JsonObject)JsonTree.Parse(BuildPayloadJson(save, clientTimeUtc))!;
    }

    /// <summary>The document as compact JSON text.</summary>
    public static string BuildPayloadJson(SaveData save, DateTime clientTimeUtc) =>
        Encoding.UTF8.GetString(BuildPayloadUtf8(save, clientTimeUtc).Span);

    /// <summary>The document as UTF-8 bytes, without a detour through text.</summary>
    public static ReadOnlyMemory<byte> BuildPayloadUtf8(SaveData save, DateTime clientTimeUtc)
    {
        ArgumentNullException.ThrowIfNull(save);
        var buffer = new ArrayBufferWriter<byte>(256 * 1024);
        new PayloadWriter().Write(buffer, save, clientTimeUtc);
        return buffer.WrittenMemory;
    }

    /// <summary>The writer settings of the document: compact, escaped only where JSON must.</summary>
    internal static JsonWriterOptions Options => WriterOptions;

    /// <summary>Writes the document; <paramref name="clientTimeUtc"/> is the moment it is built (the server passes its own clock).</summary>
    public static void WritePayload(Utf8JsonWriter w, SaveData save, DateTime clientTimeUtc) =>
        WritePayload(w, save, clientTimeUtc, new PayloadMaps());

    internal static void WritePayload(Utf8JsonWriter w, SaveData save, DateTime clientTimeUtc, PayloadMaps maps)
    {
        ArgumentNullException.ThrowIfNull(save);
        w.WriteStartObject();
        w.WriteNumber("schemaVer", SchemaVer);
        w.WriteNumber("saveVersion", save.serverSaveVersion);
        w.WriteString("clientTimeUtc", new DateTime(clientTimeUtc.Ticks, DateTimeKind.Utc).ToString("o", CultureInfo.InvariantCulture));

        w.WriteStartObject("meta");
        w.WriteStartObject("core");
        WriteMember(w, "gameProgress", save.gameProgress);
        WriteMember(w, "gameSettings", save.gameSettings);
        WriteList(w, "completedTutorialIds", save.completedTutorialIds);
        w.WriteEndObject();

        w.WriteStartObject("episode");
        WriteList(w, "episodeSaveData", save.episodeSaveData);
        WriteMember(w, "lastUsedDungeonSaveData", save.lastUsedDungeonSaveData);
        WriteList(w, "battleStandbyUnits", save.battleStandbyUnits);
        WriteMember(w, "starRewardByDungeon", save.starRewardByDungeon);
        w.WriteEndObject();

        w.WriteStartObject("mission");
        WriteMember(w, "resettableQuestProgressData", save.resettableQuestProgressData);
        WriteMember(w, "processQuestProgressData", save.processQuestProgressData);
        WriteMember(w, "resettableEventProgressData", save.resettableEventProgressData);
        WriteMember(w, "seasonPassProgressData", StripSeasonPassMaps(save.seasonPassProgressData));
        w.WriteEndObject();

        w.WriteStartObject("purchase");
        WriteList(w, "limitedPurchaseBook", save.limitedPurchaseBook);
        w.WriteEndObject();
        w.WriteEndObject();

        WriteMap(w, "units", save.unitSaveData, static u => u.uniqueId, maps.Units);
        WriteMap(w, "equipments", save.inventoryEquipmentSaveData, static e => e.uniqueId, maps.Equipments);
        WriteMap(w, "items", save.inventoryData?.items, static i => i.itemName, maps.Items);
        WriteMap(w, "dungeons", save.dungeonSaveData, static d => d.dungeonKey, maps.Dungeons);
        WriteMap(w, "codexUnits", save.codexUnitProgressData?.entries, static c => c.unitName, maps.Codex);
        w.WriteEndObject();
    }

    /// <summary>
    /// The map key of a raw id: "/" and "\" become "_", then outer white space goes. Absent, empty or
    /// blank ids give no key.
    /// </summary>
    public static string? SanitizeId(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw)) return null;
        return raw.Replace('/', '_').Replace('\\', '_').Trim();
    }

    /// <summary>
    /// One key per element in list order; absent elements and elements without a key are skipped. When two
    /// elements clean to one key, the later value wins and the key keeps its first position.
    /// </summary>
    public static JsonObject BuildMap<T>(IEnumerable<T?>? list, Func<T, string?> keyOf, Func<T, JsonNode?> valueOf) where T : class
    {
        var map = new JsonObject();
        foreach (var (key, element) in Fill(new OrderedDictionary<string, T>(StringComparer.Ordinal), list, keyOf))
            map[key] = valueOf(element);
        return map;
    }

    /// <summary>
    /// The map's entries in <paramref name="entries"/>: setting a key that is already there replaces its value
    /// in place, which is the map rule (the later value, the first position).
    /// </summary>
    static OrderedDictionary<string, T> Fill<T>(OrderedDictionary<string, T> entries, IEnumerable<T?>? list, Func<T, string?> keyOf) where T : class
    {
        entries.Clear();
        if (list == null) return entries;
        foreach (var element in list)
        {
            if (element == null) continue;
            var key = SanitizeId(keyOf(element));
            if (key != null) entries[key] = element;
        }
        return entries;
    }

    /// <summary>The season-pass record without its lookup maps; absent for an absent record.</summary>
    public static SeasonPassPayloadForm? StripSeasonPassMaps(SeasonPassProgressData? sp)
    {
        if (sp == null) return null;
        return new SeasonPassPayloadForm
        {
            isSeasonPassPurchased = sp.isSeasonPassPurchased,
            totalPassPoint = sp.totalPassPoint,
            dailyIndex = sp.dailyIndex,
            weeklyIndex = sp.weeklyIndex,
            seasonIndex = sp.seasonIndex,
            claimedNormalRewardIndexes = sp.claimedNormalRewardIndexes,
            claimedPremiumRewardIndexes = sp.claimedPremiumRewardIndexes,
            pointsPerStepServer = sp.pointsPerStepServer,
            purchasedAtLocal = sp.PurchasedAtLocal.ToString("o", CultureInfo.InvariantCulture),
            resettableSeasonPassProgressData = sp.resettableSeasonPassProgressData == null
                ? null
                : new SeasonPassPayloadForm.ResettableEntries { entries = sp.resettableSeasonPassProgressData.entries },
            permanentSeasonPassProgressData = sp.permanentSeasonPassProgressData == null
                ? null
                : new SeasonPassPayloadForm.PermanentEntries
                {
                    currentStepIndex = sp.permanentSeasonPassProgressData.currentStepIndex,
                    entries = sp.permanentSeasonPassProgressData.entries,
                },
        };
    }

    static void WriteMember(Utf8JsonWriter w, string name, object? record)
    {
        w.WritePropertyName(name);
        PayloadJson.WriteRecord(w, record);
    }

    static void WriteList<T>(Utf8JsonWriter w, string name, List<T>? list)
    {
        w.WritePropertyName(name);
        if (list == null)
        {
            w.WriteStartArray();
            w.WriteEndArray();
        }
        else
            JsonSerializer.Serialize(w, list, PayloadJson.WriteOptions);
    }

    static void WriteMap<T>(Utf8JsonWriter w, string name, List<T>? list, Func<T, string?> keyOf, OrderedDictionary<string, T> entries) where T : class
    {
        w.WritePropertyName(name);
        try
        {
            // One call for the whole map, not one per entry: each call starts the serializer's state afresh.
            JsonSerializer.Serialize(w, Fill(entries, list, keyOf), PayloadJson.WriteOptions);
        }
        finally
        {
            // The entries are kept for their room only: they must not hold on to the save.
            entries.Clear();
        }
    }
}
