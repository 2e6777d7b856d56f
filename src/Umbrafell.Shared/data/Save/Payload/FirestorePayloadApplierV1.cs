using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using Umbrafell.Foundation.Json;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Data;

/// <summary>
/// Builds a fresh <see cref="SaveData"/> from a save payload (schema 1). Missing parts take their defaults and
/// bad map entries (a member named twice among them) are skipped one by one; a missing or invalid "saveVersion", a
/// name of the document's own given twice, or an unreadable section record fails the whole read with <see cref="InvalidDataException"/>, because loading defaults over a player's
/// progress would be worse than refusing the document. The save is not made current here.
/// </summary>
public static class FirestorePayloadApplierV1
{
    const string Tag = "[FirestorePayloadApplierV1]";

    public static SaveData BuildSaveDataFromPayload(JsonObject payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        return BuildSaveDataFromPayloadUtf8(JsonSerializer.SerializeToUtf8Bytes(payload));
    }

    /// <summary>As <see cref="BuildSaveDataFromPayload(JsonObject)"/> from the document's text (a snapshot, a download).</summary>
    public static SaveData BuildSaveDataFromPayloadJson(string payloadJson)
    {
        ArgumentNullException.ThrowIfNull(payloadJson);
        return BuildSaveDataFromPayloadUtf8(Encoding.UTF8.GetBytes(payloadJson));
    }

    /// <summary>
    /// Reads the document in one pass over its UTF-8 bytes: records straight from the text, with no token
    /// tree in between, so a large save loads within a frame or two. A document that is not one JSON object
    /// in UTF-8 (cut off, bytes after it, a name that cannot be read) fails as any unreadable document does.
    /// </summary>
    public static SaveData BuildSaveDataFromPayloadUtf8(ReadOnlySpan<byte> utf8)
    {
        // The reader leaves most texts undecoded, so bad bytes would otherwise surface here and there, or not at all.
        if (!Utf8.IsValid(utf8)) throw new InvalidDataException("Payload is not valid UTF-8 text.");
        try
        {
            return ReadDocument(utf8);
        }
        catch (Exception ex) when (IsDamage(ex))
        {
            throw new InvalidDataException($"Payload is not valid JSON: {ex.Message}", ex);
        }
    }

    static SaveData ReadDocument(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        var parts = new Parts();
        if (!reader.Read()) throw new InvalidDataException("Payload is empty.");
        if (reader.TokenType == JsonTokenType.Null)
            throw new InvalidDataException("Payload root is null (missing 'saveVersion')");
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new InvalidDataException($"Payload root is not a JSON object but {reader.TokenType}.");
        var rootNames = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            Once(rootNames, name, "the document");
            reader.Read();
            switch (name)
            {
                case "saveVersion":
                    parts.VersionValue = JsonElement.ParseValue(ref reader);
                    break;
                case "meta": ReadMeta(ref reader, parts); break;
                case "units": parts.Units = ReadMap<UnitSaveData>(ref reader, name); break;
                case "equipments": parts.Equipments = ReadMap<EquipmentSaveData>(ref reader, name); break;
                case "items": parts.Items = ReadItems(ref reader); break;
                case "dungeons": parts.Dungeons = ReadMap<DungeonSaveData>(ref reader, name); break;
                case "codexUnits": parts.Codex = ReadMap<CodexUnitEntry>(ref reader, name); break;
                default: reader.Skip(); break;
            }
        }
        // Only blanks may follow the root object; the reader refuses anything else.
        if (reader.Read()) throw new InvalidDataException($"Payload has {reader.TokenType} after the root object.");

