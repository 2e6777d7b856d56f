using Umbrafell.Backend.Contracts;
using Umbrafell.Data;

namespace Umbrafell.Heroes;

/// <summary>
/// The road of a skill steal and its removal, an awakening, a promotion, a trait step and reset, and the two crafts,
/// without their screens: one request each, and only on <c>ok</c> the device makes the same change with the shared
/// rules the server used before it takes the server's version; a refusal changes nothing and names its key.
/// </summary>
public static class HeroGrowthFlow
{
    public const string StealSkillFailed = "StealSkillFailed";
    public const string SkillGetAndMaterialConsumed = "Skill_GetAndMaterialConsumed";
    public const string AwakenFailed = "AwakenFailed";
    public const string PromotionFailed = "PromotionFailed";
    public const string PromoteResult = "PromoteResult";
    public const string CraftFailed = "CraftFailed";
    public const string SynthesisSuccess = "Synthesis_Success";

    static SaveData Save => HeroUpgradeFlow.Save;

    static long Owned(string itemName) => Save.inventoryData.GetItemCount(itemName);

    static UnitRef? Ref(UnitData hero) => UnitRefUtil.ToUnitRef(hero.unitSaveData, UnitRefUtil.BuildEquipLookup(Save.inventoryEquipmentSaveData));

    /// <summary>One gem and a hero of another kind; the server picks the skill and the device copies the one it names.</summary>
    public static async Task<UpgradeResult> StealSkillAsync(UnitData target, UnitData material)
    {
        if (!EconomyManager.CanAffordGem(StealRules.GemCost)) return UpgradeResult.Refused(UpgradeErrors.GemNotEnough);
        var request = new StealSkillRequest
        {
            OpId = UpgradeApi.MakeOpId(),
            TargetUnitUniqueId = Ref(target),
            StealUnitUniqueId = Ref(material),
            UnitVer = target.unitSaveData.ver,
        };
        return await HeroUpgradeFlow.Send("StealSkill", StealSkillFailed, () => UpgradeApi.StealSkillAsync(request), reply =>
        {
            if (!target.Context.Skills.TryStealSkill(material, target, reply.UpgradeSkill ?? "", out var skill, out int index))
                return UpgradeResult.Refused(StealSkillFailed);
            target.unitSaveData.ver++;
            EconomyManager.TrySpendGem(StealRules.GemCost);
            HeroRoster.Instance.RemoveUnitData([material]);
            return new UpgradeResult(true, SkillGetAndMaterialConsumed, RaisedSkill: skill, SkillIndex: index);
        });
    }

    /// <summary>Takes a stolen skill off the hero again; a skill of its own is never sent.</summary>
    public static async Task<UpgradeResult> RemoveStolenSkillAsync(UnitData hero, string skillName)
    {
        if (hero.unitSaveData.GetSkillByName(skillName) is not { isSteal: true }) return UpgradeResult.Refused(UpgradeErrors.TryAgainLater);
        var request = new RemoveStolenSkillRequest
        {
            OpId = UpgradeApi.MakeOpId(),
            TargetUnitUniqueId = hero.unitSaveData.uniqueId ?? "",
            SkillName = skillName,
            UnitVer = hero.unitSaveData.ver,
        };
        return await HeroUpgradeFlow.Send("RemoveSkill", UpgradeErrors.TryAgainLater, () => UpgradeApi.RemoveStolenSkillAsync(request), _ =>
        {
            if (hero.unitSaveData.GetSkillByName(skillName) is not { isSteal: true } skill) return UpgradeResult.Refused(UpgradeErrors.TryAgainLater);
            hero.unitSaveData.ver++;
            hero.Context.Skills.RemoveStolenSkill(hero, skill);
            return new UpgradeResult(true, "");
        });
    }

    /// <summary>The potions of the hero's next awakening step, by its rarity and awakening; none without a row.</summary>
    public static IReadOnlyList<(string itemName, int count)>? AwakenPotions(UnitData hero) =>
        AwakenRules.StepPotions(UnitDataManager.Instance?.Data.awakening, hero.UnitBaseStat.rarity, hero.UnitBaseStat.attribute, hero.unitSaveData.awakenLevel);

