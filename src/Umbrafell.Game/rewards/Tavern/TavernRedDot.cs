using Umbrafell.Data;
using Umbrafell.Lobby;

namespace Umbrafell.Rewards;

/// <summary>The summon button's badge on the home screen: shown while the player owns any orb.</summary>
public static class TavernRedDot
{
    public static bool HasAnyOrb(SaveData? save) =>
        save?.inventoryData is { } inventory && Enum.GetValues<SummonType>().Any(t => inventory.HasItem(GachaBanners.OrbItem(t), 1));

    public static void Refresh()
    {
        if (LobbyUIManager.Instance?.tavernRedDot is not { } badge) return;
        badge.SetActive(HasAnyOrb(DataManager.Instance?.saveData));
    }
}
