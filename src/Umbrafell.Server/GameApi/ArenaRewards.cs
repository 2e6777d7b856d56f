/*
 * Keeps two arena rewards per player, one for a count of wins and one for the tier a past week
 * left behind, and serves the status and claim routes for both. Progress lives in named
 * player-state entries beside the save, while granted items go into the save itself. The weekly
 * routes first roll the player's state into the current week, then test whether a past week is
 * still unclaimed. Claims run as operations that check, grant and then record the claim within one
 * change, and status replies and grants share the same tier lookup.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Umbrafell.Arena;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.GameApi;

/// <summary>The arena week as one player last saw it: the week they were in, and the reward a past week left them.</summary>
public sealed record ArenaWeekState
{
    /// <summary>
    /// Empty until the first touch, which is how Touch tells a new player from one who has a past
    /// week to reward.
    /// </summary>
    public string WeekId { get; set; } = "";
    /// <summary>
    /// Set together with RewardTierId when a week rolls over, and kept after the claim. The next
    /// roll overwrites both, so only the latest recorded week can be claimed.
    /// </summary>
    public string RewardWeekId { get; set; } = "";
    public string RewardTierId { get; set; } = "";
    public string ClaimedWeekId { get; set; } = "";
    /// <summary>
    /// Stays set in storage until the weekly status route reports it; a claim that causes the roll
    /// leaves it for that route.
    /// </summary>
    public bool JustReset { get; set; }
}

/// <summary>
/// Arena weeks start Monday 00:00 UTC for everyone. The first arena touch of a new week records the tier the
/// player's trophies then hold: that is the week's reward, claimable once.
/// </summary>
public static class ArenaWeek
{
    /// <summary>
    /// Key of the stored entry. Under another name, existing players would read as new and lose a
    /// pending reward.
    /// </summary>
    public const string StateName = "arena.week";

    public static PeriodInfo Period(DateTime now) => PeriodKeys.Calc(PeriodKeys.WeeklyCycle, 0, now);

    /// <summary>
    /// A missing entry, or JSON that reads as null, gives a fresh state, which Touch then treats as
    /// a first visit.
    /// </summary>
    public static ArenaWeekState Read(Db db, string playerId) =>
        new PlayerStateRepository(db).Get(playerId, StateName) is { } json ? Arena.Read<ArenaWeekState>(json) ?? new() : new();

    public static void Write(Db db, string playerId, ArenaWeekState state, DateTime now) =>
        new PlayerStateRepository(db).Set(playerId, StateName, Arena.Write(state), BackendJson.Instant(now));

    /// <summary>Rolls the player into the current week; returns the state after.</summary>
    public static ArenaWeekState Touch(PlayerChange change, ArenaRepository arena)
    {
        var state = Read(change.Db, change.PlayerId);
        var week = Period(change.Now).periodKey ?? "";
        // Repeated touches within a week stop here, so the tier recorded at the roll no longer
        // follows later trophy changes.
        if (state.WeekId == week) return state;
        if (state.WeekId.Length > 0)
        {
            // Must run before WeekId is overwritten below. A player last seen in week 1 who
            // returns in week 4 gets a reward for week 1; weeks 2 and 3 leave none.
            state.RewardWeekId = state.WeekId;
            state.RewardTierId = ArenaRanks.TierId(arena.Trophies(change.PlayerId));
            state.JustReset = true;
        }
        state.WeekId = week;
        Write(change.Db, change.PlayerId, state, change.Now);
        return state;
    }

    /// <summary>
    /// Compares weeks instead of keeping a flag, so the next roll opens a new claim by itself:
    /// reward week A with claimed week A is closed, and reward week B with claimed week A is open.
    /// </summary>
    public static bool CanClaim(ArenaWeekState state) => state.RewardWeekId.Length > 0 && state.ClaimedWeekId != state.RewardWeekId;
}

/// <summary>The ten-win reward and the weekly tier reward: each claim grants once and counts only what the server saw.</summary>
public static class ArenaRewards
{
    const string TenWinName = "arena.tenWin";

    /// <summary>
    /// No entry counts as zero wins. The text is a plain number in invariant culture, matching what
    /// SetWins stores.
    /// </summary>
    static int Wins(Db db, string playerId) =>
        new PlayerStateRepository(db).Get(playerId, TenWinName) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : 0;

    static void SetWins(PlayerChange change, int wins) =>
        new PlayerStateRepository(change.Db).Set(change.PlayerId, TenWinName, wins.ToString(CultureInfo.InvariantCulture), BackendJson.Instant(change.Now));

    /// <summary>
    /// The count is not capped at the target, so wins beyond it carry over to the next claim.
    /// </summary>
    public static void AddWin(PlayerChange change) => SetWins(change, Wins(change.Db, change.PlayerId) + 1);

    public static void Map(WebApplication app, ServerServices s)
    {
        var config = s.Content.Server.serverConfig.arena;

        app.MapGet(ArenaRoutes.TenWinStatus, async http =>
        {
            if (await Auth.RequireAsync(http, s) is not { } caller) return;
            int wins;
            using (var db = s.Store.Open()) wins = Wins(db, caller.PlayerId);
            await Replies.Json(http, new TenWinStatusResponse { Ok = true, Wins = wins, Target = config.tenWin.target, CanClaim = wins >= config.tenWin.target });
        });

        app.MapPost(ArenaRoutes.TenWinClaim, async http =>
        {
            if (await GameRequest.OpenAsync<TenWinClaimRequest>(http, s) is not { } request) return;
            await request.RunAsync(request.Operation("arena.tenwin", request.Fields.OpId),
                code => new TenWinClaimResponse { Error = code },
                change =>
                {
                    var wins = Wins(change.Db, change.PlayerId);
                    if (wins < config.tenWin.target)
                        return Outcome<TenWinClaimResponse>.Refuse(ArenaErrors.NotReady, new TenWinClaimResponse
                        {
                            Error = ArenaErrors.NotReady, ErrorDetail = $"{wins} of {config.tenWin.target} wins", Wins = wins, SaveVersion = change.Version,
                        });
                    var granted = Grant(change, config.tenWin.rewards);
                    // Subtracts the target instead of clearing the count: with a target of 10, 13
                    // wins leave 3, and 20 wins allow a second claim.
                    SetWins(change, wins - config.tenWin.target);
                    return Outcome<TenWinClaimResponse>.Accept(v => new TenWinClaimResponse { Ok = true, Wins = wins - config.tenWin.target, SaveVersion = v, Granted = granted });
                },
                (first, now) => first with { SaveVersion = now.Version });
        });

        app.MapGet(ArenaRoutes.WeeklyStatus, async http =>
        {
            if (await Auth.RequireAsync(http, s) is not { } caller) return;
            // Even a status request goes through the runner, because Touch may roll the week and
            // write state.
            var result = await s.Runner.RunAsync<WeeklyRewardStatusResponse>(caller, null, code => new WeeklyRewardStatusResponse { Reason = code }, change =>
            {
                var arena = new ArenaRepository(change.Db);
                var state = ArenaWeek.Touch(change, arena);
                // Copied before the stored flag is cleared, so this reply still reports the reset
                // and the next one does not.
                var justReset = state.JustReset;
                if (justReset)
                {
                    state.JustReset = false;
                    ArenaWeek.Write(change.Db, change.PlayerId, state, change.Now);
                }
                var canClaim = ArenaWeek.CanClaim(state);
                // What is claimable, or else what the current tier would earn when this week ends.
                var tier = canClaim ? state.RewardTierId : ArenaRanks.TierId(arena.Trophies(change.PlayerId));
                var period = ArenaWeek.Period(change.Now);
                // The length check on ClaimedWeekId matters for a new player, whose claimed and
                // reward weeks are both empty and would otherwise compare equal and read as
                // AlreadyClaimed. The preview names the past week when it is claimable, and the
                // current week otherwise.
                var reply = new WeeklyRewardStatusResponse
                {
                    Ok = true, CanClaim = canClaim, Reason = canClaim ? "" : state.ClaimedWeekId.Length > 0 && state.ClaimedWeekId == state.RewardWeekId ? "AlreadyClaimed" : "NotReady",
                    JustReset = justReset, WeekId = state.WeekId, NextResetUtcIso = BackendJson.Instant(period.nextResetUtc),
                    Preview = Preview(s, canClaim ? state.RewardWeekId : state.WeekId, tier),
                };
                return Outcome<WeeklyRewardStatusResponse>.Accept(_ => reply);
            });
            await Replies.Json(http, result.Reply, result.Refusal);
        });

        app.MapPost(ArenaRoutes.WeeklyClaim, async http =>
        {
            if (await GameRequest.OpenAsync<WeeklyRewardClaimRequest>(http, s) is not { } request) return;
            await request.RunAsync(request.Operation("arena.weekly", request.Fields.OpId),
                code => new WeeklyRewardClaimResponse { Error = code },
                change =>
                {
                    // The claim may itself be the first touch of a new week, so the roll has to
                    // come before the check.
                    var state = ArenaWeek.Touch(change, new ArenaRepository(change.Db));
                    if (!ArenaWeek.CanClaim(state))
                        return Outcome<WeeklyRewardClaimResponse>.Refuse(ArenaErrors.NotReady, new WeeklyRewardClaimResponse
                        {
                            Error = ArenaErrors.NotReady, ErrorDetail = state.RewardWeekId.Length == 0 ? "no past arena week" : "claimed already",
                            SaveVersion = change.Version, WeekId = state.RewardWeekId,
                        });
                    var preview = Preview(s, state.RewardWeekId, state.RewardTierId);
                    var rewards = TierRewards(s, state.RewardTierId);
                    var granted = Grant(change, rewards);
                    // Closes the claim for this week only once written below; until then CanClaim
                    // would still accept the stored state.
                    state.ClaimedWeekId = state.RewardWeekId;
                    ArenaWeek.Write(change.Db, change.PlayerId, state, change.Now);
                    return Outcome<WeeklyRewardClaimResponse>.Accept(v => new WeeklyRewardClaimResponse
                    {
                        Ok = true, SaveVersion = v, WeekId = preview.WeekId, TierId = preview.TierId, WeeklyRewardId = preview.WeeklyRewardId, Granted = granted,
                    });
                },
                (first, now) => first with { SaveVersion = now.Version });
        });
    }

    /// <summary>
    /// The tier's numeric value is the row index, so table rows must follow the order of ArenaRank.
    /// An unparsable tier falls back to row 0, and a rank past the end gives no rewards: with five
    /// rows, rank 4 reads the last and rank 5 gives an empty list.
    /// </summary>
    static List<RewardData> TierRewards(ServerServices s, string tierId)
    {
        var table = s.Content.Shared.arenaWeeklyRewards.rewardDatas;
        var rank = Enum.TryParse<ArenaRank>(tierId, out var r) ? (int)r : 0;
        return rank < table.Count ? [.. table[rank].rewards] : [];
    }

    static WeeklyRewardPreview Preview(ServerServices s, string weekId, string tierId) => new()
    {
        WeekId = weekId, TierId = tierId, WeeklyRewardId = "ArenaWeekly_" + tierId,
        Rewards = [.. TierRewards(s, tierId).Select(Line)],
    };

    /// <summary>
    /// Used for both the preview and the granted lines, so a player sees the same names and counts
    /// before and after claiming.
    /// </summary>
    static WeeklyRewardItem Line(RewardData r) => new()
    {
        ItemName = r.reward.rewardId, Count = r.reward.amount, ItemType = r.reward.rewardType.ToString(), Rank = 0,
    };

    /// <summary>Applies the lines as the device will, by name with rank 0, so both sides end with the same save.</summary>
    static List<WeeklyRewardItem> Grant(PlayerChange change, List<RewardData> rewards)
    {
        // The item type comes from the reward id here, while the reply line reports the type set
        // in the content.
        foreach (var r in rewards)
            EconomyRules.AddItem(change.Save, new ItemData(r.reward.rewardId, r.reward.amount, 0, EconomyRules.ReturnItemType(r.reward.rewardId)));
        // An empty reward leaves the save unchanged, yet the claim still counts, since wins and
        // claimed weeks are stored outside the save.
        change.SaveChanged = rewards.Count > 0;
        return [.. rewards.Select(Line)];
    }
}
