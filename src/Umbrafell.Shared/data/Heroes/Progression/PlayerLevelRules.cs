namespace Umbrafell.Data;

/// <summary>
/// The account level: experience fills the level table, and each level reached raises the energy maximum by one
/// and grants gems, energy and a skull of the level's rank. The server grants the same when a battle or a claim
/// gives account experience, so both saves stay equal.
/// </summary>
public static class PlayerLevelRules
{
    public const int LevelUpGems = 20;
    public const int LevelUpEnergy = 150;

    public static int SkullRankForLevel(int level) => level <= 10 ? 2 : level <= 20 ? 3 : level <= 50 ? 4 : 5;

    public static string SkullForLevel(int level) => UpgradeRules.SkullName(SkullRankForLevel(level));

    /// <summary>What reaching a level gives, in the order it is granted.</summary>
    public static List<ItemData> LevelUpRewards(int newLevel) =>
    [
        new("Gem", LevelUpGems, 0, ItemType.Gem),
        new("ActionEnergy", LevelUpEnergy, 0, ItemType.ActionEnergy),
        new(SkullForLevel(newLevel), 1, SkullRankForLevel(newLevel), ItemType.General),
    ];

    /// <summary>
    /// Adds account experience and grants every level it completes; at the top level it only accumulates. The
    /// levels reached, in order (one reward popup each on the device).
    /// </summary>
    public static List<int> AddExp(SaveData save, int amount, int[] table)
    {
        var p = save.gameProgress ??= new GameProgressData();
        var reached = new List<int>();
        if (amount <= 0) return reached;
        long exp = (long)p.playerExp + amount;
        int top = table.Length - 1;
        while (p.playerLevel >= 1 && p.playerLevel < top && exp >= table[p.playerLevel])
        {
            exp -= table[p.playerLevel];
            p.playerLevel++;
            p.TryIncreaseMaxActionEnergy();
            foreach (var item in LevelUpRewards(p.playerLevel)) EconomyRules.AddItem(save, item);
            reached.Add(p.playerLevel);
        }
        p.playerExp = (int)Math.Min(exp, int.MaxValue);
        return reached;
    }
}
