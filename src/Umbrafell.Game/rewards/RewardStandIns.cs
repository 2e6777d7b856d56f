using Umbrafell.App;

namespace Umbrafell.Rewards;

/// <summary>
/// Stand-ins for mail, free rewards, summoning, votes, ads, notifications, review prompts and the shop, which is not built yet: each member does the least that keeps
/// its callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("mail, free rewards, summoning, votes, ads, notifications, review prompts and the shop")]
public static class RewardStandIns
{
    /// <summary>Refreshes the summoning badge of the lobby's home screen; the summoning screen will.</summary>
    public static Action RefreshSummonBadge { get; set; } = static () => { };

    /// <summary>Whether the mailbox archived a news key; none is until the mailbox exists.</summary>
    public static Func<string, bool> IsNewsArchived { get; set; } = static _ => false;
}
