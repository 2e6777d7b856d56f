using System.Text.Json;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Stages;

/// <summary>
/// The starts whose outcome the device could not settle (no reply, or a reply it could not mirror). A local record
/// only: the server keeps its own, and nothing here decides anything. The file is replaced in one step, so a failed
/// write keeps the previous list.
/// </summary>
public static class DungeonStartPendingStore
{
    public const string FileName = "dungeon_start_pending_v1.json";

    public sealed class Entry
    {
        public string startOpId { get; set; } = "";
        public string dungeonKey { get; set; } = "";
        public long createdUtc { get; set; }
    }

    public sealed class Root
    {
        public List<Entry> entries { get; set; } = new();
    }

    static readonly JsonSerializerOptions Json = new() { IncludeFields = false };

    public static string FilePath => LocalSnapshotStore.Folder.FilePath(FileName);

    public static void Upsert(string? startOpId, string? dungeonKey)
    {
        if (string.IsNullOrEmpty(startOpId)) return;
        var entries = LoadAll();
        var entry = new Entry { startOpId = startOpId, dungeonKey = dungeonKey ?? "", createdUtc = StageHttp.UnixNow() };
        int at = entries.FindIndex(e => e.startOpId == startOpId);
        if (at >= 0) entries[at] = entry;
        else entries.Add(entry);
        SaveAll(entries);
    }

    public static void Remove(string? startOpId)
    {
        if (string.IsNullOrEmpty(startOpId)) return;
        var entries = LoadAll();
        entries.RemoveAll(e => e.startOpId == startOpId);
        SaveAll(entries);
    }

    public static List<Entry> LoadAll()
    {
        try
        {
            if (!FileStore.Exists(FilePath)) return new();
            var root = JsonSerializer.Deserialize<Root>(FileStore.ReadAllText(FilePath), Json);
            return root?.entries?.Where(e => e != null).ToList() ?? new();
        }
        catch (Exception)
        {
            return new();
        }
    }

    public static void SaveAll(List<Entry>? entries)
    {
        try
        {
            FileStore.WriteAllText(FilePath, JsonSerializer.Serialize(new Root { entries = entries ?? new() }, Json));
        }
        catch (Exception ex)
        {
            Log.Warn($"[DungeonStartPendingStore] The pending starts could not be written: {ex.Message}");
        }
    }
}
