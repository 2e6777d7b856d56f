using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Server.Store;

/// <summary>
/// The check a store file passes before it is served: a writable regular file, whole by SQLite's integrity check,
/// holding this back end's tables at a schema version it knows. A missing file is a new store; an empty one is damaged
/// (this back end never leaves one: a new store gets its tables at once), so it is never taken for a new store.
/// </summary>
public static partial class StoreCheck
{
    /// <summary>Throws with one sentence naming the file and what to do when the store cannot be served.</summary>
    public static void Run(StoreFactory store)
    {
        var path = store.FilePath;
        if (Directory.Exists(path)) throw NotOurs(path, "a folder is in its place");
        if (!File.Exists(path)) return;
        var target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        if (target.StartsWith("/dev/", StringComparison.Ordinal)) throw NotOurs(path, $"it is the device {target}");
        if (new FileInfo(target).Length == 0) throw Damaged(path, "it is empty");
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite)) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException(
                $"The store file {path} cannot be written ({LockFile.Reason(ex)}); make it writable for this user, or choose another data folder.",
                StartFailure.FolderUnusable, ex);
        }
        try
        {
            using var db = store.OpenUnpooled();
            // The whole check rather than quick_check: only it sees an index whose entries no longer match their
            // table (a broken unique index), and a local store is small.
            var problems = db.Query("PRAGMA integrity_check", r => r.GetString(0));
            if (problems is not ["ok"]) throw Damaged(path, problems[0]);
            CheckSchema(db, path);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 11 or 26)
        {
            throw Damaged(path, ex.SqliteErrorCode == 26 ? "it is not a database" : Detail(ex), ex);
        }
        catch (SqliteException ex)
        {
            throw Unusable(path, ex);
        }
    }

    /// <summary>A store that cannot be opened or written for a reason of its disk rather than its content.</summary>
    public static ServerStartException Unusable(string path, SqliteException ex) => new(DiskFullNotice.Is(ex) || DiskFullNotice.NoRoomAt(Path.GetDirectoryName(path)!)
            ? $"The store file {path} cannot be used: its disk has no room left; make room, or choose another data folder."
            : $"The store file {path} cannot be used ({Detail(ex)}); check that it and its folder are writable, or choose another data folder.",
        StartFailure.FolderUnusable, ex);

    static string Detail(SqliteException ex) => ex.Message.Replace("SQLite Error ", "error ").TrimEnd('.');

    static void CheckSchema(Db db, string path)
    {
        var tables = db.Query("SELECT name FROM sqlite_master WHERE type = 'table'", r => r.GetString(0)).ToHashSet(StringComparer.Ordinal);
        if (tables.Count == 0) return;
        var versionText = tables.Contains("meta") ? db.Scalar<string>("SELECT value FROM meta WHERE meta_key = 'schema_version'") : null;
        if (versionText == null) throw NotOurs(path, "it holds another program's tables");
        if (!int.TryParse(versionText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var version) || version < 1)
            throw Damaged(path, $"its schema version \"{Printable(versionText)}\" is not a version");
        if (version > Schema.Latest)
            throw new ServerStartException(
                $"The store file {path} was written by a newer back end (schema {version}, this one knows up to {Schema.Latest}); " +
                "run that newer back end, or give this one another data folder.", StartFailure.StoreTooNew);
        var missing = Schema.Migrations.Where(m => m.Version <= version).SelectMany(m => m.Statements)
            .Select(sql => CreateTable().Match(sql)).Where(m => m.Success).Select(m => m.Groups[1].Value)
            .FirstOrDefault(name => !tables.Contains(name));
        if (missing != null) throw NotOurs(path, $"its table {missing} is missing");
    }

    /// <summary>A stored text fit for the one-line sentence: control characters shown as "?", cut after 40.</summary>
    static string Printable(string text)
    {
        var shown = new string([.. text.Take(40).Select(c => char.IsControl(c) ? '?' : c)]);
        return text.Length > 40 ? shown + "…" : shown;
    }

    [GeneratedRegex(@"^\s*CREATE TABLE (\w+)")]
    private static partial Regex CreateTable();

    static ServerStartException Damaged(string path, string detail, Exception? inner = null) => new(
        $"The store file {path} is damaged ({detail}); move it away to start with an empty store, or put back a copy you saved.",
        StartFailure.StoreDamaged, inner);

    static ServerStartException NotOurs(string path, string detail) => new(
        $"The store file {path} is not a store of this back end ({detail}); move it away to start with an empty store, or choose another data folder.",
        StartFailure.StoreNotOurs);
}
