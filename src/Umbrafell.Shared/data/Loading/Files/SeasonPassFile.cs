/*
 * Holds season_pass.json: daily, weekly and seasonal mission sets, reward tables that alternate by
 * month, and the pass point reward.
 */
namespace Umbrafell.Data;

public sealed class SeasonPassFile
{
    public List<SeasonPassDatas> dailyQuestSeasonPassDatas = new();
    public List<SeasonPassDatas> weeklyQuestSeasonPassDatas = new();
    public List<SeasonPassDatas> seasonalQuestSeasonPassDatas = new();
    /// <summary>Odd months use index 0, even months index 1.</summary>
    public List<SeasonPassRewardTable> rewardTables = new();
    public BaseRewardData passPointRewardData = new();
}
