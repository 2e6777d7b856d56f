/*
 * Installs the engine services on a headless host and checks what lasts between runs and how the
 * clock follows the host. Both hosts of the preferences test use the same data folder, so the
 * second can read only what the first saved there. The clock test advances time through the host's
 * steps alone.
 */
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Tests;

[Collection(HostCollection.Name)]
public sealed class EngineServicesTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "uf-services-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a missing directory throws, hence the check.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    HeadlessHost NewHost() => new(new EngineSettings { DataFolder = _folder, Seed = 1 });

    [Fact]
    public void Preferences_set_in_one_run_are_read_in_the_next_and_the_device_id_stays()
    {
        string firstId;
        // The first host must be gone before the second is made, as only one may run at a time.
        using (var host = NewHost())
        {
            var services = EngineServices.Install(host, DateTimeOffset.Parse("2026-03-01T00:00:00Z"));
            Assert.Same(services, EngineServices.Current);
            host.Start();
            services.Preferences.SetInt("UF_BATTLE_SPEED_MODE", 2);
            firstId = services.DeviceId.Value;
            host.Step();
            host.Shutdown();   // the store saves at shutdown without being asked
        }
        using (var host = NewHost())
        {
            var services = EngineServices.Install(host);
            // The fallback of 1 differs from the stored 2, so a lost value cannot pass.
            Assert.Equal(2, services.Preferences.GetInt("UF_BATTLE_SPEED_MODE", 1));
            Assert.Equal(firstId, services.DeviceId.Value);
            host.Shutdown();
        }
    }

    [Fact]
    public async Task A_pinned_clock_moves_with_engine_time_and_its_delays_fire_in_the_frame()
    {
        using var host = NewHost();
        var start = DateTimeOffset.Parse("2026-03-01T00:00:00Z");
        var services = EngineServices.Install(host, start);
        host.Start();
        var delay = Task.Delay(TimeSpan.FromSeconds(0.5), services.Clock);
        host.Step(16, 1.0 / 64);   // 0.25 s
        Assert.False(delay.IsCompleted);
        host.Step(17, 1.0 / 64);   // past 0.5 s
        Assert.True(delay.IsCompleted);
        await delay;
        // 16 + 17 steps of 1/64 s make 33/64 s, a sum binary floating point holds exactly.
        Assert.Equal(start.AddSeconds(33.0 / 64), services.Clock.GetUtcNow());
        host.Shutdown();
    }
}
