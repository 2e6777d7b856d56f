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
    /// record, or null for a function of another name. The argument binds to the vote route's own request record by
    /// the rules of a request body, so both read it alike; a refusal, or an argument that cannot be used, comes back
    /// as a script error carrying its code.
    /// </summary>
    internal static async Task<(object? Result, string? Error)?> ExecuteFunctionAsync(ServerServices s, Identity.Caller caller, string name, object? argument)
    {
        switch (name)
        {
            case UnitVoteRoutes.VoteFunction:
                if (Argument<UnitVoteRequest>(argument) is not { } cast) return (null, BackendErrors.BadRequest);
                var (code, reply) = await CastAsync(s, caller, cast.UnitId, cast.Vote);
                if (code != null) return (null, code);
                return (new UnitVoteFunctionResult
                {
                    UnitId = reply.UnitId, MyVote = reply.MyVote, Up = reply.Up, Down = reply.Down, Score = reply.Score, UpdatedAt = reply.UpdatedAtUtcIso,
                }, null);
            case UnitVoteRoutes.SummaryFunction:
                if (Argument<UnitVoteSummaryRequest>(argument) is not { } summary) return (null, BackendErrors.BadRequest);
                var tallies = Tallies(s, summary.UnitIds);
                return (new UnitVoteSummaryFunctionResult
                {
                    Count = tallies.Count,
                    Items = tallies.ToDictionary(t => t.UnitId, t => new UnitVoteSummaryFunctionItem
                    {
                        Up = t.Up, Down = t.Down, Score = t.Score, UpdatedAt = t.UpdatedUtc,
                    }, StringComparer.Ordinal),
                }, null);
            case UnitVoteRoutes.MineFunction:
                var mine = MyVotes(s, caller.PlayerId);
                return (new UnitVoteMineFunctionResult
                {
                    Count = mine.Count, Items = mine.ToDictionary(v => v.UnitId, v => v.Vote, StringComparer.Ordinal),
                }, null);
            default:
                return null;
        }
    }

    /// <summary>
    /// The argument (the platform's body binder hands it over as a node) bound to its record; none, or not an object,
    /// is the record's defaults, and a field of the wrong kind is null.
    /// </summary>
    static T? Argument<T>(object? argument) where T : class, new()
    {
        try
        {
            return Body.Of(argument as JsonNode).Bind<T>();
        }
        catch (BadBodyException)
        {
            return null;
        }
    }
}
