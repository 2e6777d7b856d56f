/*
 * Proves how the back end treats stored saves it cannot read or accept, using a real server on a
 * temporary folder. The main test runs in three phases: a first server creates one player per
 * entry of Damages plus a healthy one, the server stops and SetPayload overwrites each damaged
 * player's row directly in SQLite, then a second server starts on the same folder and is
 * questioned over HTTP. Damages and the list of created players share their order, so an index
 * into one fits the other. A smaller test checks that switching off SeedBots leaves no bot
 * accounts in the store.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.Tests;

/// <summary>
/// Stored saves that cannot be used are each their own player's final refusal: never sent, never a 500, counted
/// at start and logged once per player, while the other players are served.
/// </summary>
public sealed class DamagedSaveTests
{
    /// <summary>
    /// Each damage, made from the player's healthy stored document: a text stored as a row from before packing holds
    /// it, or bytes stored as the packed document.
    /// </summary>
    static readonly (string Name, Func<string, object> Damage)[] Damages =
    [
        ("not JSON", _ => "{not json"),
        ("truncated", json => json[..(json.Length / 2)]),
        ("empty", _ => ""),
        ("null", _ => "null"),
        ("gold as text", json => EditProgress(json, p => p["gold"] = "a lot")),
        ("gold beyond 64 bits", json => EditProgress(json, p => p["gold"] = JsonNode.Parse("99999999999999999999"))),
        ("a lone surrogate in the nickname", json => EditProgress(json, p => p["playerNickname"] = "LONE_SURROGATE").Replace("LONE_SURROGATE", "\\ud800")),
        ("negative gems", json => EditProgress(json, p => p["gem"] = -5)),
        ("a duplicated hero id", json =>
        {
            // Copies the first hero under a second key, so "a" becomes "a" and "a-again" with
            // equal contents. The keys stay unique, so the JSON parses and only a check of the
            // heroes themselves can refuse it. DeepClone is needed because a JsonNode may have
            // only one parent.
            var root = JsonNode.Parse(json)!.AsObject();
            var units = root["units"]!.AsObject();
            var first = units.First();
            units[first.Key + "-again"] = first.Value!.DeepClone();
            return root.ToJsonString();
        }),
        ("packed, cut short", json => PackedDocument.Pack(json)[..^8]),
        ("packed, the text itself", json => System.Text.Encoding.UTF8.GetBytes(json)),
        ("packed, a length beyond any save", json =>
        {
            // Only one byte is overwritten after packing, so all the others are still those of a
            // healthy document and the refusal must come from that byte.
            var packed = PackedDocument.Pack(json);
            packed[4] = 0x7F;
            return packed;
        }),
        ("packed, shorter than its length", json =>
        {
            // Raising this byte by one leaves the number of stored bytes as it was, so what the
            // header says and what follows it no longer agree.
            var packed = PackedDocument.Pack(json);
            packed[1]++;
            return packed;
        }),
        ("packed, healthy text of a negative balance", json => PackedDocument.Pack(EditProgress(json, p => p["gold"] = -1))),
    ];

    public static TheoryData<string> DamageNames => [.. Damages.Select(d => d.Name)];

    /// <summary>
    /// Parses the document, lets the edit change its gameProgress object in place and writes the
    /// whole tree back. A missing object throws, so a damage can't quietly turn into an unchanged
    /// healthy save. The lone surrogate is put in by text replacement after this returns, because a
    /// backslash in a value set here would itself be escaped.
    /// </summary>
    static string EditProgress(string json, Action<JsonObject> edit)
    {
        var root = JsonNode.Parse(json)!;
        edit(FindObject(root, "gameProgress") ?? throw new InvalidOperationException("no gameProgress in the document"));
        return root.ToJsonString();
    }

    /// <summary>The first object under <paramref name="key"/>, however deep.</summary>
    internal static JsonObject? FindObject(JsonNode node, string key)
    {
        // The search is depth first in document order, so a match nested in an earlier property
        // wins over a shallower one in a later property. Arrays aren't entered, and a node that is
        // no object gives null.
        if (node is JsonObject o)
            foreach (var (k, v) in o)
            {
                // A property of the right name whose value isn't an object is no match, and the
                // search goes on.
                if (k == key && v is JsonObject found) return found;
                if (v != null && FindObject(v, key) is { } inner) return inner;
            }
        return null;
    }

    /// <summary>
    /// Writes the damage past the server's own code. A string goes to payload_json with
    /// payload_packed set to NULL; a byte array goes to payload_packed with an empty payload_json.
    /// </summary>
    static void SetPayload(string folder, string playerId, object payload)
    {
        // Without pooling, disposing the connection closes the database file, so no handle lingers
        // when the server reopens it or the folder is deleted.
        using var c = new SqliteConnection($"Data Source={Path.Combine(folder, StoreFactory.FileName)};Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "UPDATE players SET payload_json = $j, payload_packed = $z WHERE player_id = $p";
        q.Parameters.AddWithValue("$j", payload as string ?? "");
        q.Parameters.AddWithValue("$z", payload as byte[] ?? (object)DBNull.Value);
        q.Parameters.AddWithValue("$p", playerId);
        // Exactly one row must change; otherwise a wrong player id would leave the save healthy
        // and the test would examine nothing.
        Assert.Equal(1, q.ExecuteNonQuery());
    }

    [Fact]
    public async Task Damaged_saves_are_refused_with_their_own_code_counted_at_start_and_logged_once_each()
    {
        var folder = Path.Combine(Path.GetTempPath(), "umbrafell-saves-" + Guid.NewGuid().ToString("N"));
        var log = new ConcurrentQueue<string>();
        var options = new ServerOptions { DataFolder = folder, DevEndpoints = true, Log = log.Enqueue, SeedBots = false };
        var damaged = new List<(string Name, Player Player, string Stored)>();
        Player healthy;
        var host = await ServerHost.StartAsync(options);
        using (var api = new Api(host))
        {
            healthy = await api.NewPlayerAsync();
            // The last field is filled in once the damage has been written.
            foreach (var (name, _) in Damages) damaged.Add((name, await api.NewPlayerAsync(), ""));
        }
        // The rows are edited only while no server is running on the folder.
        await host.StopAsync();
        for (int i = 0; i < damaged.Count; i++)
        {
            var (name, player, _) = damaged[i];
            var store = new StoreFactory(folder);
            string json;
            using (var db = store.Open())
                json = new PlayerRepository(db).Get(player.Id)!.PayloadJson;
            store.Release();
            // Every damage function expects the document as JSON text, so this checks the starting
            // point before it is spoiled.
            Assert.StartsWith("{", json);
            var stored = Damages[i].Damage(json);
            SetPayload(folder, player.Id, stored);
            // Only text damages are remembered for comparison with the replies; for packed bytes
            // the cast gives null and the field stays empty.
            damaged[i] = (name, player, stored as string ?? "");
        }

        // Drops the first run's lines, so the counts below cover the second start and its requests
        // only.
        log.Clear();
        host = await ServerHost.StartAsync(options);
        try
        {
            using var api = new Api(host);
            // The healthy player exists too, so a count equal to Damages.Length also shows that it
            // wasn't taken for damaged.
            Assert.Contains(log, l => l.Contains($"store check: {Damages.Length} damaged saves found", StringComparison.Ordinal));
            // A real tutorial id, which the healthy player completes below, so a refusal can't be
            // blamed on the id.
            var tutorial = host.Services.Content.TutorialIds.First();
            // Problems are gathered instead of asserted one at a time, so a single run names each
            // damage that is handled wrongly.
            var failures = new List<string>();
            foreach (var (name, player, stored) in damaged)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, UserRoutes.Load);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Ticket);
                using var response = await api.Http.SendAsync(request);
                var body = await response.Content.ReadAsStringAsync();
                if (response.IsSuccessStatusCode) failures.Add($"{name}: load answered {(int)response.StatusCode}");
                // An empty text would be found in any body, so those cases are skipped here.
                if (stored.Length > 0 && body.Contains(stored, StringComparison.Ordinal)) failures.Add($"{name}: load sent the stored bytes");
                if (!body.Contains($"\"{BackendErrors.SaveDamaged}\"", StringComparison.Ordinal)) failures.Add($"{name}: load said {body}");

                // The second attempt shows that the refusal is lasting and adds no further log
                // line.
                for (int attempt = 0; attempt < 2; attempt++)
                {
                    var (status, reply) = await api.PostAsync(TutorialRoutes.Completed, player, new { id = tutorial });
                    // A change is refused inside a 200 reply with ok false, unlike the download
                    // above, which must not have a success status.
                    if (status != HttpStatusCode.OK || reply.GetProperty("ok").GetBoolean() || reply.GetProperty("error").GetString() != BackendErrors.SaveDamaged)
                        failures.Add($"{name}: a change answered {(int)status} {reply}");
                }
                // Reads that look into the save refuse the same way.
                foreach (var route in new[] { EnergyRefillRoutes.Status, YearlyRoutes.State })
                {
                    var (status, reply) = await api.GetAsync(route, player);
                    if (status != HttpStatusCode.OK || reply.GetProperty("error").GetString() != BackendErrors.SaveDamaged)
                        failures.Add($"{name}: {route} answered {(int)status} {reply}");
                }
                // By now this player has made five requests: one download, two changes and two
                // reads. Together with the start they may have written one line.
                var lines = log.Count(l => l.Contains($"player {player.Id} cannot be used", StringComparison.Ordinal));
                if (lines != 1) failures.Add($"{name}: logged {lines} times");
            }
            Assert.Empty(failures);

            // The healthy player downloads and changes as before.
            var (loadStatus, save) = await api.GetAsync(UserRoutes.Load, healthy);
            Assert.Equal(HttpStatusCode.OK, loadStatus);
            // A version of 1 shows that the restart didn't rewrite the healthy save; the accepted
            // change below then moves it to 2.
            Assert.Equal(1, save.GetProperty("saveVersion").GetInt64());
            var (changeStatus, changed) = await api.PostAsync(TutorialRoutes.Completed, healthy, new { id = tutorial });
            Assert.Equal(HttpStatusCode.OK, changeStatus);
            Assert.True(changed.GetProperty("ok").GetBoolean());
            Assert.Equal(2, changed.GetProperty("saveVersion").GetInt64());
        }
        finally
        {
            // The server stops before its folder is deleted, and both happen even when an
            // assertion fails.
            await host.StopAsync();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task Without_seeded_bots_no_bot_account_is_made()
    {
        var folder = Path.Combine(Path.GetTempPath(), "umbrafell-nobots-" + Guid.NewGuid().ToString("N"));
        var host = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, Log = _ => { }, SeedBots = false });
        long bots;
        // The connection is closed before the server stops and the folder goes. The count is kept
        // in a variable and asserted last, so a failure leaves no folder behind.
        using (var db = host.Services.Store.Open())
            bots = db.Scalar<long>("SELECT COUNT(*) FROM accounts WHERE is_bot = 1");
        await host.StopAsync();
        Directory.Delete(folder, true);
        Assert.Equal(0, bots);
    }
}
