using Umbrafell.Data;
using Umbrafell.Lobby;

namespace Umbrafell.Rewards;

/// <summary>The summon button's badge on the docks: shown while the player owns any orb.</summary>
public static class TavernRedDot
{
    public static bool HasAnyOrb(SaveData? save) =>
        save?.inventoryData is { } inventory && Enum.GetValues<SummonType>().Any(t => inventory.HasItem(GachaBanners.OrbItem(t), 1));

    /// <summary>Shows or hides the badge on the home dock and on the navigation bar over windows.</summary>
    public static void Refresh()
    {
        if (LobbyUIManager.Instance is not { } ui) return;
        bool any = HasAnyOrb(DataManager.Instance?.saveData);
        ui.tavernRedDot?.SetActive(any);
        ui.navigationTavernRedDot?.SetActive(any);
    }
}
