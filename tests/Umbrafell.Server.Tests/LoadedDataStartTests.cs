using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Server.Tests;

/// <summary>A back end that runs inside the game takes the game's copy of the static data instead of reading the files.</summary>
public sealed class LoadedDataStartTests
{
    static ServerOptions Options(string folder, Task<StaticGameData?>? loaded) => new()
    {
        DataFolder = folder,
        DevEndpoints = true,
        Clock = new Time.FakeServerClock(ServerFixture.Start),
        RandomSeed = 7,
        Log = _ => { },
        LoadedData = loaded,
    };

    static string NewFolder() => Path.Combine(Path.GetTempPath(), "umbrafell-loaded-data-" + Guid.NewGuid().ToString("N"));

    /// <summary>The quest sync of a new player and the event list, both drawn from the data set.</summary>
    static async Task<(string Hash, string Quests, string Events)> Serve(ServerHost host)
    {
        using var api = new Api(host);
        var player = await api.NewPlayerAsync();
        var (_, quests) = await api.PostAsync(QuestRoutes.Sync, player, new { tzOffsetMinutes = 0 });
        var (_, events) = await api.PostAsync(EventRoutes.Sync, player, new { tzOffsetMinutes = 0 });
        return (host.DataSetHash + " " + host.DataVersion, quests.GetRawText(), events.GetRawText());
    }

    [Fact]
    public async Task A_server_given_the_loaded_data_set_answers_as_one_that_reads_the_files()
    {
        string reading = NewFolder(), given = NewFolder();
        var fromFiles = await ServerHost.StartAsync(Options(reading, null));
        var fromGame = await ServerHost.StartAsync(Options(given, Task.FromResult<StaticGameData?>(StaticDataLoader.Load())));
        try
        {
            var expected = await Serve(fromFiles);
            Assert.Contains("\"ok\":true", expected.Quests);
            Assert.Equal(expected, await Serve(fromGame));
        }
        finally
        {
            await fromFiles.StopAsync();
            await fromGame.StopAsync();
            Directory.Delete(reading, true);
            Directory.Delete(given, true);
        }
    }

    [Fact]
    public async Task A_data_set_the_game_could_not_use_refuses_the_start_and_frees_the_folder()
    {
        var folder = NewFolder();
        var ex = await Assert.ThrowsAsync<ServerStartException>(() => ServerHost.StartAsync(Options(folder, Task.FromResult<StaticGameData?>(null))));
        Assert.Contains("static data", ex.Message);
        var host = await ServerHost.StartAsync(Options(folder, null));
        await host.StopAsync();
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task The_store_is_checked_while_the_game_still_reads_the_data()
    {
        var folder = NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, Store.StoreFactory.FileName));   // not a store in the store's place
        var neverRead = new TaskCompletionSource<StaticGameData?>();
        // The refusal comes without the data: the store's check does not wait for it (the bound only stops a hang).
        var ex = await Assert.ThrowsAsync<ServerStartException>(() => ServerHost.StartAsync(Options(folder, neverRead.Task)).WaitAsync(TimeSpan.FromMinutes(2)));
        Assert.Equal(StartFailure.StoreNotOurs, ex.Failure);
        Directory.Delete(folder, true);
    }

    /// <summary>A copy of the shipped data set whose server settings file is not JSON.</summary>
    static string DataWithBrokenServerFile()
    {
        string copy = NewFolder() + "-assets";
        foreach (var file in Directory.EnumerateFiles(StaticDataLoader.DefaultFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(StaticDataLoader.DefaultFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(copy, StaticDataLoader.ServerConfigFile), "{ not json");
        return copy;
    }

    // The server's own files are read while the game still reads its data, but the game's failure comes first.
    [Theory]
    [InlineData(false, "the program's static data cannot be used")]
    [InlineData(true, StaticDataLoader.ServerConfigFile)]
    public async Task Broken_server_files_are_reported_only_once_the_game_s_data_is_usable(bool gameDataUsable, string reported)
    {
        string folder = NewFolder(), assets = DataWithBrokenServerFile();
        var loaded = new TaskCompletionSource<StaticGameData?>();
        try
        {
            var options = Options(folder, loaded.Task);
            options.AssetsFolder = assets;
            var starting = ServerHost.StartAsync(options);
            loaded.SetResult(gameDataUsable ? StaticDataLoader.Load() : null);
            var ex = await Assert.ThrowsAsync<ServerStartException>(() => starting.WaitAsync(TimeSpan.FromMinutes(2)));
            Assert.Contains(reported, ex.Message);
        }
        finally
        {
            Directory.Delete(assets, true);
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