    public static bool HasAwakenPotions(UnitData hero) => AwakenPotions(hero) is { } potions && potions.All(p => Owned(p.itemName) >= p.count);

    public static async Task<UpgradeResult> AwakenAsync(UnitData target)
    {
        var potions = AwakenPotions(target);
        var request = new UpgradeAwakenRequest { OpId = UpgradeApi.MakeOpId(), TargetUnitUniqueId = Ref(target), UnitVer = target.unitSaveData.ver };
        return await HeroUpgradeFlow.Send("AwakenUp", AwakenFailed, () => UpgradeApi.AwakenAsync(request), _ =>
        {
            if (potions == null || !AwakenRules.CanAwaken(target.unitSaveData)) return UpgradeResult.Refused(AwakenFailed);
            target.unitSaveData.ver++;
            var before = HeroUpgradeFlow.Snapshot(target);
            target.TryAwakenUpAndRefreshStats();
            foreach (var (name, count) in potions) Save.inventoryData.RemoveItem(name, count);
            return new UpgradeResult(true, "", 0, before);
        });
    }

    public static SbPromotionData? Recipe(UnitData hero) => UnitDataManager.Instance?.Catalogue.GetPromotionDataForUnit(hero.unitSaveData.unitName);

    /// <summary>The gold a recipe costs: by its result hero's base rank.</summary>
    public static long PromotionPrice(SbPromotionData recipe) =>
        PromotionRules.Price(UnitDataManager.Instance?.GetBaseDataForUnit(recipe.resultUnitName)?.unitBaseData.unitBaseStat?.baseRank ?? 0);

    /// <summary>
    /// The target and its materials in picking order; whether they meet the recipe is the server's to decide. On
    /// <c>ok</c> they leave and the server's new hero joins under its id, with its codex entry.
    /// </summary>
    public static async Task<UpgradeResult> PromoteAsync(UnitData target, IReadOnlyList<UnitData> materials, SbPromotionData recipe)
    {
        if (Save.gameProgress.gold < PromotionPrice(recipe)) return UpgradeResult.Refused(UpgradeErrors.GoldNotEnough);
        var gear = UnitRefUtil.BuildEquipLookup(Save.inventoryEquipmentSaveData);
        var request = new PromoteRequest
        {
            OpId = UpgradeApi.MakeOpId(),
            TargetUnitUniqueId = UnitRefUtil.ToUnitRef(target.unitSaveData, gear),
            UnitVer = target.unitSaveData.ver,
            MaterialUnitIds = [.. materials.Select(m => UnitRefUtil.ToUnitRef(m.unitSaveData, gear))],
        };
        return await HeroUpgradeFlow.Send("Promote", PromotionFailed, () => UpgradeApi.PromoteAsync(request), reply =>
        {
            string id = reply.NewUnitUid?.Trim() ?? "", name = reply.ResultUnitName?.Trim() ?? "";
            if (id.Length == 0 || name.Length == 0) return UpgradeResult.Refused(PromotionFailed);
            target.unitSaveData.ver++;
            Save.gameProgress.gold -= reply.GoldCost;
            EconomyManager.NotifyCurrencyChanged();
            HeroRoster.Instance.RemoveUnitData([target, .. materials]);
            var made = HeroRoster.Instance.CreateUnitDataAndReturn(name, id);
            return made == null ? UpgradeResult.Refused(PromotionFailed) : new UpgradeResult(true, PromoteResult, NewHero: made);
        });
    }

    static SbTraitData? Traits(UnitData hero) => hero.Context.TraitData;

    /// <summary>The position of the stat's first track in the table, or -1.</summary>
    public static int TrackIndex(UnitData hero, TraitStat stat) => Traits(hero)?.tracks?.FindIndex(t => t != null && t.stat == stat) ?? -1;

