/*
 * Wraps a list of stage figures, kept apart from an episode.
 */
namespace Umbrafell.Data;

public sealed class SbEpisodeInfomationData
{
    public List<StageInfomationData> stageInfomationData = new();
}
