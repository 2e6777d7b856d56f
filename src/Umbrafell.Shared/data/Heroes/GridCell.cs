namespace Umbrafell.Data;

/// <summary>A cell of the battle map.</summary>
public readonly record struct GridCell(int x, int y);
