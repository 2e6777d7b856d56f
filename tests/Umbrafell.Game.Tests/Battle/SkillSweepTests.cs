/*
 * Plays whole stage battles without a screen to see that skills are cast, that turns finish and
 * that a seed repeats. Each test picks a stage with FirstStageWithEnemies and the skills with
 * EffectiveSkillNames, then passes them in groups to Play. Play builds the scene, replaces the
 * units' skills, steps frames until there is an outcome or a limit is passed, and returns a Played
 * record for the test to judge. The random source, the managers and the cast events are reached
 * statically, so battles must run one after another, and Play reseeds at its start and
 * unsubscribes at its end.
 */
using System.Text;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;
using Xunit.Abstractions;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>
/// Seeded headless battles in which every skill of the data that has an effect is cast: each battle must end, no
/// turn may hang, and a seed must play the same battle twice.
/// </summary>
[Collection(BattleHostCollection.Name)]
public sealed class SkillSweepTests : BattleHostTest
{
    /// <summary>
    /// Size of the group dealt to one battle; the last group may be smaller. On a field of ten
    /// units 40 skills make four for each.
    /// </summary>
    const int SkillsPerBattle = 40;
    const string DodgeEnabler = "EvasionBoostSelf";
    /// <summary>
    /// MinRounds bounds the rounds played while some skill has not taken effect, MaxRounds those
    /// played while some skill has not been cast.
    /// </summary>
    const int MinRounds = 6;
    const int MaxRounds = 24;
    /// <summary>
    /// Passing this limit leaves the outcome null, so an endless battle fails the outcome assertion
    /// instead of blocking the run.
    /// </summary>
    const int MaxTurns = 600;
    // A turn of thirty seconds of game time has hung: a unit casting four long area skills in a row takes about twelve.
    const int MaxFramesPerTurn = 64 * 30;

    readonly ITestOutputHelper _output;

    public SkillSweepTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Outcome is null when a limit stopped the battle. Casts holds "skill@unit" entries in the
    /// order cast, and Digest joins the battle log with the final health of the units, so comparing
    /// two digests compares two whole battles.
    /// </summary>
    sealed record Played(BattleOutcome? Outcome, int Turns, int LongestTurnFrames, List<string> Casts, string Digest, HashSet<string> TookEffect);

    /// <summary>
    /// Builds a second setup that differs only in its presentation. A property added to BattleSetup
    /// has to be copied here too, or battles with a late presentation would run with its default.
    /// </summary>
    static BattleSetup WithPresentation(BattleSetup s, IBattlePresentationFactory presentation) => new()
    {
        Units = s.Units, Skills = s.Skills, Factory = s.Factory, DungeonType = s.DungeonType, MainStageIndex = s.MainStageIndex,
        SubStageIndex = s.SubStageIndex, Episode = s.Episode, MapTemplates = s.MapTemplates, Party = s.Party, ArenaDefenders = s.ArenaDefenders,
        Presentation = presentation,
    };

    static (int Main, int Sub) FirstStageWithEnemies(int count)
    {
        // Searches in campaign order and returns zero-based indexes of the first stage with
        // exactly this many enemies. It throws when there is none, since the tests could not go on
        // without a stage.
        var episodes = Data.GetEpisodes(DungeonType.EarthlyCampaignNormal);
        for (int main = 0; main < episodes.Count; main++)
            for (int sub = 0; sub < episodes[main].episode.stages.Count; sub++)
                if (episodes[main].episode.stages[sub].enemyUnits.Count == count) return (main, sub);
        throw new InvalidOperationException($"No stage fields {count} enemies.");
    }

    static List<string> EffectiveSkillNames()
    {
        // The effects are initialised before they are looked up. Names without an effect drop out,
        // and the rest keep the order of the data, which makes the groups the same on each run.
        SkillEffectFactory.InitializeSkillEffects(Skills.SkillNames);
        return Skills.SkillNames.Where(n => SkillEffectFactory.GetSkillEffect(n) != null).ToList();
    }

