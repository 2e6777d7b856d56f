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

    /// <summary>
    /// Runs a rule that may leave the save as it was (a sync, a claim made again) and sets <see cref="SaveChanged"/>
    /// by whether the save's document differs afterwards.
    /// </summary>
    public Outcome<T> ChangedByDocument<T>(Func<Outcome<T>> rule)
    {
        var before = Payloads.Write(Save, Now);
        var outcome = rule();
        SaveChanged = !string.Equals(before, Payloads.Write(Save, Now), StringComparison.Ordinal);
        return outcome;
    }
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
/// Runs state changes, one after another, on the store's one write turn: the replay lookup, the lease check, the
/// rule over the stored save, the version step and the operation row. Changes that arrive while one runs wait in
/// a queue and are written together, each inside a savepoint of one transaction: a refusal or a fault undoes only
/// its own change, and no reply leaves before the commit that holds it.
/// </summary>
public sealed class ChangeRunner(ServerServices services)
{
    // Enough to spread a commit over many changes, few enough that a batch keeps the write turn for a moment only.
    const int MaxBatch = 256;

    readonly ConcurrentDictionary<string, SemaphoreSlim> _gates = new(StringComparer.Ordinal);
    // The last save each player's change left, by version: only used by the runner's own turn and only when the
    // stored version still matches, so reading the document again is skipped on back-to-back changes.
    readonly ConcurrentDictionary<string, (long Version, SaveData Save)> _saves = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<PendingChange> _queue = new();
    // Each player's row as the current batch leaves it. A row is written once, at the commit, or sooner when a
    // statement of a rule names the players table: a change of many in a batch then writes no row of its own.
    readonly Dictionary<string, PlayerWrite> _writes = new(StringComparer.Ordinal);
    // The rows written inside the running change, with the version each held before: undoing the change undoes them.
    readonly List<(PlayerWrite Write, long Held)> _writtenInChange = [];
    // 1 while one caller drains the queue; the changes of every player then run in the order they arrived.
    int _draining;

    /// <summary>
    /// The player's gate, for work on one player's rows outside the runner that must not interleave with another
    /// such work of the same player. The runner's own changes never interleave: they run one at a time.
    /// </summary>
    public async Task<IDisposable> EnterAsync(string playerId)
    {
        var gate = _gates.GetOrAdd(playerId, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync();
        return new Release(gate);
    }

    public Task<ChangeResult<T>> RunAsync<T>(Caller caller, OpKey? op, Func<string, T> refuse, Func<PlayerChange, Outcome<T>> rule,
        Func<T, PlayerChange, T>? replay = null)
    {
        var pending = new PendingChange<T>(this, caller, op, refuse, rule, replay);
        _queue.Enqueue(pending);
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0) _ = DrainAsync();
        return pending.Result;
    }

    /// <summary>
    /// Writes batches until the queue is empty. The first batch runs on the caller's thread, so a change that finds
    /// the runner idle is answered without a thread hop; later ones move to the pool, freeing that caller.
    /// </summary>
    async Task DrainAsync()
    {
        var first = true;
        while (true)
        {
            while (!_queue.IsEmpty)
            {
                if (!first) await Task.Yield();
                first = false;
                await WriteBatchAsync();
            }
            Volatile.Write(ref _draining, 0);
            // A change queued between the last look and the release finds the flag still set: look once more.
            if (_queue.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0) return;
        }
    }

