/*
 * Runs the daily, weekly, monthly and progress quest lists through the local function Quests, each
 * with the lifecycle and reset its missions must have. Quests calls CheckMission for the shared
 * fields and CheckMissionRewards for the rewards, and looks up the campaign stage when the
 * behaviour name is a campaign clear. The lists share questIds, so ids must be unique across them.
 */
using System.Globalization;

namespace Umbrafell.Data;

/// <summary>
/// The daily, weekly, monthly and progress quests: one summary per list, known behaviours, resets, goals, rewards and
/// the campaign stages they name.
/// </summary>
internal sealed class QuestsRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        var q = data.quests;
        var questIds = new HashSet<string>(StringComparer.Ordinal);
        void Quests(string list, IEnumerable<QuestMissionData> quests, MissionLifecycleType life, MissionResetCategory reset)
        {
            var all = quests.ToList();
            // The count is per call, so each progress group needs a summary quest of its own.
            if (all.Count(x => x.displayType == QuestDisplayType.Summary) != 1) ctx.Fail(StaticDataLoader.QuestsFile, list, "needs exactly one summary quest");
            foreach (var m in all)
            {
                string entry = $"{list} '{m.missionId}'";
                // A behaviour is known if it is listed by name or fits the campaign-clear pattern,
                // whose stage is checked further down.
                ctx.CheckMission(StaticDataLoader.QuestsFile, entry, m, MissionType.Quest, questIds,
                    n => KnownNames.QuestTypeNames.Contains(n) || KnownNames.CampaignClearQuest.IsMatch(n));
                if (m.lifecycleType != life || m.resetCategory != reset) ctx.Fail(StaticDataLoader.QuestsFile, entry, $"must be {life} with reset {reset}");
                if (m.missionTypeName == "DailyLoginQuest" && reset != MissionResetCategory.Daily) ctx.Fail(StaticDataLoader.QuestsFile, entry, "DailyLoginQuest is a daily quest");
                if (m.goalCount < 1) ctx.Fail(StaticDataLoader.QuestsFile, entry, "goalCount must be at least 1");
                ctx.CheckMissionRewards(StaticDataLoader.QuestsFile, entry, m.rewardDatas);
                var clear = KnownNames.CampaignClearQuest.Match(m.missionTypeName);
                if (clear.Success)
                {
                    // The name is built as group 2, "Campaign", group 1. Enum.Parse throws if the
                    // result is not a DungeonType member, so the pattern and the enum must change
                    // together.
                    var type = Enum.Parse<DungeonType>($"{clear.Groups[2].Value}Campaign{clear.Groups[1].Value}");
                    int main = int.Parse(clear.Groups[3].Value, CultureInfo.InvariantCulture);
                    var eps = data.GetEpisodes(type);
                    // Main stages count from 1: main stage 3 is eps[2] and needs at least three
                    // episodes. The count is tested first, so the index stays below eps.Count.
                    if (main > eps.Count || eps[main - 1].episode.stages.Count < 7) ctx.Fail(StaticDataLoader.QuestsFile, entry, $"{type} has no main stage {main} with 7 sub stages");
                }
            }
        }
        Quests("dailyQuests", q.dailyQuests, MissionLifecycleType.Resettable, MissionResetCategory.Daily);
        Quests("weeklyQuests", q.weeklyQuests, MissionLifecycleType.Resettable, MissionResetCategory.Weekly);
        Quests("monthlyQuests", q.monthlyQuests, MissionLifecycleType.Resettable, MissionResetCategory.Monthly);
        // Progress quests are never reset, hence Permanent and None; the index in the list name
        // tells the groups apart in failures.
        for (int i = 0; i < q.gameProgressQuests.Count; i++)
            Quests($"gameProgressQuests[{i}]", q.gameProgressQuests[i].quests, MissionLifecycleType.Permanent, MissionResetCategory.None);
    }
}
