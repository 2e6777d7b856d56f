using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Lobby;

namespace Umbrafell.Heroes;

/// <summary>Which hero upgrade page the lobby is on.</summary>
public static class UIStateUtil
{
    public static UpgradeUnitWindows GetSubState() => Page(LobbyUIManager.Instance?.subState) ?? UpgradeUnitWindows.LevelUp;

    /// <summary>The page a sub-state names exactly; none for any other text.</summary>
    public static UpgradeUnitWindows? Page(string? subState) => subState switch
    {
        "LevelUp" => UpgradeUnitWindows.LevelUp,
        "RankUp" => UpgradeUnitWindows.RankUp,
        "SkillUp" => UpgradeUnitWindows.SkillUp,
        "Awaken" => UpgradeUnitWindows.Awaken,
        "StealSkill" => UpgradeUnitWindows.StealSkill,
        "Trait" => UpgradeUnitWindows.Trait,
        "Promote" => UpgradeUnitWindows.Promote,
        _ => null,
    };

    /// <summary>The fixed materials at the head of the upgrade list of the page the lobby is on, for the selected hero.</summary>
    public static List<Item> FixedMaterials() =>
        UIListUtil.ReturnItems(Page(LobbyUIManager.Instance?.subState), HeroRoster.Instance.currentUISelectUnitData);
}
