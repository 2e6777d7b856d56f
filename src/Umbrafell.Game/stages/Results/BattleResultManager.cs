using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Stages;

/// <summary>The last battle's result: what the popup shows, and the delivery still owed to the server.</summary>
public sealed class BattleResultData
{
    public string appliedOpId = "";
    public EpisodeType episodeType;
    public bool isVictory;
    public int turnCount;
    public int starAmount;
    public List<UnitData> survivingUnits = new();
    public List<UnitData> deadAllayUnits = new();
    public List<UnitData> deadEnemyUnits = new();
    public BattleReward battleReward = new();
    public List<ExpGainResult?> expGainResults = new();
    public UfDungeonApplyBattleResultApi.Req? pendingApplyBattleReq;
    public bool arenaReportTimedOut;
    public int arenaTrophyBefore, arenaTrophyAfter, arenaTrophyDelta;
    public bool applyBattleResultOk;
    public string applyBattleResultError = "";
    public long applyBattleResultHttpStatus;
    public string applyBattleResultRaw = "";
}

/// <summary>
/// Turns the end of a battle into a result, delivers it to the server exactly once and applies the server's answer
/// to the device. The result is stored in the battle outbox before the first send, so a program closed while it is
/// on its way still delivers it at the next start.
/// </summary>
public sealed class BattleResultManager : NodeComponent
{
    static BattleResultManager? _instance;

    /// <summary>The running program's manager; one left by a host that has shut down does not count.</summary>
    public static BattleResultManager? Instance => _instance.IsAlive() && _instance!.Host == EngineHost.Current ? _instance : null;

    public BattleResultData? lastResult;

    /// <summary>The prepared arena fight's token; empty without one. Installed by the arena.</summary>
    public static Func<string> ArenaToken { get; set; } = static () => "";

    /// <summary>Ends the prepared arena session whatever the report did. Installed by the arena.</summary>
    public static Action? ArenaClearSession { get; set; }

    public const float ArenaReportTimeoutSec = 8f;

    public static BattleResultManager EnsureInstance() =>
        Instance ?? new Node("BattleResultManager").Add<BattleResultManager>();

    protected override void OnCreated()
    {
        if (!Singleton.Claim(ref _instance, this)) return;
        Host.Scenes.KeepAcrossLoads(Node);
    }

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    public void ClearResult()
    {
        lastResult = null;
        UnitManager.Instance?.ResetDeadUnitList();
    }

    // ---- the battle's end -------------------------------------------------------------------------------

    /// <summary>A victory earns 3 stars with five heroes standing (summons not counted), 2 with four, else 1.</summary>
    public static int BattleResultStarCalculate() => StarRules.Stars(true, UnitManager.Instance?.AliveAllies(false).Count ?? 0);

    public IEnumerator GenerateBattleResultCoroutine(bool isVictory)
    {
        var task = GenerateBattleResultInternalAsync(isVictory);
        while (!task.IsCompleted) yield return null;
        if (task.IsFaulted) Log.Error($"[BattleResultManager] The result path failed: {task.Exception?.GetBaseException().Message}");
    }

    public Task GenerateBattleResultInternalAsync(bool isVictory)
    {
        var result = NewResultFromBattle(isVictory);
        result.starAmount = isVictory ? BattleResultStarCalculate() : 0;
        return DeliverNewResultAsync(result);
    }

    /// <summary>A new result of the battle registry's survivors and fallen, the episode from the catalogue.</summary>
    BattleResultData NewResultFromBattle(bool isVictory)
    {
        var result = new BattleResultData
        {
            isVictory = isVictory,
            episodeType = EpisodeDataManager.Instance?.CurrentEpisodeType ?? EpisodeType.EarthlyCampaign,
        };
        if (UnitManager.Instance is { } units)
        {
            result.survivingUnits = units.AliveAllies(true).Where(u => u.unitData != null).Select(u => new UnitData(u.unitData)).ToList();
            result.deadAllayUnits = DistinctCopies(units.GetDeadAllies());
            result.deadEnemyUnits = DistinctCopies(units.GetDeadEnemies());
        }
        return result;
    }

