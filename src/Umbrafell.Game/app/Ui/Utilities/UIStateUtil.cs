/*
 * Maps the lobby's sub-state name to an upgrade page; a missing manager, a null or an unlisted
 * name gives LevelUp, so that result doesn't prove the level-up page is open.
 */
using Umbrafell.Lobby;

namespace Umbrafell.App;

/// <summary>Which hero upgrade page the lobby is on.</summary>
public static class UIStateUtil
{
    public static UpgradeUnitWindows GetSubState() => (LobbyUIManager.Instance?.subState ?? "") switch
    {
        "LevelUp" => UpgradeUnitWindows.LevelUp,
        "RankUp" => UpgradeUnitWindows.RankUp,
        "SkillUp" => UpgradeUnitWindows.SkillUp,
        "Awaken" => UpgradeUnitWindows.Awaken,
        "StealSkill" => UpgradeUnitWindows.StealSkill,
        "Trait" => UpgradeUnitWindows.Trait,
        "Promote" => UpgradeUnitWindows.Promote,
        _ => UpgradeUnitWindows.LevelUp,
    };
}
