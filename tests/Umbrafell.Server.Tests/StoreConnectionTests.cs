using Microsoft.Data.Sqlite;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.Tests;

/// <summary>
/// The store keeps its connections open between uses, each with its prepared statements: a kept connection must
/// read what later commits wrote, hold no snapshot that stops the log from being copied in, and a connection
/// whose statement failed must not be handed out again.
/// </summary>
public sealed class StoreConnectionTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "umbrafell-store-tests-" + Guid.NewGuid().ToString("N"));
    readonly StoreFactory _store;

    public StoreConnectionTests()
    {
        Directory.CreateDirectory(_folder);
        _store = new StoreFactory(_folder);
        _store.EnableWal();
        using var db = _store.Begin();
        db.Execute("CREATE TABLE kv (k TEXT PRIMARY KEY, v TEXT NOT NULL)");
        db.Commit();
    }

    public void Dispose()
    {
        _store.Release();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    string? Read(string key)
    {
        using var db = _store.Open();
        return db.Scalar<string>("SELECT v FROM kv WHERE k = $k", ("$k", key));
    }

    void Write(string key, string value)
    {
        using var db = _store.Begin();
        db.Execute("INSERT INTO kv (k, v) VALUES ($k, $v) ON CONFLICT (k) DO UPDATE SET v = $v", ("$k", key), ("$v", value));
        db.Commit();
    }

    [Fact]
    public void A_kept_connection_reads_later_commits_and_leaves_the_log_free_to_copy_in()
    {
        Db first;
        using (first = _store.Open()) Assert.Null(first.Scalar<string>("SELECT v FROM kv WHERE k = $k", ("$k", "a")));
        Write("a", "1");
        using (var again = _store.Open())
        {
            Assert.Same(first, again);
            Assert.Equal("1", again.Scalar<string>("SELECT v FROM kv WHERE k = $k", ("$k", "a")));
        }
        Write("a", "2");
        Assert.Equal("2", Read("a"));
        // Every kept statement was reset: a full checkpoint is not kept waiting by any reader (busy = 0).
        using (var db = _store.Open())
            Assert.Equal(0L, db.Query("PRAGMA wal_checkpoint(TRUNCATE)", r => r.GetInt64(0)).Single());
        Assert.Equal(0, new FileInfo(_store.FilePath + "-wal").Length);
    }

    [Fact]
    public void A_blob_bound_from_memory_is_stored_as_its_text_and_a_failed_one_closes_the_connection()
    {
        const string insert = "INSERT INTO kv (k, v) VALUES ($k, CAST($v AS TEXT))";
        var (first, second) = ("{\"name\":\"Ünïcode ✓\"}", "{\"gold\":7}");
        Db turn;
        using (turn = _store.Begin())
        {
            // The kept statement twice: each call binds its own values.
            Assert.Equal(1, turn.ExecuteWithBlob(insert, "$v", System.Text.Encoding.UTF8.GetBytes(first), ("$k", "m")));
            Assert.Equal(1, turn.ExecuteWithBlob(insert, "$v", System.Text.Encoding.UTF8.GetBytes(second), ("$k", "n")));
            turn.Commit();
        }
        Assert.Equal((first, second), (Read("m"), Read("n")));
        using (var db = _store.Open())
            Assert.Equal("text", db.Scalar<string>("SELECT typeof(v) FROM kv WHERE k = 'm'"));

        using (turn = _store.Begin())
            Assert.Equal(19, Assert.Throws<SqliteException>(() => turn.ExecuteWithBlob(insert, "$v", new byte[] { 1 }, ("$k", "m"))).SqliteErrorCode);
        using (var next = _store.Begin())
        {
            Assert.NotSame(turn, next);
            Assert.Equal(1, next.ExecuteWithBlob(insert, "$v", System.Text.Encoding.UTF8.GetBytes(first), ("$k", "o")));
            next.Commit();
        }
        Assert.Equal(first, Read("o"));
    }

    [Fact]
    public void Write_turns_back_to_back_keep_the_log_under_its_limit_and_every_commit()
    {
        const long limit = 256 * 1024;
        var store = new StoreFactory(_folder, limit);
        var row = new string('x', 16 * 1024);
        // No timed checkpoint and no gap: only the turns themselves can keep the log bounded, a reader between them.
        long largest = 0;
        for (int i = 0; i < 200; i++)
        {
            using (var db = store.Begin())
            {
                db.Execute("INSERT INTO kv (k, v) VALUES ($k, $v)", ("$k", "row" + i), ("$v", row + i));
                db.Commit();
            }
            if (i % 10 == 0)
                using (var reader = store.Open())
                    Assert.Equal(row + i, reader.Scalar<string>("SELECT v FROM kv WHERE k = $k", ("$k", "row" + i)));
            largest = Math.Max(largest, new FileInfo(store.FilePath + "-wal").Length);
        }
        // One turn may pass the limit before it copies the log in: at most a turn's pages beyond it.
        Assert.InRange(largest, 1, limit + 64 * 1024);
        using (var db = store.Open())
            Assert.Equal(200L, db.Scalar<long>("SELECT COUNT(*) FROM kv WHERE k LIKE 'row%'"));
        store.Release();
    }

    [Fact]
    public void A_log_past_its_limit_is_copied_in_aside_and_a_turn_then_copies_only_the_rest()
    {
        const long limit = 256 * 1024;
        var store = new StoreFactory(_folder, limit);
        var wal = store.FilePath + "-wal";
        Action? aside = null;
        var handed = 0;
        store.StartAside = copy =>
        {
            (aside, handed) = (copy, handed + 1);
            return Task.CompletedTask;
        };
        var row = new string('x', 2 * 1024);
        var written = 0;
        void Turn()
        {
            using var db = store.Begin();
            db.Execute("INSERT INTO kv (k, v) VALUES ($k, $v)", ("$k", "row" + written), ("$v", row));
            db.Commit();
            written++;
        }

        while (aside == null && written < 500) Turn();
        Assert.NotNull(aside);
        // The turn that passed the limit copied nothing in, and neither does the next one while the copy runs aside:
        // the log goes on growing, inside its slack.
        var passed = new FileInfo(wal).Length;
        Turn();
        Assert.Equal(1, handed);
        Assert.InRange(new FileInfo(wal).Length, passed + 1, limit + limit / 8);

        // Once it is done, a turn copies in what came after it, and the log starts again from its beginning.
        aside!();
        Turn();
        Turn();
        Assert.InRange(new FileInfo(wal).Length, 1, limit);
        Assert.Equal(1, handed);
        using (var db = store.Open())
            Assert.Equal((long)written, db.Scalar<long>("SELECT COUNT(*) FROM kv WHERE k LIKE 'row%'"));
        store.Release();
    }

    [Fact]
    public void A_copy_aside_that_fails_fails_no_turn_and_the_turns_copy_the_log_in_themselves()
    {
        const long limit = 256 * 1024;
        var store = new StoreFactory(_folder, limit);
        var wal = store.FilePath + "-wal";
        var handed = 0;
        store.StartAside = _ =>
        {
            handed++;
            return Task.FromException(new InvalidOperationException("the copy aside broke"));
        };
        var row = new string('x', 2 * 1024);
        var written = 0;
        while (written < 400)
        {
            using var db = store.Begin();
            db.Execute("INSERT INTO kv (k, v) VALUES ($k, $v)", ("$k", "row" + written), ("$v", row));
            db.Commit();
            written++;
        }
        Assert.True(handed >= 1, "the log never passed its limit");
        Assert.InRange(new FileInfo(wal).Length, 1, limit + limit / 8 + 64 * 1024);
        store.Checkpoint(truncate: true);
        using (var db = store.Open())
            Assert.Equal((long)written, db.Scalar<long>("SELECT COUNT(*) FROM kv WHERE k LIKE 'row%'"));
        store.Release();
    }

    [Theory]
    [InlineData(true, -64L * 1024)]
    [InlineData(false, -2000L)]
    public void The_write_turn_caches_enough_pages_for_many_players_and_readers_keep_the_default(bool writer, long cacheSize)
    {
        // A write turn that read its players' documents back from the files cost several times one that found them cached.
        using var db = writer ? _store.Begin() : _store.Open();
        Assert.Equal(cacheSize, db.Scalar<long>("PRAGMA cache_size"));
    }

    [Fact]
    public void A_failed_statement_closes_its_connection_and_an_undone_turn_leaves_nothing()
    {
        Db failed;
        using (failed = _store.Open())
            Assert.Throws<SqliteException>(() => failed.Execute("INSERT INTO missing (x) VALUES (1)"));
        using (var next = _store.Open()) Assert.NotSame(failed, next);

        // A turn given back without its commit is undone, and the next turn writes on a clean transaction.
        using (var turn = _store.Begin())
            turn.Execute("INSERT INTO kv (k, v) VALUES ('b', 'undone')");
        Assert.Null(Read("b"));
        using (var turn = _store.Begin())
            Assert.Throws<SqliteException>(() => turn.Execute("INSERT INTO kv (k, v) VALUES (NULL, NULL)"));
        Write("b", "kept");
        Assert.Equal("kept", Read("b"));
    }
}
