namespace Umbrafell.App;

/// <summary>The string table a reward tooltip reads its name and description from.</summary>
public enum TableType { Item, EquipmentSet, GachaRate }
