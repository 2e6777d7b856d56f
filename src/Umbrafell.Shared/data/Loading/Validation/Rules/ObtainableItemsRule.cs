/*
 * Gathers the reward names from episode drops and from the reward lines that AllRewardLines
 * yields, then reports each required consumable absent from that set. Only names matter here:
 * amounts and drop chances play no part. A new source of items has to be added to one of the two
 * collecting steps, or items given only there will be reported.
 */
namespace Umbrafell.Data;

/// <summary>Every consumable item is given by some drop, reward or product.</summary>
internal sealed class ObtainableItemsRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        const string file = StaticDataLoader.ItemsFile;
        // Every consumable must be obtainable; skull units come from the player level-up rule.
        var obtainable = new HashSet<string>(StringComparer.Ordinal);
        foreach (var ep in data.episodes.Values.SelectMany(f => f.episodes))
            foreach (var drop in ep.episode.rewards) foreach (var i in drop.items) obtainable.Add(i.name);
        foreach (var line in AllRewardLines(data)) obtainable.Add(line.rewardId);
        // Consumables are recognised by parts of their names, so a required item that fits none of
        // these patterns is not checked. A new kind of consumable needs its own pattern here.
        foreach (var name in KnownNames.RequiredItems().Where(n => n.Contains("Potion_") || n.Contains("_SkillStone_") || n.StartsWith("LevelUpBook") || n.StartsWith("SkillBook") || n.EndsWith("_Orb") || n == "ActionEnergyRefill"))
            if (!obtainable.Contains(name)) ctx.Fail(file, $"item '{name}'", "no drop, reward or product gives it");
    }

    /// <summary>
    /// Flattens the reward sources into one lazy sequence. Quests, season pass, events, yearly
    /// rewards and shop bundles wrap their line in a RewardData, while tower steps hold the lines
    /// directly and are yielded separately.
    /// </summary>
    private static IEnumerable<BaseRewardData> AllRewardLines(StaticGameData data)
    {
        IEnumerable<RewardData?> all = data.quests.dailyQuests.Concat(data.quests.weeklyQuests).Concat(data.quests.monthlyQuests)
            .Concat(data.quests.gameProgressQuests.SelectMany(g => g.quests)).SelectMany(q => q.rewardDatas)
            .Concat(data.seasonPass.rewardTables.SelectMany(t => t.rewardSteps).SelectMany(st => new[] { st.normalReward, st.premiumReward }))
            .Concat(data.events.allEventDatas.SelectMany(e => e.rewardSteps).SelectMany(st => st.rewardDatas))
            .Concat(data.yearlyFreeRewards.yearlyFreeRewardData.Append(data.yearlyFreeRewards.yearlyRepeatFreeRewardData).SelectMany(m => m.yearlyRewardSteps))
            .Concat(new[] { data.shopProducts.boosterProductData, data.shopProducts.staterProductData, data.shopProducts.gachaProductData, data.shopProducts.goldProductData,
                data.shopProducts.energyProductData, data.shopProducts.exDoubleProductData, data.shopProducts.valueProductData, data.shopProducts.dailyProductData }
                .SelectMany(l => l).SelectMany(p => p.bundleItems));
        // A season-pass step may lack a lane and a wrapper may lack its reward; both are dropped
        // here, so callers get no null line from these sources.
        foreach (var r in all) if (r?.reward != null) yield return r.reward;
        foreach (var step in data.infiniteTower.rewardSteps) foreach (var line in step.rewards) yield return line;
    }
}
