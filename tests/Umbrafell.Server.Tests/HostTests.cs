using System.Net;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Server.Tests;

/// <summary>Starting and stopping: one back end per data folder, loopback only, the store kept across restarts.</summary>
public sealed class HostTests
{
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "umbrafell-host-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task A_second_host_on_the_same_folder_stops_at_start_with_a_clear_message()
    {
        var folder = NewFolder();
        var first = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, Log = _ => { } });
        try
        {
            var ex = await Assert.ThrowsAsync<ServerStartException>(() => ServerHost.StartAsync(new ServerOptions { DataFolder = folder, Log = _ => { } }));
            Assert.Contains("already using the data folder", ex.Message);
        }
        finally
        {
            await first.StopAsync();
        }
        // Once the first has stopped, the folder is free again.
        var second = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, Log = _ => { } });
        await second.StopAsync();
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.0.2.10:8080")]
    [InlineData("https://0.0.0.0:0")]
    [InlineData("ftp://127.0.0.1:21")]
    public async Task Plain_http_is_refused_beyond_this_machine(string url)
    {
        var folder = NewFolder();
        await Assert.ThrowsAsync<ServerStartException>(() => ServerHost.StartAsync(new ServerOptions { Url = url, DataFolder = folder, Log = _ => { } }));
        // A refused start leaves no lock behind.
        var host = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, Log = _ => { } });
        await host.StopAsync();
    }

    [Fact]
    public async Task The_store_survives_a_restart_and_development_routes_stay_unmapped_when_off()
    {
        var folder = NewFolder();
        var host = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, Log = _ => { } });
        Player player;
        using (var api = new Api(host))
        {
            player = await api.NewPlayerAsync();
            Assert.True((await api.PostAsync(SettingRoutes.Locale, player, new { locale = "de-DE" })).Json.GetProperty("ok").GetBoolean());
            Assert.Equal(HttpStatusCode.NotFound, (await api.PostAsync(DevRoutes.GoldAdd, player, new { opId = "a", amount = 1 })).Status);
            Assert.Equal(HttpStatusCode.NotFound, (await api.PostAsync(TestGrantRoutes.GrantUnit, player, new { unitName = "Crimson Duelist" })).Status);
            Assert.Equal(HttpStatusCode.NotFound, (await api.GetAsync("/dev/info", player)).Status);
        }
        await host.StopAsync();

        host = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, Log = _ => { } });
        using (var api = new Api(host))
        {
            var (_, exists) = await api.GetAsync(UserRoutes.Exists, player);
            Assert.Equal(2, exists.GetProperty("saveVersion").GetInt64());
            Assert.Equal("de-DE", api.Save(player).gameSettings.gameLocale);
        }
        await host.StopAsync();
        Directory.Delete(folder, true);
    }
}
