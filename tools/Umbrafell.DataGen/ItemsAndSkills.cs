/*
 * Builds the item and skill lists of the game data as objects in memory. ItemsAuthoring.Build adds
 * the items, taking potion, stone, book and orb names from helpers that MissionsAuthoring also
 * calls for its rewards, so a changed name format reaches both sides together.
 * SkillsAuthoring.Build turns each SkillTable row into one skill with level values, a sprite name
 * and an icon. The two classes share no state.
 */
using Umbrafell.Data;

namespace Umbrafell.DataGen;

/// <summary>The names of the stackable items and their picture recipes.</summary>
internal static class ItemsAuthoring
{
    /// <summary>
    /// The season pass picks from this array by index modulo 4, so a new order changes its rewards
    /// and a shorter array would break it.
    /// </summary>
    public static readonly string[] Elements = { "Earth", "Water", "Fire", "Neutral" };
    /// <summary>
    /// Kept from smallest to largest, because the season pass raises the index as its steps go up.
    /// </summary>
    public static readonly string[] Sizes = { "Small", "Medium", "Large" };
    public static readonly string[] Banners = { "Wanderer", "Knight", "Royal", "Raider", "Warlord", "Overlord" };

    public static string Potion(string element, string size) => $"{element}Potion_{size}";
    public static string Stone(string element, string size) => $"{element}_SkillStone_{size}";
    public static string Book(string element) => $"LevelUpBook{element}";
    public static string Orb(string banner) => $"{banner}_Orb";

    public static ItemFile Build()
    {
        var items = new List<ItemDefinition>();
        void Add(string name, ItemType type, string shape, string border) =>
            items.Add(new ItemDefinition { name = name, itemType = type, sprite = shape, borderColor = border });

        Add("Gold", ItemType.Gold, "Coin", "#E8C35A");
        Add("Gem", ItemType.Gem, "Gem", "#5AC8E8");
        Add("ActionEnergy", ItemType.ActionEnergy, "Bolt", "#F2D04B");
        Add("PlayerLevelStone", ItemType.PlayerLevelStone, "Star", "#B0E07A");
        Add("ArenaKey", ItemType.ArenaKey, "Key", "#E07A7A");
        Add("ExpDouble", ItemType.ExpDouble, "Hourglass", "#7AE0C2");
        Add("BattlePassTicket", ItemType.BattlePassTicket, "Ticket", "#C27AE0");
        Add("TowerKey", ItemType.TowerKey, "Key", "#7A9BE0");
        Add("ActionEnergyRefill", ItemType.ActionEnergyRefill, "Potion", "#F2D04B");
        // Shares ItemType.General with the entries below, so the name is what tells these items
        // apart.
        Add("SkillKey", ItemType.General, "Key", "#9BE07A");
        // Neutral has no book, so Book("Neutral") would name an item that is not in this list.
        foreach (var e in new[] { "Earth", "Fire", "Water" }) Add(Book(e), ItemType.General, "Book", ElementColor(e));
        foreach (var r in new[] { "Rare", "Epic", "Legendary" }) Add($"SkillBook{r}", ItemType.General, "Scroll", "#A98AE0");
        for (int rank = 2; rank <= 5; rank++) Add($"Rank{rank}SkullUnit", ItemType.General, "Skull", "#C8C8C8");
        foreach (var e in Elements)
            foreach (var s in Sizes) Add(Potion(e, s), ItemType.General, "Potion", ElementColor(e));
        foreach (var e in Elements)
            foreach (var s in Sizes) Add(Stone(e, s), ItemType.General, "Stone", ElementColor(e));
        foreach (var b in Banners) Add(Orb(b), ItemType.General, "Orb", "#E0A87A");
        Add("RepeatBattle", ItemType.General, "Scroll", "#A0A0A0");
        return new ItemFile { itemSpriteDatas = items };
    }

    /// <summary>
    /// Neutral and any unknown element fall through to grey instead of throwing.
    /// </summary>
    public static string ElementColor(string element) => element switch
    {
        "Earth" => "#FF9C3B",
        "Water" => "#5766FF",
        "Fire" => "#FF5757",
        _ => "#BFBFBF",
    };
}

/// <summary>The skill definitions of the library, from <see cref="SkillTable"/>.</summary>
internal static class SkillsAuthoring
{
    /// <summary>
    /// One multiplier per skill level, applied to the row's first value; the length of this array
    /// sets how many levels are written.
    /// </summary>
    private static readonly double[] LevelGrowth = { 1.0, 1.1, 1.2, 1.35, 1.5 };

    public static SkillFile Build()
    {
        var file = new SkillFile();
        foreach (var row in SkillTable.Rows)
        {
            // A first value of 20 gives 20, 22, 24, 27 and 30 before rounding. Equipment skills
            // get one unscaled value, and a row without a value gets the single entry "0". The
            // invariant culture keeps the text the same on every machine.
            var values = row.FirstValue is int v && !row.IsEquipmentSkill
                ? LevelGrowth.Select(g => DataSetGenerator.Round(v * g).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList()
                : new List<string> { (row.FirstValue ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) };
            file.skills.Add(new SkillBaseStatAndAssetData
            {
                skillBaseStat = new SkillBaseStat
                {
                    skillName = row.Name,
                    skillStyle = row.Style,
                    skillTiming = row.Timing,
                    skillMode = row.Mode,
                    skillAdd = row.Add,
                    skillRange = row.Range,
                    activationTurns = row.ActivationTurns,
                    durationTurns = row.DurationTurns,
                    isUnique = row.IsUnique,
                    isEquipmentSkill = row.IsEquipmentSkill,
                    levelValues = values,
                },
                skillAssets = new SkillAssets { skillSprite = row.Name },
                icon = new SkillIcon { shape = row.IconShape, color = StyleColor(row.Style), glyph = Glyph(row.Name) },
            });
        }
        return file;
    }

    private static string StyleColor(SkillStyle style) => style switch
    {
        SkillStyle.Buff => "#E8B84A",
        SkillStyle.Debuff => "#9B59D0",
        _ => "#D9534F",
    };

    /// <summary>
    /// The suffix test is case-sensitive; other names show their first character, so an empty name
    /// would throw here.
    /// </summary>
    private static string Glyph(string name) =>
        name.EndsWith("Low", StringComparison.Ordinal) ? "L"
        : name.EndsWith("Mid", StringComparison.Ordinal) ? "M"
        : name.EndsWith("High", StringComparison.Ordinal) ? "H"
        : name[..1];

    /// <summary>
    /// Throws when no row has the name; if several do, the first one wins.
    /// </summary>
    public static SkillRow Row(string name) => SkillTable.Rows.First(r => r.Name == name);
}
