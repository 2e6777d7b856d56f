namespace Umbrafell.Bench.Tests;

/// <summary>The --cold-start mode: it starts the built program, which runs in a process of its own.</summary>
public sealed class ColdStartTests
{
    static ColdStart.Result Of(params int[] milliseconds) => new("program", milliseconds.Select(ms => TimeSpan.FromMilliseconds(ms)).ToList());

    [Fact]
    public void The_median_is_the_middle_run_or_the_mean_of_the_two_middle_ones()
    {
        Assert.Equal(TimeSpan.FromMilliseconds(30), Of(90, 10, 30).Median);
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
    public void The_mode_prints_the_runs_and_their_median()
    {
        var output = new StringWriter();
        Assert.Equal(0, ColdStart.Run(["1"], output));
        Assert.Contains("median", output.ToString());
        Assert.Contains("--headless --frames 1", output.ToString());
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
}
