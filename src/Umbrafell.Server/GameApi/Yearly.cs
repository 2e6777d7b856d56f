/*
 * Serves the yearly reward as one read route and one claim route. The stored position, the
 * player's offset and the current time go into YearlyCalendar, which works out the state to show
 * or the step to grant. A claim runs as a change passed to request.RunAsync: it finds the step's
 * reward, adds a hero or an item to the save, stores the advanced position and marks the save
 * changed. The position is written last, after the reward has been added.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Rewards;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Rules;
using Umbrafell.Server.Store;
using static Umbrafell.Backend.Contracts.YearlyFreeRewardApiWire;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// The yearly free reward: the player's position and day (a read, never stamping a version), and the day's claim,
/// which grants exactly the calendar's step and moves on. A second claim on the same pinned day answers
/// <c>dedup</c> with nothing granted and no version.
/// </summary>
public static class Yearly
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapGet(YearlyRoutes.State, async http =>
        {
            if (await Auth.RequireAsync(http, s) is not { } caller) return;
            GetStateRes reply;
            using (var db = s.Store.Open())
            {
                var row = new PlayerRepository(db).Get(caller.PlayerId);
                reply = row == null
                    ? new GetStateRes { Error = BackendErrors.NotFound }
                    : new GetStateRes
                    {
                        Ok = true,
                        State = YearlyCalendar.State(Position(db, caller.PlayerId), PlayerState.Offset(db, s, caller.PlayerId), s.Clock.UtcNow),
                        SaveVersion = 0,
                        DoubleExpUntilUtcStr = DoubleExperience.WireEnd(s.Saves.Read(s, row)),
                    };
            }
            // No status is passed, so a missing player also gets HTTP 200, with the code in Error
            // and in the logged outcome.
            await Replies.Json(http, reply, reply.Ok ? null : reply.Error);
        });
        app.MapPost(YearlyRoutes.Claim, http => ClaimAsync(http, s));
    }

    /// <summary>
    /// A player with no stored position gets a fresh one, so a first claim needs no earlier setup.
    /// Nothing is written here.
    /// </summary>
    static YearlyFreeRewardPosition Position(Db db, string playerId) =>
        Refresh.Read<YearlyFreeRewardPosition>(new PlayerStateRepository(db).Get(playerId, Refresh.YearlyState)) ?? new YearlyFreeRewardPosition();

    static async Task ClaimAsync(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<ClaimReq>(http, s) is not { } request) return;
        var table = s.Content.Shared.yearlyFreeRewards;
        var factory = new UnitDataInitializer(s.Content.Units, new HeroDataContext(s.Content.Skills, s.Content.Units.StatsCoefficients));
        await request.RunAsync(null, code => new ClaimRes { Error = code }, change =>
        {
            var save = change.Save;
            var offset = PlayerState.Offset(change.Db, s, change.PlayerId);
            var position = Position(change.Db, change.PlayerId);
            // Claim returns the advanced position as a separate value; position still describes
            // the state before the claim, which the dedup reply uses.
            var (refusal, step, after) = YearlyCalendar.Claim(position, offset, change.Now);
            // Whatever the refusal is, the answer is Ok with Dedup and empty lists. The handler
            // writes no position and leaves SaveChanged alone.
            if (refusal != null)
                return Outcome<ClaimRes>.Accept(_ => new ClaimRes
                {
                    Ok = true, Dedup = true, Granted = [], GrantedUnits = [], State = YearlyCalendar.State(position, offset, change.Now),
                    SaveVersion = 0, DoubleExpUntilUtcStr = DoubleExperience.WireEnd(save),
                });
            // A step without a reward in the table is refused before the position is stored, so
            // the player does not lose the step.
            if (YearlyCalendar.StepReward(table, step) is not { } reward)
                return Outcome<ClaimRes>.Refuse(BackendErrors.NotFound, new ClaimRes { Error = BackendErrors.NotFound });
            var granted = new List<GrantedLine>();
            var units = new List<GrantedUnitLine>();
            if (reward.rewardType == ItemType.Unit)
            {
                // A missing roster counts as 0 heroes. The check uses >=, so a roster exactly at
                // the cap is refused, and one hero below it is accepted.
                if ((save.unitSaveData?.Count ?? 0) >= GachaRoutes.RosterCap)
                    return Outcome<ClaimRes>.Refuse(GachaErrors.CapacityFull, new ClaimRes { Error = GachaErrors.CapacityFull });
                UnitSaveData? hero;
                // s.Random is shared between requests, so the lock makes concurrent claims take
                // turns while the new hero's id is drawn.
                lock (s.Random) hero = factory.CreateInitialUnitSaveDataWithServerId(reward.rewardId, BattleRewards.NewId(s.Random));
                if (hero == null) return Outcome<ClaimRes>.Refuse(BackendErrors.NotFound, new ClaimRes { Error = BackendErrors.NotFound });
                // The hero goes into both the roster and the codex; the codex is created first
                // when the save has none.
                save.UnitAddIfNotExists(hero);
                (save.codexUnitProgressData ??= new CodexUnitProgressData()).TryAddEntry(hero.unitName);
                units.Add(new GrantedUnitLine { UnitName = hero.unitName, UniqueId = hero.uniqueId ?? "" });
            }
            else
            {
                // The device adds it by name at rank 0, so the server does the same.
                var type = EconomyRules.ReturnItemType(reward.rewardId);
                EconomyRules.AddItem(save, new ItemData(reward.rewardId, reward.amount, 0, type));
                // Reports the same type, amount and rank 0 that were just added, so the reply
                // matches the save.
                granted.Add(new GrantedLine { ItemName = reward.rewardId, Count = reward.amount, ItemType = type.ToString(), Rank = 0 });
            }
            // Written through change.Db, the handle this change already reads from. The refusals
            // above return before this point and leave the stored position as it was.
            new PlayerStateRepository(change.Db).Set(change.PlayerId, Refresh.YearlyState, Arena.Write(after), BackendJson.Instant(change.Now));
            change.SaveChanged = true;
            var state = YearlyCalendar.State(after, offset, change.Now);
            // The reply is built from a callback because the save version v is not known until
            // this body has returned.
            return Outcome<ClaimRes>.Accept(v => new ClaimRes
            {
                Ok = true, Granted = granted, GrantedUnits = units, State = state, SaveVersion = v, DoubleExpUntilUtcStr = DoubleExperience.WireEnd(save),
            });
        });
    }
}
