using Umbrafell.App;

namespace Umbrafell.Rewards;

/// <summary>
/// Stand-ins for mail, free rewards, summoning, votes, ads, notifications, review prompts and the shop, which is not built yet: each member does the least that keeps
/// its callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("mail, free rewards, summoning, votes, ads, notifications, review prompts and the shop")]
public static class RewardStandIns
{
}
