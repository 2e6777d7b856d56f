using Microsoft.Data.Sqlite;

namespace Umbrafell.Server.Store;

/// <summary>
/// Hands out connections to the one store file with the settings every connection needs. Connections stay open
/// between requests, each with its prepared statements: readers take one from a shelf, and the write turn has a
/// connection of its own.
/// </summary>
public sealed class StoreFactory
{
    public const string FileName = "umbrafell-server.db";

    readonly string _connectionString;
    // SQLite has one writer at a time; waiting here instead of in its busy handler (which sleeps in steps of
    // milliseconds) keeps writes back to back under load.
    readonly SemaphoreSlim _writer = new(1, 1);
    readonly System.Collections.Concurrent.ConcurrentBag<Db> _readers = [];
    // Only touched by the holder of the write turn.
    Db? _writeConnection;
    long _writeTurns;

    /// <summary>
    /// The log's size past which a write turn copies the log into the store file before it gives the turn back.
    /// Under writes back to back the timed checkpoint never finds the log idle, and the log would grow until the
    /// disk is full.
    /// </summary>
    public const long DefaultLogLimitBytes = 64L * 1024 * 1024;

    readonly long _logLimitBytes;
    readonly string _logPath;

    public StoreFactory(string dataFolder, long logLimitBytes = DefaultLogLimitBytes)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        _logPath = FilePath + "-wal";
        _logLimitBytes = logLimitBytes;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }

    /// <summary>How many write turns were taken since the start (reads must not add to it).</summary>
    public long WriteTurns => Interlocked.Read(ref _writeTurns);

    /// <summary>A connection for reads (and for the rare write that needs no turn of its own); dispose gives it back.</summary>
    public Db Open()
    {
        if (!_readers.TryTake(out var db)) db = Connect(_connectionString);
        db.Lease(returned => { if (!returned.IsClosed) _readers.Add(returned); });
        return db;
    }

    /// <summary>A connection kept out of the pool, for the start-up check of a file that may not be served.</summary>
    internal Db OpenUnpooled() => Connect(new SqliteConnectionStringBuilder(_connectionString) { Pooling = false, Mode = SqliteOpenMode.ReadWrite }.ToString());

    /// <summary>
    /// The write connection's page cache, in KiB. SQLite's default (2 MiB) holds the documents of a couple of hundred
    /// players only; past that, every change reads its player's pages back from the files.
    /// </summary>
    const int WriteCacheKiB = 64 * 1024;

    Db Connect(string connectionString, bool writer = false)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using (var pragma = connection.CreateCommand())
        {
            // WAL survives a killed process with every committed transaction; NORMAL syncs at checkpoints only, and
            // those run off the request path (see Checkpoint), so a commit never waits for the disk.
            // A log restarted after a checkpoint is cut back to the limit, so a burst leaves no large file behind.
            pragma.CommandText = "PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000; PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0; " +
                $"PRAGMA journal_size_limit={_logLimitBytes.ToString(System.Globalization.CultureInfo.InvariantCulture)};" +
                (writer ? $"PRAGMA cache_size=-{WriteCacheKiB.ToString(System.Globalization.CultureInfo.InvariantCulture)};" : "");
            pragma.ExecuteNonQuery();
        }
        return new Db(connection);
    }

    /// <summary>Opens a connection inside a write transaction (BEGIN IMMEDIATE: the write lock is taken at once).</summary>
    public Db Begin()
    {
        _writer.Wait();
        return BeginHeld();
    }

    /// <summary>As <see cref="Begin"/>, waiting for the write turn without holding a thread.</summary>
    public async Task<Db> BeginAsync()
    {
        await _writer.WaitAsync();
        return BeginHeld();
    }

    Db BeginHeld()
    {
        Interlocked.Increment(ref _writeTurns);
        try
        {
            var db = _writeConnection ??= Connect(_connectionString, writer: true);
            // A connection that failed is closed on its return, and the next turn connects again.
            db.Lease(returned => { if (returned.IsClosed) _writeConnection = null; });
            db.OnDispose = () =>
            {
                try
                {
                    BoundLog(db);
                }
                finally
                {
                    _writer.Release();
                }
            };
            db.BeginImmediate();
            return db;
        }
        catch
        {
            if (_writeConnection is { } failed)
            {
                failed.MarkFailed();
                failed.Dispose();
            }
            else _writer.Release();
            throw;
        }
    }

    // 0: the log is under its limit or a turn copies it in; 1: most of it is being copied in aside; 2: that is done.
    int _aside;
    Task _asideCopy = Task.CompletedTask;

    /// <summary>Starts the copy aside; a test holds it to see what the turns do meanwhile.</summary>
    internal Func<Action, Task> StartAside { get; set; } = Task.Run;

    /// <summary>
    /// At the end of a write turn, while no other write can come in: once the log passes its limit, copies it into
    /// the store file, so that the next write turn starts the log again from its beginning (SQLite restarts a log
    /// wholly copied in, unless a reader still reads in it; then the next turn tries again). The copy and its flushes
    /// to disk hold every write back, so the bulk of the log is first copied in aside while turns go on, and a turn
    /// then copies only what came after; a log that outgrows its slack meanwhile is copied in by the turn at once.
    /// </summary>
    void BoundLog(Db db)
    {
        if (db.IsClosed) return;
        try
        {
            var length = new FileInfo(_logPath).Length;
            if (length <= _logLimitBytes) return;
            if (length <= _logLimitBytes + _logLimitBytes / 8)
            {
                var state = Volatile.Read(ref _aside);
                if (state == 1) return;
                if (state == 0)
                {
                    Volatile.Write(ref _aside, 1);
                    _asideCopy = StartAside(CopyAside);
                    return;
                }
            }
            // The turn's copy never runs beside the copy aside: one still running is waited for.
            WaitForAside();
            db.Execute("PRAGMA wal_checkpoint(PASSIVE)");
            Volatile.Write(ref _aside, 0);
        }
        catch (Exception ex) when (ex is IOException or SqliteException)
        {
            // The timed checkpoint reports what stops it (a full disk among them); this turn's writes are committed.
        }
    }

    /// <summary>
    /// Copies the log in without the write turn. Once: a second pass shortens the turn's tail a little, but under
    /// saturating writes the log outgrows its slack meanwhile and the turns wait for both.
    /// </summary>
    void CopyAside()
    {
        try
        {
            Checkpoint();
        }
        finally
        {
            Volatile.Write(ref _aside, 2);
        }
    }

    /// <summary>
    /// Waits for the copy aside. It is only a head start: whatever stopped it, the turn that finds the log still past
    /// its limit copies it in itself and the timed checkpoint reports the fault, so a failed copy never fails a turn
    /// whose writes are committed, nor every turn after it.
    /// </summary>
    void WaitForAside()
    {
        try
        {
            _asideCopy.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // See above: the copy is retried by the turn, and its fault reported by the timed checkpoint.
        }
        _asideCopy = Task.CompletedTask;
    }

    /// <summary>Turns the journal into WAL once; the setting stays with the file.</summary>
    internal void EnableWal()
    {
        using var db = Open();
        var mode = db.Scalar<string>("PRAGMA journal_mode=WAL;");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"The store could not switch to WAL (journal mode {mode}).");
    }

    /// <summary>
    /// Copies the log into the store file without blocking writers; the host calls it on a timer and at stop.
    /// </summary>
    public void Checkpoint(bool truncate = false)
    {
        // A full checkpoint cannot run beside another one: the copy aside finishes first.
        if (truncate) WaitForAside();
        using var db = Open();
        db.Execute(truncate ? "PRAGMA wal_checkpoint(TRUNCATE)" : "PRAGMA wal_checkpoint(PASSIVE)");
    }

    /// <summary>
    /// Drops this store's pooled connections, so its file is released (tests delete their folders). Only this store's
    /// pool: clearing every pool would dispose connections another back end in the process is just taking.
    /// </summary>
    public void Release()
    {
        while (_readers.TryTake(out var idle)) idle.Close();
        if (_writer.Wait(0))
        {
            _writeConnection?.Close();
            _writeConnection = null;
            _writer.Release();
        }
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}

