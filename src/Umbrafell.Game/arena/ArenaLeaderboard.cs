using Umbrafell.Backend.Contracts;
using PlatformError = Umbrafell.Backend.Platform.PlatformError;
using Umbrafell.Backend.Platform;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Arena;

/// <summary>
/// Makes sure, once per process, that the player's trophy statistic exists on the platform (at 0), so the player
/// is on the leaderboard from the first day. Callers that ask while a check runs wait for the same answer.
/// </summary>
public static class ArenaLeaderboardBootstrap
{
    public const string StatName = PlatformRoutes.ArenaTrophy;

    public readonly record struct Result(bool ok, bool alreadyRegistered, bool registeredNow, string? error, string? errorDetail);

    static bool _ensuredThisSession;
    static bool _ensuring;
    static readonly List<Action<Result>?> Pending = new();

    public static bool EnsuredThisSession => _ensuredThisSession;

    public static void ResetForTests()
    {
        _ensuredThisSession = false;
        _ensuring = false;
        Pending.Clear();
    }

    public static void EnsureArenaTrophyRegistered(Action<Result>? onDone)
    {
        if (_ensuredThisSession)
        {
            onDone?.Invoke(new Result(true, true, false, null, null));
            return;
        }
        if (onDone != null) Pending.Add(onDone);
        if (_ensuring) return;
        _ensuring = true;
        PlatformClient.GetPlayerStatistics([StatName], stats =>
        {
            if (stats.Any(s => s.Name == StatName))
            {
                MarkEnsuredAndFinish(new Result(true, true, false, null, null));
                return;
            }
            PlatformClient.UpdatePlayerStatistics([new StatisticValue { Name = StatName, Value = 0 }],
                () => MarkEnsuredAndFinish(new Result(true, false, true, null, null)),
                err => FinishAll(Failed(err)));
        }, err => FinishAll(Failed(err)));
    }

    static Result Failed(PlatformError? err) => new(false, false, false, err?.Name is { Length: > 0 } n ? n : null, err?.ErrorMessage);

    static void MarkEnsuredAndFinish(Result r)
    {
        _ensuredThisSession = true;
        FinishAll(r);
    }

    static void FinishAll(Result r)
    {
        _ensuring = false;
        var waiting = Pending.ToList();
        Pending.Clear();
        foreach (var callback in waiting)
        {
            try { callback?.Invoke(r); }
            catch (Exception ex) { Log.Warn($"[ArenaLeaderboardBootstrap] A waiting callback failed: {ex.Message}"); }
        }
    }
}

/// <summary>The player's own trophies and rank as the platform's leaderboard gives them.</summary>
public static class PlayFabArenaApi
{
    public const string ArenaStatName = PlatformRoutes.ArenaTrophy;

    /// <summary>The trophy count; 0 when the statistic does not exist yet.</summary>
    public static void GetMyTrophy(Action<int>? onDone, Action<PlatformError>? onErr) =>
        PlatformClient.GetPlayerStatistics([ArenaStatName],
            stats => onDone?.Invoke(stats.FirstOrDefault(s => s.Name == ArenaStatName)?.Value ?? 0), onErr);

    /// <summary>Rank 1 is the top of the board; −1 means not ranked.</summary>
    public static void GetMyArenaRankAndTrophy(Action<int, int>? onDone, Action<PlatformError>? onErr) =>
        PlatformClient.GetLeaderboardAroundPlayer(ArenaStatName, 3, entries =>
        {
            if (entries.Count == 0)
            {
                GetMyTrophy(t => onDone?.Invoke(-1, t), onErr);
                return;
            }
            var me = PlatformClient.PlayerId ?? "";
            var mine = (me.Length > 0 ? entries.FirstOrDefault(e => e.PlayerId == me) : null) ?? entries[0];
            onDone?.Invoke(mine.Position + 1, mine.Value);
        }, onErr);
}
