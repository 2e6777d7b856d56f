using System.Collections;
using Umbrafell.App;
using Umbrafell.Lobby;

namespace Umbrafell.Rewards;

/// <summary>
/// Stand-ins for mail, free rewards, summoning, votes, ads, notifications, review prompts and the shop, which is not built yet: each member does the least that keeps
/// its callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("mail, free rewards, summoning, votes, ads, notifications, review prompts and the shop")]
public static class RewardStandIns
{
    /// <summary>Fetches up to the given number of news and mails, merged (null on failure); there is no mail yet, so none.</summary>
    public static Action<int, Action<List<NewsEntry>?>> FetchNews { get; set; } = static (_, done) => done(new List<NewsEntry>());

    /// <summary>The store review prompt with its reason; it only counts and logs the request.</summary>
    public static Func<string, IEnumerator> RequestReview { get; set; } = ReviewPrompt.Request;

    /// <summary>The free-gem state and badge must be read again after a sync; there is no free-gem client yet.</summary>
    public static Action FreeGemStale { get; set; } = static () => { };

    /// <summary>The yearly free reward must be read again after a sync; there is no yearly reward client yet.</summary>
    public static Action YearlyRewardStale { get; set; } = static () => { };

    /// <summary>Refreshes the summoning badge of the lobby's home screen; the composition root sets the tavern's badge rule.</summary>
    public static Action RefreshSummonBadge { get; set; } = static () => { };

    /// <summary>Whether the mailbox archived a news key; none is until the mailbox exists.</summary>
    public static Func<string, bool> IsNewsArchived { get; set; } = static _ => false;
}
