using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;
using Umbrafell.Lobby;

namespace Umbrafell.Arena;

/// <summary>What the arena's claims do with the items the server granted: add them here and show them.</summary>
public static class ArenaRewards
{
    public const string ResultTitle = "Result";

    public static List<BaseRewardData> GrantsToBaseRewardData(IEnumerable<WeeklyRewardItem?>? grants) =>
        grants is null ? [] :
        [.. grants.OfType<WeeklyRewardItem>().Select(g => new BaseRewardData(ItemTypeResolver.Resolve(g.ItemType, g.ItemName), (g.ItemName ?? "").Trim(), default, g.Count, g.Rank))];

    /// <summary>Grants each item on the device and opens the reward result popup; nothing at all for no items.</summary>
    public static void GrantAndShow(List<WeeklyRewardItem>? granted)
    {
        Grant(granted);
        Show(granted);
    }

    /// <summary>Mirrors what the server granted into the save and lights the badges anew; a screen need not be open.</summary>
    public static void Grant(List<WeeklyRewardItem>? granted)
    {
        if (granted is not { Count: > 0 }) return;
        foreach (var g in granted) EconomyManager.GiveItem(g.ItemName, g.Count, 0);
        LobbyUIManager.Instance?.UpdateCurrencyUI();
        // The badge that offered the claim goes out, and the gems may light the tavern's.
        ArenaRedDotSource.ClaimMade();
        RedDotManager.TryRefreshAll();
        Rewards.TavernRedDot.Refresh();
    }

    /// <summary>The reward result popup of what was granted; nothing for no items.</summary>
    public static void Show(List<WeeklyRewardItem>? granted)
    {
        if (granted is not { Count: > 0 }) return;
        try
        {
            UIRewardResultUtil.PopRewardResult(GrantsToBaseRewardData(granted), ResultTitle);
        }
        catch (Exception ex)
        {
            // The server granted it and the save mirrors it already: a popup that cannot open must not undo that.
            Log.Warn($"[ArenaRewards] the reward popup did not open: {ex.Message}");
        }
    }
}
