using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Decisions;

/// <summary>Whole battles played unattended, one on every map a stage of the data set uses.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class StageBattleTests : BattleHostTest
{
    /// <summary>The first stage (dungeon type, main and sub index) of each map that a non-arena stage uses.</summary>
    public static IEnumerable<(DungeonType type, int main, int sub, string map)> StageMaps()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in Enum.GetValues<DungeonType>())
        {
            if (type is DungeonType.Arena or DungeonType.ArenaDefence) continue;
            var episodes = Data.GetEpisodes(type);
            for (int main = 0; main < episodes.Count; main++)
            {
                var episode = episodes[main].episode;
                int subs = Math.Min(episode.stages.Count, episode.stageMapData.Count);
                for (int sub = 0; sub < subs; sub++)
                    if (seen.Add(episode.stageMapData[sub])) yield return (type, main, sub, episode.stageMapData[sub]);
            }
        }
    }

    /// <summary>
    /// Plays the stage, first giving every placed unit extraMoves more moves per turn; null when no end came
    /// within the frame budget; also the turns handed out at three quarters of the budget and at its end.
    /// </summary>
    (BattleOutcome? outcome, int late, int last) Play(DungeonType type, int main, int sub, int extraMoves, int maxFrames)
    {
        Rng.Shared.Reseed(Seed);
        BattleSceneBuilder.Build(StageSetup(type, main, sub));
        bool placed = false;
        int late = 0;
        try
        {
            for (int frame = 0; frame < maxFrames; frame++)
            {
                StepFrames(1);
                var registry = UnitManager.Instance;
                if (!placed && registry != null && registry.AllyUnits.Count > 0 && registry.EnemyUnits.Count > 0)
                {
                    placed = true;
                    foreach (var unit in registry.AllyUnits.Values.Concat(registry.EnemyUnits.Values))
                    {
                        unit.unitData.originalMovementCount += extraMoves;
                        unit.Status.ResetMovementCount();
                    }
                }
                if (frame == maxFrames * 3 / 4) late = GameManager.Instance?.TurnsPlayed ?? 0;
                if (GameManager.Instance?.Outcome is { } outcome) return (outcome, late, outcome.TurnsPlayed);
            }
            return (null, late, GameManager.Instance?.TurnsPlayed ?? 0);
        }
        finally
        {
            GameManager.Instance?.Node.Destroy();
            StepFrames(1);
        }
    }

    /// <summary>
    /// With the data set's moves as they are, every battle either ends or keeps handing out turns to the end:
    /// no turn stalls, whatever a strategy does.
    /// </summary>
    [Fact]
    public void Every_stage_map_keeps_handing_out_turns()
    {
        var maps = StageMaps().ToList();
        Assert.True(maps.Count >= 60, $"only {maps.Count} stage maps");
        var stalled = new List<string>();
        foreach (var (type, main, sub, map) in maps)
        {
            var (outcome, late, last) = Play(type, main, sub, extraMoves: 0, maxFrames: 20_000);
            if (outcome == null && last <= late) stalled.Add($"{map} ({type} {main + 1}-{sub + 1}) at turn {last}");
        }
        Assert.True(stalled.Count == 0, "stalled: " + string.Join("; ", stalled));
    }

    /// <summary>
    /// Every stage battle ends in victory or defeat with the data set's moves, at least two a unit: one to step
    /// and one to strike. With a single move a unit never walks into reach and strikes in one turn (a melee unit
    /// keeps its move for the strike and stays; a ranged one commits to the enemy its step would reach and
    /// stays), so one-move armies out of reach of each other face off for ever.
    /// </summary>
    [Fact]
    public void With_two_moves_a_unit_every_stage_map_plays_to_victory_or_defeat()
    {
        var unfinished = new List<string>();
        foreach (var (type, main, sub, map) in StageMaps())
        {
            var (outcome, _, last) = Play(type, main, sub, extraMoves: 0, maxFrames: 60_000);
            if (outcome == null) unfinished.Add($"{map} ({type} {main + 1}-{sub + 1}) after {last} turns");
        }
        Assert.True(unfinished.Count == 0, "unfinished: " + string.Join("; ", unfinished));
    }
}
