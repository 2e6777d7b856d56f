namespace Umbrafell.Lobby;

/// <summary>Every badge of the lobby. The numbers are fixed: features on both sides of a merge write them.</summary>
public enum RedDotKey
{
    None = 0,
    Shop = 1,
    ShopStarterSideMenu = 2,
    ShopDailySideMenu = 3,
    FreeGem = 4,
    YearlyFreeReward = 5,
    Quest = 6,
    QuestDaily = 7,
    QuestWeekly = 8,
    QuestMonthly = 9,
    QuestProcess = 10,
    BattlePass = 11,
    Event = 12,
    Mailbox = 13,
    Arena = 14,
}

/// <summary>Recomputes the badges one feature owns from that feature's state and writes them into the tree.</summary>
public interface IRedDotSource
{
    void Refresh();
}
