using System.Collections;
using Umbrafell.App;

namespace Umbrafell.Arena;

/// <summary>
/// Stand-ins for the arena, which is not built yet: each member does the least that keeps
/// its callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("the arena")]
public static class ArenaStandIns
{
    /// <summary>Sends one arena report (token, victory, any reply, error); none yet, so arena reports wait in the outbox.</summary>
    public static Func<string, bool, Action<bool>, Action<string>, IEnumerator>? Report { get; set; }
}