/// <summary>One connection, at most one transaction on it, and the few calls the repositories build on.</summary>
public sealed class Db : IDisposable
{
    // Enough for every statement the back end writes; past it a statement is prepared for its one use.
    const int MaxPrepared = 256;

    readonly SqliteConnection _connection;
    readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);
    // Statements bound from memory (see ExecuteBound), prepared once per connection like the others.
    readonly Dictionary<string, SQLitePCL.sqlite3_stmt> _bound = new(StringComparer.Ordinal);
    SqliteTransaction? _transaction;
    // Where the connection goes back on dispose (null: it is closed); a connection whose statement failed is closed.
    Action<Db>? _giveBack;
    bool _failed;

    internal Db(SqliteConnection connection) => _connection = connection;

    internal void Lease(Action<Db> giveBack)
    {
        _giveBack = giveBack;
        _failed = false;
    }

    internal void MarkFailed() => _failed = true;

    internal bool IsClosed => _connection.State != System.Data.ConnectionState.Open;

    internal Action? OnDispose { get; set; }

    /// <summary>
    /// Runs before a statement that names the players table, so rows the change runner keeps back are written
    /// first; the statement then sees them as they stand.
    /// </summary>
    internal Action? BeforePlayerRows { get; set; }

    internal void BeginImmediate() => _transaction = _connection.BeginTransaction(deferred: false);

    public void Commit()
    {
        _transaction?.Commit();
        _transaction?.Dispose();
        _transaction = null;
    }

    // The savepoint statements are bound from memory: a batch runs them for every change.
    /// <summary>Marks where one change of a batch begins, so that change alone can be undone.</summary>
    internal void Savepoint() => ExecuteBound("SAVEPOINT change");

    internal void ReleaseSavepoint() => ExecuteBound("RELEASE change");

    /// <summary>Undoes the changes since <see cref="Savepoint"/>; false when the store had already undone the whole transaction.</summary>
    internal bool TryRollbackToSavepoint()
    {
        try
        {
            ExecuteBound("ROLLBACK TO change");
            ExecuteBound("RELEASE change");
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    public int Execute(string sql, params (string Name, object? Value)[] args)
    {
        var command = Command(sql, args);
        try
        {
            return command.ExecuteNonQuery();
        }
        catch
        {
            _failed = true;
            throw;
        }
        finally
        {
            Done(command);
        }
    }

    /// <summary>
    /// As <see cref="Execute"/>, with one more value, a blob, bound straight from memory: a save document is written
    /// from the buffer it was made in, with no array of its own per change. Values are text, integers or null.
    /// </summary>
    internal int ExecuteWithBlob(string sql, string blobName, ReadOnlySpan<byte> blob, params (string Name, object? Value)[] args) =>
        ExecuteBound(sql, blobName, blob, args);

    /// <summary>
    /// As <see cref="Execute"/>, with the values bound straight to SQLite's own statement, past the data provider's
    /// command and reader: for the statements every change runs. Values are text, integers or null.
    /// </summary>
    internal int ExecuteBound(string sql, params (string Name, object? Value)[] args) => ExecuteBound(sql, null, default, args);

    int ExecuteBound(string sql, string? blobName, ReadOnlySpan<byte> blob, (string Name, object? Value)[] args)
    {
        var handle = _connection.Handle ?? throw new InvalidOperationException("the connection is closed");
        WriteHeldRowsBefore(sql);
        if (!_bound.TryGetValue(sql, out var statement))
        {
            Check(handle, SQLitePCL.raw.sqlite3_prepare_v2(handle, sql, out statement));
            _bound.Add(sql, statement);
        }
        try
        {
            foreach (var (name, value) in args)
            {
                var at = SQLitePCL.raw.sqlite3_bind_parameter_index(statement, name);
                Check(handle, value switch
                {
                    null => SQLitePCL.raw.sqlite3_bind_null(statement, at),
                    string text => SQLitePCL.raw.sqlite3_bind_text(statement, at, text),
                    long number => SQLitePCL.raw.sqlite3_bind_int64(statement, at, number),
                    int number => SQLitePCL.raw.sqlite3_bind_int64(statement, at, number),
                    _ => throw new ArgumentException($"{name}: a {value.GetType().Name} is not bound from memory"),
                });
            }
            if (blobName != null)
                Check(handle, SQLitePCL.raw.sqlite3_bind_blob(statement, SQLitePCL.raw.sqlite3_bind_parameter_index(statement, blobName), blob));
            var done = SQLitePCL.raw.sqlite3_step(statement);
            if (done != SQLitePCL.raw.SQLITE_DONE) Check(handle, done);
            return SQLitePCL.raw.sqlite3_changes(handle);
        }
        catch
        {
            _failed = true;
            throw;
        }
        finally
        {
            // As with the kept commands: no read snapshot held and no value kept until the next use.
            SQLitePCL.raw.sqlite3_reset(statement);
            SQLitePCL.raw.sqlite3_clear_bindings(statement);
        }
    }

    static void Check(SQLitePCL.sqlite3 handle, int code)
    {
        if (code != SQLitePCL.raw.SQLITE_OK)
            throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(handle).utf8_to_string(), SQLitePCL.raw.sqlite3_extended_errcode(handle) & 0xFF);
    }

    public T? Scalar<T>(string sql, params (string Name, object? Value)[] args)
    {
        var command = Command(sql, args);
        object? value;
        try
        {
            value = command.ExecuteScalar();
        }
        catch
        {
            _failed = true;
            throw;
        }
        finally
        {
            Done(command);
        }
        if (value is null or DBNull) return default;
        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object? Value)[] args)
    {
        var command = Command(sql, args);
        try
        {
            // The reader's dispose resets the statement, so a kept statement holds no read snapshot open.
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read()) rows.Add(read(reader));
            return rows;
        }
        catch
        {
            _failed = true;
            throw;
        }
        finally
        {
            Done(command);
        }
    }

    /// <summary>The first row, or null when there is none.</summary>
    public T? Single<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object? Value)[] args) where T : class
    {
        var command = Command(sql, args);
        try
        {
            using var reader = command.ExecuteReader();
            return reader.Read() ? read(reader) : null;
        }
        catch
        {
            _failed = true;
            throw;
        }
        finally
        {
            Done(command);
        }
    }

    /// <summary>The statement of this text, prepared once per connection, with this call's values.</summary>
    SqliteCommand Command(string sql, (string Name, object? Value)[] args)
    {
        WriteHeldRowsBefore(sql);
        if (!_prepared.TryGetValue(sql, out var command))
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
            if (_prepared.Count < MaxPrepared) _prepared.Add(sql, command);
        }
        command.Transaction = _transaction;
        var parameters = command.Parameters;
        // A kept statement keeps its parameters: each call only sets their values, which spares a parameter
        // object per value, unless the call names them differently.
        if (!SameNames(parameters, args))
        {
            parameters.Clear();
            foreach (var (name, _) in args) parameters.Add(new SqliteParameter { ParameterName = name });
        }
        for (int i = 0; i < args.Length; i++) parameters[i].Value = args[i].Value ?? DBNull.Value;
        return command;
    }

    /// <summary>A statement that names the players table first has the rows held back for it written.</summary>
    void WriteHeldRowsBefore(string sql)
    {
        if (BeforePlayerRows is not { } hook || !sql.Contains("players", StringComparison.OrdinalIgnoreCase)) return;
        // Its own statements write the rows: they must not call it again.
        BeforePlayerRows = null;
        try
        {
            hook();
        }
        finally
        {
            BeforePlayerRows = hook;
        }
    }

    static bool SameNames(SqliteParameterCollection parameters, (string Name, object? Value)[] args)
    {
        if (parameters.Count != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
            if (!string.Equals(parameters[i].ParameterName, args[i].Name, StringComparison.Ordinal)) return false;
        return true;
    }

    void Done(SqliteCommand command)
    {
        // The values go with the call: a kept statement must not hold a save document until its next use.
        var parameters = command.Parameters;
        for (int i = 0; i < parameters.Count; i++) parameters[i].Value = DBNull.Value;
        if (!_prepared.TryGetValue(command.CommandText, out var kept) || !ReferenceEquals(kept, command)) command.Dispose();
    }

    /// <summary>Closes the connection for good.</summary>
    internal void Close()
    {
        foreach (var command in _prepared.Values) command.Dispose();
        _prepared.Clear();
        foreach (var statement in _bound.Values) statement.Dispose();
        _bound.Clear();
        _connection.Dispose();
    }

    public void Dispose()
    {
        var giveBack = _giveBack;
        _giveBack = null;
        // An open transaction at dispose is a failed request: its changes never land.
        try
        {
            _transaction?.Dispose();
            _transaction = null;
            BeforePlayerRows = null;
            if (giveBack == null || _failed || IsClosed) Close();
        }
        catch
        {
            Close();
            throw;
        }
        finally
        {
            var release = OnDispose;
            OnDispose = null;
            giveBack?.Invoke(this);
            release?.Invoke();
        }
    }
}

public static class SqliteReaderExtensions
{
    public static string? NullableString(this SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