        if (parts.VersionValue is not { } versionValue)
            throw new InvalidDataException("Payload missing required root field 'saveVersion'");
        var saveVersion = ReadLong("saveVersion", versionValue);
        if (parts.RecordError != null) throw parts.RecordError;
        return parts.ToSave(saveVersion);
    }

    /// <summary>
    /// Failures of the reader itself on a damaged document: malformed JSON, and names or texts that cannot
    /// be decoded (an escaped lone surrogate).
    /// </summary>
    static bool IsDamage(Exception ex) => ex is JsonException or InvalidOperationException;

    /// <summary>What one pass over the document found; absent parts take their defaults.</summary>
    sealed class Parts
    {
        public JsonElement? VersionValue;
        public InvalidDataException? RecordError;
        public GameProgressData? GameProgress;
        public GameSettings? GameSettings;
        public List<string>? CompletedTutorialIds;
        public List<EpisodeSaveData>? EpisodeSaveData;
        public DungeonSaveData? LastUsedDungeonSaveData;
        public List<string>? BattleStandbyUnits;
        public StarRewardByDungeonProgressData? StarRewardByDungeon;
        public ResettableQuestProgressData? ResettableQuests;
        public ProcessQuestProgressData? ProcessQuests;
        public ResettableEventProgressData? Events;
        public SeasonPassProgressData? SeasonPass;
        public List<PurchaseCounter>? PurchaseBook;
        public List<UnitSaveData>? Units;
        public List<EquipmentSaveData>? Equipments;
        public List<ItemData>? Items;
        public List<DungeonSaveData>? Dungeons;
        public List<CodexUnitEntry>? Codex;

        public SaveData ToSave(long saveVersion)
        {
            var save = new SaveData
            {
                serverSaveVersion = saveVersion,
                gameProgress = GameProgress ?? new(),
                gameSettings = GameSettings ?? new(),
                completedTutorialIds = CompletedTutorialIds ?? new(),
                episodeSaveData = EpisodeSaveData ?? new(),
                lastUsedDungeonSaveData = LastUsedDungeonSaveData ?? new DungeonSaveData(SaveData.LastUsedDungeonKey),
                battleStandbyUnits = BattleStandbyUnits ?? new(),
                starRewardByDungeon = StarRewardByDungeon ?? new(),
                resettableQuestProgressData = ResettableQuests,
                processQuestProgressData = ProcessQuests,
                resettableEventProgressData = Events,
                seasonPassProgressData = SeasonPass ?? new(),
                limitedPurchaseBook = PurchaseBook ?? new(),
                unitSaveData = Units ?? new(),
                inventoryEquipmentSaveData = Equipments ?? new(),
                dungeonSaveData = Dungeons ?? new(),
            };
            save.inventoryData.items = Items ?? new();
            save.codexUnitProgressData.entries = Codex ?? new();
            try
            {
                save.seasonPassProgressData.permanentSeasonPassProgressData?.DedupAndRebuild();
                save.seasonPassProgressData.resettableSeasonPassProgressData?.DedupAndRebuild();
            }
            catch (Exception ex)
            {
                Log.Warn($"{Tag} Season-pass index rebuild failed: {ex.Message}");
            }
            return save;
        }
    }

    static void ReadMeta(ref Utf8JsonReader reader, Parts parts)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return;
        }
        var sections = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var section = reader.GetString()!;
            Once(sections, section, "'meta'");
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                continue;
            }
            var keys = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                Once(keys, key, $"'{section}'");
                reader.Read();
                switch (section, key)
                {
                    case ("core", "gameProgress"): parts.GameProgress = ReadRecord<GameProgressData>(ref reader, key, parts); break;
                    case ("core", "gameSettings"): parts.GameSettings = ReadRecord<GameSettings>(ref reader, key, parts); break;
                    case ("core", "completedTutorialIds"): parts.CompletedTutorialIds = ReadRecord<List<string>>(ref reader, key, parts); break;
                    case ("episode", "episodeSaveData"): parts.EpisodeSaveData = ReadRecord<List<EpisodeSaveData>>(ref reader, key, parts); break;
                    case ("episode", "lastUsedDungeonSaveData"): parts.LastUsedDungeonSaveData = ReadRecord<DungeonSaveData>(ref reader, key, parts); break;
                    case ("episode", "battleStandbyUnits"): parts.BattleStandbyUnits = ReadRecord<List<string>>(ref reader, key, parts); break;
                    case ("episode", "starRewardByDungeon"): parts.StarRewardByDungeon = ReadRecord<StarRewardByDungeonProgressData>(ref reader, key, parts); break;
                    case ("mission", "resettableQuestProgressData"): parts.ResettableQuests = ReadRecord<ResettableQuestProgressData>(ref reader, key, parts); break;
                    case ("mission", "processQuestProgressData"): parts.ProcessQuests = ReadRecord<ProcessQuestProgressData>(ref reader, key, parts); break;
                    case ("mission", "resettableEventProgressData"): parts.Events = ReadRecord<ResettableEventProgressData>(ref reader, key, parts); break;
                    case ("mission", "seasonPassProgressData"): parts.SeasonPass = ReadRecord<SeasonPassProgressData>(ref reader, key, parts); break;
                    case ("purchase", "limitedPurchaseBook"): parts.PurchaseBook = ReadRecord<List<PurchaseCounter>>(ref reader, key, parts); break;
                    default: reader.Skip(); break;
                }
            }
        }
    }

    /// <summary>
    /// The document's own names may each come once: with two "saveVersion" or two of a section, which one holds
    /// the player's progress cannot be told, so the document is refused rather than read by a guess.
    /// </summary>
    static void Once(HashSet<string> seen, string name, string where)
    {
        if (!seen.Add(name)) throw new InvalidDataException($"Payload names '{name}' twice in {where}.");
    }

    /// <summary>A section record; a value that is not its record is remembered as the read's error (the version is checked first).</summary>
    static T? ReadRecord<T>(ref Utf8JsonReader reader, string key, Parts parts) where T : class
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        var checkpoint = reader;
        try
        {
            return ReadValue<T>(ref reader);
        }
        catch (Exception ex) when (IsRecordMismatch(ex))
        {
            reader = checkpoint;
            reader.Skip();
            parts.RecordError ??= new InvalidDataException($"Payload record '{key}' cannot be read: {ex.Message}", ex);
            return null;
        }
    }

    /// <summary>
    /// Reads the value the reader stands on with the record form's converter itself: the serializer's
    /// reader entry point would first step over the whole value to find its end, reading every record twice.
    /// </summary>
    static T? ReadValue<T>(ref Utf8JsonReader reader) where T : class
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        return Converters<T>.Instance.Read(ref reader, typeof(T), PayloadJson.Options);
    }

    static class Converters<T>
    {
        public static readonly JsonConverter<T> Instance = (JsonConverter<T>)PayloadJson.Options.GetConverter(typeof(T));
    }

    static bool IsRecordMismatch(Exception ex) =>
        ex is JsonException or InvalidOperationException or NotSupportedException or FormatException or InvalidCastException;

    // ---- the required version ---------------------------------------------------------------------------

    public static long ReadLongRequired(JsonObject? obj, string key)
    {
        if (obj is null) throw new InvalidDataException($"Payload root is null (missing '{key}')");
        if (!obj.TryGetPropertyValue(key, out var node))
            throw new InvalidDataException($"Payload missing required root field '{key}'");
        if (node is null) throw Invalid(key, "");
        using var document = JsonDocument.Parse(JsonTree.RawText(node));
        return ReadLong(key, document.RootElement);
    }

    static long ReadLong(string key, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                var raw = value.GetRawText();
                if (raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0)
                {
                    // An integer wider than 64 bits is no save version.
                    if (long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
                        return integer;
                    throw Invalid(key, raw);
                }
                if (value.TryGetDouble(out var real) && double.IsFinite(real))
                {
                    var truncated = Math.Truncate(real);
                    if (truncated >= long.MinValue && truncated < 9.2233720368547758E18)
                        return (long)truncated;
                }
                throw Invalid(key, raw);
            case JsonValueKind.String:
                var text = TextOf(value);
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

    /// <summary>A string token's text; one that cannot be decoded (an escaped lone surrogate) as written, without quotes.</summary>
    static string TextOf(JsonElement value)
    {
        try
        {
            return value.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            var raw = value.GetRawText();
            return raw[1..^1];
        }
    }

    static InvalidDataException Invalid(string key, string tokenText) =>
        new(string.Format(CultureInfo.InvariantCulture, "Payload root field '{0}' is invalid: {1}", key, tokenText));

    // ---- maps ------------------------------------------------------------------------------------------

    /// <summary>The records of a map in document order; values that are not objects or cannot be read are skipped.</summary>
    public static List<T> MapToList<T>(JsonObject? map) where T : class
    {
        if (map is null) return new();
        var reader = new Utf8JsonReader(JsonSerializer.SerializeToUtf8Bytes(map));
        reader.Read();
        return ReadMap<T>(ref reader, "map") ?? new();
    }

    /// <summary>
    /// Item lines from the "items" map: the name is the map key as written; the quantity is "count" when
    /// positive, else "qty", capped at the 32-bit maximum; entries without a positive quantity are dropped.
    /// </summary>
    public static List<ItemData> MapToItemsList(JsonObject? map)
    {
        if (map is null) return new();
        var reader = new Utf8JsonReader(JsonSerializer.SerializeToUtf8Bytes(map));
        reader.Read();
        return ReadItems(ref reader) ?? new();
    }

    static List<T>? ReadMap<T>(ref Utf8JsonReader reader, string mapName) where T : class
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return null;
        }
        var entries = new MapEntries<T>(mapName);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            entries.Put(key, TryReadEntry<T>(ref reader, key, out var record) ? record : null);
        }
        return entries.ToList();
    }

    static List<ItemData>? ReadItems(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return null;
        }
        var entries = new MapEntries<ItemData>("items");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            reader.Read();
            ItemData? line = null;
            if (TryReadEntry<ItemWire>(ref reader, name, out var wire) && wire != null)
            {
                long quantity = wire.count > 0 ? wire.count : wire.qty > 0 ? wire.qty : 0;
                if (quantity > 0) line = new ItemData(name, (int)Math.Min(quantity, int.MaxValue), wire.rank, wire.itemType);
            }
            entries.Put(name, line);
        }
        return entries.ToList();
    }

    /// <summary>
    /// A map's entries, one per key as in the JSON object the map is: a repeated key's later value replaces
    /// the earlier one in the earlier place (as the writer does), and when that later value gives no record
    /// the key has none. A repeated key only comes from a damaged or foreign document, so it is logged.
    /// </summary>
    sealed class MapEntries<T>(string mapName) where T : class
    {
        readonly List<T?> _records = new();
        readonly Dictionary<string, int> _places = new(StringComparer.Ordinal);

        public void Put(string key, T? record)
        {
            if (_places.TryAdd(key, _records.Count))
            {
                _records.Add(record);
                return;
            }
            Log.Warn($"{Tag} Repeated key '{key}' in '{mapName}': the later value replaces the earlier.");
            _records[_places[key]] = record;
        }

        public List<T> ToList()
        {
            var list = new List<T>(_records.Count);
            foreach (var record in _records)
                if (record != null) list.Add(record);
            return list;
        }
    }

    /// <summary>One map value; anything but a readable object is skipped on its own.</summary>
    static bool TryReadEntry<T>(ref Utf8JsonReader reader, string? key, out T? record) where T : class
    {
        record = null;
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return false;
        }
        var checkpoint = reader;
        try
        {
            record = ReadValue<T>(ref reader);
            return true;
        }
        catch (Exception ex) when (IsRecordMismatch(ex))
        {
            reader = checkpoint;
            reader.Skip();
            Log.Warn($"{Tag} Skipped unreadable {typeof(T).Name} '{key}': {ex.Message}");
            return false;
        }
    }
}
