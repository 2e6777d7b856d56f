namespace Umbrafell.Data;

/// <summary>One equipment set with the picture of each type and rarity.</summary>
public sealed class SbEquipmentBaseData
{
    public EquipmentSet setName;
    public string setIcon = "";
    public string setColor = "";
    public EquipmentAssetData[] datas = Array.Empty<EquipmentAssetData>();
    /// <summary>How the set's icon is drawn (tinted with <see cref="setColor"/>).</summary>
    public SetIcon icon = new();
}

/// <summary>A set icon: a shape of the icon vocabulary and a short glyph.</summary>
public sealed class SetIcon
{
    public string shape = "";
    public string glyph = "";
    /// <summary>The silhouette of the icon set the set's badge is drawn from.</summary>
    public string icon = "";
}
