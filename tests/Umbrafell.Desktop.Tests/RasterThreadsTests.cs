using Umbrafell.Engine.RaylibBackend;

namespace Umbrafell.Desktop.Tests;

/// <summary>A software GL rasterises with a small pool of threads, so the window's thread wakes few of them a frame.</summary>
public class RasterThreadsTests
{
    [Theory]
    [InlineData(null, 15, RasterThreads.Most)]
    [InlineData("", 64, RasterThreads.Most)]
    [InlineData(null, RasterThreads.Most + 1, RasterThreads.Most)]
    [InlineData(null, RasterThreads.Most, null)]  // no more threads than cores: the driver's own choice already is
    [InlineData(null, 2, null)]
    [InlineData("12", 15, null)]                  // the player's size stands
    [InlineData("1", 15, null)]
    public void The_pool_is_kept_small_on_many_cores_unless_the_player_sized_it(string? playerSetting, int processors, int? wanted)
    {
        Assert.Equal(wanted, RasterThreads.Wanted(playerSetting, processors));
    }

    [DisplayFact]
    public void A_software_GL_under_the_window_rasterises_with_no_more_threads_than_asked()
    {
        WindowSession.Run(_ =>
        {
            string? asked = Environment.GetEnvironmentVariable(RasterThreads.Variable);
            if (Environment.ProcessorCount > RasterThreads.Most)
                Assert.False(string.IsNullOrEmpty(asked), "the pool's size is asked for before the window opens");
            if (!int.TryParse(asked, out int most)) most = Environment.ProcessorCount;
            // Mesa's software rasteriser names its threads "llvmpipe-<n>"; another driver has none.
            int raster = Directory.GetDirectories("/proc/self/task")
                .Count(task => File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal));
            Assert.InRange(raster, 0, most);
        });
    }
}
