using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// Hero votes: a player who owns a hero of a kind votes it up or down, once per kind and changeable; every kind
/// has a public score. Votes live beside the save, so they never step its version.
/// </summary>
public static class UnitVote
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(UnitVoteRoutes.Vote, http => Vote(http, s));
        app.MapPost(UnitVoteRoutes.Summary, http => Summary(http, s));
        app.MapGet(UnitVoteRoutes.Mine, http => Mine(http, s));
    }

    static async Task Vote(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<UnitVoteRequest>(http, s) is not { } request) return;
        var (code, reply) = await CastAsync(s, request.Caller, request.Fields.UnitId, request.Fields.Vote);
        await Replies.Json(http, reply, code);
    }

    /// <summary>Casts or changes the caller's vote on a kind they own; the reply carries the kind's new tally.</summary>
    internal static async Task<(string? Code, UnitVoteReply Reply)> CastAsync(ServerServices s, Identity.Caller caller, string? unitIdText, int vote)
    {
        var unitId = unitIdText?.Trim() ?? "";
        UnitVoteReply Refusal(string code, string detail) => new() { Error = code, ErrorDetail = detail, UnitId = unitId };
        if (unitId.Length == 0 || s.Content.Units.GetBaseDataForUnit(unitId) == null)
            return (BackendErrors.BadRequest, Refusal(BackendErrors.BadRequest, "no such hero"));
        if (vote is not (UnitVoteRoutes.Down or UnitVoteRoutes.Up))
            return (BackendErrors.BadRequest, Refusal(BackendErrors.BadRequest, "vote is -1 or 1"));
        var result = await s.Runner.RunAsync(caller, null, code => Refusal(code, ""), change =>
        {
            if (change.Save.unitSaveData?.Any(u => u != null && string.Equals(u.unitName, unitId, StringComparison.Ordinal)) != true)
                return Outcome<UnitVoteReply>.Refuse(UnitVoteErrors.NotOwned, Refusal(UnitVoteErrors.NotOwned, "only owners vote"));
            var votes = new UnitVoteRepository(change.Db);
            votes.Set(change.PlayerId, unitId, vote, BackendJson.Instant(change.Now));
            var tally = votes.TallyOf(unitId);
            return Outcome<UnitVoteReply>.Accept(_ => new UnitVoteReply
            {
                Ok = true, UnitId = unitId, MyVote = vote, Up = tally.Up, Down = tally.Down, Score = tally.Score, UpdatedAtUtcIso = tally.UpdatedUtc,
            });
        });
        return (result.Refusal, result.Reply);
    }

    static async Task Summary(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<UnitVoteSummaryRequest>(http, s) is not { } request) return;
        var items = Tallies(s, request.Fields.UnitIds).Select(t => new UnitVoteSummaryItem
        {
            UnitId = t.UnitId, UnitName = t.UnitId, Up = t.Up, Down = t.Down, Score = t.Score, UpdatedAtUtcIso = t.UpdatedUtc,
        }).ToList();
        await request.ReplyAsync(new UnitVoteSummaryReply { Ok = true, Count = items.Count, Items = items });
    }

    static async Task Mine(HttpContext http, ServerServices s)
    {
        if (await Auth.RequireAsync(http, s) is not { } caller) return;
        var items = MyVotes(s, caller.PlayerId).Select(v => new UnitVoteMineItem { UnitId = v.UnitId, Vote = v.Vote }).ToList();
        await Replies.Json(http, new UnitVoteMineReply { Ok = true, Count = items.Count, Items = items });
    }

    internal static List<UnitVoteRepository.Tally> Tallies(ServerServices s, IReadOnlyCollection<string>? unitIds)
    {
        using var db = s.Store.Open();
        return new UnitVoteRepository(db).Tallies(unitIds?.Select(id => id.Trim()).Where(id => id.Length > 0).ToHashSet(StringComparer.Ordinal));
    }

    internal static List<(string UnitId, int Vote)> MyVotes(ServerServices s, string playerId)
    {
        using var db = s.Store.Open();
        return new UnitVoteRepository(db).Mine(playerId);
    }

    /// <summary>
    /// The platform's vote functions over the same votes ("VoteUnit", "GetUnitVotes", "GetMyUnitVotes"): the result
    /// object, or null for a function of another name. A refusal is a script error carrying the code.
    /// </summary>
    internal static async Task<(object? Result, string? Error)?> ExecuteFunctionAsync(ServerServices s, Identity.Caller caller, string name, object? argument)
    {
        // The platform's body binder hands the argument over as a node.
        var arg = argument switch
        {
            JsonElement element => element,
            JsonNode node => JsonSerializer.SerializeToElement(node),
            _ => default,
        };
        switch (name)
        {
            case UnitVoteRoutes.VoteFunction:
                var (code, reply) = await CastAsync(s, caller, Text(arg, "unitId"), Number(arg, "vote"));
                if (code != null) return (null, code);
                return (new Dictionary<string, object>
                {
                    ["unitId"] = reply.UnitId, ["myVote"] = reply.MyVote, ["up"] = reply.Up, ["down"] = reply.Down,
                    ["score"] = reply.Score, ["updatedAt"] = reply.UpdatedAtUtcIso,
                }, null);
            case UnitVoteRoutes.SummaryFunction:
                var ids = arg.ValueKind == JsonValueKind.Object && arg.TryGetProperty("unitIds", out var list) && list.ValueKind == JsonValueKind.Array
                    ? list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToList() : null;
                var tallies = Tallies(s, ids);
                return (new Dictionary<string, object>
                {
                    ["count"] = tallies.Count,
                    ["items"] = tallies.ToDictionary(t => t.UnitId, t => (object)new Dictionary<string, object>
                    {
                        ["up"] = t.Up, ["down"] = t.Down, ["score"] = t.Score, ["updatedAt"] = t.UpdatedUtc,
                    }, StringComparer.Ordinal),
                }, null);
            case UnitVoteRoutes.MineFunction:
                var mine = MyVotes(s, caller.PlayerId);
                return (new Dictionary<string, object>
                {
                    ["count"] = mine.Count, ["items"] = mine.ToDictionary(v => v.UnitId, v => (object)v.Vote, StringComparer.Ordinal),
                }, null);
            default:
                return null;
        }
    }

    static string? Text(JsonElement arg, string key) =>
        arg.ValueKind == JsonValueKind.Object && arg.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static int Number(JsonElement arg, string key) =>
        arg.ValueKind == JsonValueKind.Object && arg.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : 0;
}
