using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;

namespace Umbrafell.Server.Rules;

/// <summary>
/// Skill steals, awakening, promotion, traits, crafts and the hero lock, with the same care as the other upgrades:
/// every claim checked against the save and the shared rules before the first change.
/// </summary>
public sealed partial class HeroUpgrades
{
    UnitAttribute AttributeOf(UnitSaveData hero) => Kind(hero.unitName)?.attribute ?? UnitAttribute.Neutral;

    long Owned(string itemName) => save.inventoryData.GetItemCount(itemName);

    /// <summary>One gem and a hero of another kind; the server picks the skill learnt with its seeded random.</summary>
    public UpgradeRefusal? StealSkill(UnitSaveData target, StealSkillRequest request, Func<int, int> pick, out SkillSaveData stolen)
    {
        stolen = null!;
        if (!StealRules.CanSteal(target)) return No(UpgradeErrors.NoSkillToRaise, "the target's skills are full");
        if (FindMaterials(target, [request.StealUnitUniqueId], out var heroes) is { } badHero) return badHero;
        var material = heroes[0];
        if (material.unitName == target.unitName) return No(UpgradeErrors.MaterialNotEnough, "a material of the target's own kind");
        var candidates = StealRules.Candidates(target, material);
        if (candidates.Count == 0) return No(UpgradeErrors.NoSkillToRaise, "the material has no skill to give");
        if (save.gameProgress.gem < StealRules.GemCost) return No(UpgradeErrors.GemNotEnough, $"needs {StealRules.GemCost} gem");

        stolen = new SkillSaveData(candidates[pick(candidates.Count)], steal: true);
        target.skillSaveData ??= [];
        target.skillSaveData.Add(stolen);
        save.gameProgress.gem -= StealRules.GemCost;
        Spend(0, heroes, [], target);
        return null;
    }

    /// <summary>Takes off a skill the hero stole; its own skills stay.</summary>
    public UpgradeRefusal? RemoveStolenSkill(UnitSaveData target, RemoveStolenSkillRequest request)
    {
        if (target.GetSkillByName(request.SkillName) is not { isSteal: true } skill)
            return No(UpgradeErrors.TryAgainLater, "no stolen skill of that name");
        target.skillSaveData!.Remove(skill);
        target.ver++;
        return null;
    }

    /// <summary>One awakening step for the potions of the hero's rarity and awakening row; no gold.</summary>
    public UpgradeRefusal? Awaken(UnitSaveData target)
    {
        if (!AwakenRules.CanAwaken(target)) return No(UpgradeErrors.ReachedMax, "awakening at the rank or the top");
        var kind = Kind(target.unitName);
        if (kind == null || AwakenRules.StepPotions(content.Shared.awakening, kind.rarity, kind.attribute, target.awakenLevel) is not { } potions)
            return No(UpgradeErrors.MaterialNotEnough, "no awakening row for the hero");
        var items = potions.Select(p => (p.itemName, p.count)).ToList();
        if (Owned(items) is { } short_) return short_;

        UnitUpgrade.TryAwakenUp(Context(), target);
        Spend(0, [], items, target);
        return null;
    }

