/*
 * Turns a save payload, held as a JSON tree or as text, into a new SaveData. Both entry points end
 * up with a JsonDocument and meet in Build, which reads the version first, then the records nested
 * under "meta", then the maps at the root, and last has the season-pass records rebuild
 * themselves. Parts of the wrong kind count as absent when they are containers or maps, while a
 * record that is present but cannot be read stops the load. The class keeps no state between
 * calls; the elements passed around are views into the document, so reading must finish before it
 * is disposed.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Umbrafell.Engine.Json;

namespace Umbrafell.Data;

/// <summary>The reading form of an item line: "qty" is accepted as another name for the count.</summary>
public sealed class ItemWire
{
    /// <summary>
    /// Wider than the int an item line ends up with, so that a quantity past 32 bits can still be
    /// read here and capped later instead of making the entry unreadable.
    /// </summary>
    public long count;
    public long qty;
    public int rank;
    public ItemType itemType;
}

/// <summary>
/// Builds a fresh <see cref="SaveData"/> from a save payload (schema 1). Missing parts take their defaults and
/// bad map entries are skipped one by one; a missing or invalid "saveVersion" or an unreadable section record
/// fails the whole read with <see cref="InvalidDataException"/>, because loading defaults over a player's
/// progress would be worse than refusing the document. The save is not made current here.
/// </summary>
public static class FirestorePayloadApplierV1
{
    public static SaveData BuildSaveDataFromPayload(JsonObject payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        // The tree is turned into a document so that both entry points share one reader. It stays
        // open until Build has returned, since its elements cannot be read after disposal.
        using var document = JsonSerializer.SerializeToDocument(payload);
        return Build(document.RootElement);
    }

    /// <summary>As <see cref="BuildSaveDataFromPayload(JsonObject)"/> from the document's text (a snapshot, a download).</summary>
    public static SaveData BuildSaveDataFromPayloadJson(string payloadJson)
    {
        ArgumentNullException.ThrowIfNull(payloadJson);
        JsonDocument document;
        // Malformed or empty text surfaces as the same exception type as every other refused
        // payload. The text "null" is valid JSON and passes here, which is why the root's kind is
        // checked next.
        try { document = JsonDocument.Parse(payloadJson); }
        catch (JsonException ex) { throw new InvalidDataException($"Payload is not valid JSON: {ex.Message}", ex); }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Null)
                throw new InvalidDataException("Payload root is null (missing 'saveVersion')");
            // Looking up a property on an element that is not an object throws
            // InvalidOperationException, so Build must only be given an object.
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"Payload root is not a JSON object but {root.ValueKind}.");
            return Build(root);
        }
    }

    static SaveData Build(JsonElement payload)
    {
        // An absent "meta" gives null, which passes through the nested lookups and ReadSection, so
        // each record below it takes its default without further checks.
        var meta = ObjectOrEmpty(payload, "meta");
        var core = ObjectOrEmpty(meta, "core");
        var episode = ObjectOrEmpty(meta, "episode");
        var mission = ObjectOrEmpty(meta, "mission");
        var purchase = ObjectOrEmpty(meta, "purchase");

        // Read ahead of the sections, so a payload with both a bad version and a bad record is
        // refused for its version.
        var saveVersion = ReadLongRequired(payload, "saveVersion");

        // Three of the mission records have no fallback: when absent they are assigned null, and
        // code using them must allow for that. The other records get an empty instance, or one
        // carrying the last-used key for the dungeon.
        var save = new SaveData
        {
            serverSaveVersion = saveVersion,
            gameProgress = ReadSection<GameProgressData>(core, "gameProgress") ?? new(),
            gameSettings = ReadSection<GameSettings>(core, "gameSettings") ?? new(),
            completedTutorialIds = ReadSection<List<string>>(core, "completedTutorialIds") ?? new(),
            episodeSaveData = ReadSection<List<EpisodeSaveData>>(episode, "episodeSaveData") ?? new(),
            lastUsedDungeonSaveData = ReadSection<DungeonSaveData>(episode, "lastUsedDungeonSaveData")
                                      ?? new DungeonSaveData(SaveData.LastUsedDungeonKey),
            battleStandbyUnits = ReadSection<List<string>>(episode, "battleStandbyUnits") ?? new(),
            starRewardByDungeon = ReadSection<StarRewardByDungeonProgressData>(episode, "starRewardByDungeon") ?? new(),
            resettableQuestProgressData = ReadSection<ResettableQuestProgressData>(mission, "resettableQuestProgressData"),
            processQuestProgressData = ReadSection<ProcessQuestProgressData>(mission, "processQuestProgressData"),
            resettableEventProgressData = ReadSection<ResettableEventProgressData>(mission, "resettableEventProgressData"),
            seasonPassProgressData = ReadSection<SeasonPassProgressData>(mission, "seasonPassProgressData") ?? new(),
            limitedPurchaseBook = ReadSection<List<PurchaseCounter>>(purchase, "limitedPurchaseBook") ?? new(),
        };

        // These maps sit at the root, not under "meta". Except for items, the map key is used only
        // in warnings, so a record must carry its own identity.
        save.unitSaveData = MapToList<UnitSaveData>(MapOrAbsent(payload, "units"));
        save.inventoryEquipmentSaveData = MapToList<EquipmentSaveData>(MapOrAbsent(payload, "equipments"));
        save.dungeonSaveData = MapToList<DungeonSaveData>(MapOrAbsent(payload, "dungeons"));
        save.inventoryData ??= new InventoryData();
        save.inventoryData.items = MapToItemsList(MapOrAbsent(payload, "items"));
        save.codexUnitProgressData ??= new CodexUnitProgressData();
        save.codexUnitProgressData.entries = MapToList<CodexUnitEntry>(MapOrAbsent(payload, "codexUnits"));

        var seasonPass = save.seasonPassProgressData;
        // Runs once the records are filled. A failure here is only logged and the save is still
        // returned, unlike a record that cannot be read.
        try
        {
            seasonPass.permanentSeasonPassProgressData?.DedupAndRebuild();
            seasonPass.resettableSeasonPassProgressData?.DedupAndRebuild();
        }
        catch (Exception ex)
        {
            Engine.Logging.Log.Warn($"[FirestorePayloadApplierV1] Season-pass index rebuild failed: {ex.Message}");
        }
        return save;
    }

    // ---- the required version ---------------------------------------------------------------------------

    public static long ReadLongRequired(JsonObject? obj, string key)
    {
        if (obj is null) throw new InvalidDataException($"Payload root is null (missing '{key}')");
        if (!obj.TryGetPropertyValue(key, out var node))
            throw new InvalidDataException($"Payload missing required root field '{key}'");
        // A JSON null is found as a null node, so it is reported as an invalid value rather than a
        // missing field, just as ReadLong does.
        if (node is null) throw Invalid(key, "");
        using var document = JsonDocument.Parse(JsonTree.RawText(node));
        return ReadLong(key, document.RootElement);
    }

    static long ReadLongRequired(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var value))
            throw new InvalidDataException($"Payload missing required root field '{key}'");
        return ReadLong(key, value);
    }

    /// <summary>
    /// Takes whole numbers, reals cut toward zero, and strings holding a whole number with optional
    /// surrounding spaces: 7.9 gives 7, 1e3 gives 1000, " 42 " gives 42. The string "7.9", true,
    /// objects and arrays are refused.
    /// </summary>
    static long ReadLong(string key, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                var raw = value.GetRawText();
                // The spelling decides the route. Plain digits are parsed as long, because a
                // double would lose some: 9007199254740993 would come back as 9007199254740992.
                if (raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0)
                {
                    // An integer wider than 64 bits is no save version.
                    if (long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
                        return integer;
                    throw Invalid(key, raw);
                }
                // A literal such as 1e400 can come back as infinity instead of failing, hence the
                // finite check.
                if (value.TryGetDouble(out var real) && double.IsFinite(real))
                {
                    var truncated = Math.Truncate(real);
                    // The upper bound is 2^63 and excluded: long.MaxValue rounds up to it as a
                    // double, so comparing with "<= long.MaxValue" would admit a value that does
                    // not fit. The lower bound, -2^63, is exact and therefore included.
                    if (truncated >= long.MinValue && truncated < 9.2233720368547758E18)
                        return (long)truncated;
                }
                throw Invalid(key, raw);
            case JsonValueKind.String:
                var text = value.GetString() ?? "";
                if (long.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                        CultureInfo.InvariantCulture, out var parsed))
                    return parsed;
                throw Invalid(key, text);
            case JsonValueKind.Null:
                throw Invalid(key, "");
            default:
                throw Invalid(key, value.GetRawText());
        }
    }

    static InvalidDataException Invalid(string key, string tokenText) =>
        new(string.Format(CultureInfo.InvariantCulture, "Payload root field '{0}' is invalid: {1}", key, tokenText));

    // ---- maps ------------------------------------------------------------------------------------------

    /// <summary>The records of a map in document order; values that are not objects or cannot be read are skipped.</summary>
    public static List<T> MapToList<T>(JsonObject? map) where T : class
    {
        if (map is null) return new();
        using var document = JsonSerializer.SerializeToDocument(map);
        return MapToList<T>((JsonElement?)document.RootElement);
    }

    static List<T> MapToList<T>(JsonElement? map) where T : class
    {
        var list = new List<T>();
        if (map is not { } obj) return list;
        // Names repeated in the text are enumerated separately, so each readable one adds a
        // record.
        foreach (var entry in obj.EnumerateObject())
        {
            // Values of another kind, null included, are passed over without a warning; only
            // objects that fail to deserialize are logged.
            if (entry.Value.ValueKind != JsonValueKind.Object) continue;
            T? record;
            try { record = entry.Value.Deserialize<T>(PayloadJson.Options); }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or FormatException)
            {
                Engine.Logging.Log.Warn($"[FirestorePayloadApplierV1] Skipped unreadable {typeof(T).Name} '{entry.Name}': {ex.Message}");
                continue;
            }
            if (record != null) list.Add(record);
        }
        return list;
    }

    /// <summary>
    /// Item lines from the "items" map: the name is the map key as written; the quantity is "count" when
    /// positive, else "qty", capped at the 32-bit maximum; entries without a positive quantity are dropped.
    /// </summary>
    public static List<ItemData> MapToItemsList(JsonObject? map)
    {
        if (map is null) return new();
        using var document = JsonSerializer.SerializeToDocument(map);
        return MapToItemsList((JsonElement?)document.RootElement);
    }

    static List<ItemData> MapToItemsList(JsonElement? map)
    {
        var list = new List<ItemData>();
        if (map is not { } obj) return list;
        foreach (var entry in obj.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object) continue;
            ItemWire? wire;
            try { wire = entry.Value.Deserialize<ItemWire>(PayloadJson.Options); }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
            {
                Engine.Logging.Log.Warn($"[FirestorePayloadApplierV1] Skipped unreadable item '{entry.Name}': {ex.Message}");
                continue;
            }
            if (wire == null) continue;
            // With count 3 and qty 5 the result is 3; with count 0 and qty 5 it is 5; with count
            // -2 and no qty it is 0 and the line is dropped.
            long quantity = wire.count > 0 ? wire.count : wire.qty > 0 ? wire.qty : 0;
            if (quantity <= 0) continue;
            // The cap comes before the cast: 3000000000 becomes 2147483647, where a bare cast
            // would wrap to a negative number.
            list.Add(new ItemData(entry.Name, (int)Math.Min(quantity, int.MaxValue), wire.rank, wire.itemType));
        }
        return list;
    }

    // ---- sections --------------------------------------------------------------------------------------

    static JsonElement? ObjectOrEmpty(JsonElement? parent, string key) =>
        parent is { } p && p.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Object ? value : null;

    /// <summary>
    /// A value of the wrong kind reads as absent, so an array under "units" gives an empty list,
    /// not a failure.
    /// </summary>
    static JsonElement? MapOrAbsent(JsonElement parent, string key) =>
        parent.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Object ? value : null;

    /// <summary>
    /// Null means the record is absent or JSON null, and the caller then picks the default.
    /// </summary>
    static T? ReadSection<T>(JsonElement? section, string key) where T : class
    {
        if (section is not { } s || !s.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        try
        {
            return value.Deserialize<T>(PayloadJson.Options);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or FormatException)
        {
            // Returning null here would make a damaged record look like an absent one to the
            // callers, so it throws and keeps the cause as the inner exception.
            throw new InvalidDataException($"Payload record '{key}' cannot be read: {ex.Message}", ex);
        }
    }
}
