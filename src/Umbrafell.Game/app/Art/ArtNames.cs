namespace Umbrafell.App;

/// <summary>
/// The sprite names under which the game's pictures are registered in the engine's sprite registry.
/// Screens ask for a picture by these names only, so where a picture comes from (an atlas or code) stays in one place.
/// </summary>
public static class ArtNames
{
    /// <summary>A hero's or monster's portrait, by unit name (slots, panels, lists).</summary>
    public static string Portrait(string unitName) => "portrait/" + unitName;

    /// <summary>A unit's figure on the battle map, by unit name.</summary>
    public static string BattleSprite(string unitName) => "unit/" + unitName;

    /// <summary>A skill's icon, by skill name.</summary>
    public static string SkillIcon(string skillName) => "skill/" + skillName;

    /// <summary>An item's icon, by item name (currencies, materials, equipment, chests).</summary>
    public static string ItemIcon(string itemName) => "item/" + itemName;

    /// <summary>A movement style's icon, by style name ("Pawn" ... "King").</summary>
    public static string StyleIcon(string styleName) => "style/" + styleName;

    /// <summary>A rarity's slot frame, by rarity name ("Common" ... "Mythic").</summary>
    public static string RarityFrame(string rarityName) => "frame/" + rarityName;

    /// <summary>An element's badge, by element name.</summary>
    public static string ElementBadge(string elementName) => "element/" + elementName;

    /// <summary>A role's badge, by role name ("Attacker" ... "Booster").</summary>
    public static string RoleBadge(string roleName) => "role/" + roleName;

    /// <summary>An equipment set's badge, by set name.</summary>
    public static string SetIcon(string setName) => "set/" + setName;

    /// <summary>A star: "Normal", "Awakened" or "Empty".</summary>
    public static string Star(string kind) => "star/" + kind;
}
