using Umbrafell.Data;

namespace Umbrafell.App;

/// <summary>
/// What the kit asks of lobby screens that are built elsewhere: the roster's selected hero, the lobby's state change,
/// hero sorting and the codex claim. Each screen sets its part when it is connected; until then the defaults below
/// keep the widgets working on their own.
/// </summary>
public static class LobbyLinks
{
    /// <summary>The hero the lobby's hero screens show (the roster's selection).</summary>
    public static UnitData? currentUISelectUnitData { get; set; }

    /// <summary>Every owned hero of the roster.</summary>
    public static Func<IReadOnlyList<UnitData>> OwnedUnits { get; set; } = static () => [];

    /// <summary>Changes the lobby state: state name, as a popup, completion action.</summary>
    public static Action<string, bool, Action?>? ChangeState { get; set; }

    /// <summary>Sorts heroes for a list; the default is a stable sort by the chosen value.</summary>
    public static Func<IReadOnlyList<UnitData>, UnitSortType, bool, List<UnitData>> SortUnits { get; set; } = DefaultSort;

    /// <summary>Sorts catalogue entries for the codex list.</summary>
    public static Func<IReadOnlyList<BaseStatAndSkillData>, UnitSortType, bool, List<BaseStatAndSkillData>> SortCatalogue { get; set; } = DefaultSort;

    /// <summary>Claims a codex hero's reward: claimed flag read at filling, the hero shown.</summary>
    public static Action<bool, UnitData>? GiveCodexUnitReward { get; set; }

    /// <summary>The stage key of the party being edited.</summary>
    public static Func<string> CurrentDungeonKey { get; set; } = static () => "";

    /// <summary>Takes a hero out of a stage party: save, stage key, the hero's record.</summary>
    public static Action<SaveData, string, UnitSaveData>? RemoveUnitFromDungeon { get; set; }

    /// <summary>The last battle's experience entries, by party place.</summary>
    public static Func<IReadOnlyList<ExpGain>> LastBattleExpGains { get; set; } = static () => [];

    public static void ChangeLobbyState(string state, bool popup, Action? onComplete)
    {
        if (ChangeState is { } change) change(state, popup, onComplete);
        else Umbrafell.Foundation.Logging.Log.Warn($"[LobbyLinks] no lobby state changer is connected; \"{state}\" was not opened");
    }

    static List<UnitData> DefaultSort(IReadOnlyList<UnitData> units, UnitSortType type, bool descending)
    {
        Func<UnitData, float> key = type switch
        {
            UnitSortType.Rank => u => u.unitSaveData.rank,
            UnitSortType.Rarity => u => u.UnitBaseStat.baseRank,
            UnitSortType.Attack => u => u.stats.TotalStrength,
            UnitSortType.Defence => u => u.stats.TotalEndurance,
            UnitSortType.Health => u => u.stats.MaxHealth(),
            UnitSortType.Speed => u => u.stats.TotalQuickness,
            _ => u => u.unitSaveData.level,
        };
        return descending ? units.OrderByDescending(key).ToList() : units.OrderBy(key).ToList();
    }

    static List<BaseStatAndSkillData> DefaultSort(IReadOnlyList<BaseStatAndSkillData> units, UnitSortType type, bool descending)
    {
        Func<BaseStatAndSkillData, int> key = u => u.unitBaseData.unitBaseStat?.baseRank ?? 0;
        return descending ? units.OrderByDescending(key).ToList() : units.OrderBy(key).ToList();
    }
}

/// <summary>One hero's experience change in a battle result.</summary>
public sealed record ExpGain(int beforeLevel, int beforeExp, int afterLevel, int afterExp, int divideExp);
