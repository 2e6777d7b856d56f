/*
 * Describes a season-pass mission by goal, pass points, lane and reset settings; construction sets
 * type to SeasonPass.
 */
namespace Umbrafell.Data;

public sealed class SeasonPassMissionData : BaseMissionData
{
    public int passPoint;
    public int goalCount;
    public MissionLifecycleType lifecycleType;
    public MissionResetCategory resetCategory;
    public SeasonPassMissionType seasonPassMissionType;

    public SeasonPassMissionData() => type = MissionType.SeasonPass;
}