    /// <summary>Plays one stage battle whose units carry the given skills, charged, round-robin over the field.</summary>
    Played Play(IReadOnlyList<string> skills, int seed, int main, int sub, DeferredPresentation? late = null, int level = 1)
    {
        // Reseeding comes before the scene is built, so that random draws made while building also
        // repeat with the seed.
        Rng.Shared.Reseed(seed);
        var casts = new List<string>();
        // A cast that ends with its charge started again took effect (or was resisted, or met immunity).
        var tookEffect = new HashSet<string>(StringComparer.Ordinal);
        // The skill name stands before the '@' because the sweep test cuts each entry there to get
        // it back.
        void OnCast(SkillSaveData record, Unit caster) => casts.Add($"{record.skillName}@{caster.unitData.unitSaveData.unitName}");
        void OnEnded(SkillSaveData record, Unit caster)
        {
            if (record.currentActivationCount == 0) tookEffect.Add(record.skillName);
        }
        // These subscriptions outlive the method unless the finally block removes them; a handler
        // left behind would go on recording the casts of later battles.
        ExecuteActiveSkill.SkillCast += OnCast;
        ExecuteActiveSkill.SkillCastEnded += OnEnded;
        try
        {
            var setup = StageSetup(main: main, sub: sub, level: level);
            if (late != null) setup = WithPresentation(setup, late);
            BattleSceneBuilder.Build(setup);
            // The skills can be handed out only once both sides have units, so frames are stepped
            // until then.
            Assert.True(Host.StepUntil(() => UnitManager.Instance is { AllyUnits.Count: > 0, EnemyUnits.Count: > 0 }, 20_000, Frame, 0));
            var units = UnitManager.Instance!;
            // Allies come first, then enemies. A unit's place in this list decides its skills:
            // with ten units, skills 0, 10, 20 and 30 go to the first one.
            var field = units.AllyUnits.Values.Concat(units.EnemyUnits.Values).ToList();
            var lists = field.Select(_ => new List<SkillSaveData>()).ToList();
            for (int i = 0; i < skills.Count; i++)
            {
                var record = setup.Skills.CreateSkillSaveDataFromName(skills[i])!;
                // Starts the skill fully charged, so it need not wait out its activationTurns
                // first.
                record.currentActivationCount = record.activationTurns;
                lists[i % field.Count].Add(record);
            }
            // A skill that answers a dodge needs its holder to dodge now and then: at the floor chance it may never.
            foreach (var list in lists)
                if (list.Exists(r => r.skillTiming == SkillTiming.AfterEvasionState) && setup.Skills.CreateSkillSaveDataFromName(DodgeEnabler) is { } dodge)
                {
                    // The enabler is charged as well. It is added at most once per unit, and
                    // adding it here is allowed because the loop enumerates the outer list, which
                    // does not change.
                    dodge.currentActivationCount = dodge.activationTurns;
                    list.Add(dodge);
                }
            // Replaces the skills the units came with, so that they hold only the dealt ones; a
            // unit that was dealt none gets an empty list.
            for (int i = 0; i < field.Count; i++) field[i].unitData.unitSaveData.skillSaveData = lists[i];

            int lastTurns = 0, framesInTurn = 0, longest = 0;
            var game = GameManager.Instance!;
            // Ends on an outcome, on too many turns, or on too many frames without a new turn. In
            // the last two cases Outcome stays null, and that is how the tests learn of a hang.
            while (game.Outcome == null && game.TurnsPlayed <= MaxTurns && framesInTurn <= MaxFramesPerTurn)
            {
                Host.Step(1, Frame);
                if (game.TurnsPlayed != lastTurns)
                {
                    lastTurns = game.TurnsPlayed;
                    framesInTurn = 0;
                }
                else framesInTurn++;
                // Keeps the highest count seen, so the failure message can tell a hung turn from a
                // battle with too many turns.
                longest = Math.Max(longest, framesInTurn);
            }
            var digest = new StringBuilder();
            // A late presentation keeps its own log, so the lines come from there when one was
            // passed. Health is written in round-trip format, so even the smallest difference
            // between two runs shows in the digest.
            foreach (var line in (late?.BattleLog ?? Headless.BattleLog).Lines) digest.AppendLine(line);
            foreach (var u in UnitManager.GetAllUnitList()) digest.Append(u).Append(':').Append(u.unitData.stats.health.ToString("R")).AppendLine();
            // The result is collected before the teardown, while the game and its units still
            // exist.
            var played = new Played(game.Outcome, game.TurnsPlayed, longest, casts.ToList(), digest.ToString(), tookEffect);
            // The next battle is built in the same host, so this one is destroyed and a frame
            // stepped before returning.
            game.Node.Destroy();
            StepFrames(1);
            return played;
        }
        finally
        {
            ExecuteActiveSkill.SkillCast -= OnCast;
            ExecuteActiveSkill.SkillCastEnded -= OnEnded;
        }
    }

