/*
 * Wraps the arena routes as extension methods on the test Api, so that a test reads as a chain of
 * candidates, preparation and report. Most helpers require HTTP 200 but hand back the JSON
 * unjudged, because the game's own refusals travel in its ok field. FirstOpen links the steps by
 * picking a defender together with the batch id that the preparation needs. PreparedAsync and
 * ArenaPlayerAsync bundle the usual opening moves and do assert ok.
 */
using System.Net;
using System.Text.Json;
using Umbrafell.Arena;
using Umbrafell.Backend.Contracts;

namespace Umbrafell.Server.Tests;

/// <summary>The arena requests as the game's arena client sends them.</summary>
public static class ArenaRoad
{
    public static async Task<JsonElement> CandidatesAsync(this Api api, Player player, bool force = false)
    {
        var (status, json) = await api.GetAsync(ArenaRoutes.Candidates + "?force=" + (force ? "true" : "false"), player);
        Assert.Equal(HttpStatusCode.OK, status);
        return json;
    }

    /// <summary>
    /// A caller can pass its own opId to repeat one operation; left out, each call is a new one.
    /// The batchId should be the one the defender was listed under.
    /// </summary>
    public static async Task<JsonElement> PrepareAsync(this Api api, Player player, string defenderId, string batchId, string? opId = null)
    {
        var (status, json) = await api.PostAsync(ArenaRoutes.Prepare, player,
            new { opId = opId ?? StageRoad.Op(), defenderId, batchId, debug = true });
        Assert.Equal(HttpStatusCode.OK, status);
        return json;
    }

    /// <summary>
    /// Makes a new opId on each call, so reporting one token twice reaches the server as two
    /// operations on the same fight.
    /// </summary>
    public static async Task<JsonElement> ReportAsync(this Api api, Player player, string token, bool win)
    {
        var (status, json) = await api.PostAsync(ArenaRoutes.Report, player,
            new { opId = StageRoad.Op(), token, result = win ? "Win" : "Lose", debug = true });
        Assert.Equal(HttpStatusCode.OK, status);
        return json;
    }

    public static async Task<JsonElement> PostArenaAsync(this Api api, string path, Player player, object body)
    {
        var (status, json) = await api.PostAsync(path, player, body);
        Assert.Equal(HttpStatusCode.OK, status);
        return json;
    }

    public static async Task<JsonElement> GetArenaAsync(this Api api, string path, Player player)
    {
        var (status, json) = await api.GetAsync(path, player);
        Assert.Equal(HttpStatusCode.OK, status);
        return json;
    }

    /// <summary>The first candidate not yet attacked, with the batch it came in.</summary>
    public static (string Defender, string Batch, int Trophy) FirstOpen(JsonElement candidates)
    {
        var c = candidates.GetProperty("candidates").EnumerateArray().First(e => !e.GetProperty("attacked").GetBoolean());
        return (c.GetProperty("playFabId").GetString()!, candidates.GetProperty("batchId").GetString()!, c.GetProperty("trophy").GetInt32());
    }

    /// <summary>A prepared fight against the first open candidate: its token and both trophy counts before.</summary>
    public static async Task<(string Token, string Defender, int AttackerTrophy, int DefenderTrophy)> PreparedAsync(this Api api, Player player)
    {
        // The trophy in the candidate list is ignored; both counts returned come from the
        // preparation's reply.
        var list = await api.CandidatesAsync(player);
        var (defender, batch, _) = FirstOpen(list);
        var prep = await api.PrepareAsync(player, defender, batch);
        Assert.True(prep.Ok(), prep.ToString());
        return (prep.GetProperty("token").GetString()!, defender, prep.GetProperty("attackerTrophy").GetInt32(), prep.GetProperty("defenderTrophy").GetInt32());
    }

    /// <summary>Every trophy count on the board, by player id.</summary>
    public static async Task<Dictionary<string, int>> BoardAsync(this Api api, Player player)
    {
        var top = await api.GetArenaAsync(ArenaRoutes.LeaderboardTop + "?count=50", player);
        return top.GetProperty("items").EnumerateArray()
            .ToDictionary(i => i.GetProperty("playFabId").GetString()!, i => i.GetProperty("trophy").GetInt32());
    }

    /// <summary>
    /// The HTTP status is not looked at here; the body's ok decides, and the entries lie one level
    /// down under data.
    /// </summary>
    public static async Task<JsonElement> AroundAsync(this Api api, Player player, int max)
    {
        var (_, json) = await api.PostAsync("/platform/" + PlatformRoutes.LeaderboardAroundPlayer, player, new { name = "ArenaTrophy", maxResults = max });
        Assert.True(json.Ok(), json.ToString());
        return json.GetProperty("data").GetProperty("entries");
    }

    /// <summary>A player whose defence deck the server has snapshotted, as the login sync does.</summary>
    public static async Task<Player> ArenaPlayerAsync(this Api api)
    {
        var player = await api.NewPlayerAsync();
        var sync = await api.PostArenaAsync(ArenaRoutes.SyncDefenceLogin, player, new { opId = "arena_login_sync_" + StageRoad.Op(), debug = true });
        Assert.True(sync.Ok(), sync.ToString());
        return player;
    }
}