    /// <summary>
    /// The hero's recipe: the target unlocked and meeting its condition, the materials meeting theirs one to one,
    /// gold by the result's base rank. The target and materials go and the result hero comes with a server id.
    /// </summary>
    public UpgradeRefusal? Promote(UnitSaveData target, PromoteRequest request, Func<string> newId, out PromoteResponse reply)
    {
        reply = new PromoteResponse();
        var recipe = content.Units.GetPromotionDataForUnit(target.unitName);
        if (recipe == null) return No(UpgradeErrors.CannotPromote, "no recipe for the hero");
        if (target.isLocked) return No(UpgradeErrors.CannotPromote, "the target is locked");
        if (heroesInBattle.Contains(target.uniqueId!)) return No(UpgradeErrors.CannotPromote, "the target is in a battle not yet resulted");
        if (!recipe.targetCondition.IsSatisfiedBy(target)) return No(UpgradeErrors.CannotPromote, "the target below its condition");
        if (FindMaterials(target, request.MaterialUnitIds, out var heroes) is { } badHero) return badHero;
        if (!PromotionRules.MaterialsMeetRecipe(recipe, heroes)) return No(UpgradeErrors.MaterialNotEnough, "the materials do not meet the recipe");
        var resultKind = Kind(recipe.resultUnitName);
        if (resultKind == null) return No(UpgradeErrors.CannotPromote, "the recipe's result is no hero");
        long gold = PromotionRules.Price(resultKind.baseRank);
        if (Afford(gold) is { } poor) return poor;
        var factory = new UnitDataInitializer(content.Units, Context());
        if (factory.CreateInitialUnitSaveDataWithServerId(recipe.resultUnitName, newId()) is not { } result)
            return No(UpgradeErrors.CannotPromote, "the result hero cannot be made");

        Spend(gold, [target, .. heroes], [], target);
        save.UnitAddIfNotExists(result);
        save.codexUnitProgressData ??= new CodexUnitProgressData();
        save.codexUnitProgressData.TryAddEntry(result.unitName);
        reply = new PromoteResponse
        {
            NewUnitUid = result.uniqueId!, GoldCost = gold, RemovedTargetUid = target.uniqueId!, RemovedMaterialCount = heroes.Count,
            ResultUnitName = result.unitName, ResultRank = result.rank,
        };
        return null;
    }

    /// <summary>One step of the track at the request's position for the stones of the hero's own attribute.</summary>
    public UpgradeRefusal? Trait(UnitSaveData target, TraitUpgradeRequest request)
    {
        var check = TraitRules.CheckStep(content.Shared.traits, target, AttributeOf(target), request.StatIndex, Owned);
        // The device shows its own key for a step it refuses itself; the reply names the stones or the stat.
        if (check.Step is not { } step)
            return No(check.Refusal == TraitRules.MaterialNotEnough ? UpgradeErrors.MaterialNotEnough : UpgradeErrors.StatInvalid,
                $"trait step at track {request.StatIndex} refused: {check.Refusal}");
        if (request.MaterialItemName?.Trim() != step.StoneItemName) return No(UpgradeErrors.MaterialNotEnough, $"the step takes {step.StoneItemName}");

        target.SetTraitLevel(step.Stat, step.FromLevel + 1);
        Spend(0, [], step.StoneCount > 0 ? [(step.StoneItemName, step.StoneCount)] : [], target);
        return null;
    }

    /// <summary>All twelve trait levels back to 0; the stones stay spent.</summary>
    public UpgradeRefusal? TraitReset(UnitSaveData target)
    {
        if (target.GetTotalTraitLevel() == 0) return No(UpgradeErrors.TraitResetFailed, "no trait levels to reset");
        foreach (var stat in Enum.GetValues<TraitStat>()) target.SetTraitLevel(stat, 0);
        target.ver++;
        return null;
    }

    /// <summary>Ten of a Small or Medium potion or stone into one of the next tier, for gold.</summary>
    public UpgradeRefusal? Craft(CraftKind kind, string? sourceItemName, int craftCount)
    {
        var check = CraftRules.Check(kind, sourceItemName?.Trim(), craftCount, Owned, save.gameProgress.gold);
        if (check.Plan is not { } plan) return No(check.Refusal!, $"craft of {craftCount} {sourceItemName} refused");
        save.gameProgress.gold -= plan.GoldCost;
        save.inventoryData.RemoveItem(plan.SourceItemName, (int)plan.SourceSpent);
        save.inventoryData.AddToInventory(new ItemData(plan.ResultItemName, plan.ResultCount, 0, ItemType.General));
        return null;
    }

    /// <summary>The hero's lock flipped; the lock is no upgrade, so the hero's version stays.</summary>
    public UpgradeRefusal? ToggleLock(UnitRef? target, out UnitSaveData hero)
    {
        hero = null!;
        var id = target?.Uid?.Trim();
        if (string.IsNullOrEmpty(id) || save.FindUnitSaveDataByUniqueId(id) is not { } found)
            return No(UpgradeErrors.UnitNotFound, "no such hero of the player");
        found.SetLocked(!found.isLocked);
        hero = found;
        return null;
    }
}
