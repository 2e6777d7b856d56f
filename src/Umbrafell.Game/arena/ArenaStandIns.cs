using Umbrafell.App;

namespace Umbrafell.Arena;

/// <summary>
/// Stand-ins for the arena, which is not built yet: each member does the least that keeps
/// its callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("the arena")]
public static class ArenaStandIns
{
}
