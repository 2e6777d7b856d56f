using System.Buffers;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Data;

/// <summary>
/// The local snapshot: the last known save payload, gzip-compressed, so that a start-up can skip the full
/// download when nothing changed on the server; and the client's record of the server's save version.
/// Features change the save, then <see cref="ApplySaveVersion"/>, then <see cref="SavePayload"/>.
/// <see cref="SavePayload"/> takes a copy of the save at once, on the caller's thread, and leaves building its text,
/// compressing and writing it to a background writer: reads, <see cref="Clear"/>, <see cref="Flush"/>, the host's
/// shutdown and the process's exit wait for it, so they always see the last snapshot stored.
/// </summary>
public static class LocalSnapshotStore
{
    public const string FileName = "save_payload_v1.json.gz";

    /// <summary>
    /// The snapshot is rewritten after every saving change and read only at start-up: the fastest level takes a
    /// quarter of the time of the standard one for a file two thirds larger, and reads back as fast.
    /// </summary>
    const CompressionLevel Level = CompressionLevel.Fastest;

    /// <summary>Serialises the store's file work: a store, a load and a clear never overlap.</summary>
    static readonly object IOLock = new();

    /// <summary>Keeps the payload writer to one document at a time; it is reused from save to save.</summary>
    static readonly object TextLock = new();
    static readonly PayloadWriter Payload = new();

    /// <summary>Keeps the save copier to one copy at a time; it is reused from save to save.</summary>
    static readonly object CopyLock = new();
    static readonly SaveCopier Copier = new();

    static readonly SnapshotWriter Writer = new(WriteFile, NotWritten);

    /// <summary>The hosts whose shutdown waits for the snapshot.</summary>
    static readonly ConditionalWeakTable<EngineHost, FlushAtShutdown> Hosted = new();

    static LocalSnapshotStore()
    {
        // A run that ends without shutting its host down still writes what it stored.
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Flush();
    }

    static DataFolder? _folder;

    /// <summary>The persistent data folder the snapshot lives in; the program sets it at start.</summary>
    public static DataFolder Folder
    {
        get => _folder ??= new DataFolder();
        set => _folder = value;
    }

    public static string PathFile => Folder.FilePath(FileName);

    public static string TempFile => PathFile + FileStore.TempSuffix;

    /// <summary>The version never goes down; 0 and negative values are ignored.</summary>
    public static void ApplySaveVersion(long sv, string? target)
    {
        if (sv <= 0) return;
        var save = DataManager.Instance?.saveData;
        if (save == null) return;
        save.serverSaveVersion = Math.Max(save.serverSaveVersion, sv);
    }

    /// <summary>
    /// The calling convention for a change the server accepted with save version <paramref name="sv"/>:
    /// <paramref name="mirror"/> applies the reply to the current save; only when it completes (returns true)
    /// is the version applied and the snapshot stored. A mirror that throws or stops short leaves the version
    /// as it was, so the next start downloads the server's save instead of trusting an incomplete copy.
    /// The mirror's exception is logged and reaches the caller.
    /// </summary>
    public static bool ApplyServerChange(long sv, string? target, Func<bool> mirror)
    {
        ArgumentNullException.ThrowIfNull(mirror);
        bool mirrored;
        try
        {
            mirrored = mirror();
        }
        catch (Exception ex)
        {
            Log.Error($"[LocalSnapshotStore] {target}: the reply could not be applied, save version {sv} not taken: {ex.Message}");
            throw;
        }
        if (!mirrored)
        {
            Log.Warn($"[LocalSnapshotStore] {target}: the reply was applied only in part, save version {sv} not taken.");
            return false;
        }
        ApplySaveVersion(sv, target);
        SavePayload(target);
        return true;
    }

    /// <summary>
    /// Stores the current save as it is at this call; its text is built and written in the background, from a copy
    /// taken now, so the game may go on changing the save at once. An error copying the save reaches the caller;
    /// errors building or writing the text are logged, and the previous snapshot is kept.
    /// </summary>
    public static void SavePayload(string? target)
    {
        var save = DataManager.Instance?.saveData
                   ?? throw new InvalidOperationException("[LocalSnapshotStore] There is no current save to store.");
        SaveData copy;
        lock (CopyLock) copy = Copier.Copy(save);
        var clientTime = UfTimeService.DeviceUtcNow;
        WatchHost();
        // The file is the one named now, whatever folder is set by the time it is written.
        Writer.Submit(PathFile, () => PayloadText(copy, clientTime));
    }

