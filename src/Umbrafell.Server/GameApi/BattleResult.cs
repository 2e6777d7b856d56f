using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using static Umbrafell.Backend.Contracts.ApplyBattleResultApiWire;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Rules;
using Umbrafell.Server.Store;
using Umbrafell.Stages;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// The result of a stage battle. The fight runs on the device, so its outcome is taken only when it is bound to a
/// start this player was charged for and that was not refunded, with the same stage, party and multiplier, and
/// only once per start; the server then decides stars, drops, gold, experience and progress.
/// </summary>
public static class BattleResult
{
    public static void Map(WebApplication app, ServerServices s) =>
        app.MapPost(DungeonRoutes.ApplyBattleResult, http => Apply(http, s));

    static async Task Apply(HttpContext http, ServerServices s)
    {
        // The client's progress preview, turn count and skip flag are bound with the rest but decide nothing.
        if (await GameRequest.OpenAsync<Req>(http, s) is not { } request) return;
        var fields = request.Fields;
        var startOpId = fields.StartOpId.Trim();
        var keyText = fields.DungeonKey.Trim();
        var isVictory = fields.IsVictory;
        var starAmount = fields.StarAmount;
        var times = fields.Times;
        if (StageContent.Slots(fields.PartyUnitIds) is not { } party)
        {
            await request.RefuseBodyAsync(StageContent.TooManySlots(request.WireName(nameof(Req.PartyUnitIds))));
            return;
        }
        if (request.Operation(DungeonRoutes.ApplyBattleResult, fields.OpId) is not { } op)
        {
            await request.RefuseAsync(new Reply { Error = BackendErrors.BadRequest }, BackendErrors.BadRequest);
            return;
        }
        var opId = op.Key;
        var catalogue = StageContent.Catalogue(s.Content);
        await request.RunAsync(op,
            code => new Reply { Error = code },
            change =>
            {
                static Outcome<Reply> No(string code) => Outcome<Reply>.Refuse(code, new() { Error = code });
                var starts = new DungeonStartRepository(change.Db);
                var start = startOpId.Length == 0 ? null : starts.Get(change.PlayerId, startOpId);
                if (start == null) return No(DungeonErrors.StartNotFound);
                if (start.RefundedUtc != null) return No(DungeonErrors.StartRefunded);
                if (start.ResultOpId != null) return No(DungeonErrors.StartAlreadyUsed);
                if (start.DungeonKey != keyText || start.Multiplier != times || !SameParty(StageContent.SlotsOf(start.UnitIdsJson), party, change.Save))
                    return No(DungeonErrors.StartMismatch);
                var stage = catalogue.Find(start.DungeonKey);
                if (stage == null) return No(DungeonErrors.StartMismatch);
                if (TooSoon(start, change.Now, s.Options.MinBattleSec)) return No(DungeonErrors.BattleTooShort);
                // A result confirms its own start: a battle fought while the confirmation was lost still counts.
                starts.BindResult(change.PlayerId, start.StartOpId, opId, BackendJson.Instant(change.Now));

                var save = change.Save;
                var rewardMultiplier = StageRules.EntryCost(save, stage, 1)?.ResourceKey == StageRules.ActionEnergy ? start.Multiplier : 1;
                var reply = isVictory
                    ? Victory(s, change, stage, party, StarRules.Clamp(true, starAmount), rewardMultiplier)
                    : Defeat(change, stage, party);
                return Outcome<Reply>.Accept(v => reply with { Ok = true, SaveVersion = v });
            },
            (first, now) => first with
            {
                Dedup = true,
                SaveVersion = now.Version,
                ItemApplied = BattleRewards.RefreshAmounts(now.Save, first.ItemApplied),
                EpisodeProgress = Progress(now.Save, first.EpisodeProgress),
                UpdatedPartyUnits = CurrentRecords(now.Save, first.UpdatedPartyUnits),
            });
    }

    /// <summary>
    /// No battle is over faster than the configured minimum; a result sooner than that after its start is not one
    /// that was fought. Off at 0 (the default), since headless battles end within milliseconds.
    /// </summary>
    internal static bool TooSoon(DungeonStartRow start, DateTime nowUtc, int minBattleSec) =>
        minBattleSec > 0 && BackendJson.TryReadInstant(start.CreatedUtc, out var started) && nowUtc - started < TimeSpan.FromSeconds(minBattleSec);

    /// <summary>
    /// The party of a result is the party of its start: every placed hero in its slot, and in a slot that was empty
    /// at most a hero of the player's standby list, which the battle fills empty slots from.
    /// </summary>
    internal static bool SameParty(string?[] started, string?[] fought, SaveData save)
    {
        if (started.Length != fought.Length) return false;
        var standby = save.battleStandbyUnits ?? [];
        for (int i = 0; i < started.Length; i++)
        {
            if (started[i] != null ? fought[i] != started[i] : fought[i] != null && !standby.Contains(fought[i]!, StringComparer.Ordinal)) return false;
        }
        var placed = fought.Where(id => id != null).ToList();
        return placed.Distinct(StringComparer.Ordinal).Count() == placed.Count && placed.All(id => save.FindUnitSaveDataByUniqueId(id) != null);
    }

