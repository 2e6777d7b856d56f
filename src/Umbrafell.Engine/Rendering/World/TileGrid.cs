using System.Numerics;

namespace Umbrafell.Engine.Rendering.World;

/// <summary>A cell of a tile grid.</summary>
public readonly record struct Cell(int X, int Y, int Z = 0)
{
    public override string ToString() => $"({X}, {Y}, {Z})";
}

public enum GridProjection { Rectangular, Diamond }

/// <summary>
/// The cell geometry shared by a map's layers. Rectangular cells sit side by side from <see cref="Origin"/>;
/// diamond cells run x to the upper right and y to the upper left.
/// </summary>
public sealed class TileGrid
{
    public Vector3 Origin { get; set; }
    public Vector2 CellSize { get; set; } = Vector2.One;
    /// <summary>World z per layer step of a cell's z.</summary>
    public float CellDepth { get; set; } = 1f;
    public GridProjection Projection { get; set; } = GridProjection.Rectangular;

    /// <summary>The world centre of a cell.</summary>
    public Vector3 CellToWorld(Cell cell)
    {
        if (Projection == GridProjection.Diamond)
        {
            float hx = CellSize.X / 2, hy = CellSize.Y / 2;
            return Origin + new Vector3((cell.X - cell.Y) * hx, (cell.X + cell.Y) * hy + hy, cell.Z * CellDepth);
        }
        return Origin + new Vector3((cell.X + 0.5f) * CellSize.X, (cell.Y + 0.5f) * CellSize.Y, cell.Z * CellDepth);
    }

    /// <summary>The cell a world point lies in (z from the point's depth).</summary>
    public Cell WorldToCell(Vector3 world)
    {
        var p = world - Origin;
        int z = CellDepth != 0 ? (int)MathF.Floor(p.Z / CellDepth + 0.5f) : 0;
        if (Projection == GridProjection.Diamond)
        {
            float u = p.X / CellSize.X, v = p.Y / CellSize.Y;
            return new Cell((int)MathF.Floor(v + u), (int)MathF.Floor(v - u), z);
        }
        return new Cell((int)MathF.Floor(p.X / CellSize.X), (int)MathF.Floor(p.Y / CellSize.Y), z);
    }

    /// <summary>The world corners of a cell's footprint, bottom-left first going clockwise (diamond: bottom, left, top, right).</summary>
    public Vector2[] CellCorners(Cell cell)
    {
        var c = CellToWorld(cell);
        float hx = CellSize.X / 2, hy = CellSize.Y / 2;
        if (Projection == GridProjection.Diamond)
            return [new(c.X, c.Y - hy), new(c.X - hx, c.Y), new(c.X, c.Y + hy), new(c.X + hx, c.Y)];
        return [new(c.X - hx, c.Y - hy), new(c.X - hx, c.Y + hy), new(c.X + hx, c.Y + hy), new(c.X + hx, c.Y - hy)];
    }
}
