/*
 * Tests the hazard's marker gauge, the watchdog that guards callbacks, and the strike after an
 * allied turn. The gauge cases build a bare manager and hazard through Hazard, then mix
 * ToggleParticles calls with stepped frames. The watchdog cases step short of a deadline or past
 * it and count how often each callback ran. The strike cases lay a small BattleField and run
 * UmbrafellState as a routine on the attacker. A frame lasts 1/64 s, so a deadline falls on a
 * known frame.
 */
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Game.Tests.Battle;

[Collection(BattleHostCollection.Name)]
public sealed class HazardAndWatchdogTests : BattleHostTest
{
    /// <summary>
    /// Builds no board and no units, as the gauge needs only the manager's setup and its own marker
    /// count.
    /// </summary>
    UmbrafellManager Hazard(bool arena = false, int markers = 5)
    {
        var setup = StageSetup(arena ? DungeonType.Arena : DungeonType.EarthlyCampaignNormal, heroes: Array.Empty<string>());
        var root = new Node("Battle Scene");
        root.Add<GameManager>(g => g.Setup = setup);
        return new Node("Umbrafell", root).Add<UmbrafellManager>(h => h.markerCount = markers);
    }

    [Fact]
    public void Allied_hits_light_two_markers_a_tenth_apart_and_the_last_pair_switches_the_hazard_on_once()
    {
        var sounds = BattleSounds.Install(Host);
        var hazard = Hazard(markers: 5);
        for (int hit = 0; hit < 3; hit++)
        {
            hazard.ToggleParticles(true);
            // The first marker of a pair lights within the call itself, so the counts here run 1,
            // 3, 5; the cap matters on the third hit, where only one marker is left.
            Assert.Equal(Math.Min(hit * 2 + 1, 5), hazard.LitCount);
            StepFrames(8); // 0.125 s: the second marker of the pair
        }
        Assert.True(hazard.umbrafell);
        Assert.True(hazard.moonPlaying);
        hazard.DisableNonParticleChildrenOfLoot();
        // Counted after the extra call above, so neither filling the gauge nor that call may play
        // the sound a second time.
        Assert.Equal(1, sounds.Effects.Count(s => s == "UmbrafellAppears"));
    }

