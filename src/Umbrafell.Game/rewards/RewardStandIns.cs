using Umbrafell.App;
using Umbrafell.Lobby;

namespace Umbrafell.Rewards;

/// <summary>
/// Stand-ins for mail and votes, which are not built yet: each member does the least that keeps
/// its callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("mail and votes")]
public static class RewardStandIns
{
    /// <summary>Fetches up to the given number of news and mails, merged (null on failure); there is no mail yet, so none.</summary>
    public static Action<int, Action<List<NewsEntry>?>> FetchNews { get; set; } = static (_, done) => done(new List<NewsEntry>());

    /// <summary>Refreshes the summoning badge of the lobby's home screen; the composition root sets the tavern's badge rule.</summary>
    public static Action RefreshSummonBadge { get; set; } = static () => { };

    /// <summary>Whether the mailbox archived a news key; none is until the mailbox exists.</summary>
    public static Func<string, bool> IsNewsArchived { get; set; } = static _ => false;
}
