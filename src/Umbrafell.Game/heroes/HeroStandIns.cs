using Umbrafell.App;
using Umbrafell.Data;

namespace Umbrafell.Heroes;

/// <summary>
/// What the hero screens still wait for from the codex, which the rewards build: each member does the least that
/// keeps its callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("the codex reward")]
public static class HeroStandIns
{
    /// <summary>Claims a codex hero's reward (claimed flag as shown, the hero shown); nothing until the codex exists.</summary>
    public static Action<bool, Data.UnitData> GiveCodexUnitReward { get; set; } = static (_, _) => { };
}
