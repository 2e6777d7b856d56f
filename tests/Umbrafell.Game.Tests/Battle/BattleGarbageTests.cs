using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.BattleView;
using Umbrafell.Data;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>
/// The questions every frame and every moment of a turn asks make no garbage, and answer as the rules did when they
/// built their lists and maps afresh.
/// </summary>
[Collection(BattleHostCollection.Name)]
public sealed class BattleGarbageTests : BattleHostTest
{
    static long BytesOf(Action call)
    {
        call(); // the first call compiles the code
        long before = GC.GetAllocatedBytesForCurrentThread();
        call();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    Unit StartBattle()
    {
        BattleSceneBuilder.Build(StageSetup());
        for (int i = 0; i < 2_000 && UnitManager.Instance?.currentTurnUnit == null; i++) StepFrames(1);
        return UnitManager.Instance!.AliveAllies(true)[0];
    }

    [Fact]
    public void A_moment_with_nothing_to_cast_completes_at_once_and_makes_no_routine()
    {
        var hero = StartBattle();
        var records = hero.unitData.unitSaveData.skillSaveData!;
        var idle = Enum.GetValues<SkillTiming>().First(t => !records.Any(r => r != null && r.skillTiming == t && r.IsSkillReady()));
        int completed = 0;
        Action done = () => completed++;

        long bytes = BytesOf(() => Assert.False(ExecuteActiveSkill.ExecuteActiveSkills(hero, idle, null, done).MoveNext()));

        Assert.Equal(0, bytes);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void A_moment_s_casts_run_on_a_kept_routine_and_complete_once_each_time()
    {
        var hero = StartBattle();
        var records = hero.unitData.unitSaveData.skillSaveData!;
        var idle = Enum.GetValues<SkillTiming>().First(t => !records.Any(r => r != null && r.skillTiming == t && r.IsSkillReady()));
        // Ready at that moment, with no effect to run: what is left is the cost of the moment's own routine.
        records.Add(new SkillSaveData("NoSuchEffect", idle, 0, 0, 0, 0, 1, false, false));
        int completed = 0;
        Action done = () => completed++;

        long bytes = Enumerable.Range(0, 5).Min(_ => BytesOf(() => RunThrough(ExecuteActiveSkill.ExecuteActiveSkills(hero, idle, null, done))));

        Assert.Equal(0, bytes);
        Assert.Equal(10, completed);
        // Stopped half-way, a moment's routine is disposed and completes nothing.
        var stopped = ExecuteActiveSkill.ExecuteActiveSkills(hero, idle, null, done);
        ((IDisposable)stopped).Dispose();
        Assert.False(stopped.MoveNext());
        Assert.Equal(10, completed);
        records.RemoveAt(records.Count - 1);
    }

    [Fact]
    public void A_skill_range_reaches_the_units_on_its_cells_in_the_side_s_order()
    {
        StartBattle();
        var everyone = UnitManager.Instance!.AliveAllies(true).Concat(UnitManager.Instance.AliveEnemies()).ToList();
        foreach (var unit in everyone)
            for (int range = -1; range <= 6; range++)
            {
                var cells = UnitSearchHelper.GetSkillRange(unit, range);
                Assert.Equal(UnitSearchHelper.GetHasAllyUnitInSkillRange(unit, cells), UnitSearchHelper.GetSkillRangeAllyTarget(unit, range));
                Assert.Equal(UnitSearchHelper.GetHasEnemyUnitInSkillRange(unit, cells), UnitSearchHelper.GetSkillRangeEnemyTarget(unit, range));
                Assert.Equal(range < 0 ? 0 : 2 * range * range + 2 * range + 1, cells.Count);
            }
    }

    [Theory]
    [InlineData(8)]
    [InlineData(40)] // past the slots it looks through, the map keeps a hash index
    public void A_loop_over_a_slot_map_makes_no_object(int entries)
    {
        var map = new SlotMap<GridCell, int>();
        for (int i = 0; i < entries; i++) map.Add(new GridCell(i, 0), i);
        int sum = 0;

        long bytes = BytesOf(() =>
        {
            foreach (var (_, value) in map) sum += value;
        });

        Assert.Equal(0, bytes);
        Assert.Equal(entries * (entries - 1), sum);
    }

    public static TheoryData<string, int[]> ChangesDuringALoop => new()
    {
        // Entries 0..4; at entry 1 the loop removes entry 3: it is not seen.
        { "remove later", [0, 1, 2, 4] },
        // At entry 1 it removes entry 1 and adds 9, which takes the freed slot behind the loop: not seen.
        { "replace current", [0, 1, 2, 3, 4] },
        // At entry 1 it adds 9 at the end: seen last.
        { "add", [0, 1, 2, 3, 4, 9] },
        // At entry 1 it removes entry 0 and adds 9 into entry 0's slot, behind the loop: not seen.
        { "refill earlier", [0, 1, 2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(ChangesDuringALoop))]
    public void A_loop_sees_entries_changed_during_it_where_their_slots_lie(string change, int[] seen)
    {
        var map = new SlotMap<GridCell, int>();
        for (int i = 0; i < 5; i++) map.Add(new GridCell(i, 0), i);
        var got = new List<int>();
        foreach (var (_, value) in map)
        {
            got.Add(value);
            if (value != 1) continue;
            switch (change)
            {
                case "remove later": map.Remove(new GridCell(3, 0)); break;
                case "replace current": map.Remove(new GridCell(1, 0)); map.Add(new GridCell(9, 0), 9); break;
                case "add": map.Add(new GridCell(9, 0), 9); break;
                case "refill earlier": map.Remove(new GridCell(0, 0)); map.Add(new GridCell(9, 0), 9); break;
            }
        }
        Assert.Equal(seen, got);
    }
    [Fact]
    public void A_battle_log_line_is_written_out_only_when_read_and_reads_as_before()
    {
        var hero = StartBattle();
        var foe = UnitManager.Instance!.AliveEnemies()[0];
        string a = hero.unitData.unitSaveData.unitName, b = foe.unitData.unitSaveData.unitName;
        var log = new HeadlessBattleLog();

        Assert.Equal(0, BytesOf(() => log.DamageLog(hero, foe, 12.5f)));
        log.DotDamageLog(foe, 3.6f);
        log.HealLog(hero, 7f);
        log.EvasionLog(foe);
        log.SkillBlockLog(foe, "StunLow");

        Assert.Equal([$"{a} > {b} : 12", $"{a} > {b} : 12", $"{b} : 4", $"{a} + 7", $"{b} : Evasion", $"{b} : StunLow Blocked"], log.Lines);
        // A reader that follows the log by reference (the digest does) sees each line as one string.
        Assert.Same(log.Lines[^1], log.Lines[^1]);
        for (int i = 0; i < HeadlessBattleLog.MaxLines; i++) log.EvasionLog(hero);
        Assert.Equal(HeadlessBattleLog.MaxLines, log.Lines.Count);
        Assert.Equal($"{a} : Evasion", log.Lines[0]);
    }
    [Fact]
    public void A_battle_log_grows_by_whole_chunks_then_keeps_its_newest_lines_in_order_without_growing()
    {
        var hero = StartBattle();
        string a = hero.unitData.unitSaveData.unitName;
        var log = new HeadlessBattleLog();
        int written = 0;
        void Write(int lines)
        {
            for (int i = 0; i < lines; i++) log.HealLog(hero, written++);
        }

        Write(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Write(31);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Write(HeadlessBattleLog.MaxLines);
        before = GC.GetAllocatedBytesForCurrentThread();
        Write(HeadlessBattleLog.MaxLines + 7);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Equal(HeadlessBattleLog.MaxLines, log.Lines.Count);
        Assert.Equal(Enumerable.Range(written - HeadlessBattleLog.MaxLines, HeadlessBattleLog.MaxLines).Select(n => $"{a} + {n}"), log.Lines);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 2)]
    [InlineData(7, 5)]
    public void Units_sorted_by_distance_keep_the_list_order_among_equals_and_make_no_buffer(int x, int y)
    {
        StartBattle();
        var from = new GridCell(x, y);
        var everyone = UnitManager.Instance!.AliveAllies(true).Concat(UnitManager.Instance.AliveEnemies()).ToList();
        // Every unit twice, so equal distances are sure to meet.
        var units = everyone.Concat(Enumerable.Reverse(everyone)).ToList();
        var expected = units.OrderBy(u => BattleUtil.CalculateTileDistance(from, u.Pos)).ToList();

        UnitSearchHelper.SortByDistanceStable(units, from);

        Assert.Equal(expected, units);
        Assert.Equal(0, BytesOf(() => UnitSearchHelper.SortByDistanceStable(units, from)));
    }
    [Theory]
    [InlineData(24)]
    [InlineData(100)] // past the slots it looks through: the hash index is built on the way
    public void A_cell_set_sized_ahead_keeps_the_order_its_cells_came_in(int cells)
    {
        var set = new CellSet(4);
        set.Add(new GridCell(-1, 0));
        set.Add(new GridCell(-2, 0));
        set.EnsureCapacity(cells + 2);
        set.Remove(new GridCell(-1, 0)); // the freed slot is still the first one filled
        for (int i = 0; i < cells; i++) set.Add(new GridCell(i, 1));
        set.EnsureCapacity(cells); // smaller than it holds: nothing moves

        var expected = new[] { new GridCell(0, 1), new GridCell(-2, 0) }.Concat(Enumerable.Range(1, cells - 1).Select(i => new GridCell(i, 1)));
        Assert.Equal(expected, set);
        Assert.True(set.Contains(new GridCell(cells - 1, 1)));
        Assert.False(set.Contains(new GridCell(-1, 0)));
    }
    // What a guard itself costs (its ticket), run at once as the headless presentation runs every step.
    static long BytesOfGuards(int count) => BytesOf(() =>
    {
        for (int i = 0; i < count; i++) CallbackWatchdog.Guard("Probe", i, 1f, null)();
    });

    [Fact]
    public void A_heal_and_a_life_steal_make_nothing_beyond_their_guards_and_complete_once()
    {
        var hero = StartBattle();
        int completed = 0;
        Action done = () => completed++;
        hero.unitData.stats.health = 1f;

        // The end, the bar, the number and the floating text are each guarded; the number's guard, called only by
        // the floating text's, serves again, so three guards are new.
        long guards = BytesOfGuards(3);
        Assert.Equal(guards, BytesOf(() => hero.Health.Heal(2f, done)));
        Assert.Equal(guards, BytesOf(() => hero.Health.LifeSteal(3f, done)));

        Assert.Equal(4, completed);
        Assert.Equal(11f, hero.unitData.stats.health);
        Assert.Equal(0, CallbackWatchdog.PendingCount);
    }
    [Fact]
    public void A_skill_s_one_shot_effect_and_slash_make_no_object()
    {
        var hero = StartBattle();
        var at = hero.Node.Placement.Position;

        Assert.Equal(0, BytesOf(() => SkillEffects.CastSteps.EffectAt(PoolObject.UnitTurnOn, hero)));
        Assert.Equal(0, BytesOf(() => SkillEffects.CastSteps.Slash(PoolObject.UnitTurnOn, at, hero)));
    }

    // A wait on several steps' reports (an ally buff's icons, a cleanse's names) shares one flag.
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(1, 1, true)]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, true)]
    public void A_flag_for_several_steps_comes_up_once_each_has_reported(int steps, int reported, bool done)
    {
        var flag = Completion.Take(steps);
        for (int i = 0; i < reported; i++) flag.Done();

        Assert.Equal(done, flag.HasCompleted);
        Assert.Equal(done, flag.IsDone());
        flag.Release();
        Assert.False(Completion.Take().HasCompleted); // a flag given back starts afresh
    }

