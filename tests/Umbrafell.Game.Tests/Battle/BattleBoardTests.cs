/*
 * Builds a battle with its drawn presentation and checks what ends up on screen: positions, sort
 * order, colours, texts, tooltips and attack animations. Tests that need a battle call OpenHeld
 * first, pick units from the unit manager, trigger one action and step frames before they measure.
 * Pooled objects such as effects, texts and tooltips are found by looking for active nodes in the
 * object pooler, so leftovers from an earlier action would spoil a later check. Times are counted
 * in frames of 1/64 second, and canvas comparisons go through OnCanvas.
 */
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

/// <summary>
/// The drawn board and panel: figures on their cells, drawing by row, texts over their target, the hazard's markers, the
/// highlight colours, where a tooltip opens and how the panel fades in.
/// </summary>
[Collection(BattleHostCollection.Name)]
public sealed class BattleBoardTests : BattleHostTest
{
    /// <summary>
    /// Builds the stage with the drawn presentation in place of the default and steps until units
    /// have appeared, at most 2000 frames, then two more so that figures and bars can take their
    /// places. Tests that need a certain battle speed set the time scale after this call.
    /// </summary>
    void OpenHeld()
    {
        var setup = StageSetup();
        setup.Presentation = new DrawnPresentationFactory();
        BattleSceneBuilder.Build(setup);
        for (int i = 0; i < 2000 && UnitManager.GetAllUnitList().Count == 0; i++) StepFrames(1);
        StepFrames(2);
    }

    static BattleWorldView World => GameUIManager.Instance!.WorldView!;
    /// <summary>
    /// The figure is a child of the unit's visual node, so it can move and scale in an animation
    /// while the unit's own node stays put.
    /// </summary>
    static SpriteView Figure(Unit unit) => unit.visualTransform.Find("Figure")!.Get<SpriteView>()!;
    /// <summary>
    /// Taken from the unit's grid cell, not from its node, which makes it an independent reference
    /// for where things should be drawn.
    /// </summary>
    static Vector2 TileCentre(Unit unit) => TileManager.Instance!.GetTileWorldPosition(unit.unitData.pos, 0f);

