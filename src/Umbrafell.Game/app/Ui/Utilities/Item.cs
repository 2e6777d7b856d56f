namespace Umbrafell.App;

/// <summary>The upgrade materials of the fixed slots; a value's name is its inventory item name.</summary>
public enum Item
{
    SkillBookRare = 0, SkillBookEpic = 1, SkillBookLegendary = 2, LevelUpBookFire = 3, LevelUpBookWater = 4,
    LevelUpBookEarth = 5, Rank2SkullUnit = 6, Rank3SkullUnit = 7, Rank4SkullUnit = 8, Rank5SkullUnit = 9,
}
