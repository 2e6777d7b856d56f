/*
 * Groups an episode's sprite, animation and colour texts with the rewards and equipment sets
 * listed for it.
 */
namespace Umbrafell.Data;

public sealed class EpisodeAsset
{
    public string sprite = "";
    public string anim = "";
    public string color = "";
    public string listColor = "";
    public List<string> displayRewards = new();
    public EquipmentSet episodeEquipmentSet;
    public List<EquipmentSet> specialEquipmentSets = new();
}
