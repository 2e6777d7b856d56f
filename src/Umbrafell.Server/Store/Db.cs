using Microsoft.Data.Sqlite;

namespace Umbrafell.Server.Store;

/// <summary>
/// Opens connections to the one store file with the settings every connection needs. Connections are pooled by
/// the provider, so opening one per request is cheap.
/// </summary>
public sealed class StoreFactory
{
    public const string FileName = "umbrafell-server.db";

    readonly string _connectionString;
    // SQLite has one writer at a time; waiting here instead of in its busy handler (which sleeps in steps of
    // milliseconds) keeps writes back to back under load.
    readonly SemaphoreSlim _writer = new(1, 1);

    public StoreFactory(string dataFolder)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }

    public Db Open() => Open(_connectionString);

    /// <summary>A connection kept out of the pool, for the start-up check of a file that may not be served.</summary>
    internal Db OpenUnpooled() => Open(new SqliteConnectionStringBuilder(_connectionString) { Pooling = false, Mode = SqliteOpenMode.ReadWrite }.ToString());

    static Db Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using (var pragma = connection.CreateCommand())
        {
            // WAL survives a killed process with every committed transaction; NORMAL syncs at checkpoints only, and
            // those run off the request path (see Checkpoint), so a commit never waits for the disk.
            pragma.CommandText = "PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000; PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0;";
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
        try
        {
            var db = Open();
            db.OnDispose = () => _writer.Release();
            db.BeginImmediate();
            return db;
        }
        catch
        {
            _writer.Release();
            throw;
        }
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
        using var db = Open();
        db.Execute(truncate ? "PRAGMA wal_checkpoint(TRUNCATE)" : "PRAGMA wal_checkpoint(PASSIVE)");
    }

    /// <summary>
    /// Drops this store's pooled connections, so its file is released (tests delete their folders). Only this store's
    /// pool: clearing every pool would dispose connections another back end in the process is just taking.
    /// </summary>
    public void Release()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}

/// <summary>One connection, at most one transaction on it, and the few calls the repositories build on.</summary>
public sealed class Db : IDisposable
{
    readonly SqliteConnection _connection;
    SqliteTransaction? _transaction;

    internal Db(SqliteConnection connection) => _connection = connection;

    internal Action? OnDispose { get; set; }

    /// <summary>Runs before a stored save document is read, so one still being made is stored first.</summary>
    internal Action? BeforeDocumentRead { get; set; }

    internal void BeginImmediate() => _transaction = _connection.BeginTransaction(deferred: false);

    public void Commit()
    {
        _transaction?.Commit();
        _transaction?.Dispose();
        _transaction = null;
    }

    const string ChangeSavepoint = "change";

    /// <summary>Marks where one change of a batch begins, so that change alone can be undone.</summary>
    internal void Savepoint() => _transaction!.Save(ChangeSavepoint);

    internal void ReleaseSavepoint() => _transaction!.Release(ChangeSavepoint);

    /// <summary>Undoes the changes since <see cref="Savepoint"/>; false when the store had already undone the whole transaction.</summary>
    internal bool TryRollbackToSavepoint()
    {
        try
        {
            _transaction!.Rollback(ChangeSavepoint);
            _transaction.Release(ChangeSavepoint);
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    public int Execute(string sql, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql, args);
        return command.ExecuteNonQuery();
    }

    public T? Scalar<T>(string sql, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql, args);
        var value = command.ExecuteScalar();
        if (value is null or DBNull) return default;
        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql, args);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(read(reader));
        return rows;
    }

    public T? Single<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object? Value)[] args) where T : class
    {
        var rows = Query(sql, read, args);
        return rows.Count == 0 ? null : rows[0];
    }

    SqliteCommand Command(string sql, (string Name, object? Value)[] args)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = _transaction;
        foreach (var (name, value) in args)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public void Dispose()
    {
        // An open transaction at dispose is a failed request: its changes never land.
        try
        {
            _transaction?.Dispose();
            _connection.Dispose();
        }
        finally
        {
            var release = OnDispose;
            OnDispose = null;
            release?.Invoke();
        }
    }
}

public static class SqliteReaderExtensions
{
    public static string? NullableString(this SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
