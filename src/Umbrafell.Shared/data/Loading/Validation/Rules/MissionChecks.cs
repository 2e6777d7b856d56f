/*
 * Holds the mission checks shared by the quest and season-pass rules, which pass in their own id
 * set and test for known behaviour names.
 */
namespace Umbrafell.Data;

/// <summary>The fields every quest, season-pass and event mission must keep.</summary>
internal static class MissionChecks
{
    public static void CheckMission(this ValidationContext ctx, string file, string entry, BaseMissionData m, MissionType type, HashSet<string> ids, Func<string, bool> knownType)
    {
        // A blank or padded id is not added to ids, so it gets one failure and never counts as a
        // duplicate.
        if (string.IsNullOrWhiteSpace(m.missionId) || m.missionId != m.missionId.Trim()) ctx.Fail(file, entry, "missionId must be non-blank and trimmed");
        else if (!ids.Add(m.missionId)) ctx.Fail(file, entry, "missionId is used twice");
        if (m.type != type) ctx.Fail(file, entry, $"type must be {type}");
        if (!knownType(m.missionTypeName)) ctx.Fail(file, entry, $"no mission behaviour is named '{m.missionTypeName}'");
    }
}
