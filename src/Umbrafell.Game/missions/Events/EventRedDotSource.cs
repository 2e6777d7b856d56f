using Umbrafell.Data;
using Umbrafell.Lobby;

namespace Umbrafell.Events;

/// <summary>Lights the event button with the number of reached, unclaimed steps of the running and just-ended events.</summary>
public sealed class EventRedDotSource : IRedDotSource
{
    public void Refresh()
    {
        if (EventManager.Instance is not { } manager || DataManager.Instance?.saveData == null || !RedDotManager.TryGet(out var tree)) return;
        int sum = Claimable(manager.GetAllActiveEvents());
        tree.Set(RedDotKey.Event, sum > 0);
        tree.SetCount(RedDotKey.Event, sum);
    }

    /// <summary>The steps a player can claim now over these events (also the window's row badges).</summary>
    public static int Claimable(IEnumerable<IEventMission> events)
    {
        int sum = 0;
        foreach (var mission in events)
            sum += Claimable(mission);
        return sum;
    }

    public static int Claimable(IEventMission mission)
    {
        if (mission.DisplayState is not (EventDisplayState.Ongoing or EventDisplayState.Ended)) return 0;
        if (mission.GetEventData()?.rewardSteps is not { } steps) return 0;
        int n = 0;
        for (int i = 0; i < steps.Length; i++)
            if (mission.CanClaimStepReward(i) && !mission.HasClaimedStepReward(i))
                n++;
        return n;
    }
}
