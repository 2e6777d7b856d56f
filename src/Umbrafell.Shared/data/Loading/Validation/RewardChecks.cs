namespace Umbrafell.Data;

/// <summary>The checks of a reward line, shared by every file that grants rewards.</summary>
internal static class RewardChecks
{
    public static void CheckReward(this ValidationContext ctx, string file, string entry, BaseRewardData? r, bool allowZero = false)
    {
        if (r == null) { ctx.Fail(file, entry, "has an empty reward"); return; }
        string what = $"reward {r.rewardType} '{r.rewardId}'";
        switch (r.rewardType)
        {
            case ItemType.Unit:
                if (!ctx.IsAllySide(r.rewardId) || r.amount != 1 || r.rank != ctx.Units[r.rewardId].stat.baseRank)
                    ctx.Fail(file, entry, $"{what} needs an ally-side unit, amount 1 and its base rank");
                return;
            case ItemType.Equipment:
            case ItemType.Accessory:
                bool amulet = EquipmentTables.IsAmuletSet(r.equipmentSet);
                if (r.equipmentSet == EquipmentSet.None || amulet != (r.rewardType == ItemType.Accessory) || r.rank < 1 || r.rank > 6)
                    ctx.Fail(file, entry, $"{what} needs a matching set and rank 1-6");
                break;
            default:
                if (!ctx.Items.TryGetValue(r.rewardId, out var t) || t != r.rewardType || r.rewardId == "SkillKey" || r.equipmentSet != EquipmentSet.None)
                    ctx.Fail(file, entry, $"{what} needs an item of that kind in {StaticDataLoader.ItemsFile} and no set");
                break;
        }
        if (r.amount < (allowZero ? 0 : 1)) ctx.Fail(file, entry, $"{what} needs an amount of at least {(allowZero ? 0 : 1)}");
    }

    public static void CheckRewards(this ValidationContext ctx, string file, string entry, IEnumerable<RewardData?>? rewards, bool atLeastOne = true)
    {
        int count = 0;
        foreach (var r in rewards ?? Array.Empty<RewardData>()) { ctx.CheckReward(file, entry, r?.reward); count++; }
        if (atLeastOne && count == 0) ctx.Fail(file, entry, "needs at least one reward");
    }

    /// <summary>
    /// Quest, event and season-pass lines: the device grants them from the server's reply itself, so a hero or a piece
    /// of gear would be made there with an id and stats apart from the server's.
    /// </summary>
    public static void CheckMissionReward(this ValidationContext ctx, string file, string entry, BaseRewardData? r)
    {
        ctx.CheckReward(file, entry, r);
        if (r is { rewardType: ItemType.Unit or ItemType.Equipment or ItemType.Accessory })
            ctx.Fail(file, entry, $"reward {r.rewardType} '{r.rewardId}' cannot be a mission reward: no heroes or gear");
    }

    public static void CheckMissionRewards(this ValidationContext ctx, string file, string entry, IEnumerable<RewardData?>? rewards)
    {
        ctx.CheckRewards(file, entry, rewards);
        foreach (var r in rewards ?? Array.Empty<RewardData>())
            if (r?.reward is { rewardType: ItemType.Unit or ItemType.Equipment or ItemType.Accessory } line)
                ctx.Fail(file, entry, $"reward {line.rewardType} '{line.rewardId}' cannot be a mission reward: no heroes or gear");
    }

    /// <summary>
    /// Mail and news lines: the platform grants them by name with rank 0, so only rank-0 items and currencies can
    /// travel; heroes and gear cannot.
    /// </summary>
    public static void CheckMailRewards(this ValidationContext ctx, string file, string entry, IEnumerable<RewardData?>? rewards, bool atLeastOne = true)
    {
        ctx.CheckRewards(file, entry, rewards, atLeastOne);
        foreach (var r in rewards ?? Array.Empty<RewardData>())
            if (r?.reward is { } line && (line.rewardType is ItemType.Unit or ItemType.Equipment or ItemType.Accessory || line.rank != 0))
                ctx.Fail(file, entry, $"reward {line.rewardType} '{line.rewardId}' cannot be mailed: only rank-0 items and currencies");
    }
}
