/*
 * Keeps three small pieces of stage progress in the save: the last played stage of an episode, the
 * tower's progress for the month and the list of standby heroes. Map binds one POST route to each
 * handler, and the handlers do not call one another. LastPlayed and TowerMonthlyReset require an
 * operation id, while StandbyUnits replaces a whole list and runs without one. The tower's month
 * is held in the player's state table, outside the save, and is compared with the month at the
 * player's offset.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using static Umbrafell.Backend.Contracts.EpisodeApiWire;
using static Umbrafell.Backend.Contracts.StandbyUnitsApiWire;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;
using Umbrafell.Stages;

namespace Umbrafell.Server.GameApi;

/// <summary>The last played stage of an episode type, the tower's monthly reset and the standby list.</summary>
public static class Episode
{
    /// <summary>
    /// The state entry with the month in which the tower was last checked. A missing entry means
    /// that no check has been recorded yet.
    /// </summary>
    public const string TowerMonth = "tower.month";

    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(EpisodeRoutes.LastPlayed, http => LastPlayed(http, s));
        app.MapPost(EpisodeRoutes.TowerMonthlyReset, http => TowerMonthlyReset(http, s));
        app.MapPost(EpisodeRoutes.StandbyUnits, http => StandbyUnits(http, s));
    }

    /// <summary>
    /// Stores which stage of an episode the player last played. The episode, dungeon type and stage
    /// numbers are checked against each other and the catalogue before the save is opened for
    /// change.
    /// </summary>
    static async Task LastPlayed(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<RecordLastPlayedRequest>(http, s) is not { } request) return;
        var fields = request.Fields;
        // An absent type is no type at all, never the first one.
        var episodeNumber = request.Has(nameof(RecordLastPlayedRequest.EpisodeType)) ? fields.EpisodeType : -1;
        // Has tells a field that was left out from one sent as 0, which the value alone could not
        // show.
        var dungeonNumber = request.Has(nameof(RecordLastPlayedRequest.LastPlayedDungeonType)) ? fields.LastPlayedDungeonType : -1;
        var main = fields.LastPlayedMainStageNumber;
        var sub = fields.LastPlayedSubStageNumber;
        var catalogue = StageContent.Catalogue(s.Content);
        // Casting a number to an enum does not fail in C#, so a stray value passes here and has to
        // be caught by Enum.IsDefined below.
        var episode = (EpisodeType)episodeNumber;
        var dungeon = (DungeonType)dungeonNumber;
        // Evaluated left to right, so BelongsTo and the catalogue see defined types only. A
        // campaign episode accepts a difficulty that maps back to it; other episodes accept just
        // their default dungeon.
        var valid = Enum.IsDefined(episode) && Enum.IsDefined(dungeon) && BelongsTo(episode, dungeon)
            && catalogue.Find(new DungeonKey(dungeon, main, sub)) != null;
        if (!valid || request.Operation(EpisodeRoutes.LastPlayed, fields.OpId) is not { } op)
        {
            await request.RefuseAsync(new RecordLastPlayedResponse { Error = BackendErrors.BadRequest, ErrorDetail = "not a stage of that episode" }, BackendErrors.BadRequest);
            return;
        }
        await request.RunAsync(op,
            code => new RecordLastPlayedResponse { Error = code },
            change =>
            {
                // Creates the episode's record when it is missing, which is what allows the lookup
                // on the next line to be taken as not null.
                change.Save.UnlockEpisodeIfNotExists(episode);
                var record = change.Save.GetEpisodeSaveData(episode)!;
                // Compared before the update, since afterwards the record would match in each
                // case. Playing the same stage again therefore leaves the save's version alone.
                var changed = record.lastPlayedDungeonType != dungeon || record.lastPlayedMainStageNumber != main || record.lastPlayedSubStageNumber != sub;
                record.UpdateLastPlayedStage(dungeon, main, sub);
                change.SaveChanged = changed;
                return Outcome<RecordLastPlayedResponse>.Accept(v => new RecordLastPlayedResponse { Ok = true, SaveVersion = v });
            },
            (first, now) => first with { Dedup = true, SaveVersion = now.Version });
    }

    /// <summary>The campaign's difficulties belong to their campaign; a dungeon list to each of its variants.</summary>
    static bool BelongsTo(EpisodeType episode, DungeonType dungeon) =>
        EpisodeTypeUtil.IsCampaign(episode)
            ? EpisodeTypeUtil.TryGetEpisodeAndDifficulty(dungeon, out var owner, out _) && owner == episode
            : EpisodeTypeUtil.GetDefaultDungeon(episode) == dungeon;

    /// <summary>
    /// Clears the tower's progress when the month has changed since the last check. A first call in
    /// May stores May and resets nothing, another in May answers SameMonthPass, and the first in
    /// June stores June and resets. The device can thus call this freely without losing progress
    /// inside a month.
    /// </summary>
    static async Task TowerMonthlyReset(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<InfiniteTowerMonthlyResetRequest>(http, s) is not { } request) return;
        if (request.Operation(EpisodeRoutes.TowerMonthlyReset, request.Fields.OpId) is not { } op)
        {
            await request.RefuseAsync(new InfiniteTowerMonthlyResetResponse { Error = BackendErrors.BadRequest, ErrorDetail = "opId is missing" }, BackendErrors.BadRequest);
            return;
        }
        await request.RunAsync(op,
            code => new InfiniteTowerMonthlyResetResponse { Error = code },
            change =>
            {
                var state = new PlayerStateRepository(change.Db);
                // The month follows the player's pinned offset, whatever the request carries.
                var offset = PlayerState.Offset(change.Db, s, change.PlayerId);
                var month = PeriodKeys.Calc(PeriodKeys.MonthlyCycle, offset, change.Now).periodKey ?? "";
                var stored = state.Get(change.PlayerId, TowerMonth);
                if (stored == month)
                    return Outcome<InfiniteTowerMonthlyResetResponse>.Accept(v => new InfiniteTowerMonthlyResetResponse { Ok = true, SameMonthPass = true, SaveVersion = v });
                // Stored before the first-check test below, so a player's first call also leaves a
                // month for later ones to compare with.
                state.Set(change.PlayerId, TowerMonth, month, BackendJson.Instant(change.Now));
                // Without an earlier month there is nothing to show that the progress is old, so
                // it is kept.
                if (stored == null)
                    return Outcome<InfiniteTowerMonthlyResetResponse>.Accept(v => new InfiniteTowerMonthlyResetResponse { Ok = true, SaveVersion = v });
                // The reset needs a record to work on, so the episode is unlocked first for a
                // player who has none.
                change.Save.UnlockEpisodeIfNotExists(EpisodeType.InfiniteTower);
                change.Save.GetEpisodeSaveData(EpisodeType.InfiniteTower)!.ResetData();
                change.SaveChanged = true;
                return Outcome<InfiniteTowerMonthlyResetResponse>.Accept(v => new InfiniteTowerMonthlyResetResponse { Ok = true, ResetApplied = true, SaveVersion = v });
            },
            (first, now) => first with { Dedup = true, SaveVersion = now.Version });
    }

    /// <summary>
    /// Replaces the standby list with the one sent, in the order sent. An empty list passes the
    /// checks and clears it. A refusal returns the stored list, so the device can go back to it.
    /// </summary>
    static async Task StandbyUnits(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<SetReq>(http, s) is not { } request) return;
        // Cleans the ids before they are counted or compared: " a ", null and "" leave just "a".
        // Blank entries thus do not use up room, and two spellings that differ in outer spaces
        // count as duplicates.
        var ids = request.Fields.UnitIds.Select(id => id?.Trim()).OfType<string>().Where(id => id.Length > 0).ToList();
        // No operation id is needed, because sending the same list again leads to the same state.
        await request.RunAsync(null,
            code => new SetRes { Error = code },
            change =>
            {
                var save = change.Save;
                // Copies the stored list into the reply; a save without one gives a count of 0 and
                // an empty list.
                SetRes No(string code, string detail) => new() { Error = code, ErrorDetail = detail, Count = save.battleStandbyUnits?.Count ?? 0, BattleStandbyUnits = [.. save.battleStandbyUnits ?? []] };
                if (ids.Count > SaveData.MaxBattleStandbyUnits)
                    return Outcome<SetRes>.Refuse(DungeonErrors.TooMany, No(DungeonErrors.TooMany, string.Create(CultureInfo.InvariantCulture, $"at most {SaveData.MaxBattleStandbyUnits} heroes")));
                if (ids.Distinct(StringComparer.Ordinal).Count() != ids.Count)
                    return Outcome<SetRes>.Refuse(DungeonErrors.DuplicateUnits, No(DungeonErrors.DuplicateUnits, "a hero is listed twice"));
                if (ids.Any(id => save.FindUnitSaveDataByUniqueId(id) == null))
                    return Outcome<SetRes>.Refuse(DungeonErrors.UnitsNotFound, No(DungeonErrors.UnitsNotFound, "a hero is not the player's"));
                var list = save.battleStandbyUnits ??= new List<string>();
                // Order counts: the same heroes in another order are a change and are stored,
                // while an identical list keeps the version.
                var changed = !list.SequenceEqual(ids, StringComparer.Ordinal);
                if (changed)
                {
                    list.Clear();
                    list.AddRange(ids);
                }
                change.SaveChanged = changed;
                // Answers with a copy of the stored list, so the device sees the cleaned ids and
                // not the ones it sent.
                return Outcome<SetRes>.Accept(v => new SetRes { Ok = true, SaveVersion = v, Count = list.Count, BattleStandbyUnits = [.. list] });
            });
    }
}
