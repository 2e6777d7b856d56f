namespace Umbrafell.Data;

/// <summary>One stackable item kind: its name, its kind and its picture recipe.</summary>
public sealed class ItemDefinition
{
    public string name = "";
    public ItemType itemType;
    public string sprite = "";
    public string borderColor = "";
    /// <summary>The silhouette of the icon set the item's picture is drawn from.</summary>
    public string icon = "";
}

public sealed class ItemFile
{
    public List<ItemDefinition> itemSpriteDatas = new();
}
