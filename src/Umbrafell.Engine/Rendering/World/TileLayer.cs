using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering.Sprites;

namespace Umbrafell.Engine.Rendering.World;

/// <summary>One painted cell: a sprite name and a tint.</summary>
public sealed record TilePaint(string SpriteName, Rgba? Color = null);

/// <summary>
/// One layer of a tile map on a shared <see cref="TileGrid"/>. Cells hold tiles; enumeration runs x fastest,
/// then y, then z. Each cell's sprite is drawn over the cell's footprint.
/// </summary>
public sealed class TileLayer : WorldRenderer
{
    readonly Dictionary<Cell, TilePaint> _tiles = new();
    Cell _min, _max;
    bool _boundsValid;

    public TileGrid Grid { get; set; } = new();
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Off: the layer keeps its tiles but is not drawn.</summary>
    public bool RendererEnabled { get; set; } = true;

    public TileLayer() => SortingLayer = "Tiles";

    public override bool IsVisible => base.IsVisible && RendererEnabled && _tiles.Count > 0;

    public int TileCount => _tiles.Count;

    /// <summary>Smallest and largest cells holding a tile (both inclusive); empty layers give zero bounds.</summary>
    public (Cell Min, Cell Max) CellBounds
    {
        get
        {
            if (!_boundsValid) RecomputeBounds();
            return (_min, _max);
        }
    }

    public bool HasTile(Cell cell) => _tiles.ContainsKey(cell);
    public TilePaint? GetTile(Cell cell) => _tiles.GetValueOrDefault(cell);
    public Sprite? GetSprite(Cell cell) => _tiles.TryGetValue(cell, out var t) ? SpriteRegistry.Shared.Get(t.SpriteName) : null;

    /// <summary>Puts a tile in a cell; null empties it.</summary>
    public void SetTile(Cell cell, TilePaint? tile)
    {
        if (tile is null) _tiles.Remove(cell);
        else _tiles[cell] = tile;
        _boundsValid = false;
    }

    public void ClearAll()
    {
        _tiles.Clear();
        _boundsValid = false;
    }

    /// <summary>Every tile, x fastest, then y, then z.</summary>
    public IEnumerable<(Cell Cell, TilePaint Tile)> EnumerateTiles()
    {
        var cells = _tiles.Keys.ToList();
        cells.Sort(static (a, b) => a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.X.CompareTo(b.X));
        foreach (var c in cells) yield return (c, _tiles[c]);
    }

    void RecomputeBounds()
    {
        _boundsValid = true;
        if (_tiles.Count == 0) { _min = _max = default; return; }
        int x0 = int.MaxValue, y0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue, z1 = int.MinValue;
        foreach (var c in _tiles.Keys)
        {
            x0 = Math.Min(x0, c.X); y0 = Math.Min(y0, c.Y); z0 = Math.Min(z0, c.Z);
            x1 = Math.Max(x1, c.X); y1 = Math.Max(y1, c.Y); z1 = Math.Max(z1, c.Z);
        }
        _min = new Cell(x0, y0, z0);
        _max = new Cell(x1, y1, z1);
    }

    /// <summary>Cell centre in world space, including this layer's node offset.</summary>
    public Vector2 CellCenter(Cell cell)
    {
        var w = Grid.CellToWorld(cell);
        return new Vector2(w.X, w.Y) + Node.Placement.Position;
    }

    public Cell WorldToCell(Vector2 world) => Grid.WorldToCell(new Vector3(world - Node.Placement.Position, 0));

    public override void DrawWorld(WorldDrawContext ctx)
    {
        var visible = ctx.Projection.WorldBounds;
        var half = Grid.CellSize / 2;
        foreach (var (cell, tile) in EnumerateTiles())
        {
            var c = CellCenter(cell);
            var box = new RectF(c.X - half.X, c.Y - half.Y, Grid.CellSize.X, Grid.CellSize.Y);
            if (box.Right < visible.Left || box.Left > visible.Right || box.Top < visible.Bottom || box.Bottom > visible.Top) continue;
            var sprite = SpriteRegistry.Shared.Get(tile.SpriteName);
            var tint = (tile.Color ?? Rgba.White) * Color;
            SpriteDraw.Draw(ctx.Render, ctx.Fonts, sprite, ctx.ToScreen(box), new TextureDrawOptions(tint));
        }
    }
}
