/*
 * Calls the mode's Run method directly with a StringWriter in place of the console, and judges it
 * by its return code and text: 0 with a line for each device, or 2 with the rejected argument
 * named.
 */
namespace Umbrafell.Bench.Tests;

/// <summary>The --game-ready mode: the built program and its bare floor, each in processes of their own.</summary>
public sealed class GameReadyStartTests
{
    [Fact]
    public void The_mode_prints_each_device_beside_its_floor()
    {
        var output = new StringWriter();
        Assert.Equal(0, GameReadyStart.Run(["1"], output));
        string text = output.ToString();
        // A single run still has a median, so the pattern can demand one.
        foreach (var device in new[] { "new device", "returning device" })
            Assert.Matches($@"game-ready, {device}, 1 runs \(ms\): \d+\s+median \d+ ms.*; floor median \d+ ms, ratio [0-9.]+x", text);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("--frames")]
    public void What_it_cannot_use_is_refused_with_what_was_wrong(string arg)
    {
        var output = new StringWriter();
        Assert.Equal(2, GameReadyStart.Run([arg], output));
        Assert.Contains(arg, output.ToString());
    }
}
