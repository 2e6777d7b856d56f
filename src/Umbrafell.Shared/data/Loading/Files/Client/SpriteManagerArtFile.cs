namespace Umbrafell.Data;

/// <summary>A small picture drawn from a shape, its colours and an optional glyph.</summary>
public sealed class SpriteRecipe
{
    public string name = "";
    public string shape = "";
    public List<string> palette = new();
    public string glyph = "";
    /// <summary>The silhouette of the icon set, where the picture is drawn from one (empty: drawn in code).</summary>
    public string icon = "";
}

/// <summary>The shared pictures of the sprite manager, each slot list in the order code indexes it.</summary>
public sealed class SpriteManagerArtFile
{
    public List<SpriteRecipe> attackStyleIcons = new();
    public List<SpriteRecipe> skillModeMaterials = new();
    public List<SpriteRecipe> tmpSpriteAsset = new();
    public List<SpriteRecipe> starImage = new();
    public List<SpriteRecipe> attributeImage = new();
    public List<SpriteRecipe> arenaRank = new();
    public List<SpriteRecipe> accountIcons = new();
    public SpriteRecipe circleImage = new();
}