    /// <summary>The next step of the stat for the stones of the hero's attribute, or the key that refuses it.</summary>
    public static TraitStepCheck CheckTraitStep(UnitData hero, TraitStat stat)
    {
        int index = TrackIndex(hero, stat);
        if (index < 0) return TraitStepCheck.Refused(TraitRules.StatInvalid);
        return TraitRules.CheckStep(Traits(hero), hero.unitSaveData, hero.UnitBaseStat.attribute, index, Owned);
    }

    /// <summary>One trait step: the stones go, the level rises by one and its bonus is added to the hero's stats.</summary>
    public static async Task<UpgradeResult> TraitStepAsync(UnitData target, TraitStat stat)
    {
        var check = CheckTraitStep(target, stat);
        if (check.Step is not { } step) return UpgradeResult.Refused(check.Refusal!);
        var request = new TraitUpgradeRequest
        {
            OpId = UpgradeApi.MakeOpId(),
            TargetUnitUniqueId = Ref(target),
            UnitVer = target.unitSaveData.ver,
            StatIndex = TrackIndex(target, stat),
            MaterialItemName = step.StoneItemName,
        };
        // The server's code of a refused step is for the log; the player is asked to try again.
        return await HeroUpgradeFlow.Send("Trait", UpgradeErrors.TryAgainLater, () => UpgradeApi.TraitAsync(request),
            reply => HeroUpgradeFlow.Refusal("Trait", UpgradeErrors.TryAgainLater, reply) is null ? null : UpgradeErrors.TryAgainLater, reply => reply.SaveVersion, _ =>
        {
            target.unitSaveData.ver++;
            if (step.StoneCount > 0) Save.inventoryData.RemoveItem(step.StoneItemName, step.StoneCount);
            target.unitSaveData.SetTraitLevel(step.Stat, step.FromLevel + 1);
            TraitBonusApplier.ApplyDelta(target, step.Stat, step.Increase, step.IsPercent);
            target.Context.ReportUnitUpgrade(target.unitSaveData, UnitUpgradeType.Traits, 0);
            return new UpgradeResult(true, "");
        });
    }

    /// <summary>All trait levels back to 0 and their bonuses off; the stones stay spent.</summary>
    public static async Task<UpgradeResult> TraitResetAsync(UnitData target)
    {
        var request = new TraitResetRequest { OpId = UpgradeApi.MakeOpId(), TargetUnitUniqueId = Ref(target), UnitVer = target.unitSaveData.ver };
        return await HeroUpgradeFlow.Send("TraitReset", UpgradeErrors.TraitResetFailed, () => UpgradeApi.TraitResetAsync(request), reply =>
        {
            if (!reply.Ok && reply.ErrorDetail is { Length: > 0 } detail) Foundation.Logging.Log.Error($"[TraitReset][ERR] opId={request.OpId} detail={detail}");
            return HeroUpgradeFlow.Refusal("TraitReset", UpgradeErrors.TraitResetFailed, reply);
        }, reply => reply.SaveVersion, _ =>
        {
            target.unitSaveData.ver++;
            TraitBonusApplier.RemoveAll(target, Traits(target));
            foreach (var s in Enum.GetValues<TraitStat>()) target.unitSaveData.SetTraitLevel(s, 0);
            return new UpgradeResult(true, "");
        });
    }

    /// <summary>The potion tiers the craft popup shows for a hero: its attribute's, or the neutral ones.</summary>
    public static IReadOnlyList<string> PotionTiers(UnitData hero, bool neutral) => AwakenRules.PotionItemNames(hero.UnitBaseStat.attribute, neutral);

    public static IReadOnlyList<string> StoneTiers(UnitData hero) => TraitRules.CraftStoneItemNames(hero.UnitBaseStat.attribute);

    public static CraftCheck CheckCraft(CraftKind kind, string sourceItemName, int count) =>
        CraftRules.Check(kind, sourceItemName, count, Owned, Save.gameProgress.gold);

