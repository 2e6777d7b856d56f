using Umbrafell.Data;

namespace Umbrafell.Stages.Screens;

/// <summary>
/// The tower's month tables: two line-ups, even months taking the first and odd months the second. The window's
/// floors come from the stage catalogue; this selection is kept for the content that reads it.
/// </summary>
public sealed class InfiniteTowerManager
{
    public static InfiniteTowerManager? Instance { get; set; }

    public readonly IReadOnlyList<SbInfiniteTowerData> towerDatas;
    public readonly IReadOnlyList<StageInfomationData> stageInfomationData;
    public readonly IReadOnlyList<TowerRewardStep> rewardSteps;
    public SbInfiniteTowerData? currentTowerData { get; private set; }

    public InfiniteTowerManager(InfiniteTowerFile file)
    {
        towerDatas = file.towerDatas;
        stageInfomationData = file.stageInfomationData;
        rewardSteps = file.rewardSteps;
        ApplyCurrentTowerByMonth(null);
    }

    /// <summary>The line-up of the given month, or of the current UTC month.</summary>
    public void ApplyCurrentTowerByMonth(DateTime? now)
    {
        if (towerDatas.Count == 0)
        {
            currentTowerData = null;
            return;
        }
        int month = (now ?? DateTime.UtcNow).Month;
        currentTowerData = towerDatas[Math.Min(month % 2, towerDatas.Count - 1)];
    }
}
