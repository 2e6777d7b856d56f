namespace Umbrafell.Data;

/// <summary>One mission set of the season pass.</summary>
public sealed class SeasonPassDatas
{
    public SeasonPassMissionData[] datas = Array.Empty<SeasonPassMissionData>();
}
