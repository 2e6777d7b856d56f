/*
 * Checks the command that times how long the built program takes to reach its first frame and its
 * exit. The median is tested on results made by hand, which start no process. The tests that
 * measure launch the program ColdStart.FindProgram returns, so it has to be built before they run.
 * The rest call ColdStart.Run with arguments and read two things: its return value, 0 for a
 * finished run and 2 for refused options, and the text it wrote to the given writer.
 */
namespace Umbrafell.Bench.Tests;

/// <summary>The --cold-start mode: it starts the built program, which runs in a process of its own.</summary>
public sealed class ColdStartTests
{
    static ColdStart.Result Of(params int[] milliseconds) => new("program", milliseconds.Select(ms => TimeSpan.FromMilliseconds(ms)).ToList());

    [Fact]
    public void The_median_is_the_middle_run_or_the_mean_of_the_two_middle_ones()
    {
        // The runs come unsorted, so Median has to order them: 90, 10, 30 becomes 10, 30, 90 and
        // gives 30.
        Assert.Equal(TimeSpan.FromMilliseconds(30), Of(90, 10, 30).Median);
        // An even count has no middle run: of 10, 20, 30, 40 the two middle ones give (20 + 30) /
        // 2 = 25.
        Assert.Equal(TimeSpan.FromMilliseconds(25), Of(40, 10, 20, 30).Median);
        Assert.Equal(TimeSpan.FromMilliseconds(7), Of(7).Median);
    }

    [Fact]
    public void It_starts_the_built_program_and_counts_each_run()
    {
        var program = ColdStart.FindProgram();
        Assert.True(File.Exists(program));
        var result = ColdStart.Measure(program, 2);
        Assert.Equal(2, result.Runs.Count);
        Assert.All(result.Runs, t => Assert.True(t > TimeSpan.Zero));
    }

    [Fact]
    public void The_mode_prints_the_runs_and_their_median_beside_the_bare_floors()
    {
        var output = new StringWriter();
        Assert.Equal(0, ColdStart.Run(["1"], output));
        Assert.Contains("--headless --frames 1", output.ToString());
        Assert.Contains(ColdStart.FindFloor(), output.ToString());
        // One run was asked for, so the pattern allows a single number between the colon and the
        // median.
        Assert.Matches(@"to the first frame \(ms\): \d+\s+median \d+ ms.*; floor median \d+ ms, ratio [0-9.]+x", output.ToString());
        Assert.Matches(@"to the exit \(ms\): \d+\s+median \d+ ms.*; floor median \d+ ms, ratio [0-9.]+x", output.ToString());
    }

    [Theory]
    [InlineData("0")]
    [InlineData("many")]
    public void A_run_count_that_is_not_a_whole_number_from_one_is_refused(string runs)
    {
        var output = new StringWriter();
        Assert.Equal(2, ColdStart.Run([runs], output));
        Assert.Contains(runs, output.ToString());
    }

    /// <summary>
    /// Each row pairs arguments with a fragment the message must hold, so a refusal for some other
    /// reason fails too.
    /// </summary>
    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--program"], "without a path" },
        { ["3", "4"], "\"4\"" },
        { ["--frames"], "\"--frames\"" },
        { ["--program", "/nowhere/Umbrafell"], "no program /nowhere/Umbrafell" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Options_it_cannot_use_are_refused_with_what_was_wrong(string[] args, string said)
    {
        var output = new StringWriter();
        Assert.Equal(2, ColdStart.Run(args, output));
        Assert.Contains(said, output.ToString());
    }

    [Fact]
    public void A_program_can_be_named_in_any_place_of_the_options()
    {
        var output = new StringWriter();
        Assert.Equal(0, ColdStart.Run(["--program", ColdStart.FindProgram(), "1"], output));
        Assert.Contains(ColdStart.FindProgram(), output.ToString());
        Assert.Contains("to the first frame (ms): ", output.ToString());
        Assert.Contains("to the exit (ms): ", output.ToString());
    }
}
