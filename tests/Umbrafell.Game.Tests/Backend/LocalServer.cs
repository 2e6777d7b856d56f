/*
 * Runs a ServerHost inside the test process so that tests can talk to it over HTTP, spoil its
 * replies through Fault and look for its requests in the queued log lines. The constructor returns
 * once the server has started, and Dispose stops it and removes its data.
 */
using System.Collections.Concurrent;
using Umbrafell.Server.Faults;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Time;

namespace Umbrafell.Game.Tests.Backend;

/// <summary>A real back end on 127.0.0.1:0 with its own data folder and a fake clock, for one test class.</summary>
public sealed class LocalServer : IDisposable
{
    public static readonly DateTime Start = BackendHost.Start.UtcDateTime;

    public readonly ServerHost Host;
    public readonly FakeServerClock Clock = new(Start);
    public readonly ConcurrentQueue<string> Requests = new();
    readonly string _folder = Path.Combine(Path.GetTempPath(), "umbrafell-backend-server", Guid.NewGuid().ToString("N"));

    public LocalServer()
    {
        // Constructors cannot await, so the start is waited for here. The field initializers have
        // already run, so the clock, folder and queue exist when the options take them.
        Host = ServerHost.StartAsync(new ServerOptions { DataFolder = _folder, DevEndpoints = true, Clock = Clock, RandomSeed = 5, Log = Requests.Enqueue })
            .GetAwaiter().GetResult();
    }

    public string Folder => _folder;

    public string BaseUrl => Host.BaseAddress.ToString().TrimEnd('/');
    public string PlatformUrl => Host.PlatformAddress.ToString().TrimEnd('/');

    public void Fault(string match, FaultKind kind, int count = 1, bool afterCommit = false, int delayMs = 0, int status = 503) =>
        Host.Faults.Add(new FaultRule(match, kind, count, afterCommit) { DelayMs = delayMs, StatusCode = status });

    /// <summary>
    /// Counts lines logged since the server started, by case-sensitive match; compare two counts to
    /// measure one step.
    /// </summary>
    public int CountRequests(string fragment) => Requests.Count(line => line.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        // The server must stop before its folder is deleted. An IOException from the deletion is
        // ignored, so leftovers do not fail a test.
        Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
