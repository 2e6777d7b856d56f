namespace Umbrafell.Data;

/// <summary>One stackable item kind: its name, its kind and its picture recipe.</summary>
public sealed class ItemDefinition
{
    public string name = "";
    public ItemType itemType;
    public string sprite = "";
    public string borderColor = "";
}

public sealed class ItemFile
{
    public List<ItemDefinition> itemSpriteDatas = new();
}
