namespace Umbrafell.App;

/// <summary>What hero lists are sorted by; the drop-down's option index is the value.</summary>
public enum UnitSortType { Level = 0, Rank = 1, Rarity = 2, Attack = 3, Defence = 4, Health = 5, Speed = 6 }