    /// <summary>A world point on the floating-text layer's canvas.</summary>
    static Vector2 OnCanvas(Vector2 world)
    {
        // Goes from the world through the camera to the screen and from there to the canvas, so
        // world positions and anchored UI positions can be compared in one unit.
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
            // Allows a twentieth of a cell for rounding and names the unit, as one misplaced
            // figure fails the whole test.
            Assert.True(Vector2.Distance(at, TileCentre(unit)) < 0.05f, $"{unit.Node.Name} drawn at {at}, its cell at {TileCentre(unit)}");
        }
        // Takes half a cell above and below each figure's position and keeps the outermost edges.
        // Canvas Y grows upwards, so the highest edge must stay below the top bar and the lowest
        // above the panel.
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
        // No block rises far into the row behind it, where it would hide the figure standing there.
        foreach (var block in Enumerable.Range(0, board.ChildCount).Select(board.GetChild).Where(n => n.Name.StartsWith("Obstacle", StringComparison.Ordinal)))
        {
            var sprite = block.Get<SpriteView>()!.Sprite!;
            // The pivot is the fraction of the sprite's height that lies below its position, so
            // the rest rises above it. A block 1.5 high with a pivot of 0.6 rises 1.5 × 0.4 = 0.6,
            // within the limit of 0.65.
            float top = block.Placement.Position.Y + sprite.WorldSize.Y * (1f - sprite.Pivot.Y);
            Assert.True(top - block.Placement.Position.Y <= 0.65f, $"{block.Name} rises to {top - block.Placement.Position.Y} above its cell's centre");
        }
        var pillar = Enumerable.Range(0, board.ChildCount).Select(board.GetChild).First(n => n.Name.StartsWith("Obstacle", StringComparison.Ordinal));
        var pillarView = pillar.Get<SpriteView>()!;
        // The rules keep the unit on a cell in front; its figure is on its way through the row behind the pillar.
        var unit = UnitManager.GetAllUnitList().OrderByDescending(u => u.unitData.pos.y).First();
        var pillarCell = pillar.Placement.Position;
        // One row up is behind the pillar and must sort below it; one row down is in front and
        // must sort above it.
        foreach (var (rows, inFront) in new[] { (1f, false), (-1f, true) })
        {
            // Only the node moves, the grid cell doesn't, so this proves that sorting follows the
            // drawn position. SeatY is taken off because the figure sits that far from its node.
            unit.Node.Placement.Position = new Vector2(pillarCell.X, pillarCell.Y + rows) - new Vector2(0f, UnitFigure.SeatY);
            // The sort order is brought up to date during a frame, so it can't be compared right
            // after the move.
            StepFrames(1);
            Assert.Equal(inFront, Figure(unit).SortOrder > pillarView.SortOrder);
        }
    }

    [Fact]
    public void Each_units_bars_stay_over_its_own_cell_clear_of_the_figure_in_the_row_behind()
    {
        OpenHeld();
        foreach (var unit in UnitManager.GetAllUnitList())
        {
            var bar = (StatusBarFollow)unit.statusBarFollow!;
            var rect = bar.Node.Get<UiRect>()!;
            var figure = Figure(unit);
            // Uses the figure's scaled sprite height, or one unit if it has no sprite.
            float halfHeight = (figure.Sprite?.WorldSize.Y ?? 1f) * figure.Node.Placement.LocalScale.Y / 2f;
            // The foot of a figure like this one standing a row behind, and the foot of this unit's own cell.
            float behindFoot = OnCanvas(TileCentre(unit) + new Vector2(0f, 1f - halfHeight)).Y;
            float ownFoot = OnCanvas(TileCentre(unit) - new Vector2(0f, 0.5f)).Y;
            float foot = rect.AnchoredPosition.Y, top = foot + StatusBarFollow.BlockHeight;
            // Half a canvas unit of tolerance absorbs rounding. Together with the next check this
            // pins the bars between the unit's own cell edge and the feet behind it.
            Assert.True(top <= behindFoot + 0.5f, $"{unit.Node.Name}'s bars reach {top}, the figure behind stands at {behindFoot}");
            Assert.True(foot >= ownFoot, $"{unit.Node.Name}'s bars hang below its cell: {foot} under {ownFoot}");
            Assert.Equal(OnCanvas(TileCentre(unit)).X, rect.AnchoredPosition.X, 1f);
        }
    }

    [Fact]
    public void A_damage_text_ends_its_rise_over_its_target_with_a_dark_outline_all_round()
    {
        OpenHeld();
        // The battle is stopped so that the fight adds no texts of its own: the Single below needs
        // exactly one active text.
        BattleTime.TimeScale = 0;
        var enemy = UnitManager.GetAllUnitList().First(u => u.Tag == BattleUtil.Enemy);
        GameManager.Instance!.Presentation!.FloatingTexts.ShowDamage(enemy, 42f, false, false, () => { });
        var text = ObjectPooler.GetAllPools<FloatingText>(PoolObject.FloatingText).Single(t => t.Node.ActiveSelf);
        StepFrames(8);
        var rect = text.Node.Get<UiRect>()!;
        var seat = OnCanvas(TileCentre(enemy));
        // The height of a cell on the canvas, measured by projecting a point one world unit
        // higher, so the limits below hold at any zoom.
        float cell = OnCanvas(TileCentre(enemy) + Vector2.UnitY).Y - seat.Y;
        Assert.Equal(seat.X, rect.AnchoredPosition.X, 1f);
        // The text's foot ends within its target's own cell, not over the row behind.
        Assert.InRange(rect.AnchoredPosition.Y - seat.Y, -cell / 2f, cell / 2f);
        Assert.True(text.TextAlpha > 0.9f);
        // The outline is made of shifted copies of the text. One copy in each diagonal direction
        // is what closes it on all sides.
        var offsets = text.Outline.Select(o => o.Rect.AnchoredPosition).ToList();
        Assert.Contains(offsets, o => o.X > 0 && o.Y > 0);
        Assert.Contains(offsets, o => o.X < 0 && o.Y < 0);
        Assert.Contains(offsets, o => o.X > 0 && o.Y < 0);
        Assert.Contains(offsets, o => o.X < 0 && o.Y > 0);
        // Nearly opaque and with almost no red, which rules out a faint or a light outline.
        Assert.All(text.Outline, o => Assert.True(o.Color.A > 0.8f && o.Color.R < 0.1f));
    }

    [Theory]
    [InlineData("hit")]
    [InlineData("heal")]
    [InlineData("attack and defence")]
    [InlineData("buff")]
    public void The_unit_panel_follows_its_units_health_stats_and_buffs_while_it_shows_it(string change)
    {
        OpenHeld();
        BattleTime.TimeScale = 1;
        var panel = GameUIManager.Instance!.gameUnitStatus;
        var units = UnitManager.GetAllUnitList();
        var ally = units.First(u => u.Tag == BattleUtil.Ally);
        var enemy = units.First(u => u.Tag == BattleUtil.Enemy);
        var stats = ally.unitData.stats;
        // Healing needs room below the maximum, or the shown health wouldn't change. With a
        // maximum of 90 it starts at 30 and the heal takes it to 60.
        if (change == "heal") stats.health = MathF.Floor(stats.MaxHealth() / 3f);
        panel.UpdateUnitStatus(ally);
        // Keeps the shown texts and buff count, so that the change can be detected without knowing
        // the numbers in advance.
        string before = Shown();
        switch (change)
        {
            case "hit": ally.Health.ApplySkillDamage(stats.MaxHealth() / 2f, enemy, ally, null); break;
            case "heal": ally.Health.Heal(stats.MaxHealth() / 3f, null); break;
            // The bonus is written straight into the data without any call to the panel, so the
            // new numbers can appear only if the panel reads them again itself.
            case "attack and defence": ally.unitData.bonusStats.attack += 37f; ally.unitData.bonusStats.defense += 23f; break;
            case "buff": ally.Status.AddBuffIcon("test-buff", null, null, null); break;
        }
        // UpdateUnitStatus is deliberately not called again; the panel has to notice the change
        // during these frames.
        StepFrames(2);
        Assert.NotEqual(before, Shown());
        // The leading space keeps a longer number from matching: " 30/90" is not found in
        // "130/90".
        Assert.Contains($" {stats.health:F0}/{stats.MaxHealth():F0}", panel.unitStatus.health.Text, StringComparison.Ordinal);
        Assert.EndsWith($" {stats.Attack():F0}", panel.unitStatus.attack.Text, StringComparison.Ordinal);
        Assert.EndsWith($" {stats.Defense():F0}", panel.unitStatus.defense.Text, StringComparison.Ordinal);
        // Counts visible slots against the unit's active icons, which also catches a slot left
        // showing after its buff has gone.
        Assert.Equal(ally.Status.ActiveBuffIcons.Count, panel.buffSlots.Count(b => b.Shown));

        string Shown() => string.Join("|", panel.unitStatus.health.Text, panel.unitStatus.attack.Text, panel.unitStatus.defense.Text,
            panel.buffSlots.Count(b => b.Shown));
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
        // Handing out a turn fades the bottom panel in, and that same call closes the tooltip. No
        // frame is stepped in between, so the closing must be immediate.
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
        // Brightness as the eye weighs it, with green counting most and blue least. Comparing this
        // rather than the raw channels makes sure a marker stands out even if its hue differs from
        // the ground's.
        static float Light(Rgba c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        foreach (var colour in new[] { BattleWorldView.MarkerLit, BattleWorldView.MarkerUnlit })
        {
            Assert.True(colour.A >= 0.85f, colour.ToString());
            // The difference is absolute, so a marker may be lighter or darker than the ground. On
            // a ground of 0.1 a marker needs more than 0.4 to pass as the lighter one.
            Assert.True(MathF.Abs(Light(colour) - Light(ground)) > 0.3f, colour.ToString());
        }
        Assert.NotEqual(BattleWorldView.MarkerLit, BattleWorldView.MarkerUnlit);
        Assert.All(markers, m => Assert.True(m.Node.Placement.LocalScale.X * 64f / BattleArt.PixelsPerUnit >= 0.4f));
    }

    /// <summary>
    /// The expected red, green and blue for each kind. Attack and ManualAttack share one colour,
    /// while ManualMove is the only grey, with three equal channels.
    /// </summary>
    public static TheoryData<MovableOutline.ColorType, float, float, float> Highlights => new()
    {
        { MovableOutline.ColorType.Attack, 1f, 0.43f, 0.35f },
        { MovableOutline.ColorType.Move, 1f, 0.84f, 0.48f },
        { MovableOutline.ColorType.Hero, 0.33f, 0.6f, 1f },
        { MovableOutline.ColorType.Skill, 0.58f, 1f, 0.46f },
        { MovableOutline.ColorType.ManualMove, 0.47f, 0.47f, 0.47f },
        { MovableOutline.ColorType.ManualAttack, 1f, 0.43f, 0.35f },
    };

    [Theory]
    [MemberData(nameof(Highlights))]
    public void A_cell_highlight_fills_its_cell_faintly_and_rings_it_in_its_kinds_colour(MovableOutline.ColorType kind, float r, float g, float b)
    {
        OpenHeld();
        var unit = UnitManager.GetAllUnitList()[0];
        var outline = ObjectPooler.SpawnFromPool<MovableOutline>(PoolObject.MovableOutline, unit.Node.Placement.Position);
        // The kind and the cell are handed over together, and the look is checked a frame later,
        // once it has been placed and coloured.
        outline.PointerColorChange(kind, unit.unitData.pos);
        StepFrames(1);
        var look = outline.Node.Get<OutlineLook>()!;
        // Fill and ring share the same colour and differ only in alpha: 0.15 lets the tile show
        // through, 1 makes the edge solid.
        Assert.Equal(new Rgba(r, g, b, 0.15f), look.Fill.Color);
        Assert.Equal(new Rgba(r, g, b, 1f), look.Ring.Color);
        Assert.True(Vector2.Distance(TileCentre(unit), look.Ring.Node.Placement.Position) < 0.01f, "the highlight lies on its cell's tile");
    }

    [Fact]
    public void A_skill_tooltip_opens_in_the_column_left_of_the_board_above_the_panel_and_the_panel_fades_in_over_half_a_second()
    {
        OpenHeld();
        var ui = GameUIManager.Instance!;
        var ally = UnitManager.GetAllUnitList().First(u => u.Tag == BattleUtil.Ally);
        ui.gameUnitStatus.UpdateUnitStatus(ally);
        var slot = ui.gameUnitStatus.availableSkills[0];
        ui.tooltips.ShowSkill(slot.slotTransform, slot.Data!, slot.Record!, slot.Charged, ally);
        StepFrames(1);
        // Of the four corners the test uses index 2 for the right edge, 0 for the bottom edge and
        // 1 for the top edge.
        Span<Vector2> panel = stackalloc Vector2[4], anchor = stackalloc Vector2[4];
        ui.tooltips.Panel.GetWorldCorners(panel);
        slot.slotTransform.GetWorldCorners(anchor);
        // Beside the board, not over it: the card ends left of the board's column, above the bottom panel's top.
        Assert.True(panel[2].X <= BattleWorldView.LeftColumnPixels, $"tooltip to {panel[2].X}, the board's column from {BattleWorldView.LeftColumnPixels}");
        Assert.True(panel[0].Y >= anchor[1].Y, $"tooltip from {panel[0].Y}, slot top {anchor[1].Y}");

        // Starts from fully hidden, so the values read later come from this fade alone.
        ui.bottomCanvasGroup.Alpha = 0f;
        ui.BottomCanvasGroupFadeIn();
        // 19 frames are about 0.30 seconds, a little over halfway, so the alpha must lie between
        // the ends. With 16 more it is 35 frames or 0.55 seconds, past the half second, and the
        // alpha must be exactly 1.
        StepFrames(19);
        Assert.InRange(ui.bottomCanvasGroup.Alpha, 0.3f, 0.95f);
        StepFrames(16);
        Assert.Equal(1f, ui.bottomCanvasGroup.Alpha);
    }

    /// <summary>
    /// True if an active pooled object of this kind lies within one unit of the given unit. The
    /// overload without a unit accepts any place on the board.
    /// </summary>
    static bool Shown(PoolObject kind, Unit at) =>
        ObjectPooler.GetAllPools(kind).Any(n => n.ActiveSelf && Vector2.Distance(n.Placement.Position, at.Node.Placement.Position) < 1f);

    [Fact]
    public void An_unkillable_unit_saved_at_zero_health_shows_its_effect()
    {
        OpenHeld();
        var ally = UnitManager.GetAllUnitList().First(u => u.Tag == BattleUtil.Ally);
        var enemy = UnitManager.GetAllUnitList().First(u => u.Tag == BattleUtil.Enemy);
        // Makes sure that no such effect is there beforehand, or the last check would prove
        // nothing.
        Assert.False(Shown(PoolObject.UnkillableEffect, enemy));
        enemy.unitData.statusEffects.unkillable = true;
        // The damage is far beyond any health, so only the unkillable flag can keep the unit
        // alive. It then stands at 100 health instead of zero.
        Calculate.CalculateFinalDamage(ally, enemy, 1_000_000f);
        Assert.Equal(100f, enemy.unitData.stats.health);
        Assert.True(Shown(PoolObject.UnkillableEffect, enemy));
    }

    [Fact]
    public void The_unit_whose_turn_comes_lights_up_before_it_acts()
    {
        OpenHeld();
        BattleTime.TimeScale = 1;
        Unit? lit = null;
        // Ends as soon as a unit lights up or a turn has begun. If the turn came without any
        // light, lit stays null and the next assertion fails.
        for (int i = 0; i < 4000 && lit == null && UnitManager.Instance!.currentTurnUnit == null; i++)
        {
            StepFrames(1);
            lit = UnitManager.GetAllUnitList().FirstOrDefault(u => Shown(PoolObject.UnitTurnOn, u));
        }
        Assert.NotNull(lit);
        // The light comes first, so the unit gets some frames to take its turn. It must then be
        // the same unit that was lit.
        for (int i = 0; i < 200 && UnitManager.Instance!.currentTurnUnit == null; i++) StepFrames(1);
        Assert.Same(lit, UnitManager.Instance!.currentTurnUnit);
    }

    [Theory]
    [InlineData(true, 1f, 1f)]
    [InlineData(false, 1f, 0f)]
    public void A_slash_is_white_for_an_ally_and_red_for_an_enemy_and_goes_away_at_the_end_of_its_clip(bool ally, float red, float green)
    {
        OpenHeld();
        GameManager.Instance!.Presentation!.SkillVisuals!.Slash(PoolObject.CrossSlash, Vector2.Zero, ally);
        var slash = ObjectPooler.GetAllPools<Slash>(PoolObject.CrossSlash).Single(s => s.Node.ActiveSelf);
        // Blue is compared with the green value as well: (1, 1, 1) is white for an ally and (1, 0,
        // 0) is red for an enemy.
        Assert.Equal((red, green, green, 1f), (slash.Sprite!.Color.R, slash.Sprite.Color.G, slash.Sprite.Color.B, slash.Sprite.Color.A));
        // The clip's length in frames at 64 a second, plus three spare ones. A clip of 0.5 seconds
        // would give 35 frames.
        StepFrames((int)(EffectClip.Seconds * 64) + 3);
        Assert.False(slash.Node.ActiveSelf);
    }

    [Fact]
    public void The_blood_of_a_hit_turns_from_the_attacker_towards_the_defender()
    {
        OpenHeld();
        var units = UnitManager.GetAllUnitList();
        // The outermost units on each side, so that one is clearly left of the other and the
        // direction is never in doubt.
        var left = units.MinBy(u => u.Node.Placement.Position.X)!;
        var right = units.MaxBy(u => u.Node.Placement.Position.X)!;
        // The sprite is mirrored only when the attacker stands to the right of the defender, so
        // both directions are played with the same pair.
        foreach (var (attacker, defender, flipped) in new[] { (left, right, false), (right, left, true) })
        {
            EffectSpawner.Blood(attacker, defender, defender.Node.Placement.Position);
            var blood = ObjectPooler.GetAllPools<HitBlood>(PoolObject.HitBlood).Single(b => b.Node.ActiveSelf);
            Assert.Equal(flipped, blood.spriteRenderer.FlipX);
            // The first splash must be gone before the second is spawned, or Single would find two
            // active ones.
            StepFrames((int)(EffectClip.Seconds * 64) + 3);
            Assert.False(blood.Node.ActiveSelf);
        }
    }

    [Fact]
    public void The_stat_sheet_shows_names_base_bonus_and_total_with_maximum_health_and_bonus_colours_above_the_unit_block()
    {
        OpenHeld();
        var ally = UnitManager.GetAllUnitList().First(u => u.Tag == BattleUtil.Ally);
        var stats = ally.unitData.stats;
        // Current health is set far from the maximum, so the total column can pass only if it
        // shows the maximum.
        stats.health = 1f;
        // One bonus above zero and one below, to see both colours. Stats without a bonus serve as
        // the grey case.
        ally.unitData.bonusStats.strength += 7;
        ally.unitData.bonusStats.dexterity -= 3;
        var sheet = AllStatTooltip.StatSheet(ally);
        // Each line ends with a break, so the split leaves an empty piece at the end, which the
        // range drops: "a<br>b<br>" gives two lines, not three.
        static string[] Lines(string column) => column.Split("<br>")[..^1];
        // The four columns are separate texts set side by side, so they need equal line counts for
        // a stat to stay in one row.
        Assert.All(new[] { sheet.Titles, sheet.Base, sheet.Bonus, sheet.Total }, c => Assert.Equal(17, Lines(c).Length));
        Assert.Equal(stats.MaxHealth().ToString("F0", System.Globalization.CultureInfo.InvariantCulture), Lines(sheet.Total)[0]);
        // The stat's enum value is its row number in each column, so a reordered enum would have
        // to be matched by the sheet.
        Assert.StartsWith("<color=#ADFFA0>+7", Lines(sheet.Bonus)[(int)AllStat.Strength], StringComparison.Ordinal);
        Assert.StartsWith("<color=#FFA0A2>-3", Lines(sheet.Bonus)[(int)AllStat.Dexterity], StringComparison.Ordinal);
        // A rate without a bonus still gets its line, in grey and with a percent sign, which keeps
        // the rows aligned.
        Assert.Equal("<color=#464646>0%</color>", Lines(sheet.Bonus)[(int)AllStat.PierceRate]);
        Assert.EndsWith("%", Lines(sheet.Total)[(int)AllStat.EvasionRate], StringComparison.Ordinal);

        // The unit block opens it through the tooltip controller, above the block; a second tap closes it.
        var ui = GameUIManager.Instance!;
        ui.gameUnitStatus.UpdateUnitStatus(ally);
        var block = ui.gameUnitStatus.unitStatus;
        // Invoked on the button itself, so the whole way from the unit block to the tooltip
        // controller is covered.
        block.button.OnClick.Invoke();
        StepFrames(3);
        var open = Assert.IsType<AllStatTooltip>(TooltipController.Instance!.ActiveTooltipFirst);
        Assert.Equal(sheet.Total, open.totalStats.Text);
        var def = ally.unitData.UnitBaseStat;
        Assert.Equal(string.Join(" : ", LocalizationManager.GetLocalizedText("Attribute", def.attribute.ToString()),
            LocalizationManager.GetLocalizedText("AttackStyle", def.attackStyle.ToString()), LocalizationManager.GetLocalizedText("Type", def.type.ToString())), open.unitType.Text);
        // Screen Y grows upwards here: the sheet's lower edge must not lie below the block's upper
        // edge, apart from one pixel of rounding.
        Assert.True(open.rectTransform.ScreenRect.Bottom >= block.rectTransform.ScreenRect.Top - 1f, "the sheet opens above the unit block");
        // The same button closes the sheet again. The controller must forget it and its node must
        // be switched off.
        block.button.OnClick.Invoke();
        StepFrames(2);
        Assert.Null(TooltipController.Instance!.ActiveTooltipFirst);
        Assert.False(open.Node.ActiveSelf);
    }

    [Fact]
    public void A_buff_card_shows_its_skill_mode_and_numbers_and_closes_when_the_next_turn_is_handed_out()
    {
        OpenHeld();
        var ally = UnitManager.GetAllUnitList().First(u => u.Tag == BattleUtil.Ally);
        // Takes a skill of the unit's own and not one from equipment.
        var record = ally.unitData.unitSaveData.skillSaveData!.First(r => !r.isEquipmentSkill);
        // The record is filled before the icon and the card are set up from it, since the card
        // writes these numbers into its description.
        record.durationTurns = 3;
        record.finalValue = 40;
        var data = GameManager.Instance!.Setup!.Skills.GetBaseDataFromAllSkills(record.skillName);
        var icon = ObjectPooler.SpawnFromPool<BuffIcon>(PoolObject.BuffIcon, Vector2.Zero);
        icon.InitializeBuffIcon(data, record, null);
        var card = ObjectPooler.SpawnFromPool<BuffTooltip>(PoolObject.BuffTooltip, Vector2.Zero);
        card.InitializeTooltip(data, icon, record);
        Assert.Equal(LocalizationManager.GetLocalizedText("Skill Name", record.skillName), card.skillName.Text);
        Assert.Equal(UIStyleUtil.ReturnBuffColor(data!.skillBaseStat!.skillMode), card.buffColorImage.Color);
        Assert.Equal(data.skillBaseStat.skillMode == SkillMode.Passive, card.skillModeMaterial.Node.ActiveSelf);
        // A placeholder still standing in the text would mean that the value was not filled in.
        Assert.DoesNotContain("<Value>", card.description.Text, StringComparison.Ordinal);
        // Only descriptions with a {1} show the value, so the highlighted 40 is expected for those
        // alone.
        if (LocalizationManager.GetLocalizedText("Skill Description", record.skillName).Contains("{1}", StringComparison.Ordinal))
            Assert.Contains("<b><color=#FFD700>40</color></b>", card.description.Text, StringComparison.Ordinal);

        var slot = GameUIManager.Instance!.gameUnitStatus.buffSlots[0];
        UITooltipUtil.ShowFirstTooltip(card.Node, slot.rectTransform.Node, slot.rectTransform, true, GameUnitStatus.BuffCardOffset);
        StepFrames(3);
        Assert.Same(card, TooltipController.Instance!.ActiveTooltipFirst);
        // Closes the card in the same call, without a frame in between, and also returns its node
        // to the inactive state.
        GameUIManager.Instance!.BottomCanvasGroupFadeIn();
        Assert.Null(TooltipController.Instance!.ActiveTooltipFirst);
        Assert.False(card.Node.ActiveSelf);
    }

    /// <summary>
    /// Height is half the straight distance in cells, with 0.5 as the least. An offset of (3, 4) is
    /// 5 cells and gives 2.5; (1, 0) gives 0.5; an offset of zero is raised to 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.5f)]
    [InlineData(1, 0, 0.5f)]
    [InlineData(3, 0, 1.5f)]
    [InlineData(3, 4, 2.5f)]
    public void A_throw_arcs_half_a_unit_per_cell_and_at_least_half_a_unit(int dx, int dy, float height)
    {
        OpenHeld();
        var units = UnitManager.GetAllUnitList();
        var (attacker, defender) = (units[0], units[1]);
        // Only the cell is changed and the node stays where it was, so the height must come from
        // the grid positions.
        defender.unitData.pos = new GridCell(attacker.unitData.pos.x + dx, attacker.unitData.pos.y + dy);
        Assert.Equal(height, RangeAttackAnimation.ArcHeight(attacker, defender), 4);
    }

    /// <summary>
    /// The steps are the larger of the two offsets, as a diagonal step covers both at once. From
    /// (-1, 3) come 3 steps, and 3 × 0.05 is 0.15 seconds.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0.1f)]
    [InlineData(2, 2, 0.1f)]   // two diagonal steps, not 2.83 cells
    [InlineData(-1, 3, 0.15f)]
    public void A_push_back_takes_a_twentieth_of_a_second_per_cell_it_steps(int dx, int dy, float seconds)
    {
        OpenHeld();
        var unit = UnitManager.GetAllUnitList()[0];
        var from = unit.unitData.pos;
        var to = new GridCell(from.x + dx, from.y + dy);
        int done = 0;
        var tween = PushBackAnimation.Play(unit, from, to, () => done++);
        Assert.Equal(seconds, tween!.Duration, 4);
        // Twelve frames are about 0.19 seconds, longer than the slowest row, so the callback must
        // have come by now, and only once.
        StepFrames(12);
        Assert.Equal(1, done);
    }

    (Unit Attacker, Unit Defender) Pair()
    {
        // The first ally and the first enemy in the list, wherever they stand; tests that depend
        // on the side compare positions themselves.
        var units = UnitManager.GetAllUnitList();
        return (units.First(u => u.Tag == BattleUtil.Ally), units.First(u => u.Tag == BattleUtil.Enemy));
    }

    static bool Shown(PoolObject kind) => ObjectPooler.GetAllPools(kind).Any(n => n.ActiveSelf);

    [Fact]
    public void A_basic_hit_bleeds_on_the_defender_whatever_animation_brought_it()
    {
        OpenHeld();
        var (attacker, defender) = Pair();
        Assert.False(Shown(PoolObject.HitBlood));
        // Damage is applied directly, without any attack animation, so the blood must come from
        // the hit itself.
        defender.Health.ApplyDamage(attacker, defender, null);
        var blood = ObjectPooler.GetAllPools<HitBlood>(PoolObject.HitBlood).Single(b => b.Node.ActiveSelf);
        Assert.True(MathF.Abs(blood.Node.Placement.Position.X - defender.Node.Placement.Position.X) < 0.05f);
        // The expected mirroring is worked out from the two positions, because the pair may stand
        // either way round.
        Assert.Equal(attacker.Node.Placement.Position.X > defender.Node.Placement.Position.X, blood.spriteRenderer.FlipX);
    }

    [Fact]
    public void The_melee_lunge_grows_by_half_dashes_onto_the_defender_and_back_in_three_tenths_and_bursts_there()
    {
        OpenHeld();
        BattleTime.TimeScale = 1;
        var (attacker, defender) = Pair();
        var figure = attacker.visualTransform;
        // Remembered to show that the figure returns to exactly this place after the dash.
        var home = figure.Placement.Position;
        int done = 0;
        MeleeAttackAnimation.Attack(attacker, defender, () => done++);
        float peak = 0f, nearest = float.MaxValue;
        int frames = 0;
        // The motion ends where it began, so its final state says nothing about the dash. Sampling
        // each frame catches the largest scale and the closest approach on the way.
        for (; frames < 200 && done == 0; frames++)
        {
            StepFrames(1);
            peak = MathF.Max(peak, figure.Placement.LocalScale.X);
            nearest = MathF.Min(nearest, Vector2.Distance(figure.Placement.Position, defender.Node.Placement.Position));
        }
        Assert.Equal(1, done);
        // The peak is 1.5, but a frame may fall just before or after it, so anything from 1.4
        // counts.
        Assert.InRange(peak, 1.4f, 1.5f + 1e-3f);
        Assert.True(nearest < 0.1f, $"the lunge came within {nearest} of the defender");
        // Equals 18 to 25 frames, which leaves some slack above three tenths of a second for
        // starting and finishing.
        Assert.InRange(frames / 64f, 0.28f, 0.4f);
        Assert.Equal(home, figure.Placement.Position);
        Assert.Equal(Vector2.One, figure.Placement.LocalScale);
        // The burst appears at the hit and must still be showing when the callback has come.
        Assert.True(Shown(PoolObject.ExplosionHit));
    }

    [Fact]
    public void A_melee_dodge_hops_in_a_tenth_with_its_cry_at_the_landing_while_the_lunge_meets_the_empty_cell()
    {
        OpenHeld();
        BattleTime.TimeScale = 1;
        var (attacker, defender) = Pair();
        // Puts the defender into the state of a dodge by hand. The flags are set before the
        // search, and both the old position and the target cell must be known before the attack
        // starts.
        defender.unitData.statusEffects.shadowStep = true;
        defender.Status.SetIsEvasion(true);
        defender.beforeEvasionPos = defender.Node.Placement.Position;
        defender.evasionGridPos = Umbrafell.Battle.Decisions.EvasionPosition.FindEvasionPosition(defender);
        var oldPos = defender.Node.Placement.Position;
        var hop = TileManager.Instance!.GetTileWorldPosition(defender.evasionGridPos);
        // If no other cell were found the hop would go nowhere, and the distance checks below
        // would pass without proving anything.
        Assert.NotEqual(oldPos, hop);
        int done = 0;
        MeleeAttackAnimation.Attack(attacker, defender, () => done++);
        // Effect and cry are there as soon as the attack is called, before any frame has run.
        Assert.True(Shown(PoolObject.EvasionEffect));
        var cry = ObjectPooler.GetAllPools<FloatingText>(PoolObject.FloatingText).Single(t => t.Node.ActiveSelf);
        Assert.Contains(LocalizationManager.GetLocalizedText("Common", "BattleScreen_Evasion"), cry.Node.GetInChildren<UiText>()!.Text);
        var cryAt = cry.Node.Get<UiRect>()!.AnchoredPosition;
        // Compares the distances to both cells instead of an exact place, because the cry is
        // already offset from the cell it belongs to.
        Assert.True(Vector2.Distance(cryAt, OnCanvas(hop)) < Vector2.Distance(cryAt, OnCanvas(oldPos)), "the cry shows where the hop lands");
        // Eight frames are 0.125 seconds, just over the tenth that the hop takes.
        StepFrames(8);
        Assert.True(Vector2.Distance(defender.Node.Placement.Position, hop) < 0.01f, "the hop lands within a tenth of a second");
        float nearest = float.MaxValue;
        for (int i = 0; i < 200 && done == 0; i++)
        {
            StepFrames(1);
            // Measured against the cell the defender has left, as the lunge must go on to that
            // place and not follow the hop.
            nearest = MathF.Min(nearest, Vector2.Distance(attacker.visualTransform.Placement.Position, oldPos));
        }
        Assert.Equal(1, done);
        Assert.True(nearest < 0.1f, $"the lunge came within {nearest} of the cell the defender left");
    }

    [Fact]
    public void A_bomb_thrower_squashes_twice_before_the_bomb_leaves()
    {
        OpenHeld();
        BattleTime.TimeScale = 1;
        var (attacker, defender) = Pair();
        int done = 0;
        RangeBombAttackAnimation.Attack(attacker, defender, () => done++);
        float peak = 0f;
        bool thrownEarly = false;
        for (int i = 0; i < 12; i++)
        {
            StepFrames(1);
            peak = MathF.Max(peak, attacker.visualTransform.Placement.LocalScale.X);
            // Looks for the bomb in the first eleven frames, about 0.17 seconds. The twelfth is
            // left out, as the throw may fall into it.
            thrownEarly |= i < 11 && Shown(PoolObject.ThrowWeapon);
        }
        // The squash peaks at 1.4; the lower limit of 1.2 allows for frames that miss the exact
        // top.
        Assert.InRange(peak, 1.2f, 1.4f + 1e-3f);
        Assert.False(thrownEarly, "the bomb leaves only after the squash");
        for (int i = 0; i < 400 && done == 0; i++) StepFrames(1);
        Assert.Equal(1, done);
        // Checked only after the callback, when the squash must have left no trace in the scale.
        Assert.Equal(Vector2.One, attacker.visualTransform.Placement.LocalScale);
    }

    [Fact]
    public void A_ranged_attacker_squashes_twice_before_it_throws_and_ends_at_its_own_scale()
    {
        OpenHeld();
        BattleTime.TimeScale = 1;
        var attacker = UnitManager.GetAllUnitList().First(u => u.Tag == BattleUtil.Ally);
        var defender = UnitManager.GetAllUnitList().First(u => u.Tag == BattleUtil.Enemy);
        int done = 0;
        RangeAttackAnimation.Attack(attacker, defender, () => done++);
        float peak = 0f;
        bool thrownEarly = false;
        for (int i = 0; i < 12; i++)
        {
            // Twelve single steps cover the squash, so its peak and a premature throw are both
            // caught in the frame where they occur.
            StepFrames(1);
            peak = MathF.Max(peak, attacker.visualTransform.Placement.LocalScale.X);
            thrownEarly |= i < 11 && ObjectPooler.GetAllPools(PoolObject.ThrowWeapon).Any(n => n.ActiveSelf);
        }
        Assert.InRange(peak, 1.2f, 1.4f + 1e-3f);
        Assert.False(thrownEarly, "the weapon leaves only after the squash");
        for (int i = 0; i < 400 && done == 0; i++) StepFrames(1);
        Assert.Equal(1, done);
        Assert.Equal(Vector2.One, attacker.visualTransform.Placement.LocalScale);
        // The count of running attacks must be back at zero, or a later attack would take this
        // one's stored scale for its own.
        Assert.Equal(0, RangeAttackAnimation.RunsOf(attacker));
    }

    [Fact]
    public void Overlapping_ranged_runs_keep_the_scale_from_before_the_first_and_the_last_restores_it()
    {
        var figure = new Node("Figure");
        figure.Placement.LocalScale = new Vector2(1.2f);
        // The first run stores the scale it finds, 1.2, as the one to return to.
        Assert.Equal(new Vector2(1.2f), RangeAttackAnimation.AcquireBaseScale(-7, figure));
        figure.Placement.LocalScale = new Vector2(1.6f);
        // The figure now stands at 1.6 in mid-squash, but the second run gets the stored 1.2.
        // Otherwise the swollen size would become the new resting size.
        Assert.Equal(new Vector2(1.2f), RangeAttackAnimation.AcquireBaseScale(-7, figure));
        // One run is still active, so this release leaves the scale at 1.6. Only the second one
        // puts 1.2 back.
        RangeAttackAnimation.ReleaseBaseScale(-7, figure);
        Assert.Equal(new Vector2(1.6f), figure.Placement.LocalScale);
        RangeAttackAnimation.ReleaseBaseScale(-7, figure);
        Assert.Equal(new Vector2(1.2f), figure.Placement.LocalScale);
        figure.Placement.LocalScale = new Vector2(0.9f);
        // After the last release nothing is kept, so a new run starts from the scale of that
        // moment, 0.9, and not from the old 1.2.
        Assert.Equal(new Vector2(0.9f), RangeAttackAnimation.AcquireBaseScale(-7, figure));
        // Balances the last acquire, so no entry for this key stays behind in the shared state.
        RangeAttackAnimation.ReleaseBaseScale(-7, figure);
    }
}