    static SnapshotBuffer PayloadText(SaveData save, DateTime clientTimeUtc)
    {
        var text = new SnapshotBuffer();
        try
        {
            lock (TextLock) Payload.Write(text, save, clientTimeUtc);
            return text;
        }
        catch
        {
            text.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Stores the payload text as the snapshot; empty text changes nothing. The text comes whole from the server
    /// at a loading moment (a full download, a new account), so it is written at once: the file is in place when
    /// this returns. A snapshot still waiting to be written is older and is dropped. The file is replaced in one
    /// step, so a failed write keeps the previous snapshot; the failure is logged, never thrown.
    /// </summary>
    public static void SavePayloadDir(string? payloadJson)
    {
        if (string.IsNullOrEmpty(payloadJson)) return;
        using var text = new SnapshotBuffer();
        text.WriteUtf8(payloadJson);
        Writer.Discard();
        try
        {
            WriteFile(PathFile, text.Written());
        }
        catch (Exception ex)
        {
            NotWritten(ex);
        }
    }

    static void NotWritten(Exception ex) =>
        Log.Error($"[LocalSnapshotStore] Snapshot not written, the previous one is kept: {ex.GetType().Name}: {ex.Message}");

    /// <summary>The running host's shutdown waits for the snapshots stored while it runs.</summary>
    static void WatchHost()
    {
        if (EngineHost.Current is { } host && !Hosted.TryGetValue(host, out _))
        {
            var hook = new FlushAtShutdown();
            if (Hosted.TryAdd(host, hook)) host.AddService(hook);
        }
    }

    /// <summary>Returns once every snapshot stored so far is on disk, or has failed and been logged.</summary>
    public static void Flush() => Writer.Flush();

    /// <summary>Lets a test hold or watch a background write before it touches the file, for one flow of work.</summary>
    internal static readonly AsyncLocal<Action<ReadOnlySequence<byte>>?> WriteStarting = new();

    static void WriteFile(string path, ReadOnlySequence<byte> utf8)
    {
        WriteStarting.Value?.Invoke(utf8);
        lock (IOLock)
        {
            new DataFolder(Path.GetDirectoryName(path)!).EnsureExists();
            FileStore.WriteAtomic(path, utf8, static (file, text) => Gzip.CompressTo(file, text, Level));
        }
    }

    /// <summary>Shutting the host down waits for the last snapshot.</summary>
    sealed class FlushAtShutdown : IFrameService
    {
        public void Shutdown() => Flush();
    }

    /// <summary>
    /// True only when a non-empty text was read; a missing, foreign, torn or empty file gives false, and so does
    /// one that is, or inflates to, more than <see cref="Gzip.MaxLength"/> bytes. Waits for a snapshot still
    /// being written, so the text is the last one stored.
    /// </summary>
    public static bool TryLoadPayload(out string? payloadJson)
    {
        // Invalid sequences become the replacement character rather than failing the read.
        payloadJson = TryLoadPayloadUtf8(out var utf8) ? Encoding.UTF8.GetString(utf8) : null;
        return payloadJson != null;
    }

    /// <summary>The snapshot's UTF-8 bytes as stored; false as <see cref="TryLoadPayload"/> gives false.</summary>
    public static bool TryLoadPayloadUtf8(out byte[] utf8)
    {
        utf8 = [];
        Writer.Flush();
        lock (IOLock)
        {
            try
            {
                var path = PathFile;
                if (!File.Exists(path)) return false;
                if (!Gzip.TryDecompress(FileStore.ReadAllBytes(path, Gzip.MaxLength), out var data, out var error))
                {
                    Log.Warn($"[LocalSnapshotStore] Snapshot refused: {error}");
                    return false;
                }
                if (data.Length == 0) return false;
                utf8 = data;
                return true;
            }
            catch (Exception ex)
            {
                Log.Warn($"[LocalSnapshotStore] Snapshot not readable: {ex.GetType().Name}: {ex.Message}");
                utf8 = [];
                return false;
            }
        }
    }

    /// <summary>Removes the snapshot and a left-over temporary file; errors are ignored. A snapshot not yet written is dropped.</summary>
    public static void Clear()
    {
        Writer.Discard();
        lock (IOLock)
        {
            try
            {
                if (File.Exists(PathFile)) FileStore.Delete(PathFile);
                if (File.Exists(TempFile)) FileStore.Delete(TempFile);
            }
            catch (Exception ex)
            {
                Log.Warn($"[LocalSnapshotStore] Clearing the snapshot stopped: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// The start-up use of the snapshot: the save it holds when its "saveVersion" equals the server's
    /// <paramref name="serverSaveVersion"/>. A snapshot that cannot be parsed or built is cleared (the start-up
    /// then downloads); a missing one or one of another version gives false and stays.
    /// </summary>
    public static bool TryLoadMatchingSave(long serverSaveVersion, out SaveData? save)
    {
        save = null;
        if (!TryLoadPayloadUtf8(out var utf8)) return false;
        try
        {
            if (ReadSaveVersionLenient(utf8) != serverSaveVersion) return false;
            save = FirestorePayloadApplierV1.BuildSaveDataFromPayloadUtf8(utf8);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warn($"[LocalSnapshotStore] Snapshot unusable, cleared: {ex.Message}");
            Clear();
            save = null;
            return false;
        }
    }

    /// <summary>
    /// The root "saveVersion" read leniently: an integer, a floating-point number truncated, a decimal
    /// integer text; anything else 0. Text that is not JSON throws.
    /// </summary>
    public static long ReadSaveVersionLenient(string payloadJson) => ReadSaveVersionLenient(Encoding.UTF8.GetBytes(payloadJson));

    public static long ReadSaveVersionLenient(ReadOnlySpan<byte> payloadUtf8)
    {
        // Only the root level is looked at.
        var reader = new Utf8JsonReader(payloadUtf8);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return 0;
        }
        // The writer puts the version near the top, so the scan usually stops after a few tokens; the
        // rest of the document is checked when the save is built from it.
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isVersion = reader.ValueTextEquals("saveVersion");
            reader.Read();
            if (isVersion) return ReadLenientLong(JsonElement.ParseValue(ref reader));
            reader.Skip();
        }
        return 0;
    }

    /// <summary>An integer, a float truncated toward zero, or a decimal integer text; anything else 0.</summary>
    public static long ReadLenientLong(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                if (value.TryGetInt64(out var integer)) return integer;
                return value.TryGetDouble(out var real) && double.IsFinite(real)
                       && Math.Truncate(real) >= long.MinValue && Math.Truncate(real) < 9.2233720368547758E18
                    ? (long)Math.Truncate(real)
                    : 0;
            case JsonValueKind.String:
                return long.TryParse(value.GetString(), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                    CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
            default:
                return 0;
        }
    }
}