    /// <summary>
    /// Ten of a tier into one of the next, <paramref name="count"/> times, for gold. A refusal shows the server's key
    /// (its <c>errorDetail</c> first); a failure of the client itself shows "CraftFailed", not its detail.
    /// </summary>
    public static async Task<UpgradeResult> CraftAsync(CraftKind kind, string sourceItemName, int count)
    {
        var check = CheckCraft(kind, sourceItemName, count);
        if (check.Plan is not { } plan) return UpgradeResult.Refused(check.Refusal!);
        string opId = UpgradeApi.MakeOpId();
        Func<Task<CraftResponse>> send = kind == CraftKind.Potion
            ? () => UpgradeApi.AwakenCraftPotionAsync(new PotionCraftRequest { OpId = opId, SelectPotionName = sourceItemName, CraftCount = count })
            : () => UpgradeApi.SkillStoneCraftAsync(new SkillStoneCraftRequest { OpId = opId, SelectStoneName = sourceItemName, CraftCount = count });
        string tag = kind == CraftKind.Potion ? "PotionCraft" : "SkillStoneCraft";
        return await HeroUpgradeFlow.Send(tag, CraftFailed, send, CraftRefusal, reply => reply.SaveVersion, _ =>
        {
            Save.gameProgress.gold -= plan.GoldCost;
            Save.inventoryData.RemoveItem(plan.SourceItemName, (int)plan.SourceSpent);
            Save.inventoryData.AddToInventory(new ItemData(plan.ResultItemName, plan.ResultCount, 0, ItemType.General));
            EconomyManager.NotifyCurrencyChanged();
            return new UpgradeResult(true, SynthesisSuccess);
        });
    }

    internal static string? CraftRefusal(CraftResponse? reply)
    {
        if (reply?.Ok == true) return null;
        if (reply == null || UpgradeApi.IsClientError(reply.Error)) return CraftFailed;
        return reply.ErrorDetail is { Length: > 0 } detail ? detail : reply.Error is { Length: > 0 } error ? error : CraftFailed;
    }
}

/// <summary>
/// The hero lock on the device: the stored flag flips at once and the server's answer settles it; a failure puts it
/// back. While one toggle of a hero is in flight a second is not sent, so a double tap cannot undo the first.
/// </summary>
public static class HeroLockFlow
{
    public const string Locked = "Common_Locked";
    public const string Unlocked = "Common_Unlocked";

    static readonly HashSet<string> InFlight = new(StringComparer.Ordinal);

    public static bool IsInFlight(UnitData hero) => InFlight.Contains(hero.unitSaveData.uniqueId ?? "");

    /// <summary>The lock as it stands after the reply and the message to show (none after a failure); none when a toggle was already in flight.</summary>
    public static async Task<(bool IsLocked, string MessageKey)?> ToggleAsync(UnitData hero)
    {
        var record = hero.unitSaveData;
        string id = record.uniqueId ?? "";
        if (!InFlight.Add(id)) return null;
        bool before = record.isLocked;
        try
        {
            record.SetLocked(!before);
            var reply = await UnitLockApi.ToggleAsync(UnitRefUtil.ToUnitRef(record, UnitRefUtil.BuildEquipLookup(HeroUpgradeFlow.Save.inventoryEquipmentSaveData)));
            if (!reply.Ok)
            {
                record.SetLocked(before);
                return (before, "");
            }
            if (reply.SaveVersion <= 0) return (record.isLocked, "");
            LocalSnapshotStore.ApplyServerChange(reply.SaveVersion, "ToggleLock", () =>
            {
                record.SetLocked(reply.IsLocked);
                return true;
            });
            LocalSnapshotStore.SavePayload("UnitLock");
            return (record.isLocked, record.isLocked ? Locked : Unlocked);
        }
        catch (Exception ex)
        {
            Foundation.Logging.Log.Warn($"[HeroLockFlow] The lock toggle failed on the device: {ex.Message}");
            record.SetLocked(before);
            return (before, "");
        }
        finally
        {
            InFlight.Remove(id);
        }
    }
}
