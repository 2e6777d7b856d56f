/*
 * Starts the back end in-process through ServerHost.StartAsync on throwaway temp folders and
 * checks what a start refuses, what a stop releases and what the SQLite store keeps. A test makes
 * a folder path, runs hosts on it one after another and deletes it as its last step, so a failed
 * assertion leaves the folder behind. The folder is the only state handed from one host to the
 * next, which is why a host is stopped before its successor starts. Most checks go through the
 * host or HTTP; the migration test opens the database file itself with SQL.
 */
using System.Net;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Server.Tests;

/// <summary>Starting and stopping: one back end per data folder, loopback only, the store kept across restarts.</summary>
public sealed class HostTests
{
    /// <summary>
    /// Builds a path and creates nothing: the directory comes from the server's start, or from a
    /// test that must put a file there first. The GUID keeps tests running side by side out of each
    /// other's folders.
    /// </summary>
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "umbrafell-host-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task A_second_host_on_the_same_folder_stops_at_start_with_a_clear_message()
    {
        var folder = NewFolder();
        var first = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, Log = _ => { } });
        try
        {
            // Runs while the first host still holds the folder. ThrowsAsync wants exactly
            // ServerStartException, so a raw file or SQLite error leaking out of the start would
            // fail here.
            var ex = await Assert.ThrowsAsync<ServerStartException>(() => ServerHost.StartAsync(new ServerOptions { DataFolder = folder, Log = _ => { } }));
            Assert.Contains("already using the data folder", ex.Message);
        }
        finally
        {
            await first.StopAsync();
        }
        // Once the first has stopped, the folder is free again.
        var second = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, Log = _ => { } });
        await second.StopAsync();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The cases cover two separate rules. The first three are addresses beyond loopback, and https
    /// does not lift that limit; the last is on loopback but has a scheme other than http, so a
    /// local address alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.0.2.10:8080")]
    [InlineData("https://0.0.0.0:0")]
    [InlineData("ftp://127.0.0.1:21")]
    public async Task Plain_http_is_refused_beyond_this_machine(string url)
    {
        var folder = NewFolder();
        await Assert.ThrowsAsync<ServerStartException>(() => ServerHost.StartAsync(new ServerOptions { Url = url, DataFolder = folder, Log = _ => { } }));
        // A refused start leaves no lock behind.
        var host = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, Log = _ => { } });
        await host.StopAsync();
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task The_store_survives_a_restart_and_development_routes_stay_unmapped_when_off()
    {
        var folder = NewFolder();
        var host = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, Log = _ => { } });
        // Declared outside the using block because the ticket issued by the first host is
        // presented again to the second.
        Player player;
        using (var api = new Api(host))
        {
            player = await api.NewPlayerAsync();
            // The one accepted change in this test; it steps the save version from 1 to 2.
            Assert.True((await api.PostAsync(SettingRoutes.Locale, player, new { locale = "de-DE" })).Json.GetProperty("ok").GetBoolean());
            // The options leave the development switch unset. The ticket is valid, so 404 rather
            // than 401 or 403 shows that the route does not exist.
            Assert.Equal(HttpStatusCode.NotFound, (await api.PostAsync(DevRoutes.GoldAdd, player, new { opId = "a", amount = 1 })).Status);
            Assert.Equal(HttpStatusCode.NotFound, (await api.PostAsync(TestGrantRoutes.GrantUnit, player, new { unitName = "Crimson Duelist" })).Status);
            Assert.Equal(HttpStatusCode.NotFound, (await api.GetAsync("/dev/info", player)).Status);
        }
        await host.StopAsync();

        host = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, Log = _ => { } });
        using (var api = new Api(host))
        {
            var (_, exists) = await api.GetAsync(UserRoutes.Exists, player);
            // One for the new save plus one for the locale change; the three calls answered with
            // 404 added nothing.
            Assert.Equal(2, exists.GetProperty("saveVersion").GetInt64());
            Assert.Equal("de-DE", api.Save(player).gameSettings.gameLocale);
        }
        await host.StopAsync();
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task A_store_of_the_previous_schema_keeps_its_stage_starts_now_held_per_player()
    {
        var folder = NewFolder();
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, Umbrafell.Server.Store.StoreFactory.FileName);
        // With pooling off, disposing the connection really closes the file, so the host can take
        // it over and the folder can be deleted at the end.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();
            // Join puts separators only between statements, so the appended text opens with a
            // semicolon to end the last one. The migrations up to version 2 build the old tables,
            // and the meta row records that version so that the next start has the later ones left
            // to apply.
            command.CommandText = string.Join(";\n", Umbrafell.Server.Store.Schema.Migrations.Where(m => m.Version <= 2).SelectMany(m => m.Statements)) + """
                ;
                CREATE TABLE meta (meta_key TEXT PRIMARY KEY, value TEXT NOT NULL);
                INSERT INTO meta VALUES ('schema_version', '2');
                INSERT INTO dungeon_starts (start_op_id, player_id, dungeon_key, unit_ids_json, multiplier, charged_key, charged_amount, created_utc)
                VALUES ('s1', 'p1', 'EarthlyCampaignNormal_1_1', '[]', 1, 'ActionEnergy', 6, '2026-03-10T03:00:00.0000000Z');
                """;
            command.ExecuteNonQuery();
        }
        // Starting is enough to migrate; no request is sent before the host is stopped again.
        var host = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, Log = _ => { } });
        await host.StopAsync();
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();
            command.CommandText = "SELECT value FROM meta WHERE meta_key = 'schema_version'";
            // The value column is TEXT, so the number is compared as a string. Reading
            // Schema.Latest keeps this assertion valid when another migration is added.
            Assert.Equal(Umbrafell.Server.Store.Schema.Latest.ToString(System.Globalization.CultureInfo.InvariantCulture), command.ExecuteScalar());
            command.CommandText = "SELECT player_id || ' ' || charged_amount FROM dungeon_starts WHERE start_op_id = 's1'";
            Assert.Equal("p1 6", command.ExecuteScalar());
            // Another player may hold the same id.
            command.CommandText = """
                INSERT INTO dungeon_starts (start_op_id, player_id, dungeon_key, unit_ids_json, multiplier, charged_key, charged_amount, created_utc)
                VALUES ('s1', 'p2', 'EarthlyCampaignNormal_1_1', '[]', 1, '', 0, '2026-03-10T03:00:00.0000000Z')
                """;
            // The insert succeeds only if the player is part of the key: with start_op_id alone as
            // key, the second 's1' would raise a constraint error.
            Assert.Equal(1, command.ExecuteNonQuery());
        }
        Directory.Delete(folder, true);
    }
}
