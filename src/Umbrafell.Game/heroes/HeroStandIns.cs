using Umbrafell.App;

namespace Umbrafell.Heroes;

/// <summary>
/// Stand-ins for hero progression and the roster, which is not built yet: each member does the least that keeps
/// its callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("hero progression and the roster")]
public static class HeroStandIns
{
}
