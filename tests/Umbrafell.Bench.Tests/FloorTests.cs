/*
 * Guards the comparisons the benchmarks report by running both sides of a pair and comparing what
 * they produce: paths, totals, tick counts, saves, files and visible canvases. Some tests set up a
 * benchmark and call its methods directly. Others go through BenchmarkCases.Run, which returns the
 * method's result and hands the benchmark object to a callback, where a test can read its state or
 * call more of its methods. Further tests check the fixtures, such as the largest map, the walled
 * board and the five enemies. The class shares the host collection, so xUnit runs it one at a time
 * with that collection's other classes.
 */
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.Bench.Tests;

/// <summary>
/// A ratio means something only when the floor and the measured case do the same job: these check that each
/// pair computes the same thing, and that the fixtures are what the benchmarks say they are.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class FloorTests
{
    public static TheoryData<DecisionBenchmark.BoardKind> Boards => new() { DecisionBenchmark.BoardKind.LargestMap, DecisionBenchmark.BoardKind.Walled64 };

    /// <summary>
    /// Board is set before Setup, because Setup prepares the start, goal and valid cells for the
    /// chosen kind.
    /// </summary>
    static DecisionBenchmark Board(DecisionBenchmark.BoardKind kind)
    {
        var bench = new DecisionBenchmark { Board = kind };
        bench.Setup();
        return bench;
    }

    /// <summary>
    /// Checks only the ends and that each listed cell is valid. Whether neighbouring entries are a
    /// legal move apart is left to the callers, as steps and slides have different rules.
    /// </summary>
    static void AssertJoins(DecisionBenchmark bench, List<GridCell> path)
    {
        Assert.NotEmpty(path);
        Assert.Equal(bench.Start, path[0]);
        Assert.Equal(bench.Goal, path[^1]);
        Assert.All(path, c => Assert.Contains(c, bench.Valid));
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void Both_step_searches_find_a_shortest_way_of_the_same_length(DecisionBenchmark.BoardKind kind)
    {
        var bench = Board(kind);
        var plain = bench.PlainAStarSteps();
        var game = bench.NormalAStarSteps();
        AssertJoins(bench, plain);
        AssertJoins(bench, game);
        // The larger of the two axis distances must be exactly 1: (3,3) to (4,4) gives 1 and
        // passes, a repeated cell gives 0 and a jump to (5,3) gives 2, and both fail.
        foreach (var path in new[] { plain, game })
            for (int i = 1; i < path.Count; i++)
                Assert.True(Math.Max(Math.Abs(path[i].x - path[i - 1].x), Math.Abs(path[i].y - path[i - 1].y)) == 1, $"{path[i - 1]} to {path[i]} is not one step");
        // The octile estimate never overstates, so both are shortest; ties may pick other cells, not another length.
        Assert.Equal(PlainAStar.StepCost(game), PlainAStar.StepCost(plain), 3);
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void Both_slide_searches_reach_the_goal_by_slides_over_free_cells(DecisionBenchmark.BoardKind kind)
    {
        var bench = Board(kind);
        // Each search is checked on its own for legal slides; their path lengths are not compared.
        foreach (var path in new[] { bench.PlainAStarSlides(), bench.ChessStyleAStarSlides() })
        {
            AssertJoins(bench, path);
            for (int i = 1; i < path.Count; i++)
            {
                int dx = path[i].x - path[i - 1].x, dy = path[i].y - path[i - 1].y;
                int length = Math.Max(Math.Abs(dx), Math.Abs(dy));
                // A slide is straight or diagonal: a move of (3,0) or (3,3) passes and (3,1)
                // fails. A repeated cell has dx and dy of 0 and fails on the length, which must be
                // at least 1.
                Assert.True((dx == 0 || dy == 0 || Math.Abs(dx) == Math.Abs(dy)) && length is >= 1 and <= DecisionBenchmark.SlideDistance,
                    $"{path[i - 1]} to {path[i]} is not a slide of up to {DecisionBenchmark.SlideDistance}");
                // Walks the cells between two path entries, which AssertJoins does not see. A
                // slide from (2,2) to (5,2) checks (3,2), (4,2) and (5,2), so a slide through a
                // blocked cell fails.
                for (int k = 1; k <= length; k++)
                    Assert.Contains(new GridCell(path[i - 1].x + k * Math.Sign(dx), path[i - 1].y + k * Math.Sign(dy)), bench.Valid);
            }
        }
    }

    [Fact]
    public void The_largest_map_is_the_one_with_the_most_walkable_cells()
    {
        var data = StaticDataLoader.Load(BenchData.FindDataFolder());
        static int Walkable(MapFile m) => m.rows.Sum(r => r.Count(MapFile.IsWalkable));
        string id = BenchData.LargestMapId(data);
        // Maps that tie for the most walkable cells pass, so the test does not depend on which of
        // them is chosen.
        Assert.All(data.maps.Values, m => Assert.True(Walkable(m) <= Walkable(data.maps[id]), $"{m.id} is larger than {id}"));
    }

    [Fact]
    public void The_walled_board_makes_the_way_longer_than_the_diagonal()
    {
        var bench = Board(DecisionBenchmark.BoardKind.Walled64);
        // The limit is 96. A diagonal from corner to corner of a 64 by 64 board is 63 steps, about
        // 89 at 1.41 a step, so a way over the limit has had to turn aside.
        Assert.True(PlainAStar.StepCost(bench.PlainAStarSteps()) > 64 * 1.5f, "the walls do not make the search go round them");
    }

    [Fact]
    public void The_stats_floor_adds_up_to_the_same_total()
    {
        var total = (float)BenchmarkCases.Run(typeof(HeroStatsBenchmark), nameof(HeroStatsBenchmark.TotalStatsOf500Heroes))!;
        var floor = (float)BenchmarkCases.Run(typeof(HeroStatsBenchmark), nameof(HeroStatsBenchmark.TotalsFromTable))!;
        // Two totals of zero would be equal as well, so the sum must first be shown to be above
        // zero.
        Assert.True(total > 0);
        // No tolerance is given: the floor has to reach the very same float, so a change in
        // rounding on one side can break this.
        Assert.Equal(total, floor);
    }

    [Fact]
    public void The_frame_steps_every_routine_once_and_so_does_its_floor()
    {
        (long Engine, long Floor) before = default, after = default;
        // The totals are read just before and just after one call of each side, and only their
        // difference counts, so ticks from earlier frames do not matter. With N at 1000, one tick
        // for each routine makes each difference 1000.
        BenchmarkCases.Run(typeof(FrameBenchmark), nameof(FrameBenchmark.Step), b =>
        {
            var bench = (FrameBenchmark)b;
            before = bench.TotalTicks();
            bench.Step();
            bench.BareLoop();
            after = bench.TotalTicks();
        }, ("N", 1000));
        Assert.Equal(1000, after.Engine - before.Engine);
        Assert.Equal(1000, after.Floor - before.Floor);
    }

    [Fact]
    public void The_large_save_has_its_heroes_and_items_and_every_read_brings_them_all_back()
    {
        var save = SaveBenchmark.LargeSave();
        Assert.Equal(SaveBenchmark.Heroes, save.unitSaveData!.Count);
        Assert.Equal(SaveBenchmark.Items, save.inventoryEquipmentSaveData!.Count);
        foreach (var read in new[] { nameof(SaveBenchmark.PlainRead), nameof(SaveBenchmark.ReadSnapshotAndBuildSave), nameof(SaveBenchmark.BuildSaveFromPayload) })
        {
            SaveData? written = null;
            // The callback keeps the save the benchmark holds, to compare with the one that was
            // read back.
            var back = (SaveData?)BenchmarkCases.Run(typeof(SaveBenchmark), read, b => written = ((SaveBenchmark)b).Save);
            Assert.NotNull(back);
            // Handing back the object in memory would pass the comparisons below without reading
            // anything, so it must be another instance.
            Assert.NotSame(written, back);
            Assert.Equal(SaveBenchmark.Heroes, back.unitSaveData!.Count);
            Assert.Equal(SaveBenchmark.Items, back.inventoryEquipmentSaveData!.Count);
            // The ids are compared in order, so a read that loses, changes or reorders heroes
            // fails even when the count is right.
            Assert.Equal(written!.unitSaveData!.Select(u => u.uniqueId), back.unitSaveData.Select(u => u.uniqueId));
            Assert.Equal(written.inventoryEquipmentSaveData!.Select(e => e.equippedUnitId), back.inventoryEquipmentSaveData.Select(e => e.equippedUnitId));
        }
    }

    [Fact]
    public void Every_write_leaves_a_file_in_the_save_folder()
    {
        foreach (var write in new[] { nameof(SaveBenchmark.PlainWrite), nameof(SaveBenchmark.WriteSnapshot), nameof(SaveBenchmark.SavePayload), nameof(SaveBenchmark.SavePayloadToDisk) })
        {
            var files = new List<string>();
            BenchmarkCases.Run(typeof(SaveBenchmark), write, b =>
            {
                var bench = (SaveBenchmark)b;
                // Both possible targets are removed first, so a file found afterwards comes from
                // the write invoked here.
                File.Delete(bench.PlainFile);
                File.Delete(LocalSnapshotStore.PathFile);
                var method = typeof(SaveBenchmark).GetMethod(write)!;
                method.Invoke(bench, null);
                // The snapshot is written in the background: look once it has landed, not at its temporary file.
                LocalSnapshotStore.Flush();
                // Empty files are left out, so a write that only creates its file does not count.
                files.AddRange(Directory.GetFiles(bench.Folder).Where(f => new FileInfo(f).Length > 0).Select(Path.GetFileName)!);
            });
            // Exactly one file is expected: none means nothing was written, and two would mean the
            // write did more than its one job.
            Assert.Single(files);
        }
    }

    [Fact]
    public void The_save_floor_compresses_at_the_games_level()
    {
        // Byte 9 of a gzip header names the deflate effort (0 standard, 2 smallest, 4 fastest): the floor's file
        // and the game's snapshot must carry the same one.
        byte floor = 0, game = 0;
        BenchmarkCases.Run(typeof(SaveBenchmark), nameof(SaveBenchmark.PlainWrite), b =>
        {
            var bench = (SaveBenchmark)b;
            bench.PlainWrite();
            bench.WriteSnapshot();
            LocalSnapshotStore.Flush();
            // The array counts from zero, so index 8 is the ninth byte.
            floor = File.ReadAllBytes(bench.PlainFile)[8];
            game = File.ReadAllBytes(LocalSnapshotStore.PathFile)[8];
        });
        Assert.Equal(game, floor);
    }

    [Fact]
    public void The_data_floor_reads_every_file_the_loader_reads()
    {
        string folder = BenchData.FindDataFolder();
        // Paths are made relative with forward slashes, the form of the loader's names, so the
        // sets also match on Windows.
        var read = StaticDataBenchmark.ClientFiles(folder).Select(p => Path.GetRelativePath(folder, p).Replace('\\', '/')).ToHashSet();
        var data = StaticDataLoader.Load(folder);
        // The expected list comes from the loader's public string constants whose names end in
        // "File", plus one file for each episode type and each loaded map. A new constant named
        // that way is picked up here; one named otherwise is not checked.
        var loaded = typeof(StaticDataLoader).GetFields()
            .Where(f => f.IsLiteral && f.Name.EndsWith("File", StringComparison.Ordinal) && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Where(p => !p.StartsWith(StaticDataLoader.ServerFolder + "/", StringComparison.Ordinal))
            .Concat(StaticDataLoader.EpisodeDungeonTypes.Select(StaticDataLoader.EpisodeFileName))
            .Concat(data.maps.Keys.Select(StaticDataLoader.MapFileName))
            .ToList();
        // This goes one way: the floor may read files the list does not name, but may not miss one
        // that it does.
        Assert.All(loaded, p => Assert.Contains(p, read));
        Assert.DoesNotContain(read, p => p.StartsWith(StaticDataLoader.ServerFolder + "/", StringComparison.Ordinal));
        var parsed = (int)BenchmarkCases.Run(typeof(StaticDataBenchmark), nameof(StaticDataBenchmark.ReadAndParseEveryFile))!;
        // The paths form a set, where one listed twice counts once, so the parsed count must match
        // the distinct files.
        Assert.Equal(read.Count, parsed);
    }

    [Fact]
    public void The_five_against_five_battle_fields_five_enemies_and_ends()
    {
        var data = StaticDataLoader.Load(BenchData.FindDataFolder());
        // The two numbers are indexes, first into the campaign's episodes and then into that
        // episode's stages.
        var (main, sub) = BattleBenchmark.FirstStageWithEnemies(data, 5);
        Assert.Equal(5, data.GetEpisodes(BattleBenchmark.Campaign)[main].episode.stages[sub].enemyUnits.Count);
        int enemies = 0;
        var turns = (int)BenchmarkCases.Run(typeof(BattleBenchmark), nameof(BattleBenchmark.FiveAgainstFive), b => enemies = ((BattleBenchmark)b).LastEnemies)!;
        Assert.Equal(5, enemies);
        // A turn count of zero or below is taken as a battle that did not end.
        Assert.True(turns > 0, $"the battle did not end ({turns} turns)");
    }

    [Fact]
    public void The_first_stage_battle_ends()
    {
        var turns = (int)BenchmarkCases.Run(typeof(BattleBenchmark), nameof(BattleBenchmark.FiveHeroesOnFirstStage))!;
        Assert.True(turns > 0, $"the battle did not end ({turns} turns)");
    }

    [Fact]
    public void The_turn_decision_plans_a_path_for_every_style()
    {
        foreach (var benchmarkCase in BenchmarkCases.Of(typeof(TurnDecisionBenchmark)))
        {
            GridCell from = default;
            var path = (List<GridCell>)BenchmarkCases.Run(benchmarkCase, typeof(TurnDecisionBenchmark).GetMethod(nameof(TurnDecisionBenchmark.DecideOneTurn))!,
                b => from = ((TurnDecisionBenchmark)b).UnitCell)!;
            // Staying is a path of the unit's own cell; the benchmark is meant to measure a plan.
            Assert.True(path.Any(c => c != from), $"{benchmarkCase.Label} stays on {from}");
        }
    }

    /// <summary>Each lobby screen benchmark: its setup, its floor's frame, a measured frame and its clean-up.</summary>
    public static TheoryData<string> Screens => new() { nameof(LobbyFrameBenchmark), nameof(HeroScreensBenchmark), nameof(EquipmentTabBenchmark), nameof(RewardScreensFrameBenchmark) };

    /// <summary>
    /// Setup has already run when this returns, so the caller must call Cleanup. A name without a
    /// case of its own gets the reward screens, so a new entry in Screens needs a case here too.
    /// </summary>
    static (Action Floor, Action Measured, Action Cleanup) Screen(string name)
    {
        switch (name)
        {
            case nameof(LobbyFrameBenchmark): { var b = new LobbyFrameBenchmark(); b.Setup(); return (b.PlainFrame, b.LobbyHomeFrame, b.Cleanup); }
            case nameof(HeroScreensBenchmark): { var b = new HeroScreensBenchmark(); b.Setup(); return (b.PlainFrame, b.HeroesWindowFrame, b.Cleanup); }
            case nameof(EquipmentTabBenchmark): { var b = new EquipmentTabBenchmark(); b.Setup(); return (b.PlainFrame, b.EquipmentTabFrame, b.Cleanup); }
            default: { var b = new RewardScreensFrameBenchmark(); b.Setup(); return (b.PlainFrame, b.ShopFrame, b.Cleanup); }
        }
    }

    /// <summary>
    /// Needs a live UI system, so call it only between a benchmark's setup and clean-up. Nested
    /// canvases and those under an inactive parent are left out.
    /// </summary>
    static List<string> ActiveCanvases() =>
        [.. Umbrafell.Engine.UI.UiSystem.Current!.Canvases.Where(c => c.IsRootCanvas && c.Node.ActiveInHierarchy).Select(c => c.Node.Name)];

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_floor_draws_its_plain_canvas_alone_and_the_measured_frames_never_carry_it(string name)
    {
        var (floor, measured, cleanup) = Screen(name);
        try
        {
            // A measured frame comes first, to record which canvases belong to the screen before
            // the floor has hidden them.
            measured();
            var screens = ActiveCanvases();
            Assert.DoesNotContain("Plain Canvas", screens);
            floor();
            // The second floor frame shows that repeating it keeps the plain canvas alone and adds
            // no other.
            floor();
            Assert.Equal(["Plain Canvas"], ActiveCanvases());
            measured();
            // The names must return in the same order, so a floor frame leaves nothing hidden or
            // added for the measured frames after it.
            Assert.Equal(screens, ActiveCanvases());
        }
        finally
        {
            cleanup();
        }
    }
}
