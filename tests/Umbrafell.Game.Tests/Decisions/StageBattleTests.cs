using Umbrafell.Battle;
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

    [Fact]
    public void Every_stage_map_plays_to_victory_or_defeat()
    {
        var maps = StageMaps().ToList();
        Assert.True(maps.Count >= 60, $"only {maps.Count} stage maps");
        var stalled = new List<string>();
        foreach (var (type, main, sub, map) in maps)
        {
            Rng.Shared.Reseed(Seed);
            var outcome = RunBattle(StageSetup(type, main, sub), maxFrames: 60_000);
            if (outcome == null) stalled.Add($"{map} ({type} {main + 1}-{sub + 1}) after {GameManager.Instance?.TurnsPlayed} turns");
            GameManager.Instance?.Node.Destroy();
            StepFrames(1);
        }
        Assert.True(stalled.Count == 0, "stalled: " + string.Join("; ", stalled));
    }
}
