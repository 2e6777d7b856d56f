using Umbrafell.Backend;
using Umbrafell.Lobby;
using Umbrafell.Quests;

namespace Umbrafell.Missions;

/// <summary>
/// The lobby's badge sources, in the order the tree refreshes them: shop, free gems, yearly reward, quests, season
/// pass, events, mailbox, arena. Each feature's source takes its own place in the list.
/// </summary>
public static class RedDotBootstrap
{
    public static IRedDotSource[] CreateSources() =>
    [
        new Rewards.ShopRedDotSource(),
        new Rewards.FreeGemRedDotSource(),
        new Rewards.YearlyFreeRewardRedDotSource(),
        new QuestRedDotSource(),
        new SeasonPass.SeasonPassRedDotSource(),
        new Events.EventRedDotSource(),
        new Rewards.Mail.MailboxRedDotSource(),
        new Arena.ArenaRedDotSource(),
    ];

    /// <summary>Every time the game becomes ready the badges are worked out again; subscribed once, never removed.</summary>
    public static void RefreshOnGameReady()
    {
        GameStartManager.OnGameReady -= RedDotManager.TryRefreshAll;
        GameStartManager.OnGameReady += RedDotManager.TryRefreshAll;
    }
}
