using Umbrafell.App;
using Umbrafell.Data;

namespace Umbrafell.Heroes;

/// <summary>
/// Stand-ins for hero progression and the roster, which is not built yet: each member does the least that keeps
/// its callers working, and the code that builds that feature replaces it in the composition root.
/// </summary>
[StandIns("hero progression and the roster")]
public static class HeroStandIns
{
    /// <summary>Copies the player's codex state into the hero catalogue after the save is loaded; nothing to copy yet.</summary>
    public static Action SyncCodexProgress { get; set; } = static () => { };

    /// <summary>
    /// Appends a new hero of a kind to the save: a plain level-1 record with its codex entry, until the roster makes
    /// its own (a new client id, its runtime hero).
    /// </summary>
    public static Func<SaveData, string, UnitSaveData?> GrantHero { get; set; } = static (save, unitName) =>
    {
        var hero = new UnitSaveData(unitName, 1, 1, 0, 0);
        save.UnitAddIfNotExists(hero);
        save.codexUnitProgressData ??= new CodexUnitProgressData();
        save.codexUnitProgressData.TryAddEntry(unitName);
        return hero;
    };

    /// <summary>Account experience with level-ups; none until the player level exists, and the economy logs what it could not place.</summary>
    public static Action<int>? AddPlayerExp { get; set; }

    /// <summary>Claims a codex hero's reward (claimed flag as shown, the hero shown); nothing until the codex exists.</summary>
    public static Action<bool, Data.UnitData> GiveCodexUnitReward { get; set; } = static (_, _) => { };
}
