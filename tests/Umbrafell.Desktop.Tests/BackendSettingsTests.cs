/*
 * Checks how BackendSettings.Resolve settles the server address, platform address, title id and
 * server folder, and how BackendRun.StartAsync acts on the result. Resolve takes the parsed
 * options, a lookup for environment variables and the data folder, so the tests pass a dictionary
 * or an empty lookup and never depend on the machine's environment. Both report trouble as an
 * error text beside the result, which is why each test unpacks a pair. The folder made for each
 * test holds the settings file and, in the last test, the running server's data.
 */
namespace Umbrafell.Desktop.Tests;

/// <summary>Where the program finds its back end, and which addresses it refuses.</summary>
public sealed class BackendSettingsTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), $"umbrafell-settings-{Guid.NewGuid():N}");

    public BackendSettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The arguments must parse; the tests here pass only well-formed ones.
    /// </summary>
    static DesktopOptions Options(params string[] args) => DesktopOptions.Parse(args).Options!;

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://127.9.9.9:1", true)]
    [InlineData("http://[::1]:5080/", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("https://game.example.org", true)]
    [InlineData("http://game.example.org", false)]
    [InlineData("http://192.168.1.20:5080", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("127.0.0.1:5080", false)]
    [InlineData("http://127.0.0.1:5080/?x=1", false)]
    public void Plain_http_is_accepted_only_for_this_machine(string url, bool accepted) =>
        Assert.Equal(accepted, BackendSettings.CheckAddress(url) is null);

    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_settings_file()
    {
        File.WriteAllText(Path.Combine(_folder, BackendSettings.SettingsFileName),
            """{"server":"http://127.0.0.1:7000","titleId":"from-file","platform":"http://127.0.0.1:7001"}""");
        // Only the server is set here, so the platform and title id must still come from the file:
        // precedence is settled value by value, not source by source.
        var env = new Dictionary<string, string?> { ["UMBRAFELL_SERVER"] = "http://127.0.0.1:6000/" };

        var (fromEnv, _) = BackendSettings.Resolve(Options(), env.GetValueOrDefault, _folder);
        // Port 6000 from the environment wins over 7000 from the file, and its trailing slash is
        // dropped.
        Assert.Equal(("http://127.0.0.1:6000", "http://127.0.0.1:7001", "from-file"), (fromEnv!.ServerUrl, fromEnv.PlatformUrl, fromEnv.TitleId));

        var (fromArgs, _) = BackendSettings.Resolve(Options("--server", "http://localhost:5000", "--title-id", "t"), env.GetValueOrDefault, _folder);
        Assert.Equal(("http://localhost:5000", "t"), (fromArgs!.ServerUrl, fromArgs.TitleId));
    }

    [Fact]
    public void Without_a_server_the_embedded_one_runs_in_the_data_folder()
    {
        // No options, no variables and no settings file in the fresh folder: every source is
        // empty.
        var (settings, error) = BackendSettings.Resolve(Options(), _ => null, _folder);
        Assert.Null(error);
        Assert.True(settings!.Embedded);
        Assert.Equal(Path.Combine(_folder, "server"), settings.ServerDataFolder);
        Assert.Equal(BackendSettings.DefaultTitleId, settings.TitleId);
    }

    [Fact]
    public void A_platform_defaults_to_the_server_s_address_and_a_remote_http_one_is_refused()
    {
        var (settings, _) = BackendSettings.Resolve(Options("--server", "http://127.0.0.1:5080"), _ => null, _folder);
        // With only a server given, the platform is its address plus /platform.
        Assert.Equal("http://127.0.0.1:5080/platform", settings!.PlatformUrl);

        // The message names the option that carried the address, so the user knows which one to
        // change.
        var (_, error) = BackendSettings.Resolve(Options("--platform", "http://203.0.113.9/platform"), _ => null, _folder);
        Assert.Contains("--platform http://203.0.113.9/platform is refused: plain http is accepted only for this machine", error);
    }

    [Fact]
    public void An_unreadable_settings_file_stops_the_start_naming_it()
    {
        File.WriteAllText(Path.Combine(_folder, BackendSettings.SettingsFileName), "{ not json");
        // Broken JSON comes back as an error text rather than an exception.
        var (_, error) = BackendSettings.Resolve(Options(), _ => null, _folder);
        Assert.StartsWith("the settings file " + Path.Combine(_folder, BackendSettings.SettingsFileName), error);
    }

    [Fact]
    public async Task The_embedded_server_starts_off_the_caller_s_thread_so_the_caller_goes_on_with_the_window_and_the_data()
    {
        var (settings, _) = BackendSettings.Resolve(Options(), _ => null, _folder);
        int caller = Environment.CurrentManagedThreadId;
        // Starts out equal to the caller, so the final check also fails if the start delegate
        // never ran.
        int startedOn = caller;
        using var release = new ManualResetEventSlim(false);

        // A start that holds its thread until the caller has gone on: on the caller's thread it would never return.
        var starting = BackendRun.StartAsync(settings!, _ =>
        {
            startedOn = Environment.CurrentManagedThreadId;
            Assert.True(release.Wait(TimeSpan.FromMinutes(1)), "the caller never went on");
            return Task.FromResult<(BackendRun?, string?)>((null, "held"));
        });
        // Reached only once StartAsync has handed back its task while the start is still held.
        release.Set();

        Assert.Equal("held", (await starting).Error);
        Assert.NotEqual(caller, startedOn);
    }
    [Fact]
    public async Task The_embedded_server_serves_the_game_s_copy_of_the_data_and_does_not_start_without_one()
    {
        var (settings, _) = BackendSettings.Resolve(Options(), _ => null, _folder);

        // A finished task with null stands for data that failed to load.
        var refused = await BackendRun.StartAsync(settings!, Task.FromResult<Umbrafell.Data.StaticGameData?>(null));
        Assert.Null(refused.Run);
        Assert.Contains("static data cannot be used", refused.Error);

        var loaded = new TaskCompletionSource<Umbrafell.Data.StaticGameData?>();
        // The start is asked for before the data exists and must wait for the task; completing it
        // on the next line lets the server go on.
        var starting = BackendRun.StartAsync(settings!, loaded.Task);
        loaded.SetResult(Umbrafell.Data.StaticDataLoader.Load());
        var (run, error) = await starting;
        Assert.Null(error);
        // Disposing the run here stops the server before the test's Dispose deletes the folder it
        // works in.
        await using (run!)
        {
            using var http = new HttpClient();
            // It answers: without a ticket the clock is refused, but by the route, not by a failed start.
            var reply = await http.GetAsync(run!.ServerUrl + Umbrafell.Backend.Contracts.TimeRoutes.Now);
            // A refusal in the 400s still proves that a route answered; a 5xx status fails, and a
            // server that is not listening makes GetAsync throw.
            Assert.InRange((int)reply.StatusCode, 200, 499);
        }
    }
}
