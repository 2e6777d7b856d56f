/*
 * Runs battles with the drawn presentation on a headless host and checks what the player would
 * see, along with the callbacks the battle rules wait for. Tests either stop stepping as soon as
 * the units stand (OpenHeld) or run on to a turn played by hand (OpenManualTurn), then call the
 * view's objects directly and step frames to watch them move. Callbacks are counted in local
 * integers, so a lost call and a doubled one both show. BattleTime.TimeScale is shared by the
 * battle and its screen, so a test that needs time running or stopped sets it itself before
 * acting.
 */
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Engine.UI;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>The drawn presentation on a headless host: its table, its exactly-once completions, bars, texts, log and switches.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class BattleScreenTests : BattleHostTest
{
    /// <summary>
    /// Changes only the presentation and the auto-play default of the inherited set-up, so the
    /// stage and its rules stay those of a headless battle. Auto-play is on unless asked otherwise,
    /// because a battle played by hand stands still at the player's turn.
    /// </summary>
    static BattleSetup DrawnSetup(bool autoPlay = true)
    {
        var setup = StageSetup();
        setup.Presentation = new DrawnPresentationFactory();
        setup.AutoPlay = autoPlay;
        return setup;
    }

    /// <summary>A drawn battle held before its first turn (time scale 0 once the units stand).</summary>
    void OpenHeld()
    {
        BattleSceneBuilder.Build(DrawnSetup());
        // Steps one frame at a time and stops at the first with units on the field, so as little
        // as possible of the battle has run when a test takes over.
        for (int i = 0; i < 2000 && UnitManager.GetAllUnitList().Count == 0; i++) StepFrames(1);
        Assert.NotEmpty(UnitManager.GetAllUnitList());
    }

    /// <summary>
    /// Looked up anew at each read, so a test keeps the unit in a local where it must go on with
    /// the same one.
    /// </summary>
    static Unit Ally => UnitManager.GetAllUnitList().First(u => u.Tag == BattleUtil.Ally);
    static Unit Enemy => UnitManager.GetAllUnitList().First(u => u.Tag == BattleUtil.Enemy);

    /// <summary>
    /// Each row gives the attack type, the class of its animation, then the hit, magic and
    /// explosion objects, with None where the attack has no such object. These are samples; that
    /// all types from 1 to 26 have a row is checked separately.
    /// </summary>
    public static TheoryData<AttackType, string, PoolObject, PoolObject, PoolObject> Rows => new()
    {
        { AttackType.MeleeAttack, nameof(MeleeAttackAnimation), PoolObject.MeleeHit, PoolObject.None, PoolObject.None },
        { AttackType.RangeAttack, nameof(RangeAttackAnimation), PoolObject.RangeHit, PoolObject.None, PoolObject.None },
        { AttackType.RangeRockAttack, nameof(RangeBombAttackAnimation), PoolObject.MagicHit, PoolObject.None, PoolObject.ExplosionRock },
        { AttackType.RangePoisonAttack, nameof(RangeBombAttackAnimation), PoolObject.RangeHit, PoolObject.None, PoolObject.ExplosionPoison },
        { AttackType.DropMagicRock, nameof(MagicDropAttackAnimation), PoolObject.MagicHit, PoolObject.DropMagicRock, PoolObject.None },
        { AttackType.DropMagicBeamPink, nameof(MagicDropAttackAnimation), PoolObject.MagicHit, PoolObject.DropMagicBeamPink, PoolObject.None },
        { AttackType.HoverStrikeMagicFireDagger, nameof(MagicHoverStrikeAnimation), PoolObject.MagicHit, PoolObject.HoverStrikeMagicFireDagger, PoolObject.ExplosionFireDagger },
        { AttackType.ThrowMagicFire, nameof(MagicThrowAttackAnimation), PoolObject.MagicHit, PoolObject.ThrowMagicFire, PoolObject.ExplosionFire },
        { AttackType.ThrowMagicElectricBall, nameof(MagicThrowAttackAnimation), PoolObject.MagicHit, PoolObject.ThrowMagicElectricBall, PoolObject.ExplosionElectricBall },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_attack_type_picks_the_animation_hit_magic_and_explosion(AttackType type, string animation, PoolObject hit, PoolObject magic, PoolObject explosion)
    {
        var row = ExecuteAttackAnimation.RowOf(type);
        // The row holds its animation as a delegate, so it is recognised by the class that
        // declares the method.
        Assert.Equal(animation, row.Animation.Method.DeclaringType!.Name);
        Assert.Equal((hit, magic, explosion), (row.Hit, row.Magic, row.Explosion));
    }

    [Fact]
    public void Every_type_from_1_to_26_has_a_row_and_others_are_out_of_range_and_complete_at_once()
    {
        // The discarded call only has to return without throwing.
        foreach (var type in Enum.GetValues<AttackType>().Where(t => (int)t is >= 1 and <= 26)) _ = ExecuteAttackAnimation.RowOf(type);
        Assert.Throws<ArgumentOutOfRangeException>(() => ExecuteAttackAnimation.RowOf(AttackType.None));
        Assert.Equal("DropRockCast", ExecuteAttackAnimation.RowOf(AttackType.DropMagicRock).CastSound);
        Assert.Null(ExecuteAttackAnimation.RowOf(AttackType.ThrowMagicFire).CastSound);

        OpenHeld();
        var attacker = Ally;
        // The type is overwritten on the live unit, which sends the animation manager to a type
        // without a row.
        attacker.unitData.UnitBaseStat.attackType = AttackType.None;
        int calls = 0;
        new AnimationManager(attacker).AttackAnimation(attacker, Enemy, false, () => calls++);
        // No frame has been stepped since the call, so the callback ran inside it. A turn waiting
        // for the attack is not left hanging; the error goes to the log instead.
        Assert.Equal(1, calls);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("[AnimationManager]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(AttackType.MeleeAttack, "deactivate")]
    [InlineData(AttackType.RangeAttack, "deactivate")]
    [InlineData(AttackType.ThrowMagicIce, "deactivate")]
    [InlineData(AttackType.HoverStrikeMagicDagger, "projectile")]
    [InlineData(AttackType.RangeBombAttack, "projectile")]
    [InlineData(AttackType.MeleeAttack, "paused")]
    [InlineData(AttackType.DropMagicFire, "paused")]
    public void An_attack_reports_back_once_when_its_attacker_or_projectile_goes_away_or_the_game_is_paused(AttackType type, string trouble)
    {
        OpenHeld();
        var attacker = Ally;
        var defender = Enemy;
        attacker.unitData.UnitBaseStat.attackType = type;
        if (trouble == "paused") BattleTime.TimeScale = 0;
        int calls = 0;
        attacker.Animation.AttackAnimation(attacker, defender, false, () => calls++);
        StepFrames(3);
        // The attack must still be under way here, or the trouble that follows would come too late
        // to prove anything.
        Assert.Equal(0, calls);
        if (trouble == "deactivate") attacker.visualTransform.SetActive(false);
        // The projectile lies in the pool of the attack's magic object; where the type has none,
        // the thrown weapon's pool is searched instead.
        if (trouble == "projectile")
            foreach (var node in ObjectPooler.GetAllPools(ExecuteAttackAnimation.ReturnMagicParticleType(attacker) is var k && k != PoolObject.None ? k : PoolObject.ThrowWeapon))
                if (node.ActiveSelf) node.SetActive(false);
        // The watchdog's deadline is real time, so it passes even while the game is paused.
        StepFrames(64 * 5);
        // One call in total: neither a report lost with the projectile nor a second one from the
        // watchdog gets past this.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_move_glides_to_the_cell_and_a_missing_unit_or_no_distance_reports_at_once()
    {
        OpenHeld();
        var unit = Ally;
        int calls = 0;
        // Start and goal are the same cell, so there is nothing to animate and the callback comes
        // inside the call.
        AttackOrMoveAnimation.MoveTo(unit, unit.Pos, unit.Pos, () => calls++);
        Assert.Equal(1, calls);
        AttackOrMoveAnimation.MoveTo(null!, default, default, () => calls++);
        Assert.Equal(2, calls);

        BattleTime.TimeScale = 1;
        var to = new GridCell(unit.Pos.x, unit.Pos.y + 1);
        AttackOrMoveAnimation.MoveTo(unit, unit.Pos, to, () => calls++);
        // With a real distance the callback must wait for the end of the glide.
        Assert.Equal(2, calls);
        StepFrames(32);
        Assert.Equal(3, calls);
        // The unit must stand exactly on the cell's position, with no remainder left over from the
        // last step.
        Assert.Equal(TileManager.Instance!.GetTileWorldPosition(to), unit.Node.Placement.Position);
    }

    [Theory]
    [InlineData(AttackType.MeleeAttack)]
    [InlineData(AttackType.RangeAttack)]
    public void A_drawn_dodge_carries_the_figure_to_the_cell_the_rules_gave(AttackType type)
    {
        OpenHeld();
        var attacker = Ally;
        var defender = Enemy;
        attacker.unitData.UnitBaseStat.attackType = type;
        defender.unitData.statusEffects.shadowStep = true;
        // The rules are asked before the attack, because the answer depends on where the defender
        // stands and the dodge changes that.
        var dodge = Umbrafell.Battle.Decisions.EvasionPosition.FindEvasionPosition(defender);
        // A dodge to the defender's own cell would let the checks below pass without any movement.
        Assert.NotEqual(defender.Pos, dodge);
        // The attack state is given only the attacker, so the defender must already be set as its
        // target.
        attacker.target = defender;
        BattleTime.TimeScale = 1;
        UnitStateManager.Instance!.ChangeState(new DuringAttackState(attacker));
        for (int i = 0; i < 600 && UnitStateManager.Instance!.CurrentState is DuringAttackState; i++) StepFrames(1);
        StepFrames(2);
        // Rules and picture must agree in three places: the unit's own cell, the enemy map keyed
        // by cell, and the node's position in the world.
        Assert.Equal(dodge, defender.Pos);
        Assert.Same(defender, UnitManager.Instance!.EnemyUnits[dodge]);
        Assert.Equal(TileManager.Instance!.GetTileWorldPosition(dodge), defender.Node.Placement.Position);
    }

    [Fact]
    public void The_ghost_bar_is_drawn_only_where_the_health_bar_does_not_cover_it()
    {
        OpenHeld();
        var bar = (StatusBarFollow)Ally.statusBarFollow!;
        bar.AnimateHealthBars(1f, false, null);
        var render = Host.Backend.Render;
        var colour = bar.GhostBar.Image.Color;
        // The draw log is text, so a ghost is found by its colour as the log writes it. The
        // closing comma keeps a blue of 0.1 from matching 0.15, and alpha is left out so that a
        // half-transparent ghost still counts.
        string ghost = $"R = {colour.R}, G = {colour.G}, B = {colour.B},";
        // Records a single frame and counts the ghost-coloured bars in it, over all units on the
        // field. The log is cleared first, so earlier frames do not add to the count.
        int GhostsDrawn()
        {
            render.ClearLog();
            render.RecordDraws = true;
            StepFrames(1);
            render.RecordDraws = false;
            return render.DrawLog.Count(line => line.StartsWith("FillRoundedRect", StringComparison.Ordinal) && line.Contains(ghost, StringComparison.Ordinal));
        }

        // At rest every ghost is as long as its health bar and wholly under it.
        Assert.Equal(0, GhostsDrawn());
        // A hit: the health bar drops first and the ghost shows past its end until it has followed.
        bar.AnimateHealthBars(0.4f, false, null);
        StepFrames(14);
        Assert.True(bar.GhostBar.Fill > bar.HealthBar.Fill);
        // One, although every unit has a bar: only the one that was hit has a ghost reaching past
        // its health.
        Assert.Equal(1, GhostsDrawn());
        StepFrames(12);
        Assert.Equal(0, GhostsDrawn());
        // A bar drawn see-through shows the ghost under it.
        var fade = bar.Node.Get<FadeGroup>()!;
        fade.Alpha = 0.5f;
        Assert.Equal(1, GhostsDrawn());
        fade.Alpha = 1f;
        Assert.Equal(0, GhostsDrawn());
    }

    [Fact]
    public void The_health_bar_shows_its_first_value_at_once_then_drops_and_follows_and_heals_ghost_first()
    {
        OpenHeld();
        var bar = (StatusBarFollow)Ally.statusBarFollow!;
        int calls = 0;
        bar.AnimateHealthBars(1f, false, () => calls++);
        Assert.Equal(1, calls);

        // Damage: the main bar drops in 0.2 s, the ghost follows in 0.13 s more; the callback comes at the end.
        bar.AnimateHealthBars(0.4f, false, () => calls++);
        // At 64 frames to the second, which the waits in this class fit, 14 frames are about 0.22
        // s: past the 0.2 s drop but short of the 0.33 s at which the ghost arrives. Ten more make
        // about 0.38 s, when both are done.
        StepFrames(14);
        Assert.Equal(0.4f, bar.HealthBar.Fill, 2);
        Assert.True(bar.GhostBar.Fill > 0.5f);
        Assert.Equal(1, calls);
        StepFrames(10);
        Assert.Equal(0.4f, bar.GhostBar.Fill, 2);
        Assert.Equal(2, calls);

        // Heal: the ghost reaches 0.7 after 0.16 s, the main bar 0.22 s later.
        bar.AnimateHealthBars(0.7f, true, () => calls++);
        // Twelve frames are about 0.19 s, just past the ghost's 0.16 s. The 16 that follow bring
        // it to about 0.44 s, past the 0.38 s at which the main bar arrives.
        StepFrames(12);
        Assert.Equal(0.7f, bar.GhostBar.Fill, 2);
        Assert.True(bar.HealthBar.Fill < 0.7f);
        // The heal was started with the same flag that makes a hit shake, yet a rising bar must
        // stay still.
        Assert.Equal(Vector0, bar.ShakeOffset);
        StepFrames(16);
        Assert.Equal(0.7f, bar.HealthBar.Fill, 2);
        Assert.Equal(3, calls);

        // The same value reports at once; a newer hit and hiding each cut the running one short, once.
        bar.AnimateHealthBars(0.7f, false, () => calls++);
        Assert.Equal(4, calls);
        int first = 0, second = 0;
        bar.AnimateHealthBars(0.5f, true, () => first++);
        StepFrames(3);
        bar.AnimateHealthBars(0.2f, true, () => second++);
        // The newer hit finishes the older one inside its own call, so the first callback has
        // already come while the second is still waiting.
        Assert.Equal((1, 0), (first, second));
        StepFrames(5);
        bar.Hide();
        Assert.Equal((1, 1), (first, second));
        // Another 64 frames show that an animation cut short does not report again later.
        StepFrames(64);
        Assert.Equal((1, 1), (first, second));
    }

    static readonly System.Numerics.Vector2 Vector0 = System.Numerics.Vector2.Zero;

    [Fact]
    public void The_speed_bar_eases_towards_each_new_gauge_with_the_one_tween_it_keeps()
    {
        OpenHeld();
        var gauge = (GaugeImage)((StatusBarFollow)Ally.statusBarFollow!).SpeedBar;
        // Ends whatever ease the battle had begun and empties the bar, so the movement below
        // starts from a known value.
        gauge.StopTween();
        gauge.Fill = 0f;
        // Run once before measuring, so that the tween the bar keeps already exists and its
        // creation is not counted.
        gauge.AnimateFill(0.1f, 0.1f);
        StepFrames(2);

        // While the gauges fill, each frame eases the bar towards a new value.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Twenty targets from 0.12 up to 0.1 + 20 * 0.02 = 0.5, with no frame between them, so the
        // last one alone decides where the bar goes.
        for (int i = 1; i <= 20; i++) gauge.AnimateFill(0.1f + i * 0.02f, 0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        float from = gauge.Fill;
        StepFrames(2);
        // Under way but not there yet: at least 0.01 beyond where it stood and at least 0.01 short
        // of 0.5.
        Assert.InRange(gauge.Fill, from + 0.01f, 0.5f - 0.01f);
        StepFrames(12);
        Assert.Equal(0.5f, gauge.Fill, 3);
    }

    [Fact]
    public void A_hit_shakes_the_bar_and_brings_it_to_rest_without_an_object_per_shake_step()
    {
        OpenHeld();
        var bar = (StatusBarFollow)Ally.statusBarFollow!;
        bar.AnimateHealthBars(1f, false, null);
        // One shaken hit is played out before measuring, so objects made once at first use do not
        // count against the hit below.
        bar.AnimateHealthBars(0.8f, true, null);
        StepFrames(60);

        // A hit's shake is some fifty steps; it costs a few small objects, not one tween for each step.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bar.AnimateHealthBars(0.5f, true, null);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(made < 2048, $"a shaking hit allocated {made} B");

        // Collects the distinct offsets: a still bar would give one, while more than ten show real
        // movement. Each must stay within the shake's strength, and the last must be zero.
        var seen = new HashSet<System.Numerics.Vector2>();
        for (int i = 0; i < 60; i++)
        {
            StepFrames(1);
            seen.Add(bar.ShakeOffset);
            Assert.True(bar.ShakeOffset.Length() <= StatusBarFollow.ShakeStrength);
        }
        Assert.True(seen.Count > 10, "the bar shook");
        Assert.Equal(Vector0, bar.ShakeOffset);
        Assert.Equal(0.5f, bar.GhostBar.Fill, 2);
    }

    [Fact]
    public void Floating_texts_report_once_in_real_time_also_when_reused_or_switched_off()
    {
        // The string tables are shared with other tests, so the old ones are kept and put back
        // even when a check fails. English is loaded because the texts are compared word for word.
        var tables = LocalizationManager.Tables;
        LocalizationManager.Tables = Engine.Localization.StringTables.LoadFolder(AppServices.DefaultStringsFolder);
        LocalizationManager.SetLanguage("en-US");
        try { ShowFloatingTexts(); }
        finally { LocalizationManager.Tables = tables; }
    }

    void ShowFloatingTexts()
    {
        OpenHeld();
        // Battle time stands still from here on, so a text that finishes within the frames below
        // must be running on real time.
        BattleTime.TimeScale = 0;
        var texts = GameManager.Instance!.Presentation!.FloatingTexts;
        int calls = 0;
        texts.ShowDamage(Enemy, 120f, true, true, () => calls++);
        // Single also checks that exactly one text is showing.
        var shown = ObjectPooler.GetAllPools<FloatingText>(PoolObject.FloatingText).Single(t => t.Node.ActiveSelf);
        Assert.Equal("<size=22>SUPER CRITICAL</size><br>120", shown.Text);
        // Alpha is evened out on both sides, because the text may already be fading; only the
        // colour itself is compared.
        Assert.Equal(BattleUtil.Perfect.WithAlpha(1f), shown.Label!.Color.WithAlpha(1f));
        StepFrames(24);
        Assert.Equal(1, calls);
        Assert.False(shown.Node.ActiveSelf);

        int old = 0, fresh = 0, off = 0;
        // The finished text is switched on again by hand, so that the same object can serve three
        // texts in a row.
        shown.Node.SetActive(true);
        shown.InitializeDamage("5", false, false, () => old++);
        shown.InitializeEvasion("x", Rgba.White, () => fresh++);
        // Starting a new text on the object completes the old one inside the call, while the new
        // one still waits.
        Assert.Equal((1, 0), (old, fresh));
        shown.InitializeStatus("y", Rgba.White, () => off++);
        shown.Node.SetActive(false);
        StepFrames(30);
        // The second text was ended by the third, and the third by switching the node off. The 30
        // frames after that would reveal a callback coming twice.
        Assert.Equal((1, 1, 1), (old, fresh, off));
        Assert.Equal(("<size=22>HIT</size>", Rgba.White), FloatingText.HitQuality(false, false));
    }

    [Fact]
    public void The_log_keeps_the_last_ten_lines_newest_at_the_bottom_and_cuts_long_names()
    {
        OpenHeld();
        var log = GameUIManager.Instance!.battleLogManager;
        for (int i = 1; i <= 11; i++) log.AddLog($"line {i}");
        Assert.Equal(Enumerable.Range(2, 10).Select(i => $"line {i}"), log.Lines);
        Assert.EndsWith("line 11", log.logTextBox!.Text, StringComparison.Ordinal);
        // 35.6 must read as 36: the amount is rounded, not cut off.
        log.HealLog(Ally, 35.6f);
        Assert.Contains(" 36</color>", log.Lines.Last(), StringComparison.Ordinal);

        // The limit counts bytes, three for each of these syllables in UTF-8: six make 18 and a
        // seventh would make 21, over 20, so six stay. The dots come on top of the limit. The 20
        // plain letters below fit exactly and stay whole.
        Assert.Equal("가나다라마바...", BattleLogManager.TrimNameByByte("가나다라마바사아자차카타", 20));
        Assert.Equal("abcdefghijklmnopqrst", BattleLogManager.TrimNameByByte("abcdefghijklmnopqrst", 20));
    }

    [Fact]
    public void The_speed_switch_locks_for_a_second_and_a_half_after_a_press()
    {
        OpenHeld();
        BattleTime.TimeScale = 1;
        var speed = GameUIManager.Instance!.setDoubleTime;
        var battle = BattleManager.Instance!;
        int mode = battle.BattleSpeedMode;
        // The second press falls into the lock and must do nothing. Had both counted, the mode
        // would be back where it began and the next check would fail.
        speed.UpdateDoubleTime();
        speed.UpdateDoubleTime();
        Assert.NotEqual(mode, battle.BattleSpeedMode);
        Assert.True(speed.IsCooldown);
        // 104 frames are about 1.6 s, just past the lock.
        StepFrames(64 + 40);
        Assert.False(speed.IsCooldown);
        speed.UpdateDoubleTime();
        Assert.Equal(mode, battle.BattleSpeedMode);
    }

    /// <summary>
    /// The middle of a rectangle as the mean of two opposite corners; this relies on the corners
    /// being filled in order round the rectangle, so that 0 and 2 face each other.
    /// </summary>
    static System.Numerics.Vector2 Centre(Engine.UI.UiRect rect)
    {
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        rect.GetWorldCorners(corners);
        return (corners[0] + corners[2]) / 2f;
    }

    [Fact]
    public void The_open_pause_window_covers_the_controls_and_continuing_restores_the_fast_speed()
    {
        OpenHeld();
        BattleTime.TimeScale = 1;
        var ui = GameUIManager.Instance!;
        var speed = ui.setDoubleTime.Node.Get<Engine.UI.UiRect>()!;
        var router = Engine.Input.PointerRouter.Current!;
        StepFrames(2);
        // Shows that the pointer does reach the speed switch before the pause, so that missing it
        // later is the window's doing.
        Assert.Same(speed.Node, router.HitTest(Centre(speed)));

        // Double speed is chosen before the pause, so continuing has to bring back that value and
        // not simply 1.
        BattleManager.Instance!.ApplyBattleSpeedMode(BattleManager.SpeedModeX2, false);
        ui.pauseWindow.PauseButtonClick();
        StepFrames(8);
        Assert.Equal(0, BattleTime.TimeScale);
        var hit = router.HitTest(Centre(speed));
        Assert.NotSame(speed.Node, hit);
        Assert.True(hit != null && hit.Path.Contains("Pause Window", StringComparison.Ordinal), hit?.Path);

        // Pressed twice within one frame: the second press must change nothing, where a plain
        // toggle would pause the battle again.
        ui.pauseWindow.ContinueButtonClick();
        ui.pauseWindow.ContinueButtonClick();
        StepFrames(8);
        Assert.Equal(BattleManager.SpeedValueX2, BattleTime.TimeScale, 3);
        Assert.False(ui.pauseWindow.IsPaused);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_retreat_drains_the_turn_then_ends_the_battle_once_as_a_defeat_and_leaves_once(bool withEndHandler)
    {
        // Keeps the outcomes it is handed. In the row where it is not installed as end handler,
        // its list must stay empty.
        var end = new BattleEndTests.RecordingEnd();
        var setup = DrawnSetup();
        if (withEndHandler) setup.EndHandler = end;
        BattleSceneBuilder.Build(setup);
        // Retreating is to be tried in the middle of a turn, so the battle first runs until one is
        // in progress.
        for (int i = 0; i < 20_000 && BattleStateManager.Instance!.CurrentState is not TurnState; i++) StepFrames(1);
        var window = GameUIManager.Instance!.pauseWindow;
        window.PauseButtonClick();
        StepFrames(4);
        // Two presses in a row, yet the end must be delivered once and the lobby loaded once at
        // most.
        window.RetreatButtonClick();
        window.RetreatButtonClick();
        StepFrames(120);

        Assert.NotNull(StateManager.Instance);
        var outcome = GameManager.Instance!.Outcome;
        Assert.NotNull(outcome);
        Assert.False(outcome.IsVictory);
        Assert.True(BattleManager.Instance!.IsShuttingDown);
        Assert.Equal(withEndHandler ? [outcome] : [], end.Calls);
        // The handler must hear of the end before the shutdown begins, although the battle is
        // shutting down by the time the test looks.
        Assert.False(end.ShuttingDownWhenTold);
        // The end handler loads the lobby after its delivery; without one the retreat loads it, once.
        Assert.Equal(withEndHandler ? 0 : 1, LogLines.Lines.Count(l => l.Text.Contains("[SceneLoader]", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_turn_end_button_ends_a_manual_turn()
    {
        BattleSceneBuilder.Build(DrawnSetup(autoPlay: false));
        var control = () => (ManualModeController)GameManager.Instance!.manualModeController!;
        for (int i = 0; i < 20_000 && !(GameManager.Instance is { IsManualInputActive: true } && control().IsManualModeActive); i++) StepFrames(1);
        var unit = UnitManager.Instance!.currentTurnUnit!;
        var button = GameUIManager.Instance!.gameUnitStatus.turnEndButton;
        Assert.True(button.Interactable);
        // Goes through the button's own handler, as a press would, so the wiring is tested along
        // with the end of the turn.
        button.Node.Get<Engine.UI.UiButton>()!.Invoke();
        for (int i = 0; i < 400 && !GameManager.Instance!.ManualStateEnd; i++) StepFrames(1);
        Assert.True(unit.turnOff);
        // The unit ended its turn without attacking, so no successful attack may be on record for
        // it.
        Assert.False(unit.isLastTurnAttackSuccess);
    }

    /// <summary>
    /// Throws while there is no game manager, so loops test GameManager.Instance before they read
    /// it.
    /// </summary>
    static ManualModeController Control => (ManualModeController)GameManager.Instance!.manualModeController!;

    /// <summary>
    /// Builds a battle played by hand and steps until the player really has control. Other turns
    /// may come first, hence the high limit; the closing check makes a timeout fail here and not in
    /// the calling test.
    /// </summary>
    void OpenManualTurn()
    {
        BattleSceneBuilder.Build(DrawnSetup(autoPlay: false));
        for (int i = 0; i < 20_000 && !(GameManager.Instance is { IsManualInputActive: true } && Control.IsManualModeActive); i++) StepFrames(1);
        Assert.True(Control.IsManualModeActive, "a turn comes to the player");
    }

    [Fact]
    public void An_aimed_skill_lights_the_units_it_reaches_beside_a_card_off_the_board_and_both_go_when_the_player_moves()
    {
        OpenManualTurn();
        var unit = UnitManager.Instance!.currentTurnUnit!;
        var ui = GameUIManager.Instance!;
        var view = ui.WorldView!;
        // Takes a visible slot whose skill reaches at least one unit from where the caster stands.
        // A skill without targets would light nobody, and the wait below would run out.
        var slot = ui.gameUnitStatus.availableSkills.First(s => s.slotTransform.Node.ActiveSelf && ManualModeSkillState.ReachableBy(unit, s.Data!.skillBaseStat).Count > 0);
        var reached = ManualModeSkillState.ReachableBy(unit, slot.Data!.skillBaseStat);
        slot.button.Invoke();
        for (int i = 0; i < 120 && view.AimedUnits.Count == 0; i++) StepFrames(1);

        Assert.True(ui.tooltips.IsOpen);
        Assert.Equal(reached, view.AimedUnits);
        // The view may hold spare rings, so only active ones are taken. They follow the order of
        // the reached units, which lets the loop below match them by index.
        var lit = view.AimRings.Where(r => r.Node.ActiveSelf).ToList();
        Assert.Equal(reached.Count, lit.Count);
        // Sides are judged from the caster: a target with the caster's own tag gets the ally
        // colour, any other the enemy colour.
        for (int i = 0; i < reached.Count; i++)
            Assert.Equal(reached[i].Tag == unit.Tag ? BattleWorldView.AimAlly : BattleWorldView.AimEnemy, lit[i].Color.WithAlpha(1f));
        // The card stands left of the board: no cell lies under it.
        var card = ui.tooltips.Panel.ScreenRect;
        var camera = BattleScreenContext.Camera!;
        // Each cell's centre is projected to the screen and must lie more than 20 pixels to the
        // right of the card's right edge.
        foreach (var cell in TileManager.Instance!.WalkablePosition())
        {
            var centre = camera.WorldToScreen(TileManager.Instance.GetTileWorldPosition(cell, 0f));
            Assert.True(centre.X - card.Right > 20f, $"the card at {card} lies over cell {cell} at {centre}");
        }

        // A move is an act: the range goes, and the card and the lit units with it.
        var free = unit.AttackOrMove.GetMovePositions().Keys.First(c => c != unit.Pos && !UnitManager.IsUnitAtPosition(c));
        // The cell comes from the unit's own move range, without its present cell and occupied
        // ones, so the click can only mean a move.
        Control.HandleClickAt(free);
        StepFrames(3);
        Assert.False(ui.tooltips.IsOpen);
        Assert.Empty(view.AimedUnits);
        Assert.DoesNotContain(view.AimRings, r => r.Node.ActiveSelf);
    }

    [Fact]
    public void A_frame_while_the_player_aims_a_skill_makes_no_garbage()
    {
        OpenManualTurn();
        var ui = GameUIManager.Instance!;
        var unit = UnitManager.Instance!.currentTurnUnit!;
        var slot = ui.gameUnitStatus.availableSkills.First(s => s.slotTransform.Node.ActiveSelf && ManualModeSkillState.ReachableBy(unit, s.Data!.skillBaseStat).Count > 0);
        slot.button.Invoke();
        // Lets the card open and first-use work finish, so the measurement covers only steady
        // frames.
        StepFrames(60);
        // Without a unit aimed at, the measurement would cover an idle screen and prove nothing
        // about aiming.
        Assert.NotEmpty(ui.WorldView!.AimedUnits);
        // The clock writes its label once a second (its own case holds the frames between); measured here are the aim, the strip and the rims.
        ui.battleTimer.StopTimer();
        StepFrames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        StepFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_back_key_in_a_battle_closes_the_skill_card_then_pauses_and_then_plays_on()
    {
        OpenManualTurn();
        var ui = GameUIManager.Instance!;
        var slot = ui.gameUnitStatus.availableSkills.First(s => s.slotTransform.Node.ActiveSelf);
        slot.button.Invoke();
        StepFrames(30);
        Assert.True(ui.tooltips.IsOpen);

        // No frame passes between this press and the next, so the card must close inside the call;
        // the press is used up by it and does not pause as well.
        Assert.True(BattleBackKey.GoBack());
        Assert.False(ui.tooltips.IsOpen);
        Assert.False(ui.pauseWindow.IsPaused);
        Assert.True(BattleBackKey.GoBack());
        StepFrames(8);
        Assert.True(ui.pauseWindow.IsPaused);
        Assert.Equal(0, BattleTime.TimeScale);
        Assert.True(BattleBackKey.GoBack());
        StepFrames(8);
        Assert.False(ui.pauseWindow.IsPaused);
        Assert.True(BattleTime.TimeScale > 0);
    }

    [Fact]
    public void The_turn_order_shows_the_unit_on_turn_first_and_foretells_the_next_one()
    {
        BattleSceneBuilder.Build(DrawnSetup());
        var ui = GameUIManager.Instance!;
        // Before the first turn the strip already lists who comes first.
        for (int i = 0; i < 2000 && UnitManager.GetAllUnitList().Count == 0; i++) StepFrames(1);
        StepFrames(2);
        // Applies only while nobody is on turn yet; then the strip must already name a unit in
        // first place.
        if (UnitManager.Instance!.currentTurnUnit == null) Assert.NotNull(ui.turnOrder.Order[0]);
        // The two lists run side by side: seen holds the units in the order of their turns,
        // foretold the unit that stood second in the strip when the turn of the same index was
        // noted.
        var seen = new List<Unit>();
        var foretold = new List<Unit?>();
        for (int i = 0; i < 60_000 && seen.Count < 12 && GameManager.Instance!.Outcome == null; i++)
        {
            StepFrames(1);
            var onTurn = UnitManager.Instance!.currentTurnUnit;
            // Passes over frames with nobody on turn or with a turn already noted. A unit is
            // compared with the last one noted, so two turns of the same unit in a row count as
            // one.
            if (onTurn == null || seen.Count > 0 && seen[^1] == onTurn && foretold.Count == seen.Count) continue;
            if (seen.Count == 0 || seen[^1] != onTurn)
            {
                // One more frame lets the strip catch up with the new turn before it is read.
                StepFrames(1);
                Assert.Same(onTurn, ui.turnOrder.Order[0]);
                // Each listed unit is on screen by its portrait.
                Assert.Equal(ui.turnOrder.Order.Where(u => u != null).Select(u => Umbrafell.App.ArtNames.Portrait(u!.unitSpriteRenderer.sprite ?? u.unitData.UnitBaseStat.unitName)),
                    ui.turnOrder.ShownPortraits.Select(p => p.SpriteName));
                Assert.All(ui.turnOrder.Order.Where(u => u != null), u => Assert.True(UnitManager.IsAlive(u)));
                seen.Add(onTurn);
                foretold.Add(ui.turnOrder.Order[1]);
            }
        }
        Assert.True(seen.Count >= 8, $"{seen.Count} turns seen");
        // Skills that move a gauge can change what comes, so most, not all, of the next turns were foretold.
        int right = Enumerable.Range(0, seen.Count - 1).Count(k => foretold[k] == seen[k + 1]);
        // Seven in ten, written in whole numbers. The last turn has no successor, so 12 turns give
        // 11 pairs: 8 right guesses make 80 against 77 and pass, 7 make 70 and fail.
        Assert.True(right * 10 >= (seen.Count - 1) * 7, $"{right} of {seen.Count - 1} next turns foretold");
    }

    [Fact]
    public void The_repeat_run_s_card_stands_beside_the_board_and_leaves_every_cell_in_view()
    {
        OpenHeld();
        var ui = GameUIManager.Instance!;
        ui.UpdateBattleRepeatCover(true);
        StepFrames(2);
        var cover = ui.repeatBattleCover!;
        Assert.True(cover.IsShown);
        // The cover's own image must be fully transparent, as it would otherwise veil the board;
        // after that only the card can hide a cell.
        Assert.Equal(0f, cover.Node.Get<Engine.UI.UiImage>()!.Color.A);
        var card = cover.Node.Find("Card")!.Get<Engine.UI.UiRect>()!.ScreenRect;
        var camera = BattleScreenContext.Camera!;
        // This card stands to the right of the board, so its left edge must be more than 40 pixels
        // beyond each cell's centre.
        foreach (var cell in TileManager.Instance!.WalkablePosition())
        {
            var centre = camera.WorldToScreen(TileManager.Instance.GetTileWorldPosition(cell, 0f));
            Assert.True(card.Left - centre.X > 40f, $"the repeat card at {card} lies over cell {cell} at {centre}");
        }
    }

    [Theory]
    [InlineData(0, 0, 9)]
    [InlineData(1, 4, 10)]
    public void Every_cell_and_its_units_bar_stand_right_of_the_column_of_the_log_and_the_skill_card(int main, int sub, int columns)
    {
        var setup = StageSetup(DungeonType.EarthlyCampaignNormal, main, sub);
        setup.Presentation = new DrawnPresentationFactory();
        BattleSceneBuilder.Build(setup);
        for (int i = 0; i < 2000 && UnitManager.GetAllUnitList().Count == 0; i++) StepFrames(1);
        StepFrames(2);
        var tiles = TileManager.Instance!;
        // Counts distinct x values in the tile map, which confirms that the rows really test
        // boards of two widths.
        Assert.Equal(columns, tiles.currentGameField!.mainTilemap.Select(c => c.x).Distinct().Count());
        var camera = BattleScreenContext.Camera!;
        // Two points one world unit apart give the horizontal scale; the camera's own position
        // cancels out in the subtraction.
        float pixelsPerUnit = camera.WorldToScreen(new System.Numerics.Vector2(1f, 0f)).X - camera.WorldToScreen(System.Numerics.Vector2.Zero).X;
        float left = tiles.currentGameField!.mainTilemap.Min(c => camera.WorldToScreen(tiles.GetTileWorldPosition(c, 0f)).X);
        // The value left is the centre of the leftmost cell, so half a cell and the bar's overhang
        // are taken off to reach the outermost edge. Half a pixel is allowed for rounding.
        Assert.True(left - (0.5f + BattleWorldView.BarOverhang) * pixelsPerUnit >= BattleWorldView.LeftColumnPixels - 0.5f,
            $"the board's left edge {left - 0.5f * pixelsPerUnit} runs into the column ending at {BattleWorldView.LeftColumnPixels}");
        var log = GameUIManager.Instance!.battleLogManager.Node.Get<Engine.UI.UiRect>()!.ScreenRect;
        Assert.True(log.Right < BattleWorldView.LeftColumnPixels);
    }

    [Fact]
    public void A_disabled_turn_button_keeps_a_label_lighter_than_its_face()
    {
        OpenHeld();
        var button = GameUIManager.Instance!.gameUnitStatus.turnEndButton;
        button.ToggleButton(false);
        StepFrames(30);
        var face = button.Node.Get<Engine.UI.UiImage>()!.Color;
        var label = button.text1!.Color;
        // Brightness is compared as the sum of the three channels, so a margin of 0.6 means 0.2
        // for each on average.
        Assert.True(label.R + label.G + label.B > face.R + face.G + face.B + 0.6f, $"label {label} on face {face}");
    }

    [Fact]
    public void Every_figure_has_a_rim_in_its_side_s_colour()
    {
        OpenHeld();
        StepFrames(2);
        foreach (var unit in UnitManager.GetAllUnitList())
            Assert.Equal(unit.Tag == BattleUtil.Ally ? UnitFigure.AllyRim : UnitFigure.EnemyRim, unit.visualTransform.Get<UnitFigure>()!.RimColor.WithAlpha(1f));
    }

    /// <summary>
    /// 61.9 s is one minute and 1.9 s, and the fraction is cut, giving 01:01; for the same reason
    /// 3599.5 does not round up to the hour. 6000 s shows that minutes run past 99 and are not
    /// turned into hours.
    /// </summary>
    [Theory]
    [InlineData(61.9f, "01:01")]
    [InlineData(3599.5f, "59:59")]
    [InlineData(6000f, "100:00")]
    public void The_timer_shows_minutes_and_seconds(float seconds, string shown) => Assert.Equal(shown, BattleTimer.Format(seconds));

    [Fact]
    public void The_running_clock_writes_its_label_when_the_second_turns_and_makes_no_garbage_between()
    {
        OpenManualTurn();
        var timer = GameUIManager.Instance!.battleTimer;
        // Just past a whole second, so the frames measured below stay inside it.
        int start = (int)MathF.Floor(timer.Elapsed);
        for (int i = 0; i < 600 && (int)MathF.Floor(timer.Elapsed) == start; i++) StepFrames(1);
        int second = (int)MathF.Floor(timer.Elapsed);
        Assert.NotEqual(start, second);

        int frames = 0;
        long bytes = 0;
        // Each frame is measured alone and its bytes are added only if the clock is still within
        // the same second. The frame that turns the second writes the label, so the loop breaks
        // before counting it.
        while (frames < 20)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            StepFrames(1);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if ((int)MathF.Floor(timer.Elapsed) != second) break;
            bytes += spent;
            frames++;
        }
        // Keeps an early break from passing with hardly a frame measured.
        Assert.True(frames >= 10, $"{frames} frames inside one second");
        Assert.Equal(0, bytes);

        for (int i = 0; i < 600 && (int)MathF.Floor(timer.Elapsed) == second; i++) StepFrames(1);
        Assert.Equal(BattleTimer.Format(timer.Elapsed), timer.timerText!.Text);
    }

    [Theory]
    [InlineData(77)]
    [InlineData(5)]
    public void A_drawn_battle_plays_exactly_as_a_headless_one_with_the_same_seed(int seed)
    {
        Rng.Shared.Reseed(seed);
        var headless = RunBattle(StageSetup());
        // The list is filled at once, because a query read later would find the second battle's
        // units.
        var healthHeadless = UnitManager.GetAllUnitList().Select(u => (u.unitData.unitSaveData.unitName, u.unitData.stats.health)).ToList();
        float hazardHeadless = GameManager.Instance!.umbrafellManager!.umbrafellDamage;
        // The managers are reached through shared instances, so the first battle is removed, with
        // a frame to let that happen, before the second is built.
        GameManager.Instance!.Node.Destroy();
        StepFrames(1);

        // Seeded again, or the second battle would go on from wherever the first one left the
        // generator.
        Rng.Shared.Reseed(seed);
        var drawn = RunBattle(DrawnSetup());
        var healthDrawn = UnitManager.GetAllUnitList().Select(u => (u.unitData.unitSaveData.unitName, u.unitData.stats.health)).ToList();

        // Two missing outcomes would compare as equal, so a battle that never ended has to fail
        // here.
        Assert.NotNull(headless);
        Assert.Equal(hazardHeadless, GameManager.Instance!.umbrafellManager!.umbrafellDamage);
        Assert.Equal(headless, drawn);
        // Names and health are compared in list order. A presentation that drew from the shared
        // generator, or changed the order in which rules run, would show up here as differing
        // values.
        Assert.Equal(healthHeadless, healthDrawn);
    }
}