    [Fact]
    public void A_dodge_cell_is_found_without_making_an_object()
    {
        var hero = StartBattle();
        var cell = EvasionPosition.FindEvasionPosition(hero);

        Assert.Equal(0, BytesOf(() => EvasionPosition.FindEvasionPosition(hero)));
        Assert.Equal(1, Math.Max(Math.Abs(cell.x - hero.Pos.x), Math.Abs(cell.y - hero.Pos.y)));
    }

    [Fact]
    public void A_turn_end_makes_no_routine_without_lasting_effects_nor_for_an_effect_without_a_turn_step()
    {
        StartBattle();
        var unit = UnitManager.Instance!.AliveAllies(true).Concat(UnitManager.Instance.AliveEnemies()).First(u => u.Skill.ActiveEffects.Count == 0);
        var stepless = SkillEffectFactory.GetSkillEffect("WoundGouge")!;

        Assert.Equal(0, BytesOf(() => Assert.False(unit.Skill.UpdateAndApplyEffectsCoroutine().MoveNext())));
        Assert.Equal(0, BytesOf(() => Assert.False(stepless.OnTurnUpdate(unit, 1f).MoveNext())));
    }
    // An effect's end asks what of its family lives on; with an older and a newer sibling, the older one ends.
    [Theory]
    [InlineData("WoundGouge")]
    [InlineData("WeakCrit")]
    [InlineData("StunLow")]
    public void An_effect_s_end_reads_its_live_siblings_without_making_garbage(string skillName)
    {
        var hero = StartBattle();
        var effect = SkillEffectFactory.GetSkillEffect(skillName)!;
        var record = GameManager.Instance!.Setup!.Skills.CreateSkillSaveDataFromName(skillName)!;
        var older = ExecuteActiveSkill.GetActiveSkillEffect(effect, record, "older", hero, SkillStyle.None, 2f);
        var newer = ExecuteActiveSkill.GetActiveSkillEffect(effect, record, "newer", hero, SkillStyle.None, 3f);
        older.RemainingTurns = newer.RemainingTurns = 2;
        hero.Skill.AddActiveSkillEffects(older);
        hero.Skill.AddActiveSkillEffects(newer);
        hero.Status.SetStun(true);

        Assert.Equal(0, BytesOf(() => effect.Remove(hero, "older", 2f)));

        Assert.Equal(skillName == "WoundGouge" ? 4 : 1, hero.unitData.bleedMultiplier);
        Assert.Equal(skillName == "WeakCrit" ? 3 : 1, hero.unitData.weakCritMultiplier);
        Assert.True(hero.unitData.statusEffects.stun); // a live stun keeps its unit stunned
    }
    [Fact]
    public void A_turn_that_gives_the_hazard_no_cause_makes_no_routine()
    {
        var hero = StartBattle();
        var foe = UnitManager.Instance!.AliveEnemies()[0];
        hero.isLastTurnAttackSuccess = false;
        foe.isLastTurnAttackSuccess = true; // only an ally's landed attack calls it
        var calm = new[] { new UmbrafellState(hero), new UmbrafellState(foe), new UmbrafellState(null) };

        foreach (var state in calm)
            Assert.Equal(0, BytesOf(() => Assert.False(state.Start().MoveNext())));
    }
    [Fact]
    public void The_end_of_an_attack_clears_the_defender_s_dodge_without_a_routine()
    {
        var hero = StartBattle();
        var foe = UnitManager.Instance!.AliveEnemies()[0];
        var state = new AfterAttackState(hero, foe);
        foe.Status.SetIsEvasion(true);

        Assert.Equal(0, BytesOf(() => Assert.False(state.End().MoveNext())));
        Assert.False(foe.Status.IsEvasion);
    }
    [Fact]
    public void A_buff_id_is_the_skill_name_and_a_version_4_guid_written_as_one_string()
    {
        var record = new SkillSaveData { skillName = "AtkBoostLow" };
        string id = "";

        // The least of a few calls: the runtime now and then makes a small object of its own inside a guid (32 B
        // in some runs, in every call), so the id may cost that much over the one string; a second string, the
        // guid's own text on the way, would cost at least 94 B more.
        long bytes = Enumerable.Range(0, 5).Min(_ => BytesOf(() => id = ExecuteActiveSkill.UniqueIdentifier(record)));

        Assert.Matches("^AtkBoostLow_[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
        long oneString = BytesOf(() => id = new string('x', id.Length));
        Assert.InRange(bytes, oneString, oneString + 32);
    }

    sealed class CountedState : BaseState
    {
        public int starts, ends;
        public CountedState() : base("Counted") { }
        public override IEnumerator Start() { starts++; return base.Start(); }
        public override IEnumerator End() { ends++; return base.End(); }
    }

    [Fact]
    public void A_sub_state_runs_its_start_then_its_end_and_its_routine_is_used_again()
    {
        var state = new CountedState();
        void RunToEnd()
        {
            var run = StateRunner.RunSubState(state, "[Test]");
            while (run.MoveNext()) Assert.False(((IEnumerator)run.Current!).MoveNext());
        }

        long bytes = Enumerable.Range(0, 5).Min(_ => BytesOf(RunToEnd));

        Assert.Equal(0, bytes);
        Assert.Equal((10, 10), (state.starts, state.ends));
    }

    // Steps a routine and the routines it nests to their end, as the scheduler would with nothing to wait for.
    static void RunThrough(IEnumerator routine)
    {
        while (routine.MoveNext())
            if (routine.Current is IEnumerator nested) RunThrough(nested);
    }

    [Fact]
    public void A_kept_state_s_start_runs_on_one_routine_again_and_a_run_still_going_keeps_its_own()
    {
        var hero = StartBattle();
        var foe = UnitManager.Instance!.AliveEnemies()
            .First(u => !u.unitData.unitSaveData.skillSaveData!.Any(r => r != null && r.skillTiming == SkillTiming.AfterDefenseState && r.IsSkillReady()));
        var state = AfterDefenseState.For(foe);

        Assert.Equal(0, Enumerable.Range(0, 5).Min(_ => BytesOf(() => RunThrough(state.Start()))));

        // A start while the last run is still going gets a routine of its own; the running one goes on as it was.
        var first = state.Start();
        Assert.True(first.MoveNext());
        var second = state.Start();
        Assert.NotSame(first, second);
        foe.Target.SetTarget(hero);
        RunThrough((IEnumerator)first.Current!);
        Assert.False(first.MoveNext());
        Assert.Null(foe.target); // the first run cleared its defender's target at its end
        RunThrough(second);
        // Stopped half-way, a run is disposed; its routine serves the next start.
        var stopped = state.Start();
        Assert.Same(second, stopped);
        Assert.True(stopped.MoveNext());
        ((IDisposable)stopped).Dispose();
        Assert.Same(stopped, state.Start());

        // The cell highlights of a move and of an attack are shown and cleared on routines run again as well.
        Assert.Equal(0, Enumerable.Range(0, 5).Min(_ => BytesOf(() =>
        {
            RunThrough(TurnSteps.MoveHighLightTile(hero));
            RunThrough(TurnSteps.AttackHighLightTile(hero));
        })));
    }

    [Fact]
    public void A_turn_s_states_are_kept_by_the_battle_and_the_end_of_an_attack_clears_the_dodge_of_its_own_run()
    {
        var hero = StartBattle();
        var foe = UnitManager.Instance!.AliveEnemies()[0];
        void AskForAll(Unit a, Unit b)
        {
            TurnStartState.For(a); BuffState.For(a); BeforeAttackState.For(a); MoveState.For(a); DuringAttackState.For(a);
            DuringDefenseState.For(a, b); AfterAttackState.For(a, b); AfterDefenseState.For(b); TurnEndState.For(a); UmbrafellState.For(a);
        }

        Assert.Equal(0, Enumerable.Range(0, 5).Min(_ => BytesOf(() => AskForAll(hero, foe))));
        Assert.Same(TurnEndState.For(hero), TurnEndState.For(foe));

        // Aimed anew before its end runs, the state still ends the attack it started.
        var after = AfterAttackState.For(hero, foe);
        foe.Status.SetIsEvasion(true);
        _ = after.Start();
        Assert.Same(after, AfterAttackState.For(foe, hero));
        hero.Status.SetIsEvasion(true);
        Assert.False(after.End().MoveNext());
        Assert.False(foe.Status.IsEvasion);
        Assert.True(hero.Status.IsEvasion);
    }

    [Fact]
    public void A_body_s_sprite_name_is_made_once_per_sprite_and_follows_a_swap()
    {
        var body = new UnitSpriteRenderer();
        Assert.Null(body.SpriteName);
        body.sprite = "Knight";
        Assert.Equal(Umbrafell.App.ArtNames.BattleSprite("Knight"), body.SpriteName);
        Assert.Equal(0, BytesOf(() => _ = body.SpriteName));
        // A curse swaps the sprite, and back.
        body.sprite = "Slime";
        Assert.Equal(Umbrafell.App.ArtNames.BattleSprite("Slime"), body.SpriteName);
        body.sprite = "";
        Assert.Null(body.SpriteName);
        body.sprite = "Knight";
        Assert.Equal(Umbrafell.App.ArtNames.BattleSprite("Knight"), body.SpriteName);
    }
}