    static List<UnitData> DistinctCopies(IEnumerable<Unit> units)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<UnitData>();
        foreach (var u in units)
        {
            var id = u?.unitData?.unitSaveData?.uniqueId;
            if (string.IsNullOrEmpty(id) || !seen.Add(id)) continue;
            list.Add(new UnitData(u!.unitData));
        }
        return list;
    }

    /// <summary>Builds the request of a new result from the catalogue and the battle flags, then delivers it.</summary>
    public Task DeliverNewResultAsync(BattleResultData result)
    {
        lastResult = result;
        GameStartManager.Instance?.SetAfterBattle(true);
        return DeliverAsync(result, BuildRequest(result));
    }

    /// <summary>The apply request of a result: a new operation id, the current start, stage, party and multiplier.</summary>
    public static UfDungeonApplyBattleResultApi.Req BuildRequest(BattleResultData result)
    {
        var catalogue = EpisodeDataManager.Instance;
        var req = new UfDungeonApplyBattleResultApi.Req
        {
            OpId = StageHttp.MakeOpId(),
            StartOpId = DungeonStartRuntimeState.CurrentStartOpId ?? "",
            DungeonKey = catalogue?.GetDungeonKey() ?? "",
            IsVictory = result.isVictory,
            StarAmount = result.starAmount,
            Times = GameStartManager.Instance?.BattleMultiplier == 5 ? 5 : 1,
            TurnCount = result.turnCount,
            SkipDungeonProgress = false,
            EpisodeType = result.episodeType.ToString(),
            PartyUnitIds = catalogue?.BuildPartyUnitIdsFromDeployed(DungeonSaveData.SlotCount) ?? [null, null, null, null, null],
            Debug = false,
        };
        if (catalogue != null && catalogue.TryBuildEpisodeProgressPreviewAfterBattle(result.isVictory, out var preview))
            req = req with { TopEpisodeTypeIndex = preview.TypeIndex, TopMainStageNumber = preview.Main, TopSubStageNumber = preview.Sub };
        return req;
    }

    /// <summary>
    /// Stores the request in the outbox, sends it with the small retry, and settles it: applied, kept for a later
    /// send, or given up on a refusal.
    /// </summary>
    public async Task DeliverAsync(BattleResultData result, UfDungeonApplyBattleResultApi.Req req)
    {
        lastResult = result;
        // Stored before the first send: a program closed now still owes the server this result.
        BattleOutboxStore.Upsert(BattleOutboxStore.DungeonApply, req.OpId, StageHttp.ToJson(req));
        result.pendingApplyBattleReq = req;
        var res = await RequestApplyBattleResultWithRetryAsync(req, 2, 250);
        Record(result, res);
        if (res is { Ok: true })
        {
            result.pendingApplyBattleReq = null;
            ApplyApplyBattleResultSuccessToLocal(req, res);
            BattleOutboxStore.Remove(BattleOutboxStore.DungeonApply, req.OpId);
            return;
        }
        result.battleReward = new BattleReward();
        result.expGainResults = new();
        if (res != null && !IsRetryableNetFail(res))
        {
            Log.Warn($"[BattleResultManager] The result was refused ({res.Error}) and is given up.");
            result.pendingApplyBattleReq = null;
            BattleOutboxStore.Remove(BattleOutboxStore.DungeonApply, req.OpId);
        }
    }

    static void Record(BattleResultData result, UfDungeonApplyBattleResultApi.Res? res)
    {
        result.applyBattleResultHttpStatus = res?.HttpStatus ?? 0;
        result.applyBattleResultRaw = res?.Raw ?? "";
        result.applyBattleResultOk = res?.Ok ?? false;
        result.applyBattleResultError = res == null ? "NullResponse" : res.Error;
    }

    /// <summary>The lobby's second try for a result still owed; a success is applied and leaves the outbox.</summary>
    public IEnumerator TryRecoverApplyBattleResultCoroutine(int retryCount = 2, int firstDelayMs = 250)
    {
        var result = lastResult;
        var pending = result?.pendingApplyBattleReq;
        if (result == null || pending == null || string.IsNullOrEmpty(pending.OpId)) yield break;
        var task = RequestApplyBattleResultWithRetryAsync(pending, retryCount, firstDelayMs);
        while (!task.IsCompleted) yield return null;
        var res = task.IsCompletedSuccessfully ? task.Result : null;
        Record(result, res);
        if (res is not { Ok: true }) yield break;
        ApplyApplyBattleResultSuccessToLocal(pending, res);
        BattleOutboxStore.Remove(BattleOutboxStore.DungeonApply, pending.OpId);
        result.pendingApplyBattleReq = null;
    }

    public static Task<UfDungeonApplyBattleResultApi.Res?> RequestApplyBattleResultWithRetryAsync(UfDungeonApplyBattleResultApi.Req req, int retryCount, int firstDelayMs) =>
        StageHttp.RetryAsync(() => UfDungeonApplyBattleResultApi.RequestAsync(req), r => r.Ok || !IsRetryableNetFail(r), retryCount, firstDelayMs);

    public static bool IsRetryableNetFail(UfDungeonApplyBattleResultApi.Res? res) => UfDungeonApplyBattleResultApi.IsRetryableNetFail(res);

    public static void UpdateBattleRepeat(bool shouldContinueRepeat)
    {
        if (!shouldContinueRepeat && GameStartManager.Instance is { BattleRepeat: true } manager) manager.SetBattleRepeat(false);
    }

    // ---- applying the server's answer ----------------------------------------------------------------------

    public void ApplyApplyBattleResultSuccessToLocal(UfDungeonApplyBattleResultApi.Req? req, UfDungeonApplyBattleResultApi.Res res)
    {
        if (!res.Ok) return;
        var result = lastResult ??= new BattleResultData();
        var body = res;
        var opId = req?.OpId?.Trim() ?? "";
        if (opId.Length > 0 && opId == result.appliedOpId) return;
        if (opId.Length > 0) result.appliedOpId = opId;
        var save = DataManager.Instance?.saveData;

        var listed = Records<ItemData>(body.Reward.Items);
        var reward = new BattleReward
        {
            items = new List<ItemData>(listed),
            units = Records<UnitSaveData>(body.Reward.Units),
            equipments = Records<EquipmentSaveData>(body.Reward.Equipments),
        };
        foreach (var e in Records<EquipmentSaveData>(body.CreatedEquipments))
            if (!string.IsNullOrEmpty(e.uniqueId) && !reward.equipments.Any(x => x.uniqueId == e.uniqueId)) reward.equipments.Add(e);
        foreach (var u in Records<UnitSaveData>(body.CreatedUnits))
        {
            if (string.IsNullOrEmpty(u.uniqueId)) continue;
            if (!reward.units.Any(x => x.uniqueId == u.uniqueId)) reward.units.Add(u);
            if (save != null)
            {
                save.UnitAddIfNotExists(u);
                save.codexUnitProgressData ??= new CodexUnitProgressData();
                save.codexUnitProgressData.TryAddEntry(u.unitName);
            }
        }
        MergeItemApplied(reward.items, body.ItemApplied);
        result.battleReward = reward;
        if (save != null)
        {
            // What the server applied is taken as its amounts after the change, not added: a replayed reply reaching a
            // save that already holds the result (downloaded since) must not grant it a second time.
            EconomyManager.GiveBattleRewards(new BattleReward { items = listed, equipments = reward.equipments });
            TakeAppliedAmounts(save, body.ItemApplied);
            EconomyManager.NotifyCurrencyChanged();
        }
        ApplyGold(save, reward, body);

        var updated = Records<UnitSaveData>(body.UpdatedPartyUnits, keepNulls: true);
        if (updated.Any(u => u != null))
        {
            result.expGainResults = AlignExp(body.ExpGainResults, updated);
            TakeOverLevels(result, updated);
        }
        else
        {
            result.expGainResults = [null, null, null, null, null];
        }
        if (body.AppliedStarAmount >= 1)
        {
            result.starAmount = body.AppliedStarAmount;
            EpisodeDataManager.Instance?.ApplyDungeonStarLocalAfterBattle(body.AppliedStarAmount);
        }
        ApplyEpisodeProgressPatch(save, body.EpisodeProgress);
        if (save == null || body.SaveVersion <= 0) return;
        try
        {
            LocalSnapshotStore.ApplySaveVersion(body.SaveVersion, "ApplyBattleResult");
            LocalSnapshotStore.SavePayload("ApplyBattleResult");
        }
        catch (Exception ex)
        {
            Log.Warn($"[BattleResultManager] The snapshot could not be stored: {ex.Message}");
        }
    }

    static List<T> Records<T>(List<JsonNode?>? nodes, bool keepNulls = false) where T : class
    {
        var list = new List<T>();
        foreach (var node in nodes ?? [])
        {
            T? record = null;
            try
            {
                record = node?.Deserialize<T>(PayloadJson.Options);
            }
            catch (JsonException ex)
            {
                Log.Warn($"[BattleResultManager] A reward record could not be read: {ex.Message}");
            }
            if (record != null || keepNulls) list.Add(record!);
        }
        return list;
    }

    /// <summary>Currencies and items the server applied join the shown rewards once; gold has its own row.</summary>
    public static void MergeItemApplied(List<ItemData> items, IEnumerable<UfDungeonApplyBattleResultApi.ItemAppliedDto>? applied)
    {
        var keys = new HashSet<string>(items.Select(i => $"{i.itemType}|{i.itemName}|{i.rank}"), StringComparer.Ordinal);
        foreach (var a in applied ?? [])
        {
            if (a == null) continue;
            var kind = (a.Kind ?? "").Trim();
            var name = (a.Name ?? "").Trim();
            int amount = Math.Max(0, a.Delta);
            if (name.Length == 0 || amount == 0) continue;
            ItemType type;
            if (kind.Equals("Currency", StringComparison.OrdinalIgnoreCase))
            {
                if (name.Equals("gold", StringComparison.OrdinalIgnoreCase)) continue;
                type = name.ToLowerInvariant() switch
                {
                    "gem" => ItemType.Gem,
                    "actionenergy" => ItemType.ActionEnergy,
                    "playerlevelstone" => ItemType.PlayerLevelStone,
                    _ => ItemType.General,
                };
            }
            else if (kind.Equals("Item", StringComparison.OrdinalIgnoreCase)) type = ItemType.General;
            else continue;
            if (keys.Add($"{type}|{name}|0")) items.Add(new ItemData(name, amount, 0, type));
        }
    }

    /// <summary>
    /// Sets gems, action energy and each bag item the server changed to its amount after the change. Account
    /// experience goes through the level system and an amount at the 32-bit cap only says "at least", so those, and
    /// any currency the device does not hold as a counter, are granted by their change instead.
    /// </summary>
    public static void TakeAppliedAmounts(SaveData save, IEnumerable<UfDungeonApplyBattleResultApi.ItemAppliedDto>? applied)
    {
        foreach (var a in applied ?? [])
        {
            var kind = (a?.Kind ?? "").Trim();
            var name = (a?.Name ?? "").Trim();
            if (a == null || name.Length == 0) continue;
            bool currency = kind.Equals("Currency", StringComparison.OrdinalIgnoreCase);
            if (!currency && !kind.Equals("Item", StringComparison.OrdinalIgnoreCase)) continue;
            if (currency && name.Equals("gold", StringComparison.OrdinalIgnoreCase)) continue;
            // A currency other than these three is a bag line by its change, as the shown rewards have it.
            ItemType? counter = !currency ? ItemType.General : name.ToLowerInvariant() switch
            {
                "gem" => ItemType.Gem,
                "actionenergy" => ItemType.ActionEnergy,
                "playerlevelstone" => ItemType.PlayerLevelStone,
                _ => null,
            };
            var type = counter ?? ItemType.General;
            bool absolute = counter is ItemType.General or ItemType.Gem or ItemType.ActionEnergy && a.NewAmount is >= 0 and < int.MaxValue;
            if (!absolute)
            {
                if (a.Delta > 0) EconomyRules.AddItem(save, new ItemData(name, a.Delta, 0, type), EconomyManager.AddPlayerExp);
                continue;
            }
            if (type == ItemType.Gem) save.gameProgress.gem = a.NewAmount;
            else if (type == ItemType.ActionEnergy) save.gameProgress.actionEnergy = a.NewAmount;
            else SetBagCount(save.inventoryData ??= new InventoryData(), name, a.NewAmount);
        }
    }

    static void SetBagCount(InventoryData bag, string name, int amount)
    {
        int change = amount - bag.GetItemCount(name);
        if (change > 0) bag.AddToInventory(new ItemData(name, change, 0, ItemType.General));
        else if (change < 0) bag.RemoveItem(name, -change);
    }

    /// <summary>
    /// Gold is the server's amount after the grant. That amount travels in 32 bits, so at the cap it only says "at
    /// least": a balance above it takes the grant instead of falling back to the cap.
    /// </summary>
    internal static void ApplyGold(SaveData? save, BattleReward reward, UfDungeonApplyBattleResultApi.Res body)
    {
        var gold = body.ItemApplied?.FirstOrDefault(a => a != null && string.Equals(a.Kind, "Currency", StringComparison.OrdinalIgnoreCase)
                                                         && string.Equals(a.Name, "gold", StringComparison.OrdinalIgnoreCase));
        if (gold is { NewAmount: int.MaxValue })
        {
            if (save != null) save.gameProgress.gold = Math.Max(save.gameProgress.gold + Math.Max(0, body.GoldGained), int.MaxValue);
        }
        else if (gold != null)
        {
            if (save != null) save.gameProgress.gold = gold.NewAmount;
        }
        else if (body.GoldGained > 0)
        {
            if (save != null) save.gameProgress.gold += body.GoldGained;
        }
        else return;
        reward.items.Add(new ItemData("Gold", body.GoldGained, 0, ItemType.Gold));
    }

    /// <summary>Five slots matched to the party: by position when the server sent five, else by hero id.</summary>
    public static List<ExpGainResult?> AlignExp(List<ExpGainResult?>? gains, List<UnitSaveData> updatedParty)
    {
        var slots = new List<ExpGainResult?> { null, null, null, null, null };
        gains ??= [];
        if (gains.Count >= 5)
        {
            for (int i = 0; i < 5; i++) slots[i] = gains[i];
            return slots;
        }
        var byId = new Dictionary<string, ExpGainResult>(StringComparer.Ordinal);
        foreach (var g in gains)
            if (g != null && !string.IsNullOrEmpty(g.UnitId)) byId[g.UnitId] = g;
        for (int i = 0; i < 5 && i < updatedParty.Count; i++)
            if (updatedParty[i]?.uniqueId is { Length: > 0 } id && byId.TryGetValue(id, out var g)) slots[i] = g;
        return slots;
    }

    static void TakeOverLevels(BattleResultData result, List<UnitSaveData> updated)
    {
        var byId = new Dictionary<string, UnitSaveData>(StringComparer.Ordinal);
        foreach (var u in updated)
            if (u?.uniqueId is { Length: > 0 } id) byId[id] = u;
        void Take(UnitSaveData? record)
        {
            if (record?.uniqueId is { Length: > 0 } id && byId.TryGetValue(id, out var server))
            {
                record.level = server.level;
                record.exp = server.exp;
            }
        }
        foreach (var d in result.survivingUnits.Concat(result.deadAllayUnits)) Take(d?.unitSaveData);
        if (UnitManager.Instance is { } units)
            foreach (var u in units.AliveAllies(false).Concat(units.GetDeadAllies())) Take(u?.unitData?.unitSaveData);
        // The save's own records, when no battle copy shares them (a result delivered without its battle).
        var save = DataManager.Instance?.saveData;
        foreach (var id in byId.Keys) Take(save?.FindUnitSaveDataByUniqueId(id));
    }

    public static void ApplyEpisodeProgressPatch(SaveData? save, UfDungeonApplyBattleResultApi.EpisodeProgressPatch? patch)
    {
        if (patch == null || save == null) return;
        var raw = (patch.EpisodeType ?? "").Trim();
        EpisodeType type;
        if (raw.Length == 0 || !(int.TryParse(raw, out var number) ? Enum.IsDefined(type = (EpisodeType)number) : Enum.TryParse(raw, true, out type)))
        {
            Log.Error("[EpisodeProgressPatch] TryParseEpisodeType FAIL raw='" + raw + "'");
            return;
        }
        var record = save.GetEpisodeSaveData(type);
        if (record == null)
        {
            Log.Error($"[EpisodeProgressPatch] episodeSave is NULL for type={type}");
            return;
        }
        record.topEpisodeTypeIndex = patch.TopEpisodeTypeIndex;
        record.topMainStageNumber = patch.TopMainStageNumber;
        record.topSubStageNumber = patch.TopSubStageNumber;
    }

    // ---- arena ---------------------------------------------------------------------------------------

    /// <summary>The arena's report, waited for a few seconds of real time; one that does not get through waits in the outbox.</summary>
    public IEnumerator GenerateArenaBattleResultCoroutine(bool isVictory, float timeoutSec = ArenaReportTimeoutSec)
    {
        var result = lastResult = NewResultFromBattle(isVictory);
        GameStartManager.Instance?.SetAfterBattle(true);
        var token = ArenaToken() ?? "";
        if (token.Length == 0 || BattleOutboxPump.ArenaReport is not { } report)
        {
            ArenaClearSession?.Invoke();
            yield break;
        }
        bool ok = false, done = false;
        CoroutineRunner.Instance.StartRoutine(report(token, isVictory, _ =>
        {
            ok = done = true;
            result.arenaReportTimedOut = false;
            result.applyBattleResultOk = true;
        }, _ =>
        {
            done = true;
            result.applyBattleResultOk = false;
        }));
        double t = 0;
        while (!done && t < timeoutSec)
        {
            yield return null;
            t += Host.Clock.RealDelta;
        }
        bool timedOut = !done;
        if (timedOut)
        {
            result.applyBattleResultOk = false;
            result.arenaReportTimedOut = true;
        }
        ArenaClearSession?.Invoke();
        if (done && ok && !timedOut)
        {
            BattleOutboxStore.Remove(BattleOutboxStore.ArenaReport, token);
        }
        else
        {
            BattleOutboxPump.SaveArenaPending(token, isVictory, timeoutSec);
            App.UISystemMessageUtil.ShowSystemMessage("Report_DelayedOrFailed");
        }
    }
}
