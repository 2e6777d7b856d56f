namespace Umbrafell.Data;

static class MissionIds
{
    /// <summary>The mission id as written, or the asset's name when the id is empty or blank.</summary>
    public static string IdOrAssetName(BaseMissionData definition) =>
        string.IsNullOrWhiteSpace(definition.missionId) ? definition.assetName ?? "" : definition.missionId;
}
