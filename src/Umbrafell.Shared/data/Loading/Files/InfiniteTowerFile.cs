namespace Umbrafell.Data;

/// <summary>One floor's rewards in the tower's month tables.</summary>
public sealed class TowerRewardStep
{
    public List<BaseRewardData> rewards = new();
}

public sealed class InfiniteTowerFile
{
    /// <summary>Two line-ups: even months use index 0, odd months index 1.</summary>
    public List<SbInfiniteTowerData> towerDatas = new();
    public List<StageInfomationData> stageInfomationData = new();
    public List<TowerRewardStep> rewardSteps = new();
}
