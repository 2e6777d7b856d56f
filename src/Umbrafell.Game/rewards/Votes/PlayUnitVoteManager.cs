/*
 * Sends hero votes and reads vote totals through cloud functions, handing each result to a
 * callback instead of returning it. The public requests share one path: Call runs the function,
 * Read checks the answer, and a small reader turns its map into a record, so one call ends in
 * either onDone or onErr. WarmUpOnce fills the two static caches, scores first and the player's
 * votes second, and Vote then updates one hero's entries from its reply. GetSummary, GetAllSummary
 * and GetMyVotes leave the caches alone when called directly.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Backend.Platform;
using Umbrafell.Foundation.Json;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Rewards;

/// <summary>A hero vote: down or up.</summary>
public enum VoteChoice { Down = UnitVoteRoutes.Down, Up = UnitVoteRoutes.Up }

/// <summary>
/// The hero votes through the platform's cloud functions instead of the game server's routes: its own caches of the
/// scores and of the player's votes, loaded once, kept by the replies of votes, and a repeated vote answered from
/// them. No screen uses it; the hero page goes through <see cref="UnitVoteManager"/>.
/// </summary>
public static class PlayUnitVoteManager
{
    public sealed record VoteResponse(string unitId, int myVote, int up, int down, int score, string updatedAt);

    public sealed class Summary
    {
        public sealed record Item(int up, int down, int score, string updatedAt);

        public int count;
        public Dictionary<string, Item> Items = new(StringComparer.Ordinal);
    }

    public sealed class MyVotes
    {
        public int count;
        public Dictionary<string, int> Items = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// True only after both loads of WarmUpOnce succeed. Entries may exist while it is still false,
    /// because Vote writes to the caches regardless of it.
    /// </summary>
    static bool _cacheReady;
    static readonly Dictionary<string, Summary.Item> SummaryCache = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> MyVotesCache = new(StringComparer.Ordinal);

    public static bool IsCacheReady => _cacheReady;

    /// <summary>
    /// An id without an entry gives 0, the same as a real score of 0, so the number alone does not
    /// show that a score was loaded.
    /// </summary>
    public static int GetCachedScore(string unitId) => SummaryCache.TryGetValue(unitId, out var item) ? item.score : 0;

    public static int GetCachedMyVote(string unitId) => MyVotesCache.GetValueOrDefault(unitId);

    /// <summary>Forgets both caches: a new run.</summary>
    public static void Reset()
    {
        _cacheReady = false;
        SummaryCache.Clear();
        MyVotesCache.Clear();
    }

    public static void Vote(string unitId, VoteChoice choice, Action<VoteResponse>? onDone, Action<PlatformError>? onErr)
    {
        // The shortcut needs the ready flag as well as a matching entry. With Up cached, pressing
        // Up sends nothing and onDone runs before Vote returns, while pressing Down goes to the
        // server.
        if (_cacheReady && MyVotesCache.TryGetValue(unitId, out var mine) && mine == (int)choice)
        {
            onDone?.Invoke(MakeResponseFromCache(unitId, (int)choice));
            return;
        }
        Call(UnitVoteRoutes.VoteFunction, "VoteUnit", new JsonObject { ["unitId"] = unitId, ["vote"] = (int)choice }, ReadVote, vote =>
        {
            // The vote stored is the one in the reply, not the choice sent, and it is filed under
            // the id the caller passed. Both entries are written before onDone, so a callback that
            // reads the caches sees the new values.
            MyVotesCache[unitId] = vote.myVote;
            SummaryCache[unitId] = new Summary.Item(vote.up, vote.down, vote.score, vote.updatedAt);
            onDone?.Invoke(vote);
        }, onErr);
    }

    public static void GetSummary(IEnumerable<string>? unitIds, Action<Summary>? onDone, Action<PlatformError>? onErr) =>
        Call(UnitVoteRoutes.SummaryFunction, "GetSummary", SummaryArgument(unitIds), ReadSummary, onDone, onErr);

    /// <summary>
    /// Sends an object with no unitIds key, unlike GetSummary, which with null ids still sends the
    /// key with an empty list.
    /// </summary>
    public static void GetAllSummary(Action<Summary>? onDone, Action<PlatformError>? onErr) =>
        Call(UnitVoteRoutes.SummaryFunction, "GetAllSummary", new JsonObject(), ReadSummary, onDone, onErr);

    public static void GetMyVotes(Action<MyVotes>? onDone, Action<PlatformError>? onErr) =>
        Call(UnitVoteRoutes.MineFunction, "GetMyVotes", new JsonObject(), ReadMyVotes, onDone, onErr);

    /// <summary>Loads the scores (every hero's, or those of the ids) and then my votes, unless both are loaded.</summary>
    public static void WarmUpOnce(bool allUnits, IEnumerable<string>? unitIds, Action? onDone, Action<PlatformError>? onErr)
    {
        if (_cacheReady)
        {
            onDone?.Invoke();
            return;
        }
        void Loaded(Summary summary)
        {
            // Clearing first drops scores left by earlier votes or by a warm-up whose second load
            // failed.
            SummaryCache.Clear();
            foreach (var (id, item) in summary.Items) SummaryCache[id] = item;
            GetMyVotes(mine =>
            {
                MyVotesCache.Clear();
                foreach (var (id, vote) in mine.Items) MyVotesCache[id] = vote;
                // Set last, so a failure in either load leaves it false and a later WarmUpOnce
                // loads both again.
                _cacheReady = true;
                onDone?.Invoke();
            }, onErr);
        }
        if (allUnits) GetAllSummary(Loaded, onErr);
        else GetSummary(unitIds, Loaded, onErr);
    }

    /// <summary>
    /// A hero can have a cached vote but no cached score, for instance after a warm-up limited to
    /// other ids, since the votes are loaded without an id filter. The totals are then 0 and the
    /// date is empty.
    /// </summary>
    public static VoteResponse MakeResponseFromCache(string unitId, int myVote) =>
        SummaryCache.TryGetValue(unitId, out var item)
            ? new VoteResponse(unitId, myVote, item.up, item.down, item.score, item.updatedAt)
            : new VoteResponse(unitId, myVote, 0, 0, 0, "");

    internal static JsonObject SummaryArgument(IEnumerable<string>? unitIds) =>
        new() { ["unitIds"] = new JsonArray([.. (unitIds ?? []).Select(id => (JsonNode?)JsonValue.Create(id))]) };

    static void Call<T>(string function, string callName, JsonObject argument, Func<IReadOnlyDictionary<string, object?>, T> build,
        Action<T>? onDone, Action<PlatformError>? onErr) =>
        PlatformClient.ExecuteFunctionCall(function, argument, false, data =>
        {
            // Read returns a record exactly when the error is null, which is what makes the
            // null-forgiving record below valid. The callbacks run outside Read's try block, so an
            // exception thrown by onDone is not reported as a parse failure.
            var (record, error) = Read(data, callName, build);
            if (error != null) onErr?.Invoke(error);
            else onDone?.Invoke(record!);
        }, onErr);

    /// <summary>A function's answer as its record, or the error to pass on: a script error, no object, or one that cannot be read.</summary>
    internal static (T? Record, PlatformError? Error) Read<T>(ExecuteFunctionData? data, string callName, Func<IReadOnlyDictionary<string, object?>, T> build)
    {
        // A script error is checked before the result, so its own message reaches the caller
        // rather than the one about a missing result.
        if (data?.Error is { } scriptError) return (default, Message("CloudScript error: " + scriptError.Message));
        if (ResultObject(data?.Result) is not { } map) return (default, Message("FunctionResult is null"));
        try
        {
            return (build(map), null);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            Log.Warn($"[PlayUnitVoteManager] Parse {callName} error: {ex.Message}");
            return (default, Message($"Parse {callName} failed"));
        }
    }

    static IReadOnlyDictionary<string, object?>? ResultObject(object? result)
    {
        if (result is null) return null;
        // A result that is not already a JSON node is serialised and parsed into one, so the
        // readers get the same kind of map either way. An array or a plain value ends as null,
        // which Read reports like a missing result.
        var node = result as JsonNode ?? JsonTree.Parse(JsonSerializer.Serialize(result, BackendJson.Options));
        return node is JsonObject obj ? JsonTree.ToDictionary(obj) : null;
    }

    static PlatformError Message(string text) => new() { ErrorMessage = text };

    internal static VoteResponse ReadVote(IReadOnlyDictionary<string, object?> map) => new(
        PfUtil.ToStr(map, "unitId", ""), PfUtil.ToInt(map, "myVote", 0), PfUtil.ToInt(map, "up", 0), PfUtil.ToInt(map, "down", 0),
        PfUtil.ToInt(map, "score", 0), PfUtil.ToStr(map, "updatedAt", ""));

    /// <summary>"items" is an object keyed by hero; an entry that is not an object is skipped.</summary>
    internal static Summary ReadSummary(IReadOnlyDictionary<string, object?> map)
    {
        // The count is the reply's own field, not the size of Items, so the two can differ when
        // entries are skipped below.
        var summary = new Summary { count = PfUtil.ToInt(map, "count", 0) };
        foreach (var (id, value) in PfUtil.GetDict(map, "items") ?? new Dictionary<string, object?>())
            if (value is IReadOnlyDictionary<string, object?> entry)
                summary.Items[id] = new Summary.Item(PfUtil.ToInt(entry, "up", 0), PfUtil.ToInt(entry, "down", 0), PfUtil.ToInt(entry, "score", 0),
                    PfUtil.ToStr(entry, "updatedAt", ""));
        return summary;
    }

    /// <summary>"items" maps a hero to a vote; one vote that is not a number fails the whole read.</summary>
    internal static MyVotes ReadMyVotes(IReadOnlyDictionary<string, object?> map)
    {
        var mine = new MyVotes { count = PfUtil.ToInt(map, "count", 0) };
        // The exception is caught in Read and becomes an error for onErr. If one of three votes is
        // unreadable, none of the three reaches the cache and a warm-up stays unfinished.
        foreach (var (id, value) in PfUtil.GetDict(map, "items") ?? new Dictionary<string, object?>())
            mine.Items[id] = PfUtil.TryToInt(value, out var vote) ? vote : throw new FormatException($"the vote of '{id}' is not a number");
        return mine;
    }
}
