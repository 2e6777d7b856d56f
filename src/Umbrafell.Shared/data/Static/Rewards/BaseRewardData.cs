namespace Umbrafell.Data;

/// <summary>One reward line: what kind, which item, which set, how many and at what rank.</summary>
public sealed class BaseRewardData
{
    public ItemType rewardType;
    public string rewardId = "";
    public EquipmentSet equipmentSet;
    public int amount;
    public int rank;

    public BaseRewardData() { }

    /// <summary>Stores the five values as given; clamping is left to the readers that ask for it.</summary>
    public BaseRewardData(ItemType rewardType, string rewardId, EquipmentSet equipmentSet, int amount, int rank)
    {
        this.rewardType = rewardType;
        this.rewardId = rewardId;
        this.equipmentSet = equipmentSet;
        this.amount = amount;
        this.rank = rank;
    }

    public BaseRewardData(BaseRewardData other)
        : this(other.rewardType, other.rewardId, other.equipmentSet, other.amount, other.rank) { }

    public BaseRewardData DeepCopy() => new(this);

    public override string ToString() => $"{rewardType}:{rewardId} x{amount} (set {equipmentSet}, rank {rank})";
}
