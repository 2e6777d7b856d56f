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

/// <summary>An asset wrapping one reward line; reward tables hold these.</summary>
public sealed class RewardData
{
    public BaseRewardData reward = new();

    public RewardData() { }

    public RewardData(BaseRewardData reward) => this.reward = reward;

    public RewardData(RewardData other) => reward = other.reward?.DeepCopy()!;

    public RewardData DeepCopy() => new(this);

    /// <summary>The reward lines of a list of reward assets, skipping absent entries.</summary>
    public static List<BaseRewardData> ToLines(IEnumerable<RewardData?>? rewards)
    {
        var lines = new List<BaseRewardData>();
        if (rewards == null) return lines;
        foreach (var r in rewards)
            if (r?.reward != null) lines.Add(r.reward);
        return lines;
    }
}

/// <summary>One month (or the repeating tail) of the yearly free-reward calendar.</summary>
public sealed class SbFreeRewardYearlyTableData
{
    public List<RewardData> yearlyRewardSteps = new();
}

public sealed class SbFreeRewardTableData
{
    public List<FreeRewardStep> freeRewardSteps = new();
}

public sealed class FreeRewardStep
{
    public List<RewardData> baseRewardDatas = new();
}

public sealed class LevelReward
{
    public int level;
    public int gemReward;
    public int lightningEnergyReward;
}

/// <summary>A shop price record.</summary>
public sealed class Price
{
    public PriceSource priceSource;
    public int manualDiscountedPrice;
    public int discountRate;

    public Price() { }

    public Price(Price other)
    {
        priceSource = other.priceSource;
        manualDiscountedPrice = other.manualDiscountedPrice;
        discountRate = other.discountRate;
    }

    public Price DeepCopy() => new(this);

    /// <summary>The price after discount. There is no store catalogue here, so a store price reads 0.</summary>
    public decimal DiscountedPrice => priceSource == PriceSource.Manual ? manualDiscountedPrice : 0m;
}

/// <summary>One shop product, paid with gems or given free.</summary>
public sealed class SbPaidProductData
{
    public string assetName = "";
    public bool isFree;
    public bool isGemProduct;
    public string productId = "";
    public Price? price;
    public Price? fallbackPrice;
    public bool isActive = true;
    public int purchaseLimitCount = -1;
    public PurchaseResetCycle resetCycle = PurchaseResetCycle.None;
    public bool isHot;
    public string bgUnitSprite = "";
    public List<RewardData> bundleItems = new();

    /// <summary>A negative limit means no limit; a limit of 0 allows no purchase at all.</summary>
    public bool IsUnlimited => purchaseLimitCount < 0;

    public Price? EffectivePrice
    {
        get
        {
            if (fallbackPrice != null && fallbackPrice.DiscountedPrice > 0) return fallbackPrice;
            return price ?? fallbackPrice;
        }
    }

    public decimal EffectiveDiscountedPrice => EffectivePrice?.DiscountedPrice ?? 0m;
}
