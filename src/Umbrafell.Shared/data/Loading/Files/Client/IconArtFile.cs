namespace Umbrafell.Data;

/// <summary>One row of the picture tables: a name of the data (an element, a rarity, a role ...), its silhouette and colours.</summary>
public sealed class IconRecipe
{
    public string name = "";
    /// <summary>A silhouette of the icon set, or empty where the row gives colours only.</summary>
    public string icon = "";
    public List<string> colors = new();
}

/// <summary>
/// The colour and silhouette tables the pictures are composed from: the ground of each element (two colours, centre
/// and edge), the frame of each rarity (frame and highlight), the badge of each role, the ground of each skill
/// family, and the silhouette of each equipment type.
/// </summary>
public sealed class IconArtFile
{
    public List<IconRecipe> elements = new();
    public List<IconRecipe> rarities = new();
    public List<IconRecipe> roles = new();
    public List<IconRecipe> skillFamilies = new();
    public List<IconRecipe> equipmentTypes = new();
}
