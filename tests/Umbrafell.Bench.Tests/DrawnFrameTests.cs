namespace Umbrafell.Bench.Tests;

/// <summary>The --drawn-frame mode's arguments; the measurement itself needs a window, which the mode opens in this process.</summary>
public sealed class DrawnFrameTests
{
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("many")]
    public void A_frame_count_that_is_not_a_whole_number_from_one_is_refused(string frames)
    {
        var output = new StringWriter();
        Assert.Equal(2, DrawnFrame.Run([frames], output));
        Assert.Contains($"\"{frames}\"", output.ToString());
        Assert.Contains(DrawnFrame.Usage, output.ToString());
    }
}
