using System.Numerics;
using Umbrafell.Battle;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Sprites;

namespace Umbrafell.BattleView;

/// <summary>
/// The battle map as the player sees it: the camera framing the board above the bottom panel, the floor and obstacle
/// tiles in the map theme's colours once the map is read, and the hazard's moon with its markers.
/// </summary>
public sealed class BattleWorldView : NodeComponent
{
    /// <summary>Screen pixels kept free under the board for the bottom panel, and above it for the top bar.</summary>
    public const float BottomPanelPixels = 170f, TopBarPixels = 56f;

    /// <summary>The hazard's turn markers: a lit one glows red, an unlit one is a pale ring, both plain on the dark ground.</summary>
    public const float MarkerScale = 0.42f;
    public static readonly Rgba MarkerLit = new(1f, 0.35f, 0.32f), MarkerUnlit = new(0.78f, 0.74f, 0.84f, 0.9f);

    public ViewCamera Camera { get; private set; } = null!;
    public IReadOnlyList<SpriteView> Markers => _markers;
    bool _built;
    SpriteView? _moon;
    readonly List<SpriteView> _markers = new();

    protected override void OnCreated()
    {
        var cam = new Node("Battle Camera", Node);
        Camera = cam.Add<ViewCamera>(c => c.Background = new Rgba(0.06f, 0.07f, 0.1f));
    }

    protected override void OnFrame()
    {
        if (!_built) TryBuild();
        UpdateHazard();
        UpdateAim();
    }

    /// <summary>The rings around the units a skill being aimed reaches: gold on the caster's side, red on the other.</summary>
    public static readonly Rgba AimAlly = new(1f, 0.84f, 0.4f), AimEnemy = new(1f, 0.36f, 0.32f);

    readonly List<Unit> _aimed = new();
    readonly List<SpriteView> _aimRings = new();
    bool _aimRangeSeen;

    /// <summary>The units lit as a skill's reach now (empty when no skill is being aimed).</summary>
    public IReadOnlyList<Unit> AimedUnits => _aimed;

    public IReadOnlyList<SpriteView> AimRings => _aimRings;

    /// <summary>Lights the units a skill being aimed reaches, until the skill's range leaves the board.</summary>
    public void ShowAim(Unit caster, IReadOnlyList<Unit> targets)
    {
        _aimed.Clear();
        for (int i = 0; i < targets.Count; i++)
            if (targets[i].IsAlive()) _aimed.Add(targets[i]);
        // The rings are made when a skill reaches more units than ever before in this battle, never in a frame.
        while (_aimRings.Count < _aimed.Count)
        {
            var ring = new Node($"Aim {_aimRings.Count}", Node);
            _aimRings.Add(ring.Add<SpriteView>(v => { v.Sprite = BattleArt.AimRing(); v.SortingLayer = "Effects"; v.SortOrder = 2; }));
        }
        var tiles = TileManager.Instance;
        for (int i = 0; i < _aimRings.Count; i++)
        {
            bool lit = i < _aimed.Count;
            _aimRings[i].Node.SetActive(lit);
            if (!lit) continue;
            var unit = _aimed[i];
            _aimRings[i].Node.Placement.Position = tiles?.GetTileWorldPosition(unit.Pos, 0f) ?? unit.Node.Placement.Position;
            _aimRings[i].Color = unit.Tag == caster.Tag ? AimAlly : AimEnemy;
        }
        _aimRangeSeen = MovableOutline.AnyShown(MovableOutline.ColorType.Skill);
    }

    void UpdateAim()
    {
        if (_aimed.Count == 0) return;
        bool rangeShown = MovableOutline.AnyShown(MovableOutline.ColorType.Skill);
        if (rangeShown) _aimRangeSeen = true;
        else if (_aimRangeSeen)
        {
            // The range has gone (the player acted, or the skill's card was closed): the aim goes with it.
            _aimed.Clear();
            foreach (var ring in _aimRings) ring.Node.SetActive(false);
            return;
        }
        // A slow pulse, on real time so it still breathes while the battle is paused.
        float pulse = 0.72f + 0.28f * MathF.Sin((float)Host.Clock.RealTime * 5f);
        for (int i = 0; i < _aimed.Count && i < _aimRings.Count; i++)
        {
            var ring = _aimRings[i];
            if (!_aimed[i].IsAlive()) { ring.Node.SetActive(false); continue; }
            ring.Color = ring.Color.WithAlpha(pulse);
            ring.Node.Placement.LocalScale = new Vector2(0.96f + 0.06f * pulse);
        }
    }