    static Reply Victory(ServerServices s, PlayerChange change, StageEntry stage, string?[] party, int stars, int multiplier)
    {
        var save = change.Save;
        var key = stage.Key.ToString();
        Dungeon.DungeonRecord(save, key).AddStars(stars);
        save.UnlockEpisodeIfNotExists(stage.EpisodeType);
        var record = save.GetEpisodeSaveData(stage.EpisodeType)!;
        var at = new StageSelection(stage.EpisodeType, stage.Key.DungeonType, stage.Key.Main, stage.Key.Sub);
        var progress = StageRules.ProgressAfterVictory(StageContent.Catalogue(s.Content), record, at);
        record.topEpisodeTypeIndex = progress.TypeIndex;
        record.topMainStageNumber = progress.Main;
        record.topSubStageNumber = progress.Sub;

        BattleGrant grant;
        lock (s.Random) grant = BattleRewards.Roll(s.Content, stage, multiplier, s.Random);

        var applied = new List<ItemAppliedDto>();
        if (grant.Gold > 0)
        {
            save.gameProgress.gold += grant.Gold;
            applied.Add(new ItemAppliedDto { Kind = "Currency", Name = "gold", Delta = grant.Gold, NewAmount = BattleRewards.AmountOf(save, "Currency", "gold") });
        }
        foreach (var (name, count) in grant.Items)
        {
            var (kind, wire, type) = BattleRewards.WireName(name);
            EconomyRules.AddItem(save, new ItemData(name, count, 0, type));
            applied.Add(new ItemAppliedDto { Kind = kind, Name = wire, Delta = count, NewAmount = BattleRewards.AmountOf(save, kind, wire) });
        }
        foreach (var e in grant.Equipments) save.EquipmentAddToInventoryIfNotExists(e);
        foreach (var u in grant.Units)
        {
            save.UnitAddIfNotExists(u);
            save.codexUnitProgressData.TryAddEntry(u.unitName);
        }

        var exp = Math.Max(0, stage.Info?.exp ?? 0) * multiplier;
        // The account grows with the stage's experience too; its level-up rewards are the shared rule's, which the device repeats.
        var accountExp = exp * Math.Max(0, s.Content.Server.serverConfig.accountExpPerStageExp);
        if (accountExp > 0)
        {
            PlayerLevelRules.AddExp(save, accountExp, SbLevelData.GenerateExpTable());
            applied.Add(new ItemAppliedDto { Kind = "Currency", Name = "playerLevelStone", Delta = accountExp, NewAmount = BattleRewards.AmountOf(save, "Currency", "playerLevelStone") });
        }
        if (DoubleExperience.IsActive(save, change.Now)) exp *= 2;
        var (gains, updated) = Experience(s, save, party, exp);
        change.SaveChanged = true;
        return new Reply
        {
            AppliedStarAmount = stars,
            GoldGained = grant.Gold,
            UnitExpGained = exp,
            ItemApplied = applied,
            Reward = new RewardLists(),
            CreatedEquipments = grant.Equipments.Select(BattleRewards.Record).ToList(),
            CreatedUnits = grant.Units.Select(BattleRewards.Record).ToList(),
            ExpGainResults = gains,
            UpdatedPartyUnits = updated,
            EpisodeProgress = Patch(stage.EpisodeType, record),
        };
    }

    static Reply Defeat(PlayerChange change, StageEntry stage, string?[] party)
    {
        var save = change.Save;
        var record = StageRules.ProgressRecord(save, stage.EpisodeType);
        return new Reply
        {
            ExpGainResults = party.Select(_ => (ExpGainResult?)null).ToList(),
            UpdatedPartyUnits = party.Select(id => id == null ? null : BattleRewards.Record(save.FindUnitSaveDataByUniqueId(id))).ToList(),
            EpisodeProgress = Patch(stage.EpisodeType, record),
        };
    }

    /// <summary>Each party hero gains the stage's experience, levelling up to its rank's cap; five entries by slot.</summary>
    static (List<ExpGainResult?> Gains, List<JsonNode?> Updated) Experience(ServerServices s, SaveData save, string?[] party, int exp)
    {
        var units = s.Content.Units;
        var context = new HeroDataContext(s.Content.Skills, units.StatsCoefficients) { UnitExpData = s.Content.Shared.unitLevels };
        var gains = new List<ExpGainResult?>(party.Length);
        var updated = new List<JsonNode?>(party.Length);
        foreach (var id in party)
        {
            var hero = id == null ? null : save.FindUnitSaveDataByUniqueId(id);
            if (hero == null)
            {
                gains.Add(null);
                updated.Add(null);
                continue;
            }
            int level = hero.level, before = hero.exp;
            // Takes the experience whether or not a level is gained; at the rank's cap the rest is dropped.
            UnitUpgrade.TryLevelUp(context, hero, exp);
            gains.Add(new ExpGainResult(id, level, before, hero.level, hero.exp, exp));
            updated.Add(BattleRewards.Record(hero));
        }
        return (gains, updated);
    }

    static EpisodeProgressPatch Patch(EpisodeType type, EpisodeSaveData record) => new()
    {
        EpisodeType = type.ToString(),
        TopEpisodeTypeIndex = record.topEpisodeTypeIndex,
        TopMainStageNumber = record.topMainStageNumber,
        TopSubStageNumber = record.topSubStageNumber,
        HasTowerTopSubStage = type == EpisodeType.InfiniteTower,
        TowerTopSubStageNumber = type == EpisodeType.InfiniteTower ? record.topSubStageNumber : 0,
    };

    /// <summary>
    /// The party heroes as they stand now: the device takes their level and experience over, and a replay may come
    /// after later results that levelled them on. A hero no longer in the save keeps its record from the first reply.
    /// </summary>
    static List<JsonNode?> CurrentRecords(SaveData save, List<JsonNode?> first) =>
        first.Select(node => node?["uniqueId"]?.GetValue<string>() is { Length: > 0 } id && save.FindUnitSaveDataByUniqueId(id) is { } hero
            ? BattleRewards.Record(hero)
            : node).ToList();

    static EpisodeProgressPatch Progress(SaveData save, EpisodeProgressPatch first) =>
        Enum.TryParse<EpisodeType>(first.EpisodeType, out var type) ? Patch(type, StageRules.ProgressRecord(save, type)) : first;
}