    [Fact]
    public void Every_effective_skill_is_cast_in_seeded_battles_that_end_without_a_hung_turn()
    {
        var (main, sub) = FirstStageWithEnemies(5);
        var names = EffectiveSkillNames();
        // Two separate tallies: a skill leaves uncast when it is cast, but enters effective only
        // when a cast restarted its charge.
        var uncast = new HashSet<string>(names, StringComparer.Ordinal);
        var effective = new HashSet<string>(StringComparer.Ordinal);
        int battles = 0, casts = 0, turns = 0, longest = 0, seed = 500;
        // The && binds tighter than the ||. If every skill was cast by round 3 but one never took
        // effect, play goes on through round 5; if one is still uncast, it goes on through round
        // 23.
        for (int round = 0; round < MaxRounds && uncast.Count > 0 || round < MinRounds && effective.Count < names.Count; round++)
        {
            // Each round deals the skills that have not yet taken effect afresh, so a skill that waits for a kill, a
            // dodge or a crowded side meets new chances; a skill never cast yet goes first, alone with fewer others.
            var pool = names.Where(n => !effective.Contains(n)).OrderBy(n => uncast.Contains(n) ? 0 : 1)
                .ThenBy(n => Rng.Shared.NextUInt64()).ToList();
            for (int at = 0; at < pool.Count; at += SkillsPerBattle)
            {
                var group = pool.Skip(at).Take(SkillsPerBattle).ToList();
                // The seed is raised before each battle, so the first one plays with 501 and no
                // two share a seed.
                var played = Play(group, ++seed, main, sub);
                battles++;
                turns += played.Turns;
                longest = Math.Max(longest, played.LongestTurnFrames);
                casts += played.Casts.Count;
                Assert.True(played.Outcome != null, $"battle {seed} did not end: {played.Turns} turns, longest turn {played.LongestTurnFrames} frames");
                foreach (var cast in played.Casts) uncast.Remove(cast[..cast.IndexOf('@')]);
                effective.UnionWith(played.TookEffect);
            }
        }
        // Skills that were cast but never took effect are only reported here; the test fails for
        // skills that were never cast.
        _output.WriteLine($"{names.Count} effective skills, {battles} battles, {casts} casts, {turns} turns, longest turn {longest} frames; "
            + $"{effective.Count} took effect; not: {string.Join(", ", names.Where(n => !effective.Contains(n)))}");
        Assert.True(uncast.Count == 0, "never cast: " + string.Join(", ", uncast.Order()));
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_seed_plays_the_same_skill_battle_twice()
    {
        var (main, sub) = FirstStageWithEnemies(5);
        var names = EffectiveSkillNames();
        for (int at = 0, seed = 90; at < names.Count; at += SkillsPerBattle)
        {
            var group = names.Skip(at).Take(SkillsPerBattle).ToList();
            var first = Play(group, ++seed, main, sub);
            // The seed is raised only in the first call, so both battles play with the same one.
            var second = Play(group, seed, main, sub);
            Assert.NotNull(first.Outcome);
            // Two battles without any cast would also be equal and prove nothing about skills.
            Assert.NotEmpty(first.Casts);
            Assert.Equal(first.Outcome, second.Outcome);
            Assert.Equal(first.Casts, second.Casts);
            Assert.Equal(first.Digest, second.Digest);
        }
    }

    [Fact]
    public void Skill_battles_whose_completions_come_late_still_end_and_every_completion_runs_once()
    {
        var (main, sub) = FirstStageWithEnemies(5);
        var names = EffectiveSkillNames();
        int seed = 300;
        // The seed runs on across both levels, so the battles at level 21 do not reuse the seeds
        // of level 1.
        foreach (int level in new[] { 1, 21 })
            for (int at = 0; at < names.Count; at += SkillsPerBattle)
            {
                var late = new DeferredPresentation(++seed);
                var played = Play(names.Skip(at).Take(SkillsPerBattle).ToList(), seed, main, sub, late, level);
                Assert.True(played.Outcome != null, $"battle {seed} did not end: {played.Turns} turns, longest turn {played.LongestTurnFrames} frames");
                // Compared after Play has returned, so a completion still owed after the teardown
                // frame fails the test.
                Assert.Equal(late.Given, late.Completed);
            }
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }
}
