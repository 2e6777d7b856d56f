/*
 * Defines the flat reward line and maps source rewards to it, dropping absent wrappers and
 * wrappers without a reward.
 */
namespace Umbrafell.Data;

/// <summary>A reward line of the event and quest documents.</summary>
public sealed class RewardDto
{
    public string itemType = "";
    public string itemName = "";
    public int count;
    public int rank;
    public string equipmentSet = "";

    /// <summary>
    /// Keeps source order and raises negative counts and ranks to 0. The equipment set is written
    /// for every value, None included.
    /// </summary>
    public static List<RewardDto> MapRewards(IEnumerable<RewardData?>? rewards) =>
        (rewards ?? []).Select(r => r?.reward).Where(r => r != null).Select(r => new RewardDto
        {
            itemType = TitleDataJson.Name(r!.rewardType),
            itemName = r.rewardId ?? "",
            count = Math.Max(0, r.amount),
            rank = Math.Max(0, r.rank),
            equipmentSet = TitleDataJson.Name(r.equipmentSet),
        }).ToList();
}
