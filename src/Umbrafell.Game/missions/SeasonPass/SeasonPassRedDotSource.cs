using Umbrafell.Data;
using Umbrafell.Lobby;

namespace Umbrafell.SeasonPass;

/// <summary>
/// Lights the pass's badge with the number of what can be claimed now: the daily, weekly and season missions done
/// and unclaimed (a premium one only with the bought pass) and the steps the points reach in each open lane.
/// </summary>
public sealed class SeasonPassRedDotSource : IRedDotSource
{
    static readonly MissionResetCategory[] Categories = [MissionResetCategory.Daily, MissionResetCategory.Weekly, MissionResetCategory.None];

    public void Refresh()
    {
        if (!RedDotManager.TryGet(out var tree) || DataManager.Instance?.saveData is not { } save || SeasonPassManager.Instance is not { } manager) return;
        int total = ClaimableMissions(manager, save.seasonPassProgressData) + ClaimableSteps(manager, save.seasonPassProgressData);
        tree.Set(RedDotKey.BattlePass, total > 0);
        tree.SetCount(RedDotKey.BattlePass, total);
    }

    public static int ClaimableMissions(SeasonPassManager manager, SeasonPassProgressData? pass)
    {
        bool premium = pass?.isSeasonPassPurchased == true;
        int n = 0;
        foreach (var category in Categories)
            foreach (var m in manager.GetActiveMissionsByResetCategory(category))
                if (m.CanClaim && !m.IsRewardClaimed && (premium || m.MissionType != SeasonPassMissionType.Premium))
                    n++;
        return n;
    }

    public static int ClaimableSteps(SeasonPassManager manager, SeasonPassProgressData? pass)
    {
        if (pass == null || manager.GetCurrentRewardTable() is not { rewardSteps.Length: > 0 } table) return 0;
        int steps = table.rewardSteps.Length;
        return SeasonPassRules.ClaimableSteps(pass, steps, SeasonPassMissionType.Normal).Count
               + SeasonPassRules.ClaimableSteps(pass, steps, SeasonPassMissionType.Premium).Count;
    }
}
