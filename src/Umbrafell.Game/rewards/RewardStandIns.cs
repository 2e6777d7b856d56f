using System.Collections;
using Umbrafell.App;
using Umbrafell.Lobby;

namespace Umbrafell.Rewards;

/// <summary>
/// Stand-ins for free rewards, summoning, votes, ads, notifications, review prompts and the shop, which is not built yet: each member does the least that keeps
/// its callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("free rewards, summoning, votes, ads, notifications, review prompts and the shop")]
public static class RewardStandIns
{
    /// <summary>The store review prompt with its reason; it only counts and logs the request.</summary>
    public static Func<string, IEnumerator> RequestReview { get; set; } = ReviewPrompt.Request;

    /// <summary>The free-gem state and badge must be read again after a sync; there is no free-gem client yet.</summary>
    public static Action FreeGemStale { get; set; } = static () => { };

    /// <summary>The yearly free reward must be read again after a sync; there is no yearly reward client yet.</summary>
    public static Action YearlyRewardStale { get; set; } = static () => { };

    /// <summary>Refreshes the summoning badge of the lobby's home screen; the composition root sets the tavern's badge rule.</summary>
    public static Action RefreshSummonBadge { get; set; } = static () => { };

    /// <summary>A hero's vote score by its unit name, or null while the votes are not loaded; none are until votes exist.</summary>
    public static Func<string, int?> UnitVoteScore { get; set; } = static _ => null;

    /// <summary>Opens the vote popup of a hero from its page; the page's vote button stays off until votes exist.</summary>
    public static Action<Data.UnitData> OpenUnitVote { get; set; } = static _ => { };
}
