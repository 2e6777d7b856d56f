using Umbrafell.App;

namespace Umbrafell.Heroes;

/// <summary>
/// Stand-ins for hero progression and the roster, which is not built yet: each member does the least that keeps
/// its callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("hero progression and the roster")]
public static class HeroStandIns
{
    /// <summary>Claims a codex hero's reward (claimed flag as shown, the hero shown); nothing until the codex exists.</summary>
    public static Action<bool, Data.UnitData> GiveCodexUnitReward { get; set; } = static (_, _) => { };
}
