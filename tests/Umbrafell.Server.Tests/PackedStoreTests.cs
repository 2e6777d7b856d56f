/*
 * Unpacks a recorded store into a temporary folder and runs the server on it, to check how plain
 * save rows turn into packed ones. Line i of players.txt belongs to player{i}.load.json, the exact
 * bytes the server must answer for that player. The test downloads and changes saves over HTTP,
 * stops the host, reads the rows directly with SQLite, and then starts a second host on the same
 * folder to read the packed row back.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Dev;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.Tests;

/// <summary>
/// Save documents are stored packed. A store written before that (the fixture: two players made by that server, one
/// changed three times, with the downloads it answered) opens, answers the same bytes, and each row is packed at its
/// next change without losing anything.
/// </summary>
public sealed class PackedStoreTests : IDisposable
{
    static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "UnpackedStore");
    /// <summary>
    /// Each instance works on its own copy, because the server writes to the store and the fixture
    /// must stay as recorded.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "umbrafell-unpacked-" + Guid.NewGuid().ToString("N"));
    readonly List<(Player Player, byte[] Download)> _players = [];

    public PackedStoreTests()
    {
        Directory.CreateDirectory(_folder);
        using (var gz = new GZipStream(File.OpenRead(Path.Combine(Fixture, "umbrafell-server.db.gz")), CompressionMode.Decompress))
        using (var db = File.Create(Path.Combine(_folder, StoreFactory.FileName)))
            gz.CopyTo(db);
        var lines = File.ReadAllLines(Path.Combine(Fixture, "players.txt"));
        for (int i = 0; i < lines.Length; i++)
        {
            var (id, ticket) = (lines[i].Split(' ')[0], lines[i].Split(' ')[1]);
            _players.Add((new Player(id, ticket, ""), File.ReadAllBytes(Path.Combine(Fixture, $"player{i}.load.json"))));
        }
    }

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failure, so an
        // IOException is ignored here.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    Task<ServerHost> StartAsync() => ServerHost.StartAsync(new ServerOptions { DataFolder = _folder, DevEndpoints = true, SeedBots = false, Log = _ => { } });

    /// <summary>
    /// Returns raw bytes, so even a change in spacing or field order fails the comparison.
    /// </summary>
    static async Task<byte[]> DownloadAsync(Api api, Player player)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, UserRoutes.Load);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Ticket);
        using var response = await api.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync();
    }

    (string Text, bool Packed) StoredRow(string playerId)
    {
        // Without pooling, disposing the connection really closes the file, so it does not stay
        // open for the next host or the clean-up.
        using var c = new SqliteConnection($"Data Source={Path.Combine(_folder, StoreFactory.FileName)};Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT payload_json, payload_packed IS NOT NULL FROM players WHERE player_id = $p";
        q.Parameters.AddWithValue("$p", playerId);
        using var r = q.ExecuteReader();
        Assert.True(r.Read());
        return (r.GetString(0), r.GetBoolean(1));
    }

    [Fact]
    public async Task A_store_from_before_packing_answers_the_same_bytes_and_packs_each_row_at_its_next_change()
    {
        // The first player gets a change and the second is only read, which shows that reading
        // alone does not pack a row.
        var (changed, changedDownload) = _players[0];
        var (untouched, untouchedDownload) = _players[1];

        var host = await StartAsync();
        using (var api = new Api(host))
        {
            foreach (var (player, download) in _players)
                Assert.Equal(download, await DownloadAsync(api, player));

            var (status, reply) = await api.PostAsync(DevRoutes.GoldAdd, changed, new { opId = "after-packing", amount = 1 });
            Assert.Equal(HttpStatusCode.OK, status);
            // Adding 1 has to give 100004 gold, so the recorded save held 100003.
            Assert.Equal(5, reply.GetProperty("saveVersion").GetInt64());
            Assert.Equal(100_004, reply.GetProperty("goldLeft").GetInt64());
            // An operation stored before packing still replays.
            var (_, repeat) = await api.PostAsync(DevRoutes.GoldAdd, changed, new { opId = "bench-100", amount = 1 });
            Assert.True(repeat.GetProperty("dedup").GetBoolean());
            // The repeated operation reports the current gold and adds nothing.
            Assert.Equal(100_004, repeat.GetProperty("goldLeft").GetInt64());
        }
        // The host is stopped before the file is opened from outside, so the rows are looked at
        // when no server is at work on them.
        await host.StopAsync();

        // A packed row leaves its text column empty; the untouched row still holds the recorded
        // text.
        Assert.Equal(("", true), StoredRow(changed.Id));
        Assert.Equal((System.Text.Encoding.UTF8.GetString(untouchedDownload), false), StoredRow(untouched.Id));

        // A fresh host has nothing in memory from the first one, so the answers below come from
        // the stored rows.
        host = await StartAsync();
        try
        {
            using var api = new Api(host);
            Assert.Equal(untouchedDownload, await DownloadAsync(api, untouched));
            // The packed row is the old document with the one change: every other field as it was.
            var before = JsonNode.Parse(changedDownload)!.AsObject();
            var after = JsonNode.Parse(await DownloadAsync(api, changed))!.AsObject();
            Assert.Equal(5, (long)after["saveVersion"]!);
            var gold = DamagedSaveTests.FindObject(after, "gameProgress")!;
            Assert.Equal(100_004, (long)gold["gold"]!);
            DamagedSaveTests.FindObject(before, "gameProgress")!["gold"] = 100_004;
            // Gold and these two fields are the expected differences, so they are levelled before
            // the full comparison. The clone is needed because a JsonNode can have only one
            // parent, and assigning the other tree's node would throw.
            foreach (var key in new[] { "saveVersion", "clientTimeUtc" }) before[key] = after[key]!.DeepClone();
            Assert.True(JsonNode.DeepEquals(before, after), after.ToJsonString());
        }
        finally
        {
            await host.StopAsync();
        }
    }
}
