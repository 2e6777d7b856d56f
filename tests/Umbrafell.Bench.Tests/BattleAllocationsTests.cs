/*
 * Calls BattleAllocations.Run in this process and checks its exit code and written report; the
 * shared collection keeps it from running beside other tests that create a host.
 */
namespace Umbrafell.Bench.Tests;

/// <summary>The --battle-allocations mode, which plays the benchmark's battle on a host of its own.</summary>
[Collection(HostCollection.Name)]
public sealed class BattleAllocationsTests
{
    [Fact]
    public void The_mode_plays_the_battles_and_prints_their_bytes_and_times()
    {
        var output = new StringWriter();
        Assert.Equal(0, BattleAllocations.Run(["2"], output));
        string text = output.ToString();
        Assert.Contains("battles: 2,", text);
        Assert.Contains("allocated per battle:", text);
        Assert.Contains("set-up and scene:", text);
        // Timings differ from run to run, so only their format is checked, with a point as decimal
        // separator.
        Assert.Matches(@"µs per battle frame, bare frame [0-9.]+ µs \([0-9.]+x\)", text);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("many")]
    public void A_battle_count_that_is_not_a_whole_number_from_one_is_refused(string battles)
    {
        var output = new StringWriter();
        // Zero is below the minimum and "many" is no number; both must give exit code 2 and a
        // message that repeats the argument.
        Assert.Equal(2, BattleAllocations.Run([battles], output));
        Assert.Contains(battles, output.ToString());
    }
}
