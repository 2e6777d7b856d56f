namespace Umbrafell.App;

/// <summary>The pages of the hero upgrade window.</summary>
public enum UpgradeUnitWindows { LevelUp = 0, RankUp = 1, SkillUp = 2, Awaken = 3, StealSkill = 4, Trait = 5, Promote = 6 }
