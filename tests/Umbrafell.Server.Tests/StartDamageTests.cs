/*
 * Checks how the server start refuses a store or data folder it cannot use. Each refusal is
 * provoked twice, through ServerHost.StartAsync for the exception and its message, and through
 * Program.Main for the exit code, which is the numeric value of the same StartFailure. Most cases
 * begin with HealthyStoreAsync, which runs a real host and stops it, and then spoil the file or
 * its permissions. Where the test then clears the cause, it starts the host once more to show that
 * the refusal left nothing behind that blocks a start. Every test works in its own temporary
 * folder.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.Tests;

/// <summary>
/// A store that is damaged, not ours or newer, and a data folder that cannot be used, stop the start with one
/// sentence naming the place and what to do, and their own exit code; a healthy store is served as before.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StartDamageTests
{
    /// <summary>
    /// Only names a path; the folder itself is made by the host's start or by the test.
    /// </summary>
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "umbrafell-damage-" + Guid.NewGuid().ToString("N"));

    static ServerOptions Options(string folder) => new() { DataFolder = folder, Log = _ => { } };

    /// <summary>A store with a few signed-in players, stopped, so its file holds every page.</summary>
    static async Task<(string Folder, List<string> Players)> HealthyStoreAsync()
    {
        var folder = NewFolder();
        var host = await ServerHost.StartAsync(Options(folder));
        var players = new List<string>();
        using (var api = new Api(host))
            for (int i = 0; i < 3; i++) players.Add((await api.NewPlayerAsync()).Id);
        await host.StopAsync();
        return (folder, players);
    }

    static string StorePath(string folder) => Path.Combine(folder, StoreFactory.FileName);

    /// <summary>
    /// Makes the index disagree with its table while the page keeps its layout: one bit changes in
    /// the index's copy of the text, and the table's row is left alone. Only the index's root page
    /// is searched, which is enough while the few accounts fit on it; otherwise the assertion below
    /// stops the test.
    /// </summary>
    static void FlipInIndex(string folder, string index, string text)
    {
        var path = StorePath(folder);
        long page, size;
        // Without pooling the connection really closes at the end of the block, so the file is not
        // held open while its bytes are read and written back.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var q = c.CreateCommand();
            q.CommandText = $"SELECT rootpage FROM sqlite_master WHERE name = '{index}'";
            page = (long)q.ExecuteScalar()!;
            q.CommandText = "PRAGMA page_size";
            size = (long)q.ExecuteScalar()!;
        }
        var bytes = File.ReadAllBytes(path);
        // SQLite counts pages from 1, so with 4096-byte pages page 3 starts at byte 8192. The
        // position found is relative to that page, which is why the page's start is added again
        // below.
        var at = bytes.AsSpan((int)((page - 1) * size), (int)size).IndexOf(System.Text.Encoding.ASCII.GetBytes(text));
        Assert.True(at >= 0, $"{text} is not on the page of {index}");
        // Flips the lowest bit of the text's last character, so a final '4' (0x34) becomes '5'
        // (0x35) and the length stays the same.
        bytes[(page - 1) * size + at + text.Length - 1] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Each name must match a case of the switch in the test below; a name without one would leave
    /// the store healthy, and the expected exception would not come.
    /// </summary>
    public static TheoryData<string, StartFailure> Damages => new()
    {
        { "random bytes", StartFailure.StoreDamaged },
        { "empty", StartFailure.StoreDamaged },
        { "a garbled schema version", StartFailure.StoreDamaged },
        { "a text file", StartFailure.StoreDamaged },
        { "truncated", StartFailure.StoreDamaged },
        { "a flipped bit in the unique index of account ids", StartFailure.StoreDamaged },
        { "a folder in its place", StartFailure.StoreNotOurs },
        { "a device in its place", StartFailure.StoreNotOurs },
        { "another program's database", StartFailure.StoreNotOurs },
        { "our tables without their schema version", StartFailure.StoreNotOurs },
        { "a newer schema", StartFailure.StoreTooNew },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_store_that_cannot_be_served_stops_the_start_with_one_sentence_and_its_exit_code(string damage, StartFailure expected)
    {
        var (folder, players) = await HealthyStoreAsync();
        var path = StorePath(folder);
        // Opening creates the file when it is absent, which the case of another program's database
        // relies on after deleting the store.
        void Sql(string sql)
        {
            using var c = new SqliteConnection($"Data Source={path};Pooling=False");
            c.Open();
            using var command = c.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
        switch (damage)
        {
            // The bytes follow a formula (0, 138, 25, ...) and are the same in every run, so a
            // failure can be repeated. The first is 0, so the file lacks SQLite's header.
            case "random bytes": File.WriteAllBytes(path, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 7919 % 251))]); break;
            case "a text file": File.WriteAllText(path, "name,score\nada,3\n"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // The control character is there for the message check further down, which expects it
            // to be shown as a question mark.
            case "a garbled schema version": Sql("UPDATE meta SET value = 'v2\u0001x' WHERE meta_key = 'schema_version'"); break;
            case "truncated":
                using (var f = new FileStream(path, FileMode.Open)) f.SetLength(f.Length / 2);
                break;
            case "a flipped bit in the unique index of account ids": FlipInIndex(folder, "sqlite_autoindex_accounts_1", players[1]); break;
            case "a folder in its place": File.Delete(path); Directory.CreateDirectory(path); break;
            // Reading /dev/zero never reaches an end, so the start has to refuse the place by its
            // kind instead of reading it through.
            case "a device in its place": File.Delete(path); File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "another program's database": File.Delete(path); Sql("CREATE TABLE contacts (name TEXT, phone TEXT); INSERT INTO contacts VALUES ('ada', '1')"); break;
            case "our tables without their schema version": Sql("DELETE FROM meta"); break;
            case "a newer schema": Sql("UPDATE meta SET value = '99' WHERE meta_key = 'schema_version'"); break;
        }
        // Taken after the damage and before the first refused start, and sorted because the file
        // system promises no order.
        var before = Directory.GetFileSystemEntries(folder).Order().ToList();

        var ex = await Assert.ThrowsAsync<ServerStartException>(() => ServerHost.StartAsync(Options(folder)));
        Assert.Equal(expected, ex.Failure);
        Assert.Contains(path, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
        Assert.EndsWith(".", ex.Message);
        if (expected == StartFailure.StoreTooNew) Assert.Contains("newer back end", ex.Message);
        if (damage == "empty") Assert.Contains("(it is empty)", ex.Message);
        if (damage == "a garbled schema version") Assert.Contains("schema version \"v2?x\"", ex.Message);
        // Nothing was opened for serving: no log files appeared beside the refused store.
        Assert.Equal(before, Directory.GetFileSystemEntries(folder).Order().ToList());
        // The standalone back end says the same and exits with the code --help lists.
        Assert.Equal((int)expected, await Program.Main(["--urls", "http://127.0.0.1:0", "--data", folder]));
        // The spaces around the number keep a code from matching inside a longer one, as 3 would
        // in 13.
        Assert.Contains($" {(int)expected} ", ServerStartException.ExitCodes);

        // Moved away, the folder starts with an empty store.
        if (Directory.Exists(path)) Directory.Delete(path); else File.Delete(path);
        // The earlier refusals must have let go of the folder, its lock included, or this start
        // would fail too.
        var host = await ServerHost.StartAsync(Options(folder));
        await host.StopAsync();
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task A_folder_in_the_lock_files_place_is_named_as_such()
    {
        var folder = NewFolder();
        var lockPath = Path.Combine(folder, LockFile.FileName);
        // Creating the lock path as a folder creates the data folder above it as well.
        Directory.CreateDirectory(lockPath);
        var ex = await Assert.ThrowsAsync<ServerStartException>(() => ServerHost.StartAsync(Options(folder)));
        Assert.Equal(StartFailure.FolderUnusable, ex.Failure);
        Assert.Contains($"The lock file {lockPath} is a folder", ex.Message);
        // .NET reports opening a folder as a file as denied access, so passing that error on would
        // send the reader after permissions instead of the folder in the way.
        Assert.DoesNotContain("permission denied", ex.Message);
        Assert.Equal((int)StartFailure.FolderUnusable, await Program.Main(["--urls", "http://127.0.0.1:0", "--data", folder]));
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Makes one folder or file read-only for this process: a read-only bind mount when this user may mount (root
    /// ignores file modes), else its file mode. Null when neither works here.
    /// </summary>
    sealed class ReadOnly : IDisposable
    {
        readonly string _path;
        readonly bool _mounted;

        ReadOnly(string path, bool mounted) => (_path, _mounted) = (path, mounted);

        /// <summary>
        /// Root takes the mount route and other users the file mode route. The caller must dispose
        /// the result before it uses the place for writing or deletes it.
        /// </summary>
        public static ReadOnly? Make(string path)
        {
            if (Environment.UserName != "root")
            {
                // A folder keeps its execute bit, since without it the entries inside could not be
                // reached and the start would fail for another reason than the missing write
                // permission.
                File.SetUnixFileMode(path, Directory.Exists(path) ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
                return new ReadOnly(path, false);
            }
            // Binding the path onto itself gives it a mount of its own, which can then be made
            // read-only without touching the rest of the file system. If the second step fails the
            // bind is taken off again, so null means nothing is left mounted.
            if (!Run("mount", $"--bind {path} {path}")) return null;
            if (Run("mount", $"-o remount,bind,ro {path}")) return new ReadOnly(path, true);
            Run("umount", path);
            return null;
        }

        /// <summary>
        /// False covers both a command that ends with an error and one that cannot be started, for
        /// example because it is not installed.
        /// </summary>
        static bool Run(string file, string args)
        {
            try
            {
                using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
                p.WaitForExit();
                return p.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return false;
            }
        }

        /// <summary>
        /// Undoes whichever route Make took; for the file mode route the owner gets read and write
        /// back, and execute too for a folder.
        /// </summary>
        public void Dispose()
        {
            if (_mounted) Run("umount", _path);
            else File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite | (Directory.Exists(_path) ? UnixFileMode.UserExecute : 0));
        }
    }

    public static TheoryData<string> UnusableFolders => ["a read-only folder", "a folder under a read-only parent", "a read-only store file"];

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public async Task A_data_folder_that_cannot_be_written_says_so_and_not_that_another_back_end_uses_it(string kind)
    {
        var (folder, _) = await HealthyStoreAsync();
        // The three values are the place made read-only, the data folder given to the server, and
        // the path its message must name. In the second case the folder "server" does not exist
        // yet, so the start fails on creating it under the read-only parent.
        var (readOnly, data, named) = kind switch
        {
            "a read-only folder" => (folder, folder, folder),
            "a folder under a read-only parent" => (folder, Path.Combine(folder, "server"), Path.Combine(folder, "server")),
            _ => (StorePath(folder), folder, StorePath(folder)),
        };
        using (var guard = ReadOnly.Make(readOnly))
        {
            // Neither a mount nor file modes can make a read-only place here: nothing to show.
            if (guard == null) return;
            var ex = await Assert.ThrowsAsync<ServerStartException>(() => ServerHost.StartAsync(Options(data)));
            Assert.Equal(StartFailure.FolderUnusable, ex.Failure);
            Assert.DoesNotContain("already using", ex.Message);
            // The space after the path makes sure the message names this very place: a longer path
            // that merely begins with it, such as a file inside the folder, would not match.
            Assert.Contains(named + " ", ex.Message);
            Assert.DoesNotContain('\n', ex.Message);
            Assert.Equal((int)StartFailure.FolderUnusable, await Program.Main(["--urls", "http://127.0.0.1:0", "--data", data]));
        }
        // The guard is gone by now, so the same data folder must start normally; in the parent
        // case this start creates it.
        var host = await ServerHost.StartAsync(Options(data));
        await host.StopAsync();
        Directory.Delete(folder, true);
    }
}
