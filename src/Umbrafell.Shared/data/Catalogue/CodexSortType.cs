namespace Umbrafell.Data;

/// <summary>How the codex list is sorted.</summary>
public enum CodexSortType
{
    Rarity = 0,
    Style = 1,
    Attack = 2,
    Name = 3,
}
