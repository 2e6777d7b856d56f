/*
 * Describes one episode through parallel lists matched by sub stage position, so an entry added to
 * one list needs its counterpart in the others.
 */
namespace Umbrafell.Data;

public sealed class EpisodeData
{
    public string episodeName = "";
    public EpisodeEntryResource episodeEntryResource = new();
    public List<StageData> stages = new();
    public List<StageInfomationData> stageInfomationData = new();
    /// <summary>Battle map ids, one per sub stage.</summary>
    public List<string> stageMapData = new();
    public EpisodeAsset episodeAsset = new();
    public List<SbBattleRewardData> rewards = new();
    public EpisodeEquips episodeEquips = new();
}