    async Task WriteBatchAsync()
    {
        Db db;
        try
        {
            db = await services.Store.BeginAsync();
        }
        catch (Exception ex)
        {
            Fail(TakeBatch(), ex);
            return;
        }
        // Taken once the turn is held: whatever queued while it was awaited goes into this one transaction.
        var batch = TakeBatch();
        try
        {
            using var held = db;
            // A rule that reads or writes players (its own or another) sees every row as this batch left it.
            db.BeforePlayerRows = () => WriteRows(db);
            var last = LastChangeOfEachPlayer(batch);
            for (int i = 0; i < batch.Count; i++)
            {
                var change = batch[i];
                // The rule changes the save in place, and the player's document of this batch is made from it: it
                // goes on from a copy of the save as it stands, should this change be undone.
                if (_writes.TryGetValue(change.PlayerId, out var write)) write.Detach();
                _writtenInChange.Clear();
                db.Savepoint();
                bool keep;
                try
                {
                    // Only the player's last change in the batch has its document made; while later changes of
                    // other players run, it is made on another thread.
                    var makes = last[change.PlayerId] != i ? DocumentMaking.None
                        : i < batch.Count - 1 ? DocumentMaking.Aside : DocumentMaking.AtCommit;
                    keep = change.Run(db, services.Clock.UtcNow, makes);
                }
                catch (Exception ex)
                {
                    // The store undoes a whole transaction on some faults (a full disk among them); then nothing
                    // of this batch is left to commit, and the fault fails all of it.
                    if (!db.TryRollbackToSavepoint()) throw;
                    UndoWrites();
                    Forget(change.PlayerId);
                    change.Fail(ex);
                    continue;
                }
                if (keep) db.ReleaseSavepoint();
                else if (db.TryRollbackToSavepoint()) UndoWrites();
                else throw new InvalidOperationException("the store lost the transaction of a refused change");
            }
            db.BeforePlayerRows = null;
            WriteRows(db);
            _writes.Clear();
            db.Commit();
        }
        catch (Exception ex)
        {
            // Nothing of the batch landed: every change in it fails, and no cached save may outlive the rollback.
            _writes.Clear();
            _saves.Clear();
            Fail(batch, ex);
            return;
        }
        foreach (var change in batch) change.Deliver();
    }

    List<PendingChange> TakeBatch()
    {
        var batch = new List<PendingChange>(Math.Min(MaxBatch, _queue.Count));
        while (batch.Count < MaxBatch && _queue.TryDequeue(out var next)) batch.Add(next);
        return batch;
    }

    static void Fail(List<PendingChange> batch, Exception ex)
    {
        foreach (var change in batch) change.Fail(ex);
    }

    // Only touched by the draining turn, and cleared before each batch.
    readonly Dictionary<string, int> _lastChange = new(StringComparer.Ordinal);

    Dictionary<string, int> LastChangeOfEachPlayer(List<PendingChange> batch)
    {
        _lastChange.Clear();
        for (int i = 0; i < batch.Count; i++) _lastChange[batch[i].PlayerId] = i;
        return _lastChange;
    }

    /// <summary>Writes every row this batch changed and the store does not hold yet.</summary>
    void WriteRows(Db db)
    {
        foreach (var (playerId, write) in _writes)
        {
            if (write.Written) continue;
            var held = write.Held;
            write.Store(db, playerId);
            _writtenInChange.Add((write, held));
        }
    }

    /// <summary>The running change was undone, and with it the rows written inside it: they are written again later.</summary>
    void UndoWrites()
    {
        foreach (var (write, held) in _writtenInChange) write.Held = held;
    }

    /// <summary>
    /// The player's version, operation and lease as the change finds them; a row kept back in this batch is newer
    /// than the stored one and nothing else can have touched it.
    /// </summary>
    ChangeLookup Look(Db db, string playerId, OpKey? op)
    {
        // The runner's own look at one player's version: no row needs writing for it.
        var hook = db.BeforePlayerRows;
        db.BeforePlayerRows = null;
        ChangeLookup found;
        try
        {
            found = new OperationRepository(db).Lookup(playerId, op?.Scope, op?.Key);
        }
        finally
        {
            db.BeforePlayerRows = hook;
        }
        return _writes.TryGetValue(playerId, out var write) && !write.Written ? found with { SaveVersion = write.Version } : found;
    }

