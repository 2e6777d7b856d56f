/*
 * Wraps the list of episode information entries in one loadable object.
 */
namespace Umbrafell.Data;

public sealed class BattlefieldCardFile
{
    public List<EpisodeInfomationData> episodeInformationDatas = new();
}
