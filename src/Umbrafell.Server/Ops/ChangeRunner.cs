using System.Collections.Concurrent;
using System.Text.Json;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.Ops;

/// <summary>Everything a rule sees while it changes one player's state inside the request's transaction.</summary>
public sealed class PlayerChange
{
    internal PlayerChange(Db db, Caller caller, SaveData save, long version, DateTime now)
    {
        Db = db;
        Caller = caller;
        Save = save;
        Version = version;
        Now = now;
    }

    public Db Db { get; }
    public Caller Caller { get; }
    public string PlayerId => Caller.PlayerId;
    /// <summary>The player's save, read from the stored document; the rule changes it in place.</summary>
    public SaveData Save { get; }
    /// <summary>The version before this change.</summary>
    public long Version { get; }
    public DateTime Now { get; }
    /// <summary>Set by the rule when it changed the save: the version then steps by one.</summary>
    public bool SaveChanged { get; set; }
}

/// <summary>What a rule decided: a refusal (nothing is written) or an accepted change whose reply gets the version.</summary>
public readonly struct Outcome<T>
{
    Outcome(T? refusal, string? code, Func<long, T>? build)
    {
        Refusal = refusal;
        Code = code;
        Build = build;
    }

    internal T? Refusal { get; }
    internal string? Code { get; }
    internal Func<long, T>? Build { get; }

    public static Outcome<T> Refuse(string code, T reply) => new(reply, code, null);

    /// <summary>Accepted; <paramref name="build"/> gets the save version after the change (the current one when nothing changed).</summary>
    public static Outcome<T> Accept(Func<long, T> build) => new(default, null, build);
}

/// <summary>The dedup key of a route whose repeats replay the first reply.</summary>
public sealed record OpKey(string Scope, string Key, string RequestHash);

/// <summary>A reply and the code of its refusal (null when accepted).</summary>
public readonly record struct ChangeResult<T>(T Reply, string? Refusal);

/// <summary>
/// Runs one state change as one transaction: the player's gate, BEGIN IMMEDIATE, the replay lookup, the lease
/// check, the rule over the stored save, the version step and the operation row, then COMMIT.
/// </summary>
public sealed class ChangeRunner(ServerServices services)
{
    readonly ConcurrentDictionary<string, SemaphoreSlim> _gates = new(StringComparer.Ordinal);
    // The last save each player's change left, by version: only used under the player's gate and only when the
    // stored version still matches, so reading the document again is skipped on back-to-back changes.
    readonly ConcurrentDictionary<string, (long Version, SaveData Save)> _saves = new(StringComparer.Ordinal);

    /// <summary>The player's gate: changes of one player never interleave, even across connections.</summary>
    public async Task<IDisposable> EnterAsync(string playerId)
    {
        var gate = _gates.GetOrAdd(playerId, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync();
        return new Release(gate);
    }

    public async Task<ChangeResult<T>> RunAsync<T>(Caller caller, OpKey? op, Func<string, T> refuse, Func<PlayerChange, Outcome<T>> rule,
        Func<T, PlayerChange, T>? replay = null)
    {
        using var gate = await EnterAsync(caller.PlayerId);
        using var db = await services.Store.BeginAsync();
        var now = services.Clock.UtcNow;
        var ops = new OperationRepository(db);
        var players = new PlayerRepository(db);

        var version0 = players.Version(caller.PlayerId);
        if (op != null)
        {
            var stored = ops.Find(caller.PlayerId, op.Scope, op.Key);
            if (stored != null)
            {
                if (!string.Equals(stored.RequestHash, op.RequestHash, StringComparison.Ordinal))
                    return new(refuse(BackendErrors.OpIdConflict), BackendErrors.OpIdConflict);
                var first = JsonSerializer.Deserialize<T>(stored.ReplyJson, BackendJson.Options)!;
                if (replay == null || version0 == null) return new(first, null);
                var current = new PlayerChange(db, caller, LoadSave(players, caller.PlayerId, version0.Value).DeepCopy(), version0.Value, now);
                var again = replay(first, current);
                db.Commit();
                return new(again, null);
            }
        }

        if (version0 is not long before) return new(refuse(BackendErrors.NotFound), BackendErrors.NotFound);
        if (Leases.TakenOver(db, caller, now)) return new(refuse(BackendErrors.ConcurrentLogin), BackendErrors.ConcurrentLogin);

        // The rule changes the save in place: whatever happens below, the cached copy is stale until this commits.
        var save = LoadSave(players, caller.PlayerId, before);
        _saves.TryRemove(caller.PlayerId, out _);
        var change = new PlayerChange(db, caller, save, before, now);
        var outcome = rule(change);
        if (outcome.Code != null) return new(outcome.Refusal!, outcome.Code);

        long version = before;
        if (change.SaveChanged)
        {
            version = before + 1;
            change.Save.serverSaveVersion = version;
            if (!players.Update(caller.PlayerId, before, version, Payloads.Write(change.Save, now), Payloads.Columns(change.Save), Instant(now)))
                throw new InvalidOperationException("the save changed under the player's gate");
        }
        var reply = outcome.Build!(version);
        if (op != null)
            ops.Insert(caller.PlayerId, op.Scope, op.Key,
                new OperationRow(op.RequestHash, JsonSerializer.Serialize(reply, BackendJson.Options), version), Instant(now));
        db.Commit();
        _saves[caller.PlayerId] = (version, change.Save);
        return new(reply, null);
    }

    SaveData LoadSave(PlayerRepository players, string playerId, long version)
    {
        if (_saves.TryGetValue(playerId, out var cached) && cached.Version == version) return cached.Save;
        var row = players.Get(playerId) ?? throw new InvalidOperationException("the player vanished under its gate");
        return Payloads.Read(row.PayloadJson);
    }

    /// <summary>Forgets a player's cached save (the store was changed around the gate, or the player is gone).</summary>
    public void Forget(string playerId) => _saves.TryRemove(playerId, out _);

    static string Instant(DateTime utc) => BackendJson.Instant(utc);

    sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) gate.Release();
        }
    }
}

/// <summary>The stored save document: read and written by the shared payload code only.</summary>
public static class Payloads
{
    public static SaveData Read(string json) => FirestorePayloadApplierV1.BuildSaveDataFromPayloadJson(json);

    // One writer and one buffer, reused: a fresh builder allocates a large buffer per document, which under load
    // kept the collector busy.
    static readonly object WriteGate = new();
    static readonly PayloadWriter Writer = new();
    static readonly System.Buffers.ArrayBufferWriter<byte> Buffer = new(64 * 1024);

    public static string Write(SaveData save, DateTime nowUtc)
    {
        lock (WriteGate)
        {
            Buffer.ResetWrittenCount();
            Writer.Write(Buffer, save, nowUtc);
            return System.Text.Encoding.UTF8.GetString(Buffer.WrittenSpan);
        }
    }

    public static PlayerColumns Columns(SaveData save) =>
        new(save.gameProgress.playerNickname ?? "", save.gameProgress.profileUnit ?? "", save.gameProgress.playerLevel);
}