    /// <summary>One change as the runner's turn runs it; false when nothing of it is to be kept (a refusal).</summary>
    ChangeResult<T> Apply<T>(Db db, DateTime now, DocumentMaking makes, Caller caller, OpKey? op, Func<string, T> refuse,
        Func<PlayerChange, Outcome<T>> rule, Func<T, PlayerChange, T>? replay, out bool keep)
    {
        try
        {
            return ApplyToSave(db, now, makes, caller, op, refuse, rule, replay, out keep);
        }
        catch (SaveDamagedException ex) when (ex.PlayerId == caller.PlayerId)
        {
            // Only this player's save: the refusal is final and the rest of the batch goes on.
            keep = false;
            return new(refuse(BackendErrors.SaveDamaged), BackendErrors.SaveDamaged);
        }
    }

    ChangeResult<T> ApplyToSave<T>(Db db, DateTime now, DocumentMaking makes, Caller caller, OpKey? op, Func<string, T> refuse,
        Func<PlayerChange, Outcome<T>> rule, Func<T, PlayerChange, T>? replay, out bool keep)
    {
        keep = false;
        var ops = new OperationRepository(db);
        var players = new PlayerRepository(db);

        var (version0, stored, lease) = Look(db, caller.PlayerId, op);
        if (op != null)
        {
            if (stored != null)
            {
                if (!string.Equals(stored.RequestHash, op.RequestHash, StringComparison.Ordinal))
                    return new(refuse(BackendErrors.OpIdConflict), BackendErrors.OpIdConflict);
                var first = JsonSerializer.Deserialize<T>(stored.ReplyJson, BackendJson.Options)!;
                if (replay == null || version0 == null) return new(first, null);
                var current = new PlayerChange(db, caller, LoadSave(players, caller.PlayerId, version0.Value).DeepCopy(), version0.Value, now);
                keep = true;
                return new(replay(first, current), null);
            }
        }

        if (version0 is not long before) return new(refuse(BackendErrors.NotFound), BackendErrors.NotFound);
        if (Leases.TakenOver(lease, caller, now)) return new(refuse(BackendErrors.ConcurrentLogin), BackendErrors.ConcurrentLogin);

        // The rule changes the save in place: whatever happens below, the cached copy is stale until this is kept.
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
        }
        var reply = outcome.Build!(version);
        if (op != null)
            ops.Insert(caller.PlayerId, op.Scope, op.Key,
                new OperationRow(op.RequestHash, JsonSerializer.Serialize(reply, BackendJson.Options), version), Instant(now));
        keep = true;
        // Later changes of this batch see this save; a batch that fails to commit clears it again.
        _saves[caller.PlayerId] = (version, change.Save);
        // Making the document is the costliest step of a change; the batch writes the row before it commits.
        if (change.SaveChanged)
        {
            var held = _writes.TryGetValue(caller.PlayerId, out var earlier) ? earlier.Held : before;
            _writes[caller.PlayerId] = new PlayerWrite(held, version, Payloads.Columns(change.Save), Instant(now), change.Save, now, makes);
        }
        return new(reply, null);
    }

    SaveData LoadSave(PlayerRepository players, string playerId, long version)
    {
        if (_saves.TryGetValue(playerId, out var cached) && cached.Version == version) return cached.Save;
        var row = players.Get(playerId) ?? throw new InvalidOperationException("the player vanished under the runner's turn");
        return services.Saves.Read(services, row);
    }

    /// <summary>Forgets a player's cached save (the store was changed around the runner, or the player is gone).</summary>
    public void Forget(string playerId) => _saves.TryRemove(playerId, out _);

    static string Instant(DateTime utc) => BackendJson.Instant(utc);

    enum DocumentMaking
    {
        /// <summary>A later change of the player in the batch replaces the document: none is made unless that change is undone.</summary>
        None,
        /// <summary>Made on another thread while the batch goes on.</summary>
        Aside,
        /// <summary>Made when the batch stores it.</summary>
        AtCommit,
    }

    /// <summary>
    /// One player's row as a batch leaves it: its version, lookup copies and packed document, made once, when first
    /// needed.
    /// </summary>
    sealed class PlayerWrite
    {
        readonly PlayerColumns _columns;
        readonly string _updatedUtc;
        readonly DateTime _now;
        SaveData _save;
        bool _copied;
        Task<byte[]>? _making;
        byte[]? _packed;

        public PlayerWrite(long held, long version, PlayerColumns columns, string updatedUtc, SaveData save, DateTime now, DocumentMaking makes)
        {
            (Held, Version, _columns, _updatedUtc, _save, _now) = (held, version, columns, updatedUtc, save, now);
            if (makes == DocumentMaking.Aside) _making = Task.Run(() => PackedDocument.Pack(Payloads.WriteSpan(save, now)));
        }

        /// <summary>The version the store's row holds.</summary>
        public long Held { get; set; }
        public long Version { get; }
        public bool Written => Held == Version;

        byte[] Packed => _packed ??= _making != null ? _making.GetAwaiter().GetResult() : PackedDocument.Pack(Payloads.WriteSpan(_save, _now));

        /// <summary>Frees the save for the player's next change: the document is made from a copy from now on.</summary>
        public void Detach()
        {
            if (_packed != null || _making != null) _packed = Packed;
            else if (!_copied) (_save, _copied) = (_save.DeepCopy(), true);
        }

        public void Store(Db db, string playerId)
        {
            // A document made only now is packed in the thread's buffer; one made earlier is in its own array.
            var made = _packed ?? _making?.GetAwaiter().GetResult();
            var packed = made != null ? made : PackedDocument.PackSpan(Payloads.WriteSpan(_save, _now));
            if (!new PlayerRepository(db).UpdatePacked(playerId, Held, Version, packed, _columns, _updatedUtc))
                throw new InvalidOperationException("the save changed under the runner's turn");
            Held = Version;
        }
    }

    abstract class PendingChange(Caller caller)
    {
        public Caller Caller { get; } = caller;
        public string PlayerId => Caller.PlayerId;
        /// <summary>Runs the change inside its savepoint; whether to keep it.</summary>
        public abstract bool Run(Db db, DateTime now, DocumentMaking makes);
        /// <summary>Answers the caller once the batch holding the change committed.</summary>
        public abstract void Deliver();
        public abstract void Fail(Exception ex);
    }

    sealed class PendingChange<T>(ChangeRunner runner, Caller caller, OpKey? op, Func<string, T> refuse, Func<PlayerChange, Outcome<T>> rule,
        Func<T, PlayerChange, T>? replay) : PendingChange(caller)
    {
        // The caller's continuation runs on the pool, never inside the runner's turn.
        readonly TaskCompletionSource<ChangeResult<T>> _result = new(TaskCreationOptions.RunContinuationsAsynchronously);
        ChangeResult<T> _reply;

        public Task<ChangeResult<T>> Result => _result.Task;

        public override bool Run(Db db, DateTime now, DocumentMaking makes)
        {
            _reply = runner.Apply(db, now, makes, Caller, op, refuse, rule, replay, out var keep);
            return keep;
        }

        public override void Deliver() => _result.TrySetResult(_reply);

        public override void Fail(Exception ex) => _result.TrySetException(ex);
    }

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

    // One writer and one buffer per thread, reused: a fresh builder allocates a large buffer per document, which
    // under load kept the collector busy. The runner makes documents on several threads at once.
    [ThreadStatic] static PayloadWriter? _writer;
    [ThreadStatic] static System.Buffers.ArrayBufferWriter<byte>? _buffer;

    public static string Write(SaveData save, DateTime nowUtc) => System.Text.Encoding.UTF8.GetString(WriteSpan(save, nowUtc));

    /// <summary>The document in the thread's own buffer: valid until the thread's next write.</summary>
    internal static ReadOnlySpan<byte> WriteSpan(SaveData save, DateTime nowUtc)
    {
        var writer = _writer ??= new PayloadWriter();
        var buffer = _buffer ??= new System.Buffers.ArrayBufferWriter<byte>(64 * 1024);
        buffer.ResetWrittenCount();
        writer.Write(buffer, save, nowUtc);
        return buffer.WrittenSpan;
    }

    public static PlayerColumns Columns(SaveData save) =>
        new(save.gameProgress.playerNickname ?? "", save.gameProgress.profileUnit ?? "", save.gameProgress.playerLevel);
}