    void TryBuild()
    {
        var tiles = TileManager.Instance;
        var field = tiles?.currentGameField;
        if (tiles == null || field == null || tiles.WalkablePosition().Count == 0) return;
        _built = true;
        string? theme = field.template?.theme;
        Camera.Background = SpriteKit.Darker(BattleArt.Deep(theme), 0.8f);
        var board = new Node("Board", Node);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var cell in field.mainTilemap)
        {
            var p = tiles.GetTileWorldPosition(cell, 0f);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            var tile = new Node($"Floor {cell.x},{cell.y}", board);
            tile.Placement.Position = p;
            var sprite = BattleArt.Floor(theme, (cell.x + cell.y) & 1);
            tile.Add<SpriteView>(v => { v.Sprite = sprite; v.SortingLayer = "Tiles"; });
        }
        foreach (var cell in tiles.NonWalkablePosition())
        {
            if (!field.mainTilemap.Contains(cell) && !field.obstacleFloorOneTilemap.Contains(cell)) continue;
            bool tall = field.obstacleFloorTwoTilemap.Contains(cell);
            var block = new Node($"Obstacle {cell.x},{cell.y}", board);
            block.Placement.Position = tiles.GetTileWorldPosition(cell, 0f);
            var sprite = BattleArt.Obstacle(theme, tall);
            block.Add<SpriteView>(v => { v.Sprite = sprite; v.SortingLayer = "Units"; v.SortOrder = UnitFigure.OrderOf(cell) - 1; });
        }
        Frame(minX, maxX, minY, maxY);
        var hazard = GameManager.Instance?.umbrafellManager;
        if (hazard != null)
        {
            hazard.moonPosition = new Vector2(maxX + 1.1f, maxY + 0.2f);
            var moonNode = new Node("Moon", Node);
            moonNode.Placement.Position = hazard.moonPosition;
            moonNode.Placement.LocalScale = new Vector2(1.2f);
            _moon = moonNode.Add<SpriteView>(v => { v.Sprite = BattleArt.Moon(); v.SortingLayer = "Effects"; });
            for (int i = 0; i < hazard.markerCount; i++)
            {
                var m = new Node($"Marker {i}", Node);
                m.Placement.Position = new Vector2(maxX + 1.1f, maxY - 0.5f - 0.32f * i);
                m.Placement.LocalScale = new Vector2(MarkerScale);
                _markers.Add(m.Add<SpriteView>(v => { v.Sprite = BattleArt.HazardMarker(); v.SortingLayer = "Effects"; }));
            }
        }
    }

    /// <summary>
    /// Screen pixels kept free left of the board for the column of the log and the skill card, so neither ever
    /// covers a cell or a unit's bar.
    /// </summary>
    public const float LeftColumnPixels = BattleTooltips.ColumnLeft + BattleTooltips.Width + 12f;

    /// <summary>How far a unit's bar and its style icon reach left of its cell's edge, in world units.</summary>
    public const float BarOverhang = 0.35f;

    /// <summary>
    /// Fits the board between the top bar and the bottom panel, centred across the screen; a wide board is scaled down
    /// until its left edge clears the left column.
    /// </summary>
    void Frame(float minX, float maxX, float minY, float maxY)
    {
        float screenH = 720f, screenW = 1280f;
        float usable = screenH - BottomPanelPixels - TopBarPixels;
        // Half a cell around the board, and room above the top row for bars and the moon.
        float worldH = (maxY - minY) + 1f + 0.9f;
        float leftHalf = (maxX - minX) / 2f + 0.5f + BarOverhang;
        float unitsPerPixel = MathF.Max(worldH / usable, leftHalf / (screenW / 2f - LeftColumnPixels));
        Camera.OrthographicSize = screenH * unitsPerPixel / 2f;
        float boardCentreY = (minY - 0.5f + maxY + 0.9f) / 2f;
        float screenCentreOffset = (BottomPanelPixels - TopBarPixels) / 2f * unitsPerPixel;
        Camera.Node.Placement.Position = new Vector2((minX + maxX) / 2f, boardCentreY - screenCentreOffset);
    }

    void UpdateHazard()
    {
        var hazard = GameManager.Instance?.umbrafellManager;
        if (hazard == null || _moon == null) return;
        bool on = hazard.umbrafell;
        _moon.Node.SetActive(on);
        int lit = hazard.LitCount;
        for (int i = 0; i < _markers.Count; i++)
        {
            bool shown = !on && hazard.umbrafellParticles?[i] is { visible: true };
            if (_markers[i].Node.ActiveSelf != shown) _markers[i].Node.SetActive(shown);
            _markers[i].Color = i < lit ? MarkerLit : MarkerUnlit;
        }
    }
}

/// <summary>A unit's figure: the battle sprite of its renderer, facing, turn colour and sorting by row.</summary>
public sealed class UnitFigure : NodeComponent
{
    Unit? _unit;
    SpriteView _view = null!;

    /// <summary>The rules stand a unit a quarter above its cell's centre; its figure sits back on the cell.</summary>
    public const float SeatY = -0.25f;

