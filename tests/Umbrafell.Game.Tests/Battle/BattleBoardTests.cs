using Umbrafell.App;
using System.Numerics;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.UI;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>The drawn board: figures on their cells, drawing by row, texts over their target, the hazard's markers.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class BattleBoardTests : BattleHostTest
{
    void OpenHeld()
    {
        var setup = StageSetup();
        setup.Presentation = new DrawnPresentationFactory();
        BattleSceneBuilder.Build(setup);
        for (int i = 0; i < 2000 && UnitManager.GetAllUnitList().Count == 0; i++) StepFrames(1);
        StepFrames(2);
    }

    static BattleWorldView World => GameUIManager.Instance!.WorldView!;
    static SpriteView Figure(Unit unit) => unit.visualTransform.Find("Figure")!.Get<SpriteView>()!;
    static Vector2 TileCentre(Unit unit) => TileManager.Instance!.GetTileWorldPosition(unit.unitData.pos, 0f);

    /// <summary>A world point on the floating-text layer's canvas.</summary>
    static Vector2 OnCanvas(Vector2 world)
    {
        var screen = World.Camera.WorldToScreen(world);
        var canvas = GameUIManager.Instance!.floatingTextCanvas.Get<UiRect>()!.Canvas!;
        return canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
    }

    [Fact]
    public void Every_figure_sits_on_its_cell_and_the_board_with_its_figures_fits_between_the_top_bar_and_the_panel()
    {
        OpenHeld();
        var units = UnitManager.GetAllUnitList();
        foreach (var unit in units)
        {
            var at = Figure(unit).Node.Placement.Position;
            Assert.True(Vector2.Distance(at, TileCentre(unit)) < 0.05f, $"{unit.Node.Name} drawn at {at}, its cell at {TileCentre(unit)}");
        }
        float top = units.Max(u => OnCanvas(Figure(u).Node.Placement.Position + new Vector2(0f, 0.5f)).Y);
        float bottom = units.Min(u => OnCanvas(Figure(u).Node.Placement.Position - new Vector2(0f, 0.5f)).Y);
        Assert.InRange(top, 0f, 720f - BattleWorldView.TopBarPixels);
        Assert.InRange(bottom, BattleWorldView.BottomPanelPixels, 720f);
    }

    [Fact]
    public void A_figure_is_drawn_by_the_row_it_stands_in_behind_or_in_front_of_a_pillar()
    {
        OpenHeld();
        var board = World.Node.Find("Board")!;
        var pillar = Enumerable.Range(0, board.ChildCount).Select(board.GetChild).First(n => n.Name.StartsWith("Obstacle", StringComparison.Ordinal));
        var pillarView = pillar.Get<SpriteView>()!;
        // The rules keep the unit on a cell in front; its figure is on its way through the row behind the pillar.
        var unit = UnitManager.GetAllUnitList().OrderByDescending(u => u.unitData.pos.y).First();
        var pillarCell = pillar.Placement.Position;
        foreach (var (rows, inFront) in new[] { (1f, false), (-1f, true) })
        {
            unit.Node.Placement.Position = new Vector2(pillarCell.X, pillarCell.Y + rows) - new Vector2(0f, UnitFigure.SeatY);
            StepFrames(1);
            Assert.Equal(inFront, Figure(unit).SortOrder > pillarView.SortOrder);
        }
    }

    [Fact]
    public void A_damage_text_ends_its_rise_over_its_target_with_a_dark_outline_all_round()
    {
        OpenHeld();
        BattleTime.TimeScale = 0;
        var enemy = UnitManager.GetAllUnitList().First(u => u.Tag == BattleUtil.Enemy);
        GameManager.Instance!.Presentation!.FloatingTexts.ShowDamage(enemy, 42f, false, false, () => { });
        var text = ObjectPooler.GetAllPools<FloatingText>(PoolObject.FloatingText).Single(t => t.Node.ActiveSelf);
        StepFrames(8);
        var rect = text.Node.Get<UiRect>()!;
        var seat = OnCanvas(TileCentre(enemy));
        float cell = OnCanvas(TileCentre(enemy) + Vector2.UnitY).Y - seat.Y;
        Assert.Equal(seat.X, rect.AnchoredPosition.X, 1f);
        // The text's foot ends within its target's own cell, not over the row behind.
        Assert.InRange(rect.AnchoredPosition.Y - seat.Y, -cell / 2f, cell / 2f);
        Assert.True(text.TextAlpha > 0.9f);
        var offsets = text.Outline.Select(o => o.Rect.AnchoredPosition).ToList();
        Assert.Contains(offsets, o => o.X > 0 && o.Y > 0);
        Assert.Contains(offsets, o => o.X < 0 && o.Y < 0);
        Assert.Contains(offsets, o => o.X > 0 && o.Y < 0);
        Assert.Contains(offsets, o => o.X < 0 && o.Y > 0);
        Assert.All(text.Outline, o => Assert.True(o.Color.A > 0.8f && o.Color.R < 0.1f));
    }

    [Fact]
    public void An_open_skill_tooltip_closes_when_the_next_turn_is_handed_out()
    {
        OpenHeld();
        var ui = GameUIManager.Instance!;
        var ally = UnitManager.GetAllUnitList().First(u => u.Tag == BattleUtil.Ally);
        ui.gameUnitStatus.UpdateUnitStatus(ally);
        var slot = ui.gameUnitStatus.availableSkills[0];
        ui.tooltips.ShowSkill(slot.slotTransform, slot.Data!, slot.Record!, slot.Charged, ally);
        Assert.True(ui.tooltips.IsOpen);
        GameManager.Instance!.Presentation!.Screen.BottomCanvasGroupFadeIn();
        Assert.False(ui.tooltips.IsOpen);
    }

    [Fact]
    public void The_hazard_markers_read_lit_and_unlit_on_the_dark_ground()
    {
        OpenHeld();
        var markers = World.Markers;
        Assert.NotEmpty(markers);
        var ground = World.Camera.Background;
        static float Light(Rgba c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        foreach (var colour in new[] { BattleWorldView.MarkerLit, BattleWorldView.MarkerUnlit })
        {
            Assert.True(colour.A >= 0.85f, colour.ToString());
            Assert.True(MathF.Abs(Light(colour) - Light(ground)) > 0.3f, colour.ToString());
        }
        Assert.NotEqual(BattleWorldView.MarkerLit, BattleWorldView.MarkerUnlit);
        Assert.All(markers, m => Assert.True(m.Node.Placement.LocalScale.X * 64f / BattleArt.PixelsPerUnit >= 0.4f));
    }
}
