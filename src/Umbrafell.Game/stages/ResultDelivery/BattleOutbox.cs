/*
 * Keeps battle results owed to the server in one JSON file and sends them again later. The store
 * caches no list: each change reads the whole file, edits the list and writes it all back. The
 * pump is a coroutine that walks the stored entries, waits for each answer across frames, and
 * drops an entry once its answer is final or the entry cannot be used. Unsettled entries stay for
 * a later run, found again by their kind and key.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Stages;

/// <summary>
/// Battle results the server has not confirmed yet, kept on the device across restarts. One entry per (kind, key);
/// the file is replaced in one step, so a failed write keeps the previous outbox.
/// </summary>
public static class BattleOutboxStore
{
    public const string FileName = "battle_outbox_v1.json";
    /// <summary>
    /// The kinds are written into the file, so changing a value strands entries already stored: the
    /// pump passes over a kind it does not know and leaves it there.
    /// </summary>
    public const string DungeonApply = "DungeonApply";
    public const string ArenaReport = "ArenaReport";

    /// <summary>
    /// The property names are the JSON names, matched by case; renaming one makes stored values
    /// read back as defaults.
    /// </summary>
    public sealed class Entry
    {
        public string kind { get; set; } = "";
        public string key { get; set; } = "";
        public string payload { get; set; } = "";
        public long createdUtc { get; set; }
        public int attempt { get; set; }
    }

    public sealed class Root
    {
        public List<Entry> entries { get; set; } = new();
    }

    public static string FilePath => LocalSnapshotStore.Folder.FilePath(FileName);

    /// <summary>The largest outbox read: a few results take a few KiB, and a damaged giant must not stop a start.</summary>
    public const int MaxFileLength = 16 << 20;

    // A damaged outbox that could not be renamed aside: writing over it would lose the results it holds.
    static string? _damagedInPlace;

    /// <summary>
    /// Gives a fresh list on every call, so editing it changes nothing until SaveAll. A missing
    /// file gives an empty list, and so does a failed read, after the file is set aside.
    /// </summary>
    public static List<Entry> LoadAll()
    {
        var path = FilePath;
        if (!FileStore.Exists(path)) return new();
        try
        {
            var root = JsonSerializer.Deserialize<Root>(FileStore.ReadAllText(path, MaxFileLength));
            // Null entries are dropped here because the callers read e.kind without a check.
            return root?.entries?.Where(e => e != null).ToList() ?? new();
        }
        catch (Exception ex)
        {
            SetAside(path, ex.Message);
            return new();
        }
    }

    /// <summary>A damaged file is renamed aside, so the next write starts a fresh outbox without losing what it held.</summary>
    static void SetAside(string path, string problem)
    {
        try
        {
            var aside = FileStore.KeepAside(path);
            // The damaged file is out of the way, so writes to this path may go on.
            if (_damagedInPlace == path) _damagedInPlace = null;
            Log.Error($"[BattleOutboxStore] The outbox {path} could not be read ({problem}). It was kept as {aside}; the outbox starts empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Logged only on the first failure, since every later load or save tries the rename
            // again.
            if (_damagedInPlace != path)
                Log.Error($"[BattleOutboxStore] The outbox {path} could not be read ({problem}) nor renamed aside ({ex.Message}); it is not written over.");
            _damagedInPlace = path;
        }
    }

    public static void SaveAll(List<Entry>? entries)
    {
        var path = FilePath;
        // The rename is tried once more before writing. If it fails again, this save is dropped
        // and the caller is not told.
        if (_damagedInPlace == path)
        {
            SetAside(path, "damaged");
            if (_damagedInPlace == path) return;
        }
        try
        {
            FileStore.WriteAllText(path, JsonSerializer.Serialize(new Root { entries = entries ?? new() }));
        }
        catch (Exception ex)
        {
            Log.Error($"[BattleOutboxStore] The outbox could not be written: {ex.Message}");
        }
    }

    /// <summary>
    /// Replaces the whole entry for the same kind and key, so storing a result again also restarts
    /// its age and attempt count. The entry keeps its place in the list, and with it its turn to be
    /// sent.
    /// </summary>
    public static void Upsert(string? kind, string? key, string? payload, int attempt = 0)
    {
        if (string.IsNullOrEmpty(kind) || string.IsNullOrEmpty(key) || string.IsNullOrEmpty(payload)) return;
        var entries = LoadAll();
        var entry = new Entry { kind = kind, key = key, payload = payload, createdUtc = StageHttp.UnixNow(), attempt = Math.Max(0, attempt) };
        int at = entries.FindIndex(e => e.kind == kind && e.key == key);
        if (at >= 0) entries[at] = entry;
        else entries.Add(entry);
        SaveAll(entries);
    }

    public static void Remove(string? kind, string? key)
    {
        if (string.IsNullOrEmpty(kind) || string.IsNullOrEmpty(key)) return;
        var entries = LoadAll();
        entries.RemoveAll(e => e.kind == kind && e.key == key);
        SaveAll(entries);
    }

    public static void IncrementAttempt(string? kind, string? key)
    {
        if (string.IsNullOrEmpty(kind) || string.IsNullOrEmpty(key)) return;
        var entries = LoadAll();
        var entry = entries.FirstOrDefault(e => e.kind == kind && e.key == key);
        if (entry == null) return;
        // A damaged negative count is lifted to zero: -5 becomes -4, then 0.
        entry.attempt = Math.Max(0, entry.attempt + 1);
        SaveAll(entries);
    }

    public static bool HasAny() => LoadAll().Count > 0;
}

/// <summary>
/// Sends what the battle outbox holds: first the stage results, then the arena reports. It changes nothing in the
/// local save; a caller that hears something was applied downloads the player's state.
/// </summary>
public static class BattleOutboxPump
{
    /// <summary>
    /// An entry stored with attempt 0 is sent on counts 0 to 11, so it gets twelve failed sends
    /// from the pump before it is dropped.
    /// </summary>
    public const int ArenaMaxAttempts = 12;
    public const long ArenaMaxAgeSec = 86400;

    public sealed class ArenaReportPayload
    {
        public string token { get; set; } = "";
        public bool isVictory { get; set; }
        public float timeoutSec { get; set; } = 8f;

        /// <summary>
        /// Written by hand but read back by ReadArena through the serializer, so the names here
        /// must match the properties. Serializing the token escapes any quotes in it.
        /// </summary>
        public string ToJson() =>
            "{\"token\":" + JsonSerializer.Serialize(token) + ",\"isVictory\":" + (isVictory ? "true" : "false")
            + ",\"timeoutSec\":" + FloatText(timeoutSec) + "}";

        /// <summary>
        /// Keeps a fraction or exponent in the text whatever the device's culture: 8 becomes "8.0",
        /// while 2.5 stays "2.5".
        /// </summary>
        static string FloatText(float value)
        {
            var text = value.ToString("R", CultureInfo.InvariantCulture);
            return text.Contains('.') || text.Contains('E') ? text : text + ".0";
        }
    }

    /// <summary>
    /// Held across frames for a whole run, so two runs cannot send the same entries side by side.
    /// </summary>
    static bool _inFlight;

    public static bool InFlight => _inFlight;

    public static void ResetForTests() => _inFlight = false;

    public static void SaveArenaPending(string? token, bool isVictory, float timeoutSec)
    {
        if (string.IsNullOrEmpty(token)) return;
        BattleOutboxStore.Upsert(BattleOutboxStore.ArenaReport, token, new ArenaReportPayload { token = token, isVictory = isVictory, timeoutSec = timeoutSec }.ToJson());
    }

    public static IEnumerator PumpOnce(Action<bool>? onAnyApplied, Action<string>? onErr = null)
    {
        // A call during another run ends at once and invokes neither callback.
        if (_inFlight) yield break;
        _inFlight = true;
        // The finally block clears the flag on every exit, but only if the enumerator is run to
        // its end or disposed.
        try
        {
            bool anyApplied = false;
            List<BattleOutboxStore.Entry> snapshot;
            // The catch covers only the load, because C# allows no yield return inside a try that
            // has a catch.
            try
            {
                snapshot = BattleOutboxStore.LoadAll();
            }
            catch (Exception ex)
            {
                onErr?.Invoke("BattleOutboxStore.LoadAll failed: " + ex.Message);
                onAnyApplied?.Invoke(false);
                yield break;
            }
            if (snapshot.Count == 0)
            {
                onAnyApplied?.Invoke(false);
                yield break;
            }

            // The result the lobby's recovery is sending in this run is left to it.
            var skip = BattleResultManager.Instance?.lastResult?.pendingApplyBattleReq?.OpId;
            foreach (var entry in snapshot)
            {
                if (entry?.kind != BattleOutboxStore.DungeonApply) continue;
                var req = ReadRequest(entry.payload);
                // Without an operation id it can never be sent, so it is removed by the entry's
                // own key.
                if (req == null || string.IsNullOrEmpty(req.OpId))
                {
                    BattleOutboxStore.Remove(BattleOutboxStore.DungeonApply, entry.key);
                    continue;
                }
                if (!string.IsNullOrEmpty(skip) && req.OpId == skip) continue;
                var task = BattleResultDelivery.RequestWithRetryAsync(req, BattleResultDelivery.RetryCount, BattleResultDelivery.FirstDelayMs);
                while (!task.IsCompleted) yield return null;
                // Reading Result of a faulted task would throw and end the run; the entry stays
                // and the next one is tried.
                if (task.IsFaulted)
                {
                    onErr?.Invoke("DungeonApply task faulted: " + (task.Exception?.GetBaseException().Message ?? "unknown"));
                }
                else if (task.Result is { } res)
                {
                    // A missing or retryable reply matches neither branch and leaves the entry
                    // stored. Stage results have no attempt or age limit here.
                    if (res.Ok)
                    {
                        anyApplied = true;
                        BattleOutboxStore.Remove(BattleOutboxStore.DungeonApply, req.OpId);
                    }
                    else if (!BattleResultDelivery.IsRetryableNetFail(res))
                    {
                        Log.Warn($"[BattleOutboxPump] A stored result was refused ({res.HttpStatus} {res.Error}) and is given up.");
                        BattleOutboxStore.Remove(BattleOutboxStore.DungeonApply, req.OpId);
                    }
                }
                yield return null;
            }

            var now = StageHttp.UnixNow();
            // Read again because the sends above may have taken many frames, in which reports can
            // be added or removed.
            foreach (var entry in BattleOutboxStore.LoadAll())
            {
                if (entry?.kind != BattleOutboxStore.ArenaReport) continue;
                // A creation time below 1 counts as unknown and leaves only the attempt limit. An
                // age of exactly 86400 is still sent; 86401 is dropped.
                if (entry.attempt >= ArenaMaxAttempts || (entry.createdUtc >= 1 && now - entry.createdUtc > ArenaMaxAgeSec))
                {
                    BattleOutboxStore.Remove(BattleOutboxStore.ArenaReport, entry.key);
                    continue;
                }
                var payload = ReadArena(entry.payload);
                if (payload == null || string.IsNullOrEmpty(payload.token))
                {
                    BattleOutboxStore.Remove(BattleOutboxStore.ArenaReport, entry.key);
                    continue;
                }
                // Declared inside the loop, so a late reply to one report sets its own pair and
                // cannot mark the next report as done.
                bool ok = false, done = false;
                // A reply that says nothing about the fight (the transfer failed) keeps the report owed.
                Arena.ServerArenaApi.Report(payload.token, payload.isVictory, reply => { ok = !Arena.ServerArenaApi.IsRetryableReportFail(reply); done = true; }, _ => done = true);
                var host = Backend.CoroutineRunner.Instance;
                // A stored timeout of 0 or less still waits one second.
                double t = 0, limit = Math.Max(1, payload.timeoutSec);
                while (!done && t < limit)
                {
                    yield return null;
                    // A frame adds at most 0.25, so a limit of 8 takes at least 32 frames.
                    t += BattleResultDelivery.WaitStep(host.Host.Clock.RealDelta);
                }
                // Here ok means the reply need not be retried, not that the server accepted the
                // report.
                if (done && ok)
                {
                    anyApplied = true;
                    BattleOutboxStore.Remove(BattleOutboxStore.ArenaReport, payload.token);
                }
                else
                {
                    // A timeout, a failed transfer and a retryable reply each cost one attempt.
                    BattleOutboxStore.IncrementAttempt(BattleOutboxStore.ArenaReport, entry.key);
                }
                yield return null;
            }
            onAnyApplied?.Invoke(anyApplied);
        }
        finally
        {
            _inFlight = false;
        }
    }

    /// <summary>
    /// Empty and unreadable payloads both give null, which the pump takes as a reason to remove the
    /// entry; ReadArena follows the same rule.
    /// </summary>
    static UfDungeonApplyBattleResultApi.Req? ReadRequest(string? payload)
    {
        try
        {
            return string.IsNullOrEmpty(payload) ? null : StageHttp.FromJson<UfDungeonApplyBattleResultApi.Req>(payload);
        }
        catch (Exception)
        {
            return null;
        }
    }

    static ArenaReportPayload? ReadArena(string? payload)
    {
        try
        {
            return string.IsNullOrEmpty(payload) ? null : JsonSerializer.Deserialize<ArenaReportPayload>(payload);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
