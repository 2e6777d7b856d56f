using Umbrafell.Backend.Contracts;
using Umbrafell.Data;

namespace Umbrafell.Server.Rules;

/// <summary>
/// The grant of a claim's reward lines (a quest, an event step, a season-pass step): each line with an amount goes
/// into the save with its own type and rank, as the device's <c>GiveReward</c> applies the same lines from the
/// reply's <c>granted</c> list, and is listed there in the order granted.
/// </summary>
public static class RewardGrants
{
    /// <summary>Grants the lines to the save and returns them as the reply lists them; a line absent or of no amount grants nothing.</summary>
    public static List<T> Grant<T>(SaveData save, IEnumerable<RewardData?> lines, Func<BaseRewardData, T> listed)
    {
        var granted = new List<T>();
        foreach (var line in lines)
            if (line?.reward is { amount: > 0 } reward)
            {
                EconomyRules.AddItem(save, new ItemData(reward.rewardId, reward.amount, reward.rank, reward.rewardType));
                granted.Add(listed(reward));
            }
        return granted;
    }

    /// <summary>A granted line as the quest and season-pass replies list it.</summary>
    public static QuestGrantedItem QuestLine(BaseRewardData r) => new()
    {
        ItemType = r.rewardType.ToString(), ItemName = r.rewardId, Count = r.amount, Rank = r.rank, EquipmentSet = r.equipmentSet.ToString(),
    };

    /// <summary>A granted line as the event replies list it (the same fields under the events' own record).</summary>
    public static EventGrantedItem EventLine(BaseRewardData r) => new()
    {
        ItemType = r.rewardType.ToString(), ItemName = r.rewardId, Count = r.amount, Rank = r.rank, EquipmentSet = r.equipmentSet.ToString(),
    };
}