    /// <summary>A figure's scale on its cell, and a big unit's, which stands out of its cell.</summary>
    public const float RegularScale = 1.05f, BigScale = 1.45f;

    /// <summary>How far a regular figure reaches below its cell's centre: a one-cell sprite at its scale.</summary>
    public const float RegularHalfHeight = RegularScale / 2f;

    /// <summary>Rows further down the screen are drawn later, so whatever stands in front covers what is behind.</summary>
    public static int OrderOf(Data.GridCell cell) => cell.y * 10;

    /// <summary>The drawing order of a point of the board, by its row (cell centres give <see cref="OrderOf"/>).</summary>
    public static int OrderAt(float worldY) => (int)MathF.Round(-worldY * 10f);

    /// <summary>Where the figure of a unit standing at <paramref name="unitPosition"/> is centred.</summary>
    public static Vector2 SeatOf(Vector2 unitPosition) => unitPosition + new Vector2(0f, SeatY);

    public static UnitFigure Attach(Unit unit)
    {
        var existing = unit.visualTransform.Get<UnitFigure>();
        if (existing != null)
        {
            existing._unit = unit;
            return existing;
        }
        var figure = unit.visualTransform.Add<UnitFigure>();
        figure._unit = unit;
        return figure;
    }

    /// <summary>The rim round a figure's token in its side's colour, so allies and enemies read apart at a glance.</summary>
    public static readonly Rgba AllyRim = new(0.4f, 0.68f, 1f), EnemyRim = new(1f, 0.4f, 0.36f);

    SpriteView _rim = null!;

    public Rgba RimColor => _rim.Color;

    protected override void OnCreated()
    {
        var body = new Node("Figure", Node);
        body.Placement.LocalPosition = new Vector2(0f, SeatY);
        _view = body.Add<SpriteView>(v => v.SortingLayer = "Units");
        var rim = new Node("Rim", body);
        _rim = rim.Add<SpriteView>(v => { v.Sprite = BattleArt.TokenRim(); v.SortingLayer = "Units"; });
    }

    protected override void OnLateFrame()
    {
        var unit = _unit;
        if (unit == null || unit.IsDestroyed) return;
        var look = unit.unitSpriteRenderer;
        if (_view.SpriteName != look.SpriteName) _view.SpriteName = look.SpriteName;
        bool big = unit.unitData?.UnitBaseStat.size == Data.Size.ExtraLarge;
        _view.Node.Placement.LocalScale = new Vector2(big ? BigScale : RegularScale);
        _view.FlipX = look.flipX;
        // Units out of the action are dimmed and partly greyed, yet keep enough colour to be told apart.
        _view.GreyAmount = look.grayAmount * 0.55f;
        _view.Color = new Rgba(1f, 1f, 1f, look.isActive ? (look.grayAmount > 0.5f ? 0.82f : 1f) : 0f);
        // By where the figure is drawn, not the cell the rules already moved it to, so a glide or a hop passes
        // behind and in front of pillars as it goes.
        _view.SortOrder = OrderAt(_view.Node.Placement.Position.Y) + 5;
        // The rim keeps its side's colour while the figure is dimmed, and goes with the figure.
        _rim.Color = (unit.Tag == BattleUtil.Ally ? AllyRim : EnemyRim).WithAlpha(look.isActive ? 1f : 0f);
        _rim.SortOrder = _view.SortOrder + 1;
    }
}

/// <summary>Keeps a cell outline's faint fill and its ring in its kind's colour, on the floor tile of its cell.</summary>
public sealed class OutlineLook : NodeComponent
{
    MovableOutline? _outline;
    Node _look = null!;

    public SpriteView Fill { get; private set; } = null!;
    public SpriteView Ring { get; private set; } = null!;

    protected override void OnCreated()
    {
        _outline = Node.Get<MovableOutline>();
        _look = new Node("Look", Node);
        Fill = _look.Add<SpriteView>(v => { v.Sprite = BattleArt.OutlineFill(); v.SortingLayer = "Tiles"; v.SortOrder = 5; });
        Ring = _look.Add<SpriteView>(v => { v.Sprite = BattleArt.OutlineRing(); v.SortingLayer = "Tiles"; v.SortOrder = 6; });
    }

    protected override void OnLateFrame()
    {
        if (_outline == null) return;
        // The rules lay an outline on a unit's point, a quarter above the cell; it is drawn on the tile itself.
        var tile = TileManager.Instance?.GetTileWorldPosition(_outline.pos, 0f) ?? Vector2.Zero;
        _look.Placement.LocalPosition = tile == Vector2.Zero ? Vector2.Zero : tile - Node.Placement.Position;
        var colour = BattleArt.OutlineColor(_outline.colorType);
        Fill.Color = colour;
        Ring.Color = colour.WithAlpha(1f);
    }
}
