using Umbrafell.Data;

namespace Umbrafell.Heroes;

/// <summary>
/// What the hero slots ask of the codex, which the rewards own: the composition root sets each member, and the
/// start-up check refuses to start while one is unset.
/// </summary>
public static class HeroHooks
{
    /// <summary>Claims a codex hero's one-time reward on the server (claimed flag as shown, the hero shown).</summary>
    public static Action<bool, UnitData> GiveCodexUnitReward { get; set; } = null!;
}
