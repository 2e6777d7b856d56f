/*
 * Checks each event in turn, using CheckMission for the fields it shares with other missions and
 * CheckMissionRewards for the rewards of each step, which may hold no heroes or gear.
 */
namespace Umbrafell.Data;

/// <summary>The events: mission fields, duration, rising reward steps, rewards and the unit they show.</summary>
internal sealed class EventsRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        var eventIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in data.events.allEventDatas)
        {
            string entry = $"event '{e.missionId}'";
            // One id set is passed along for all events, and only names listed in EventTypeNames
            // are accepted.
            ctx.CheckMission(StaticDataLoader.EventsFile, entry, e, MissionType.Event, eventIds, n => KnownNames.EventTypeNames.Contains(n));
            if (e.durationDays < 1 || e.rewardSteps.Length < 1) ctx.Fail(StaticDataLoader.EventsFile, entry, "needs a duration and at least one reward step");
            for (int s = 0; s < e.rewardSteps.Length; s++)
            {
                // The first step needs a count of at least 1 and each later one at least one more
                // than the step before: 5, 10 passes, 5, 5 fails.
                if (e.rewardSteps[s].requiredCount < (s == 0 ? 1 : e.rewardSteps[s - 1].requiredCount + 1)) ctx.Fail(StaticDataLoader.EventsFile, entry, "reward steps must rise strictly from at least 1");
                ctx.CheckMissionRewards(StaticDataLoader.EventsFile, $"{entry} step {s + 1}", e.rewardSteps[s].rewardDatas);
            }
            if (!ctx.Units.ContainsKey(e.eventAsset?.unit ?? "")) ctx.Fail(StaticDataLoader.EventsFile, entry, $"eventAsset.unit '{e.eventAsset?.unit}' is not a unit");
        }
    }
}
