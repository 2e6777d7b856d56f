/*
 * Works out on each tick what a player's resources have gained since the last one. The route calls
 * Book for the three interval resources, which adds the gain to the save through a ref and moves
 * that resource's stamp, then handles the tower key by comparing day keys. Amounts live in the
 * save, while stamps and the last tower day live in the player state, so a tick can move a stamp
 * without changing the save. The save is marked changed last, from the deltas gathered on the way.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// Books the regeneration due since each resource's stamp: action energy, skill and arena keys by interval up to
/// their caps (a value above its cap is never cut), tower keys back to their daily value at the player's day start.
/// The reply carries every resource's absolute value, which the device writes as it is.
/// </summary>
public static class Regen
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(RegenRoutes.Tick, async http =>
        {
            // The request's offset and reason decide nothing: the player's pinned offset does.
            if (await GameRequest.OpenAsync<RegenTickRequest>(http, s) is not { } request) return;
            var config = s.Content.Server.serverConfig;
            await request.RunAsync(null,
                code => new RegenTickReply { Error = code, ServerNowUtc = s.Now() },
                change =>
                {
                    var p = change.Save.gameProgress;
                    var state = new PlayerStateRepository(change.Db);
                    var offset = PlayerState.Offset(change.Db, s, change.PlayerId);
                    // The energy cap is the player's own, read from the save, and each interval
                    // gives 1; the two keys take cap and amount from the server config.
                    var energy = Book(state, change, "regen.actionEnergy", ref p.actionEnergy, p.maxActionEnergy, 1, config.energy.secondsPerEnergy);
                    var skill = Book(state, change, "regen.skillKey", ref p.skillKey, config.regen.skillKey.max, config.regen.skillKey.amount, config.regen.skillKey.intervalSeconds);
                    var arena = Book(state, change, "regen.arenaKey", ref p.arenaKey, config.regen.arenaKey.max, config.regen.arenaKey.amount, config.regen.arenaKey.intervalSeconds);

                    var day = PeriodKeys.Calc(PeriodKeys.DailyCycle, offset, change.Now);
                    var towerTo = config.regen.towerKey.dailyResetTo;
                    // Null on the first tick: the day is then recorded below without counting as a
                    // reset.
                    var lastDay = state.Get(change.PlayerId, "regen.towerDay");
                    var towerBefore = p.towerKey;
                    var towerReset = lastDay != null && lastDay != day.periodKey;
                    // Only raises. With a daily value of 5, a player holding 2 goes to 5 with
                    // delta 3, while one holding 7 keeps 7 with delta 0, though the reply still
                    // flags the reset.
                    if (towerReset && p.towerKey < towerTo) p.towerKey = towerTo;
                    // Stored even when no key was added, so the same day cannot reset twice after
                    // the player spends keys.
                    if (lastDay != day.periodKey) state.Set(change.PlayerId, "regen.towerDay", day.periodKey ?? "", BackendJson.Instant(change.Now));
                    change.SaveChanged = energy.Delta != 0 || skill.Delta != 0 || arena.Delta != 0 || p.towerKey != towerBefore;
                    return Outcome<RegenTickReply>.Accept(v => new RegenTickReply
                    {
                        Ok = true,
                        SaveVersion = v,
                        ServerNowUtc = BackendJson.Instant(change.Now),
                        TzOffsetMin = offset,
                        Flags = new RegenFlags { TowerDailyReset = towerReset },
                        Resources = new RegenResources
                        {
                            ActionEnergy = energy,
                            SkillKey = skill,
                            ArenaKey = arena,
                            TowerKey = new TowerKeyResource
                            {
                                Value = p.towerKey, Max = towerTo, Delta = p.towerKey - towerBefore, ResetAtUtc = BackendJson.Instant(day.nextResetUtc),
                            },
                        },
                    });
                });
        });
    }

    /// <summary>Adds what accrued since the stamp; a full resource keeps its stamp at now, so nothing banks up while full.</summary>
    internal static RegenResource Book(PlayerStateRepository state, PlayerChange change, string name, ref int value, int max, int amount, int intervalSec)
    {
        // Everything below measures from this one moment; the stamp is kept as UTC ticks in text.
        var now = change.Now;
        var stampText = state.Get(change.PlayerId, name);
        // A missing or unreadable stamp counts as now, so the first sight of a resource starts its
        // clock and grants nothing.
        DateTime stamp = stampText != null && long.TryParse(stampText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)
            ? new DateTime(ticks, DateTimeKind.Utc) : now;
        // A stamp ahead of the clock is pulled back to now; otherwise the elapsed time would be
        // negative and the wait could exceed one interval.
        if (stamp > now) stamp = now;
        int delta = 0;
        if (intervalSec <= 0 || amount <= 0 || value >= max)
        {
            stamp = now;
        }
        else
        {
            // Only whole intervals count. With 300 seconds per step and 700 elapsed this gives 2
            // steps, and 100 seconds stay over.
            var steps = (long)((now - stamp).TotalSeconds / intervalSec);
            if (steps > 0)
            {
                // The sum is done in long and the gain is limited before the cap applies, so a
                // very old stamp cannot overflow. At value 8, cap 10 and amount 3, one step gives
                // 10 and a delta of 2.
                var target = (int)Math.Min(max, value + Math.Min(steps * amount, int.MaxValue / 2));
                delta = target - value;
                value = target;
                // Below the cap the stamp moves by the steps used, not to now: in the 700 second
                // case it moves 600, and the 100 left count towards the next step. Setting it to
                // now would lose them on each tick. On reaching the cap the rest is dropped.
                stamp = value >= max ? now : stamp.AddSeconds(steps * intervalSec);
            }
        }
        // Written only when the text differs, so a tick in the middle of an interval leaves the
        // stored stamp alone.
        if (stampText == null || stamp.Ticks.ToString(CultureInfo.InvariantCulture) != stampText)
            state.Set(change.PlayerId, name, stamp.Ticks.ToString(CultureInfo.InvariantCulture), BackendJson.Instant(now));
        // 0 tells the device nothing is pending. Otherwise it is the rest of the running interval,
        // 300 - 100 = 200 in the case above, and at least 1 so that a waiting resource is not
        // taken for a full one.
        int next = value >= max || intervalSec <= 0 ? 0 : Math.Max(1, intervalSec - (int)(now - stamp).TotalSeconds);
        return new RegenResource { Value = value, Max = max, Delta = delta, NextInSec = next };
    }
}
