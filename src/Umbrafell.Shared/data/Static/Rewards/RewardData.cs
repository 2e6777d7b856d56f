namespace Umbrafell.Data;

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
