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

    /// <summary>The document as UTF-8 bytes (what the snapshot stores), without a detour through text.</summary>
    public static ReadOnlyMemory<byte> BuildPayloadUtf8(SaveData save, DateTime clientTimeUtc)
    {
        ArgumentNullException.ThrowIfNull(save);
        var buffer = new ArrayBufferWriter<byte>(256 * 1024);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            WritePayload(writer, save, clientTimeUtc);
        return buffer.WrittenMemory;
    }

    /// <summary>Writes the document; <paramref name="clientTimeUtc"/> is the moment it is built (the server passes its own clock).</summary>
    public static void WritePayload(Utf8JsonWriter w, SaveData save, DateTime clientTimeUtc)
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

        WriteMap(w, "units", save.unitSaveData, u => u.uniqueId);
        WriteMap(w, "equipments", save.inventoryEquipmentSaveData, e => e.uniqueId);
        WriteMap(w, "items", save.inventoryData?.items, i => i.itemName);
        WriteMap(w, "dungeons", save.dungeonSaveData, d => d.dungeonKey);
        WriteMap(w, "codexUnits", save.codexUnitProgressData?.entries, c => c.unitName);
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
        foreach (var (key, element) in MapEntries(list, keyOf))
            map[key] = valueOf(element);
        return map;
    }

    static List<(string Key, T Element)> MapEntries<T>(IEnumerable<T?>? list, Func<T, string?> keyOf) where T : class
    {
        var entries = new List<(string, T)>();
        if (list == null) return entries;
        var positions = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var element in list)
        {
            if (element == null) continue;
            var key = SanitizeId(keyOf(element));
            if (key == null) continue;
            if (positions.TryGetValue(key, out var at))
                entries[at] = (key, element);
            else
            {
                positions[key] = entries.Count;
                entries.Add((key, element));
            }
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

    static void WriteMap<T>(Utf8JsonWriter w, string name, List<T>? list, Func<T, string?> keyOf) where T : class
    {
        w.WriteStartObject(name);
        foreach (var (key, element) in MapEntries(list, keyOf))
        {
            w.WritePropertyName(key);
            JsonSerializer.Serialize(w, element, PayloadJson.WriteOptions);
        }
        w.WriteEndObject();
    }
}
