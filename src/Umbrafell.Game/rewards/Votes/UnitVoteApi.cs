using System.Text.Json;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;

namespace Umbrafell.Rewards;

/// <summary>The hero vote routes: a reply record, or the error text of the transfer.</summary>
public static class UnitVoteApi
{
    public const int TimeoutSeconds = 10;
    public const string HttpFailFormat = "HTTP_FAIL url={0} code={1} err={2} body={3}";
    public const string ParseError = "ParseError: ";

    public static Task<(UnitVoteReply? Reply, string? Error)> Vote(string unitId, string unitName, int vote) =>
        SendAsync<UnitVoteReply>(HttpMethod.Post, UnitVoteRoutes.Vote, new UnitVoteRequest { UnitId = unitId, UnitName = unitName, Vote = vote });

    /// <summary>No ids asks for every hero; the body then carries an empty list.</summary>
    public static Task<(UnitVoteSummaryReply? Reply, string? Error)> GetSummary(List<string>? unitIdsOrNull) =>
        SendAsync<UnitVoteSummaryReply>(HttpMethod.Post, UnitVoteRoutes.Summary, new UnitVoteSummaryRequest { UnitIds = unitIdsOrNull ?? [] });

    public static Task<(UnitVoteMineReply? Reply, string? Error)> GetMine() =>
        SendAsync<UnitVoteMineReply>(HttpMethod.Get, UnitVoteRoutes.Mine, null);

    static async Task<(T? Reply, string? Error)> SendAsync<T>(HttpMethod method, string path, object? body) where T : class
    {
        var url = (ApiEnv.BaseUrl ?? "") + path;
        var reply = await GameClient.SendAsync((method == HttpMethod.Get ? GameCall.Get(url) : GameCall.Post(url))
            .SignedJson(body == null ? null : JsonSerializer.Serialize(body, BackendJson.Options))
            .Timeout(TimeoutSeconds));
        if (!reply.Succeeded)
            return (null, string.Format(HttpFailFormat, url, reply.Status, reply.ErrorText, reply.Body));
        try
        {
            return (JsonSerializer.Deserialize<T>(reply.Body, BackendJson.Options), null);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            return (null, ParseError + ex.Message);
        }
    }
}

/// <summary>
/// The scores of every hero and the player's own votes, loaded once per run and then kept by the replies of votes.
/// A vote equal to the cached one is answered from the cache without a request.
/// </summary>
public static class UnitVoteManager
{
    static bool _ready;
    static readonly Dictionary<string, UnitVoteSummaryItem> Summary = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> MyVotes = new(StringComparer.Ordinal);

    public static bool IsReady => _ready;

    public static int GetMyVote(string unitId) => MyVotes.GetValueOrDefault(unitId);

    public static int GetScore(string unitId) => Summary.TryGetValue(unitId, out var item) ? item.Score : 0;

    /// <summary>Forgets both caches: a new run.</summary>
    public static void Reset()
    {
        _ready = false;
        Summary.Clear();
        MyVotes.Clear();
    }

    /// <summary>Loads both caches unless loaded; the error names the failing step. A cache changes only on its own success.</summary>
    public static async Task<string?> WarmUpOnce(bool allUnits, List<string>? unitIds)
    {
        if (_ready) return null;
        var (summary, summaryError) = await UnitVoteApi.GetSummary(allUnits ? null : [.. unitIds ?? []]);
        if (summaryError != null) return summaryError;
        if (summary is not { Ok: true }) return string.IsNullOrEmpty(summary?.Error) ? "SummaryFail" : summary.Error;
        Summary.Clear();
        foreach (var item in summary.Items)
            if (!string.IsNullOrEmpty(item?.UnitId)) Summary[item.UnitId] = item;
        var (mine, mineError) = await UnitVoteApi.GetMine();
        if (mineError != null) return mineError;
        if (mine is not { Ok: true }) return string.IsNullOrEmpty(mine?.Error) ? "MineFail" : mine.Error;
        MyVotes.Clear();
        foreach (var item in mine.Items)
            if (!string.IsNullOrEmpty(item?.UnitId)) MyVotes[item.UnitId] = item.Vote;
        _ready = true;
        return null;
    }

    /// <summary>Casts a vote, or answers a repeated one from the cache; a reply updates both caches.</summary>
    public static async Task<(UnitVoteReply? Reply, string? Error)> Vote(string unitId, string unitName, int choice)
    {
        if (_ready && MyVotes.TryGetValue(unitId, out var mine) && mine == choice)
        {
            Summary.TryGetValue(unitId, out var cached);
            return (new UnitVoteReply
            {
                Ok = true, UnitId = unitId, MyVote = choice, Up = cached?.Up ?? 0, Down = cached?.Down ?? 0, Score = cached?.Score ?? 0,
            }, null);
        }
        var (reply, error) = await UnitVoteApi.Vote(unitId, unitName, choice);
        if (error != null) return (null, error);
        if (reply is not { Ok: true }) return (null, string.IsNullOrEmpty(reply?.Error) ? "VoteFail" : reply.Error);
        MyVotes[unitId] = reply.MyVote;
        Summary[unitId] = new UnitVoteSummaryItem
        {
            UnitId = unitId, UnitName = unitName ?? "", Up = reply.Up, Down = reply.Down, Score = reply.Score, UpdatedAtUtcIso = reply.UpdatedAtUtcIso,
        };
        return (reply, null);
    }
}
