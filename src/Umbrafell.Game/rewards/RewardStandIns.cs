using Umbrafell.App;

namespace Umbrafell.Rewards;

/// <summary>
/// What callers outside the rewards reach of them: the summoning badge, which the composition root sets to the
/// tavern's badge rule; the default does nothing, for a host without that wiring.
/// </summary>
[StandIns("the summoning badge")]
public static class RewardStandIns
{
    /// <summary>Refreshes the summoning badge of the lobby's home screen; the composition root sets the tavern's badge rule.</summary>
    public static Action RefreshSummonBadge { get; set; } = static () => { };
}