    [Fact]
    public void An_enemy_hit_stops_a_lighting_under_way_and_puts_out_the_last_lit_marker()
    {
        var hazard = Hazard();
        // With nothing lit, an enemy hit must leave the count at zero rather than take it below.
        hazard.ToggleParticles(false);
        Assert.Equal(0, hazard.LitCount);
        hazard.ToggleParticles(true);
        hazard.ToggleParticles(false);
        // 16 frames are 0.25 s, well past the tenth of a second after which the pair's second
        // marker would have lit.
        StepFrames(16);
        Assert.Equal(0, hazard.LitCount);
        Assert.False(hazard.umbrafell);
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 0)]
    public void The_arena_hides_the_gauge_and_an_empty_gauge_never_switches_on(bool arena, int markers)
    {
        var hazard = Hazard(arena, markers);
        // Six allied hits could light twelve markers, more than enough for a gauge of five, so a
        // count of zero comes from the arena and not from too few hits. With no markers, zero lit
        // out of zero must not pass for a full gauge.
        for (int i = 0; i < 6; i++)
        {
            hazard.ToggleParticles(true);
            StepFrames(8);
        }
        Assert.Equal(0, hazard.LitCount);
        Assert.False(hazard.umbrafell);
    }

    [Fact]
    public void A_guarded_step_completing_in_time_runs_its_callback_once_and_never_at_the_deadline()
    {
        int calls = 0;
        var done = CallbackWatchdog.Guard("step", 0.1f, () => calls++);
        done();
        done();
        // 20 frames are about 0.31 s, so the 0.1 s deadline passes after the step has already
        // completed.
        StepFrames(20);
        Assert.Equal(1, calls);
        Assert.Equal(0, CallbackWatchdog.PendingCount);
    }

    [Fact]
    public void A_lost_callback_runs_once_at_the_first_frame_past_its_real_time_deadline_even_while_paused()
    {
        int calls = 0;
        // Stops scaled time; the deadline can then be reached only if the watchdog counts real
        // time.
        Host.Clock.Scale = 0;
        var done = CallbackWatchdog.Guard("lost", 0.1f, () => calls++);
        StepFrames(6); // 6/64 s < 0.1 s
        Assert.Equal(0, calls);
        StepFrames(1); // 7/64 s ≥ 0.1 s
        Assert.Equal(1, calls);
        done();
        StepFrames(10);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the first guard ran at its deadline
    public void A_stale_wrapper_never_runs_a_later_guard_s_callback(bool firstLost)
    {
        int first = 0;
        var stale = CallbackWatchdog.Guard("first", 0.05f, () => first++);
        // 5 frames are about 0.078 s, past the 0.05 s deadline, so the callback has run once in
        // either case before the later guards are made.
        if (firstLost) StepFrames(5);
        else stale();
        Assert.Equal(1, first);

        var later = new int[3];
        // Three guards are pending at once, so a stale call that reached any of them would show in
        // its own slot. Their 10 s deadline keeps them from running by themselves.
        var wrappers = Enumerable.Range(0, later.Length).Select(i => CallbackWatchdog.Guard("later", i, 10f, () => later[i]++)).ToArray();
        stale();
        stale();
        Assert.Equal(new[] { 0, 0, 0 }, later);
        Assert.Equal(later.Length, CallbackWatchdog.PendingCount);

        foreach (var wrapper in wrappers) wrapper();
        stale();
        Assert.Equal(new[] { 1, 1, 1 }, later);
        Assert.Equal(1, first);
        Assert.Equal(0, CallbackWatchdog.PendingCount);
    }

    [Fact]
    public void A_guard_for_one_call_serves_again_only_after_that_call_and_never_after_its_deadline()
    {
        int first = 0, second = 0, third = 0;
        var called = CallbackWatchdog.GuardForOneCall("called", 1, 10f, () => first++);
        called();
        var next = CallbackWatchdog.GuardForOneCall("next", 2, 0.05f, () => second++);
        // The wrapper is handed out again once its single call is over, so a caller must not keep
        // it for a second call: it may by then belong to another guard.
        Assert.Same(called, next);

        StepFrames(5); // past next's deadline
        Assert.Equal(1, second);
        var after = CallbackWatchdog.GuardForOneCall("after", 3, 10f, () => third++);
        // A wrapper whose deadline ran out is not reused, because its owner may still call it
        // late, as happens just below, and would then complete someone else's step.
        Assert.NotSame(next, after);
        next(); // a late call of a wrapper whose deadline came first
        Assert.Equal(0, third);

        after();
        Assert.Equal((1, 1, 1), (first, second, third));
        Assert.Equal(0, CallbackWatchdog.PendingCount);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_other_guards_with_the_same_label_still_run()
    {
        int calls = 0;
        // A deadline of zero makes both guards due on the first frame, the throwing one registered
        // first, so the second runs only if the exception is caught for each guard.
        CallbackWatchdog.Guard("same", 0f, () => throw new InvalidOperationException("bad callback"));
        CallbackWatchdog.Guard("same", 0f, () => calls++);
        StepFrames(1);
        Assert.Equal(1, calls);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("bad callback"));
    }

    [Theory]
    // attacker side, landed a basic attack, expected rise of the damage share
    [InlineData(BattleUtil.Ally, true, 0.02f)]
    [InlineData(BattleUtil.Ally, false, 0f)]
    [InlineData(BattleUtil.Enemy, true, 0f)]
    public void The_strike_follows_only_an_allied_turn_whose_attack_landed(string side, bool landed, float rise)
    {
        var field = new BattleField(StageSetup(heroes: Array.Empty<string>()), ".....", ".....");
        var attacker = field.Place("Brave Knight", 0, 0, side);
        field.Place("Cave Goblin", 4, 1, side == BattleUtil.Ally ? BattleUtil.Enemy : BattleUtil.Ally);
        attacker.isLastTurnAttackSuccess = landed;
        var hazard = GameManager.Instance!.umbrafellManager!;
        bool done = false;
        // Start returns a routine; wrapping it gives the test a flag for its end, which is needed
        // where no damage follows and the share stays at zero.
        System.Collections.IEnumerator Run()
        {
            yield return new UmbrafellState(attacker).Start();
            done = true;
        }
        attacker.StartRoutine(Run());
        Assert.True(Host.StepUntil(() => done, 600, Frame, 0));
        Assert.Equal(rise, hazard.umbrafellDamage, 0.0001f);
    }

    [Fact]
    public void The_volley_spaces_its_launches_and_the_damage_follows_the_last_launch_at_once()
    {
        var sounds = BattleSounds.Install(Host);
        var field = new BattleField(StageSetup(heroes: Array.Empty<string>()), ".....", ".....", ".....");
        var attacker = field.Place("Brave Knight", 0, 0);
        field.Place("Cave Goblin", 4, 2, BattleUtil.Enemy);
        attacker.isLastTurnAttackSuccess = true;
        var hazard = GameManager.Instance!.umbrafellManager!;
        // Drops sounds recorded during the setup, so that each RangeHit counted below belongs to
        // the volley.
        sounds.Clear();
        attacker.StartRoutine(new UmbrafellState(attacker).Start());

        // The frame of every launch, and the frame at which the strike had dealt its damage and raised its share.
        var launches = new List<int>();
        int dealt = -1;
        for (int frame = 0; frame < 200 && dealt < 0; frame++)
        {
            StepFrames(1);
            // One launch plays one RangeHit, so a rise in the count dates the launch. Two launches
            // in one frame would be listed with the same number and fail the gap check.
            int count = sounds.Effects.Count(e => e == "RangeHit");
            while (launches.Count < count) launches.Add(frame);
            if (hazard.umbrafellDamage > 0f) dealt = frame;
        }
        Assert.Equal(UmbrafellState.StrikeCells, launches.Count);
        // Truncated to whole frames, so a gap that is not a multiple of the frame length is
        // allowed to round down.
        int minGap = (int)(UmbrafellState.MinLaunchGap / Frame);
        Assert.All(launches.Zip(launches.Skip(1)), p => Assert.InRange(p.Second - p.First, minGap, 100));
        // Equal frame numbers mean that the damage does not wait for the last projectile to
        // arrive.
        Assert.Equal(launches[^1], dealt);
    }
}
